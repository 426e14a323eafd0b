using System.Numerics;

namespace Tramlo.Platform;

/// <summary>What a run of immediate vertices makes: lines of two, triangles of three or quads of four.</summary>
public enum EGeometryMode { Lines = 0, Triangles = 1, Quads = 2 }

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
