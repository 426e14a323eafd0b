/*
 * Checks the path sample at three levels: the shipped scene's track, follower and screen marker; a
 * spline mover built by hand; and the pixels of real window screenshots. The first two step the
 * headless host by known times and compare positions with values worked out from the path or the
 * control points. The last compares a plain run with an editor run, so the guides show up as a
 * difference between the two.
 */
using System.Numerics;
using Tramlo.Game.Paths;
using Tramlo.Platform;
using Tramlo.Samples;
using Tramlo.Tests.Desktop;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Samples;

[Collection(StaticsCollection.Name)]
public sealed class PathSampleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance with a tolerance, since positions come out of float arithmetic; the
    /// message carries both points, which a bare Assert.True would not show.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    [Fact]
    public void TheShippedSampleLaysAClosedTrackAndMovesBothMarkers()
    {
        _host.SetDisplay(720, 1280);
        Assert.True(Scenes.Load("PathSample"));
        _host.Step(2);

        var path = SceneObject.FindObjectOfType<GeneratedPath>()!;
        Assert.Equal(6, path._pNumBlocks);
        // Six pieces, each joined to the one before, come back round to where the first begins.
        Near(path.GetBlockByIndex(0)!._startWaypoint!.CurrentPosition, path.GetBlockByIndex(5)!._endWaypoint!.CurrentPosition, 1e-3f);

        var follower = SceneObject.FindObjectOfType<PathFollower>()!;
        var mover = SceneObject.FindObjectOfType<PathSampleMover>()!;
        // Local copies of where the follower stands before the 30 steps. IncDist then advances
        // them by reference over the same 0.6 s, into a later block if need be, giving a
        // prediction independent of the follower.
        int index = follower._blockIndex;
        float progress = follower._blockProgress;
        _host.Step(30, 0.02f);
        // 0.6 s at its speed further along the track, and standing on it there.
        path.IncDist(ref progress, ref index, mover.speed * 0.6f);
        Assert.Equal(index, follower._blockIndex);
        Assert.Equal(progress, follower._blockProgress, 3);
        Near(path.GetPos(index, progress), follower.Transform.Position, 1e-3f);

        var spline = SceneObject.FindObjectOfType<SplineSampleMover>()!;
        var marker = SceneObject.Find("FollowerMarker")!.Transform.Position;
        // Viewport coordinates run from 0 to 1 while the marker is placed from the canvas centre,
        // hence the 0.5 taken off. A viewport X of 0.75 puts the marker a quarter of the canvas
        // width to the right.
        var expected = Camera.Main!.WorldToViewportPoint(follower.Transform.Position);
        Assert.Equal((expected.X - 0.5f) * UiCanvas.Size.X, marker.X, 2);
        Assert.Equal((expected.Y - 0.5f) * UiCanvas.Size.Y, marker.Y, 2);

        // In the editor the guides are drawn: the curve in its colour, the spline and the border.
        var curveColour = path.GetBlockByIndex(0)!._pBezierCurve!.lineColour;
        Assert.Contains(DebugLines.Guides, g => g.Color == curveColour);
        Assert.Contains(DebugLines.Guides, g => g.Color == spline.guideColour);
        Assert.Contains(DebugLines.Guides, g => g.Color == LinePath.GUIDE_COLOUR.WithAlpha(LinePath.GUIDE_UNSELECTED_ALPHA));
    }

    [Fact]
    public void TheSplineMoverGoesRoundItsPointsOncePerPeriod()
    {
        var obj = new SceneObject("mover");
        // Kept inactive until points, banking and period are set, so the mover starts with all of
        // them; the check right after activation expects it on the first point already.
        obj.SetActive(false);
        var mover = obj.AddComponent<SplineSampleMover>();
        mover.points = new[] { new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 4f), new Vector3(0f, 0f, 8f), new Vector3(-4f, 0f, 4f) };
        mover.banking = new[] { 0f, 0f, 0f, 0f };
        mover.period = 4f;
        obj.SetActive(true);

        Near(mover.points[0], obj.Transform.Position, 1e-5f);
        for (int quarter = 1; quarter <= 4; quarter++)
        {
            // Four points in a period of 4 s make one point per second. The remainder in the check
            // brings quarter 4 back to point 0, which closes the loop.
            _host.Step(50, 0.02f); // one second: a quarter of the way round
            Near(mover.points[quarter % 4], obj.Transform.Position, 1e-2f);
        }
    }

    [WindowFact]
    public void TheSampleShowsTheMarkersAndInTheEditorTheGuides()
    {
        // Both shots use the same frame count, so they differ by the editor switch and not by how
        // far the sample was asked to run.
        var plain = DesktopProgram.Screenshot("PathSample", 20);
        var editor = DesktopProgram.Screenshot("PathSample", 20, null, "--editor");

        // Counts the pixels whose red, green and blue satisfy the test; alpha is ignored.
        int Count(PngImage image, Func<byte, byte, byte, bool> match)
        {
            int n = 0;
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var (r, g, b, _) = image[x, y];
                    if (match(r, g, b)) n++;
                }
            return n;
        }
        static bool Orange(byte r, byte g, byte b) => r > 230 && g is > 110 and < 170 && b < 60;
        // Orange stops below green 170 and yellow starts above 190, so no pixel counts as both.
        static bool Yellow(byte r, byte g, byte b) => r > 200 && g > 190 && b < 60;

        Assert.True(Count(plain, Orange) > 100, "the follower's marker shows");
        Assert.True(Count(editor, Orange) > 100, "the follower's marker shows in the editor too");
        // The curve guides are yellow lines; the title's gold is not that yellow.
        Assert.True(Count(editor, Yellow) > Count(plain, Yellow) + 300, "the editor adds the curve guides");
    }
}
