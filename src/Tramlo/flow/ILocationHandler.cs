using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Something that acts on every move of the flow chart (music, scenes, screens, saving). Handlers are
/// told from the highest priority down; one may redirect the move by replacing <paramref name="current"/>,
/// and only the handlers after it see the new target.
/// </summary>
public interface ILocationHandler
{
    /// <param name="previous">The location on top of the history when the move began; null with an empty history.</param>
    /// <param name="current">The move's target, which the handler may replace.</param>
    /// <param name="linkName">The link being followed, or the caller's name for a direct move.</param>
    /// <param name="linkData">The link's JSON object; null for direct moves.</param>
    /// <param name="currentLocationData">The data of the location current at this call, with flow variables substituted.</param>
    void ChangeLocation(string? previous, ref string? current, string? linkName, JsonData? linkData, JsonData? currentLocationData);

    /// <summary>Higher runs first; unique within one chart.</summary>
    int locationChangePriority { get; }
}

/// <summary>Where the flow chart finds sub-flow documents by id.</summary>
public interface IFlowManager
{
    JsonData? FindFlowData(string flowId);
}
