/*
 * Gives collider tests an owner whose pose, flags and answers the test sets, and which writes down
 * the callbacks it receives. The static factories write the transform directly and then initialise
 * the shape, with no change notification. Afterwards a test moves the owner through MoveTo or
 * SetRightHanded, which do notify the collider, and reads Hits, Events or Journal. Hits and Events
 * belong to one owner, while several owners can be given the same Journal list to compare order
 * between them.
 */
using System.Numerics;
using KovrinPhysics;

namespace Tramlo.Tests.Physics2D;

/// <summary>A collider owner for tests: settable transform and flags, and a record of what it was told.</summary>
public sealed class TestOwner2d : Collider2d.IOwner
{
    /// <summary>
    /// A field, so that its members can be set in place; Transform hands out a copy of this struct,
    /// and changing the copy would not move the owner.
    /// </summary>
    private Transform2d _transform = Transform2d.Identity;

    public TestOwner2d(string name = "owner", bool isStatic = false, bool isSmall = false)
    {
        Name = name;
        IsStatic = isStatic;
        IsSmall = isSmall;
        Collider = new Collider2d(this);
    }

    public string Name { get; }
    public Collider2d Collider { get; }
    public Transform2d Transform => _transform;
    public Vector2 Velocity { get; set; }
    public bool IsStatic { get; set; }
    public bool IsSmall { get; set; }
    public bool IsEnabled { get; set; } = true;
    public int Layer { get; set; }

    /// <summary>What OnCollisionDetected answers; null answers true.</summary>
    public Func<Collider2d, Collision2d.Result, bool>? OnDetected { get; set; }
    public Action<Collider2d>? OnBegin { get; set; }

    /// <summary>Whether hits and events are written down (off where a test measures allocation).</summary>
    public bool IsRecording { get; set; } = true;

    public List<string> Events { get; } = new();

    /// <summary>A log shared by several owners, in the order things happened to any of them.</summary>
    public List<string>? Journal { get; set; }
    public List<(Collider2d Other, Vector2 Normal, Vector2 Position, float Penetration)> Hits { get; } = new();

    /// <summary>
    /// Does not look at IsRecording, so these entries reach Events even when hits and contacts are
    /// not written down.
    /// </summary>
    public void OnAddRemove(CollisionWorld2d world, bool isAdd) => Events.Add(isAdd ? "add" : "remove");

    public bool OnCollisionDetected(Collider2d otherCollider, Collision2d.Result result)
    {
        if (IsRecording) Hits.Add((otherCollider, result._normal, result._position, result._penetration));
        // Independent of IsRecording; without a Journal the ?. skips its argument too, so the text
        // is not even built.
        Journal?.Add(Name + " hit " + Of(otherCollider) + " " + result);
        return OnDetected?.Invoke(otherCollider, result) ?? true;
    }

    public void OnBeginContact(Collider2d otherCollider)
    {
        if (IsRecording) Events.Add("begin " + Of(otherCollider));
        Journal?.Add(Name + " begin " + Of(otherCollider));
        // Runs after the logging, so whatever the callback sets off is listed after this begin.
        OnBegin?.Invoke(otherCollider);
    }

    public void OnEndContact(Collider2d otherCollider)
    {
        if (IsRecording) Events.Add("end " + Of(otherCollider));
        Journal?.Add(Name + " end " + Of(otherCollider));
    }

    private static string Of(Collider2d c) => c.Owner is TestOwner2d o ? o.Name : "?";

    /// <summary>Moves the owner (and tells its collider), as a game object does.</summary>
    public TestOwner2d MoveTo(Vector2 position, float? rotation = null, bool isInstantaneous = false)
    {
        _transform.Position = position;
        if (rotation is { } r) _transform.Rotation = r;
        // Comes after the writes, so a collider that reads the owner's Transform during the call
        // sees the new pose.
        Collider.OnOwnerPositionChanged(isInstantaneous);
        return this;
    }

    public TestOwner2d SetRightHanded(bool value)
    {
        _transform.IsRightHanded = value;
        Collider.OnOwnerRotationChanged();
        return this;
    }

    public override string ToString() => Name;

    // ---- shapes ----

    public static TestOwner2d Circle(string name, Vector2 centre, float radius, bool isStatic = false, bool isSmall = false)
    {
        var o = new TestOwner2d(name, isStatic, isSmall);
        o._transform.Position = centre;
        o.Collider.Initialise(ColliderShape.Sphere, Vector2.Zero, new Vector2(radius, radius), false);
        return o;
    }

    public static TestOwner2d Box(string name, Vector2 centre, Vector2 halfSize, float rotation = 0f, bool isStatic = false, bool isSmall = false)
    {
        var o = new TestOwner2d(name, isStatic, isSmall);
        o._transform = new Transform2d(centre, rotation);
        o.Collider.Initialise(ColliderShape.Box, Vector2.Zero, halfSize, false);
        return o;
    }

    /// <summary>A box given by its corners, at the origin with the offset as its centre.</summary>
    public static TestOwner2d BoxMinMax(string name, Vector2 min, Vector2 max, bool isStatic = false, bool isSmall = false)
    {
        var o = new TestOwner2d(name, isStatic, isSmall);
        // The owner stays at the origin and the offset carries the placement: corners (0, 0) and
        // (4, 2) give offset (2, 1) and half size (2, 1).
        o.Collider.Initialise(ColliderShape.Box, (min + max) * 0.5f, (max - min) * 0.5f, false);
        return o;
    }

    public static TestOwner2d Vertices(string name, ColliderShape shape, float radius, params Vector2[] vertices)
    {
        var o = new TestOwner2d(name);
        o.Collider.Initialise(shape, Vector2.Zero, Vector2.Zero, false);
        o.Collider.VertexShapeRadius = radius;
        // Added in the order given, which is the order the indexes passed to Triangles count in.
        foreach (var v in vertices) o.Collider.AddVertex(v);
        return o;
    }

    public static TestOwner2d Triangles(string name, float radius, Vector2[] vertices, params int[] indexes)
    {
        var o = Vertices(name, ColliderShape.Triangles, radius, vertices);
        // Takes whole triples only: seven indexes make two triangles and the last index is
        // ignored.
        for (int i = 0; i + 2 < indexes.Length; i += 3) o.Collider.AddTriangle(indexes[i], indexes[i + 1], indexes[i + 2]);
        return o;
    }
}
