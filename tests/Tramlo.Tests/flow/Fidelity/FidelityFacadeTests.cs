/*
 * Boots a scene with a fidelity step under the initialisation coordinator and checks which quality
 * preset is applied, what is logged and what happens to shadow controllers. Boot writes the scene
 * with three presets and loads it; the step does its work when the host is stepped. The facade
 * then holds the chosen fidelity and shadow kind, which a ShadowController uses to keep or destroy
 * its object. Device measures are replaced through a static, so a test sets them before anything
 * reads them.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow;

[Collection(StaticsCollection.Name)]
public sealed class FidelityFacadeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds.
    private readonly TempContent _content = new();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Gives the numbers it was built with, so a test does not depend on the machine it runs on.
    /// </summary>
    private sealed class FixedMeasures(int processors, int memory, int graphics) : IDeviceMeasures
    {
        public int ProcessorCount => processors;
        public int SystemMemoryMB => memory;
        public int GraphicsMemoryMB => graphics;
    }

    /// <summary>A boot scene whose coordinator holds the fidelity step with three presets.</summary>
    private void Boot(string lowShadows)
    {
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // The presets differ in most fields, so a result shows which one was used; forceMode is
        // High although the tests expect Low.
        _content.Scene("Boot", $$"""
            [ { "name": "InitialisationFacade", "components": [ { "type": "InitialisationFacade" } ],
                "children": [ { "name": "Fidelity", "components": [ { "type": "FidelityFacade", "fields": {
                  "highQualitySettings": { "_anisotropicFiltering": "ForceEnable", "_antiAliasing": 8, "_vSyncCount": 1, "_maxQueuedFrames": 3, "_shadows": "Realtime", "_qualityLevel": 5 },
                  "normalQualitySettings": { "_anisotropicFiltering": "Enable", "_antiAliasing": 4, "_vSyncCount": 1, "_maxQueuedFrames": 2, "_shadows": "Realtime", "_qualityLevel": 3 },
                  "lowQualitySettings": { "_anisotropicFiltering": "Disable", "_antiAliasing": 0, "_vSyncCount": 2, "_maxQueuedFrames": 1, "_shadows": "{{lowShadows}}", "_qualityLevel": 1 },
                  "forceMode": "High" } } ] } ] } ]
            """);
        Assert.True(Scenes.Load("Boot"));
    }

    [Fact]
    public void StartUpSetsLowAndSelectsTheLowPresetInOrderWhateverTheDevice()
    {
        // A device far above the top benchmark row, where a choice based on scores would not end
        // at Low.
        DeviceMeasures.Current = new FixedMeasures(64, 65536, 16384);
        using var log = new LogCapture();
        // Blob is not used by the other two presets, so finding it on the facade means the low
        // preset was read.
        Boot("Blob");
        var facade = Facades<FidelityFacade>.Instance!;
        // Normal is the value before the step runs, so Low further down must come from the step
        // itself.
        Assert.Equal(Fidelity.Normal, facade.fidelity);

        _host.Step(2);

        Assert.Equal(InitialisationState.FINISHED, facade._pCurrentState);
        Assert.Equal(Fidelity.Low, facade.fidelity);
        Assert.Equal(EShadowQuality.Blob, facade.shadows);
        Assert.Equal((EAnisotropicFiltering.Disable, 0, 2, 1, 1),
            (QualitySettings.AnisotropicFiltering, QualitySettings.AntiAliasing, QualitySettings.VSyncCount, QualitySettings.MaxQueuedFrames, QualitySettings.QualityLevel));
        // Checks the order of the assignments as well as the values. Shadows are missing from the
        // list because the facade holds them itself.
        Assert.Equal(new[] { QualitySettings.ANISOTROPIC_FILTERING, QualitySettings.ANTI_ALIASING, QualitySettings.VSYNC_COUNT, QualitySettings.MAX_QUEUED_FRAMES, QualitySettings.QUALITY_LEVEL },
            QualitySettings.SetOrder);
        Assert.Equal(new[] { "!!! --- FIDELITY SET TO [Low] --- !!!" }, log.Texts(LogLevel.Warning));
        Assert.True(facade.SceneObject.Root.IsKeptAcrossLoads);
    }

    [Fact]
    public void TheStepFinishesInThePassThatStartsIt()
    {
        Boot("Realtime");
        var facade = Facades<FidelityFacade>.Instance!;
        var coordinator = InitialisationFacade.Instance;
        // Looks at the state after each single frame: seeing INITIALISING would mean that starting
        // and finishing fell in different passes. The limit of four frames keeps a step that never
        // starts from looping forever, and the check after the loop then fails.
        for (var frame = 0; frame < 4 && facade._pCurrentState == InitialisationState.WAITING_TO_START; frame++)
        {
            _host.Step();
            Assert.NotEqual(InitialisationState.INITIALISING, facade._pCurrentState);
        }
        Assert.Equal(InitialisationState.FINISHED, facade._pCurrentState);
        Assert.True(coordinator._pHasFinished);
    }

    [Fact]
    public void AMissingPresetIsReportedAndTheStepStillFinishes()
    {
        _content.Scene("Boot", """
            [ { "name": "InitialisationFacade", "components": [ { "type": "InitialisationFacade" } ],
                "children": [ { "name": "Fidelity", "components": [ { "type": "FidelityFacade", "fields": { "lowQualitySettings": null } } ] } ] } ]
            """);
        // Capturing starts before the load so that the error is caught whenever it is logged.
        using var log = new LogCapture();
        Assert.True(Scenes.Load("Boot"));
        _host.Step(2);
        var facade = Facades<FidelityFacade>.Instance!;
        Assert.Equal(InitialisationState.FINISHED, facade._pCurrentState);
        Assert.Equal(Fidelity.Low, facade.fidelity);
        // With no preset to read, the shadow kind is None, though the fidelity is still set to
        // Low.
        Assert.Equal(EShadowQuality.None, facade.shadows);
        Assert.True(log.Contains("quality preset is not set", LogLevel.Error));
    }

    [Theory]
    [InlineData("None", false)]
    [InlineData("Blob", false)]
    [InlineData("Realtime", true)]
    public void ShadowControllersStayOnlyWithRealtimeShadows(string lowShadows, bool stays)
    {
        // The step has to finish before the controller is added, since until then the low preset's
        // shadow kind is not in force.
        Boot(lowShadows);
        _host.Step(2);
        var shadow = new SceneObject("Shadow");
        var child = new SceneObject("Blob");
        // The child shows that the whole object goes, not just the controller component.
        child.SetParent(shadow);
        shadow.AddComponent<ShadowController>();
        _host.Step();
        Assert.Equal(stays, shadow.IsAlive());
        Assert.Equal(stays, child.IsAlive());
    }

    [Fact]
    public void WithoutAFacadeAShadowControllerKeepsItsObjectWithAWarning()
    {
        // No scene is booted, so there is no facade to ask; the object is kept rather than
        // destroyed on a guess.
        using var log = new LogCapture();
        var shadow = new SceneObject("Shadow");
        shadow.AddComponent<ShadowController>();
        _host.Step();
        Assert.True(shadow.IsAlive());
        Assert.True(log.Contains("no fidelity facade", LogLevel.Warning));
    }

    [Fact]
    public void TheDeviceConstructorReadsTheCurrentMeasures()
    {
        // These values are exactly the second Android row, so each score is 500 without
        // interpolation.
        DeviceMeasures.Current = new FixedMeasures(4, 2000, 512);
        var analyser = new DeviceAnalyser();
        analyser.CalculateScores();
        Assert.Equal((500f, 500f, 500f), (analyser._pProcessorScore, analyser._pRAMScore, analyser._pGraphicsRAMScore));
    }
}
