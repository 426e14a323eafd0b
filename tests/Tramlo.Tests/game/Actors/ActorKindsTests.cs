/*
 * Covers the special actor kinds: a child mounted on a parent actor, a dummy target, and the
 * effect that blinks remains away. A child takes its life from its parent, keeps its mount
 * position and clamps its own turning, and reports its death upwards. Most of this happens during
 * frames, so tests build objects with Spawn, step the host, and then look. The actor lists are
 * static, so the tests share one collection and dispose the host after each test.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class ActorKindsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a child under a parent at the origin and runs no frame, so a caller can still act
    /// before start-up. The configure action is handed to Spawn.Make, while the mount offset is set
    /// afterwards.
    /// </summary>
    private (TestActor Parent, ActorChild Child) Mounted(Action<ActorChild>? configure = null)
    {
        var parent = Spawn.Actor("body", new Vector3(0, 0, 0));
        var child = Spawn.Make<ActorChild>("turret", Vector3.Zero, configure, parent.SceneObject);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        return (parent, child);
    }

    [Fact]
    public void AChildRegistersWithItsParentAndLivesExactlyWhileTheParentLives()
    {
        var (parent, child) = Mounted();
        _host.Step();
        Assert.Same(parent, child._pParentActor);
        Assert.True(parent._pHasChildrenActors);
        Assert.Single(parent._childrenActors!);
        Assert.True(child._pIsChild);
        Assert.Contains(child, ActorChild._pListActorChildChars);
        Assert.True(ActorChild.FindActorChild(child._pIdActor, out var found) && found == child);
        Assert.IsType<BrainActorBase>(child._pBrain);

        child.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0); // no health of its own
        Assert.True(child._pIsAlive);
        // The same damage that left the child untouched kills the parent. The child then reads as
        // dead because _pIsAlive follows the parent, while its own _alive flag stays set.
        parent.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        Assert.False(child._pIsAlive);
        Assert.True(child._alive); // its own death sequence did not run
    }

    [Fact]
    public void AChildStaysOnItsMountAndItsDeathTellsTheParent()
    {
        var (parent, child) = Mounted();
        _host.Step();
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        // The offset is read back from the child's own record, as that is what the next frame must
        // restore after the move to (5, 5, 5).
        var mount = child._localPosition;
        child.Transform.LocalPosition = new Vector3(5, 5, 5);
        _host.Step();
        Assert.Equal(mount, child.Transform.LocalPosition);

        var watcher = Spawn.Make<WatchingActor>("watcher", Vector3.Zero);
        var orphan = Spawn.Make<ActorChild>("orphan", Vector3.Zero, null, watcher.SceneObject);
        _host.Step();
        // Called directly, because damage cannot kill a child that has no health of its own.
        orphan.OnDeath(false);
        Assert.Equal(new[] { orphan }, watcher.ChildDeaths);
        Assert.True(orphan.IsAlive()); // a child stays in the scene
        // Destruction completes in a frame, so a second look after a step shows that none was
        // pending.
        _host.Step();
        Assert.True(orphan.IsAlive());
    }

    [Fact]
    public void AChildWithoutAParentActorWarnsAndRunsAlone()
    {
        // Opened before the child is made, so that a warning from creation or from the first frame
        // is caught.
        using var log = new LogCapture();
        var child = Spawn.Make<ActorChild>("loose", Vector3.Zero);
        _host.Step();
        Assert.Contains("ActorChild::FindAndRegisterWithParentActor - a child actor doesn't seem to have a parent actor. this actor child will not work correctly. ChildActorName: loose",
            log.Texts(LogLevel.Warning));
        Assert.Null(child._pParentActor);
        Assert.False(child._pIsAlive);
    }

    /// <summary>
    /// Yaw 350 is read as 350 - 360 = -10. It lies within -20 to 20 and stays, but is raised to 0
    /// when the range starts there; 40 is cut to 20. Clamping the raw 350 would wrongly give 20 in
    /// both of the first rows.
    /// </summary>
    [Theory]
    [InlineData(350f, -20f, 20f, -10f)] // read as -10, within the range: the same rotation
    [InlineData(350f, 0f, 20f, 0f)]     // read as -10, below the range
    [InlineData(40f, -20f, 20f, 20f)]
    public void AChildsLocalAnglesAreReadInMinus180To180AndKeptInTheirRanges(float yaw, float min, float max, float expected)
    {
        var (_, child) = Mounted(c => c._yRotRange = new Vector2(min, max));
        // The other two axes get the full circle, so yaw alone can be limited.
        child._xRotRange = child._zRotRange = new Vector2(-180f, 180f);
        child.Transform.LocalRotation = VectorMath.FromEuler(0f, yaw, 0f);
        child.UpdateLookAtPos();
        Assert.Equal(expected, child._currentRotation.Y, 3);
        // An angle can be written as -10 or 350, so the expected value is wrapped before it is
        // compared with the one taken from the quaternion.
        Assert.Equal(VectorMath.WrapDegrees(expected), VectorMath.ToEuler(child.Transform.LocalRotation).Y, 2);
    }

    [Fact]
    public void ATeleportPutsTheParentThereAndTheChildsLookBackAlongItsRestDirection()
    {
        var (parent, child) = Mounted();
        _host.Step();
        // Turned away first, so that the teleport has a rotation to undo.
        child.Transform.LocalRotation = VectorMath.FromEuler(0f, 45f, 0f);
        parent.Teleport(new Vector3(10, 0, 0), new Vector3(-1, 0, 0));
        Assert.Equal(new Vector3(10, 0, 0), parent._pPosition);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), parent._pForward) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), child._pForward) < 1e-4f, child._pForward.ToString());
        // The look target has to move along too: it ends 50 units from the new look origin, in the
        // new facing direction.
        Assert.True(Vector3.Distance(child._pLookOrigin + new Vector3(-50, 0, 0), child._lookAtPosActual) < 1e-3f);
    }

    [Fact]
    public void ADummyTargetIsAliveWhileActiveWhateverItsHealth()
    {
        var dummy = Spawn.Make<ActorDummyTarget>("dummy", Vector3.Zero, d => d._priority = ActorDummyTarget.ePriority.HIGH);
        _host.Step();
        Assert.True(dummy._pIsAlive);
        Assert.True(dummy._pIsTargetable);
        Assert.Null(dummy._pBrain);
        Assert.Equal(EAllegiance.NEUTRAL, dummy._pAllegiance);
        Assert.Equal((200, 200, 100f), (dummy._pPriority, dummy._pPriorityScore, dummy._pEffectiveRange));
        Assert.Equal(0f, dummy._pHealth); // its start-up sets no health
        Assert.True(ActorDummyTarget.DoesActorIdBelongToDummyTarget(dummy._pIdActor));
        Assert.False(ActorDummyTarget.DoesActorIdBelongToDummyTarget(dummy._pIdDummyTarget + 1000));
        Assert.Equal(Vector3.Zero, dummy._pVelocity);

        dummy.SceneObject.SetActive(false);
        Assert.False(dummy._pIsAlive);
        // Active again before it is destroyed, so the empty list below is the result of
        // destruction and not of being inactive.
        dummy.SceneObject.SetActive(true);
        HostObject.Destroy(dummy.SceneObject);
        _host.Step();
        Assert.Empty(ActorDummyTarget._pListDummyTargets);
    }

    [Fact]
    public void BlinkingHidesTheRendererForTheFirstPartOfEachPeriodThenDeactivates()
    {
        var remains = new SceneObject("remains");
        // Added before the effect, which already holds its target renderer once it is added, with
        // no frame run.
        var renderer = remains.AddComponent<ShapeRenderer>();
        var blink = remains.AddComponent<BlinkDeathEffect>();
        blink.duration = 1f;
        blink.blinkPeriod = 0.4f;
        // The split is the shown share of a period: 0.3 s hidden, then 0.1 s shown. Steps of 0.1 s
        // advance the phase by 0.25, so the renderer shows at 0.3 s and 0.7 s.
        blink.blinkSplit = 0.25f;
        Assert.Same(renderer, blink._targetRenderer);
        var shown = new List<bool>();
        for (var i = 0; i < 9; i++)
        {
            _host.Step(1, 0.1f);
            shown.Add(renderer.Enabled);
        }
        // Phases 0.25, 0.5, 0.75 (shown from 0.75), 0, 0.25, ... up to 0.9 s; at 1 s the object goes.
        Assert.Equal(new[] { false, false, true, false, false, false, true, false, false }, shown);
        _host.Step(1, 0.1f);
        Assert.False(remains.ActiveSelf);
        Assert.True(renderer.Enabled); // shown again once disabled
    }

    public sealed class WatchingActor : ActorBase
    {
        /// <summary>
        /// Keeps the children themselves rather than a count, so a test can check which one died.
        /// </summary>
        public readonly List<ActorChild> ChildDeaths = new();
        public override void OnChildActorDeath(ActorChild child) => ChildDeaths.Add(child);
    }
}
