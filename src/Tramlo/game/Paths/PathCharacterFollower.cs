using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A follower for a character: at creation it also builds an invisible wall a little ahead of itself
/// ("PathBackBlocker", on the "PlayerOnly" layer) that keeps the character from stepping off the
/// front of the path.
/// </summary>
public class PathCharacterFollower : PathFollower
{
    public const float WIDTH = 20f;
    public const float HEIGHT = 20f;
    public const float BLOCKER_DIST_FORWARD = 2f;
    public const string BLOCKER_NAME = "PathBackBlocker";
    public const string BLOCKER_LAYER = "PlayerOnly";

    /// <summary>The wall's quad in its own space: corners at half the width and height.</summary>
    public static readonly IReadOnlyList<Vector3> BLOCKER_VERTICES = new[]
    {
        new Vector3(-WIDTH / 2f, -HEIGHT / 2f, 0f),
        new Vector3(-WIDTH / 2f, HEIGHT / 2f, 0f),
        new Vector3(WIDTH / 2f, HEIGHT / 2f, 0f),
        new Vector3(WIDTH / 2f, -HEIGHT / 2f, 0f),
    };

    /// <summary>The quad's two triangles, as indices into <see cref="BLOCKER_VERTICES"/>.</summary>
    public static readonly IReadOnlyList<int> BLOCKER_TRIANGLES = new[] { 0, 3, 1, 1, 3, 2 };

    private SceneObject? _blocker;

    public PathCharacterFollower() => _rotateToCurve = true;

    /// <summary>The wall built at creation.</summary>
    public SceneObject? _pBlocker => _blocker;

    protected override void OnCreated()
    {
        _blocker = new SceneObject(BLOCKER_NAME);
        _blocker.SetParent(SceneObject, keepWorld: false);
        _blocker.Transform.LocalPosition = new Vector3(0f, 0f, BLOCKER_DIST_FORWARD);
        int layer = Layers.NameToLayer(BLOCKER_LAYER);
        if (layer >= 0) _blocker.Layer = layer;
        else Log.Warning("PathCharacterFollower::OnCreated - no layer is named \"" + BLOCKER_LAYER + "\"; the blocker stays on the default layer", this);
        // The platform's colliders are boxes: a box of no depth stands in for the quad.
        var collider = _blocker.AddComponent<Collider>();
        collider.Size = new Vector3(WIDTH, HEIGHT, 0f);
    }

    protected override void DrawGuides() => DrawGuides(false);

    /// <summary>In the editor the wall shows as its red quad outline and diagonal.</summary>
    public void DrawGuides(bool isSelected)
    {
        if (!_blocker.IsAlive()) return;
        var t = _blocker!.Transform;
        for (int i = 0; i < BLOCKER_TRIANGLES.Count; i += 3)
        {
            var a = t.TransformPoint(BLOCKER_VERTICES[BLOCKER_TRIANGLES[i]]);
            var b = t.TransformPoint(BLOCKER_VERTICES[BLOCKER_TRIANGLES[i + 1]]);
            var c = t.TransformPoint(BLOCKER_VERTICES[BLOCKER_TRIANGLES[i + 2]]);
            DebugDraw.DrawLine_Guide(a, b, Color.Red);
            DebugDraw.DrawLine_Guide(b, c, Color.Red);
            DebugDraw.DrawLine_Guide(c, a, Color.Red);
        }
    }
}
