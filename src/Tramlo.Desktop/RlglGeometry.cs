using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tramlo.Platform;
using PColor = Tramlo.Platform.Color;
using Shader = Tramlo.Platform.Shader;
using Material = Tramlo.Platform.Material;

namespace Tramlo.Desktop;

/// <summary>
/// The window's immediate geometry: what the system draws in a frame (debug quads and sectors in
/// world space) is kept and drawn through rlgl with the frame's debug lines, seen from the same
/// camera. The system's frame runs before the window begins drawing, so nothing can be drawn at
/// the moment it is asked for.
/// </summary>
internal sealed class RlglGeometry : IImmediateGeometry
{
    public const string DEBUG_DRAW_SHADER = "DebugDrawShader";

    private readonly record struct RunRecord(EGeometryMode Mode, PColor Color, int First, int Count);

    private readonly Shader _debugDrawShader = new(DEBUG_DRAW_SHADER);
    private readonly List<RunRecord> _runs = new();
    private readonly List<Vector3> _vertices = new();
    private PColor _colour = PColor.White;
    private EGeometryMode _mode;
    private int _first = -1;
    private int _frame = -1;

    /// <summary>The installed adapter, drawn by the renderer; none until <see cref="Install"/>.</summary>
    [field: OutlivesReset("the window's renderer, installed once for the run")]
    public static RlglGeometry? Installed { get; private set; }

    /// <summary>Makes the adapter for the host's backends and reports the window's graphics properties (once the window is open).</summary>
    public static RlglGeometry Create()
    {
        Installed = new RlglGeometry();
        SystemInfo.Current = GraphicsProperties(SystemInfo.FromProcess());
        return Installed;
    }

    /// <summary>The only shader of this renderer is rlgl's default one, which colours by vertex: it serves the debug drawing.</summary>
    public Shader? FindShader(string name) => name == DEBUG_DRAW_SHADER ? _debugDrawShader : null;

    // The geometry comes in world space and no matrix is changed between a push and its pop.
    public void PushMatrix() { }
    public void PopMatrix() { }

    public void SetPass(Material material, int pass) => _colour = material.Color;

    public void Begin(EGeometryMode mode)
    {
        Roll();
        _mode = mode;
        _first = _vertices.Count;
    }

    public void Vertex(Vector3 position)
    {
        if (_first >= 0) _vertices.Add(position);
    }

    public void End()
    {
        if (_first < 0) return;
        _runs.Add(new RunRecord(_mode, _colour, _first, _vertices.Count - _first));
        _first = -1;
    }

    /// <summary>Whether this frame has drawn any geometry.</summary>
    public bool HasGeometry => _frame == Clock.FrameCount && _runs.Count > 0;

    /// <summary>Draws this frame's geometry through the matrices in force (the renderer sets the view's).</summary>
    public void Draw()
    {
        if (!HasGeometry) return;
        Rlgl.DisableBackfaceCulling();
        foreach (var run in _runs)
        {
            Rlgl.Begin(run.Mode switch { EGeometryMode.Lines => DrawMode.Lines, EGeometryMode.Triangles => DrawMode.Triangles, _ => DrawMode.Quads });
            Rlgl.Color4f(run.Color.R, run.Color.G, run.Color.B, run.Color.A);
            for (var i = run.First; i < run.First + run.Count; i++) Rlgl.Vertex3f(_vertices[i].X, _vertices[i].Y, _vertices[i].Z);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A new frame forgets what the frame before drew.</summary>
    private void Roll()
    {
        if (_frame == Clock.FrameCount) return;
        _frame = Clock.FrameCount;
        _runs.Clear();
        _vertices.Clear();
    }

    private const uint _cGlVendor = 0x1F00, _cGlRenderer = 0x1F01, _cGlVersion = 0x1F02, _cGlMaxTextureSize = 0x0D33;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GlGetIntegerv(uint name, out int value);

    /// <summary>What the window's OpenGL context tells of itself; the rest stays as the process knows it.</summary>
    private static SystemProperties GraphicsProperties(SystemProperties p)
    {
        p = p with
        {
            GraphicsDeviceType = Rlgl.GetVersion() switch
            {
                GlVersion.OpenGl21 => EGraphicsDeviceType.OpenGL21,
                GlVersion.OpenGl33 or GlVersion.OpenGl43 => EGraphicsDeviceType.OpenGLCore,
                GlVersion.OpenGlEs20 => EGraphicsDeviceType.OpenGLES2,
                _ => EGraphicsDeviceType.Null,
            },
            NpotSupport = ENpotSupport.Full,
            SupportsRenderTextures = true,
        };
        if (!OperatingSystem.IsLinux()) return p;
        try
        {
            GlGetIntegerv(_cGlMaxTextureSize, out var maxTexture);
            return p with
            {
                GraphicsDeviceVendor = GlText(_cGlVendor) ?? p.GraphicsDeviceVendor,
                GraphicsDeviceName = GlText(_cGlRenderer) ?? p.GraphicsDeviceName,
                GraphicsDeviceVersion = GlText(_cGlVersion) ?? p.GraphicsDeviceVersion,
                MaxTextureSize = Math.Max(0, maxTexture),
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return p;
        }
    }

    private static string? GlText(uint name)
    {
        var text = Marshal.PtrToStringUTF8(GlGetString(name));
        return string.IsNullOrWhiteSpace(text) ? null : text;
    }
}
