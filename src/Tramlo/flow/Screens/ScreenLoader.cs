using System.Globalization;
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The start-up step that makes the app's screens from their templates, one per frame so that the
/// cost spreads over several frames: each copy is named after its template, registered with the
/// screen manager, put under the manager's object, and shown at once when its entry says so. A
/// template that cannot be found or carries no screen is skipped with a logged error.
/// </summary>
public sealed class ScreenLoader : InitialisationObject
{
    private const string LOG_TAG = "[ScreenLoader] ";

    /// <summary>Keeps the loader's object across scene loads.</summary>
    public bool persistAcrossSceneLoads = true;

    /// <summary>The screens to make, in order.</summary>
    public List<ScreenLoaderInfo?> screensToLoad = new();

    private int _currentScreenLoad;
    private int _numScreensToLoad;
    private bool _isLoading;

    public bool _pIsLoading => _isLoading;

    protected override void OnCreated()
    {
        if (persistAcrossSceneLoads) SceneObject.KeepAcrossLoads();
        base.OnCreated();
    }

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        LoadScreens();
    }

    public void LoadScreens()
    {
        _currentScreenLoad = 0;
        _numScreensToLoad = screensToLoad?.Count ?? 0;
        _isLoading = true;
    }

    /// <summary>Whether the device runs at low fidelity. Nothing calls it.</summary>
    public bool IsLowMemory() => Facades<FidelityFacade>.Instance is { } fidelity && fidelity.IsAlive() && fidelity.fidelity == Fidelity.Low;

    protected override void FrameTick()
    {
        if (!_isLoading) return;
        if (_currentScreenLoad >= _numScreensToLoad)
        {
            _isLoading = false;
            _currentState = InitialisationState.FINISHED;
            return;
        }
        var entry = screensToLoad != null && _currentScreenLoad < screensToLoad.Count ? screensToLoad[_currentScreenLoad] : null;
        if (entry?.screenBase is { _pIsSet: true } template) Make(entry, template);
        _currentScreenLoad++;
    }

    private void Make(ScreenLoaderInfo entry, ScreenTemplate template)
    {
        var source = template.Resolve();
        if (source == null)
        {
            Log.Error(LOG_TAG + "Skipped screen " + _currentScreenLoad.ToString(CultureInfo.InvariantCulture) + ": its template '" + template + "' cannot be loaded", SceneObject);
            return;
        }
        if (source.GetComponent<ScreenBase>() == null)
        {
            Log.Error(LOG_TAG + "Skipped screen " + _currentScreenLoad.ToString(CultureInfo.InvariantCulture) + ": its template '" + template + "' carries no screen", SceneObject);
            return;
        }

        var manager = Facades<ScreenFacade>.Instance;
        if (!manager.IsAlive()) manager = null;
        var copy = SceneObject.Instantiate(source, manager?.SceneObject);
        copy.Name = template._pName;
        var screen = copy.GetComponent<ScreenBase>()!;
        if (manager != null) manager.RegisterScreen(screen);
        else Log.Error(LOG_TAG + "No screen manager to register " + copy.Name + " with", SceneObject);
        copy.SetActive(entry.immediatelyShowOnLoad);
        copy.Transform.LocalScale = Vector3.One;
        if (!entry.immediatelyShowOnLoad) return;
        manager?.SetCurrentlyActiveScreen(screen);
        screen.ShowScreen();
    }
}
