/*
 * Tests the section profiler on a clock moved by hand, then the static CollisionProfiler entry
 * points that forward to a profiler component in the scene. Reset opens a root section,
 * BeginSection and EndSection nest others beneath it, and FinalizeFrame closes the root; Dump
 * writes the tree as indented text. The later tests step a HeadlessHost, which runs the component
 * through its frame and lets it draw.
 */
using Tramlo.DevTools;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DevTools.Profiling;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters here because the
/// captured log, the GUI commands and the registered collision profiler are shared statics.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class DebugProfilerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private double _now = 100.0;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The lambda reads _now at each call, so Wait moves the time of a profiler already made.
    /// </summary>
    private DebugProfiler Make(int sections = 16) => new(sections, () => _now);

    private void Wait(double milliseconds) => _now += milliseconds / 1000.0;

    [Fact]
    public void A_root_and_a_child_report_their_last_durations_in_milliseconds()
    {
        var p = Make();
        p.Reset();
        Wait(1.0);
        p.BeginSection("on_end");
        Wait(0.5);
        p.EndSection(false);
        Wait(10.8456);
        // The root has run for 1.0 + 0.5 + 10.8456 = 12.3456 ms, printed as 12.35. Finalizing also
        // closes it, which leaves no current section.
        p.FinalizeFrame();

        Assert.Equal("root:12.35ms\n\ton_end:0.50ms\n", p.Dump());
        Assert.Null(p._pCurrentSection);
    }

    [Fact]
    public void A_label_begun_twice_under_one_parent_is_one_section_whose_runs_add_up()
    {
        var p = Make();
        p.Reset();
        for (var i = 0; i < 2; i++)
        {
            p.BeginSection("on_begin");
            Wait(2.0);
            p.EndSection(false);
        }
        p.FinalizeFrame();

        // The second begin finds the child by its label and reuses it, so there is no sibling. Its
        // last run is 2 ms and its sum 4 ms; IsShowAccumulated picks which of them Dump prints.
        var child = p._pRootSection!._firstChild!;
        Assert.Null(child._nextSibling);
        Assert.Equal(2, child._numIters);
        Assert.Contains("\ton_begin:2.00ms\n", p.Dump());
        p.IsShowAccumulated = true;
        Assert.Contains("\ton_begin:4.00ms\n", p.Dump());
        Assert.Equal("root/on_begin", child._fullLabel);
    }

    [Fact]
    public void Counters_describe_the_last_run_and_are_listed_in_the_order_first_set()
    {
        var p = Make();
        p.Reset();
        p.BeginSection("static_collision");
        for (var i = 0; i < 3; i++) p.Increment("num_generic_tests");
        p.SetInt("num_static_pairs", 5);
        // Setting a counter again replaces its value but keeps its place in the list, hence 6 and
        // not 11 in the dump.
        p.SetInt("num_static_pairs", 6);
        p.EndSection(false);

        Assert.Equal("root:0.00ms\n\tstatic_collision:0.00ms\n\t\tnum_generic_tests:3\n\t\tnum_static_pairs:6\n", p.Dump());

        // Beginning the section again clears its counters, so they never add up over runs the way
        // durations do.
        p.BeginSection("static_collision");
        Assert.Null(p._pCurrentSection!.GetInt("num_generic_tests"));
    }

    [Fact]
    public void Nested_sections_form_a_tree_under_the_section_open_when_they_begin()
    {
        var p = Make();
        p.Reset();
        p.BeginSection("collision_world_update");
        p.BeginSection("collision_detection");
        p.BeginSection("on_begin");
        p.EndSection(false);
        p.BeginSection("static_collision");
        p.EndSection(false);
        p.EndSection(false);
        p.BeginSection("static_tree_refresh");
        p.EndSection(false);
        p.EndSection(false);
        p.FinalizeFrame();

        // Cutting each line at the colon leaves the tabs and the label, so depth and order are
        // compared without the times.
        var lines = p.Dump().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..l.IndexOf(':')]);
        Assert.Equal(new[] { "root", "\tcollision_world_update", "\t\tcollision_detection", "\t\t\ton_begin", "\t\t\tstatic_collision", "\t\tstatic_tree_refresh" }, lines);
    }

    [Fact]
    public void A_spent_pool_counts_a_new_section_and_everything_in_it_into_the_section_around_it()
    {
        // The root takes one of the two sections and on_begin the other, so "third" and
        // "inside_third" get none.
        var p = Make(2);
        p.Reset();
        p.BeginSection("on_begin");
        p.BeginSection("third");
        p.BeginSection("inside_third");
        Assert.Equal("on_begin", p._pCurrentSection!._label);
        // These two ends belong to the begins that got no section. They have to be matched against
        // those, or they would close on_begin and then the root.
        p.EndSection(false);
        p.EndSection(false);
        Assert.Equal("on_begin", p._pCurrentSection!._label);
        p.EndSection(false);
        Assert.Equal("root", p._pCurrentSection!._label);
        // A label that already has its section under this parent needs nothing from the pool, so
        // it still works when the pool is spent.
        p.BeginSection("on_begin");
        Assert.Equal("on_begin", p._pCurrentSection!._label);
    }

    [Fact]
    public void A_frame_that_leaves_a_section_open_warns_at_its_end()
    {
        var p = Make();
        p.Reset();
        p.BeginSection("open");
        using var log = new LogCapture();
        p.FinalizeFrame();
        Assert.Equal(new[] { DebugProfiler.FINALIZE_ERROR }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Without_an_open_section_ends_and_counters_do_nothing()
    {
        var p = Make();
        // Without a Reset there is no root and no current section, so each call must return early
        // instead of reaching for one.
        p.EndSection(false);
        p.SetInt("x", 1);
        p.Increment("x");
        p.FinalizeFrame();
        Assert.Equal("", p.Dump());
    }

    [Fact]
    public void A_dump_to_the_console_writes_one_line_per_entry()
    {
        var p = Make();
        p.Reset();
        p.BeginSection("on_end");
        p.Increment("n");
        using var log = new LogCapture();
        // Passing true writes the section that ends, not the whole tree: its own line has no
        // indent and its counter has one tab.
        p.EndSection(true);
        Assert.Equal(new[] { "on_end:0.00ms", "\tn:1" }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void The_collision_profiler_entry_points_do_nothing_without_a_profiler()
    {
        CollisionProfiler.BeginSection("on_begin");
        CollisionProfiler.Increment("num_generic_tests");
        CollisionProfiler.EndSection(false);
        // The setter has no instance to store the value in, so it is lost and the getter still
        // reads false. None of these calls may create a profiler on the side.
        CollisionProfiler.IsShowAccumulated = true;
        Assert.False(CollisionProfiler.IsShowAccumulated);
        Assert.False(CollisionProfiler.IsEnabled);
        Assert.Equal("", CollisionProfiler.Dump());
        Assert.Empty(SceneObject.FindObjectsOfType<CollisionProfiler>());
    }

    [Fact]
    public void Enabling_makes_a_profiler_that_stays_enabled_and_reports_each_frame_in_its_box()
    {
        CollisionProfiler.IsEnabled = true;
        Assert.True(CollisionProfiler.IsEnabled);
        _host.Step();
        Assert.True(CollisionProfiler.IsEnabled);

        CollisionProfiler.BeginSection("collision_world_update");
        CollisionProfiler.SetInt("num_static_pairs", 4);
        CollisionProfiler.EndSection(false);
        Assert.Contains("\tcollision_world_update:", CollisionProfiler.Dump());
        // This step ends the frame, draws its tree and opens a new root, so the section has to be
        // begun and read before it.
        _host.Step();

        var box = Assert.Single(Gui.Commands.Commands, c => c.Kind == DrawKind.FillRect);
        // The box keeps a margin of 64 on each side of the screen.
        Assert.Equal(Rect.FromMinMax(64f, 64f, UiCanvas.ScreenSize.X - 64f, UiCanvas.ScreenSize.Y - 64f), box.Rect);
        Assert.Contains(Gui.Commands.Commands, c => c.Kind == DrawKind.Text && c.Run.Text.Contains("num_static_pairs:4"));
        // The frame's tree was drawn and a fresh one begun.
        Assert.Equal("root", CollisionProfiler.Dump().TrimEnd('\n').Split(':')[0]);

        CollisionProfiler.IsEnabled = false;
        CollisionProfiler.BeginSection("ignored");
        Assert.DoesNotContain("ignored", CollisionProfiler.Dump());
    }

    [Fact]
    public void Only_the_first_enabled_collision_profiler_is_registered()
    {
        var first = new SceneObject("a").AddComponent<CollisionProfiler>();
        var second = new SceneObject("b").AddComponent<CollisionProfiler>();
        // Only the second asks to start enabled. IsEnabled staying false after the step shows that
        // the first is the one registered.
        second._isStartEnabled = true;
        _host.Step();
        Assert.False(CollisionProfiler.IsEnabled);
        first.Enabled = false;
        Assert.False(CollisionProfiler.IsEnabled);
        // Disabling the first frees the place but does not hand it on; the second registers only
        // when it is enabled again.
        second.Enabled = false;
        second.Enabled = true;
        Assert.True(CollisionProfiler.IsEnabled);
    }
}
