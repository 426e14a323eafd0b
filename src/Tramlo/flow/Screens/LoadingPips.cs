using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// A small loading indicator: three pips light up in the brand's highlight colour one by one every
/// 60 frames, stay lit until the count passes 240, then all turn light together.
/// </summary>
public sealed class LoadingPips : Component
{
    public const int COUNTER_MAX = 240;

    public UiWidget? _loader1;
    public UiWidget? _loader2;
    public UiWidget? _loader3;

    private int _counter;

    public int _pCounter => _counter;

    protected override void FrameTick()
    {
        _counter++;
        if (_counter > COUNTER_MAX)
        {
            _counter = 0;
            Paint(false, false, false);
            return;
        }
        switch (_counter)
        {
            case 60: Paint(true, false, false); break;
            case 120: Paint(true, true, false); break;
            case 180: Paint(true, true, true); break;
        }
    }

    private void Paint(bool first, bool second, bool third)
    {
        // Without a current brand the pips stay light rather than fail.
        var highlight = BrandingFacade.Instance?._pBrand?._highlight ?? GlobalDefines.COLOR_LIGHT;
        if (_loader1.IsAlive()) _loader1!.Color = first ? highlight : GlobalDefines.COLOR_LIGHT;
        if (_loader2.IsAlive()) _loader2!.Color = second ? highlight : GlobalDefines.COLOR_LIGHT;
        if (_loader3.IsAlive()) _loader3!.Color = third ? highlight : GlobalDefines.COLOR_LIGHT;
    }
}
