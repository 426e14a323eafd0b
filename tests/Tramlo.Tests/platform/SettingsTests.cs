using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    // A user file over the shipped settings, so that tests running beside these still read the shipped values.
    private readonly string _userFile = Path.Combine(Path.GetTempPath(), "tramlo-settings-" + Guid.NewGuid().ToString("N") + ".json");
    private static readonly string[] _noTexts = { "fallback" };
    private static readonly int[] _noNumbers = { -1 };

    public SettingsTests()
    {
        File.WriteAllText(_userFile, """
            {
              "texts": ["a", "b"],
              "numbers": [1, -2, 3],
              "empty": [],
              "mixed": ["a", 1],
              "nested": [["a"]],
              "fraction": [1.5],
              "tooBig": [3000000000],
              "asText": "[\"c\"]",
              "plain": "a",
              "number": 5
            }
            """);
        Settings.Load(AppFolders.Content, _userFile);
    }

    public void Dispose()
    {
        Settings.Reset();
        File.Delete(_userFile);
    }

    [Theory]
    [InlineData("texts", "a,b")]
    [InlineData("empty", "")]
    [InlineData("asText", "c")]
    [InlineData("mixed", "fallback")]
    [InlineData("nested", "fallback")]
    [InlineData("numbers", "fallback")]
    [InlineData("plain", "fallback")]
    [InlineData("number", "fallback")]
    [InlineData("missing", "fallback")]
    public void A_list_of_texts_reads_only_from_an_array_of_strings(string key, string expected) =>
        Assert.Equal(expected, string.Join(",", Settings.GetStringList(key, _noTexts)));

    [Theory]
    [InlineData("numbers", "1,-2,3")]
    [InlineData("empty", "")]
    [InlineData("fraction", "-1")]
    [InlineData("tooBig", "-1")]
    [InlineData("texts", "-1")]
    [InlineData("mixed", "-1")]
    [InlineData("number", "-1")]
    [InlineData("missing", "-1")]
    public void A_list_of_integers_reads_only_from_an_array_of_32_bit_integers(string key, string expected) =>
        Assert.Equal(expected, string.Join(",", Settings.GetIntList(key, _noNumbers)));

    [Fact]
    public void An_array_still_reads_as_its_JSON_text() =>
        Assert.Equal("""["a", "b"]""", Settings.Get("texts"));

    [Theory]
    [InlineData("""["x", "y"]""", "x,y")]
    [InlineData(""" [ "x" ] """, "x")]
    [InlineData("""["x" """, "fallback")]
    [InlineData("x", "fallback")]
    public void An_override_given_as_text_reads_as_a_list_when_it_is_a_JSON_array(string text, string expected)
    {
        Settings.Set("texts", text);
        Assert.Equal(expected, string.Join(",", Settings.GetStringList("texts", _noTexts)));
        Assert.Equal(text, Settings.Get("texts"));
    }

    [Fact]
    public void A_list_read_is_the_caller_s_own()
    {
        var first = (string[])Settings.GetStringList("texts", _noTexts);
        first[0] = "changed";
        Assert.Equal("a", Settings.GetStringList("texts", _noTexts)[0]);
    }

    [Theory]
    [InlineData("{ \"a\": 1 \"b\": 2 }", 1, 10, "'\"' is invalid after a value")]
    [InlineData("{\n  \"a\": ,\n}", 2, 8, "',' is an invalid start of a value")]
    [InlineData("{\r\n  \"a\": 1,\r\n  \"b\": x\r\n}", 3, 8, "'x' is an invalid start of a value")]
    [InlineData("{ \"é\": \"ü\" x }", 1, 12, "'x' is invalid after a value")]
    [InlineData("{ \"a\": 1", 1, 9, "")]
    public void A_malformed_user_file_is_one_warning_naming_it_with_line_and_column_and_the_shipped_settings_stay(string text, int line, int column, string reason)
    {
        File.WriteAllText(_userFile, text);
        using var log = new LogCapture();
        Settings.Load(AppFolders.Content, _userFile);

        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"[Settings] {_userFile}, line {line}, column {column}: not valid JSON ({reason}", warning.Text);
        Assert.EndsWith("); the file's settings are ignored", warning.Text);
        Assert.Equal("720", Settings.Get("ui.canvasWidth"));
        Assert.Null(Settings.Get("a"));
    }
}
