using DiraRezizid;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>A dialog button's action: no arguments, no result.</summary>
public delegate void UserNotificationCallback();

/// <summary>
/// The user's account towards the host of the app, as a neuron (made by the neuron factory under the
/// type name "UserAccountFacade"). It asks the host to show a notification dialog with localised texts
/// and leaves the buttons' callbacks with the external message handler, which runs them when the host
/// reports the button pressed. The desktop host has no dialog, as Android has none: the request is
/// only logged, and no callback runs until an answer arrives through the message dispatch.
/// </summary>
public class UserAccountFacade : Neuron
{
    public const string TYPE_NAME = "UserAccountFacade";
    public const string SKIPPED_DIALOG_TEXT = "Skipping dialog on unsupported platform";
    public const string END_ACTION_TEXT = "Re-enabling UI interactivity";

    /// <summary>The host's dialog function: none on the desktop, which logs the request instead. Tests put a recorder here.</summary>
    internal static Action<string?, object?[]>? _dialogHost;

    static UserAccountFacade() => ProcessState.RegisterReset(() => _dialogHost = null);

    /// <summary>The latest facade made is the one in <see cref="Facades{T}"/>.</summary>
    public UserAccountFacade(Neuron? parent, CreationParameters parameters) : base(parent, parameters) =>
        Facades<UserAccountFacade>.Register(this);

    /// <summary>A one-button dialog; the texts are localisation keys.</summary>
    public void ShowUserNotification(string title, string message, string okButton, UserNotificationCallback? okCallback) =>
        ShowUserNotificationImpl(null, title, message, okButton, okCallback, null, null);

    /// <summary>A two-button dialog; the texts are localisation keys.</summary>
    public void ShowUserNotification(string title, string message, string okButton, UserNotificationCallback? okCallback,
        string? cancelButton, UserNotificationCallback? cancelCallback) =>
        ShowUserNotificationImpl(null, title, message, okButton, okCallback, cancelButton, cancelCallback);

    /// <summary>
    /// Stores the buttons with the external message handler (replacing a dialog before) and asks the
    /// host for the dialog: the localised title, message and accept button, and the refuse button when
    /// both it and its callback are given; otherwise the refuse button is cleared. Without a handler
    /// (its error is logged) no answer could reach the callbacks, so no dialog is asked for.
    /// </summary>
    public void ShowUserNotificationImpl(string? jsScriptName, string title, string message, string acceptButton,
        UserNotificationCallback? acceptCallback, string? refuseButton, UserNotificationCallback? refuseCallback)
    {
        var handler = ExternalMessageHandler.Instance;
        if (handler == null) return;
        var accept = Localise(acceptButton);
        handler.userNotificationCallback_accept.callback = acceptCallback;
        handler.userNotificationCallback_accept.name = accept;
        object?[] args;
        if (refuseButton != null && refuseCallback != null)
        {
            var refuse = Localise(refuseButton);
            handler.userNotificationCallback_refuse.callback = refuseCallback;
            handler.userNotificationCallback_refuse.name = refuse;
            args = new object?[] { Localise(title), Localise(message), accept, refuse };
        }
        else
        {
            handler.userNotificationCallback_refuse.callback = null;
            handler.userNotificationCallback_refuse.name = null;
            args = new object?[] { Localise(title), Localise(message), accept };
        }
        BeginExternalUIAction(jsScriptName, args);
    }

    /// <summary>Asks the host to run its dialog function with the arguments, blocking the app's interface meanwhile.</summary>
    public static void BeginExternalUIAction(string? fn, object?[] args)
    {
        if (_dialogHost == null) Log.Info(SKIPPED_DIALOG_TEXT);
        else _dialogHost(fn, args);
    }

    /// <summary>The host's dialog has ended.</summary>
    public static void EndExternalUIAction() => Log.Info(END_ACTION_TEXT);

    // A key the table lacks shows as itself, so the dialog still names its buttons apart.
    private static string Localise(string key) => LocalisationFacade.Instance.GetString(key) ?? key;
}
