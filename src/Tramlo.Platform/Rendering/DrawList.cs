using System.Numerics;

namespace Tramlo.Platform;

public enum DrawKind { FillRect, Texture, Text, Line }

/// <summary>
/// One drawing command in a draw list's pixel space (top-left origin, y down). <see cref="Clip"/>,
/// when set, is the rectangle outside which nothing of the command shows.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Rect,
    Color Color,
    Rect? Clip,
    Texture? Texture = null,
    Rect Uv = default,
    Vector4 Border = default,
    GlyphRun Run = default,
    Vector2 From = default,
    Vector2 To = default,
    float Thickness = 1f);

/// <summary>
/// Drawing commands recorded in order. The widget toolkit and the immediate-mode GUI each fill one
/// per frame; the window draws them and tests read them.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    private readonly Stack<Rect?> _clips = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The clip rectangle given to the commands recorded next.</summary>
    public Rect? Clip { get; set; }

    /// <summary>Puts a command before those recorded since <paramref name="index"/> (a background drawn once its size is known).</summary>
    public void Insert(int index, DrawCommand command) => _commands.Insert(Math.Clamp(index, 0, _commands.Count), command);

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
        Clip = null;
    }

    /// <summary>Narrows the clip to its common part with <paramref name="rect"/> until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        _clips.Push(Clip);
        Clip = Clip is { } current ? current.Intersect(rect) : rect;
    }

    public void PopClip() => Clip = _clips.Count > 0 ? _clips.Pop() : null;

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        _commands.Add(new DrawCommand(DrawKind.FillRect, rect, color, Clip));
    }

    /// <summary>Draws the part <paramref name="uv"/> (fractions of the texture, top-left origin) stretched over <paramref name="rect"/>.</summary>
    public void Texture(Rect rect, Texture? texture, Color color, Rect? uv = null, Vector4 border = default)
    {
        if (texture == null || texture.IsDestroyed || color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        _commands.Add(new DrawCommand(DrawKind.Texture, rect, color, Clip, texture, uv ?? new Rect(0f, 0f, 1f, 1f), border));
    }

    /// <summary>
    /// Draws laid-out text with its box's top-left corner at <paramref name="origin"/>, scaled by
    /// <paramref name="scale"/>; <paramref name="tint"/> multiplies each run's colour.
    /// </summary>
    public void Text(TextLayout layout, Vector2 origin, Color tint, float scale = 1f)
    {
        if (tint.A <= 0f) return;
        var lines = layout.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var runs = line.Runs;
            for (var r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                var color = run.Color * tint;
                if (color.A <= 0f || run.Text.Length == 0) continue;
                var placed = run with { X = origin.X + run.X * scale, Baseline = origin.Y + run.Baseline * scale, Size = run.Size * scale, Color = color };
                var top = origin.Y + line.Top * scale;
                var width = run.Font.MeasureWidth(run.Text, placed.Size);
                _commands.Add(new DrawCommand(DrawKind.Text, new Rect(placed.X, top, width, run.Font.LineHeight(placed.Size)), color, Clip, Run: placed));
            }
        }
    }

    public void Line(Vector2 from, Vector2 to, Color color, float thickness = 1f)
    {
        if (color.A <= 0f) return;
        _commands.Add(new DrawCommand(DrawKind.Line, Rect.FromMinMax(Math.Min(from.X, to.X), Math.Min(from.Y, to.Y), Math.Max(from.X, to.X), Math.Max(from.Y, to.Y)), color, Clip, From: from, To: to, Thickness: thickness));
    }

    /// <summary>The text commands whose rectangle holds <paramref name="point"/> (tests).</summary>
    public IEnumerable<DrawCommand> TextAt(Vector2 point) => _commands.Where(c => c.Kind == DrawKind.Text && c.Rect.Contains(point));
}
