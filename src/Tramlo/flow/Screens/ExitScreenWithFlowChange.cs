using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Leaves the current screen along a flow link when it receives a signal. An empty link becomes none,
/// which the chart answers with the current location's "*" link when it has one.
/// </summary>
public sealed class ExitScreenWithFlowChange : Component
{
    public string? linkToFollow;

    /// <summary>The signal method (dispatched by name).</summary>
    private void OnSignal()
    {
        if (linkToFollow == "") linkToFollow = null;
        var manager = Facades<ScreenFacade>.Instance;
        if (manager.IsAlive()) manager!.ExitCurrentScreenWithFlowChange(linkToFollow, false);
        else Log.Warning("[ExitScreenWithFlowChange] No screen manager: did not follow '" + linkToFollow + "'", SceneObject);
    }
}
