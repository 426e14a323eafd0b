using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Rendering;

/// <summary>An immediate-geometry renderer that records what it is given: each run's mode, colour and vertices.</summary>
public sealed class RecordingGeometry : IImmediateGeometry
{
    public sealed record Run(EGeometryMode Mode, Color Color, List<Vector3> Vertices);

    private readonly HashSet<string> _shaders;
    private Color _colour = Color.White;
    private Run? _open;

    public RecordingGeometry(params string[] shaders) => _shaders = new HashSet<string>(shaders);

    public List<Run> Runs { get; } = new();
    public int Depth { get; private set; }
    public int Pushes { get; private set; }
    public int Passes { get; private set; }

    /// <summary>Installs a recorder that knows the named shaders.</summary>
    public static RecordingGeometry Install(params string[] shaders)
    {
        var recorder = new RecordingGeometry(shaders);
        ImmediateGeometry.Current = recorder;
        return recorder;
    }

    public Shader? FindShader(string name) => _shaders.Contains(name) ? new Shader(name) : null;

    public void PushMatrix()
    {
        Depth++;
        Pushes++;
    }

    public void PopMatrix() => Depth--;

    public void SetPass(Material material, int pass)
    {
        _colour = material.Color;
        Passes++;
    }

    public void Begin(EGeometryMode mode) => _open = new Run(mode, _colour, new List<Vector3>());

    public void Vertex(Vector3 position) => (_open ?? throw new InvalidOperationException("a vertex outside Begin and End")).Vertices.Add(position);

    public void End()
    {
        Runs.Add(_open ?? throw new InvalidOperationException("End without Begin"));
        _open = null;
    }
}
