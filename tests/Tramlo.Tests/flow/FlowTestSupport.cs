using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Tests.Flow;

/// <summary>A location handler that writes what it was told into a shared journal and may redirect.</summary>
internal sealed class RecordingHandler : ILocationHandler
{
    private readonly List<string> _journal;

    public RecordingHandler(string name, int priority, List<string> journal)
    {
        Name = name;
        locationChangePriority = priority;
        _journal = journal;
    }

    public string Name { get; }
    public int locationChangePriority { get; }
    public List<(string? Previous, string? Current, string? Link, JsonData? Data)> Calls { get; } = new();

    /// <summary>Given the target, the location to redirect to (null keeps the target).</summary>
    public Func<string?, string?>? Redirect { get; set; }

    /// <summary>Runs inside the call, after it is recorded (a handler that starts a move of its own).</summary>
    public Action? During { get; set; }

    public void ChangeLocation(string? previous, ref string? current, string? linkName, JsonData? linkData, JsonData? currentLocationData)
    {
        Calls.Add((previous, current, linkName, currentLocationData));
        _journal.Add(Name + ":" + current);
        if (Redirect?.Invoke(current) is { } target) current = target;
        During?.Invoke();
    }
}

/// <summary>Sub-flow documents by id, parsed from text.</summary>
internal sealed class SubFlows : IFlowManager
{
    private readonly Dictionary<string, JsonData?> _documents = new();

    public SubFlows Add(string id, string json)
    {
        _documents[id] = Extensions.LoadJson(json);
        return this;
    }

    public JsonData? FindFlowData(string flowId) => _documents.GetValueOrDefault(flowId);
}

internal static class FlowTest
{
    public static FlowChart Chart(string json, IFlowManager? subFlows = null) =>
        new("Test", Extensions.LoadJson(json), subFlows);

    /// <summary>A chart at its start location.</summary>
    public static FlowChart Started(string json, IFlowManager? subFlows = null)
    {
        var chart = Chart(json, subFlows);
        chart.SetStartLocation();
        return chart;
    }

    /// <summary>The history from the bottom up.</summary>
    public static string[] History(FlowChart chart) => chart.GetLocationStack().Reverse().ToArray();

    public static string? Text(JsonData? data, string key) => data.TryGetString(key, null!);
}
