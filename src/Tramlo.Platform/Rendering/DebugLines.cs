using System.Numerics;

namespace Tramlo.Platform;

/// <summary>One line in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// The host's debug lines and guide lines: per-frame buffers in world space that the window draws
/// over the frame (editor only) and tests read. A frame's first line empties what the frame before
/// left. Both show only in the editor, so outside it nothing is recorded.
/// </summary>
public static class DebugLines
{
    private static readonly List<DebugLine> _lines = new();
    private static readonly List<DebugLine> _guides = new();
    private static int _frame = -1;

    static DebugLines() => ProcessState.RegisterReset(Reset);

    /// <summary>The debug lines of the current (or last drawing) frame.</summary>
    public static IReadOnlyList<DebugLine> Lines => _lines;

    /// <summary>The guide lines of the current (or last drawing) frame.</summary>
    public static IReadOnlyList<DebugLine> Guides => _guides;

    /// <summary>The runtime frame the buffers belong to.</summary>
    public static int Frame => _frame;

    /// <summary>The colour of the next guide lines.</summary>
    public static Color GuideColor { get; set; } = Color.White;

    public static void Draw(Vector3 from, Vector3 to, Color color)
    {
        if (!HostFlags.IsEditor) return;
        Roll();
        _lines.Add(new DebugLine(from, to, color));
    }

    public static void DrawGuide(Vector3 from, Vector3 to)
    {
        if (!HostFlags.IsEditor) return;
        Roll();
        _guides.Add(new DebugLine(from, to, GuideColor));
    }

    private static void Roll()
    {
        if (_frame == Clock.FrameCount) return;
        BeginFrame();
        _frame = Clock.FrameCount;
    }

    /// <summary>Empties both buffers.</summary>
    public static void BeginFrame()
    {
        _lines.Clear();
        _guides.Clear();
    }

    public static void Reset()
    {
        BeginFrame();
        _frame = -1;
        GuideColor = Color.White;
    }
}
