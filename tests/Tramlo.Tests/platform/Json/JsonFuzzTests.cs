/*
 * Feeds damaged JSON to the readers under test to show that bad input can end in a parse error and
 * in no other exception. Each round mutates one seed, runs it through five reading paths by way of
 * ReadsOrRaises, and goes on to the write-and-reread checks if the first path gave a tree. The
 * label carries the round and the input in hex, so a failure can be replayed.
 */
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Json;

/// <summary>
/// Mutated documents through every reader of outside JSON text: each either reads or raises
/// <see cref="JsonParseException"/>, and whatever reads writes text that reads back the same.
/// </summary>
public class JsonFuzzTests
{
    private static readonly string[] _seeds =
    [
        """{"name":"caf\u00e9 \uD83D\uDE00","list":[1,-2,3.5,1e20,9223372036854775807,true,false,null],"nested":{"a":{"b":[[],{}]}},"esc":"\"\\\/\b\f\n\r\t\u2028"}""",
        """[{"id":1,"tags":["x","y"]},{"id":2,"tags":[]},{"id":3,"deep":[[[[["bottom"]]]]]}]""",
        "{\"\u00fcber\":\"\u65e5\u672c\",\"emoji\":\"\U0001F600\",\"n\":-0.000123}",
        "\"just a string with \\u0041 and \\uD83D\\uDE00\"",
    ];

    private const int CASES = 3000;

    [Fact]
    public void MutatedDocumentsReadOrRaiseTheParseErrorAndWhatReadsWritesBackTheSame()
    {
        // The fixed seed makes each run produce the same mutations, so a failing case number stays
        // meaningful.
        var mutator = new Mutator(20240613);
        var seeds = _seeds.Select(Encoding.UTF8.GetBytes).ToArray();
        for (var i = 0; i < CASES; i++)
        {
            var input = mutator.Mutate(seeds[i % seeds.Length]);
            var label = "case " + i + ": " + Convert.ToHexString(input);

            var tree = ReadsOrRaises(() => JsonData.Parse(input), label);
            // Decoding turns invalid bytes into U+FFFD, so this text may read where the raw bytes
            // did not; its result is therefore not compared with the tree.
            ReadsOrRaises(() => JsonData.Parse(Encoding.UTF8.GetString(input)), label);
            ReadsOrRaises(() => Extensions.LoadJson(Encoding.UTF8.GetString(input)), label);
            ReadsOrRaises(() => { var reader = new JsonTokenReader(input); while (reader.Read()) { } return null; }, label);
            ReadsOrRaises(() => JsonData.Read(new JsonTokenReader(input)), label);
            // Null stands for a parse error as well as for a reader that returned null; neither
            // leaves a tree to write.
            if (tree == null) continue;

            var text = tree.ToJson();
            var again = JsonData.Parse(text);
            Assert.True(JsonData.DeepEquals(tree, again), label);
            Assert.Equal(text, again!.ToJson());
            Assert.True(JsonData.DeepEquals(tree, JsonData.Parse(tree.ToJson(prettyPrint: true))), label);
        }
    }

    // Only the promised error may come out of a reader.
    private static JsonData? ReadsOrRaises(Func<JsonData?> read, string label)
    {
        try { return read(); }
        catch (JsonParseException e)
        {
            Assert.True(e.Line >= 1 && e.Column >= 1, label);
            return null;
        }
        catch (Exception e)
        {
            // Assert.Fail throws, so the return after it is there for the compiler.
            Assert.Fail(label + " raised " + e);
            return null;
        }
    }
}
