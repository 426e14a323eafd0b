/*
 * Tests the developer menu's built-in pages: the scene hierarchy and the object inspector it
 * opens, the system, device and build pages, and the masking of secrets in shown text. Buttons are
 * pressed by calling their actions directly, after which the page's labels and text are read back.
 * OpenInspector builds a small scene and walks from the hierarchy to an Inspected component, whose
 * fields supply the display and masking cases. The menu manager, its root page list, the
 * preferences and the device measures are static, so a HeadlessHost is set up before a test and
 * disposed after it.
 */
using System.Reflection;
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DevTools.DebugMenu;

/// <summary>A component with fields of every kind the inspector walks.</summary>
internal sealed class Inspected : Component
{
    public int _count = 3;
    /// <summary>
    /// Null on purpose: the inspector must still open a level for it and print "null".
    /// </summary>
    public string? _nothing = null;
    public List<string> _names = new() { "a", "b", "c" };
    public string _password = "hunter2";
    /// <summary>
    /// Masked through the attribute on the field, where _password relies on its name. Both ways are
    /// needed by the theory on secret fields.
    /// </summary>
    [Sensitive] public Credentials _login = new();
    /// <summary>
    /// Insertion order matters: the map test expects the Authorization entry at index 0 and Accept
    /// at index 1.
    /// </summary>
    public Dictionary<string, string> _headers = new() { ["Authorization"] = "Basic dXNlcjpwYXNz", ["Accept"] = "text/html" };
    public string _note = "key=" + GlobalDefines.API_KEY;
    public Throwing _throwing = new();
    /// <summary>
    /// Here the header name is data inside the pair, not a field name, so masking has to look at
    /// the pair's key.
    /// </summary>
    public List<KeyValuePair<string, string>> _requestHeaders = new()
    {
        new("Authorization", "Bearer eyJhbGciOi.secret"), new("X-Session-Token", "abc123"), new("Accept", "text/html"),
    };
    public string _traceLine = "GET /plan Authorization: Basic dXNlcjpwYXNz; Accept: text/html";
    public string _queueKey = "ZELTA_Attemptsacmelirra";
    /// <summary>
    /// The Auth value contains an escaped quote. A mask that stopped at the first quote character
    /// would leave the tail of the value on show.
    /// </summary>
    public string _reply = "{\"FirstName\": \"Lirra\", \"Auth\": \"eyJh\\\"bc\", \"Password\":\"hunter2\", \"Email\": \"l@acme.test\"}";
}

internal sealed class Credentials
{
    public string _user = "lirra";
    public string _secretWord = "swordfish";
}

/// <summary>
/// Stands for a type whose text cannot be obtained; the inspector has to survive the exception
/// while it builds its page.
/// </summary>
internal sealed class Throwing
{
    public override string ToString() => throw new InvalidOperationException("no text");
}

