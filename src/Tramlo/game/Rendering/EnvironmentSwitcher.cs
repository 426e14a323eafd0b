using System.Collections;
using Tramlo.Platform;

namespace Tramlo.Game.Rendering;

/// <summary>
/// A trigger volume that changes the scene's look when anything enters it: it makes its light
/// probes current, fades the fog to new settings and swaps the skybox for a copy of another,
/// fading that copy's tints to the colours wanted. Every entry acts again; a fade started while
/// another runs runs beside it, and the later one's writes come last in each frame.
/// </summary>
public sealed class EnvironmentSwitcher : Component
{
    public const string TINT = "_Tint";
    public const string TINT_A = "_TintA";
    public const string TINT_B = "_TintB";

    public LightProbes? lightProbes;
    public Material? newSkyboxMaterial;
    public Color skyDesiredTint1 = Color.White;
    public Color skyDesiredTint2 = Color.White;
    public float skyColorTransitionTime = 2f;
    public bool changeFogSettings;
    public float fogDensity = 0.01f;
    public Color fogColor = Color.White;
    public float fogTransitionTime = 2f;

    public Color _currentTint1 = Color.White;
    public Color _currentTint2 = Color.White;

    /// <summary>The current skybox has a second tint; once set it stays set.</summary>
    public bool _usesTint2;

    protected override void OnZoneEnter(Collider other)
    {
        if (lightProbes != null) RenderSettings.LightProbes = lightProbes;
        if (changeFogSettings) StartRoutine(InterpolateFogSettings());
        if (newSkyboxMaterial == null) return;

        var sky = new Material(newSkyboxMaterial);
        RenderSettings.Skybox = sky;
        if (sky.HasProperty(TINT)) _currentTint1 = sky.GetColor(TINT);
        else if (sky.HasProperty(TINT_A)) _currentTint1 = sky.GetColor(TINT_A);
        if (sky.HasProperty(TINT_B))
        {
            _usesTint2 = true;
            _currentTint2 = sky.GetColor(TINT_B);
        }
        if (_currentTint1 != skyDesiredTint1 || (_usesTint2 && _currentTint2 != skyDesiredTint2)) StartRoutine(InterpolateSkyColor());
    }

    /// <summary>The fraction of a fade that began at <paramref name="start"/> on the game clock, held to 0..1; a fade of no length is done at once.</summary>
    private static float Progress(float start, float duration) =>
        duration > 0f ? Math.Clamp((Clock.Time - start) / duration, 0f, 1f) : 1f;

    public IEnumerator InterpolateFogSettings()
    {
        var start = Clock.Time;
        var startColour = RenderSettings.FogColor;
        var startDensity = RenderSettings.FogDensity;
        while (true)
        {
            var t = Progress(start, fogTransitionTime);
            if (t >= 1f)
            {
                RenderSettings.FogColor = fogColor;
                RenderSettings.FogDensity = fogDensity;
                yield break;
            }
            RenderSettings.FogColor = Color.Lerp(startColour, fogColor, t);
            RenderSettings.FogDensity = startDensity + (fogDensity - startDensity) * t;
            yield return null;
        }
    }

    public IEnumerator InterpolateSkyColor()
    {
        if (!_usesTint2) skyDesiredTint2 = _currentTint2 = Color.White;
        var start = Clock.Time;
        var from1 = _currentTint1;
        var from2 = _currentTint2;
        while (true)
        {
            var t = Progress(start, skyColorTransitionTime);
            // At the end the exact targets, which a blend can miss by a rounding step.
            _currentTint1 = t >= 1f ? skyDesiredTint1 : Color.Lerp(from1, skyDesiredTint1, t);
            _currentTint2 = t >= 1f ? skyDesiredTint2 : Color.Lerp(from2, skyDesiredTint2, t);
            if (RenderSettings.Skybox is { } sky)
            {
                if (sky.HasProperty(TINT)) sky.SetColor(TINT, _currentTint1);
                else if (sky.HasProperty(TINT_A)) sky.SetColor(TINT_A, _currentTint1);
                if (_usesTint2) sky.SetColor(TINT_B, _currentTint2);
            }
            if (_currentTint1 == skyDesiredTint1 && _currentTint2 == skyDesiredTint2) yield break;
            yield return null;
        }
    }
}
