/*
 * Tests the viewer that shows build details after enough taps in one area of the screen, at a flow
 * location where it is allowed. Setup loads the build text into the static TolvekBuildInfo, then
 * creates the flow and the viewer. Tap clicks and steps the host, so the viewer gets a frame to
 * notice each one.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class BuildInfoViewerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private (BuildInfoViewer viewer, FlowFacade flow) Setup(int clicksRequired)
    {
        TolvekBuildInfo.Initialize("BUILD_DATE=2026-12-01 10:00:00\nBUILD_ID=abc123\nPLATFORM=Linux");
        var flow = new SceneObject("FlowFacade").AddComponent<FlowFacade>();
        // The flow needs a frame before its current location is read as the valid one. The click
        // area is given in fractions of the screen, so 0.25 lies inside it and 0.75 outside.
        _host.Step();
        var viewer = new SceneObject("BuildInfoViewer").AddComponent<BuildInfoViewer>();
        viewer._validFlowLocationsToShow = new[] { flow.CurrentLocation! };
        viewer._decimalScreenRectToClickIn = new Rect(0f, 0f, 0.5f, 0.5f);
        viewer._numClicksRequired = clicksRequired;
        _host.Step();
        return (viewer, flow);
    }

    private void Tap(Vector2 at)
    {
        _host.Click(at);
        _host.Step();
    }

    [Fact]
    public void EnoughTapsInTheAreaShowTheChosenLinesAtAValidLocation()
    {
        var (viewer, _) = Setup(3);
        var inside = UiCanvas.ScreenSize * 0.25f;
        Tap(inside);
        // A tap outside neither counts nor resets the count: after this and the next tap the total
        // is two, and the fourth tap is the third that counts.
        Tap(UiCanvas.ScreenSize * 0.75f);
        Tap(inside);
        Assert.False(viewer._pIsShowing);
        Tap(inside);
        Assert.True(viewer._pIsShowing);
        Assert.Equal("DATE: 2026-12-01 10:00:00\r\nBUILD NUMBER: 0\r\nBUILD ID: abc123\r\nPLATFORM: Linux\r\n", viewer._textToShow);
    }

    [Fact]
    public void AHeldFingerCountsOnceAndLeavingTheLocationResetsTheCount()
    {
        var (viewer, flow) = Setup(2);
        var inside = UiCanvas.ScreenSize * 0.25f;
        _host.MovePointer(inside);
        _host.PointerDown();
        // Ten frames with the finger down count as one tap of the two required.
        _host.Step(10);
        _host.PointerUp();
        _host.Step(2);
        Assert.False(viewer._pIsShowing);
        Tap(inside);
        Assert.True(viewer._pIsShowing);

        // Leaving hides the viewer and clears the count, so after the return a single tap is again
        // one of two.
        flow.CurrentLocation = "Elsewhere";
        _host.Step();
        Assert.False(viewer._pIsShowing);
        flow.CurrentLocation = viewer._validFlowLocationsToShow[0];
        Tap(inside);
        Assert.False(viewer._pIsShowing);
    }

    [Fact]
    public void WithNoTapsRequiredAnyTapAnywhereShowsIt()
    {
        // With zero required the area no longer matters, as 0.9 lies outside it, but one tap is
        // still needed.
        var (viewer, _) = Setup(0);
        Assert.False(viewer._pIsShowing);
        Tap(UiCanvas.ScreenSize * 0.9f);
        Assert.True(viewer._pIsShowing);
    }

    [Fact]
    public void WidthAndHeightDefaultToTheScreen()
    {
        _host.SetDisplay(800, 600);
        // "tall" is not a number, so the height falls back to the screen's 600. It stays at 600
        // after the display changes, so the fallback is not read afresh each time.
        TolvekBuildInfo.Initialize("WIDTH=640\nHEIGHT=tall");
        Assert.Equal(640, TolvekBuildInfo._pWidth);
        Assert.Equal(600, TolvekBuildInfo._pHeight);
        _host.SetDisplay(1024, 768);
        Assert.Equal(600, TolvekBuildInfo._pHeight);
    }
}
