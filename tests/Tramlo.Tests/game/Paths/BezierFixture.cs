using System.Numerics;
using Tramlo.Game.Paths;
using Tramlo.Platform;

namespace Tramlo.Tests.Game.Paths;

/// <summary>Builds Bezier curves in code: handles first, then waypoints, then the manager, so each finds what it pairs with.</summary>
internal static class BezierFixture
{
    /// <summary>One waypoint: its local position and its two handles' offsets from it.</summary>
    public readonly record struct Waypoint(Vector3 Position, Vector3 LeftOffset, Vector3 RightOffset, float NormAngle = 0f);

    /// <summary>A waypoint whose handles lie a third of the way towards its neighbours along <paramref name="direction"/>.</summary>
    public static Waypoint Along(Vector3 position, Vector3 direction, float reach = 1f) =>
        new(position, -direction * reach, direction * reach);

    public static BezierCurveManager Curve(bool distances, bool fullLoop, params Waypoint[] waypoints) =>
        Curve(new SceneObject("curve"), distances, fullLoop, waypoints);

    public static BezierCurveManager Curve(SceneObject root, bool distances, bool fullLoop, params Waypoint[] waypoints)
    {
        for (int i = 0; i < waypoints.Length; i++)
        {
            var w = waypoints[i];
            var obj = new SceneObject("waypoint" + i);
            obj.SetParent(root, keepWorld: false);
            obj.Transform.LocalPosition = w.Position;
            Handle(obj, "left", w.LeftOffset, BezierControlPointSide.Left);
            Handle(obj, "right", w.RightOffset, BezierControlPointSide.Right);
            obj.AddComponent<BezierWaypoint>().normAngle = w.NormAngle;
        }
        return AddManager(root, distances, fullLoop);
    }

    public static BezierCurveManager AddManager(SceneObject root, bool distances, bool fullLoop)
    {
        // The manager builds when added to an active object: set its switches on an inactive one first.
        bool wasActive = root.ActiveSelf;
        root.SetActive(false);
        var manager = root.AddComponent<BezierCurveManager>();
        manager.EnableDistanceCalculations = distances;
        manager.IsFullLoop = fullLoop;
        root.SetActive(wasActive);
        return manager;
    }

    public static BezierControlPoint Handle(SceneObject waypoint, string name, Vector3 offset, BezierControlPointSide side)
    {
        var obj = new SceneObject(name);
        obj.SetParent(waypoint, keepWorld: false);
        obj.Transform.LocalPosition = offset;
        var point = obj.AddComponent<BezierControlPoint>();
        point.side = side;
        return point;
    }

    /// <summary>The cubic Bezier of one segment and its derivative, written out.</summary>
    public static Vector3 Cubic(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float s = 1f - t;
        return s * s * s * p0 + 3f * s * s * t * p1 + 3f * s * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 CubicDerivative(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float s = 1f - t;
        return 3f * s * s * (p1 - p0) + 6f * s * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>Arc length of one segment from 0 to <paramref name="upTo"/> by Simpson's rule on 20000 intervals, in doubles.</summary>
    public static double ArcLength(double upTo, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        const int n = 20000;
        double h = upTo / n, sum = 0;
        for (int i = 0; i <= n; i++)
        {
            double t = i * h, s = 1 - t;
            double dx = 3 * s * s * (p1.X - p0.X) + 6 * s * t * (p2.X - p1.X) + 3 * t * t * (p3.X - p2.X);
            double dy = 3 * s * s * (p1.Y - p0.Y) + 6 * s * t * (p2.Y - p1.Y) + 3 * t * t * (p3.Y - p2.Y);
            double dz = 3 * s * s * (p1.Z - p0.Z) + 6 * s * t * (p2.Z - p1.Z) + 3 * t * t * (p3.Z - p2.Z);
            double speed = Math.Sqrt(dx * dx + dy * dy + dz * dz);
            sum += speed * (i == 0 || i == n ? 1 : i % 2 == 1 ? 4 : 2);
        }
        return sum * h / 3;
    }
}
