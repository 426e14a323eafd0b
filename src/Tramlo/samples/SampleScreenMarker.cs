using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// Keeps its object (a widget) over a scene object as the main camera sees it, so that something
/// moving in the scene shows on the canvas without the editor's guides.
/// </summary>
public class SampleScreenMarker : Component
{
    public Transform? target;

    protected override void LateFrameTick()
    {
        if (target == null || Camera.Main is not { } camera) return;
        var viewport = camera.WorldToViewportPoint(target.Position);
        var size = UiCanvas.Size;
        Transform.Position = new Vector3((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y, Transform.Position.Z);
    }
}
