using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// A surface of triangles in its object's space: <see cref="Vertices"/>, three indices a triangle in
/// <see cref="Triangles"/>, and optionally a second texture coordinate set <see cref="Uv2"/> (one per
/// vertex, the lightmap coordinates) that a hit interpolates. Rays hit a triangle only from its front,
/// the side from which its corners run clockwise (the side its normal (b − a) × (c − a) faces).
/// A triangle with an index outside the vertices is skipped.
/// </summary>
public sealed class MeshCollider : PhysicsCollider
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Triangles = Array.Empty<int>();
    public Vector2[] Uv2 = Array.Empty<Vector2>();

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var vertices = Vertices;
        var triangles = Triangles;
        if (vertices == null || triangles == null) return false;
        ToLocal(origin, direction, out var o, out var d);
        var best = maxDistance;
        var found = -1;
        float bestU = 0f, bestV = 0f;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length) continue;
            if (!IntersectFront(o, d, vertices[ia], vertices[ib], vertices[ic], out var t, out var u, out var v)) continue;
            // t counts local direction lengths, which are world units along the unit world direction.
            if (!(t > 0f) || !(t <= best)) continue;
            best = t;
            found = i;
            bestU = u;
            bestV = v;
        }
        if (found < 0) return false;
        int a = triangles[found], b = triangles[found + 1], c = triangles[found + 2];
        var localNormal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        hit.Distance = best;
        hit.Point = origin + direction * best;
        hit.Normal = NormalToWorld(localNormal);
        var uv2 = Uv2;
        hit.LightmapCoord = uv2 != null && uv2.Length == vertices.Length
            ? uv2[a] * (1f - bestU - bestV) + uv2[b] * bestU + uv2[c] * bestV
            : Vector2.Zero;
        return true;
    }

    /// <summary>The ray against the front of one triangle: its parameter and the barycentric weights of b and c.</summary>
    private static bool IntersectFront(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var normal = Vector3.Cross(e1, e2);
        if (!(Vector3.Dot(normal, d) < 0f)) return false; // from behind, edge-on, or a degenerate triangle
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return true;
    }
}
