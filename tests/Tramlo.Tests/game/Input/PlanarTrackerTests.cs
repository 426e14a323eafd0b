/*
 * Checks PlanarTracker, which follows a finger or the mouse inside a part of the screen and
 * answers a movement vector from Update. Frame steps the host first and then updates the tracker,
 * so a pointer change made before the call is seen in that same frame. The host places the pointer
 * with y growing upwards, while the tracker answers with y growing downwards, so expected vertical
 * values are flipped against the display height of 600.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class PlanarTrackerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PlanarTracker _tracker = new();
    private readonly List<string> _calls = new();

    public PlanarTrackerTests()
    {
        _host.SetDisplay(800, 600);
        // The rectangle is in fractions of the display, so this one covers it all; tests that need
        // an outside area narrow it.
        _tracker._pViewportTrackingRect = new Rect(0f, 0f, 1f, 1f);
        _tracker._onInputStartedCallback = () => _calls.Add("started");
        _tracker._onInputEndedCallback = () => _calls.Add("ended");
    }

    public void Dispose() => _host.Dispose();

    private Vector2 Frame()
    {
        _host.Step();
        return _tracker.Update();
    }

    [Fact]
    public void AFingerDraggedUpTheScreenAnswersDownInTopLeftSpace()
    {
        _tracker._doRequireMouseDown = true; // once the finger lifts, the mouse is not followed either
        _host.MovePointer(new Vector2(100, 100));
        _host.PointerDown();
        Assert.Equal(Vector2.Zero, Frame());
        Assert.Equal((true, 0), (_tracker._pIsTracking, _tracker._pInputID));
        // The flip gives 600 - 100 = 500 for y.
        Assert.Equal(new Vector2(100, 500), _tracker._pStartPos);

        _host.MovePointer(new Vector2(100, 300));
        // The finger rises from 100 to 300, which is 500 to 300 in the tracker's space. The delta
        // is (0, -200), the answer is its unit vector, and _pCurrentDiff has the opposite sign,
        // start minus current.
        Assert.Equal(new Vector2(0, -1), Frame());
        Assert.Equal(new Vector2(0, -200), _tracker._pDeltaPos);
        Assert.Equal(new Vector2(0, 200), _tracker._pCurrentDiff);

        _host.PointerUp();
        Frame();
        // _pWasTracking stays true for the one frame in which the drag ends, and the next Frame
        // clears it.
        Assert.Equal((false, true), (_tracker._pIsTracking, _tracker._pWasTracking));
        Frame();
        Assert.False(_tracker._pWasTracking);
        Assert.Equal(new[] { "started", "ended" }, _calls);
    }

    [Fact]
    public void FrameRelativeValuesAreTheFingersMovementNormalisedWhenAsked()
    {
        _tracker._doReturnFrameRelativeValue = true;
        _host.MovePointer(new Vector2(10, 10));
        _host.PointerDown();
        Frame();
        _host.MovePointer(new Vector2(40, 50));
        Assert.Equal(new Vector2(30, -40), Frame());
        _tracker._doNormaliseValues = true;
        _host.MovePointer(new Vector2(70, 90));
        // The finger moves by (30, -40) again, whose length is 50, so normalising gives (0.6,
        // -0.8).
        Assert.Equal(new Vector2(0.6f, -0.8f), Frame());
    }

    [Fact]
    public void ATrackerOfTheLeftHalfIgnoresAFingerOnTheRightAndFollowsAResize()
    {
        HostFlags.IsEditor = false; // fingers only, as on a device
        _tracker._pViewportTrackingRect = new Rect(0f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(0, 0, 400, 600), _tracker._pScreenTrackingRect);
        _host.MovePointer(new Vector2(600, 300));
        _host.PointerDown();
        Frame();
        Assert.False(_tracker._pIsTracking);

        // Half of 1600 is 800, so the unmoved pointer at x = 600 now lies inside the area. It is
        // lifted and pressed again so that a new touch begins there.
        _host.SetDisplay(1600, 600);
        _host.PointerUp();
        Frame();
        Assert.Equal(new Rect(0, 0, 800, 600), _tracker._pScreenTrackingRect);
        _host.PointerDown();
        Frame();
        Assert.True(_tracker._pIsTracking);
    }

    [Fact]
    public void InTheEditorTheMouseIsFollowedWhileItStaysInsideTheArea()
    {
        _tracker._pViewportTrackingRect = new Rect(0f, 0f, 0.5f, 1f);
        _host.MovePointer(new Vector2(100, 100)); // no button: the mouse, not a finger
        Frame();
        Assert.Equal((true, 0, true), (_tracker._pIsTracking, _tracker._pInputID, _tracker._isMouseDown));
        _host.MovePointer(new Vector2(200, 100));
        Assert.Equal(new Vector2(1, 0), Frame());
        // The area ends at x = 400, half of the 800 wide display.
        _host.MovePointer(new Vector2(500, 100)); // out of the area: the drag ends
        Assert.Equal(Vector2.Zero, Frame());
        Assert.False(_tracker._pIsTracking);
        Assert.Equal(new[] { "started", "ended" }, _calls);
    }

    [Fact]
    public void StoppingForgetsTheDragWithoutCallbacks()
    {
        _host.MovePointer(new Vector2(100, 100));
        _host.PointerDown();
        Frame();
        // Unlike a lifted finger, this resets the id to -1 and the position to zero at once, and
        // "ended" is not called.
        _tracker.StopTracking();
        Assert.Equal((false, -1), (_tracker._pIsTracking, _tracker._pInputID));
        Assert.Equal(Vector2.Zero, _tracker._pCurrentPos);
        Assert.Equal(new[] { "started" }, _calls);
    }
}
