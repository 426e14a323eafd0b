/*
 * Checks that JSON text is either applied to an object's fields or refused with a message naming
 * the problem, TryApply returning false where a caller might expect an exception.
 */
using Tramlo.Platform;

namespace Tramlo.Tests.Platform;

public class FieldMappingTests
{
    [Theory]
    [InlineData("""{ "Speed": 2.5, "Label": "x" }""", null)]
    [InlineData("""{ "Label": "\uD800" }""", "tuning.json: not valid JSON (a string that is not valid Unicode text at line 1, column 12)")]
    [InlineData("""{ "Speed": 1e39 }""", "object 'tuning.json', field 'Speed': 1e39 is out of the range of a float")]
    [InlineData("""{ "Offset": [0, 1e400, 0] }""", "object 'tuning.json', field 'Offset': 1e400 is out of the range of a float")]
    [InlineData("""{ "Speed": """, "tuning.json: not valid JSON")]
    public void OutsideTextIsAppliedOrRefusedWithTheProblemNeverRaised(string json, string? problem)
    {
        var target = new Tuning();
        var applied = FieldMapping.TryApply(target, json, "tuning.json", out var found);

        Assert.Equal(problem == null, applied);
        // The expected text is a prefix, so the rest of the message stays free; a null problem
        // means both fields must hold the new values.
        if (problem == null) Assert.Equal((2.5f, "x"), (target.Speed, target.Label));
        else Assert.StartsWith(problem, found);
    }
}
