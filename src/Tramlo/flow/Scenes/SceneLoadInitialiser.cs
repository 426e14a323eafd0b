using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>A start-up step that loads one level and finishes once the load has an outcome, whatever it is.</summary>
public sealed class SceneLoadInitialiser : InitialisationObject
{
    public SceneLoader? loader;

    /// <summary>Finishes at once without a loader or when nothing starts; otherwise with the load's callback.</summary>
    protected override void startInitialising()
    {
        if (!loader.IsAlive())
        {
            _currentState = InitialisationState.FINISHED;
            return;
        }
        _currentState = InitialisationState.INITIALISING;
        if (!loader!.AttemptLoadLevel(OnLoadComplete)) _currentState = InitialisationState.FINISHED;
    }

    private void OnLoadComplete(bool loaded) => _currentState = InitialisationState.FINISHED;
}
