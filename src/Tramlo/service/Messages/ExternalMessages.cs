using System.Collections;
using System.Globalization;

namespace Tramlo.Service;

/// <summary>
/// The messages the host may send the external message handler, each with the one kind of argument
/// it takes, and the check that turns a dispatched argument into what the handler's method takes.
/// Nothing outside this list is ever handed on, so a message can reach no other method by its name.
/// </summary>
internal static class ExternalMessages
{
    internal enum EArgument
    {
        /// <summary>No argument (null).</summary>
        None,
        /// <summary>A text.</summary>
        Text,
        /// <summary>A whole number, or a text that reads as one.</summary>
        Int,
        /// <summary>A list of at least two values: the user id and the user name.</summary>
        UserInfo,
        /// <summary>Anything: the message does nothing with it.</summary>
        Ignored,
    }

    /// <summary>Marks a message handed on without an argument.</summary>
    internal static readonly object NoArgument = new();

    private const int _cLongestNameShown = 64;

    internal static EArgument? KindOf(string? name) => name switch
    {
        "UserNotificationDialog_Accept" or "UserNotificationDialog_Refuse" or "ClearAllSaves" or "onVideoComplete"
            or "ShowSpinner" or "HideSpinner" or "OnConnectRequestMessage" => EArgument.None,
        "UserNotificationDialog" or "SetLanguage" or "finaliseLog" => EArgument.Text,
        "ResetLink" or "DeactivateLink" => EArgument.UserInfo,
        "RestartGame" or "QuitGame" => EArgument.Int,
        "OnLog" => EArgument.Ignored,
        _ => null,
    };

    /// <summary>The argument as the message's method takes it, or why the message is refused.</summary>
    internal static bool TryRead(string? name, object? argument, out object? value, out string problem)
    {
        value = null;
        problem = "";
        if (KindOf(name) is not { } kind)
        {
            problem = "unknown message " + Shown(name);
            return false;
        }
        var ok = kind switch
        {
            EArgument.None => argument == null && Set(NoArgument, out value),
            EArgument.Text => argument is string && Set(argument, out value),
            EArgument.Int => ReadInt(argument, out value),
            EArgument.UserInfo => ReadUserInfo(argument, out value),
            _ => Set(argument ?? NoArgument, out value),
        };
        if (!ok) problem = "malformed argument for " + name + " (it takes " + Expected(kind) + ")";
        return ok;
    }

    private static bool Set(object given, out object? value)
    {
        value = given;
        return true;
    }

    private static bool ReadInt(object? argument, out object? value)
    {
        value = null;
        switch (argument)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed):
                value = parsed;
                return true;
            default: return false;
        }
    }

    private static bool ReadUserInfo(object? argument, out object? value)
    {
        value = null;
        if (argument is string || argument is not IList list || list.Count < 2 || list[0] == null || list[1] == null) return false;
        value = new[] { Text(list[0]!), Text(list[1]!) };
        return true;
    }

    private static string Text(object item) =>
        item is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : item.ToString() ?? "";

    private static string Expected(EArgument kind) => kind switch
    {
        EArgument.None => "no argument",
        EArgument.Text => "a text",
        EArgument.Int => "a whole number",
        _ => "a list of the user id and the user name",
    };

    /// <summary>An outside name as a log line may show it: quoted, cut short, control characters replaced.</summary>
    private static string Shown(string? name)
    {
        if (name == null) return "(none)";
        var cut = name.Length > _cLongestNameShown ? name[.._cLongestNameShown] + "…" : name;
        return "\"" + string.Create(cut.Length, cut, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        }) + "\"";
    }
}
