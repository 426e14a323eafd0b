using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Removes its own object, with everything under it, unless the fidelity facade's shadow quality is
/// real-time. The scene creates the fidelity step earlier; without one the object stays.
/// </summary>
public sealed class ShadowController : Component
{
    protected override void OnCreated()
    {
        var facade = Facades<FidelityFacade>.Instance;
        if (!facade.IsAlive())
        {
            Log.Warning("[ShadowController] no fidelity facade is registered; '" + Name + "' is kept", this);
            return;
        }
        if (facade!.shadows != EShadowQuality.Realtime) Utils.DestroySceneObject(SceneObject);
    }
}