internal sealed record Account(string Name, string Password);

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because they change
/// static state such as SystemInfo.Current and the current menu page.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class DebugMenuPagesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DebugMenuPagesTests() => _host.SetDisplay(1024, 768);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first read creates the manager, which also registers the built-in root pages. Tests that
    /// need just that effect write "_ = Manager".
    /// </summary>
    private static KovrinDebugMenuManager Manager => KovrinDebugMenuManager._pInstance!;

    /// <summary>
    /// Single throws when the title is missing or registered twice, so the manager must have been
    /// read before a built-in page is looked up here.
    /// </summary>
    private static T Root<T>(string name) where T : KovrinDebugMenu =>
        (T)KovrinDebugMenuManager._pRootMenus.Single(p => p._debugMenuName == name);

    private static string[] Labels(KovrinDebugMenu page) => page._debugMenuButtons.Select(b => b._buttonText ?? "<none>").ToArray();

    /// <summary>
    /// Takes the first button with the label and runs its action without a GUI pass. An unknown
    /// label throws, so pressing also proves that the button is there.
    /// </summary>
    private static void Press(KovrinDebugMenu page, string label) => page._debugMenuButtons.First(b => b._buttonText == label)._onPress!();

    /// <summary>
    /// Empty entries are dropped, so a line end after the last row does not count as one more row.
    /// </summary>
    private static string[] Lines(string text) => text.Split(KovrinDebugMenu.NEW_LINE, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Returns with the inspector on show at its first level, the component itself. The scene is
    /// built before the page is shown, since the page collects its buttons when it is shown.
    /// </summary>
    private (KovrinDebugMenu_SceneHierarchy Page, KovrinDebugMenu_SystemObject Inspector) OpenInspector()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.SetParent(root);
        child.AddComponent<Inspected>();
        // Has to come before Root, which finds the hierarchy page in the list that the manager
        // fills.
        _ = Manager;
        var page = Root<KovrinDebugMenu_SceneHierarchy>("SCENE HIERARCHY");
        Manager.NavigateTo(page);
        Press(page, "Root");
        Press(page, "Child");
        Press(page, "# Inspected");
        return (page, (KovrinDebugMenu_SystemObject)Manager._pCurrentMenu!);
    }

    [Fact]
    public void The_hierarchy_lists_active_roots_by_name_and_walks_down_and_up()
    {
        // Created in reverse of the expected order. An ordinal sort would also put "Beta" before
        // "alpha", since capitals come first, so the expected order shows that case is ignored.
        new SceneObject("Beta");
        new SceneObject("alpha");
        new SceneObject("hidden").SetActive(false);
        var page = new KovrinDebugMenu_SceneHierarchy("SCENE HIERARCHY");
        Manager.NavigateTo(page);

        // Filtered to the names of this test, because the scene may hold further root objects.
        Assert.Equal(new[] { "...", "alpha", "Beta" }, Labels(page).Where(l => l is "..." or "alpha" or "Beta"));
        Assert.DoesNotContain("hidden", Labels(page));

        Press(page, "alpha");
        Assert.Equal("SCENE HIERARCHY: /alpha", page._debugMenuName);
        // alpha has no children or listed components, which leaves the back button and the step up
        // to the roots.
        Assert.Equal(new[] { "...", "^" }, Labels(page));

        Press(page, "^");
        Assert.Equal("SCENE HIERARCHY", page._debugMenuName);
        Assert.Contains("Beta", Labels(page));
    }

    [Fact]
    public void A_destroyed_current_object_falls_back_to_the_roots()
    {
        var doomed = new SceneObject("Doomed");
        var page = new KovrinDebugMenu_SceneHierarchy("SCENE HIERARCHY");
        Manager.NavigateTo(page);
        Press(page, "Doomed");
        // Destroys at once instead of at the end of a frame, so the page already holds a dead
        // object when OnShow runs next.
        HostObject.DestroyImmediate(doomed);

        page.OnShow();

        Assert.Null(page._pCurrObj);
        Assert.DoesNotContain("Doomed", Labels(page));
        Assert.DoesNotContain("^", Labels(page));
    }

    [Fact]
    public void A_component_opens_in_the_inspector_titled_with_its_path_and_type()
    {
        var (_, inspector) = OpenInspector();

        Assert.Equal("/Root/Child/Inspected (Inspected)", inspector._debugMenuName);
        Assert.Equal(new[] { "...", "Refresh Info" }, Labels(inspector).Take(2));
        // The component is the first level of the path stack, so there is nothing to step back to
        // inside the inspector.
        Assert.DoesNotContain("<--", Labels(inspector));
        Assert.Contains("_count", Labels(inspector));
        Assert.Equal("Inspected on Child", inspector._debugText);
    }

    [Fact]
    public void A_null_field_shows_null_with_only_the_navigation_buttons_and_is_pushed_once()
    {
        var (_, inspector) = OpenInspector();
        // The button is kept in a variable because the first press replaces the page's buttons;
        // the second press then acts on one that is no longer listed.
        var nothing = inspector._debugMenuButtons.Single(b => b._buttonText == "_nothing");
        nothing._onPress!();
        nothing._onPress!(); // a second press of the same button before the page is redrawn

        Assert.Equal("null", inspector._debugText);
        Assert.Equal(new[] { "...", "Refresh Info", "<--" }, Labels(inspector));
        // One level for the component and one for _nothing. A second push would make it 3, and
        // "<--" would then need two presses to get back.
        Assert.Equal(2, inspector._pathStack.Count);

        Press(inspector, "<--");
        Assert.Equal("/Root/Child/Inspected", inspector._pCurrentPath);
    }

    [Fact]
    public void A_list_offers_its_elements_with_indexed_paths()
    {
        var (_, inspector) = OpenInspector();
        Press(inspector, "_names");
        Assert.Equal(new[] { "Element 0", "Element 1", "Element 2" }, Labels(inspector).Where(l => l.StartsWith("Element")));

        Press(inspector, "Element 1");
        // The path grows by "._names" for the field and by "[1]" for the element, so it reads like
        // the C# expression that reaches the value.
        Assert.Equal("/Root/Child/Inspected._names[1]", inspector._pCurrentPath);
        Assert.Equal("b", inspector._debugText);
        Assert.Equal(typeof(string), inspector._pCurrentType);
    }

    [Fact]
    public void A_primitive_offers_no_field_buttons()
    {
        var (_, inspector) = OpenInspector();
        // An int is printed as a whole. Offering its fields would lead to further levels that tell
        // the reader nothing new.
        Press(inspector, "_count");
        Assert.Equal("3", inspector._debugText);
        Assert.Equal(new[] { "...", "Refresh Info", "<--" }, Labels(inspector));
    }

    [Theory]
    [InlineData("_password")]
    [InlineData("_login")]
    public void Secret_fields_show_a_mask_and_so_does_everything_under_them(string field)
    {
        var (_, inspector) = OpenInspector();
        Press(inspector, field);
        Assert.Equal(SecretMask.MASK, inspector._debugText);

        // _user sits one level below the marked field and has no attribute of its own, so the mask
        // must be carried down from the parent level.
        if (field == "_login")
        {
            Press(inspector, "_user");
            Assert.Equal(SecretMask.MASK, inspector._debugText);
        }
    }

    [Fact]
    public void An_authorization_header_in_a_map_is_masked_and_other_headers_are_not()
    {
        var (_, inspector) = OpenInspector();
        Press(inspector, "_headers");
        // The inspector walks a Dictionary through its private fields. "_entries", and "value"
        // below, are names inside the .NET class, so this test depends on the runtime keeping
        // them.
        Press(inspector, "_entries");
        var seen = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            Press(inspector, "Element " + i);
            Press(inspector, "value");
            seen.Add(inspector._debugText);
            // Two steps back: from the value to its entry, then from the entry to the array, where
            // the next "Element" button is.
            Press(inspector, "<--");
            Press(inspector, "<--");
        }
        Assert.Equal(new[] { SecretMask.MASK, "text/html" }, seen);
    }

    [Fact]
    public void The_application_key_and_throwing_texts_are_never_shown()
    {
        var (_, inspector) = OpenInspector();
        Press(inspector, "_note");
        // The key is replaced inside the text and "key=" stays, so the mask works on part of a
        // string and not just on whole values.
        Assert.Equal("key=" + SecretMask.MASK, inspector._debugText);
        Press(inspector, "<--");
        Press(inspector, "_throwing");
        // The type name of the exception stands in for the text. Its message, "no text", is not
        // shown.
        Assert.Equal(nameof(InvalidOperationException), inspector._debugText);
    }

    /// <summary>
    /// KeyValuePair prints itself as "[key, value]", which would carry the value past a check on
    /// field names. The key stays readable and the value is masked where the key is a secret name.
    /// </summary>
    [Theory]
    [InlineData(0, "[Authorization, ********]")]
    [InlineData(1, "[X-Session-Token, ********]")]
    [InlineData(2, "[Accept, text/html]")]
    public void A_header_pair_that_prints_itself_shows_no_secret(int index, string shown)
    {
        var (_, inspector) = OpenInspector();
        Press(inspector, "_requestHeaders");
        Press(inspector, "Element " + index);
        Assert.Equal(shown, inspector._debugText);
    }

    [Fact]
    public void A_credential_inside_a_longer_text_is_masked()
    {
        var (_, inspector) = OpenInspector();
        Press(inspector, "_traceLine");
        // The scheme word "Basic" survives, and the mask ends at the semicolon, so the Accept
        // header behind it is still shown.
        Assert.Equal("GET /plan Authorization: Basic ********; Accept: text/html", inspector._debugText);
    }

    [Fact]
    public void Secret_members_of_a_kept_reply_are_masked_and_the_others_shown()
    {
        var (_, inspector) = OpenInspector();
        Press(inspector, "_reply");
        // Masking follows the member names. The rest of the text, including the missing space
        // after the Password colon, must come through unchanged.
        Assert.Equal("{\"FirstName\": \"Lirra\", \"Auth\": \"********\", \"Password\":\"********\", \"Email\": \"l@acme.test\"}", inspector._debugText);
    }

    [Fact]
    public void The_remembered_user_name_inside_a_preference_key_shows_as_stars()
    {
        // Stored before the inspector reads the field, because the name to hide is taken from this
        // preference. The field itself has no secret name; it merely ends in the remembered user
        // name.
        PreferencesFacade._pInstance.SetString("ZELTA_Username", "lirra");
        var (_, inspector) = OpenInspector();
        Press(inspector, "_queueKey");
        Assert.Equal("ZELTA_Attemptsacme***", inspector._debugText);
    }

    /// <summary>
    /// The same field with the same content is masked or shown depending on the input's type, so
    /// neither the field name nor the text can decide it.
    /// </summary>
    [Theory]
    [InlineData(EUiInputType.Password, SecretMask.MASK)]
    [InlineData(EUiInputType.Standard, "lirra")]
    public void What_is_typed_into_a_password_input_is_masked(EUiInputType kind, string shown)
    {
        var field = new SceneObject("Field");
        var input = field.AddComponent<UiInput>();
        input._inputType = kind;
        input.Value = "lirra";
        _ = Manager;
        var page = Root<KovrinDebugMenu_SceneHierarchy>("SCENE HIERARCHY");
        // Goes straight to the component, without the hierarchy buttons: the page needs its
        // current object first, then ViewComponent opens the inspector.
        page.SetCurrentObject(field.Transform);
        page.ViewComponent(input);
        var inspector = (KovrinDebugMenu_SystemObject)Manager._pCurrentMenu!;

        Press(inspector, "_value");

        Assert.Equal(shown, inspector._debugText);
    }

    [Fact]
    public void A_record_with_a_password_shows_its_type_name_instead_of_printing_itself()
    {
        // A record's own ToString lists its members with their values, so the type name is used in
        // its place.
        Assert.Equal(nameof(Account), SecretMask.SafeText(new Account("lirra", "hunter2")));
        // A record property is stored in a private field with the property name between angle
        // brackets, hence the NonPublic flag. The name check has to recognise "Password" inside
        // that longer name.
        Assert.True(SecretMask.IsSensitive(typeof(Account).GetField("<Password>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)!));
    }

    /// <summary>
    /// The names cover camel case, dashes and underscores. "_author" contains the letters of "auth"
    /// but must answer false, while "ZELTA_Auth" answers true, so a bare search for the letters
    /// would not pass.
    /// </summary>
    [Theory]
    [InlineData("_password", true)]
    [InlineData("accessToken", true)]
    [InlineData("X-Application-Key", true)]
    [InlineData("ZELTA_Auth", true)]
    [InlineData("_apiKey", true)]
    [InlineData("_userPwd", true)]
    [InlineData("_count", false)]
    [InlineData("_author", false)]
    [InlineData("Accept", false)]
    public void Secret_names(string name, bool secret) => Assert.Equal(secret, SecretMask.IsSecretName(name));

    [Fact]
    public void A_component_destroyed_before_a_field_press_opens_a_level_without_target()
    {
        var (_, inspector) = OpenInspector();
        // The inspector still lists the fields of the dead component, so the press finds its
        // button but has no live object to read from.
        HostObject.DestroyImmediate(SceneObject.FindObjectOfType<Inspected>());
        Press(inspector, "_count");
        Assert.Equal("null", inspector._debugText);
    }

    [Fact]
    public void The_system_page_lists_its_rows_in_order_with_unknown_properties_as_defaults()
    {
        // Two properties are given; the remaining rows must show defaults such as "Unknown", 0 or
        // False instead of being left out.
        SystemInfo.Current = new SystemProperties { ProcessorCount = 8, OperatingSystem = "Linux" };
        var page = new KovrinDebugMenu_SystemInfo("SYSTEM INFO");
        Manager.NavigateTo(page);

        var left = Lines(page._debugText);
        var right = Lines(page._secondColumnDebugInfo);
        Assert.Equal(15, left.Length);
        Assert.Equal(16, right.Length);
        Assert.Equal("DeviceModel: Unknown", left[0]);
        Assert.Equal("DeviceType: Unknown", left[2]);
        Assert.Equal("OperatingSystem: Linux", left[5]);
        Assert.Equal("ProcessorCount: 8", left[6]);
        Assert.Equal("MaxTextureSize: 0", left[8]);
        Assert.Equal("SupportsGyroscope: False", left[14]);
        Assert.Equal("GraphicsDeviceType: Null", right[9]);
        Assert.Equal("GraphicsShaderLevel: 0", right[15]);
        // Checked on the raw text, since Lines drops the empty entry that a closing line end
        // produces.
        Assert.EndsWith(KovrinDebugMenu.NEW_LINE, page._secondColumnDebugInfo);
        Assert.Equal(new[] { "...", "DEVICE ANALYSER" }, Labels(page));
        Assert.Equal(page._leftSide.Width, page._rightSide.Width, 3);
        // The right column starts where the left one ends, so the two equal halves neither overlap
        // nor leave a gap.
        Assert.Equal(page._leftSide.XMax, page._rightSide.X, 3);
    }

    [Fact]
    public void The_device_page_shows_the_scores_truncated_with_no_line_end_after_the_last()
    {
        DeviceMeasures.Current = new GivenMeasures(6, 5800, 1536);
        var page = new KovrinDebugMenu_SystemInfo("SYSTEM INFO");
        Manager.NavigateTo(page);
        // Draws the button without a click, which must not navigate. The sub-page hangs on
        // _navigateToOnPress and is therefore opened through the manager on the next line.
        page._debugMenuButtons[1].GuiPass(1); // not pressed: nothing happens
        Manager.NavigateTo(page._debugMenuButtons[1]._navigateToOnPress!);

        var device = Manager._pCurrentMenu!;
        Assert.Equal("DEVICE ANALYSER", device._debugMenuName);
        Assert.Equal(new[] { "...", "Refresh Info" }, Labels(device));
        // The expected figures come from a second analyser fed with the same three measures, so
        // the test follows the scoring formula and pins just the layout and the truncation.
        var scores = new Tramlo.Flow.DeviceAnalyser(6, 5800, 1536);
        scores.CalculateScores();
        // Cuts toward zero: 7.9 becomes 7, where rounding would give 8.
        static int Whole(float score) => (int)MathF.Truncate(score);
        Assert.Equal("OVERALL SCORE: " + Whole(scores._pOverallScore) + "\n\rProcessor Score: " + Whole(scores._pProcessorScore)
            + "\n\rRAM Score: " + Whole(scores._pRAMScore) + "\n\rGraphics RAM Score: " + Whole(scores._pGraphicsRAMScore), device._debugText);
        Assert.NotEqual(scores._pOverallScore, Whole(scores._pOverallScore)); // the figures really are truncated
    }

    private sealed record GivenMeasures(int ProcessorCount, int SystemMemoryMB, int GraphicsMemoryMB) : IDeviceMeasures;

    [Fact]
    public void The_build_page_lists_fifteen_values()
    {
        // Set before the page is shown, as its text is built from these values. Two keys are
        // given, yet 15 lines are expected, so values without a key still get their line.
        TolvekBuildInfo.Initialize("APP_NAME=Tramlo\nSPLIT_APK=true");
        var page = new KovrinDebugMenu_BuildInfo("BUILD INFO");
        Manager.NavigateTo(page);
        var lines = Lines(page._debugText);
        Assert.Equal(15, lines.Length);
        Assert.Equal("AppName: Tramlo", lines[0]);
        Assert.Equal("SplitApk: True", lines[12]);
        Assert.Equal(new[] { "..." }, Labels(page));
    }
}
