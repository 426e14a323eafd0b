/*
 * Exercises CollisionWorld2d by stepping small scenes and comparing its contacts, collider sets
 * and the events its owners receive with expected values. Tests put owners in with Add, call
 * RefreshStaticCollisionTree once the statics are in place, and then run Step, which drives
 * OnUpdate. TestOwner2d records hits and events, and its OnDetected and OnBegin hooks let a test
 * change or query the world from inside a step. Later tests compare whole steps with an all-pairs
 * search and with a run that has a filter, and measure the bytes that warm steps allocate.
 */
using System.Numerics;
using KovrinPhysics;
using Tramlo.DevTools;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

/// <summary>
/// Keeps these tests from running in parallel with others of the collection; Layers and
/// CollisionProfiler are static, so a setting made by one test is seen by another.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class CollisionWorld2dTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CollisionWorld2d _world = new(6, 2, 1024);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The step time is fixed at 0.02, the same value the all-pairs search passes to
    /// IsCollidersIntersect, so both judge contacts alike.
    /// </summary>
    private void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) _world.OnUpdate(0.02f);
    }

    /// <summary>
    /// Returns the owner so that a test can create, add and keep it in one expression.
    /// </summary>
    private TestOwner2d Add(TestOwner2d owner)
    {
        _world.AddCollider(owner.Collider);
        return owner;
    }

    private static Bounds2d Box(float minX, float minY, float maxX, float maxY) => new(new Vector2(minX, minY), new Vector2(maxX, maxY));

    [Fact]
    public void Small_colliders_never_meet_each_other_but_meet_large_ones()
    {
        var s1 = Add(TestOwner2d.Circle("s1", Vector2.Zero, 1f, isSmall: true));
        // The circles have radius 1 and centres 1 apart, so they overlap clearly; only their both
        // being small keeps the contact away.
        var s2 = Add(TestOwner2d.Circle("s2", new Vector2(1f, 0f), 1f, isSmall: true));
        Step();
        Assert.Empty(_world.Contacts);
        var large = Add(TestOwner2d.Circle("large", new Vector2(0.5f, 0.5f), 1f));
        Step();
        Assert.Equal(2, _world.Contacts.Count);
        // large was added last and is still ColliderB in both contacts, because a small collider
        // takes the first place in a small-large pair.
        Assert.All(_world.Contacts, c => Assert.Same(large.Collider, c.ColliderB));
        Assert.Equal(new[] { s1.Collider, s2.Collider }, _world.SmallDynamicColliders);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_hit_refused_by_either_owner_makes_no_contact_and_ends_an_existing_one(bool refuseA, bool refuseB)
    {
        var a = Add(TestOwner2d.Circle("a", Vector2.Zero, 1f));
        var b = Add(TestOwner2d.Circle("b", new Vector2(1f, 0f), 1f));
        Step();
        Assert.Single(_world.Contacts);
        // The hooks are set after the first step, so a contact already exists and the refusal has
        // to end it, with an end event, and not merely prevent a new one.
        a.OnDetected = (_, _) => !refuseA;
        b.OnDetected = (_, _) => !refuseB;
        Step();
        Assert.Empty(_world.Contacts);
        Assert.Equal("end b", a.Events[^1]);
        // Both owners are always asked, a first.
        Assert.Equal(2, a.Hits.Count);
        Assert.Equal(2, b.Hits.Count);
    }

    [Fact]
    public void A_collider_added_from_a_begin_event_joins_after_the_step()
    {
        var a = Add(TestOwner2d.Circle("a", Vector2.Zero, 1f));
        Add(TestOwner2d.Circle("b", new Vector2(1f, 0f), 1f));
        var late = TestOwner2d.Circle("late", Vector2.Zero, 1f);
        // Both flags start at the opposite of the expected value, so the test also fails if the
        // begin event never runs.
        bool seenAdded = false, seenInSet = true;
        a.OnBegin = _ =>
        {
            _world.AddCollider(late.Collider);
            // During a step the add is only queued: IsColliderAdded already counts the request,
            // while the set the step is walking stays unchanged until the step is over.
            seenAdded = _world.IsColliderAdded(late.Collider);
            seenInSet = _world.LargeDynamicColliders.Contains(late.Collider);
        };
        Step();
        Assert.True(seenAdded);
        Assert.False(seenInSet);
        Assert.Contains(late.Collider, _world.LargeDynamicColliders);
        // late overlaps a and b but has no begin event, since it joined after the pairs of this
        // step were formed.
        Assert.Equal(new[] { "add" }, late.Events);
        Assert.Same(_world, late.Collider.World);
    }

    [Fact]
    public void Add_then_remove_within_one_step_leaves_the_collider_out()
    {
        var a = Add(TestOwner2d.Circle("a", Vector2.Zero, 1f));
        Add(TestOwner2d.Circle("b", new Vector2(1f, 0f), 1f));
        var passer = TestOwner2d.Circle("passer", Vector2.Zero, 1f);
        a.OnBegin = _ =>
        {
            _world.AddCollider(passer.Collider);
            _world.RemoveCollider(passer.Collider);
            Assert.False(_world.IsColliderAdded(passer.Collider));
            // The later request replaces the earlier one, so -1, a pending removal, remains
            // instead of the two cancelling out to 0.
            Assert.Equal(-1, _world.GetColliderPendingAddRemove(passer.Collider));
        };
        Step();
        Assert.False(_world.IsColliderAdded(passer.Collider));
        // The owner hears of the removal although it was never told of an add, so owner code must
        // cope with a remove that has no add before it.
        Assert.Equal(new[] { "remove" }, passer.Events);
        Assert.Equal(0, _world.GetColliderPendingAddRemove(passer.Collider));
    }

    [Fact]
    public void With_changes_allowed_a_collider_whose_owner_turns_static_moves_to_the_tree()
    {
        _world.IsStaticDynamicChangesAllowed = true;
        var o = Add(TestOwner2d.Circle("o", Vector2.Zero, 1f));
        o.IsStatic = true;
        // Changing the owner's flag moves nothing by itself; the collider changes sets during the
        // next step.
        Assert.Contains(o.Collider, _world.LargeDynamicColliders);
        Step();
        Assert.Empty(_world.LargeDynamicColliders);
        Assert.Contains(o.Collider, _world.StaticColliders);
        Assert.True(_world.StaticCollisionTree.ContainsCollider(o.Collider));
        // Both flags change at once, so the collider must go straight from the statics to the
        // small set and also leave the tree.
        o.IsStatic = false;
        o.IsSmall = true;
        Step();
        Assert.Contains(o.Collider, _world.SmallDynamicColliders);
        Assert.False(_world.StaticCollisionTree.ContainsCollider(o.Collider));
    }

    [Fact]
    public void A_collider_whose_owner_changed_while_changes_are_off_is_still_removed_and_never_doubled()
    {
        var o = Add(TestOwner2d.Circle("o", Vector2.Zero, 1f, isStatic: true));
        _world.RefreshStaticCollisionTree();
        // Changes are not allowed in this test, so from here on the owner says dynamic while the
        // collider is still filed as static.
        o.IsStatic = false;
        // The world must find the collider where it is filed. Going by the owner's present flag
        // would add it a second time, among the large ones.
        _world.AddCollider(o.Collider);
        Assert.Single(_world.StaticColliders);
        Assert.Empty(_world.LargeDynamicColliders);
        // Removal has the same trap: looking only in the dynamic sets would leave the collider
        // among the statics and in the tree.
        _world.RemoveCollider(o.Collider);
        Assert.False(_world.IsColliderAdded(o.Collider));
        Assert.False(_world.StaticCollisionTree.ContainsCollider(o.Collider));
    }

    [Fact]
    public void A_static_outside_the_built_tree_marks_it_dirty_and_is_found_after_the_rebuild()
    {
        using (var log = new LogCapture())
        {
            // An owner without a shape is reported by an error in the log, not by an exception.
            _world.AddCollider(new TestOwner2d("empty", isStatic: true).Collider);
            Assert.Contains("Static shape not set", log.Texts(LogLevel.Error));
        }
        var first = Add(TestOwner2d.BoxMinMax("first", new Vector2(0f, 0f), new Vector2(2f, 2f), isStatic: true));
        Assert.True(_world._pIsStaticCollisionTreeDirty);
        _world.RefreshStaticCollisionTree();
        Assert.False(_world._pIsStaticCollisionTreeDirty);

        // The built tree covers 0 to 2 and far starts at 10. A built region does not grow, so the
        // world marks the tree dirty instead.
        var far = Add(TestOwner2d.BoxMinMax("far", new Vector2(10f, 10f), new Vector2(11f, 11f), isStatic: true));
        Assert.True(_world._pIsStaticCollisionTreeDirty);
        var found = new List<Collider2d>();
        _world.FindOverlappingColliders(Box(9f, 9f, 12f, 12f), 0, false, false, true, true, found);
        // A dirty tree is still used as it stands, so far stays unseen until
        // RefreshStaticCollisionTree is called.
        Assert.Empty(found);
        _world.RefreshStaticCollisionTree();
        _world.FindOverlappingColliders(Box(9f, 9f, 12f, 12f), 0, false, false, true, true, found);
        Assert.Equal(new[] { far.Collider }, found);
        _ = first;
    }

    [Fact]
    public void Dynamic_colliders_meet_statics_through_the_tree_the_dynamic_one_first()
    {
        for (int i = 0; i < 10; i++) Add(TestOwner2d.BoxMinMax("tile" + i, new Vector2(i, 0f), new Vector2(i + 1f, 1f), isStatic: true));
        _world.RefreshStaticCollisionTree();
        // The ball's centre is 0.4 above the tiles and its radius is 0.5, which gives the
        // penetration of 0.1. The corners of the neighbouring tiles, at x = 4 and 5, are about
        // 0.64 away, so only tile4 is touched.
        var ball = Add(TestOwner2d.Circle("ball", new Vector2(4.5f, 1.4f), 0.5f));
        Step();
        var contact = Assert.Single(_world.Contacts);
        Assert.Same(ball.Collider, contact.ColliderA);
        Assert.Equal(new Vector2(0f, 1f), contact.GetNormal(ball.Collider));
        Assert.Equal(0.1f, contact.Penetration, 5);
    }

    [Fact]
    public void Ignored_layers_and_the_filter_keep_pairs_apart()
    {
        var a = Add(TestOwner2d.Circle("a", Vector2.Zero, 1f));
        var b = Add(TestOwner2d.Circle("b", new Vector2(1f, 0f), 1f));
        a.Layer = 3;
        b.Layer = 5;
        Layers.IgnoreCollision(3, 5);
        Step();
        Assert.Empty(_world.Contacts);
        // The layer rule is lifted before the filter is set, so the next empty step is due to the
        // filter alone.
        Layers.IgnoreCollision(3, 5, false);
        // The filter returns true to let a pair through; this one turns down any pair that
        // includes a. Setting it to null later lets all pairs through again.
        _world._pCollisionFilter = (x, y) => x != a.Collider && y != a.Collider;
        Step();
        Assert.Empty(_world.Contacts);
        _world._pCollisionFilter = null;
        Step();
        Assert.Single(_world.Contacts);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_layer_changed_by_a_callback_counts_for_the_rest_of_the_step(bool withFilter, bool isSmall)
    {
        var a = Add(TestOwner2d.Circle("a", Vector2.Zero, 1f, isSmall: isSmall));
        var b = Add(TestOwner2d.Circle("b", new Vector2(1f, 0f), 1f));
        // The centres are at 0, 1 and 1.9 with radius 1, so all three pairs overlap and only the
        // layer change can keep c out.
        var c = Add(TestOwner2d.Circle("c", new Vector2(1.9f, 0f), 1f));
        // A filter that accepts everything changes no result but stops the world from skipping
        // pairs by their boxes, so both ways of forming pairs are covered.
        if (withFilter) _world._pCollisionFilter = (_, _) => true;
        Layers.IgnoreCollision(9, 0);
        // Layer rules are static and outlive this world, so the rule is undone even when the step
        // throws.
        try
        {
            // The first hit moves c to a layer that ignores the others: no later pair of the step may meet it.
            a.OnDetected = (_, _) =>
            {
                c.Layer = 9;
                return true;
            };
            Step();
        }
        finally
        {
            Layers.IgnoreCollision(9, 0, false);
        }
        var contact = Assert.Single(_world.Contacts);
        Assert.Same(a.Collider, contact.ColliderA);
        Assert.Same(b.Collider, contact.ColliderB);
        Assert.Empty(c.Hits);
    }

    [Fact]
    public void Bounds_queries_filter_by_set_layer_and_trigger_and_the_ray_box_has_no_hit_limit()
    {
        var small = Add(TestOwner2d.Circle("small", new Vector2(0.5f, 0f), 0.25f, isSmall: true));
        var large = Add(TestOwner2d.Circle("large", new Vector2(0.8f, 0f), 0.25f));
        var zone = Add(TestOwner2d.Box("zone", new Vector2(0.3f, 0f), new Vector2(0.2f, 0.2f), isStatic: true));
        zone.Collider.IsTrigger = true;
        var wall = Add(TestOwner2d.Box("wall", new Vector2(0.6f, 0f), new Vector2(0.1f, 1f), isStatic: true));
        _world.RefreshStaticCollisionTree();
        // The list starts with wall in it to show that a query clears old contents: wall must
        // appear once, in its own place after the dynamic colliders.
        var found = new List<Collider2d> { wall.Collider };

        // Triggers are switched off, which drops zone. The limit of 1 does not apply to this query
        // by the ray's box, so three colliders come back.
        _world.DoRaycast(new Ray2d(Vector2.Zero, new Vector2(5f, 0f)), 0, true, true, true, false, 1, true, found);
        Assert.Equal(new[] { small.Collider, large.Collider, wall.Collider }, found);
        _world.FindOverlappingColliders(Box(0f, -0.1f, 1f, 0.1f), 0, true, true, true, true, found);
        Assert.Contains(zone.Collider, found);

        wall.Layer = 7;
        Layers.IgnoreCollision(0, 7);
        // Only statics are asked for: wall is dropped by its layer and zone because it is a
        // trigger, so the list ends up empty.
        _world.FindOverlappingColliders(Box(0f, -0.1f, 1f, 0.1f), 0, false, false, true, false, found);
        Assert.Empty(found);
        _world.FindOverlappingColliders(Bounds2d.Invalid, 0, true, true, true, true, found);
        Assert.Empty(found);
        // A null list must be accepted; the test passes if this call does not throw.
        _world.FindOverlappingColliders(Box(0f, -0.1f, 1f, 0.1f), 0, true, true, true, true, null);
    }

    [Fact]
    public void An_owner_may_query_the_world_from_inside_the_static_pass()
    {
        for (int i = 0; i < 6; i++) Add(TestOwner2d.BoxMinMax("tile" + i, new Vector2(i, 0f), new Vector2(i + 1f, 1f), isStatic: true));
        _world.RefreshStaticCollisionTree();
        // The size is given as half extents, so the ball spans x 1.5 to 4.5 and overlaps tiles 1
        // to 4. That gives the four hits and four contacts expected below.
        var ball = Add(TestOwner2d.Box("ball", new Vector2(3f, 1.2f), new Vector2(1.5f, 0.5f)));
        var nearby = new List<Collider2d>();
        int queries = 0;
        ball.OnDetected = (_, _) =>
        {
            // This query searches the static tree while the step is still working through the
            // tree's answer for the ball. If the two shared a result list, pairs would be lost or
            // repeated and the count of 4 would be off.
            _world.FindOverlappingColliders(Box(-10f, -10f, 10f, 10f), 0, true, true, true, true, nearby);
            queries++;
            return true;
        };
        Step();
        Assert.Equal(4, queries);
        Assert.Equal(4, _world.Contacts.Count);
        // Six tiles and the ball itself, as the query covers the whole scene.
        Assert.Equal(7, nearby.Count);
    }

    [Fact]
    public void A_step_started_from_inside_a_step_is_refused_and_a_throwing_owner_leaves_the_world_usable()
    {
        var a = Add(TestOwner2d.Circle("a", Vector2.Zero, 1f));
        var b = Add(TestOwner2d.Circle("b", new Vector2(1f, 0f), 1f));
        using var log = new LogCapture();
        // The nested call must return with an error in the log and leave the running step's
        // contact intact.
        a.OnBegin = _ => _world.OnUpdate(0.02f);
        Step();
        Assert.Contains("[CollisionWorld2d] OnUpdate called during a step; ignored", log.Texts(LogLevel.Error));
        Assert.Single(_world.Contacts);

        b.OnDetected = (_, _) => throw new InvalidOperationException("owner bug");
        // The owner's exception reaches the caller of OnUpdate; the world does not swallow it.
        Assert.Throws<InvalidOperationException>(() => Step());
        b.OnDetected = null;
        var late = TestOwner2d.Circle("late", new Vector2(0.5f, 0f), 1f);
        _world.AddCollider(late.Collider);
        // late joins the set at once rather than being queued, which shows that the world no
        // longer believes a step is running after the exception.
        Assert.Contains(late.Collider, _world.LargeDynamicColliders);
        Step();
        // Three overlapping circles form three pairs: a with b, a with late and b with late.
        Assert.Equal(3, _world.Contacts.Count);
    }

    [Fact]
    public void An_empty_world_steps_and_answers_nothing()
    {
        bool begun = false, ended = false;
        _world._pOnBeginCollisionDetection += () => begun = true;
        _world._pOnEndCollisionDetection += _ => ended = true;
        // The begin and end events must be raised even when there are no colliders to test.
        Step();
        Assert.True(begun && ended);
        Assert.Empty(_world.Contacts);
        var found = new List<Collider2d>();
        _world.FindOverlappingColliders(Box(-1f, -1f, 1f, 1f), 0, true, true, true, true, found);
        Assert.Empty(found);
        // Building the static tree with no statics in it must succeed as well, and leave a world
        // that can step.
        _world.RefreshStaticCollisionTree();
        Step();
    }

    [Fact]
    public void Colliders_at_positions_that_are_not_numbers_never_touch_and_never_spoil_the_others()
    {
        var lost = Add(TestOwner2d.Circle("lost", new Vector2(float.NaN, float.NaN), 1f));
        // The static tree gets an infinite position and the dynamic set gets NaN, so both ways of
        // forming pairs meet a bad value.
        var gone = Add(TestOwner2d.Box("gone", new Vector2(float.PositiveInfinity, 0f), Vector2.One, isStatic: true));
        Add(TestOwner2d.BoxMinMax("floor", new Vector2(-5f, -1f), new Vector2(5f, 0f), isStatic: true));
        // With radius 1 and its centre 0.5 above the floor, the ball sinks in by 0.5. It is the
        // one real contact, and its normal and depth must stay finite beside the bad colliders.
        var ball = Add(TestOwner2d.Circle("ball", new Vector2(0f, 0.5f), 1f));
        _world.RefreshStaticCollisionTree();
        Step(3);
        var contact = Assert.Single(_world.Contacts);
        Assert.Same(ball.Collider, contact.ColliderA);
        Assert.True(Geometry2d.IsFinite(contact.GetNormal(ball.Collider)) && float.IsFinite(contact.Penetration));
        Assert.Empty(lost.Hits);
        Assert.Empty(gone.Hits);
    }

    [Fact]
    public void The_profiler_counts_pairs_and_tests()
    {
        CollisionProfiler.SetEnabled(true);
        _host.Step();
        // Centres 1 apart with radius 0.6 make neighbours overlap, while d0 and d2 stay clear of
        // each other, so the report covers hits and misses.
        for (int i = 0; i < 3; i++) Add(TestOwner2d.Circle("d" + i, new Vector2(i, 0f), 0.6f));
        // s is far from the others, so the small pairs have to be counted although none of them
        // touches.
        Add(TestOwner2d.Circle("s", new Vector2(10f, 0f), 0.6f, isSmall: true));
        Step();
        string report = CollisionProfiler.Dump();
        Assert.Contains("num_large_dynamic_pairs", report);
        Assert.Contains("num_large_dynamic_tests", report);
        Assert.Contains("num_small_dynamic_pairs", report);
        Assert.Contains("num_circle_circle_tests", report);
    }

    /// <summary>Random scenes from a fixed seed: the step's contacts are exactly the hits of every pair the world must form, found pair by pair.</summary>
    [Theory]
    [InlineData(11, 150, 120)]
    [InlineData(12, 40, 300)]
    public void The_steps_contacts_match_an_all_pairs_search(int seed, int statics, int dynamics)
    {
        var random = new Random(seed);
        Vector2 Somewhere() => new((float)random.NextDouble() * 60f, (float)random.NextDouble() * 60f);
        var staticOwners = new List<TestOwner2d>();
        for (int i = 0; i < statics; i++)
        {
            var p = Somewhere();
            // Every fourth static is a turned box and the rest are aligned, so dynamic colliders
            // meet both kinds.
            staticOwners.Add(Add(i % 4 == 0
                ? TestOwner2d.Box("s" + i, p, new Vector2(0.5f + (float)random.NextDouble() * 3f, 0.5f), (float)random.NextDouble(), isStatic: true)
                : TestOwner2d.BoxMinMax("s" + i, p, p + new Vector2(1f + (float)random.NextDouble() * 4f, 1f), isStatic: true)));
        }
        var dynamicOwners = new List<TestOwner2d>();
        for (int i = 0; i < dynamics; i++)
        {
            var p = Somewhere();
            bool small = i % 3 == 0;
            dynamicOwners.Add(Add(i % 2 == 0
                ? TestOwner2d.Circle("d" + i, p, 0.3f + (float)random.NextDouble(), isSmall: small)
                : TestOwner2d.Box("d" + i, p, new Vector2(0.5f, 0.4f), i % 4 == 1 ? 0f : (float)random.NextDouble(), isSmall: small)));
        }
        _world.RefreshStaticCollisionTree();
        // The all-pairs search knows nothing of culling, so it is switched off; otherwise the
        // world could leave out pairs that the search expects.
        _world.IsOcclusionCullingEnabled = false;

        var expected = new HashSet<(Collider2d, Collider2d)>();
        // One result object is reused for all pairs, since only the returned bool matters here.
        var result = new Collision2d.Result();
        void Try(TestOwner2d a, TestOwner2d b)
        {
            if (Collision2d.IsCollidersIntersect(a.Collider, b.Collider, true, 0.02f, result)) expected.Add((a.Collider, b.Collider));
        }
        var smalls = dynamicOwners.Where(o => o.IsSmall).ToList();
        var larges = dynamicOwners.Where(o => !o.IsSmall).ToList();
        // Contacts are compared as ordered pairs, so the search must follow the world's order:
        // small before large, the earlier added large before the later, and dynamic before static.
        foreach (var s in smalls) foreach (var l in larges) Try(s, l);
        for (int i = 0; i < larges.Count; i++) for (int j = i + 1; j < larges.Count; j++) Try(larges[i], larges[j]);
        foreach (var d in smalls.Concat(larges)) foreach (var s in staticOwners) Try(d, s);

        Step();
        var actual = _world.Contacts.Select(c => (c.ColliderA!, c.ColliderB!)).ToHashSet();
        // Guards against a scene with hardly any hits, where two nearly empty sets would agree and
        // prove little.
        Assert.True(expected.Count > 10);
        Assert.True(expected.SetEquals(actual), $"{actual.Count} contacts, {expected.Count} expected");
    }

    /// <summary>
    /// The world may skip pairs whose boxes cannot overlap when no filter or profiler would see them;
    /// the same random scene with a filter that accepts everything must give the same hits, events and
    /// contacts in the same order, also when an owner moves colliders from inside the step.
    /// </summary>
    [Theory]
    [InlineData(21, false)]
    [InlineData(22, true)]
    public void Skipping_pairs_that_cannot_overlap_changes_nothing_that_owners_see(int seed, bool isMovedDuringStep)
    {
        // Builds the same scene from the same seed in a new world and returns a journal of what
        // owners and contacts showed, so that two runs differ only in the filter.
        List<string> Run(bool withFilter)
        {
            var journal = new List<string>();
            var world = new CollisionWorld2d(6, 4, 4096);
            if (withFilter) world._pCollisionFilter = (_, _) => true;
            var random = new Random(seed);
            var owners = new List<TestOwner2d>();
            for (int i = 0; i < 300; i++)
            {
                var p = new Vector2((float)random.NextDouble() * 40f, (float)random.NextDouble() * 40f);
                var o = i % 2 == 0 ? TestOwner2d.Circle("d" + i, p, 0.3f + (float)random.NextDouble(), isSmall: i % 3 == 0)
                    : TestOwner2d.Box("d" + i, p, new Vector2(0.6f, 0.4f), i % 4 == 1 ? 0f : (float)random.NextDouble(), isSmall: i % 3 == 0);
                // All owners write to one journal, so the order of events between different owners
                // is compared too.
                o.Journal = journal;
                // Every seventh collider sits on layer 9, which ignores layer 0, so that skipped
                // pairs and layer rules are mixed.
                o.Layer = i % 7 == 0 ? 9 : 0;
                owners.Add(o);
                world.AddCollider(o.Collider);
            }
            Layers.IgnoreCollision(9, 0);
            if (isMovedDuringStep)
            {
                // The counter lives for the whole run, not for one step: it is 1, 2 and 3 inside
                // the branch, so owners 201, 202 and 203 are moved once each and later hits move
                // nothing.
                int moves = 0;
                owners[10].OnDetected = (_, _) =>
                {
                    // Teleport a collider next to the one just met, once per step at most a few times.
                    if (moves++ < 3)
                    {
                        owners[200 + moves].MoveTo(owners[10].Collider.Centre + new Vector2(0.5f, 0f));
                        journal.Add("moved");
                    }
                    return true;
                };
            }
            for (int step = 0; step < 5; step++)
            {
                // The shift depends on the step and the length of the name, so d0 to d9, d10 to
                // d99 and the rest drift as three groups against each other, by at most 0.3 per
                // axis.
                foreach (var o in owners) o.MoveTo(o.Transform.Position + new Vector2(MathF.Sin(step + o.Name.Length), MathF.Cos(step)) * 0.3f);
                world.OnUpdate(0.02f);
                journal.Add("step " + step + ": " + string.Join(",", world.Contacts.Select(c => c.ColliderA!.Owner + "-" + c.ColliderB!.Owner)));
            }
            Layers.IgnoreCollision(9, 0, false);
            return journal;
        }

        var swept = Run(false);
        var looped = Run(true);
        Assert.True(swept.Count > 100);
        // Makes sure that owner 10 really had a hit in the moving case; without one, the two runs
        // would agree without testing a move.
        Assert.Equal(isMovedDuringStep, swept.Contains("moved"));
        Assert.Equal(looped, swept);
    }

    [Fact]
    public void A_warm_step_allocates_nothing()
    {
        var random = new Random(3);
        // Recording is switched off for tiles and movers because growing event lists would
        // allocate and be blamed on the step.
        for (int i = 0; i < 40; i++) Add(TestOwner2d.BoxMinMax("tile" + i, new Vector2(i, 0f), new Vector2(i + 1f, 1f), isStatic: true)).IsRecording = false;
        _world.RefreshStaticCollisionTree();
        var movers = new List<TestOwner2d>();
        for (int i = 0; i < 60; i++)
        {
            var p = new Vector2((float)random.NextDouble() * 40f, (float)random.NextDouble() * 3f);
            movers.Add(Add(i % 3 == 0 ? TestOwner2d.Box("b" + i, p, new Vector2(0.4f, 0.3f), i % 2 * 0.5f, isSmall: i % 5 == 0)
                : TestOwner2d.Circle("c" + i, p, 0.4f, isSmall: i % 4 == 0)));
        }
        foreach (var m in movers) m.IsRecording = false;
        // The first steps may allocate while buffers grow to the size the scene needs, so they are
        // run before measuring.
        Step(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // Reports a position change without a move, so the contacts stay the same from step to
            // step; contacts that begin and end are left to the next test.
            foreach (var m in movers) m.Collider.OnOwnerPositionChanged(false);
            _world.OnUpdate(0.02f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without any contact, a count of zero bytes would say little about the contact code.
        Assert.True(_world.Contacts.Count > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Colliders that sweep back and forth over tiles and past one another, so that contacts begin and
    /// end at every step: once every position of the period has been seen, a whole period allocates nothing.
    /// </summary>
    [Fact]
    public void Steps_whose_contacts_begin_and_end_allocate_nothing_once_warm()
    {
        // Tiles are 1 wide with gaps of 1, so a mover that slides along leaves one tile and meets
        // the next.
        for (int i = 0; i < 30; i++) Add(TestOwner2d.BoxMinMax("tile" + i, new Vector2(2f * i, 0f), new Vector2(2f * i + 1f, 1f), isStatic: true)).IsRecording = false;
        _world.RefreshStaticCollisionTree();
        int begins = 0, liveAtEnd = 0;
        var movers = new List<TestOwner2d>();
        for (int i = 0; i < 40; i++)
        {
            var o = Add(i % 2 == 0 ? TestOwner2d.Circle("c" + i, Vector2.Zero, 0.45f, isSmall: i % 3 == 0)
                : TestOwner2d.Box("b" + i, Vector2.Zero, new Vector2(0.4f, 0.3f), i % 4 == 1 ? 0f : 0.6f, isSmall: i % 3 == 0));
            o.IsRecording = false;
            // Begin events are counted through the hook because recording is off; the delegate is
            // made here, before any bytes are measured.
            o.OnBegin = _ => begins++;
            movers.Add(o);
        }
        _world._pOnEndCollisionDetection += _ => liveAtEnd = _world.Contacts.Count;
        const int period = 24;
        void StepAt(int k)
        {
            for (int i = 0; i < movers.Count; i++)
            {
                // Taking k modulo the period makes step k and step k + 24 give exactly the same
                // floats, so the measured period repeats positions already seen. Adding i spreads
                // the movers along the path.
                float phase = MathF.Tau * (k % period) / period + i;
                movers[i].MoveTo(new Vector2(30f + 25f * MathF.Sin(phase), 0.5f + 0.9f * MathF.Cos(phase)));
            }
            _world.OnUpdate(0.02f);
        }
        // Two periods are run first: the first starts with all movers at the origin, and only the
        // second goes through the wrap from step 23 back to 0 that the measured period starts
        // with.
        for (int k = 0; k < 2 * period; k++) StepAt(k);
        int beginsBefore = begins;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < period; k++) StepAt(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // More than 24 begins in 24 steps means over one new contact per step on average, so the
        // zero below really covers contacts that come and go.
        Assert.True(begins - beginsBefore > period, $"{begins - beginsBefore} contacts began");
        Assert.True(liveAtEnd > 0);
        Assert.Equal(0, allocated);
    }
}
