using System.Globalization;
using System.Numerics;
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// The collision world's contacts: a fixed pool made up front, turned each step into new or persisting
/// contacts from the accepted hits; contacts not refreshed end, new ones hidden behind another contact
/// of the same dynamic collider are dropped (occlusion culling), the rest are ordered with the
/// dynamic-dynamic ones first and begun. Nothing is allocated per contact.
/// </summary>
public sealed class ContactManager2d
{
    public const string LOG_TAG = "[ContactManager2d] ";
    public const string SECTION_OCCLUSION_CULLING = "contact_occlusion_culling";

    private readonly ObjectPool<Contact2d> _contactPool;
    private bool _isOcclusionCullingEnabled = true;
    private bool _isSortContacts = true;
    /// <summary>Logs every contact after each step (a developer switch; nothing in the system sets it).</summary>
    public bool _isDebugDump;
    private int _debugDumpCount;

    public ContactManager2d(int maxContacts) => _contactPool = new ContactPool(Math.Max(0, maxContacts));

    /// <summary>The live contacts, in active-list order.</summary>
    public ContactWalk ActiveContacts => new(_contactPool.ActiveList);

    public int _contactPoolSize => _contactPool?._size ?? 0;

    public bool IsOcclusionCullingEnabled
    {
        get => _isOcclusionCullingEnabled;
        set => _isOcclusionCullingEnabled = value;
    }

    public bool IsSortContacts
    {
        get => _isSortContacts;
        set => _isSortContacts = value;
    }

    /// <summary>A contact from the pool, reset and at the end of the live list; null when the pool is exhausted.</summary>
    public Contact2d? CreateContact()
    {
        Contact2d? contact = _contactPool.Allocate();
        contact?.Reset();
        return contact;
    }

    public void DestroyContact(Contact2d? contact)
    {
        if (contact == null) return;
        contact.Reset();
        _contactPool.Free(contact);
    }

    public void OnBeginCollisionDetection()
    {
        for (var node = _contactPool.ActiveList.First; node != null; node = node.Next)
            node.Value!.State = ContactState.Old;
    }

    /// <summary>Records a hit seen from a: refreshes the pair's contact or takes a new one. False when the pool is exhausted.</summary>
    public bool OnCollisionDetected(Collider2d a, Collider2d b, Collision2d.Result result)
    {
        Contact2d? contact = a.FindContactWith(b);
        if (contact != null)
        {
            contact.SetProperties(result._normal, result._position, result._penetration, result._time, a);
            contact.State = ContactState.Persist;
            return true;
        }
        contact = CreateContact();
        if (contact == null)
        {
            Log.Warning(LOG_TAG + "Failed to allocate contact.  Consider increasing contact buffer size (currently "
                + _contactPoolSize.ToString(CultureInfo.InvariantCulture) + ")");
            return false;
        }
        contact.SetColliders(a, b);
        contact.SetProperties(result._normal, result._position, result._penetration, result._time, a);
        contact.State = ContactState.New;
        return true;
    }

    /// <summary>The end of a world step: old contacts end, new ones are culled, sorted and begun.</summary>
    public void OnEndCollisionDetection()
    {
        LinkedList<Contact2d?> active = _contactPool.ActiveList;
        for (var node = active.First; node != null;)
        {
            var next = node.Next;
            Contact2d contact = node.Value!;
            if (contact.State == ContactState.Old)
            {
                contact.ColliderA?.OnEndContact(contact);
                contact.ColliderB?.OnEndContact(contact);
                DestroyContact(contact);
            }
            node = next;
        }
        if (_isOcclusionCullingEnabled) DoOcclusionCulling();
        if (_isSortContacts) _SortContacts();
        for (var node = active.First; node != null;)
        {
            var next = node.Next;
            Contact2d contact = node.Value!;
            if (contact.State == ContactState.New)
            {
                contact.ColliderA?.OnBeginContact(contact);
                contact.ColliderB?.OnBeginContact(contact);
            }
            node = next;
        }
        if (_isDebugDump) DebugDump();
    }

