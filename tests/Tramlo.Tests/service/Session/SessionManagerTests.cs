/*
 * Runs SessionManager inside small scenes written to a test content folder, with a headless host
 * stepping the frames. The tests cover which copy survives when the first scene is loaded again or
 * holds two, what is saved at quit, the pause and resume hooks, the boot parameter components and
 * the build report. A test loads a scene, steps the host so that the components can start, and
 * only then looks at SessionManager.Instance, which is shared static state.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Core;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Session;

/// <summary>
/// The tests work on statics, and xUnit runs the classes of one collection one after another, so
/// they do not disturb each other.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class SessionManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds.
    private readonly TempContent _content = new();

    public SessionManagerTests()
    {
        // In First, WebConfigParams has no fields set and so shows its default, while
        // WebGLBootParams gets lang=DE from the scene. Twice differs in having two session objects
        // in one load.
        _content.Scene("First", """
            [ { "name": "InitialisationFacade", "components": [ { "type": "InitialisationFacade" } ] },
              { "name": "Session", "components": [ { "type": "SessionManager" }, { "type": "TextLoaderBehaviour" } ] },
              { "name": "Boot", "components": [ { "type": "WebConfigParams" }, { "type": "WebGLBootParams", "fields": { "_editorBootParams": "lang=DE" } } ] } ]
            """);
        _content.Scene("Twice", """
            [ { "name": "InitialisationFacade", "components": [ { "type": "InitialisationFacade" } ] },
              { "name": "SessionOne", "components": [ { "type": "SessionManager" } ] },
              { "name": "SessionTwo", "components": [ { "type": "SessionManager" } ] } ]
            """);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Inactive objects are included so that a copy that was merely switched off would still be
    /// counted; the filter leaves out destroyed ones.
    /// </summary>
    private static List<SessionManager> Live() =>
        SceneObject.FindObjectsOfType<SessionManager>(includeInactive: true).Where(s => s.IsAlive()).ToList();

    [Fact]
    public void A_copy_that_comes_with_a_later_load_of_the_first_scene_removes_itself()
    {
        Assert.True(Scenes.Load("First"));
        // The first session has to be finished before the second load, as the copy is expected to
        // find the session already initialised.
        Assert.True(_host.StepUntil(() => SessionManager.Instance?._pCurrentState == InitialisationState.FINISHED));
        var first = SessionManager.Instance!;
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
        Assert.Same(first.GetComponent<TextLoaderBehaviour>(), first.TextLoader);
        using var log = new LogCapture();

        Assert.True(Scenes.Load("First"));
        // These frames let the new copy start, notice the kept session and remove itself before
        // the live ones are counted.
        _host.Step(5);

        Assert.Equal(new[] { first }, Live());
        Assert.Same(first, SessionManager.Instance);
        Assert.Contains("Session already initialised: skipping Session", log.Texts(LogLevel.Info));
        Assert.True(InitialisationFacade.Instance._pHasFinished);
    }

    [Fact]
    public void Two_that_start_together_leave_exactly_one()
    {
        Assert.True(Scenes.Load("Twice"));
        _host.Step(5);

        // Which of the two survives is left open; the survivor must be the Instance and must have
        // finished, and the removed one must not hold up the initialisation.
        var live = Assert.Single(Live());
        Assert.Same(live, SessionManager.Instance);
        Assert.Equal(InitialisationState.FINISHED, live._pCurrentState);
        Assert.True(InitialisationFacade.Instance._pHasFinished);
    }

    [Fact]
    public void At_quit_every_persistent_object_is_saved_synchronously_through_the_saved_data_facade()
    {
        Assert.True(Scenes.Load("First"));
        _host.Step(3);
        var counter = SaveDataSetup.Counter("progress", 41);
        var saveData = SaveDataSetup.Facade(counter);
        // The value changes from 41 to 42 in memory only. No frame is stepped between the quit
        // request and the read below, so finding 42 there shows that the save was done within the
        // request.
        counter.Value = 42;
        using var log = new LogCapture();

        Assert.True(_host.RequestQuit());

        Assert.Equal("{\"v\":42}", saveData.LoadFromLocal(counter));
        Assert.Contains("User Quit: Saving Locally!", log.Texts(LogLevel.Info));
        Assert.Contains("Force Save All Complete!", log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Without_a_saved_data_facade_the_quit_saves_nothing_and_says_no_more()
    {
        Assert.True(Scenes.Load("First"));
        _host.Step(3);
        using var log = new LogCapture();

        Assert.True(_host.RequestQuit());

        // The whole list is compared, so a completion message without a saved-data facade would
        // fail the test.
        Assert.Equal(new[] { "User Quit: Saving Locally!" }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void The_pause_and_resume_hooks_run_when_set()
    {
        Assert.True(Scenes.Load("First"));
        _host.Step(3);
        var session = SessionManager.Instance!;
        var calls = new List<string>();
        // With no hooks set, this pause and resume must pass without an exception and add nothing
        // to the calls.
        _host.Pause();
        _host.Resume();
        session._onApplicationPause = () => calls.Add("pause");
        session._onApplicationResume = () => calls.Add("resume");

        _host.Pause();
        _host.Resume();
        session.testResume();

        // The second resume comes from testResume, which runs the same hook without the host.
        Assert.Equal(new[] { "pause", "resume", "resume" }, calls);
    }

    [Fact]
    public void The_boot_parameter_steps_keep_their_defaults_and_finish_at_once()
    {
        Assert.True(Scenes.Load("First"));
        _host.Step(3);

        var config = SceneObject.FindObjectOfType<WebConfigParams>()!;
        var boot = SceneObject.FindObjectOfType<WebGLBootParams>()!;
        Assert.Equal((InitialisationState.FINISHED, InitialisationState.FINISHED), (config._pCurrentState, boot._pCurrentState));
        Assert.Equal(("lang=EN", "lang=DE"), (config._editorBootParams, boot._editorBootParams));
        // Finishing does not fill in _bootParams; it is still null after the steps have run.
        Assert.Null(config._bootParams);
        Assert.True(config.SceneObject.IsKeptAcrossLoads);
        Assert.Equal(("GetConfigParams", "GetBootParams"), (WebConfigParams.DEFAULT_JAVASCRIPT_GET_BOOT_PARAMS, WebGLBootParams.DEFAULT_JAVASCRIPT_GET_BOOT_PARAMS));
    }

    [Theory]
    [InlineData("BAMBOO_PLAN=nightly", "nightly")]
    [InlineData("BAMBOO_PLAN=", "Plan info not found.")]
    [InlineData("", "Plan info not found.")]
    public void The_build_report_has_fifteen_labelled_lines(string planLine, string plan)
    {
        // The three cases give a plan name, a key with no value and no key at all; the last two
        // must both end in the fallback text.
        TolvekBuildInfo.Initialize("BAMBOO_VERSION=12\nPROJECT=Tramlo\nAPP_NAME=Tramlo Learn\n" + planLine + "\n");

        var lines = SessionManager.bambooInfoString.Split('\n');

        // Comparing the whole array also fixes the order and the count: a line break at the end of
        // the report would give a sixteenth, empty element. Values that the text above does not
        // set are taken from TolvekBuildInfo itself.
        Assert.Equal(new[]
        {
            "BAMBOO_VERSION: 12", "BUILD_DATE: " + TolvekBuildInfo._pBuildDate, "BAMBOO_PLAN: " + plan, "PROJECT: Tramlo",
            "PROJECT_CODE: " + TolvekBuildInfo._pProjectCode, "BUILD_ID: " + TolvekBuildInfo._pBuildId, "TITLE: " + TolvekBuildInfo._pTitle,
            "PLATFORM: " + TolvekBuildInfo._pPlatform, "OS_VERSION: " + TolvekBuildInfo._pOsVersion, "VERSION: " + TolvekBuildInfo._pVersion,
            "BUNDLE_VERSION: " + TolvekBuildInfo._pBundleVersion, "DEVICE_CAPS: " + TolvekBuildInfo._pDeviceCapabilities,
            "BUNDLE_ID: " + TolvekBuildInfo._pBundleId, "CERTIFICATE: " + TolvekBuildInfo._pCertificate, "APP_NAME: Tramlo Learn",
        }, lines);
    }
}
