using Tramlo.Flow;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// How the sign-in screens take the organisation's theme reply: a readable reply without a message
/// becomes the brand; anything else leaves the fallback brand. The caller moves on either way.
/// </summary>
public static class SignInTheme
{
    /// <summary>Applies a theme reply; a reply that does not read takes the failure road.</summary>
    public static void Apply(APIRequest? request)
    {
        if (ServiceReply.Parse(request) is not { } reply)
        {
            ApplyFallback();
            return;
        }
        var message = ServiceReply.Message(reply);
        TramloFacade.Log("OnTheme: " + message);
        if (message.Length == 0) BrandingFacade.Instance?.SetNewBrandingData(reply);
        else
        {
            TramloFacade.Log("INVALID THEME");
            BrandingFacade.Instance?.SetFakeBrandingData();
        }
    }

    /// <summary>The theme request failed: the fallback brand.</summary>
    public static void ApplyFallback()
    {
        TramloFacade.Log("THEME FAILED!!!!!!!!!!!!!!! ");
        BrandingFacade.Instance?.SetFakeBrandingData();
    }
}
