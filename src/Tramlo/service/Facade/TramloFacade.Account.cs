using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The account side of the facade: signing in with user name and password, signing in to the
/// service with the identity provider's access token (also renewed from the stored refresh token at
/// start), making the profile reply the current user, remembering the credentials for the next
/// start, and logging out.
///
/// The remembered credentials ("ZELTA_Username", "ZELTA_Password", "ZELTA_Auth") and the refresh
/// token go through <see cref="PreferencesFacade"/>, which keeps them in protected storage only;
/// none of them is ever logged.
/// </summary>
public sealed partial class TramloFacade
{
    public const string KEY_USERNAME = GlobalDefines.PREPEND_KEY + GlobalDefines.KEY_USERNAME;
    public const string KEY_PASSWORD = GlobalDefines.PREPEND_KEY + GlobalDefines.KEY_PASSWORD;
    public const string KEY_AUTH = GlobalDefines.PREPEND_KEY + GlobalDefines.KEY_AUTH;
    public const string LOGIN_ERROR = "Login.Error";

    /// <summary>
    /// Clears the cookies of the platform's web view at logout (the web-view layer installs it when it
    /// comes up; none while there is no web view).
    /// </summary>
    public static Action? ClearWebViewCookies;

    // ---- sign-in ----

    /// <summary>The form sign-in; the reply's "Authenticated" tells the caller whether the credentials were accepted.</summary>
    public void GetAuthentication(string username, string password, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force) =>
        Gated("Get Authentication ", onFailCallback, () => _api.GetAuthentication(username, password, onSuccessCallback, onFailCallback, force));

    /// <summary>The person info with those credentials; a reply with "Message" is a refusal.</summary>
    public void GetProfile(string username, string password, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force) =>
        Gated("Get Person Information ", onFailCallback, () => _api.GetProfile(username, password, onSuccessCallback, onFailCallback, force));

    /// <summary>
    /// Signs in to the service with the identity access token (not gated). A failed request forgets
    /// the identity tokens, so the next start does not try them again, and reports "Login.Error".
    /// </summary>
    public void GetIdentityLogin(Action<APIRequest?>? onSuccess, Action<string>? onFail)
    {
        Platform.Log.Info("=== IdentityLogin ==");
        _api.LoginIdentity(request =>
        {
            Log("=== LMS LOGIN SUCCESS ==");
            Log(request?._pResponseString ?? "");
            onSuccess?.Invoke(request);
        }, _ =>
        {
            _authClient.ResetToken();
            onFail?.Invoke(LOGIN_ERROR);
        }, true);
    }

    /// <summary>
    /// Renews the identity sign-in from the stored refresh token, then signs in to the service with it.
    /// Runs on the main thread; a failed renewal reports "Login.Error", a refused sign-in the key it got.
    /// </summary>
    public async Task AutoIdentityLogin(Action<APIRequest?>? onSuccess, Action<string>? onFail)
    {
        var refreshed = await _authClient.RefreshToken();
        _isRefreshed = refreshed;
        if (!refreshed)
        {
            onFail?.Invoke(LOGIN_ERROR);
            return;
        }
        GetIdentityLogin(onSuccess, key =>
        {
            _isRefreshed = false;
            onFail?.Invoke(key);
        });
    }

    // ---- the current user ----

    /// <summary>
    /// Makes the current user from a person-info reply (the sign-in screens put the typed "Username"
    /// and "Password" into it first), closes any open programme and remembers the credentials.
    /// </summary>
    public void CreateNewUser(JsonData? data)
    {
        var user = new TramloUser();
        user.SetUserData(data);
        _currentUser = user;
        _currentPlan = null;
        _api.ForgetSignIn();
        SaveLocalData();
    }

    /// <summary>Sets the current user's profile members from data; nothing in the app calls it.</summary>
    public void SetUserData(JsonData? data) => _currentUser?.SetUserData(data);

    /// <summary>Writes the remembered credentials of the current user to protected storage.</summary>
    public void SaveLocalData()
    {
        var user = _currentUser;
        if (user == null) return;
        var username = user._username ?? "";
        var password = user._password ?? "";
        Prefs.SetString(KEY_USERNAME, username);
        Prefs.SetString(KEY_PASSWORD, password);
        Prefs.SetString(KEY_AUTH, BasicAuthorization.Encode(username, password));
    }

    // ---- logout ----

    /// <summary>Forgets the identity tokens and resets the user (<see cref="ResetUser"/>).</summary>
    public void LogoutUser()
    {
        _authClient.ResetToken();
        _isRefreshed = false;
        ResetUser();
        _isLoggingOff = false;
    }

    /// <summary>
    /// The reset of a logout: the web view's cookies, an empty current user, no open programme, an
    /// empty downloads list, the remembered user name and password deleted, the API's cache files
    /// and every file directly in the persistent data folder deleted (activity folders stay). The
    /// queued attempts stay: they are posted when the same user signs in again on the same domain.
    /// </summary>
    public void ResetUser()
    {
        ClearWebViewCookies?.Invoke();
        _api.ForgetSignIn();
        _currentUser = new TramloUser(JsonData.NewObject());
        _currentPlan = null;
        ClearDownloads();
        SaveLocalData();
        Prefs.Save();
        Prefs.DeleteKey(KEY_USERNAME);
        Prefs.DeleteKey(KEY_PASSWORD);
        Prefs.Save();
        _api.ResetData();
        DeleteOldData();
    }

    /// <summary>Deletes every file directly in the persistent data folder; sub-folders (downloaded activities) and their files stay.</summary>
    public void DeleteOldData()
    {
        var folder = AppFolders.PersistentData;
        if (!folder.EndsWith('/')) folder += "/";
        string[] files;
        try { files = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("TramloFacade: could not list the data folder: " + e.Message);
            return;
        }
        foreach (var file in files)
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Platform.Log.Warning("TramloFacade: could not delete " + Path.GetFileName(file) + ": " + e.Message);
            }
        }
    }
}
