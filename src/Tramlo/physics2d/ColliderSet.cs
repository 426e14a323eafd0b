using System.Collections;

namespace KovrinPhysics;

/// <summary>
/// A partition tree node's reusable answer to an overlap query: each collider once, walked in the order
/// in which the search first reached it. Membership is a mark on the collider (the node and the query's
/// number), so adding needs no hashing and clearing is a new number. Walk it with <c>foreach</c>; the next
/// query on the same node replaces it.
/// </summary>
public sealed class ColliderSet : IReadOnlyList<Collider2d>
{
    private readonly CollisionTreeNode2d _node;
    private readonly List<Collider2d> _colliders = new();
    private int _stamp;

    internal ColliderSet(CollisionTreeNode2d node) => _node = node;

    public int Count => _colliders.Count;

    public Collider2d this[int index] => _colliders[index];

    public void Clear()
    {
        _colliders.Clear();
        // A new number forgets every mark of the last answer at once.
        if (++_stamp == int.MaxValue)
        {
            _stamp = 1;
            ClearMarksOnWrap();
        }
    }

    /// <summary>Adds the collider unless it is already in the answer; false when it was.</summary>
    public bool Add(Collider2d? collider)
    {
        if (collider == null || Contains(collider)) return false;
        collider._queryNode = _node;
        collider._queryStamp = _stamp;
        _colliders.Add(collider);
        return true;
    }

    public bool Contains(Collider2d? collider) =>
        collider != null && collider._queryStamp == _stamp && ReferenceEquals(collider._queryNode, _node);

    public List<Collider2d>.Enumerator GetEnumerator() => _colliders.GetEnumerator();

    IEnumerator<Collider2d> IEnumerable<Collider2d>.GetEnumerator() => _colliders.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _colliders.GetEnumerator();

    /// <summary>Copies the answer into <paramref name="target"/> (cleared first), so that it can be walked while other queries run.</summary>
    public void CopyTo(List<Collider2d> target)
    {
        target.Clear();
        target.AddRange(_colliders);
    }

    // After two billion queries the numbers start again; old marks of this node must not match them.
    private void ClearMarksOnWrap()
    {
        foreach (Collider2d c in _node.Colliders)
            if (ReferenceEquals(c._queryNode, _node)) c._queryNode = null;
    }
}
