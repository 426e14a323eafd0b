/*
 * Measures how long TramloUser takes to turn parsed replies into its plan model. Setup generates
 * the replies with Replies, parses them and creates one user; Build then loads the top-level plan
 * and hands each programme reply to the plan entry with the matching id. Parsing stays outside the
 * timing, and each invocation reads the same parsed trees, so SetPlans must leave them unchanged
 * for the runs to be comparable.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;

/// <summary>
/// Building the learner's plan model from a parsed plan reply of 2,000 entries, 50 of them
/// programmes whose children come from their own programme replies (so 2,000 entries in all). Target:
/// under 20 ms, and the "Allocated" column under 4 times the replies' size (printed at setup).
/// </summary>
[MemoryDiagnoser]
public class PlanModelBench
{
    /// <summary>
    /// The programmes' children share the entries left after the top level, so PROGRAMMES should
    /// divide that half evenly; integer division would otherwise leave the total short.
    /// </summary>
    public const int ENTRIES = 2000;
    public const int PROGRAMMES = 50;

    private HeadlessHost _host = null!;
    private JsonData _plan = null!;
    private JsonData[] _programmes = null!;
    private TramloUser _user = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GlobalDefines.SetCurrentURL("acme", "demo.test");
        var (plan, programmes) = Replies();
        _plan = Extensions.LoadJson(plan);
        _programmes = programmes.Select(Extensions.LoadJson).ToArray();
        // Gives the UTF-8 size to hold against the Allocated column.
        Console.WriteLine("// replies: " + (Encoding.UTF8.GetByteCount(plan) + programmes.Sum(Encoding.UTF8.GetByteCount)) + " bytes");
        _user = new TramloUser();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Build()
    {
        // The user is shared by all invocations, so the last model is dropped first and each one
        // starts without plans.
        _user._plans = null;
        _user.SetPlans(_plan);
        var i = 0;
        // The array position must match the number in the id that Replies wrote: programme 7 goes
        // to "prog-7". The top-level plan has to be set first, because the lookup needs its
        // entries.
        foreach (var programme in _programmes) _user._plans!["prog-" + i++].SetPlans(programme);
        return _user._plans!.Count;
    }

    /// <summary>A plan reply whose first 50 entries are programmes, and one programme reply for each; 2,000 entries in all.</summary>
    public static (string Plan, string[] Programmes) Replies()
    {
        // 1,000 top-level entries, then (2000 - 1000) / 50 = 20 children per programme: 1000 + 50
        // * 20 = 2,000.
        var top = ENTRIES / 2;
        var perProgramme = (ENTRIES - top) / PROGRAMMES;
        var plan = new StringBuilder("{\"Items\":[");
        for (var i = 0; i < top; i++)
        {
            if (i > 0) plan.Append(',');
            // Gives prog-0 to prog-49, then act-50 to act-999; Build relies on the first group.
            Entry(plan, i < PROGRAMMES ? "prog-" + i : "act-" + i, i < PROGRAMMES ? "Programme" : "Elearning");
        }
        plan.Append("]}");
        var programmes = new string[PROGRAMMES];
        for (var p = 0; p < PROGRAMMES; p++)
        {
            var reply = new StringBuilder("{\"SequencingEnabled\":true,\"Items\":[");
            for (var c = 0; c < perProgramme; c++)
            {
                if (c > 0) reply.Append(',');
                Entry(reply, "prog-" + p + "-" + c, "Course");
            }
            programmes[p] = reply.Append("]}").ToString();
        }
        return (plan.ToString(), programmes);
    }

    /// <summary>
    /// The id is inserted unescaped, so it must not contain quotes or backslashes. AttemptData is
    /// JSON held inside a string, and reads {"k":1} once parsed.
    /// </summary>
    private static void Entry(StringBuilder text, string id, string type) => text.Append("{\"Id\":\"").Append(id)
        .Append("\",\"Name\":\"Entry ").Append(id).Append("\",\"Type\":\"").Append(type)
        .Append("\",\"DownloadUrl\":\"/content/packages/").Append(id).Append(".zip\",\"PlanEndOn\":\"2030-12-31T17:00:00Z\",")
        .Append("\"CompletionStatus\":\"Incomplete\",\"SuccessStatus\":\"Unknown\",\"LastUpdated\":\"2025-01-06T09:00:00Z\",")
        .Append("\"TimeSpent\":\"\",\"AttemptLocation\":\"page-3\",\"AttemptData\":\"{\\\"k\\\":1}\",\"LastAttempted\":\"\",")
        .Append("\"LaunchOptions\":\"Offline,Online\",\"MustComplete\":true,\"MustPass\":false,\"Colour\":\"117A65\",")
        .Append("\"ImageUrl\":\"/content/images/cards/").Append(id).Append(".png\"}");
}
