using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// Moves its object along a <see cref="GeneratedPath"/> by distance, keeping its place as a block
/// index and a progress within that block, and optionally turning the object along the curve.
/// Scene code drives it (<see cref="Move"/>, <see cref="SetPos(float)"/>); it does nothing by itself.
/// </summary>
public class PathFollower : Component
{
    /// <summary>Turn the object along the curve.</summary>
    public bool _rotateToCurve = true;

    /// <summary>Take the orientation from the flattened curve (heights ignored), so the object does not pitch.</summary>
    public bool fixedAngleX;

    /// <summary>The current block.</summary>
    public int _blockIndex;

    /// <summary>Progress within the block: 0 at its start, 1 at its end.</summary>
    public float _blockProgress;

    private GeneratedPath? _path;

    /// <summary>The path followed; setting it places the object on it.</summary>
    public virtual GeneratedPath? _pPath
    {
        get => _path;
        set
        {
            _path = value;
            UpdatePos();
        }
    }

    /// <summary>Moves by <paramref name="distance"/> along the path (backwards when negative) and places the object.</summary>
    public virtual void Move(float distance)
    {
        if (_path == null) return;
        _path.IncDist(ref _blockProgress, ref _blockIndex, distance);
        UpdatePos();
    }

    public void SetPos(int blockIndex, float blockProgress)
    {
        _blockIndex = blockIndex;
        _blockProgress = blockProgress;
        UpdatePos();
    }

    /// <summary>A place as blocks and a share: 2.25 is a quarter into block 2. Not a number: ignored.</summary>
    public void SetPos(float pathProgress)
    {
        if (!float.IsFinite(pathProgress)) return;
        float whole = MathF.Truncate(pathProgress);
        _blockIndex = (int)Math.Clamp(whole, int.MinValue, int.MaxValue);
        _blockProgress = pathProgress % 1f;
        UpdatePos();
    }

    /// <summary>Places (and, with <see cref="_rotateToCurve"/>, turns) the object at its place on the path.</summary>
    public void UpdatePos()
    {
        if (_path == null || _path.GetBlockByIndex(_blockIndex) == null) return;
        Transform.Position = _path.GetPos(_blockIndex, _blockProgress);
        if (_rotateToCurve) Transform.Rotation = VectorMath.FromEuler(_path.GetAngles(_blockIndex, _blockProgress, fixedAngleX));
    }
}
