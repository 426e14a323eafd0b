using System.Numerics;
using Tramlo.Platform;

namespace KovrinPhysics;

public enum ContactState
{
    /// <summary>Free, in the pool.</summary>
    Null = 0,
    /// <summary>Created this step.</summary>
    New = 1,
    /// <summary>Refreshed this step.</summary>
    Persist = 2,
    /// <summary>Not refreshed yet this step.</summary>
    Old = 3,
}

/// <summary>
/// Two colliders that touch: a normal, a point, a depth, a time and a state, stored as seen from
/// collider A (the normal points from B towards A, the point lies on B's surface). The contact is linked
/// into both colliders' contact lists through two list nodes made once with it.
/// </summary>
public sealed class Contact2d
{
    public const string LOG_TAG = "[Contact2d] ";

    private Collider2d? _colliderA;
    private Collider2d? _colliderB;
    private readonly LinkedListNode<Contact2d> _colliderListNodeA;
    private readonly LinkedListNode<Contact2d> _colliderListNodeB;
    private Vector2 _normal;
    private Vector2 _position;
    private float _penetration;
    private float _time;
    private ContactState _state;

    // Its node in the contact manager's pool, so that freeing it needs no search.
    internal LinkedListNode<Contact2d?>? _poolNode;

    public Contact2d()
    {
        _colliderListNodeA = new LinkedListNode<Contact2d>(this);
        _colliderListNodeB = new LinkedListNode<Contact2d>(this);
        Reset();
    }

    /// <summary>Unlinks the contact from both colliders and empties it.</summary>
    public void Reset()
    {
        _colliderListNodeA.List?.Remove(_colliderListNodeA);
        _colliderListNodeB.List?.Remove(_colliderListNodeB);
        _colliderA = null;
        _colliderB = null;
        _normal = Vector2.Zero;
        _position = Vector2.Zero;
        _penetration = 0f;
        _time = 0f;
        _state = ContactState.Null;
    }

    /// <summary>Links the contact into a's list, then b's; only on an empty contact.</summary>
    public void SetColliders(Collider2d a, Collider2d b)
    {
        if (_colliderA != null || _colliderB != null)
        {
            Log.Error(LOG_TAG + "Attempting to change contact colliders...must Reset first");
            return;
        }
        _colliderA = a;
        a?.ContactList.AddLast(_colliderListNodeA);
        _colliderB = b;
        b?.ContactList.AddLast(_colliderListNodeB);
    }

    /// <summary>Stores a hit given as seen from <paramref name="wrtCollider"/>, converting B's view to A's.</summary>
    public void SetProperties(Vector2 normal, Vector2 position, float penetration, float time, Collider2d? wrtCollider)
    {
        if (wrtCollider != null && ReferenceEquals(wrtCollider, _colliderB))
        {
            _normal = -normal;
            _position = position - penetration * normal;
        }
        else
        {
            _normal = normal;
            _position = position;
        }
        _penetration = penetration;
        _time = time;
    }

    public Collider2d? GetOtherCollider(Collider2d? wrt) => wrt != null && ReferenceEquals(wrt, _colliderB) ? _colliderA : _colliderB;

    /// <summary>The normal seen from wrt: reversed for B, as stored for anything else.</summary>
    public Vector2 GetNormal(Collider2d? wrt) => IsB(wrt) ? -_normal : _normal;

    /// <summary>The point seen from wrt: on A's surface for B, on B's surface for anything else.</summary>
    public Vector2 GetPosition(Collider2d? wrt) => IsB(wrt) ? _position - _penetration * _normal : _position;

    private bool IsB(Collider2d? wrt) => wrt != null && ReferenceEquals(wrt, _colliderB);

    public Collider2d? ColliderA
    {
        get => _colliderA;
        set => _colliderA = value;
    }

    public Collider2d? ColliderB
    {
        get => _colliderB;
        set => _colliderB = value;
    }

    public float Penetration
    {
        get => _penetration;
        set => _penetration = value;
    }

    public ContactState State
    {
        get => _state;
        set => _state = value;
    }

    public float Time => _time;

    /// <summary>Both colliders present and neither a trigger.</summary>
    public bool IsSolid => _colliderA != null && _colliderB != null && !_colliderA.IsTrigger && !_colliderB.IsTrigger;

    public bool _isSolid => IsSolid;

    /// <summary>
    /// Whether this contact's point, seen from wrt, lies behind the surface of another solid contact of
    /// wrt's (a new contact with a tile's side face under a box that rests on the neighbouring tile).
    /// </summary>
    public bool IsOccluded(Collider2d wrtCollider)
    {
        Vector2 p = GetPosition(wrtCollider);
        for (var node = wrtCollider.ContactList.First; node != null; node = node.Next)
        {
            Contact2d c = node.Value;
            if (ReferenceEquals(c, this) || !c.IsSolid) continue;
            if (Vector2.Dot(p - c.GetPosition(wrtCollider), c.GetNormal(wrtCollider)) < 0f) return true;
        }
        return false;
    }

    public override string ToString() =>
        "Contact2d(" + _state + ", pos=" + Geometry2d.Format(_position) + ", norm=" + Geometry2d.Format(_normal) + ", pen=" + Geometry2d.Format(_penetration) + ")";
}
