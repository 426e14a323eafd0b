/*
 * Checks two areas of the platform through a headless host: delivery of named messages to the
 * methods of components, and the input, axis and display state that the host feeds in. The message
 * tests build small object trees, send a method name and compare what each Receiver wrote into its
 * Seen list. The input tests inject events and then call Step, because injected state shows up
 * only once a frame has run. Input and Display are static, so each test gets its own host and
 * disposes it at the end.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the tests read and change static state.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class MessageAndInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ReachesPrivateInstanceMethodsWithNoParameterOrOne()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        // Two private methods share this name, so the argument picks the overload: none gives
        // "signal", while "hello" gives "signal hello".
        o.SendMessage("OnSignal");
        o.SendMessage("OnSignal", "hello");
        o.SendMessage("Count", 3);
        Assert.Equal(new[] { "signal", "signal hello", "count 3" }, r.Seen);
    }

    [Theory]
    [InlineData(EMessageMode.RequireReceiver, true)]
    [InlineData(EMessageMode.DontRequireReceiver, false)]
    public void AMissingReceiverIsAnErrorOnlyWhenRequired(EMessageMode mode, bool logged)
    {
        // Must exist before the first send, or the errors logged by the sends would not be
        // captured.
        using var log = new LogCapture();
        var o = new SceneObject("o");
        o.AddComponent<Receiver>();
        o.SendMessage("NoSuchMethod", mode);
        o.SendMessage("StaticHelper", mode);   // statics are never reached
        o.SendMessage("set_Secret", "x", mode); // nor property accessors
        // Each of the three sends adds one error with "handles" in its text when a receiver is
        // required, hence 3, and none otherwise.
        Assert.Equal(logged ? 3 : 0, log.Texts(LogLevel.Error).Count(t => t.Contains("handles")));
    }

    [Fact]
    public void BroadcastGoesDownToActiveObjectsAndUpwardsGoesUp()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var hidden = new SceneObject("hidden");
        child.SetParent(root);
        hidden.SetParent(root);
        hidden.SetActive(false);
        var onRoot = root.AddComponent<Receiver>();
        var onChild = child.AddComponent<Receiver>();
        var onHidden = hidden.AddComponent<Receiver>();

        // Reaches root and child but skips the inactive hidden object. The upward send then starts
        // at child and includes it before going on to root, so both end with the same two entries.
        root.BroadcastMessage("OnSignal");
        child.SendMessageUpwards("OnSignal", "up");
        Assert.Equal(new[] { "signal", "signal up" }, onRoot.Seen);
        Assert.Equal(new[] { "signal", "signal up" }, onChild.Seen);
        Assert.Empty(onHidden.Seen);
    }

    [Theory]
    [InlineData("send")]
    [InlineData("broadcast")]
    [InlineData("upwards")]
    public void AReceiverDestroyedAtOnceLeavesTheMessageToTheNextAndNoneGetsItTwice(string how)
    {
        var o = new SceneObject("o");
        var before = o.AddComponent<Receiver>();
        // Sits between the two receivers on purpose. Once it removes itself, the last receiver
        // moves from index 2 to index 1, so a plain loop over the live list would step past it.
        o.AddComponent<SelfDestroyer>();
        var after = o.AddComponent<Receiver>();
        switch (how)
        {
            case "send": o.SendMessage("OnSignal"); break;
            case "broadcast": o.BroadcastMessage("OnSignal"); break;
            default: o.SendMessageUpwards("OnSignal"); break;
        }
        Assert.Equal(new[] { "signal" }, before.Seen);
        Assert.Equal(new[] { "signal" }, after.Seen);
        // Only the SelfDestroyer may be gone; both receivers stay attached.
        Assert.Equal(2, o.GetComponents<Receiver>().Count);
    }

    [Fact]
    public void AChildDestroyedAtOnceByABroadcastLeavesItToTheNextChild()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        first.SetParent(root);
        second.SetParent(root);
        // Destroys the entire first child during the walk, so the child list shrinks while the
        // broadcast is still going through it. The second child must still get its turn.
        first.AddComponent<ObjectDestroyer>();
        var onSecond = second.AddComponent<Receiver>();

        root.BroadcastMessage("OnSignal");
        Assert.False(first.IsAlive());
        Assert.Equal(new[] { "signal" }, onSecond.Seen);
    }

    [Fact]
    public void PressedAndReleasedHoldForOneFrameAndTheMouseIsFingerZero()
    {
        // Moved before the press, so the touch that begins in this frame already has (10, 20) in
        // both of its positions.
        _host.MovePointer(new Vector2(10, 20));
        _host.PointerDown();
        _host.Step();
        Assert.True(Input.GetButtonDown() && Input.GetButton());
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        Assert.Equal(new Touch(0, new Vector2(10, 20), new Vector2(10, 20), ETouchPhase.Began), Input.GetTouch(0));
        // No event was injected since the last step, so the "down" edge expires while the button
        // stays held and the touch turns Stationary.
        _host.Step();
        Assert.False(Input.GetButtonDown());
        Assert.True(Input.GetButton());
        Assert.Equal(ETouchPhase.Stationary, Input.GetTouch(0).Phase);
        _host.PointerUp();
        _host.Step();
        Assert.True(Input.GetButtonUp() && !Input.GetButton());
        // The touch is still listed in the frame of the release, with phase Ended; one more step
        // is needed before the count drops to 0.
        Assert.Equal(ETouchPhase.Ended, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void KeysAndTextAreSeenInTheFrameAfterInjection()
    {
        _host.KeyDown(Key.Escape);
        _host.TypeText("hé");
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape) && Input.GetKey(Key.Escape));
        Assert.Equal("hé", Input.TextTyped);
        _host.KeyUp(Key.Escape);
        _host.Step();
        Assert.True(Input.GetKeyUp(Key.Escape));
        // Typed text lasts for one frame, so a reader has to take it in the frame where it
        // appears.
        Assert.Equal("", Input.TextTyped);
        _host.KeyDown(Key.Backspace);
        _host.Step();
        // The first step shows the key going down and the second clears that edge, so the later
        // GetKeyDown can come only from the injected repeat.
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.Backspace));
        Input.InjectKeyRepeat(Key.Backspace);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Backspace) && Input.GetKey(Key.Backspace));
        Input.ClipboardText = "copied";
        Assert.Equal("copied", Input.ClipboardText);
    }

    [Theory]
    [InlineData(new[] { Key.Backspace }, EditKeys.Backspace)]
    [InlineData(new[] { Key.Left, Key.Home, Key.Enter }, EditKeys.Left | EditKeys.Home | EditKeys.Enter)]
    [InlineData(new[] { Key.V }, EditKeys.None)]
    [InlineData(new[] { Key.LeftControl, Key.V }, EditKeys.Paste)]
    [InlineData(new[] { Key.RightControl, Key.A }, EditKeys.SelectAll)]
    [InlineData(new[] { Key.LeftShift, Key.Right }, EditKeys.Shift | EditKeys.Right)]
    public void TextFieldsReadTheirEditingKeysFromTheFramesKeys(Key[] pressed, EditKeys expected)
    {
        foreach (var key in pressed) _host.KeyDown(key);
        _host.Step();
        Assert.Equal(expected, Input.ReadEditKeys());
        // No key is released, so the same keys are now merely held: the LeftShift and Right case
        // falls from Shift | Right to Shift, and the other cases to None.
        _host.Step();
        // Held keys edit only in the frame they go down (or repeat); a held shift still counts.
        Assert.Equal(expected & EditKeys.Shift, Input.ReadEditKeys());
    }

    [Fact]
    public void NamedAxesCombineTheReportedValueWithTheKeysWithinMinusOneToOne()
    {
        _host.SetAxis("Horizontal", 0.5f);
        _host.SetAxis("Fire1", 3f);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal")); // seen from the next frame on
        _host.Step();
        // Fire1 was reported as 3 and is limited to 1; Vertical was never set and reads 0.
        Assert.Equal((0.5f, 1f, 0f), (Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Fire1"), Input.GetAxisRaw("Vertical")));
        // D pushes Horizontal up from the reported 0.5, where 0.5 + 1 would leave the range, so 1
        // is expected. S alone takes Vertical to -1.
        _host.KeyDown(Key.D);
        _host.KeyDown(Key.S);
        _host.Step();
        Assert.Equal((1f, -1f), (Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical")));
        // D is still held, so the two keys give 1 - 1 = 0 and only the reported -0.25 remains.
        _host.KeyDown(Key.Left);
        _host.SetAxis("Horizontal", -0.25f);
        _host.Step();
        Assert.Equal(-0.25f, Input.GetAxisRaw("Horizontal")); // right and left cancel out
        // An axis name that was never set and has no keys reads as 0 instead of failing.
        Assert.Equal(0f, Input.GetAxisRaw("Nothing"));
    }

    [Fact]
    public void TheDisplayIsWhatTheHostReportsAndResetsWithIt()
    {
        Assert.Equal((0, 0, 0f, -1), (Display.Width, Display.Height, Display.Dpi, Display.TargetFrameRate));
        _host.SetDisplay(800, 600, 96);
        Display.TargetFrameRate = 30;
        Assert.Equal((800, 600, 96f, 30), (Display.Width, Display.Height, Display.Dpi, Display.TargetFrameRate));
        // Creating another host is enough to put Display back to its starting values, even though
        // the first host has not been disposed yet.
        using var next = new HeadlessHost();
        Assert.Equal((0, 0, 0f, -1), (Display.Width, Display.Height, Display.Dpi, Display.TargetFrameRate));
    }

    private sealed class SelfDestroyer : Component
    {
        private void OnSignal() => HostObject.DestroyImmediate(this);
    }

    private sealed class ObjectDestroyer : Component
    {
        private void OnSignal() => HostObject.DestroyImmediate(SceneObject);
    }

    /// <summary>
    /// Records calls in the order they arrive, one list per instance, so a test can tell which
    /// component was reached and how often.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Seen = new();
        private void OnSignal() => Seen.Add("signal");
        private void OnSignal(string text) => Seen.Add("signal " + text);
        private void Count(int n) => Seen.Add("count " + n);
        /// <summary>
        /// Matches by name but is static, which must keep a message from calling it; the exception
        /// marks a wrong call.
        /// </summary>
        private static void StaticHelper() => throw new InvalidOperationException("never reached");
        /// <summary>
        /// The setter compiles to a method named set_Secret with one string parameter, so it would
        /// fit the test's message by name and argument if accessors were not ruled out.
        /// </summary>
        private string Secret { get => ""; set => throw new InvalidOperationException("never reached"); }
    }
}
