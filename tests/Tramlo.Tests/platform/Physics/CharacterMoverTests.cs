using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class CharacterMoverTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static CharacterMover Make(Vector3 at, float ground = 0f)
    {
        var obj = new SceneObject("c");
        obj.Transform.Position = at;
        var mover = obj.AddComponent<CharacterMover>();
        mover.GroundHeight = ground;
        mover.Move(Vector3.Zero);
        return mover;
    }

    [Fact]
    public void AMoveDownIsStoppedAtTheGroundAndGrounds()
    {
        var mover = Make(new Vector3(0, 1, 0), ground: 0.5f);
        Assert.False(mover.IsGrounded);
        mover.Move(new Vector3(1, -2, 0));
        Assert.Equal(new Vector3(1, 0.5f, 0), mover.Transform.Position);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void AMoveUpLeavesTheGroundAndAMoveAlongItStaysGrounded()
    {
        var mover = Make(Vector3.Zero);
        Assert.True(mover.IsGrounded);
        mover.Move(new Vector3(0, 0, 3));
        Assert.True(mover.IsGrounded);
        mover.Move(new Vector3(0, 0.2f, 0));
        Assert.False(mover.IsGrounded);
        Assert.Equal(new Vector3(0, 0.2f, 3), mover.Transform.Position);
    }

    [Fact]
    public void AMoveThatIsNotANumberChangesNothing()
    {
        var mover = Make(new Vector3(1, 2, 3));
        mover.Move(new Vector3(float.NaN, 0, 0));
        Assert.Equal(new Vector3(1, 2, 3), mover.Transform.Position);
    }
}
