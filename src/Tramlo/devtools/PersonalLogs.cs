using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// Log channels, one per developer, so trace lines can stay in shared code: a channel prints only in
/// its own developer's editor (the host's editor flag on and the machine's developer name matching),
/// or everywhere when its name is listed in <see cref="EXCEPTIONS"/>. On a device nothing prints.
/// </summary>
public static partial class PersonalLogs
{
    /// <summary>Developer names whose channels print everywhere; ships with the placeholder only.</summary>
    public static readonly IReadOnlyList<string> EXCEPTIONS = new[] { "Name Goes Here" };

    public static readonly string USERNAME_ZEQ = "Zeq";
    public static readonly string USERNAME_LIRRA = "Lirra";
    public static readonly string USERNAME_DORRAN = "Dorran";

    /// <summary>The setting that names this machine's developer ("--set devtools.localUsername=Lirra").</summary>
    public const string LOCAL_USERNAME_SETTING = "devtools.localUsername";

    private const string _cLirraPrefix = "<b><color=#FF00FF>[LIRRA MORVANE]</color></b> ";
    private const string _cDorranPrefix = "<b><color=#00FF00>[DORRAN]</color></b> ";

    /// <summary>The developer name of this machine; empty unless set.</summary>
    public static string LOCAL_USERNAME => Settings.GetString(LOCAL_USERNAME_SETTING, "");

    public static void Log(string username, string prefix, string message, object? context = null)
    {
        if (!IsChannelOpen(username)) return;
        Platform.Log.Info(prefix + message, context);
    }

    public static bool IsChannelOpen(string username) =>
        EXCEPTIONS.Contains(username) || (HostFlags.IsEditor && string.Equals(LOCAL_USERNAME, username, StringComparison.Ordinal));

    public static void LirraLog(string message, object? context = null) =>
        Log(USERNAME_LIRRA, _cLirraPrefix, message, context);

    public static void FindUsername() =>
        Platform.Log.Error("Your username is [" + LOCAL_USERNAME + "]");

    public static class Dorran
    {
        public static void Log(string message, object? context = null) =>
            PersonalLogs.Log(USERNAME_DORRAN, _cDorranPrefix, message, context);
    }
}
