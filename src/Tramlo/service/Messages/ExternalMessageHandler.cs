using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The app's one receiver of messages from its host (the native side of the app): answers to a
/// notification dialog the app asked for (<see cref="UserAccountFacade"/>), a language switch, the
/// clearing of all stored data, and password-reset and account-deactivation links, which become flow
/// conditions so the flow can lead to the matching screen. Messages arrive through
/// <see cref="Dispatch"/>, in process only: it accepts only the message names below, each with its
/// kind of argument, and hands them on by method-name dispatch. The handler is a start-up step that
/// finishes at once, outlives scene loads, and keeps the screen awake while it exists.
/// </summary>
public sealed class ExternalMessageHandler : InitialisationObject
{
    public const string MISSING_HANDLER_ERROR = "EXTERNAL MESSAGE HANDLER NEEDS TO BE SET UP IN THE MAIN SCENE!";
    public const string CONDITION_EMAIL_REDIRECT = "EmailRedirect";
    public const string CONDITION_RESET_PASSWORD = "ResetPassword";
    private const string _cTag = "ExternalMessageHandler: ";

    /// <summary>A dialog button: its callback (or none) and its localised text, by which the host names the button pressed.</summary>
    public sealed class CallbackInfo
    {
        public UserNotificationCallback? callback;
        public string? name;
    }

    public string? inputUserId;
    public string? inputUsername;
    public CallbackInfo userNotificationCallback_accept = new();
    public CallbackInfo userNotificationCallback_refuse = new();

    private static ExternalMessageHandler? _instance;

    static ExternalMessageHandler() => ProcessState.RegisterReset(() => _instance = null);

    /// <summary>The one handler; without one, the error <see cref="MISSING_HANDLER_ERROR"/> and none.</summary>
    public static ExternalMessageHandler? Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            Log.Error(MISSING_HANDLER_ERROR);
            return null;
        }
    }

    /// <summary>
    /// Delivers a message from the host to the handler. An unknown name or an argument of the wrong
    /// kind logs one warning and changes nothing. A call from another thread is delivered on the main
    /// thread, where every message runs.
    /// </summary>
    public static void Dispatch(string? name, object? argument = null)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(() => Dispatch(name, argument));
            return;
        }
        if (!ExternalMessages.TryRead(name, argument, out var value, out var problem))
        {
            Log.Warning(_cTag + problem);
            return;
        }
        var handler = Instance;
        if (handler == null) return;
        if (value == ExternalMessages.NoArgument) handler.SceneObject.SendMessage(name!, EMessageMode.DontRequireReceiver);
        else handler.SceneObject.SendMessage(name!, value, EMessageMode.DontRequireReceiver);
    }

    /// <summary>Asks a hosting web page to run its script function; the desktop has no such page, so nothing happens.</summary>
    public static void ExternalCall(string fn, params object?[] args) { }

    public static void ShowSpinner() { }

    public static void HideSpinner() { }

    /// <summary>A second handler (a later scene's copy) removes its own object and never joins start-up.</summary>
    protected override void OnCreated()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            HostObject.Destroy(SceneObject);
            return;
        }
        base.OnCreated();
        SceneObject.KeepAcrossLoads();
        OsServices.KeepScreenAwake = true;
        _instance = this;
    }

    protected override void startInitialising() => _currentState = InitialisationState.FINISHED;

    protected override void OnTeardown()
    {
        if (_instance == this)
        {
            _instance = null;
            OsServices.KeepScreenAwake = false;
        }
        base.OnTeardown();
    }

    // ---- messages from the host (reached by name) ----

    private void UserNotificationDialog_Accept() => Answer("UserNotificationDialog_Accept", userNotificationCallback_accept, "Calling accept callback");

    private void UserNotificationDialog_Refuse() => Answer("UserNotificationDialog_Refuse", userNotificationCallback_refuse, "Calling refuse callback");

    /// <summary>The host names the button pressed by its text; the accept button is looked at first.</summary>
    private void UserNotificationDialog(string? name)
    {
        Log.Info("UserNotificationDialog: " + name);
        var accept = userNotificationCallback_accept;
        var refuse = userNotificationCallback_refuse;
        if (accept.callback != null && accept.name == name) accept.callback();
        else if (refuse.callback != null && refuse.name == name) refuse.callback();
        UserAccountFacade.EndExternalUIAction();
    }

    private void SetLanguage(string? language)
    {
        Log.Info("Setting Language to " + language);
        LocalisationFacade.Instance.language = language;
    }

    private void ResetLink(string[]? userinfo) => OnLink(userinfo, resetPassword: true);

    private void DeactivateLink(string[]? userinfo) => OnLink(userinfo, resetPassword: false);

    /// <summary>Deletes every key of the preference store and every protected entry, and writes the emptied store at once.</summary>
    private void ClearAllSaves()
    {
        Log.Info("CLEARING ALL SAVES!!");
        PreferenceStore.DeleteAll();
        ProtectedStore.DeleteAll();
        PreferenceStore.Save();
    }

    private void onVideoComplete() => Log.Info("Got On Video Complete From Javascript");

    private void RestartGame(int arg) => Log.Info("RestartGame " + arg);

    private void QuitGame(int arg) => Log.Info("QuitGame " + arg);

    private void OnConnectRequestMessage() { }

    private void finaliseLog(string? endOfFile) { }

    public void OnLog(string message, string stacktrace, LogLevel type) { }

    // A dialog answer ends the host's action first, whether or not a callback is set.
    private static void Answer(string message, CallbackInfo button, string calling)
    {
        Log.Info(message);
        UserAccountFacade.EndExternalUIAction();
        if (button.callback == null)
        {
            Log.Warning("No Callback Set!");
            return;
        }
        Log.Info(calling);
        button.callback();
    }

    private void OnLink(string[]? userinfo, bool resetPassword)
    {
        if (userinfo == null || userinfo.Length < 2) return;
        inputUserId = userinfo[0];
        inputUsername = userinfo[1];
        Log.Info("Reset Password for : " + inputUserId + " : " + inputUsername);
        var flow = Facades<FlowFacade>.Instance;
        flow?.SetFlowCondition(CONDITION_EMAIL_REDIRECT, true);
        flow?.SetFlowCondition(CONDITION_RESET_PASSWORD, resetPassword);
    }
}
