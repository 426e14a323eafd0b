using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Samples;
using Tramlo.Tests.Desktop;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Samples;

/// <summary>The screen sample: its two screens, every transition kind, and the flow moving between them.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ScreenSampleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_sample_cycles_between_its_screens_on_the_poll()
    {
        Assert.True(Scenes.Load("ScreenSample"));
        Assert.True(_host.StepUntil(() => Facades<FlowFacade>.Instance?.CurrentLocation == "First", 20));
        var manager = Facades<ScreenFacade>.Instance!;
        var first = Assert.IsType<ScreenSample>(manager.GetScreen("ScreenSample"));
        var next = Assert.IsType<ScreenSampleNext>(manager.GetScreen("ScreenSampleNext"));
        Assert.Equal(new[] { "ScreenSample" }, manager.getNamesOfCurrentlyActiveScreens());

        // The show (3 s), the hold (2 s), and up to a second until the poll sees it.
        Assert.True(_host.StepUntil(() => next._pIsVisible, 60 * 8));
        Assert.Equal("Second", Facades<FlowFacade>.Instance!.CurrentLocation);
        Assert.True(_host.StepUntil(() => !first.SceneObject.ActiveSelf, 60));
        Assert.True(_host.StepUntil(() => first._pIsVisible, 60 * 6));
        Assert.Equal("First", Facades<FlowFacade>.Instance!.CurrentLocation);
    }

    [Fact]
    public void Every_link_of_the_sample_s_flow_leads_somewhere()
    {
        var document = Extensions.LoadJson(File.ReadAllText(Path.Combine(AppFolders.Content, "flow", "screenSample.json")))!;

        Assert.Empty(Tramlo.Tests.Flow.FlowDocumentCheck.Problems(document, _ => null));
    }

    [Fact]
    public void The_first_screen_shows_every_transition_kind()
    {
        var template = Templates.Load("screens/ScreenSample")!;
        var sets = template.GetComponentsInChildren<ScreenObjectTransitionWidget>(includeInactive: true).SelectMany(w => w.propertySets).ToList();

        Assert.Contains(sets, s => s.adjustsColorIn && s.adjustsColorOut);
        Assert.Contains(sets, s => s.adjustsPositionIn && s.adjustsPositionOut);
        Assert.Contains(sets, s => s.adjustsScaleIn && s.adjustsScaleOut);
        Assert.Contains(sets, s => s.offScreenLocalTransformEnd != null);
        Assert.Contains(sets, s => s.colorInDelay > 0 || s.positionInDelay > 0 || s.scaleInDelay > 0);
        Assert.Contains(sets, s => s.onPositionEasing == Easing.EaseType.EaseOutBack || s.onScaleEasing == Easing.EaseType.EaseOutBack);
        Assert.NotNull(template.GetComponentInChildren<LoadingPips>(includeInactive: true));
    }

    [WindowFact]
    public void In_the_middle_of_the_backdrop_s_fade_the_window_shows_the_blend_of_its_two_colours()
    {
        // The backdrop fades from (0.6, 0.1, 0.1) to (0.1, 0.6, 0.5) over 3 s of real time; after
        // 60 frames (about 1 s at the window's 60 frames a second, more on a busy machine) it is part
        // of the way there, on the straight line between them.
        var image = DesktopProgram.Screenshot("ScreenSample", 60);

        var (r, g, b, _) = image[4, 630];
        var t = (g - 0.1f * 255f) / (0.5f * 255f);
        Assert.True(t is > 0.1f and < 0.9f, $"the backdrop is ({r}, {g}, {b}), not between its colours");
        Assert.InRange(r, 0.6f * 255f - 0.5f * 255f * t - 10f, 0.6f * 255f - 0.5f * 255f * t + 10f);
        Assert.InRange(b, 0.1f * 255f + 0.4f * 255f * t - 10f, 0.1f * 255f + 0.4f * 255f * t + 10f);
    }
}
