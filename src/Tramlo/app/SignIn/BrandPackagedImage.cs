using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// Shows the current brand's logo or background in the texture widget on its object: the image the
/// theme downloaded when there is one, else the brand's packaged image ("Branding/" + brand id + "/"
/// + image). It follows the brand while it shows, since a theme's images arrive after the theme
/// itself. When neither image exists the widget keeps what it had, so the template's own image stays.
/// </summary>
public sealed class BrandPackagedImage : Component
{
    /// <summary>The image's name in the brand's folder: "logo" or "Background".</summary>
    public string _image = "";

    private Branding? _shownBrand;
    private Texture? _shownDownload;

    protected override void OnEnabled() => Apply();

    protected override void FrameTick()
    {
        var brand = BrandingFacade.Instance?._pBrand;
        if (!ReferenceEquals(brand, _shownBrand) || !ReferenceEquals(Downloaded(brand), _shownDownload)) Apply();
    }

    public void Apply()
    {
        var brand = BrandingFacade.Instance?._pBrand;
        _shownBrand = brand;
        _shownDownload = Downloaded(brand);
        if (GetComponent<UiTexture>() is not { } widget) return;
        if ((_shownDownload ?? SignInTexts.PackagedBrandImage(_image)) is { } texture) widget.MainTexture = texture;
    }

    private Texture? Downloaded(Branding? brand)
    {
        var texture = _image switch
        {
            SignInScreens.IMAGE_LOGO => brand?._pLogo,
            SignInScreens.IMAGE_BACKGROUND => brand?._pBg,
            _ => null,
        };
        return texture is { IsDestroyed: false } ? texture : null;
    }
}
