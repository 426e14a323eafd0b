/*
 * Times JsonData against JsonNode at parsing, walking and writing the same generated texts. Setup
 * gets the texts from JsonBenchData and parses each into both kinds of tree. The parse cases start
 * again from the strings, while the write cases reuse the trees Setup left in the fields, so no
 * case may change them. The two Walk overloads descend recursively and return a number that
 * depends on what they read, which the cases hand back so that the work has a visible result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tramlo.Platform;

namespace Tramlo.Bench;

/// <summary>
/// The JSON value tree against System.Text.Json's JsonNode on the same texts: a plan-like document
/// of about 1 MB and 10,000 small service replies. JsonNode.Parse materialises its nodes lazily, so
/// the "Walk" cases read every node once after parsing, which is what callers of either tree do.
/// </summary>
[MemoryDiagnoser]
public class JsonTreeBenchmarks
{
    private string _plan = "";
    private string[] _replies = Array.Empty<string>();
    private JsonData _planTree = null!;
    private JsonNode _planNode = null!;
    private JsonData[] _replyTrees = Array.Empty<JsonData>();
    private JsonNode[] _replyNodes = Array.Empty<JsonNode>();

    [GlobalSetup]
    public void Setup()
    {
        _plan = JsonBenchData.Plan(1_000_000);
        _replies = JsonBenchData.Replies(10_000);
        _planTree = JsonData.Parse(_plan)!;
        _planNode = JsonNode.Parse(_plan)!;
        // Walking makes JsonNode create its lazy nodes now. Without it the first timed write would
        // start from an unread tree, while the JsonData tree is ready; the returned number is not
        // needed.
        Walk(_planNode);
        // ToArray parses the replies here, once. A deferred query would parse them again inside
        // the timed write cases.
        _replyTrees = _replies.Select(r => JsonData.Parse(r)!).ToArray();
        _replyNodes = _replies.Select(r => JsonNode.Parse(r)!).ToArray();
        foreach (var node in _replyNodes) Walk(node);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ParsePlan")]
    public object ParsePlan_JsonNode() => JsonNode.Parse(_plan)!;

    [Benchmark, BenchmarkCategory("ParsePlan")]
    public object ParsePlan_JsonData() => JsonData.Parse(_plan)!;

    [Benchmark, BenchmarkCategory("ParsePlan")]
    public int ParseWalkPlan_JsonNode() => Walk(JsonNode.Parse(_plan));

    [Benchmark, BenchmarkCategory("ParsePlan")]
    public int ParseWalkPlan_JsonData() => Walk(JsonData.Parse(_plan));

    [Benchmark, BenchmarkCategory("WritePlan")]
    public string WritePlan_JsonNode() => _planNode.ToJsonString();

    [Benchmark, BenchmarkCategory("WritePlan")]
    public string WritePlan_JsonData() => _planTree.ToJson();

    /// <summary>
    /// Reads only the outer member count, so nested values stay unvisited. The three reply shapes
    /// have 4, 4 and 6 members in turn, so 10,000 replies give 3,334 * 4 + 3,333 * 4 + 3,333 * 6 =
    /// 46,666.
    /// </summary>
    [Benchmark, BenchmarkCategory("ParseReplies")]
    public int ParseReplies_JsonNode()
    {
        var n = 0;
        foreach (var reply in _replies) n += JsonNode.Parse(reply) is JsonObject o ? o.Count : 0;
        return n;
    }

    [Benchmark, BenchmarkCategory("ParseReplies")]
    public int ParseReplies_JsonData()
    {
        var n = 0;
        foreach (var reply in _replies) n += JsonData.Parse(reply)!.Count;
        return n;
    }

    [Benchmark, BenchmarkCategory("ParseReplies")]
    public int ParseWalkReplies_JsonNode()
    {
        var n = 0;
        foreach (var reply in _replies) n += Walk(JsonNode.Parse(reply));
        return n;
    }

    [Benchmark, BenchmarkCategory("ParseReplies")]
    public int ParseWalkReplies_JsonData()
    {
        var n = 0;
        foreach (var reply in _replies) n += Walk(JsonData.Parse(reply));
        return n;
    }

    /// <summary>
    /// Adding up the lengths makes each written string count towards the returned value, so none of
    /// the writes can be dropped as unused.
    /// </summary>
    [Benchmark, BenchmarkCategory("WriteReplies")]
    public int WriteReplies_JsonNode()
    {
        var n = 0;
        foreach (var node in _replyNodes) n += node.ToJsonString().Length;
        return n;
    }

    [Benchmark, BenchmarkCategory("WriteReplies")]
    public int WriteReplies_JsonData()
    {
        var n = 0;
        foreach (var tree in _replyTrees) n += tree.ToJson().Length;
        return n;
    }

    // Reads every node and every scalar value once.
    private static int Walk(JsonNode? node)
    {
        switch (node)
        {
            // A container adds 1 for itself to the sum of its members: {"a":"xyz","b":3,"c":null}
            // gives 1 + 3 + 1 + 0 = 5.
            case JsonObject o:
                var n = 1;
                foreach (var member in o) n += Walk(member.Value);
                return n;
            case JsonArray a:
                var m = 1;
                foreach (var element in a) m += Walk(element);
                return m;
            case JsonValue v:
                // GetValue forces the text or number to be decoded. 8,000,000,000 is too large for
                // an int and 2.5 is not whole, so both fail the int test and are read as double.
                // Keeping only the low bit keeps the totals small.
                return v.GetValueKind() switch
                {
                    System.Text.Json.JsonValueKind.String => v.GetValue<string>().Length,
                    System.Text.Json.JsonValueKind.Number => v.TryGetValue<int>(out var i) ? i & 1 : (int)v.GetValue<double>() & 1,
                    _ => 1,
                };
            // JsonNode represents a JSON null as a null reference, so it lands here and adds 0.
            default:
                return 0;
        }
    }

    private static int Walk(JsonData? node)
    {
        if (node == null) return 0;
        switch (node.Type)
        {
            case JsonType.Object:
            case JsonType.Array:
                var n = 1;
                // Objects are read by position just like arrays, so no member is looked up by
                // name.
                for (var i = 0; i < node.Count; i++) n += Walk(node[i]);
                return n;
            case JsonType.String: return node.GetString().Length;
            case JsonType.Int: return node.GetInt() & 1;
            // Long shares the double read, matching the JsonNode overload, where a number outside
            // the int range is also fetched as double.
            case JsonType.Long:
            case JsonType.Double: return (int)node.GetDouble() & 1;
            default: return 1;
        }
    }
}

/// <summary>Deterministic texts shaped like the service's plan and its small replies.</summary>
internal static class JsonBenchData
{
    private static readonly string[] _statuses = { "NotStarted", "InProgress", "Completed", "Failed" };
    /// <summary>
    /// The last word holds real quote marks, so it must be escaped before it goes into a JSON
    /// string; it makes both parsers unescape. The accented word makes the UTF-8 size larger than
    /// the character count.
    /// </summary>
    private static readonly string[] _words = { "safety", "induction", "Gefahrstoffe", "fire", "données", "hygiene", "security", "first aid", "manual handling", "\"quoted\"" };

    /// <summary>
    /// Appends whole items until the length reaches the limit, so the text ends somewhat over it;
    /// the extra capacity leaves room for that. The limit is compared with characters, not encoded
    /// bytes.
    /// </summary>
    public static string Plan(int approximateBytes)
    {
        var text = new StringBuilder(approximateBytes + 4096);
        text.Append("{\"Items\":[");
        // The fixed seed repeats the same document on each run. Adding, removing or moving a
        // random call in AppendPlanItem changes the values drawn after it, and so the text being
        // measured.
        var random = new Random(42);
        for (var i = 0; text.Length < approximateBytes; i++)
        {
            if (i > 0) text.Append(',');
            AppendPlanItem(text, random, i, 2);
        }
        text.Append("],\"Count\":").Append(approximateBytes).Append(",\"Version\":2.5}");
        return text.ToString();
    }

    /// <summary>
    /// Writes one item and, while depth is above 0, three children one level lower. Depth 2 gives 1
    /// + 3 + 9 = 13 objects; item 12 has children 120 to 122, and child 120 has 1200 to 1202. Ids
    /// may repeat across levels.
    /// </summary>
    private static void AppendPlanItem(StringBuilder text, Random random, int id, int depth)
    {
        // A culture with a decimal comma would write a score as 12,5 and break the JSON.
        var ci = CultureInfo.InvariantCulture;
        text.Append("{\"Id\":").Append(100000 + id)
            .Append(",\"LearningObjectId\":").Append(8_000_000_000L + id)
            .Append(",\"Name\":\"").Append(_words[random.Next(_words.Length)].Replace("\"", "\\\"")).Append(' ').Append(id).Append('"')
            .Append(",\"Description\":\"").Append(string.Join(' ', Enumerable.Range(0, 6).Select(_ => _words[random.Next(_words.Length)].Replace("\"", "\\\"")))).Append('"')
            .Append(",\"Status\":\"").Append(_statuses[random.Next(_statuses.Length)]).Append('"')
            .Append(",\"Type\":").Append(random.Next(4))
            .Append(",\"Score\":").Append((random.NextDouble() * 100).ToString("0.###", ci))
            .Append(",\"Mandatory\":").Append(random.Next(2) == 0 ? "true" : "false")
            .Append(",\"DueDate\":\"2026-0").Append(1 + random.Next(9)).Append("-1").Append(random.Next(10)).Append("T00:00:00Z\"")
            .Append(",\"ImageUrl\":null")
            .Append(",\"Tags\":[\"").Append(_statuses[random.Next(4)]).Append("\",\"t").Append(random.Next(50)).Append("\"]");
        text.Append(",\"Children\":[");
        // At depth 0 the array stays empty but is still written, so items have the same members at
        // each level.
        if (depth > 0)
            for (var c = 0; c < 3; c++)
            {
                if (c > 0) text.Append(',');
                AppendPlanItem(text, random, id * 10 + c, depth - 1);
            }
        text.Append("]}");
    }

    public static string[] Replies(int count)
    {
        var replies = new string[count];
        // The shape follows i % 3, so objects with a null, a bearer token and a nested array
        // alternate evenly. The ü is already a plain character in the text, not a JSON escape.
        for (var i = 0; i < count; i++)
            replies[i] = (i % 3) switch
            {
                0 => "{\"TmAppMin\":0,\"IdentityLink\":\"https://id.example.test/org" + i + "\",\"UsesIdentity\":" + (i % 2 == 0 ? "true" : "false") + ",\"Message\":null}",
                1 => "{\"access_token\":\"tok" + i + "\",\"token_type\":\"bearer\",\"expires_in\":3600,\"ApplicationSubscriptionId\":" + i + "}",
                _ => "{\"Id\":" + i + ",\"FirstName\":\"Ana\",\"LastName\":\"M\u00fcller\",\"Email\":\"ana" + i + "@example.test\",\"Progress\":0.75,\"Roles\":[\"learner\"]}",
            };
        return replies;
    }
}
