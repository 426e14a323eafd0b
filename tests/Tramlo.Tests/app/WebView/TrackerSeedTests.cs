/*
 * Checks the script text that TrackerSeed.Build adds after the tracker so that a page resumes from
 * the plan's stored location, data and status. Build writes one setter call for each value that is
 * not empty, and Escape keeps the value inside its single-quoted literal. The tests compare exact
 * text, so order, quotes and line ends all count.
 */
using Tramlo.App;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.Tests.App.WebView;

public sealed class TrackerSeedTests
{
    /// <summary>
    /// The three values are assigned after construction, so they do not depend on how the plan
    /// reads its JSON.
    /// </summary>
    private static TramloPlan Plan(string location, string data, string status)
    {
        var plan = new TramloPlan(JsonData.Parse("{\"Id\":\"act-1\",\"Type\":\"Elearning\"}"), null, 0);
        plan._attemptLocation = location;
        plan._attemptData = data;
        plan._status = status;
        return plan;
    }

    [Fact]
    public void The_set_values_follow_the_tracker_in_the_order_location_data_status()
    {
        var text = TrackerSeed.Build("var tracker = {};\n", Plan("hazards", "{\"a\":1}", "Incomplete"));
        Assert.Equal("var tracker = {};\ntracker.setLocation('hazards');\ntracker.setData('{\"a\":1}');\ntracker.setStatus('Incomplete');\n", text);
    }

    /// <summary>
    /// The "T" shows that Build adds no separator of its own: a script has to end with its own
    /// newline, as in the test above. With nothing set, the script comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("p1", "", "", "tracker.setLocation('p1');\n")]
    [InlineData("", "d", "", "tracker.setData('d');\n")]
    [InlineData("", "", "Completed", "tracker.setStatus('Completed');\n")]
    public void Only_set_values_are_written(string location, string data, string status, string lines) =>
        Assert.Equal("T" + lines, TrackerSeed.Build("T", Plan(location, data, status)));

    /// <summary>
    /// A backslash followed by an apostrophe becomes two backslashes and then an escaped
    /// apostrophe; escaping the apostrophe first would double its new backslash too. U+2028 and
    /// U+2029 are escaped because older JavaScript engines end a string literal at them.
    /// </summary>
    [Theory]
    [InlineData("it's", "it\\'s")]
    [InlineData("C:\\path", "C:\\\\path")]
    [InlineData("a\nb\rc", "a\\nb\\rc")]
    [InlineData("x\u2028y\u2029z", "x\\u2028y\\u2029z")]
    [InlineData("\\'", "\\\\\\'")]
    [InlineData("plain \"double\" é", "plain \"double\" é")]
    public void Values_are_escaped_as_single_quoted_javascript_text(string value, string escaped) =>
        Assert.Equal(escaped, TrackerSeed.Escape(value));

    [Fact]
    public void A_location_with_an_apostrophe_reaches_the_page_intact()
    {
        // What a JavaScript engine reads back from the seeded line: undo the escapes the seed writes.
        const string location = "https://acme.demo.test/l'école/page?a=1\n";
        var text = TrackerSeed.Build("", Plan(location, "", ""));
        // The range cuts off the call's opening and its last four characters, leaving just the
        // escaped value.
        var quoted = text["tracker.setLocation('".Length..^"');\n".Length];
        Assert.DoesNotContain('\n', quoted);
        Assert.Equal(location, System.Text.RegularExpressions.Regex.Unescape(quoted.Replace("\\'", "'")));
    }
}
