using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// A start-up step that loads the variant of a level for the device fidelity: the high loader at
/// <see cref="Fidelity.High"/>, the medium one at <see cref="Fidelity.Normal"/>, the low one
/// otherwise. The scene orders it after the fidelity step; the fidelity is always low.
/// </summary>
public sealed class FidelitySceneLoadInitialiser : InitialisationObject
{
    public SceneLoader? lowFidelityLoader;
    public SceneLoader? mediumFidelityLoader;
    public SceneLoader? highFidelityLoader;

    /// <summary>Finishes at once unless all three loaders are set, or when nothing starts; otherwise with the load's callback.</summary>
    protected override void startInitialising()
    {
        if (!lowFidelityLoader.IsAlive() || !mediumFidelityLoader.IsAlive() || !highFidelityLoader.IsAlive())
        {
            _currentState = InitialisationState.FINISHED;
            return;
        }
        _currentState = InitialisationState.INITIALISING;
        var loader = Facades<FidelityFacade>.Instance?.fidelity switch
        {
            Fidelity.High => highFidelityLoader,
            Fidelity.Normal => mediumFidelityLoader,
            _ => lowFidelityLoader,
        };
        if (!loader!.AttemptLoadLevel(OnLoadComplete)) _currentState = InitialisationState.FINISHED;
    }

    private void OnLoadComplete(bool loaded) => _currentState = InitialisationState.FINISHED;
}
