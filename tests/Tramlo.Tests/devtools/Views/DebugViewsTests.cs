/*
 * Tests the on-screen debug views: the frame rate chart, the timed debug texts and the scene
 * hierarchy viewer. Each test steps the HeadlessHost for a number of frames of known length, then
 * checks the view's own state or the draw commands left in Gui.Commands by the last frame. No
 * pixels are compared; a view counts as drawn when its rectangles and texts are among those
 * commands.
 */
using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DevTools.Views;

[Collection(StaticsCollection.Name)]
public sealed class DebugViewsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// A fixed display size keeps layout and pointer positions the same from run to run.
    /// </summary>
    public DebugViewsTests() => _host.SetDisplay(1024, 768);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void At_a_steady_thirty_frames_each_bar_is_half_the_full_rate()
    {
        var monitor = FrameRateMonitor.Instance;
        _host.Step(30 * 5, 1f / 30f);

        // Five seconds give four bars, because a bar is made only once its second has been passed
        // and the fifth is just being reached.
        Assert.Equal(4, monitor._barChart.Count);
        // A bar is made in the frame that passes its second and counts that frame too: 30 or 31 frames.
        Assert.All(monitor._barChart, b => Assert.InRange(b.decimalHeight, 30f / 60f, 31f / 60f));
        Assert.InRange(monitor.CurrentFrameRate, 30, 31);
        // Half of the full rate is coloured yellow; only the green channel is compared, to one
        // decimal.
        Assert.Equal(Color.Yellow.G, monitor._barChart[^1].barColour.G, 1);
    }

    [Fact]
    public void At_the_full_rate_the_bars_are_full_and_green()
    {
        var monitor = FrameRateMonitor.Instance;
        _host.Step(60 * 3, 1f / 60f);
        Assert.All(monitor._barChart, b => Assert.Equal((1f, Color.Green), (b.decimalHeight, b.barColour)));
        Assert.Equal(60, monitor.CurrentFrameRate);
    }

    [Fact]
    public void The_chart_keeps_fifteen_bars_dropping_the_oldest()
    {
        var monitor = FrameRateMonitor.Instance;
        // Ten seconds at 60, then ten at 15 frames per second.
        _host.Step(600, 1f / 60f);
        _host.Step(150, 1f / 15f);

        Assert.Equal(15, monitor._barChart.Count);
        // Twenty seconds make more than fifteen bars, so those of about the first five seconds are
        // gone. The oldest one left is still from the stretch at 60, the newest from the one at
        // 15, about 15 / 60 = 0.25 high.
        Assert.True(monitor._barChart[0].creationTime > 5f);
        Assert.InRange(monitor._barChart[^1].decimalHeight, 15f / 60f, 16f / 60f);
        Assert.Equal(1f, monitor._barChart[0].decimalHeight);
        Assert.True(monitor._barChart.Zip(monitor._barChart.Skip(1)).All(p => p.First.creationTime < p.Second.creationTime));
    }

    [Fact]
    public void A_target_rate_lowers_the_full_rate_and_the_legend_reads_it()
    {
        // The target is set before the monitor is first asked for, so that the monitor comes up
        // with it. MAX_FPS then reads 30 in spite of its constant-like name.
        Display.TargetFrameRate = 30;
        var monitor = FrameRateMonitor.Instance;
        Assert.Equal(30f, FrameRateMonitor.MAX_FPS);
        Assert.Equal(9, monitor._maxLegendStyle!.FontSize);

        _host.Step(90, 1f / 30f);

        var texts = Gui.Commands.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Run.Text).ToArray();
        // The legend marks the full rate, its half and zero.
        Assert.Contains("30", texts);
        Assert.Contains("15", texts);
        Assert.Contains("0", texts);
    }

    [Fact]
    public void A_second_monitor_destroys_its_own_object()
    {
        var first = FrameRateMonitor.Instance;
        var second = new SceneObject("another").AddComponent<FrameRateMonitor>();
        // The duplicate is removed during a step, not inside AddComponent, so its fate can be
        // checked only after this one.
        _host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, FrameRateMonitor.Instance);
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
    }

    [Fact]
    public void The_chart_draws_a_bar_per_second_from_the_bottom_with_a_gap()
    {
        var monitor = FrameRateMonitor.Instance;
        _host.Step(60 * 3, 1f / 60f);
        var chart = monitor._barChartPosition;
        var textures = Gui.Commands.Commands.Where(c => c.Kind == DrawKind.Texture).ToArray();
        // The background, two bars and the average line.
        Assert.Equal(4, textures.Length);
        Assert.Equal(chart, textures[0].Rect);
        // The second bar starts one bar width after the legend. It is drawn one unit narrower than
        // its slot, which makes the gap, and at the full rate it is as high as the chart.
        Assert.Equal(new Rect(chart.X + monitor._pLegendWidth + monitor._pBarWidth, chart.Y, monitor._pBarWidth - 1f, chart.Height), textures[2].Rect);
        Assert.Equal(1f, textures[3].Rect.Height);
    }

    [Fact]
    public void A_debug_text_is_kept_once_per_id_and_counts_down_on_the_game_clock()
    {
        var manager = new SceneObject("texts").AddComponent<GUIDebugManager>();
        _host.Step();
        Assert.Same(manager, GUIDebugManager.Instance);

        manager.AddElement(1, "first", 5f);
        _host.Step(30);
        // Adding a known id replaces the text and restarts its time, so 5 s are left and not 4.5.
        // No second element is made.
        manager.AddElement(1, "second", 5f);
        manager.AddElement(2, "other", 1f);
        var element = Assert.Single(manager.m_ContentList, e => e.m_iID == 1);
        Assert.Equal(("second", 5f), (element.m_sContent, element.m_fTime));

        // With the time scale at 0 the frames go on but the game clock stands still, so even the 1
        // s text outlives 120 of them.
        Clock.TimeScale = 0f;
        _host.Step(120);
        Assert.Equal(2, manager.m_ContentList.Count);
        Clock.TimeScale = 1f;
        // At 60 frames a second, 61 frames end the 1 s text and leave the 5 s one; with the next
        // 240 that makes 301, just past its 300.
        _host.Step(61);
        Assert.Equal(new[] { 1 }, manager.m_ContentList.Select(e => e.m_iID));
        _host.Step(4 * 60);
        Assert.Empty(manager.m_ContentList);

        using var log = new LogCapture();
        manager.RemoveElement(7);
        Assert.True(log.Contains("Trying to remove a debug element that doesn't exist"));
    }

    [Fact]
    public void The_hierarchy_viewer_is_made_on_demand_and_lists_roots_by_name()
    {
        new SceneObject("beta");
        new SceneObject("Alpha");
        DebugHierarchyViewer.IsEnabled = true;
        Assert.True(DebugHierarchyViewer.IsEnabled);
        var viewer = SceneObject.FindObjectOfType<DebugHierarchyViewer>()!;
        Assert.True(viewer.SceneObject.IsKeptAcrossLoads);
        // The viewer holds its roots through weak references, so a target may be gone and has to
        // be asked for. Its own object is a root too and shows up in the list.
        var names = viewer._pRootObjects.Select(w => w.TryGetTarget(out var o) ? o.Name : "").ToArray();
        Assert.Equal(new[] { "Alpha", "beta", "hierarchy_viewer" }, names);

        _host.Step();
        Assert.Contains(Gui.Commands.Commands, c => c.Kind == DrawKind.Text && c.Run.Text == "Refresh");
        // The suffix marks an object that is not expanded.
        Assert.Contains(Gui.Commands.Commands, c => c.Kind == DrawKind.Text && c.Run.Text == "Alpha [...]");

        DebugHierarchyViewer.IsEnabled = false;
        _host.Step();
        Assert.NotEqual(Clock.FrameCount, Gui.CommandFrame); // nothing drew in the GUI pass
    }

    [Fact]
    public void An_expanded_object_under_an_inactive_parent_shows_a_slash_and_its_components()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent);
        child.AddComponent<FPSCounter>();
        child.RuntimeFlags |= DebugHierarchyViewer.EXPANDED_FLAG;
        parent.RuntimeFlags |= DebugHierarchyViewer.EXPANDED_FLAG;
        parent.SetActive(false);
        // The slash means active itself but switched off by a parent. The parent was switched off
        // directly, so its own text is empty.
        Assert.Equal("/", DebugHierarchyViewer.ObjectToggleText(child));
        Assert.Equal("", DebugHierarchyViewer.ObjectToggleText(parent));
        Assert.Equal("/", DebugHierarchyViewer.ComponentToggleText(child.GetComponent<FPSCounter>()!));

        parent.SetActive(true);
        DebugHierarchyViewer.SetEnabled(true);
        _host.Step();
        var texts = Gui.Commands.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Run.Text).ToList();
        // An expanded object is listed without the "[...]" suffix, and its children and components
        // follow.
        Assert.Contains("Parent", texts);
        Assert.Contains("Child", texts);
        Assert.Contains("FPSCounter", texts);
    }

    [Fact]
    public void Pressing_a_name_expands_the_object()
    {
        new SceneObject("Solo");
        DebugHierarchyViewer.SetEnabled(true);
        _host.Step(3); // automatic layout settles on the sizes of the frames before
        var cmd = Gui.Commands.Commands.First(c => c.Kind == DrawKind.Text && c.Run.Text == "Solo [...]");
        var name = cmd.Rect.Center;
        // Draw rectangles count y from the top, the pointer from the bottom, so y is flipped: on
        // the 768 high display, 100 becomes 668.
        _host.Click(new Vector2(name.X, Display.Height - name.Y));
        var solo = SceneObject.Find("Solo")!;
        // RuntimeFlags can carry other bits, so only the expanded one is compared.
        Assert.Equal(DebugHierarchyViewer.EXPANDED_FLAG, solo.RuntimeFlags & DebugHierarchyViewer.EXPANDED_FLAG);
    }
}
