using System.Text;
using BenchmarkDotNet.Attributes;
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;

/// <summary>
/// The activity list screen over a plan of 200 entries, headless: a still frame of the settled list
/// beside an empty frame ("Allocated" must read "-" for both), and a whole refresh of the list
/// (show, filter, fade out, settle, layout, fade in), which reuses the 200 pooled cards.
/// </summary>
[MemoryDiagnoser]
public class ActivityListBench
{
    public const int ENTRIES = 200;

    private HeadlessHost _host = null!;
    private ScreenActivities _screen = null!;
    private string _root = "";
    private int _cards;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tramlo-bench-activities-" + Environment.ProcessId);
        _host = new HeadlessHost();
        AppFolders.Root = _root;
        FrameworkComponents.Register();
        _screen = BuildList(_host);
        _cards = _screen._pAllTiles.Count;
        if (_cards != ENTRIES) throw new InvalidOperationException("the list made " + _cards + " cards");
    }

    /// <summary>A signed-in user with the plan, and the list screen shown and settled.</summary>
    public static ScreenActivities BuildList(HeadlessHost host)
    {
        GlobalDefines.SetCurrentURL("acme", "demo.test");
        var facade = new SceneObject("TramloFacade").AddComponent<TramloFacade>();
        host.Step(2);
        facade.CreateNewUser(Extensions.LoadJson("{\"FirstName\":\"Ada\",\"LastName\":\"Lovelace\",\"Email\":\"ada@example.test\",\"Username\":\"ada\",\"Password\":\"x\"}"));
        facade.CreateUserPlans(Extensions.LoadJson(Plan(ENTRIES)));
        facade._pActivityType = EActivityType.PLAN;
        var screen = Templates.Instantiate("screens/ScreenActivities")!.GetComponent<ScreenActivities>()!;
        screen.ShowScreen();
        Settle(host, screen);
        return screen;
    }

    public static void Settle(HeadlessHost host, ScreenActivities screen)
    {
        for (var i = 0; i < 600 && (screen._pIsRefreshing || screen._pIsWaitingActive); i++) host.Step(1, 1f / 60f);
        host.Step(30, 1f / 60f);
    }

    /// <summary>A plan reply of activities of every type, half of them completed, none with a package or an image to fetch.</summary>
    public static string Plan(int entries)
    {
        var types = Enum.GetNames<EPlanTypes>().Where(t => t != nameof(EPlanTypes.Programme)).ToArray();
        var text = new StringBuilder("{\"Items\":[");
        for (var i = 0; i < entries; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"Id\":\"act-").Append(i).Append("\",\"Name\":\"Activity ").Append(i).Append(" of the plan\",\"Type\":\"").Append(types[i % types.Length])
                .Append("\",\"CompletionStatus\":\"").Append(i % 7 == 0 ? "Completed" : "Incomplete")
                .Append("\",\"LaunchOptions\":\"Online\",\"Colour\":\"1F4E79\",\"LastUpdated\":\"2025-01-06T09:00:00Z\"}");
        }
        return text.Append("]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The settled list of 200 cards: nothing changes, nothing is made.</summary>
    [Benchmark]
    public void ListFrame() => Runtime.RunFrame(1f / 60f);

    /// <summary>A whole refresh: the same 200 cards reused, no new copies.</summary>
    [Benchmark]
    public void Refresh()
    {
        _screen.ShowScreen();
        Settle(_host, _screen);
        if (_screen._pAllTiles.Count != _cards) throw new InvalidOperationException("a refresh made new cards");
    }
}

/// <summary>The empty frame beside it: a host with nothing in its scene.</summary>
[MemoryDiagnoser]
public class EmptyFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Runtime.RunFrame(1f / 60f);
}
