using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A chain of <see cref="PathBlock"/>s. Each appended block is turned and moved so that its first
/// waypoint lies on the last block's final waypoint, leaving in the direction the last one arrives,
/// so a track can be built endlessly from prepared pieces. Removing a block empties its slot;
/// queries on an empty slot, or on a path without blocks, answer zero and move nothing.
/// </summary>
public class GeneratedPath : Component
{
    /// <summary>A leftover distance at most this share of the block's length counts as arrived.</summary>
    private const float _cArrivedShare = 1e-5f;

    private readonly List<PathBlock?> _blocks = new();

    /// <summary>The number of slots (removed blocks included).</summary>
    public int _pNumBlocks => _blocks.Count;

    /// <summary>Appends <paramref name="block"/> after the last slot's block and answers it.</summary>
    public PathBlock? AddBlock(PathBlock? block)
    {
        if (block == null) return null;
        block._path = this;
        block.SceneObject.SetParent(SceneObject, keepWorld: true);
        block._index = _blocks.Count;
        var previous = _blocks.Count > 0 ? _blocks[^1] : null;
        if (_blocks.Count == 0) block.Transform.Position = Vector3.Zero;
        else if (previous != null && previous._endWaypoint is { } end && block._startWaypoint != null)
        {
            block.Transform.Rotation = Quaternion.Normalize(previous._pGlobalEndRotation * Quaternion.Inverse(block._pLocalStartRotation));
            block.Transform.Position += end.CurrentPosition - block._startWaypoint.CurrentPosition;
        }
        _blocks.Add(block);
        return block;
    }

    /// <summary>Takes the block out of its slot (the slot stays); returning it to the pool is the caller's step.</summary>
    public void RemoveBlock(int blockIndex)
    {
        if (blockIndex < 0 || blockIndex >= _blocks.Count) return;
        if (_blocks[blockIndex] is { } block) block._index = PathBlock.NOT_IN_PATH;
        _blocks[blockIndex] = null;
    }

    /// <summary>The block at the index clamped to the slots; null without slots or for an empty slot.</summary>
    public PathBlock? GetBlockByIndex(int blockIndex)
    {
        if (_blocks.Count == 0) return null;
        return _blocks[Math.Clamp(blockIndex, 0, _blocks.Count - 1)];
    }

    public Vector3 GetPos(int blockIndex, float blockProgress) =>
        GetBlockByIndex(blockIndex) is { } block ? block.GetPos(blockProgress, false) : Vector3.Zero;

    public Vector3 GetAngles(int blockIndex, float blockProgress, bool ignoreY) =>
        GetBlockByIndex(blockIndex) is { } block ? block.GetAngles(blockProgress, ignoreY) : Vector3.Zero;

    /// <summary>
    /// Moves a place on the path (a block index and a progress within it) by <paramref name="distance"/>,
    /// crossing into following (or, backwards, earlier) blocks as needed. What is left at either end
    /// of the path is dropped. A block of no length (or an empty slot) is passed through.
    /// </summary>
    public void IncDist(ref float blockProgress, ref int blockIndex, float distance)
    {
        if (_blocks.Count == 0 || !float.IsFinite(distance)) return;
        int last = _blocks.Count - 1;
        blockIndex = Math.Clamp(blockIndex, 0, last);
        float d = distance;
        while (true)
        {
            float length = _blocks[blockIndex]?._pLength ?? 0f;
            if (length > 0f && float.IsFinite(length))
            {
                float p = blockProgress;
                float step = Math.Clamp(d, -length * p, length - length * p);
                blockProgress += step / length;
                d -= step;
                // What rounding leaves of a distance that just reaches a block's end is no distance.
                if (MathF.Abs(d) <= length * _cArrivedShare) d = 0f;
            }
            else if (d != 0f) blockProgress = d > 0f ? 1f : 0f;

            if ((d <= 0f || blockIndex == last) && (d >= 0f || blockIndex == 0)) return;
            blockProgress = d > 0f ? 0f : 1f;
            blockIndex = Math.Clamp(blockIndex + (d > 0f ? 1 : -1), 0, last);
        }
    }
}
