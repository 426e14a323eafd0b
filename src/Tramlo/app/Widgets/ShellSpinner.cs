using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>A busy marker: its widget circles the place the template put it, on real time, so it moves while the game clock is paused.</summary>
public class ShellSpinner : Component
{
    public float _radius = 22f;
    public float _turnsPerSecond = 1f;

    private Vector3 _centre;

    protected override void OnCreated() => _centre = Transform.LocalPosition;

    protected override void FrameTick()
    {
        var angle = Clock.RealTime * _turnsPerSecond * MathF.Tau;
        Transform.LocalPosition = _centre + new Vector3(MathF.Cos(angle) * _radius, MathF.Sin(angle) * _radius, 0f);
    }
}
