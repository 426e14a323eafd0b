/*
 * Checks that AnalogDpad turns two analogue axes into four direction buttons with press and
 * release events. Frame sets both axes on the headless host, steps the host and then calls
 * OnUpdate by hand, in that order, so the pad reads the values of the new frame. The handlers
 * attached in the constructor append to one shared list, which lets a test assert the order of
 * events across directions as well as their number.
 */
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class AnalogDpadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AnalogDpad _pad = new();
    private readonly List<string> _events = new();

    public AnalogDpadTests()
    {
        _pad._pOnJustPressedUp += () => _events.Add("up pressed");
        _pad._pOnJustReleasedUp += () => _events.Add("up released");
        _pad._pOnJustPressedDown += () => _events.Add("down pressed");
        _pad._pOnJustReleasedDown += () => _events.Add("down released");
        _pad._pOnJustPressedLeft += () => _events.Add("left pressed");
        _pad._pOnJustPressedRight += () => _events.Add("right pressed");
    }

    public void Dispose() => _host.Dispose();

    private void Frame(float h, float v)
    {
        _host.SetAxis("Horizontal", h);
        _host.SetAxis("Vertical", v);
        _host.Step();
        _pad.OnUpdate();
    }

    [Theory]
    [InlineData(0f, 0.9f, true, false)]
    [InlineData(0f, -0.9f, false, true)]
    [InlineData(0f, 0.89f, false, false)]
    [InlineData(0f, -0.89f, false, false)]
    public void AValueAtTheThresholdPressesItsDirection(float h, float v, bool up, bool down)
    {
        // The threshold is inclusive and applies to both signs: 0.9 presses up and -0.9 presses
        // down, while 0.89 on either side presses nothing.
        Frame(h, v);
        Assert.Equal((up, down, false, false), (_pad._pIsPressedUp, _pad._pIsPressedDown, _pad._pIsPressedLeft, _pad._pIsPressedRight));
    }

    [Fact]
    public void PressAndReleaseEventsFireOnceEachInDirectionOrder()
    {
        Frame(1f, 1f);
        Assert.Equal(new[] { "up pressed", "right pressed" }, _events);
        Assert.True(_pad._pIsJustPressedUp && _pad._pIsJustPressedRight);
        Frame(1f, 1f);
        Assert.False(_pad._pIsJustPressedUp);
        // Right is let go here as well, but the constructor records no release of left or right,
        // so the list gains just "up released" and "left pressed".
        Frame(-1f, 0f);
        Frame(-1f, 0f);
        Assert.Equal(new[] { "up pressed", "right pressed", "up released", "left pressed" }, _events);
        Assert.True(_pad._pIsPressedLeft && !_pad._pIsJustPressedLeft);
    }

    [Fact]
    public void ThePadReadsTheAxesAndThresholdItIsGiven()
    {
        var pad = new AnalogDpad("Mouse ScrollWheel", "Fire1", 0.5f);
        // -0.6 passes the given threshold of 0.5 on the negative side, so it presses left; the
        // default pad would need -0.9.
        _host.Scroll(-0.6f);
        _host.PointerDown();
        _host.Step();
        pad.OnUpdate();
        Assert.Equal((true, true), (pad._pIsPressedLeft, pad._pIsPressedUp));
    }
}
