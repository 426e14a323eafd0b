/*
 * Drives a SimpleCharacterController through a headless host and checks its velocity, position and
 * heading after a fixed number of frames. The constructor puts a CharacterMover and the
 * AttackCounter subclass on one scene object. The tests then press keys or the mouse button on the
 * host, step it, and read the controller's state. The expected running speeds come from
 * SteadySpeed, which solves the per-frame update for the speed at which it no longer changes.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class SimpleCharacterControllerTests : IDisposable
{
    private const float STEP = 0.02f;
    private readonly HeadlessHost _host = new();
    private readonly SimpleCharacterController _controller;

    public SimpleCharacterControllerTests()
    {
        var obj = new SceneObject("character");
        obj.AddComponent<CharacterMover>();
        _controller = obj.AddComponent<AttackCounter>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void OnTheGroundTheDownwardVelocityIsExactlyMinusOne()
    {
        _host.Step(10, STEP);
        Assert.Equal(-1f, _controller._pVelocity.Y);
        Assert.Equal(Vector3.Zero, _controller.Transform.Position);
    }

    [Fact]
    public void APressedDirectionSpeedsTheCharacterUpAndTurnsItThatWay()
    {
        _host.KeyDown(Key.D);
        _host.Step(60, STEP);
        // At 0.02 s a frame the limit is about 2.61, not 6, because damping takes its share of the
        // velocity each frame.
        Assert.Equal(SteadySpeed(6f), _controller._pVelocity.X, 3); // where the push towards the move speed meets the damping
        Assert.True(_controller.Transform.Position.X > 3f);
        Assert.Equal(90f, VectorMath.ToEuler(_controller.Transform.Rotation).Y, 0);
        Assert.InRange(_controller._pLocalHorizontalSpeed, 0f, 6f);

        _host.KeyUp(Key.D);
        _host.Step(60, STEP);
        // Damping alone leaves 0.00001^1.2, a millionth, of the speed after 60 frames, which is
        // far below the bound.
        Assert.True(MathF.Abs(_controller._pVelocity.X) < 1e-3f); // damped away
        Assert.Equal(90f, VectorMath.ToEuler(_controller.Transform.Rotation).Y, 0); // and it keeps its heading
    }

    [Fact]
    public void ShiftRunsFourTimesAsFast()
    {
        _host.KeyDown(Key.W);
        _host.KeyDown(Key.LeftShift);
        _host.Step(100, STEP);
        Assert.Equal(SteadySpeed(24f), _controller._pVelocity.Z, 3);
        Assert.Equal(4f, SteadySpeed(24f) / SteadySpeed(6f), 4);
    }

    /// <summary>The speed at which a frame's push, a fifth of the missing speed at the default acceleration, meets the frame's damping.</summary>
    private static float SteadySpeed(float speed)
    {
        // The result solves v = damping * (v + push * (speed - v)) for v. With push 0.2 and
        // damping about 0.794, a speed of 6 settles at about 2.61 and 24 at about 10.46. The order
        // matters: damping applied before the push would give another limit.
        var push = Math.Clamp(10f * STEP, 0f, 1f);
        var damping = MathF.Pow(0.00001f, STEP);
        return damping * push * speed / (1f - damping * (1f - push));
    }

    [Fact]
    public void AJumpLeavesTheGroundAndGravityBringsItBack()
    {
        _host.Step(1, STEP);
        _host.KeyDown(Key.Space);
        _host.Step(1, STEP);
        _host.KeyUp(Key.Space);
        _host.Step(5, STEP);
        // Six frames after the press, 0.12 s, the character must be clearly airborne; the 200
        // frames that follow give it 4 s to land.
        Assert.True(_controller.Transform.Position.Y > 0.5f);
        _host.Step(200, STEP);
        Assert.Equal(0f, _controller.Transform.Position.Y);
        Assert.Equal(-1f, _controller._pVelocity.Y);
    }

    [Fact]
    public void TheFirstMouseButtonIsTheAttackHook()
    {
        _host.PointerDown();
        _host.Step(1, STEP);
        // The button is not released in between, so this second frame checks that the hook does
        // not fire again.
        _host.Step(1, STEP);
        Assert.Equal(1, ((AttackCounter)_controller).Attacks);
    }

    [Fact]
    public void MovesAreTakenInTheRelativeTransformsFrameAlongTheGround()
    {
        var frame = new SceneObject("frame");
        frame.Transform.Rotation = VectorMath.FromEuler(30f, 90f, 0f); // looking along +x, tilted down
        _controller._movementRelativeTransform = frame.Transform;
        _host.KeyDown(Key.W);
        _host.Step(30, STEP);
        Assert.True(_controller._pVelocity.X > 1f);
        Assert.True(MathF.Abs(_controller._pVelocity.Z) < 1e-3f);
    }

    public sealed class AttackCounter : SimpleCharacterController
    {
        public int Attacks;
        public override void HandleInput(SimpleInputControl control)
        {
            if (control == SimpleInputControl.Attack) Attacks++;
        }
    }
}
