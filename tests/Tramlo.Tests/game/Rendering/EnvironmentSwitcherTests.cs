/*
 * Checks that an EnvironmentSwitcher changes the shared RenderSettings (fog, light probes, skybox)
 * when a collider enters its trigger volume. Switcher builds the volume and Enter brings in a
 * visitor and runs one step, which starts the change. The tests then step the host by 0.02 s at a
 * time to look at a fade half-way and after its end.
 */
using System.Numerics;
using Tramlo.Game.Rendering;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.Rendering;

[Collection(StaticsCollection.Name)]
public sealed class EnvironmentSwitcherTests : IDisposable
{
    private const float DT = 0.02f;
    private readonly HeadlessHost _host = new();
    private SceneObject? _visitor;

    public void Dispose() => _host.Dispose();

    private static EnvironmentSwitcher Switcher(Action<EnvironmentSwitcher> settings)
    {
        var obj = new SceneObject("Switch");
        obj.AddComponent<Collider>().IsTrigger = true;
        var switcher = obj.AddComponent<EnvironmentSwitcher>();
        settings(switcher);
        return switcher;
    }

    /// <summary>Something walks into the volume; the zone check of the next fixed step calls the switcher.</summary>
    private void Enter()
    {
        // The old visitor is removed first, so that the new one counts as a fresh entry and only
        // one stands in the volume.
        if (_visitor != null) HostObject.DestroyImmediate(_visitor);
        _visitor = new SceneObject("Visitor");
        _visitor.AddComponent<Collider>();
        _host.Step(1, DT);
    }

    private static Material Sky(params (string Name, Color Colour)[] tints)
    {
        // The material gets only the tints named by the caller, which lets a test choose between
        // one tint and two.
        var sky = new Material(new Shader("Game/Sky")) { Name = "Sky" };
        foreach (var (name, colour) in tints) sky.SetColor(name, colour);
        return sky;
    }

    [Fact]
    public void Entering_with_nothing_to_change_changes_nothing()
    {
        var before = new Material("Skybox/6 Sided");
        RenderSettings.Skybox = before;
        // With no settings applied, the switcher must leave skybox, fog and probes as they are.
        Switcher(_ => { });
        Enter();
        _host.Step(10, DT);
        Assert.Same(before, RenderSettings.Skybox);
        Assert.Equal(RenderSettings.DEFAULT_FOG_COLOR, RenderSettings.FogColor);
        Assert.Equal(RenderSettings.DEFAULT_FOG_DENSITY, RenderSettings.FogDensity);
        Assert.Null(RenderSettings.LightProbes);
    }

    [Fact]
    public void The_fog_fades_on_the_game_clock_to_the_exact_targets_and_the_probes_switch()
    {
        var probes = new LightProbes { Name = "Cave" };
        RenderSettings.FogColor = Color.Black;
        RenderSettings.FogDensity = 0f;
        Switcher(s => { s.changeFogSettings = true; s.fogColor = Color.White; s.fogDensity = 0.1f; s.fogTransitionTime = 1f; s.lightProbes = probes; });
        Enter();
        // The probes switch at once on entry; only the fog takes time.
        Assert.Same(probes, RenderSettings.LightProbes);
        // 25 steps of 0.02 s are 0.5 s, half of the transition; the range leaves room for the step
        // already spent in Enter.
        _host.Step(25, DT);
        Assert.InRange(RenderSettings.FogColor.R, 0.45f, 0.55f);
        Assert.InRange(RenderSettings.FogDensity, 0.045f, 0.055f);
        // With the game clock stopped, 30 further steps must not move the fade. Once it runs
        // again, 30 steps give 0.6 s, more than the half that is left.
        Clock.TimeScale = 0f;
        _host.Step(30, DT);
        Assert.InRange(RenderSettings.FogColor.R, 0.45f, 0.55f);
        Clock.TimeScale = 1f;
        _host.Step(30, DT);
        // Exact equality holds only if the fade ends by setting the target itself, not a value
        // close to it.
        Assert.Equal(Color.White, RenderSettings.FogColor);
        Assert.Equal(0.1f, RenderSettings.FogDensity);
    }

    [Fact]
    public void The_skybox_becomes_a_copy_whose_tints_fade_to_the_wanted_colours_and_stop()
    {
        var source = Sky(("_Tint", Color.Black), ("_TintB", Color.Black));
        var switcher = Switcher(s => { s.newSkyboxMaterial = source; s.skyDesiredTint1 = Color.Red; s.skyDesiredTint2 = new Color(1f / 3f, 0.7f, 0.1f); s.skyColorTransitionTime = 1f; });
        Enter();
        var sky = RenderSettings.Skybox!;
        // The fade writes to a copy, so the source material keeps its black tint, as checked
        // further down.
        Assert.NotSame(source, sky);
        Assert.True(switcher._usesTint2);
        _host.Step(25, DT);
        Assert.InRange(sky.GetColor("_Tint").R, 0.45f, 0.55f);
        Assert.Equal(Color.Black, source.GetColor("_Tint"));
        _host.Step(30, DT);
        Assert.Equal(Color.Red, sky.GetColor("_Tint"));
        Assert.Equal(new Color(1f / 3f, 0.7f, 0.1f), sky.GetColor("_TintB"));
        // The fade has ended: nothing writes the tints any more.
        sky.SetColor("_Tint", Color.Green);
        _host.Step(5, DT);
        Assert.Equal(Color.Green, sky.GetColor("_Tint"));
    }

    [Fact]
    public void A_skybox_already_at_the_wanted_tint_is_swapped_without_a_fade()
    {
        var switcher = Switcher(s => { s.newSkyboxMaterial = Sky(("_TintA", Color.Blue)); s.skyDesiredTint1 = Color.Blue; });
        Enter();
        var sky = RenderSettings.Skybox!;
        // Green is a marker: a running fade would overwrite it within the next ten steps.
        sky.SetColor("_TintA", Color.Green);
        _host.Step(10, DT);
        Assert.Equal(Color.Green, sky.GetColor("_TintA"));
        Assert.False(switcher._usesTint2);
        Assert.Equal(Color.Blue, switcher._currentTint1);
    }

    [Fact]
    public void Every_entry_acts_again()
    {
        // A fade of 0.1 s takes five steps, so the ten after each entry are enough to finish it.
        var switcher = Switcher(s => { s.newSkyboxMaterial = Sky(("_Tint", Color.Black)); s.skyDesiredTint1 = Color.White; s.skyColorTransitionTime = 0.1f; });
        Enter();
        var first = RenderSettings.Skybox;
        _host.Step(10, DT);
        Enter();
        // The second entry makes a new copy from the still black source and fades it again.
        Assert.NotSame(first, RenderSettings.Skybox);
        _host.Step(10, DT);
        Assert.Equal(Color.White, RenderSettings.Skybox!.GetColor("_Tint"));
    }
}
