using System.Numerics;
using Tramlo.App;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Widgets;

[Collection(StaticsCollection.Name)]
public sealed class ShellWidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Runs before every test, so the platform knows the private component type before a test adds
    /// it, and registering it again has to be harmless.
    /// </summary>
    public ShellWidgetTests() => ComponentTypes.Register<Receiver>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive while the fields are filled in, so the set name and the default
    /// selection are in place when the button wakes. A null set keeps the button in the default
    /// one.
    /// </summary>
    private static ToggleButton Toggle(string? set = null, bool byDefault = false)
    {
        var obj = new SceneObject("Toggle");
        obj.SetActive(false);
        obj.AddComponent<UiSolid>();
        var toggle = obj.AddComponent<ToggleButton>();
        if (set != null) toggle.setName = set;
        toggle.selectedByDefault = byDefault;
        obj.SetActive(true);
        return toggle;
    }

    [Fact]
    public void A_click_leaves_exactly_that_button_of_its_set_selected_and_runs_its_callbacks_each_time()
    {
        var a = Toggle(byDefault: true);
        var b = Toggle();
        var other = Toggle("other", byDefault: true);
        var clicks = 0;
        b.Clicked += _ => clicks++;
        Assert.True(a._pIsSelected);
        Assert.Equal(Color.White, a.GetComponent<UiSolid>()!.Color);

        // The click deselects a, which shares the default set, but not the button in "other".
        b.OnClick();
        Assert.False(a._pIsSelected);
        Assert.True(b._pIsSelected);
        Assert.True(other._pIsSelected);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), a.GetComponent<UiSolid>()!.Color);

        // Clicking a selected button leaves it selected, unlike a switch that flips, yet its
        // callbacks run again, which makes two clicks.
        b.OnClick();
        Assert.True(b._pIsSelected);
        Assert.Equal(2, clicks);
        // The set lists its buttons in the order they were created, without the one from "other".
        // Buttons left over from an earlier test would also show up here.
        Assert.Equal(new[] { a, b }, ToggleButton.ButtonsOf(ToggleButton.DEFAULT_SET));
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_until_hovering_enables_it_again()
    {
        var a = Toggle(byDefault: true);
        var b = Toggle();
        b._pEnabled = false;
        Assert.Equal(ToggleButton.State.Disabled, b._pCurrentState);
        b.OnClick();
        Assert.True(a._pIsSelected);
        Assert.False(b._pIsSelected);

        // Hovering does more than change the colour: it clears the disabled state, so the same
        // click that was ignored above now selects b and deselects a.
        b.OnHover(true);
        Assert.True(b._pEnabled);
        Assert.Equal(ToggleButton.State.Hover, b._pCurrentState);
        b.OnClick();
        Assert.True(b._pIsSelected);
        Assert.False(a._pIsSelected);
        // The pointer has not left the button, so it shows the colour for selected and hovered
        // together.
        Assert.Equal(b.selectedHover, b.GetComponent<UiSolid>()!.Color);
    }

    /// <summary>
    /// Select and Deselect change just the one button, so two of a set can be selected together.
    /// SelectButton goes the way of a click and runs the callbacks, which is where the single count
    /// comes from; it accepts null and does nothing.
    /// </summary>
    [Fact]
    public void Select_and_deselect_touch_no_other_button_and_run_no_callback()
    {
        var a = Toggle(byDefault: true);
        var b = Toggle();
        var clicks = 0;
        b.Clicked += _ => clicks++;
        b.Select();
        Assert.True(a._pIsSelected && b._pIsSelected);
        b.Deselect();
        Assert.False(b._pIsSelected);
        Assert.Equal(0, clicks);
        ToggleButton.SelectButton(null);
        ToggleButton.SelectButton(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_that_starts_on_the_notifier_clicks_its_button()
    {
        var button = new SceneObject("Button");
        button.AddComponent<UiSolid>();
        var clicks = 0;
        button.AddComponent<UiButton>().Clicked += () => clicks++;
        var notifier = new SceneObject("Surface");
        notifier.AddComponent<UiSolid>().Width = 300;
        notifier.AddComponent<DragNotifier>().buttonRef = button.GetComponent<UiButton>();
        // Moves the surface away from the button, so the press lands on the notifier and the click
        // can only come through buttonRef.
        notifier.Transform.Position = new Vector3(0f, 400f, 0f);
        _host.Step();

        // Press, move and release each get a step of their own, so the host sees them as separate
        // frames. The whole gesture must give one click, not one per frame.
        var start = UiCanvas.ToPointer(new Vector2(-100f, 400f));
        _host.MovePointer(start);
        _host.PointerDown();
        _host.Step();
        _host.MovePointer(start + new Vector2(60f, 0f));
        _host.Step();
        _host.PointerUp();
        _host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_forwarder_sends_presses_and_drags_to_each_target_in_order()
    {
        var journal = new List<string>();
        var targets = new[] { new SceneObject("A"), new SceneObject("B") };
        foreach (var t in targets) t.AddComponent<Receiver>().Journal = journal;
        var forwarder = new SceneObject("Card").AddComponent<ForwardWidgetMessages>();
        // No targets are set yet, so this press must vanish without an error; the journal
        // therefore holds one press for each target, not two.
        forwarder.OnPress(true);
        forwarder.targetObjects = targets;
        forwarder.OnPress(true);
        forwarder.OnDrag(new Vector2(3f, -4f));
        Assert.Equal(new[] { "A press True", "B press True", "A drag <3, -4>", "B drag <3, -4>" }, journal);
    }

    /// <summary>
    /// The second row shows that a leading question mark and spaces around names and values are
    /// dropped, and that a name without an equals sign counts as missing. In the third row the
    /// later wvData wins. PageMessage differs: it gives an empty string for a bare name and joins
    /// repeated values.
    /// </summary>
    [Theory]
    [InlineData("wvLocation=page 3&wvStatus=Completed&wvData=abc&wvDuration=12.5", "page 3", "Completed", "abc", "12.5")]
    [InlineData("? wvStatus = Incomplete &wvLocation", null, "Incomplete", null, null)]
    [InlineData("wvData=a=b&wvData=c", null, null, "c", null)]
    public void The_stand_in_hands_a_typed_close_message_to_the_layer_once(string message, string? loc, string? status, string? data, string? duration)
    {
        var layer = new RecordingWebLayer();
        ShellWebView._pLayer = layer;
        var view = new SceneObject("WebView").AddComponent<TempWebView>();
        view.message = message;
        // Two steps with one recorded call prove that the message is cleared once it has been
        // handed over; otherwise the second frame would send it again.
        _host.Step(2);
        Assert.Equal(new[] { $"close {loc}|{status}|{data}|{duration}" }, layer.Calls);
        Assert.Equal("", view.message);
    }

    [Fact]
    public void A_one_character_message_is_ignored_and_show_opens_the_address_through_the_os_services()
    {
        var layer = new RecordingWebLayer();
        ShellWebView._pLayer = layer;
        var os = RecordingOsServices.Install();
        var view = new SceneObject("WebView").AddComponent<TempWebView>();
        view.message = "x";
        _host.Step(2);
        Assert.Empty(layer.Calls);
        // The ignored text stays in the field, unlike a handled message, which is emptied.
        Assert.Equal("x", view.message);
        view.url = "https://acme.demo.test/page";
        view.Show();
        view.EvaluateJavaScript("tracker.endSession();", _ => Assert.Fail("the stand-in never completes a script"));
        Assert.Equal(new[] { "https://acme.demo.test/page" }, os.OpenedUrls);
    }

    [Fact]
    public void A_number_pad_key_tells_its_id()
    {
        var key = new SceneObject("Key").AddComponent<NumberPadButtonGUI>();
        key._buttonId = ENumberPadButtonId.Confirm;
        Assert.Equal(ENumberPadButtonId.Confirm, key.Id);
        // The numeric values are pinned as well as the names, so inserting or reordering members
        // of the enum breaks this test.
        Assert.Equal(14, (int)ENumberPadButtonId.Confirm);
        Assert.Equal(9, (int)ENumberPadButtonId.Digit9);
    }

    /// <summary>
    /// Without a journal the messages are dropped. The drag is formatted with the invariant
    /// culture, so the expected "&lt;3, -4&gt;" does not depend on the machine's settings.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string>? Journal;
        public void OnPress(bool isDown) => Journal?.Add(SceneObject.Name + " press " + isDown);
        public void OnDrag(Vector2 delta) => Journal?.Add(SceneObject.Name + " drag " + delta.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>The web-view layer as the shell calls it, each call written down.</summary>
internal sealed class RecordingWebLayer : IShellWebView
{
    public readonly List<string> Calls = new();
    public void HideWebView() => Calls.Add("hide");
    public void ShowWebURL(string url) => Calls.Add("show " + url);
    /// <summary>
    /// A null part prints as nothing, so a close with only a status reads "close |Incomplete||".
    /// </summary>
    public void OnTempClose(string? loc, string? status, string? data, string? duration) => Calls.Add($"close {loc}|{status}|{data}|{duration}");
}
