/*
 * Checks the named input axes against a headless host: keys, pointer, wheel and analogue values go
 * in through the host and are read back from the static Input after a step. The raw axis gives the
 * value at once, while the smoothed one moves towards a key's value at a fixed speed.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class InputAxesTests : IDisposable
{
    /// <summary>
    /// Seconds in a step, passed explicitly because the smoothed values depend on it.
    /// </summary>
    private const float FRAME = 0.1f;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Left, "Horizontal", -1f)]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Up, "Vertical", 1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    [InlineData(Key.Space, "Jump", 1f)]
    public void EachDefaultKeyDrivesItsAxis(Key key, string axis, float expected)
    {
        _host.KeyDown(key);
        _host.Step(1, FRAME);
        Assert.Equal(expected, Input.GetAxisRaw(axis));
        _host.KeyUp(key);
        // The release, like the press, is seen by the axes after a step.
        _host.Step(1, FRAME);
        Assert.Equal(0f, Input.GetAxisRaw(axis));
    }

    [Fact]
    public void TheSmoothedKeyAxisEasesTowardsTheKeysAndDropsToZeroOnAReversal()
    {
        _host.KeyDown(Key.D);
        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _host.Step(1, FRAME);
            seen.Add(Input.GetAxis("Horizontal"));
        }
        // 3 units a second: 0.3 a frame of 0.1 s, up to the key's full value.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 1f }, seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));

        // Release and press fall in the same frame, so the axis goes straight from one direction
        // to the other with no idle frame between.
        _host.KeyUp(Key.D);
        _host.KeyDown(Key.A);
        _host.Step(1, FRAME);
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 4); // from 0, not from 1
        _host.KeyUp(Key.A);
        _host.Step(1, FRAME);
        // Easing back takes as long as easing out: one frame of 0.3 brings -0.3 to 0.
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void AnAnalogueValueIsNotSmoothed()
    {
        _host.SetAxis("Vertical", 0.9f);
        _host.Step(1, FRAME);
        // A key would have reached 0.3 in this one frame; the analogue value is there in full.
        Assert.Equal((0.9f, 0.9f), (Input.GetAxis("Vertical"), Input.GetAxisRaw("Vertical")));
    }

    [Fact]
    public void MouseAxesArePointerMovementPositiveRightAndUpAndTheWheelPositiveAway()
    {
        _host.MovePointer(new Vector2(100, 100));
        // Settles the starting position, so that the next step measures just the move of 30 right
        // and 20 down.
        _host.Step();
        _host.MovePointer(new Vector2(130, 80)); // right and down (origin bottom left)
        _host.Scroll(2f);
        _host.Step();
        // Pointer movement is scaled by a tenth, 30 to 3 and -20 to -2, while the wheel's 2 passes
        // unscaled.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse ScrollWheel"));
        _host.Step();
        // These axes hold one frame's movement, so a frame without any reads zero.
        Assert.Equal((0f, 0f, 0f), (Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y"), Input.GetAxisRaw("Mouse ScrollWheel")));
    }

    [Fact]
    public void Fire1IsThePrimaryButtonAndOtherNamesReadZero()
    {
        _host.PointerDown();
        _host.Step();
        Assert.Equal((1f, 1f), (Input.GetAxisRaw("Fire1"), Input.GetAxis("Fire1")));
        // An axis name without a mapping gives 0 and does not throw.
        Assert.Equal((0f, 0f), (Input.GetAxis("Fire2"), Input.GetAxis("JoyAxis3")));
    }

    [Fact]
    public void AResetForgetsTheSmoothedValue()
    {
        _host.KeyDown(Key.W);
        _host.Step(1, FRAME);
        Assert.NotEqual(0f, Input.GetAxis("Vertical"));
        ProcessState.Reset();
        // Read without another step, so the zero comes from the reset and not from easing.
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }
}
