using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// Shows the current brand's logo or background in the texture widget on its object each time it is
/// enabled: the image the theme downloaded when there is one, else the brand's packaged image
/// ("Branding/" + brand id + "/" + image). When neither exists the widget keeps what it had, so the
/// template's own image stays as the fallback.
/// </summary>
public sealed class BrandPackagedImage : Component
{
    /// <summary>The image's name in the brand's folder: "logo" or "Background".</summary>
    public string _image = "";

    protected override void OnEnabled() => Apply();

    public void Apply()
    {
        if (GetComponent<UiTexture>() is not { } widget) return;
        var brand = BrandingFacade.Instance?._pBrand;
        var downloaded = _image switch
        {
            SignInScreens.IMAGE_LOGO => brand?._pLogo,
            SignInScreens.IMAGE_BACKGROUND => brand?._pBg,
            _ => null,
        };
        if ((downloaded is { IsDestroyed: false } ? downloaded : SignInTexts.PackagedBrandImage(_image)) is { } texture) widget.MainTexture = texture;
    }
}
