using Tramlo.Service;

namespace Tramlo.App;

/// <summary>What the sign-in screens share: the packaged brand image names and the error text rule.</summary>
public static class SignInScreens
{
    public const string IMAGE_BACKGROUND = "Background";
    public const string IMAGE_LOGO = "logo";
    public const string LOCAL_NOINTERNET = "Login.NoInternet";

    /// <summary>The localised error text of a key; while the device is offline always "Login.NoInternet"'s.</summary>
    public static string ErrorText(string key) => SignInTexts.Localised(InternetCheckFacade._pIsOnline ? key : LOCAL_NOINTERNET);
}
