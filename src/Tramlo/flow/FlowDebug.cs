using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>A location handler that does nothing; nothing registers it.</summary>
public sealed class FlowDebug : Component, ILocationHandler
{
    public Color labelColor = Color.White;

    public int locationChangePriority => 2;

    public void ChangeLocation(string? previous, ref string? current, string? linkName, JsonData? linkData, JsonData? currentLocationData) { }
}
