using Tramlo.Core;
using Tramlo.Flow;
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

    /// <summary>Seconds for the colours of <see cref="ZeqLog"/> to pass once through their cycle.</summary>
    public static readonly float TIME_PER_CYCLE = 1.5f;

    /// <summary>The colour cycle of <see cref="ZeqLog"/>: red, orange, yellow, green, blue, purple.</summary>
    [OutlivesReset("constant table: only its initialiser writes it")]
    public static readonly Color[] colours =
    {
        new(1f, 0f, 0f, 1f),
        new(1f, 0.46078432f, 0.0078431375f, 1f),
        Color.Yellow,
        new(0f, 1f, 0f, 1f),
        new(0f, 0f, 1f, 1f),
        new(0.5f, 0f, 0.5f, 1f),
    };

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

    /// <summary>Each letter of the name and the colon in its own colour, cycling with real time.</summary>
    public static void ZeqLog(string message, object? context = null)
    {
        if (!IsChannelOpen(USERNAME_ZEQ)) return;
        Log(USERNAME_ZEQ, ZeqPrefix(Clock.RealTime), message, context);
    }

    internal static string ZeqPrefix(float realTime)
    {
        float p1 = Math.Clamp(realTime % TIME_PER_CYCLE / TIME_PER_CYCLE, 0f, 1f);
        return "<b><color=#" + CycleHex(p1) + ">Z</color><color=#" + CycleHex(Utils.Wrap(p1 + 0.2f, 0f, 1f))
            + ">E</color><color=#" + CycleHex(Utils.Wrap(p1 + 0.4f, 0f, 1f))
            + ">Q</color><color=#" + CycleHex(Utils.Wrap(p1 + 0.6f, 0f, 1f)) + ">:</color></b> ";
    }

    private static string CycleHex(float progress) =>
        Utils.ColorToHex(ScreenBase.getColourFromArray(colours, progress), false);

    public static void FindUsername() =>
        Platform.Log.Error("Your username is [" + LOCAL_USERNAME + "]");

    public static class Dorran
    {
        public static void Log(string message, object? context = null) =>
            PersonalLogs.Log(USERNAME_DORRAN, _cDorranPrefix, message, context);
    }
}
