using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Game.Paths;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// Moves its object round a closed Catmull-Rom spline through <see cref="points"/> (scene positions),
/// once every <see cref="period"/> seconds on the game clock, banking by <see cref="banking"/> degrees
/// at each point; in the editor the loop shows as a guide. The vector spline's parameter spans its
/// whole control array, end values included, so the loop itself runs from control point 1 (the
/// first point) to control point n - 2 (the first point again).
/// </summary>
public class SplineSampleMover : Component
{
    private const int _cGuideSteps = 100;

    public Vector3[] points = Array.Empty<Vector3>();
    public float[] banking = Array.Empty<float>();
    public float period = 8f;
    public Color guideColour = new(0.3f, 0.8f, 1f, 1f);

    private Vector3[] _controlPoints = Array.Empty<Vector3>();
    private float[] _bankingControlPoints = Array.Empty<float>();
    private float _phase;

    protected override void OnCreated()
    {
        _controlPoints = Vector3Spline.instance.GenerateControlPoints(points, true);
        _bankingControlPoints = AngularInterpolation.instance.GenerateControlPoints(banking, true);
        Place();
    }

    protected override void FrameTick()
    {
        if (period > 0f) _phase = (_phase + Clock.DeltaTime / period) % 1f;
        Place();
    }

    /// <summary>The spline parameter of a share of the way round the loop.</summary>
    private float LoopParameter(float phase)
    {
        int n = _controlPoints.Length;
        return (1f + phase * (n - 3)) / (n - 1);
    }

    private void Place()
    {
        if (_controlPoints.Length < 4) return;
        float t = LoopParameter(_phase);
        Transform.Position = Vector3Spline.instance.Interpolate(_controlPoints, true, t);
        Transform.Rotation = Vector3Spline.instance.InterpolateRotation(_controlPoints, _bankingControlPoints, true, t);
    }

    protected override void DrawGuides()
    {
        if (_controlPoints.Length < 4) return;
        var previous = Vector3Spline.instance.Interpolate(_controlPoints, true, LoopParameter(0f));
        for (int i = 1; i <= _cGuideSteps; i++)
        {
            var next = Vector3Spline.instance.Interpolate(_controlPoints, true, LoopParameter(i / (float)_cGuideSteps));
            DebugDraw.DrawLine_Guide(previous, next, guideColour);
            previous = next;
        }
    }
}
