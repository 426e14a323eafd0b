using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The session object of the run, a start-up step: it logs the build information once, stays the
/// single session manager (a copy that comes with a later load of the first scene removes itself),
/// runs the scene's pause and resume hooks, and at quit has the saved-data facade write every
/// persistent object synchronously, so the save is done before the app goes down.
/// </summary>
public sealed class SessionManager : InitialisationObject
{
    /// <summary>Nothing sets it.</summary>
    private static bool _isLoadFinished;
    /// <summary>Skips the save at quit while set; nothing sets it.</summary>
    private static bool _disableSaveOnExit;
    private TextLoaderBehaviour? _textLoader;
    public Action? _onApplicationPause;
    public Action? _onApplicationResume;
    private static SessionManager? _instance;

    // Whether this copy stood down for another one; it then neither counts as one nor saves.
    private bool _isSkipped;

    static SessionManager() => ProcessState.RegisterReset(() =>
    {
        _isLoadFinished = false;
        _disableSaveOnExit = false;
        _instance = null;
    });

    /// <summary>The session manager of the run; the first in the scene when none has come up yet.</summary>
    public static SessionManager? Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = SceneObject.FindObjectOfType<SessionManager>();
            return _instance;
        }
    }

    public static bool IsLoadFinished => _isLoadFinished;

    /// <summary>The text loader on the same object, looked up on first use.</summary>
    public TextLoaderBehaviour? TextLoader => _textLoader.IsAlive() ? _textLoader : _textLoader = GetComponent<TextLoaderBehaviour>();

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.KeepAcrossLoads();
    }

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        OutputBambooInfo();
        if (OthersStanding() > 0)
        {
            _isSkipped = true;
            if (HostFlags.IsDevelopmentBuild) Log.Info("Session already initialised: skipping " + SceneObject.Name, this);
            // The teardown finishes the step and takes it out of the queue.
            HostObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        _currentState = InitialisationState.FINISHED;
    }

    /// <summary>The other session managers that have not stood down (one destroyed at the end of this frame still counts until then, unless it stood down).</summary>
    private int OthersStanding()
    {
        var count = 0;
        foreach (var other in SceneObject.FindObjectsOfType<SessionManager>(includeInactive: true))
            if (other != this && other.IsAlive() && !other._isSkipped) count++;
        return count;
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) _onApplicationPause?.Invoke();
        else _onApplicationResume?.Invoke();
    }

    /// <summary>The save at quit: every registered object, synchronously, before the quit goes on.</summary>
    protected override void OnAppQuit()
    {
        if (_disableSaveOnExit || _isSkipped) return;
        Log.Info("User Quit: Saving Locally!", this);
        var saveData = Facades<SaveDataFacade>.Instance;
        if (saveData == null) return;
        saveData.SaveAll(() => Log.Info("Force Save All Complete!"), Encryption.ExecutionMode.Synchronous, SaveDataFacade.SaveMode.Force);
    }

    public void testResume() => _onApplicationResume?.Invoke();

    /// <summary>Does nothing.</summary>
    public static void DebugQuitWithoutSaving() { }

    public static void OutputBambooInfo() => Log.Info(bambooInfoString);

    /// <summary>The build-information report: fifteen "LABEL: value" lines.</summary>
    public static string bambooInfoString => string.Join("\n",
        "BAMBOO_VERSION: " + TolvekBuildInfo._pBambooVersion,
        "BUILD_DATE: " + TolvekBuildInfo._pBuildDate,
        "BAMBOO_PLAN: " + TolvekBuildInfo.GetVar("BAMBOO_PLAN", "Plan info not found."),
        "PROJECT: " + TolvekBuildInfo._pProject,
        "PROJECT_CODE: " + TolvekBuildInfo._pProjectCode,
        "BUILD_ID: " + TolvekBuildInfo._pBuildId,
        "TITLE: " + TolvekBuildInfo._pTitle,
        "PLATFORM: " + TolvekBuildInfo._pPlatform,
        "OS_VERSION: " + TolvekBuildInfo._pOsVersion,
        "VERSION: " + TolvekBuildInfo._pVersion,
        "BUNDLE_VERSION: " + TolvekBuildInfo._pBundleVersion,
        "DEVICE_CAPS: " + TolvekBuildInfo._pDeviceCapabilities,
        "BUNDLE_ID: " + TolvekBuildInfo._pBundleId,
        "CERTIFICATE: " + TolvekBuildInfo._pCertificate,
        "APP_NAME: " + TolvekBuildInfo._pAppName);
}
