using BenchmarkDotNet.Attributes;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

/// <summary>
/// Moves through the shipped flow chart with the app's five location handlers (doing nothing), and
/// the re-substitution of a location's data after a flow variable changes. A move copies the target's
/// data once and hands that copy to every handler.
/// </summary>
[MemoryDiagnoser]
public class FlowChartBench
{
    private sealed class NoOpHandler(int priority) : ILocationHandler
    {
        public int locationChangePriority { get; } = priority;
        public void ChangeLocation(string? previous, ref string? current, string? linkName, JsonData? linkData, JsonData? currentLocationData) { }
    }

    private FlowChart _chart = null!;
    private readonly JsonData _value = new("value");

    [GlobalSetup]
    public void Setup()
    {
        var document = Extensions.LoadJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "flow", "flow.json")));
        _chart = new FlowChart("FlowFacade", document, null);
        foreach (var priority in new[] { 101, 10, 1, -1, -2 }) _chart.AddLocationChangeHandler(new NoOpHandler(priority));
        _chart.SetStartLocation();
        _chart.FollowLink("Login");
        _chart.FollowLink("Activities");
    }

    /// <summary>Two moves by global link: to the downloads list and back to the activity list.</summary>
    [Benchmark]
    public bool FollowLinkThereAndBack() => _chart.FollowLink("Downloads") & _chart.FollowLink("Activities");

    [Benchmark]
    public JsonData? LocationDataAfterVariableChange()
    {
        _chart.SetFlowVariable("v", _value);
        return _chart._pCurrentLocationData;
    }
}
