using Tramlo.DevTools;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// A status tab above the activity cards ("Outstanding", "Completed"): the active tab's title and
/// underline show in the brand's highlight colour. Which screen operation a click calls is bound in
/// the screen template beside <see cref="OnPressed"/>.
/// </summary>
public class ButtonTab : Component
{
    public UiLabel? _title;
    public UiSprite? _underline;
    public UiButton? _button;
    [SceneField] private bool _isActive = true;

    public bool _pIsActive => _isActive;

    public void SetActive(bool isActive)
    {
        _isActive = isActive;
        var brand = BrandingFacade.Instance?._pBrand;
        if (_title.IsAlive() && brand != null) _title!.Color = isActive ? brand._highlight : brand._disabled;
        if (_underline.IsAlive())
        {
            _underline!.SceneObject.SetActive(isActive);
            if (brand != null) _underline.Color = isActive ? brand._highlight : brand._disabled;
        }
    }

    public void OnPressed() => PersonalLogs.LirraLog("FILTER ACTIVITY STATUS");
}
