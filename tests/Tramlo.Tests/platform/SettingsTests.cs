/*
 * Checks how Settings reads lists, numbers and booleans, and what it logs when a value can't be
 * used. The constructor writes a user file and loads it over the shipped settings; a test then
 * reads that file's keys, overrides one with Set, or rewrites the file and loads again. Settings
 * holds static state, so the class belongs to the statics collection, whose tests xUnit runs one
 * after another, and Dispose resets that state. Tests that count warnings open a LogCapture just
 * before the step under test, so that only the lines of that step are counted.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    // A user file over the shipped settings, so that tests running beside these still read the shipped values.
    private readonly string _userFile = Path.Combine(Path.GetTempPath(), "tramlo-settings-" + Guid.NewGuid().ToString("N") + ".json");
    /// <summary>
    /// One element, so that a fallback ("fallback") can be told from an empty list that was really
    /// read, which joins to "".
    /// </summary>
    private static readonly string[] _noTexts = { "fallback" };
    /// <summary>
    /// The value -1 stands in none of the file's arrays, so seeing it proves that the fallback was
    /// used.
    /// </summary>
    private static readonly int[] _noNumbers = { -1 };

    public SettingsTests()
    {
        // One key for each shape a list read must accept or refuse. "asText" is a JSON string
        // whose content is itself the text of an array, and "tooBig" holds a number above
        // int.MaxValue (2147483647).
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
        // The file must be written before this call, since the load reads it over the shipped
        // content folder.
        Settings.Load(AppFolders.Content, _userFile);
    }

    /// <summary>
    /// The static settings are reset first, so that nothing from this file stays behind for the
    /// next test of the collection; then the temporary file goes.
    /// </summary>
    public void Dispose()
    {
        Settings.Reset();
        File.Delete(_userFile);
    }

    /// <summary>
    /// The list is all or nothing: one element of another kind, as in ["a", 1], gives the whole
    /// fallback rather than the elements that fit. An empty array is a valid list and joins to "",
    /// not to "fallback". A string holding the text of an array, as "asText" does, reads as that
    /// array.
    /// </summary>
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

    /// <summary>
    /// The same all-or-nothing rule for integers: 1.5 is refused rather than rounded, and
    /// 3000000000 is refused rather than wrapped to a negative number. An empty array again counts
    /// as a list that was read.
    /// </summary>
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

    /// <summary>
    /// The expected text keeps the blank after the comma, just as it stands in the user file, so
    /// Get answers the array's own text and not a compact rewrite of it.
    /// </summary>
    [Fact]
    public void An_array_still_reads_as_its_JSON_text() =>
        Assert.Equal("""["a", "b"]""", Settings.Get("texts"));

    /// <summary>
    /// Blanks around and inside the brackets are accepted, while an array that is never closed, or
    /// a bare word, gives the fallback.
    /// </summary>
    [Theory]
    [InlineData("""["x", "y"]""", "x,y")]
    [InlineData(""" [ "x" ] """, "x")]
    [InlineData("""["x" """, "fallback")]
    [InlineData("x", "fallback")]
    public void An_override_given_as_text_reads_as_a_list_when_it_is_a_JSON_array(string text, string expected)
    {
        Settings.Set("texts", text);
        Assert.Equal(expected, string.Join(",", Settings.GetStringList("texts", _noTexts)));
        // Get answers the override exactly as it was given, even in the rows where it can't be
        // read as a list.
        Assert.Equal(text, Settings.Get("texts"));
    }

    [Fact]
    public void A_list_read_is_the_caller_s_own()
    {
        // The cast holds only while GetStringList answers a real array, and it is what lets the
        // test write into the result. The second read must still answer "a", so a caller's change
        // must not reach what later reads get.
        var first = (string[])Settings.GetStringList("texts", _noTexts);
        first[0] = "changed";
        Assert.Equal("a", Settings.GetStringList("texts", _noTexts)[0]);
    }

    /// <summary>
    /// Line and column count from 1, and the column counts characters, not UTF-8 bytes: in the row
    /// with é and ü the x is the 12th character but the 14th byte. A carriage return with its line
    /// feed is one line break. A text that ends too early is reported one past its end, so the
    /// eight characters of the last row give column 9; its empty reason leaves the parser's wording
    /// unchecked.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": 1 \"b\": 2 }", 1, 10, "'\"' is invalid after a value")]
    [InlineData("{\n  \"a\": ,\n}", 2, 8, "',' is an invalid start of a value")]
    [InlineData("{\r\n  \"a\": 1,\r\n  \"b\": x\r\n}", 3, 8, "'x' is an invalid start of a value")]
    [InlineData("{ \"é\": \"ü\" x }", 1, 12, "'x' is invalid after a value")]
    [InlineData("{ \"a\": 1", 1, 9, "")]
    public void A_malformed_user_file_is_one_warning_naming_it_with_line_and_column_and_the_shipped_settings_stay(string text, int line, int column, string reason)
    {
        File.WriteAllText(_userFile, text);
        // Opened after the constructor's own load, so that the single line expected below can come
        // only from the load of the malformed text.
        using var log = new LogCapture();
        Settings.Load(AppFolders.Content, _userFile);

        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"[Settings] {_userFile}, line {line}, column {column}: not valid JSON ({reason}", warning.Text);
        Assert.EndsWith("); the file's settings are ignored", warning.Text);
        Assert.Equal("720", Settings.Get("ui.canvasWidth"));
        // In the rows where "a": 1 stands before the error, that member is valid by itself; null
        // here shows that the file is dropped as a whole and not kept up to the error.
        Assert.Null(Settings.Get("a"));
    }

    /// <summary>
    /// These escapes fit the JSON grammar, but each names half of a surrogate pair without its
    /// partner. The place reported is the opening quote of the bad string, not the escape: column 8
    /// in the first row, and column 15 for the second array element in the last. The middle row has
    /// the bad text in a member's name.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": \"\\uD800\" }", 1, 8)]
    [InlineData("{\n  \"b\": 1,\n  \"\\uDC00x\": 2 }", 3, 3)]
    [InlineData("{ \"c\": [\"ok\", \"\\uD83D\"] }", 1, 15)]
    public void A_user_file_with_a_string_that_is_not_unicode_text_is_one_warning_and_the_shipped_settings_stay(string text, int line, int column)
    {
        File.WriteAllText(_userFile, text);
        using var log = new LogCapture();
        Settings.Load(AppFolders.Content, _userFile);

        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"[Settings] {_userFile}, line {line}, column {column}: not valid JSON (", warning.Text);
        Assert.EndsWith("); the file's settings are ignored", warning.Text);
        Assert.Equal("720", Settings.Get("ui.canvasWidth"));
        // The middle row sets "b" properly before the bad name, so null shows that nothing of the
        // file was kept.
        Assert.Null(Settings.Get("b"));
    }

    /// <summary>
    /// The doubled backslash puts the escape itself into the override, so the lone surrogate
    /// appears only when the text is parsed as a list. Its good first element, "ok", is not kept
    /// either.
    /// </summary>
    [Fact]
    public void A_list_given_on_the_command_line_with_a_string_that_is_not_unicode_text_is_the_fallback_with_a_warning()
    {
        Settings.Set("k", "[\"ok\", \"a\\uD800\"]");
        using var log = new LogCapture();

        Assert.Equal(_noTexts, Settings.GetStringList("k", _noTexts));
        Assert.EndsWith("is not a list of texts; using [\"fallback\"]", Assert.Single(log.Texts(LogLevel.Warning)));
    }

    /// <summary>Reads "k" as the kind named, with the fallback and range given, and answers what was read in the invariant culture.</summary>
    private static string Read(string kind, string fallback, string min, string max)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        // An empty min or max stands for the type's own limit, which Settings takes as no limit on
        // that side: its warning then names only the other one.
        return kind switch
        {
            "int" => Settings.GetInt("k", int.Parse(fallback, c), min == "" ? int.MinValue : int.Parse(min, c), max == "" ? int.MaxValue : int.Parse(max, c)).ToString(c),
            "long" => Settings.GetLong("k", long.Parse(fallback, c), min == "" ? long.MinValue : long.Parse(min, c), max == "" ? long.MaxValue : long.Parse(max, c)).ToString(c),
            "float" => Settings.GetFloat("k", float.Parse(fallback, c), min == "" ? float.MinValue : float.Parse(min, c), max == "" ? float.MaxValue : float.Parse(max, c)).ToString(c),
            "bool" => Settings.GetBool("k", bool.Parse(fallback)) ? "true" : "false",
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// The limits themselves are allowed (160 passes with a least of 160), and blanks around a
    /// number are ignored. The wording follows the limits given: both give "outside the allowed", a
    /// least alone "below the least allowed", a largest alone "above the largest allowed". 1e39 is
    /// beyond the range of a float (about 3.4e38), so it is refused as not finite. A null warning
    /// means that nothing may be logged.
    /// </summary>
    [Theory]
    [InlineData("int", "300", "405", "160", "16384", "300", null)]
    [InlineData("int", " 300 ", "405", "160", "16384", "300", null)]
    [InlineData("int", "160", "405", "160", "16384", "160", null)]
    [InlineData("int", "abc", "405", "160", "16384", "405", "\"abc\" is not a whole number; using 405")]
    [InlineData("int", "", "405", "", "", "405", "\"\" is not a whole number; using 405")]
    [InlineData("int", "40.5", "405", "", "", "405", "\"40.5\" is not a whole number; using 405")]
    [InlineData("int", "3000000000", "405", "", "", "405", "\"3000000000\" is not a whole number; using 405")]
    [InlineData("int", "-5", "405", "160", "16384", "405", "\"-5\" is outside the allowed 160 to 16384; using 405")]
    [InlineData("int", "-5", "405", "1", "", "405", "\"-5\" is below the least allowed, 1; using 405")]
    [InlineData("int", "99", "4", "", "10", "4", "\"99\" is above the largest allowed, 10; using 4")]
    [InlineData("long", "5x", "7", "", "", "7", "\"5x\" is not a whole number; using 7")]
    [InlineData("long", "0", "5242880", "4096", "", "5242880", "\"0\" is below the least allowed, 4096; using 5242880")]
    [InlineData("float", "640.5", "720", "1", "16384", "640.5", null)]
    [InlineData("float", "0", "720", "1", "16384", "720", "\"0\" is outside the allowed 1 to 16384; using 720")]
    [InlineData("float", "-5", "720", "1", "", "720", "\"-5\" is below the least allowed, 1; using 720")]
    [InlineData("float", "NaN", "720", "", "", "720", "\"NaN\" is not a finite number; using 720")]
    [InlineData("float", "1e39", "720", "", "", "720", "\"1e39\" is not a finite number; using 720")]
    [InlineData("float", "wide", "0.5", "", "", "0.5", "\"wide\" is not a finite number; using 0.5")]
    [InlineData("bool", "Yes", "false", "", "", "true", null)]
    [InlineData("bool", "maybe", "false", "", "", "false", "\"maybe\" is not true or false; using false")]
    public void A_value_of_the_wrong_kind_or_out_of_range_is_one_warning_naming_the_key_the_value_given_and_the_value_used(
        string kind, string value, string fallback, string min, string max, string expected, string? warning)
    {
        Settings.Set("k", value);
        using var log = new LogCapture();

        Assert.Equal(expected, Read(kind, fallback, min, max));
        // Reading again must give the same value without a second warning; the comparison below
        // allows one at most.
        Assert.Equal(expected, Read(kind, fallback, min, max));

        Assert.Equal(warning == null ? Array.Empty<string>() : new[] { "[Settings] k = " + warning }, log.Texts(LogLevel.Warning));
        // Both counts being equal means that no line of another level was logged beside the
        // warning.
        Assert.Equal(log.Lines.Count, log.Texts(LogLevel.Warning).Count());
    }

    [Fact]
    public void A_missing_value_is_the_fallback_without_a_word()
    {
        using var log = new LogCapture();
        // The fallback 3 lies outside the range 5 to 9 and is still answered as it is: the range
        // applies to a value that was given, not to the fallback.
        Assert.Equal(3, Settings.GetInt("missing", 3, 5, 9));
        Assert.False(Settings.GetBool("missing", false));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Of the five reads, three warn: "a", then "b" as a new value, and "b" once more after the
    /// load, which clears the memory of what was warned of. The repeated read of "b" before the
    /// load stays silent.
    /// </summary>
    [Fact]
    public void Another_wrong_value_and_a_fresh_load_are_warned_of_again()
    {
        using var log = new LogCapture();
        Settings.Set("k", "a");
        Settings.GetInt("k", 1);
        Settings.Set("k", "b");
        Settings.GetInt("k", 1);
        Settings.GetInt("k", 1);
        Settings.Load(AppFolders.Content, _userFile);
        Settings.Set("k", "b");
        Settings.GetInt("k", 1);

        // Split at blanks, a warning begins with "[Settings]", "k" and "=", so index 3 is the
        // quoted value.
        Assert.Equal(new[] { "\"a\"", "\"b\"", "\"b\"" }, log.Texts(LogLevel.Warning).Select(t => t.Split(' ')[3]));
    }

    /// <summary>
    /// The fallback is shown in the warning as JSON text, brackets and quotes included.
    /// </summary>
    [Theory]
    [InlineData("numbers", "[\"fallback\"]", "is not a list of texts")]
    [InlineData("plain", "[\"fallback\"]", "is not a list of texts")]
    public void A_list_of_the_wrong_kind_is_warned_of(string key, string used, string problem)
    {
        using var log = new LogCapture();
        Settings.GetStringList(key, _noTexts);
        Assert.EndsWith(problem + "; using " + used, Assert.Single(log.Texts(LogLevel.Warning)));
    }
}
