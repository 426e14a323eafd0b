using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>Follows a flow link when it receives a signal, so scene wiring can move the app without code.</summary>
public sealed class FlowChangeOnSignal : Component
{
    public string? _link;

    /// <summary>The signal method (dispatched by name).</summary>
    private void OnSignal()
    {
        if (!string.IsNullOrEmpty(_link)) Facades<FlowFacade>.Instance?.FollowLink(_link);
    }
}
