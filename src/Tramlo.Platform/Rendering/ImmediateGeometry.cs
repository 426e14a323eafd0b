using System.Numerics;

namespace Tramlo.Platform;

/// <summary>What a run of immediate vertices makes: lines of two, triangles of three or quads of four.</summary>
public enum EGeometryMode { Lines = 0, Triangles = 1, Quads = 2 }

/// <summary>A shader the renderer knows by name.</summary>
public sealed class Shader
{
    public Shader(string name) => Name = name ?? "";

    public string Name { get; }

    /// <summary>The installed renderer's shader of that name; none without a renderer or when it has no such shader.</summary>
    public static Shader? Find(string name) => ImmediateGeometry.Current?.FindShader(name);
}

/// <summary>A shader with a colour; <see cref="SetPass"/> makes it the look of the immediate geometry drawn next.</summary>
public sealed class Material
{
    public Material(Shader shader) => Shader = shader ?? throw new ArgumentNullException(nameof(shader));

    public Shader Shader { get; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Answers false when no renderer is installed.</summary>
    public bool SetPass(int pass) => ImmediateGeometry.SetPass(this, pass);
}

/// <summary>
/// The renderer side of immediate-mode geometry in world space: a matrix stack, a material pass and
/// runs of vertices. The window installs one; tests install a recording one.
/// </summary>
public interface IImmediateGeometry
{
    Shader? FindShader(string name);
    void PushMatrix();
    void PopMatrix();
    void SetPass(Material material, int pass);
    void Begin(EGeometryMode mode);
    void Vertex(Vector3 position);
    void End();
}

/// <summary>
/// Immediate-mode geometry through the installed <see cref="IImmediateGeometry"/>. Without one
/// (headless, the shipped program) every call does nothing.
/// </summary>
public static class ImmediateGeometry
{
    static ImmediateGeometry() => ProcessState.RegisterReset(() => Current = null);

    public static IImmediateGeometry? Current { get; set; }

    public static void PushMatrix() => Current?.PushMatrix();
    public static void PopMatrix() => Current?.PopMatrix();

    public static bool SetPass(Material material, int pass)
    {
        if (Current == null) return false;
        Current.SetPass(material, pass);
        return true;
    }

    public static void Begin(EGeometryMode mode) => Current?.Begin(mode);
    public static void Vertex(Vector3 position) => Current?.Vertex(position);
    public static void End() => Current?.End();
}
