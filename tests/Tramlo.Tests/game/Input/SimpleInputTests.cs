/*
 * Checks the two sources of game controls behind one set of queries: SimpleInput_Mobile, whose
 * controls are set by calls, and SimpleInput_Keyboard, which reads keys and the mouse button from
 * the host. Both tell a held control from one that went down or up in the current frame, so the
 * tests step the host to move from one answer to the next. Locking either source makes its queries
 * answer no.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class SimpleInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SimpleInputTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Left and right are -x and +x, down and up are -z and +z. Two perpendicular directions sum to
    /// a vector of length √2, so each part becomes 1/√2 = 0.707107. Opposite directions cancel to a
    /// zero sum, which must stay zero when normalised, and Jump adds nothing.
    /// </summary>
    public static TheoryData<SimpleInputControl[], float, float> Directions => new()
    {
        { new[] { SimpleInputControl.Left, SimpleInputControl.Up }, -0.707107f, 0.707107f },
        { new[] { SimpleInputControl.Left, SimpleInputControl.Right }, 0f, 0f },
        { new[] { SimpleInputControl.Down }, 0f, -1f },
        { new[] { SimpleInputControl.Right, SimpleInputControl.Down, SimpleInputControl.Jump }, 0.707107f, -0.707107f },
        { Array.Empty<SimpleInputControl>(), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void TheDirectionIsTheNormalisedSumOfTheHeldDirections(SimpleInputControl[] held, float x, float z)
    {
        var input = new SimpleInput_Mobile();
        foreach (var c in held) input.SetControlDown(c);
        var direction = input.directionPressed;
        // Rounding to six places lets the parts be compared with the six-digit values of the
        // table.
        Assert.Equal((x, 0f, z), (MathF.Round(direction.X, 6), direction.Y, MathF.Round(direction.Z, 6)));
        Assert.Equal(x != 0 || z != 0, input.isPressingDirection);
    }

    [Fact]
    public void AControlGoesDownInTheFirstFrameItIsSetAndUpInTheFrameItIsReleased()
    {
        var input = new SimpleInput_Mobile();
        input.SetControlDown(SimpleInputControl.Jump);
        Assert.True(input.GetControlDown(SimpleInputControl.Jump));
        _host.Step();
        // A caller may repeat the set in every frame of a hold. If the repeat restarted the press,
        // GetControlDown would answer true again below.
        input.SetControlDown(SimpleInputControl.Jump); // the first frame is kept
        Assert.True(input.GetControl(SimpleInputControl.Jump));
        Assert.False(input.GetControlDown(SimpleInputControl.Jump));

        input.SetControlUp(SimpleInputControl.Jump);
        Assert.False(input.GetControl(SimpleInputControl.Jump));
        Assert.True(input.GetControlUp(SimpleInputControl.Jump));
        // The release is tied to its frame number, so one step is enough to end it without another
        // call.
        _host.Step();
        Assert.False(input.GetControlUp(SimpleInputControl.Jump));
        Assert.Equal(new[] { SimpleInputControl.Left, SimpleInputControl.Right, SimpleInputControl.Up, SimpleInputControl.Down, SimpleInputControl.Jump, SimpleInputControl.Attack },
            InputFacade.controls);
    }

    [Fact]
    public void WhileLockedEveryQueryAnswersNo()
    {
        var input = new SimpleInput_Mobile();
        input.SetControlDown(SimpleInputControl.Left);
        // The lock hides the state without clearing it: Left is held again once the lock is
        // lifted, with no new SetControlDown.
        input.locked = true;
        Assert.False(input.GetControl(SimpleInputControl.Left));
        Assert.False(input.GetControlDown(SimpleInputControl.Left));
        Assert.Equal(Vector3.Zero, input.directionPressed);
        input.locked = false;
        Assert.True(input.GetControl(SimpleInputControl.Left));
    }

    [Theory]
    [InlineData(Key.A, SimpleInputControl.Left)]
    [InlineData(Key.Left, SimpleInputControl.Left)]
    [InlineData(Key.D, SimpleInputControl.Right)]
    [InlineData(Key.Right, SimpleInputControl.Right)]
    [InlineData(Key.W, SimpleInputControl.Up)]
    [InlineData(Key.Up, SimpleInputControl.Up)]
    [InlineData(Key.S, SimpleInputControl.Down)]
    [InlineData(Key.Down, SimpleInputControl.Down)]
    [InlineData(Key.Space, SimpleInputControl.Jump)]
    public void TheKeyboardReadsEachControlFromItsKeys(Key key, SimpleInputControl control)
    {
        var input = new SimpleInput_Keyboard();
        _host.KeyDown(key);
        _host.Step();
        Assert.Equal((true, true, false), (input.GetControl(control), input.GetControlDown(control), input.GetControlUp(control)));
        // No other control may react to the key, which would catch a key bound to two controls.
        Assert.All(InputFacade.controls.Where(c => c != control), c => Assert.False(input.GetControl(c)));
        _host.Step();
        Assert.Equal((true, false), (input.GetControl(control), input.GetControlDown(control)));
        _host.KeyUp(key);
        _host.Step();
        Assert.Equal((false, true), (input.GetControl(control), input.GetControlUp(control)));
        // Pressed anew so that the lock has a held key to hide; after the release above, the query
        // would answer no without any lock.
        _host.KeyDown(key);
        _host.Step();
        input.locked = true;
        Assert.False(input.GetControl(control));
    }

    [Fact]
    public void TheKeyboardAttacksWithTheFirstMouseButtonAndRefusesToBeSet()
    {
        using var log = new LogCapture();
        var input = new SimpleInput_Keyboard();
        _host.PointerDown();
        _host.Step();
        Assert.True(input.GetControlDown(SimpleInputControl.Attack));
        // Both calls are refused and logged as errors. Jump stays up, and Attack stays held
        // because the mouse button is still down.
        input.SetControlDown(SimpleInputControl.Jump);
        input.SetControlUp(SimpleInputControl.Attack);
        Assert.False(input.GetControl(SimpleInputControl.Jump));
        Assert.True(input.GetControl(SimpleInputControl.Attack));
        // The logged text is compared word for word, so changing the message in the keyboard class
        // breaks this test.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t == "You cannot set the state of a QuemboInput_Keyboard's controls."));
    }
}
