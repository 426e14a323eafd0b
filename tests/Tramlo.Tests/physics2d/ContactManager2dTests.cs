/*
 * Exercises the life of 2D contacts: how they begin, persist, end, get culled, sorted, dumped and
 * drawn. World tests add TestOwner2d shapes to a small CollisionWorld2d, advance it with Step,
 * then read world.Contacts and the events and hits its owners recorded. Two tests skip the world
 * and drive a ContactManager2d by hand. The debug collider and debug lines are static state, and
 * xUnit does not run tests of one collection in parallel, so the class must stay in the statics
 * collection.
 */
using System.Numerics;
using KovrinPhysics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

[Collection(StaticsCollection.Name)]
public sealed class ContactManager2dTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own host and
    /// Dispose ends it before the next one starts.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The contact count is the pool size; tests that need the pool to run dry pass a small one.
    /// </summary>
    private static CollisionWorld2d World(int contacts = 16) => new(4, 4, contacts);

    private static void Step(CollisionWorld2d world, int steps = 1)
    {
        for (int i = 0; i < steps; i++) world.OnUpdate(0.02f);
    }

    [Fact]
    public void A_contact_begins_once_stays_silent_and_ends_for_both_owners_a_first()
    {
        var world = World();
        var a = TestOwner2d.Circle("a", Vector2.Zero, 1f);
        // The radii add up to 2 and the centres are 1.5 apart, so the circles overlap by 0.5.
        var b = TestOwner2d.Circle("b", new Vector2(1.5f, 0f), 1f);
        world.AddCollider(a.Collider);
        world.AddCollider(b.Collider);
        var log = new List<string>();
        a.OnBegin = _ => log.Add("a begins");
        b.OnBegin = _ => log.Add("b begins");

        Step(world);
        Assert.Equal(new[] { "a begins", "b begins" }, log);
        var contact = Assert.Single(world.Contacts);
        Assert.Equal(ContactState.New, contact.State);
        Step(world);
        Assert.Equal(ContactState.Persist, Assert.Single(world.Contacts).State);
        // The persisting contact is the same object as in the first step, updated in place rather
        // than replaced.
        Assert.Same(contact, world.Contacts.Single());
        // Two steps have run, yet there is a single begin event: persisting raises nothing on the
        // owner.
        Assert.Equal(new[] { "add", "begin b" }, a.Events);

        // A distance of 5 exceeds the radius sum of 2, so the next step finds no hit and must end
        // the contact.
        b.MoveTo(new Vector2(5f, 0f));
        Step(world);
        Assert.Empty(world.Contacts);
        Assert.Equal(new[] { "add", "begin b", "end b" }, a.Events);
        Assert.Equal(new[] { "add", "begin a", "end a" }, b.Events);
        Assert.Empty(a.Collider.ContactList);
        Assert.Empty(b.Collider.ContactList);
        // The reference kept from the first step now shows a reset object, so code must not rely
        // on a contact's data after its end.
        Assert.Equal(ContactState.Null, contact.State);
        Assert.Null(contact.ColliderA);
    }

    [Fact]
    public void An_exhausted_pool_warns_and_the_hit_gets_no_contact()
    {
        // With room for one contact, the two separate overlapping pairs (a with b, c with d, each
        // 1 apart) compete for it. The second hit must warn and go without, not throw or enlarge
        // the pool.
        var world = World(1);
        foreach (var o in new[] { TestOwner2d.Circle("a", Vector2.Zero, 1f), TestOwner2d.Circle("b", new Vector2(1f, 0f), 1f),
                     TestOwner2d.Circle("c", new Vector2(10f, 0f), 1f), TestOwner2d.Circle("d", new Vector2(11f, 0f), 1f) })
            world.AddCollider(o.Collider);
        using var log = new LogCapture();
        Step(world);
        Assert.Single(world.Contacts);
        Assert.Contains("[ContactManager2d] Failed to allocate contact.  Consider increasing contact buffer size (currently 1)", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_new_contact_with_the_next_tiles_side_face_below_the_floor_is_culled()
    {
        var world = World();
        var tile1 = TestOwner2d.BoxMinMax("tile1", new Vector2(0f, 0f), new Vector2(1f, 1f), isStatic: true);
        var tile2 = TestOwner2d.BoxMinMax("tile2", new Vector2(1f, 0f), new Vector2(2f, 1f), isStatic: true);
        // The third argument acts as half extents: the box spans x 0.2 to 0.95 and its bottom is
        // at y 0.95, so it sinks 0.05 into tile1 and does not reach tile2.
        var box = TestOwner2d.Box("box", new Vector2(0.575f, 1.45f), new Vector2(0.375f, 0.5f));
        world.AddCollider(tile1.Collider);
        world.AddCollider(tile2.Collider);
        world.AddCollider(box.Collider);
        // The tree is refreshed once the static tiles are in and before the first step; keep that
        // order when adding tiles.
        world.RefreshStaticCollisionTree();

        Step(world);
        Assert.Equal(new[] { "add", "begin tile1" }, box.Events);
        Assert.Equal(new Vector2(0f, 1f), world.Contacts.Single().GetNormal(box.Collider));

        // The right edge is now at 1.02, which is 0.02 into tile2 sideways but 0.05 deep from
        // above. The shallower side wins, giving a normal of (-1, 0) on a face hidden behind
        // tile1, which would snag a box sliding over the seam.
        box.MoveTo(new Vector2(0.645f, 1.45f));
        Step(world);
        // Culling drops the contact, not the detection: the owner still records the hit, but no
        // begin event or second contact follows.
        Assert.Contains(box.Hits, h => h.Other == tile2.Collider && h.Normal == new Vector2(-1f, 0f));
        Assert.Equal(new[] { "add", "begin tile1" }, box.Events);
        Assert.Single(world.Contacts);

        // Nothing has moved, so the begin event that now appears can only come from switching
        // culling off.
        world.IsOcclusionCullingEnabled = false;
        Step(world);
        Assert.Equal(new[] { "add", "begin tile1", "begin tile2" }, box.Events);
    }

    [Fact]
    public void Seen_from_b_the_normal_is_reversed_and_the_point_lies_on_a()
    {
        var a = TestOwner2d.Circle("a", Vector2.Zero, 1f);
        var b = TestOwner2d.Circle("b", new Vector2(1.5f, 0f), 1f);
        var world = World();
        world.AddCollider(a.Collider);
        world.AddCollider(b.Collider);
        Step(world);
        var c = world.Contacts.Single();
        Assert.Same(a.Collider, c.ColliderA);
        // The normal points towards the collider that asks, here from b to a.
        Assert.Equal(new Vector2(-1f, 0f), c.GetNormal(a.Collider));
        // Seen from a, the point lies on b's surface: 1.5 - 1 = 0.5. Seen from b it is a's edge at
        // 1, and the two points differ by the penetration of 0.5.
        Assert.Equal(new Vector2(0.5f, 0f), c.GetPosition(a.Collider));
        Assert.Equal(0.5f, c.Penetration);
        Assert.Equal(new Vector2(1f, 0f), c.GetNormal(b.Collider));
        Assert.Equal(new Vector2(1f, 0f), c.GetPosition(b.Collider));
        Assert.Same(b.Collider, c.GetOtherCollider(a.Collider));
        Assert.Same(a.Collider, c.GetOtherCollider(b.Collider));

        // B's owner was told the same hit from its side.
        var seenByB = b.Hits.Single();
        Assert.Equal(new Vector2(1f, 0f), seenByB.Normal);
        Assert.Equal(new Vector2(1f, 0f), seenByB.Position);
    }

    [Fact]
    public void Properties_given_from_b_read_back_the_same_from_b()
    {
        var a = TestOwner2d.Circle("a", Vector2.Zero, 1f);
        var b = TestOwner2d.Circle("b", Vector2.One, 1f);
        var manager = new ContactManager2d(1);
        var c = manager.CreateContact()!;
        c.SetColliders(a.Collider, b.Collider);
        // The last argument names the side the values are given from. For the other side the
        // normal flips and the point moves back along b's normal by the penetration: 4 - 0.25 =
        // 3.75.
        c.SetProperties(new Vector2(0f, 1f), new Vector2(3f, 4f), 0.25f, 0f, b.Collider);
        Assert.Equal(new Vector2(0f, 1f), c.GetNormal(b.Collider));
        Assert.Equal(new Vector2(3f, 4f), c.GetPosition(b.Collider));
        Assert.Equal(new Vector2(0f, -1f), c.GetNormal(a.Collider));
        Assert.Equal(new Vector2(3f, 3.75f), c.GetPosition(a.Collider));

        using var log = new LogCapture();
        // Colliders can be set only once until a reset. The refused call logs an error, keeps the
        // first pair and does not enter the contact in a's list a second time.
        c.SetColliders(b.Collider, a.Collider);
        Assert.Contains("[Contact2d] Attempting to change contact colliders...must Reset first", log.Texts(LogLevel.Error));
        Assert.Same(a.Collider, c.ColliderA);
        Assert.Single(a.Collider.ContactList);
        // The pool of one is still in use, so the request yields null; callers have to handle
        // that.
        Assert.Null(manager.CreateContact());
    }

    /// <summary>
    /// Positions do not matter here, since the manager is given its pairs by hand and tests no
    /// shapes. The pair with the static s was made first but must end up last, while the dynamic
    /// pairs come out newest first.
    /// </summary>
    [Fact]
    public void Sorting_brings_dynamic_pairs_first_in_reverse_order()
    {
        var s = TestOwner2d.Circle("s", Vector2.Zero, 1f, isStatic: true);
        var d1 = TestOwner2d.Circle("d1", Vector2.Zero, 1f);
        var d2 = TestOwner2d.Circle("d2", Vector2.Zero, 1f);
        var d3 = TestOwner2d.Circle("d3", Vector2.Zero, 1f);
        var manager = new ContactManager2d(3);
        Contact2d Make(TestOwner2d a, TestOwner2d b)
        {
            var c = manager.CreateContact()!;
            c.SetColliders(a.Collider, b.Collider);
            return c;
        }
        var x = Make(s, d1);
        var y = Make(d1, d2);
        var z = Make(d2, d3);
        manager._SortContacts();
        Assert.Equal(new[] { z, y, x }, manager.ActiveContacts);
        // Removing the middle contact keeps the order of the rest. The pool size stays 3, and as
        // the other two are in use, the next request can only return y.
        manager.DestroyContact(y);
        Assert.Equal(new[] { z, x }, manager.ActiveContacts);
        Assert.Equal(3, manager._contactPoolSize);
        Assert.Same(y, manager.CreateContact());
    }

    [Fact]
    public void The_debug_dump_lists_contacts_as_seen_from_the_debug_collider()
    {
        var a = TestOwner2d.Circle("a", Vector2.Zero, 1f);
        var b = TestOwner2d.Circle("b", new Vector2(1.5f, 0f), 1f);
        var world = World();
        world.AddCollider(a.Collider);
        world.AddCollider(b.Collider);
        world.ContactManager._isDebugDump = true;
        // The dump takes the view of this collider, so it prints b's point and normal, (1, 0) for
        // both, rather than those of a.
        Collider2d.DebugInstance = b.Collider;
        using var log = new LogCapture();
        // Two steps give one line each for the single contact, and the leading number advances
        // from 0000 to 0001.
        Step(world, 2);
        Assert.Equal(new[] { "0000:pos=(1.00, 0.00), norm=(1.00, 0.00), pen=0.5", "0001:pos=(1.00, 0.00), norm=(1.00, 0.00), pen=0.5" },
            log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Contacts_draw_their_depth_in_red_and_the_rest_of_the_normal_in_green()
    {
        var a = TestOwner2d.Circle("a", Vector2.Zero, 1f);
        var b = TestOwner2d.Circle("b", new Vector2(1.5f, 0f), 1f);
        var world = World();
        world.AddCollider(a.Collider);
        world.AddCollider(b.Collider);
        Step(world);
        // The function maps world points to drawn ones, here doubling them. Seen from a, the point
        // 0.5 is drawn at 1, and moving 0.5 along (-1, 0) ends the red line at 0. The green end
        // agrees with a length of 3 from the drawn start: 1 - 3 = -2.
        world.DebugRenderContacts(p => p * 2f, 3f);
        var lines = DebugLines.Lines;
        Assert.Equal(2, lines.Count);
        Assert.Equal(new DebugLine(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 0f), Color.Red), lines[0]);
        Assert.Equal(Color.Green, lines[1].Color);
        Assert.Equal(new Vector3(-2f, 0f, 0f), lines[1].To);
    }
}