    /// <summary>Drops each new dynamic-static contact whose point lies behind another solid contact of its dynamic collider.</summary>
    public void DoOcclusionCulling()
    {
        CollisionProfiler.BeginSection(SECTION_OCCLUSION_CULLING);
        for (var node = _contactPool.ActiveList.First; node != null;)
        {
            var next = node.Next;
            Contact2d contact = node.Value!;
            if (contact.State == ContactState.New && contact.ColliderA != null && contact.ColliderB != null)
            {
                Collider2d a = contact.ColliderA, b = contact.ColliderB;
                bool aDynamic = a.IsDynamic, bDynamic = b.IsDynamic;
                if (aDynamic && !bDynamic)
                {
                    if (contact.IsOccluded(a)) DestroyContact(contact);
                }
                else if (bDynamic && !aDynamic)
                {
                    if (contact.IsOccluded(b)) DestroyContact(contact);
                }
            }
            node = next;
        }
        CollisionProfiler.EndSection(false);
    }

    /// <summary>Moves every contact between two dynamic owners to the head of the live list (so they come first, in reverse order).</summary>
    public void _SortContacts()
    {
        LinkedList<Contact2d?> active = _contactPool.ActiveList;
        for (var node = active.First; node != null;)
        {
            var next = node.Next;
            Contact2d contact = node.Value!;
            if (contact.ColliderA is { IsDynamic: true } && contact.ColliderB is { IsDynamic: true } && node != active.First)
            {
                active.Remove(node);
                active.AddFirst(node);
            }
            node = next;
        }
    }

    /// <summary>Each contact's depth along its normal in red from its point, continued in green up to normalLength on screen.</summary>
    public void DebugRenderContacts(Func<Vector3, Vector3> transformPoint, float normalLength)
    {
        for (var node = _contactPool.ActiveList.First; node != null; node = node.Next)
        {
            Contact2d contact = node.Value!;
            Vector2 p = contact.GetPosition(contact.ColliderA);
            Vector2 n = contact.GetNormal(contact.ColliderA);
            Vector3 from = transformPoint(Geometry2d.ToVector3(p));
            Vector3 to = transformPoint(Geometry2d.ToVector3(p + contact.Penetration * n));
            DebugDraw.DrawLine(from, to, Color.Red);
            float d = Vector3.Distance(from, to);
            if (!(d < normalLength)) continue;
            // Without depth there is no drawn direction: take the normal's, mapped the same way.
            Vector3 dir = d > Geometry2d.NORMALIZE_MIN_LENGTH ? (to - from) / d
                : FloatMath.SafeNormalize(transformPoint(Geometry2d.ToVector3(p + n)) - from);
            DebugDraw.DrawLine(to, to + dir * (normalLength - d), Color.Green);
        }
    }

    private void DebugDump()
    {
        Collider2d? wrt = Collider2d.DebugInstance;
        for (var node = _contactPool.ActiveList.First; node != null; node = node.Next)
        {
            Contact2d contact = node.Value!;
            if (wrt != null && !ReferenceEquals(contact.ColliderA, wrt) && !ReferenceEquals(contact.ColliderB, wrt)) continue;
            Log.Info(_debugDumpCount.ToString("D4", CultureInfo.InvariantCulture)
                + ":pos=" + Geometry2d.Format(contact.GetPosition(wrt))
                + ", norm=" + Geometry2d.Format(contact.GetNormal(wrt))
                + ", pen=" + Geometry2d.Format(contact.Penetration));
        }
        _debugDumpCount++;
    }

    /// <summary>The pool, with each contact knowing its own node so that freeing it is immediate.</summary>
    private sealed class ContactPool(int size) : ObjectPool<Contact2d>(size, () => new Contact2d())
    {
        protected override void OnNodeCreated(LinkedListNode<Contact2d?> node) => node.Value!._poolNode = node;

        public override LinkedListNode<Contact2d?>? GetActiveListNode(Contact2d obj) =>
            obj._poolNode is { } node && ReferenceEquals(node.List, ActiveList) ? node : null;
    }
}
