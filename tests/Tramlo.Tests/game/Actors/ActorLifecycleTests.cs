/*
 * Follows an actor from creation through damage and death to teardown, along with its squad, its
 * velocity and its creation from a template. An actor has an id at once, but its brain and health
 * come at start-up, so tests step the host before they hurt it, and step again after a death or a
 * Destroy to let the removal finish. Handlers, journals and a recording squad note what was called
 * and in what order. The actor registry and the any-actor event are static, so the tests share a
 * collection and take their static handlers off again.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class ActorLifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempContent _content = new();

    /// <summary>
    /// TestActor has to be registered by type, or the name in the Walker template could not be
    /// turned into a component. The remains carry a ShapeRenderer so that tests can find them by
    /// type, and NotAnActor is a valid template that holds no actor.
    /// </summary>
    public ActorLifecycleTests()
    {
        ComponentTypes.Register<TestActor>();
        _content.Template("Remains", """{ "name": "Remains", "components": [ { "type": "ShapeRenderer" } ] }""");
        _content.Template("Walker", """{ "name": "Walker", "components": [ { "type": "TestActor", "fields": { "_healthMaxBase": 40 } } ] }""");
        _content.Template("NotAnActor", """{ "name": "NotAnActor", "components": [ { "type": "ShapeRenderer" } ] }""");
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void AnActorIsRegisteredAtCreationAndStartsAliveAtFullHealthWithItsBrain()
    {
        var actor = Spawn.Actor("a", Vector3.Zero);
        // No frame has run yet, so the id and the registry entry come from creation itself.
        Assert.NotEqual(-1, actor._pIdActor);
        Assert.True(ActorBase.FindActor(actor._pIdActor, out var found));
        Assert.Same(actor, found);
        Assert.Contains(actor._pIdActor, ActorBase._pActorIds);
        Assert.Null(actor._pBrain); // made at start, not at creation

        _host.Step();
        Assert.True(actor._pIsAlive);
        Assert.Equal((100f, 1f), (actor._pHealth, actor._pHealthNormalised));
        Assert.IsType<TestBrain>(actor._pBrain);
        Assert.Equal(EAllegiance.ENEMY, actor._pAllegiance);
        Assert.True(actor._pBrain!._shouldUpdate);
    }

    [Fact]
    public void IdsAreNeverReusedAndATornDownActorIsForgotten()
    {
        var first = Spawn.Actor("a", Vector3.Zero);
        var second = Spawn.Actor("b", Vector3.Zero);
        // Kept in a local because the actor's own id reads -1 after teardown.
        var id = first._pIdActor;
        Assert.Equal(id + 1, second._pIdActor);
        HostObject.Destroy(first.SceneObject);
        _host.Step();
        Assert.False(ActorBase.FindActor(id, out _));
        Assert.DoesNotContain(id, ActorBase._pActorIds);
        Assert.Equal(-1, first._pIdActor);
        var third = Spawn.Actor("c", Vector3.Zero);
        // The freed id is not handed out again: the third actor gets id + 2 although the first is
        // gone.
        Assert.Equal(id + 2, third._pIdActor);
    }

    [Fact]
    public void DamageLowersHealthAndFiresTheEventsOfThisActorThenOfAll()
    {
        var actor = Spawn.Actor("a", Vector3.Zero);
        _host.Step();
        // Both handlers write to one list, so it shows their order as well as their arguments.
        var events = new List<string>();
        // Reads the health inside the handler; 70 shows that it was lowered before the event
        // fired.
        actor.onTakeDamageSpecificActor += a => events.Add("this " + a._pHealth);
        // Held in a variable so that the same delegate can be removed at the end. The event is
        // static and would otherwise keep calling it in later tests.
        ActorBase.DOnTakeDamageStatic any = (id, amount, side) => events.Add($"any {id == actor._pIdActor} {amount} {side}");
        ActorBase.onTakeDamageAnyActor += any;
        actor.TakeDamage(30f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        Assert.Equal(new[] { "this 70", "any True 30 ENEMY" }, events);
        actor.TakeDamage(-500f, Vector3.Zero, Vector3.UnitY, -1, false, 0); // healing stops at the maximum
        Assert.Equal(100f, actor._pHealth);
        actor.TakeDamage(float.NaN, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        // Four events are two hits with two events each: healing counts as a hit, while NaN
        // changes no health and fires nothing.
        Assert.Equal((100f, 4), (actor._pHealth, events.Count));
        ActorBase.onTakeDamageAnyActor -= any;
    }

    [Fact]
    public void DamageToExactlyZeroKillsOnceSpawnsTheRemainsAndDestroysTheActor()
    {
        // The empty template name must add nothing, so a single remains object is expected below.
        var actor = Spawn.Actor("a", new Vector3(1, 0, 2), configure: a => a._templatesOnDeath = new List<string> { "Remains", "" });
        var marker = new SceneObject("marker");
        marker.SetParent(actor.SceneObject, keepWorld: false);
        marker.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        // Remains appear at the marker and not at the actor's origin: (1, 0, 2) plus the local
        // offset (0, 1.5, 0) gives (1, 1.5, 2).
        actor._targetMarker = marker.Transform;
        _host.Step();
        var deaths = 0;
        var damageEvents = 0;
        actor.onDeath += _ => deaths++;
        actor.onTakeDamageSpecificActor += _ => damageEvents++;

        actor.TakeDamage(100f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        actor.TakeDamage(100f, Vector3.Zero, Vector3.UnitY, -1, false, 0); // a second hit in the same frame
        // The killing hit raises the death event but no damage event, and the second hit finds the
        // actor already dead and changes nothing.
        Assert.Equal((1, 0, 0f), (deaths, damageEvents, actor._pHealth));
        Assert.Equal(new[] { "death" }, actor.Journal);
        Assert.False(actor._pIsAlive);
        Assert.False(actor._pIsInUse);
        var remains = SceneObject.FindObjectsOfType<ShapeRenderer>();
        Assert.Single(remains);
        Assert.Equal(new Vector3(1, 1.5f, 2), remains[0].Transform.Position);

        // Read before the step, because teardown sets the actor's id to -1 and the lookup below
        // would then test the wrong id.
        var id = actor._pIdActor;
        _host.Step();
        Assert.False(actor.IsAlive());
        Assert.False(ActorBase.FindActor(id, out _));
    }

    [Fact]
    public void AQuietDeathSpawnsNothingButStillTellsTheBrainAndTheListeners()
    {
        var actor = Spawn.Actor("a", Vector3.Zero, configure: a => a._templatesOnDeath = new List<string> { "Remains" });
        _host.Step();
        var deaths = 0;
        actor.onDeath += _ => deaths++;
        // The argument asks for a quiet death: it skips the remains, not the notifications.
        actor.OnDeath(true);
        Assert.Equal(1, deaths);
        Assert.Empty(SceneObject.FindObjectsOfType<ShapeRenderer>());
        Assert.False(actor._pBrain!._shouldUpdate);
    }

    [Fact]
    public void AQuietDeathStillTellsTheSquadAndStopsTheMovementSystem()
    {
        TestMovementSystem? system = null;
        // The factory hands the new system out through the local, which stays null until the actor
        // calls it; it has done so by the end of the first step.
        var actor = Spawn.Actor("a", Vector3.Zero, configure: a => a.MakeMovement = owner => system = new TestMovementSystem(owner));
        var squad = new SceneObject("s").AddComponent<RecordingSquad>();
        _host.Step();
        squad.Join(actor);
        var step = system!.Chain("Step");
        system.PlayMove(step._pHashId, false, false);
        // One move is playing and another waits, so death has both to clear. A single finish shows
        // that the running move was ended properly, and once.
        system.QueueMove(TestMove.Hash("Later"));
        actor.OnDeath(true);
        Assert.Equal(new[] { actor._pIdActor }, squad.Deaths);
        Assert.False(system._pIsPlayingAnyMove);
        Assert.False(system._pHasQueuedMoves);
        Assert.Equal(1, step.Finishes);
    }

    [Fact]
    public void AnActorOfNegativeMaximumHealthIgnoresDamage()
    {
        var actor = Spawn.Actor("a", Vector3.Zero, configure: a => a._healthMaxBase = -4f);
        _host.Step();
        actor.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        Assert.True(actor._pIsAlive);
        Assert.Equal(-4f, actor._pHealth); // clamped below at 0, then above at the maximum
        // A health of -4 over a maximum of -4 reads as 1, so the actor looks unhurt.
        Assert.Equal(1f, actor._pHealthNormalised);
    }

    [Fact]
    public void VelocityIsMeasuredLateInTheFrameAndStandsWhileTheClockIsPaused()
    {
        var actor = Spawn.Actor("a", Vector3.Zero);
        _host.Step(1, 0.1f);
        Assert.Equal(Vector3.Zero, actor._pVelocity); // not moved since creation
        actor._pPosition = new Vector3(1, 0, 0);
        _host.Step(1, 0.1f);
        // One unit in a frame of 0.1 s is 10 units a second.
        Assert.Equal(10f, actor._pVelocity.X, 3);
        Assert.True(actor._pIsMoving);
        Clock.TimeScale = 0f;
        // Moved four units while time stands still. The old speed is kept, and the position must
        // still be noted, or the next running frame would report 4 / 0.1 = 40 instead of zero.
        actor._pPosition = new Vector3(5, 0, 0);
        _host.Step(1, 0.1f);
        Assert.Equal(10f, actor._pSpeed, 3);
        Clock.TimeScale = 1f;
        _host.Step(1, 0.1f);
        Assert.Equal(Vector3.Zero, actor._pVelocity);
        Assert.False(actor._pIsMoving);
    }

    [Fact]
    public void CreateActorPlacesANewActorFromItsTemplate()
    {
        var actor = ActorBase.CreateActor("Walker", new Vector3(3, 0, 4), VectorMath.FromEuler(0, 90, 0));
        Assert.NotNull(actor);
        Assert.True(actor!.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(3, 0, 4), actor._pPosition);
        // A quarter turn about the vertical axis points the actor along +X; the tolerance allows
        // for rounding in the quaternion.
        Assert.True(Vector3.Distance(Vector3.UnitX, actor._pForward) < 1e-4f);
        _host.Step();
        // The template's 40 has replaced the usual base health of 100 by the time start-up fills
        // it.
        Assert.Equal(40f, actor._pHealth);
        // Being placed at (3, 0, 4) must not count as movement from the origin.
        Assert.Equal(Vector3.Zero, actor._pVelocity);
    }

    /// <summary>
    /// An empty name, a name with no template, a template that has no actor in it, and a path that
    /// climbs out of its folder all give null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Missing")]
    [InlineData("NotAnActor")]
    [InlineData("../scenes/Anything")]
    public void CreateActorAnswersNoneForANameThatMakesNoActor(string name)
    {
        using var log = new LogCapture();
        Assert.Null(ActorBase.CreateActor(name, Vector3.Zero));
        // Lets the frame finish destroying the object built from NotAnActor, whose renderer would
        // otherwise still be found.
        _host.Step();
        Assert.Empty(SceneObject.FindObjectsOfType<ShapeRenderer>()); // the object made for nothing is gone
    }

    [Fact]
    public void ChangingTheSquadLeavesTheOldOneFirstAndKeepsTheNewOne()
    {
        var actor = Spawn.Actor("a", Vector3.Zero);
        var first = new SceneObject("s1").AddComponent<RecordingSquad>();
        var second = new SceneObject("s2").AddComponent<RecordingSquad>();
        first.Join(actor);
        Assert.Same(first, actor._pSquad);
        Assert.True(actor._pIsMemberOfSquad);
        // Setting the new squad first calls RemoveMember on the old one, which sets the actor's
        // squad to null in turn. That nested call finds the id already gone and returns, and the
        // new squad has to be stored after all this, or the null would win.
        second.Join(actor); // the first squad's removal sets the actor's squad to none on the way
        Assert.Equal(new[] { actor._pIdActor }, first.Removed);
        Assert.Same(second, actor._pSquad);
        actor._pSquad = null;
        Assert.Equal(new[] { actor._pIdActor }, second.Removed);
        Assert.False(actor._pIsMemberOfSquad);
    }

    [Fact]
    public void TheSquadMayChangeTheDamageAndIsToldOfTheDeath()
    {
        var actor = Spawn.Actor("a", Vector3.Zero);
        var squad = new SceneObject("s").AddComponent<RecordingSquad>();
        _host.Step();
        squad.Join(actor);
        squad.Halve = true;
        float reported = 0;
        ActorBase.DOnTakeDamageStatic any = (_, amount, _) => reported = amount;
        ActorBase.onTakeDamageAnyActor += any;
        actor.TakeDamage(50f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        // 50 is halved to 25, leaving 75, and the event reports the changed amount rather than the
        // one passed in.
        Assert.Equal((75f, 25f), (actor._pHealth, reported));
        // Halved to 250, still far above the 75 left, so the actor dies and the squad is told.
        actor.TakeDamage(500f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        Assert.Equal(new[] { actor._pIdActor }, squad.Deaths);
        ActorBase.onTakeDamageAnyActor -= any;
    }

    /// <summary>A squad that keeps its members in the actors only, as the real one does when it removes them.</summary>
    public sealed class RecordingSquad : SquadBase
    {
        public readonly List<int> Removed = new();
        public readonly List<int> Deaths = new();
        public bool Halve;

        public override bool CanMemberBeAddedToThisSquad(ActorBase actorMember) => true;
        public override bool CanTargetBeAddedToThisSquad(ActorBase actorTarget) => true;
        public override bool IsValidTarget(int targetIdActor) => true;

        /// <summary>
        /// Separate from Removed because it decides whether a removal is real; Removed only records
        /// it.
        /// </summary>
        private readonly HashSet<int> _memberIds = new();

        public void Join(ActorBase actor)
        {
            // The id goes in before the actor's squad is set, so that a later removal finds it.
            _memberIds.Add(actor._pIdActor);
            actor._pSquad = this;
        }

        /// <summary>As a squad does: the entry goes first, then the actor is told it is in no squad (which asks again, and is ignored).</summary>
        public override void RemoveMember(int idActor, bool freeActorAsWell)
        {
            // Ends the recursion: clearing the actor's squad below asks for the same removal
            // again, and by then the id is gone. It also keeps Removed at one entry per departure.
            if (!_memberIds.Remove(idActor)) return;
            Removed.Add(idActor);
            if (ActorBase.FindActor(idActor, out var actor)) actor!._pSquad = null;
        }

        public override void OnSquadMemberTakeDamage(int idActorMember, ref float amount)
        {
            // The amount is passed by reference, so the change carries back into the damage the
            // actor goes on to apply.
            if (Halve) amount *= 0.5f;
        }

        public override void OnSquadMemberDeath(int idActorMember) => Deaths.Add(idActorMember);
    }
}
