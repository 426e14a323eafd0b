/*
 * Builds a scroll view holding a grid of 60 two-label cards, then measures what running one frame
 * over it costs. Setup makes the host and the whole tree once, and each call of Frame advances
 * that same tree by a sixtieth of a second until Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tramlo.Platform;

/// <summary>
/// One headless frame of a list screen: 60 cards, each a sprite-like background, a title label and
/// a status label, in a scroll view. It measures the widget pass (input, anchors, layout, draw list).
/// </summary>
[MemoryDiagnoser]
public class WidgetFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var view = new SceneObject("Scroll").AddComponent<UiScrollView>();
        view.Width = 700;
        view.Height = 900;
        var content = new SceneObject("Content");
        content.SetParent(view.SceneObject, keepWorld: false);
        var grid = content.AddComponent<UiGrid>();
        grid._cellWidth = 220f;
        grid._cellHeight = 300f;
        // Three cells of 220 take 660 of the view's 700 width, and 60 cards make 20 lines of 300,
        // so the content is 6000 high against a view of 900.
        grid._maxPerLine = 3;
        for (var i = 0; i < 60; i++)
        {
            var card = new SceneObject("Card " + i);
            card.SetParent(content, keepWorld: false);
            var background = card.AddComponent<UiSolid>();
            background.Width = 200;
            background.Height = 280;
            card.AddComponent<UiDragScrollView>();
            foreach (var (name, text, y) in new[] { ("Title", "Activity " + i, 80f), ("Status", "Not attempted", -80f) })
            {
                var child = new SceneObject(name);
                child.SetParent(card, keepWorld: false);
                child.Transform.LocalPosition = new Vector3(0f, y, 0f);
                var label = child.AddComponent<UiLabel>();
                label.Text = text;
                label.Width = 190;
                label.Height = 60;
                label.Depth = 1;
            }
        }
        // Runs after the loop, when all 60 cards are children the grid can place.
        grid.Reposition();
        // Stepping here keeps first-frame work out of the measured frames.
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => Tramlo.Platform.Runtime.RunFrame(1f / 60f);
}
