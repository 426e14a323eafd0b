namespace KovrinPhysics;

/// <summary>The kinds of shape a collider can take. LineList, ConvexVertices and Triangles are the vertex shapes.</summary>
public enum ColliderShape
{
    Null = 0,
    Box = 1,
    Sphere = 2,
    LineList = 3,
    ConvexVertices = 4,
    Cylinder = 5,
    Triangles = 6,
}
