/*
 * Drives the widgets through a headless host and checks clicks, text entry, scrolling, layout,
 * tweens and drawing. Tests build small object trees with Make, advance frames with the host's
 * Step and give pointer positions as canvas points, which UiCanvas.ToPointer converts. They then
 * read widget state, the draw list or the names that Handlers has logged. Many tests depend on the
 * order of input and steps, since a move, press or release takes effect when a frame runs. Canvas
 * size, settings, clipboard and clock are static state, so the class belongs to a collection whose
 * tests do not run in parallel with each other.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Widgets;

/// <summary>Receives the handlers that scene data binds by method name.</summary>
internal sealed class Handlers : Component
{
    /// <summary>
    /// Keeps call order and repeats, so comparing the whole list also proves that nothing ran twice
    /// or out of turn.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// No code calls these methods directly: they are reached through strings in bindings and scene
    /// data, so a rename compiles and then breaks the tests that name them.
    /// </summary>
    private void OnOk() => Calls.Add("OnOk");
    private void OnSubmitted() => Calls.Add("OnSubmitted");
    private void OnDone() => Calls.Add("OnDone");
    /// <summary>
    /// Takes the picked item from the event and logs it with the name, as in "OnPicked globex".
    /// </summary>
    private void OnPicked(string item) => Calls.Add("OnPicked " + item);
}

/// <summary>Passes presses and drags on by method name, as the app's card forwarder does.</summary>
internal sealed class Forwarder : Component
{
    /// <summary>
    /// While this is null, presses and drags are dropped.
    /// </summary>
    public SceneObject? Target;
    /// <summary>
    /// Passes on the release (false) as well as the press, so the target sees both ends of a drag.
    /// </summary>
    private void OnPress(bool isDown) => Target?.SendMessage("OnPress", isDown, EMessageMode.DontRequireReceiver);
    private void OnDrag(Vector2 delta) => Target?.SendMessage("OnDrag", delta, EMessageMode.DontRequireReceiver);
}

[Collection(StaticsCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes an object with one widget on it. The parent is set before the position, so the
    /// position counts from the parent's origin. Widgets are centred on their position unless a
    /// test changes the pivot: the default 100 by 100 at the origin covers -50 to 50 on both axes,
    /// and the click points below rely on that.
    /// </summary>
    private static T Make<T>(string name, SceneObject? parent = null, Vector2 position = default, int width = 100, int height = 100, int depth = 0)
        where T : UiWidget, new()
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.SetParent(parent, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var w = obj.AddComponent<T>();
        w.Width = width;
        w.Height = height;
        w.Depth = depth;
        return w;
    }

    private void Click(Vector2 canvasPoint)
    {
        // Runs a frame first, so that widgets just made or changed are up to date when the click
        // is aimed. Callers check results right after the click, with no further step.
        _host.Step();
        _host.Click(UiCanvas.ToPointer(canvasPoint));
    }

    /// <summary>
    /// The refused widths are zero, a negative, a fraction below the minimum of 1, a word, and a
    /// number beyond the largest float (about 3.4e38). The last row is valid and must be used as
    /// given.
    /// </summary>
    [Theory]
    [InlineData("0", "720")]
    [InlineData("-720", "720")]
    [InlineData("0.5", "720")]
    [InlineData("wide", "720")]
    [InlineData("1e40", "720")]
    [InlineData("1080", "1080")]
    public void A_canvas_size_setting_of_no_size_or_the_wrong_kind_is_refused_and_the_default_kept(string width, string used)
    {
        Settings.Set(UiCanvas.SETTING_WIDTH, width);
        Settings.Set(UiCanvas.SETTING_HEIGHT, "-1");
        UiCanvas.Reset();
        // Capturing may start after Reset because the settings are read, and the warnings written,
        // when Size is next asked for.
        using var log = new LogCapture();

        Assert.Equal(new Vector2(float.Parse(used, System.Globalization.CultureInfo.InvariantCulture), UiCanvas.DEFAULT_HEIGHT), UiCanvas.Size);
        var warnings = log.Texts(LogLevel.Warning).ToList();
        // The height of -1 is refused in each row and gives one warning. A refused width adds a
        // second, so only the row with 1080 expects one.
        Assert.Equal(used == width ? 1 : 2, warnings.Count);
        Assert.Contains("[Settings] ui.canvasHeight = \"-1\" is outside the allowed 1 to 16384; using 1280", warnings);
    }

    public static TheoryData<float, float> CanvasSizes => new() { { 720f, 1280f }, { 1080f, 1920f } };

    [Theory]
    [MemberData(nameof(CanvasSizes))]
    public void Anchors_follow_the_screen_sides_at_any_canvas_size(float width, float height)
    {
        // Set before the widgets are anchored, so the expected rectangles below can be worked out
        // from the width and height of the row.
        UiCanvas.Size = new Vector2(width, height);
        var full = Make<UiWidget>("Background");
        full.SetAnchorsToScreen();
        var header = Make<UiWidget>("Header", height: 80);
        // Ties all four sides to the screen, with the left and right sides 10 units inside it. The
        // next two lines then release the bottom and move the top.
        header.SetAnchorsToScreen(left: 10f, right: -10f);
        header.BottomAnchor = default;           // only the top: the height stays
        // The 1 means the far end of the side, here the top edge, and -20 moves 20 units down from
        // it.
        header.TopAnchor = new UiAnchor(EUiAnchorTarget.Screen, 1f, -20f);
        var badge = Make<UiWidget>("Badge", parent: header.SceneObject, width: 40, height: 40);
        // With only its right side anchored, the badge keeps its width of 40 and moves until its
        // right edge meets the header's.
        badge.RightAnchor = new UiAnchor(EUiAnchorTarget.Parent, 1f, 0f);
        _host.Step(2);

        Assert.Equal(new Rect(-width / 2, -height / 2, width, height), full.CanvasRect);
        // On a 720 by 1280 canvas the header's top is 640 - 20 = 620 and its bottom 540, so the
        // rectangle starts at (-350, 540) and measures 700 by 80.
        Assert.Equal(new Rect(-width / 2 + 10f, height / 2 - 100f, width - 20f, 80f), header.CanvasRect);
        Assert.Equal(header.CanvasRect.XMax, badge.CanvasRect.XMax, 3);
        Assert.Equal(40f, badge.CanvasRect.Width);
    }

    [Fact]
    public void The_screen_is_what_the_host_reports_on_the_display()
    {
        Assert.Equal(UiCanvas.Size, UiCanvas.ScreenSize); // nothing reported: the canvas itself
        _host.SetDisplay(1440, 1280, 96);
        Assert.Equal(new Vector2(1440f, 1280f), UiCanvas.ScreenSize);
        // The default canvas of 720 by 1280 fits this display's height exactly, so the scale is 1.
        // The spare width of 1440 - 720 is split evenly, giving an offset of 360 on each side.
        Assert.Equal(1f, UiCanvas.Scale);
        Assert.Equal(new Vector2(360f, 0f), UiCanvas.Offset);
        _host.SetDisplay(0, 0); // a minimised window
        // A display without size reads as 1 by 1, so a division by the screen size stays defined.
        Assert.Equal(Vector2.One, UiCanvas.ScreenSize);
    }

    [Fact]
    public void Removed_anchors_leave_the_widget_where_it_was()
    {
        var w = Make<UiWidget>("Grid");
        w.SetAnchorsToScreen(left: 100f);
        _host.Step(2);
        var placed = w.CanvasRect;
        w.RemoveAnchors();
        // Resizing the canvas would show an anchor still at work: the left edge would go from -360
        // + 100 = -260 to -540 + 100 = -440 at the next step.
        UiCanvas.Size = new Vector2(1080f, 1920f);
        _host.Step();
        Assert.Equal(placed, w.CanvasRect);
    }

    [Fact]
    public void The_deepest_widget_under_the_pointer_gets_the_click()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        var back = Make<UiSolid>("Back", handlers.SceneObject, depth: 1);
        back.SceneObject.AddComponent<UiButton>()._onClick.Add(new EventBinding("OnDone"));
        // Front covers x from -20 to 80 and Back from -50 to 50. The click at 40 lies on both and
        // goes to the greater depth, while the one at -45 lies on Back alone.
        var front = Make<UiSolid>("Front", handlers.SceneObject, position: new Vector2(30f, 0f), depth: 5);
        front.SceneObject.AddComponent<UiButton>()._onClick.Add(new EventBinding("OnOk"));

        Click(new Vector2(40f, 0f));
        Click(new Vector2(-45f, 0f));
        Assert.Equal(new[] { "OnOk", "OnDone" }, handlers.Calls);
    }

    [Fact]
    public void A_top_most_overlay_swallows_clicks_below_it_but_not_on_itself()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        var button = Make<UiSolid>("Button", handlers.SceneObject, depth: 1);
        button.SceneObject.AddComponent<UiButton>()._onClick.Add(new EventBinding("OnOk"));
        // Has no parent, so it competes with the button by depth alone, and its size covers the
        // whole default canvas.
        var overlay = Make<UiPanel>("Busy", depth: 2, width: 720, height: 1280);
        overlay.IsOverlay = true;
        var inside = Make<UiSolid>("Cancel", overlay.SceneObject, position: new Vector2(0f, 300f), depth: 4);
        // The overlay is not under the Screen object, so this binding has to name the object that
        // holds the handlers.
        inside.SceneObject.AddComponent<UiButton>()._onClick.Add(new EventBinding("OnDone", handlers.SceneObject));

        // The first click lands on the overlay over the button and must call nothing; the second
        // lands on the overlay's own button.
        Click(Vector2.Zero);
        Click(new Vector2(0f, 300f));
        Assert.Equal(new[] { "OnDone" }, handlers.Calls);

        overlay.SceneObject.SetActive(false);
        Click(Vector2.Zero);
        Assert.Equal(new[] { "OnDone", "OnOk" }, handlers.Calls);
    }

    [Fact]
    public void A_dimmer_or_overlay_faded_out_lets_clicks_through_to_what_lies_below()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        var button = Make<UiSolid>("Button", handlers.SceneObject, depth: 1);
        button.SceneObject.AddComponent<UiButton>()._onClick.Add(new EventBinding("OnOk"));
        var dimmer = Make<UiSolid>("Dimmer", handlers.SceneObject, depth: 5, width: 720, height: 1280);
        // A plain solid has no button to take the pointer, so the collider is what makes it stop
        // clicks.
        dimmer.Collider = true;
        var busy = Make<UiPanel>("Busy", depth: 8, width: 720, height: 1280);
        busy.IsOverlay = true;

        Click(Vector2.Zero);
        // With the overlay gone the dimmer still blocks, so the empty list after the second click
        // covers both layers.
        busy.Alpha = 0f;
        Click(Vector2.Zero);
        Assert.Empty(handlers.Calls);

        // The help pop-up's background tweens to alpha 0 when it hides; the screen below works again.
        dimmer.Alpha = 0f;
        Click(Vector2.Zero);
        Assert.Equal(new[] { "OnOk" }, handlers.Calls);
    }

    [Fact]
    public void A_clipping_panel_hides_and_shields_what_lies_outside_it()
    {
        var panel = Make<UiPanel>("Clip", width: 100, height: 100);
        panel.Clipping = true;
        // The row covers y from 30 to 130 and the panel -50 to 50. A ray at 40 is inside both; one
        // at 100 is on the row but outside the panel, so it hits nothing.
        var row = Make<UiSolid>("Row", panel.SceneObject, position: new Vector2(0f, 80f));
        row.Collider = true;
        _host.Step(2);
        Assert.Equal(row.SceneObject, UiSystem.Raycast(new Vector2(0f, 40f)));
        Assert.Null(UiSystem.Raycast(new Vector2(0f, 100f)));
        var fill = UiSystem.DrawList.Commands.Single(c => c.Kind == DrawKind.FillRect);
        // The row is still drawn at full size; the panel's rectangle travels with the command as
        // its clip. Single also proves that the panel draws no fill of its own.
        Assert.Equal(panel.DrawRect, fill.Clip);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_shows_its_disabled_colour()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        var sprite = Make<UiSolid>("Button", handlers.SceneObject);
        var button = sprite.SceneObject.AddComponent<UiButton>();
        button._onClick.Add(new EventBinding("OnOk"));
        var clicks = 0;
        button.Clicked += () => clicks++;
        button.IsEnabled = false;
        Click(Vector2.Zero);
        Assert.Empty(handlers.Calls);
        Assert.Equal(button.DisabledColor, sprite.Color);
        button.IsEnabled = true;
        Click(Vector2.Zero);
        Assert.Equal(new[] { "OnOk" }, handlers.Calls);
        // The binding and the C# event each fired once, so the click made while disabled was not
        // saved up for later.
        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the click, hence the hover colour. The
        // normal colour returns once a step has seen the pointer leave.
        Assert.Equal(button.HoverColor, sprite.Color);
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(0f, 500f)));
        _host.Step();
        Assert.Equal(button.DefaultColor, sprite.Color);
    }

    [Fact]
    public void A_copied_button_left_to_follow_its_colour_still_follows_a_new_one()
    {
        var sprite = Make<UiSolid>("Button", new SceneObject("Screen"));
        sprite.Color = Color.White;
        sprite.SceneObject.AddComponent<UiButton>();
        // Lets the first button run with white before it is copied, so the copy starts from
        // colours already in use.
        _host.Step();
        var copy = SceneObject.Instantiate(sprite.SceneObject).GetComponent<UiButton>()!;
        var brand = new Color(0.2f, 0.4f, 0.6f, 1f);
        copy.DefaultColor = brand;
        // The copy's hover and pressed colours follow the new normal colour instead of the white it had.
        Assert.Equal(brand, copy.HoverColor);
        // The pressed colour is the normal one at 80 percent with alpha unchanged: (0.2, 0.4, 0.6)
        // gives (0.16, 0.32, 0.48).
        Assert.Equal(brand * new Color(0.8f, 0.8f, 0.8f, 1f), copy.PressedColor);
    }

    [Fact]
    public void A_drag_beyond_the_threshold_is_not_a_click()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        // At 300 wide the button reaches from -150 to 150, so the pointer is still over it at x
        // 60. Only the distance moved can cancel the click.
        var sprite = Make<UiSolid>("Button", handlers.SceneObject, width: 300);
        sprite.SceneObject.AddComponent<UiButton>()._onClick.Add(new EventBinding("OnOk"));
        _host.Step();
        _host.MovePointer(UiCanvas.ToPointer(Vector2.Zero));
        _host.PointerDown();
        // A step after each change keeps press, move and release in separate frames, so the move
        // is seen as a drag.
        _host.Step();
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(60f, 0f)));
        _host.Step();
        _host.PointerUp();
        _host.Step();
        Assert.Empty(handlers.Calls);
    }

    [Fact]
    public void A_press_released_elsewhere_leaves_the_button_in_its_normal_state()
    {
        var sprite = Make<UiSolid>("Button");
        var button = sprite.SceneObject.AddComponent<UiButton>();
        _host.Step();
        _host.MovePointer(UiCanvas.ToPointer(Vector2.Zero));
        _host.PointerDown();
        _host.Step();
        Assert.Equal(EUiButtonState.Pressed, button.State);
        // Far above the button, which ends at y 50, so the release never reaches it and it has to
        // reset itself.
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(0f, 400f)));
        _host.Step();
        _host.PointerUp();
        _host.Step();
        Assert.Equal(EUiButtonState.Normal, button.State);
        Assert.Equal(button.DefaultColor, sprite.Color);
    }

    /// <summary>
    /// Builds an input 400 by 60 at the centre with its label as a child. The label is not handed
    /// to the input: its place below it is enough. Submissions reach the handlers on the parent.
    /// </summary>
    private (UiInput input, UiLabel label, Handlers handlers) TextInput()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        var background = Make<UiSolid>("Input", handlers.SceneObject, width: 400, height: 60);
        var label = Make<UiLabel>("Label", background.SceneObject, width: 400, height: 60, depth: 1);
        var input = background.SceneObject.AddComponent<UiInput>();
        input.DefaultText = "Access code";
        input._onSubmit.Add(new EventBinding("OnSubmitted"));
        return (input, label, handlers);
    }

    [Fact]
    public void A_text_input_takes_typing_paste_and_submits_on_enter()
    {
        var (input, label, handlers) = TextInput();
        string? submitted = null;
        input.Submitted += v => submitted = v;
        _host.Step();
        Assert.Equal("Access code", label.Text);

        Click(Vector2.Zero);
        Assert.True(input.IsSelected);
        _host.TypeText("acme");
        // Takes in the typed letters before Backspace is pressed, which then removes the last of
        // them.
        _host.Step();
        _host.PressKey(Key.Backspace);
        // The line break has to be dropped: "acm" plus "-x" gives "acm-x". Had it acted as Enter,
        // the handler list below would hold a second submission.
        Input.ClipboardText = "-x\n";
        _host.KeyDown(Key.LeftControl);
        _host.PressKey(Key.V);
        _host.KeyUp(Key.LeftControl);
        Assert.Equal("acm-x", input.Value);
        Assert.Equal("acm-x", label.Text);

        _host.PressKey(Key.Enter);
        Assert.Equal("acm-x", submitted);
        Assert.Equal(new[] { "OnSubmitted" }, handlers.Calls);
        Assert.False(input.IsSelected);
        // Enter ended the selection, so letters typed now must not change the value.
        _host.TypeText("zz");
        _host.Step();
        Assert.Equal("acm-x", input.Value);
    }

    [Fact]
    public void A_password_input_masks_its_value_and_a_press_elsewhere_deactivates_it()
    {
        var (input, label, _) = TextInput();
        input.InputType = EUiInputType.Password;
        input.Value = "secret";
        _host.Step();
        // One star for each of the six characters. The mask is only in the label; the input's
        // value stays as set.
        Assert.Equal("******", label.Text);
        input.Activate();
        // The input covers y from -30 to 30, so this press misses it.
        Click(new Vector2(0f, 400f));
        Assert.False(input.IsSelected);
    }

    /// <summary>
    /// Both rows expect the same value: copy takes nothing away, and cut must neither fill the
    /// clipboard nor delete the selected text.
    /// </summary>
    [Theory]
    [InlineData(Key.C, "secret")]
    [InlineData(Key.X, "secret")]
    public void A_password_input_keeps_its_value_off_the_clipboard(Key key, string left)
    {
        var (input, _, _) = TextInput();
        input.InputType = EUiInputType.Password;
        input.Value = "secret";
        Input.ClipboardText = "before";
        input.Activate();
        _host.Step();
        _host.KeyDown(Key.LeftControl);
        // Selects the whole value, so the copy or cut that follows has something to act on.
        _host.PressKey(Key.A);
        _host.PressKey(key);
        _host.KeyUp(Key.LeftControl);
        Assert.Equal("before", Input.ClipboardText);
        Assert.Equal(left, input.Value);
    }

    [Fact]
    public void A_value_too_long_for_its_label_shows_its_end_with_the_caret()
    {
        var (input, label, _) = TextInput();
        _host.Step();
        input.Activate();
        input.Value = new string('w', 200);
        // The label is fitted as soon as the value is set, with no step between.
        Assert.True(label.Text.Length < 200);
        Assert.True(label.Font.MeasureWidth(label.Text, label.FontSize) <= label.Width);
        // All the letters are alike, so the caret after the last shown one is what marks this as
        // the end of the value.
        Assert.Equal(label.Text.Length, label._caret);
    }

    [Fact]
    public void An_overlay_keeps_key_input_from_a_text_input_below_it()
    {
        var (input, _, _) = TextInput();
        _host.Step();
        // Selected before the overlay exists, so the test covers an input that already had the
        // keys when it was covered.
        input.Activate();
        var overlay = Make<UiPanel>("Busy", depth: 50, width: 720, height: 1280);
        overlay.IsOverlay = true;
        _host.TypeText("abc");
        _host.Step(2);
        Assert.Equal("", input.Value);
    }

    [Fact]
    public void Presses_and_drags_forwarded_by_method_name_scroll_the_view()
    {
        var (view, content) = ScrollRow(8);
        // Without inertia the release adds no movement, and the final position is exactly the
        // distance dragged.
        view._inertia = false;
        var surface = Make<UiWidget>("Drag surface", view.SceneObject, width: 400, height: 200);
        // Lies over the row's first card with a greater depth, so it takes the press. It has no
        // drag component of its own, so the view can move only through the Forwarder.
        var card = Make<UiSolid>("Forwarding card", content, position: new Vector2(-150f, 0f), width: 100, height: 200, depth: 2);
        card.Collider = true;
        card.SceneObject.AddComponent<Forwarder>().Target = surface.SceneObject;
        surface.SceneObject.AddComponent<UiDragScrollView>();
        _host.Step(2);

        _host.MovePointer(UiCanvas.ToPointer(new Vector2(-150f, 0f)));
        _host.PointerDown();
        _host.Step();
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(-190f, 0f)));
        _host.Step();
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(-250f, 0f)));
        _host.Step();
        _host.PointerUp();
        _host.Step();
        // The moves of 40 and 60 units add up to 100 out of 400 of travel, or 0.25. The first move
        // counts in full.
        Assert.Equal(100f / 400f, view.HorizontalValue, 2);
    }

    /// <summary>
    /// Builds a view 400 wide with a row of cards 100 wide. The first card is centred at -150, so
    /// its left edge meets the view's at -200. Travel is the row's width less 400: 400 for 8 cards,
    /// 800 for 12 and none for 2. Each card can be dragged to scroll.
    /// </summary>
    private (UiScrollView view, SceneObject content) ScrollRow(int cards)
    {
        var view = Make<UiScrollView>("Scroll", width: 400, height: 200);
        var content = new SceneObject("Content");
        content.SetParent(view.SceneObject, keepWorld: false);
        for (var i = 0; i < cards; i++)
        {
            var card = Make<UiSolid>("Card " + i, content, position: new Vector2(-150f + i * 100f, 0f), width: 100, height: 200, depth: 1);
            card.SceneObject.AddComponent<UiDragScrollView>();
        }
        return (view, content);
    }

    [Fact]
    public void A_scroll_view_reports_and_sets_its_position_from_zero_to_one()
    {
        var (view, content) = ScrollRow(8);   // 800 wide in a 400 view: 400 of travel
        _host.Step(2);
        Assert.Equal(0f, view.HorizontalValue, 3);
        // Half of the 400 units of travel moves the content to x -200. The row is as high as the
        // view, so there is no vertical travel for the second value to use.
        view.SetDragAmount(0.5f, 0.5f);
        Assert.Equal(0.5f, view.HorizontalValue, 3);
        Assert.Equal(-200f, content.Transform.LocalPosition.X, 2);
        // Values past the end are held at 1.
        view.SetDragAmount(3f, 0f);
        Assert.Equal(1f, view.HorizontalValue, 3);
        view.ResetPosition();
        Assert.Equal(0f, view.HorizontalValue, 3);
    }

    [Fact]
    public void Dragging_a_card_scrolls_its_view_within_range_and_the_bar_follows()
    {
        var (view, _) = ScrollRow(8);
        view._inertia = false;
        var barObj = new SceneObject("Bar");
        var bar = barObj.AddComponent<UiScrollBar>();
        view._horizontalScrollBar = bar;
        _host.Step(2);
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(50f, 0f)));
        _host.PointerDown();
        _host.Step();
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(-50f, 0f)));
        _host.Step();
        _host.PointerUp();
        _host.Step();
        // Dragging from 50 to -50 moves the content by 100 of its 400 units.
        Assert.Equal(100f / 400f, view.HorizontalValue, 2);
        Assert.Equal(view.HorizontalValue, bar.Value, 3);

        // The pointer is still over the view, so it receives the wheel. The amount goes far past
        // the end, and the position must stop at 1.
        _host.Scroll(-100f);
        _host.Step();
        Assert.Equal(1f, view.HorizontalValue, 3);
    }

    [Fact]
    public void A_flick_keeps_the_content_moving_after_the_release_until_it_slows_down()
    {
        var (view, _) = ScrollRow(12);       // 800 of travel
        _host.Step(2);
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(150f, 0f)));
        _host.PointerDown();
        _host.Step();
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(130f, 0f)));
        _host.Step();
        _host.MovePointer(UiCanvas.ToPointer(new Vector2(110f, 0f)));
        // Released in the same frame as the last move, so the content still has speed when it is
        // let go. A step between the two would be a frame at rest.
        _host.PointerUp();
        _host.Step();
        var released = view.HorizontalValue;
        _host.Step(10);
        var coasted = view.HorizontalValue;
        Assert.True(coasted > released, $"{coasted} after {released}");
        _host.Step(120);
        var settled = view.HorizontalValue;
        _host.Step(10);
        // Compared without tolerance, because once the content has settled it may not creep at
        // all.
        Assert.Equal(settled, view.HorizontalValue);
        Assert.InRange(settled, coasted, 1f);
    }

    [Fact]
    public void Content_smaller_than_the_view_stays_at_its_start()
    {
        var (view, _) = ScrollRow(2);
        _host.Step(2);
        // The row is 200 wide in a view of 400, so there is nowhere to move to.
        view.MoveBy(new Vector2(-300f, 0f));
        Assert.Equal(0f, view.HorizontalValue);
    }

    [Fact]
    public void A_grid_lays_out_now_or_at_the_next_update()
    {
        var grid = new SceneObject("Grid").AddComponent<UiGrid>();
        grid._cellWidth = 50f;
        grid._maxPerLine = 2;
        var items = Enumerable.Range(0, 3).Select(i => Make<UiSolid>("Item " + i, grid.SceneObject)).ToList();
        grid.Reposition();
        Assert.Equal(new Vector3(50f, 0f, 0f), items[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, -200f, 0f), items[2].Transform.LocalPosition);

        // An inactive item takes up no cell, so item 1 is due to move to the first one. The check
        // before the step shows that the request alone moves nothing.
        items[0].SceneObject.SetActive(false);
        grid.RepositionAtNextUpdate();
        Assert.Equal(new Vector3(50f, 0f, 0f), items[1].Transform.LocalPosition);
        _host.Step(2);
        Assert.Equal(Vector3.Zero, items[1].Transform.LocalPosition);
    }

    [Fact]
    public void A_popup_list_selects_an_item_and_reports_the_change()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        var box = Make<UiSolid>("Select", handlers.SceneObject, width: 300, height: 60);
        var list = box.SceneObject.AddComponent<UiPopupList>();
        list._items.AddRange(new[] { "acme", "globex" });
        // The box covers y from -30 to 30 and the list opens below it, so the items cover -30 to
        // -90 and -90 to -150. The click at -120 hits the middle of the second.
        list._itemHeight = 60;
        list._onChange.Add(new EventBinding("OnPicked"));
        Click(Vector2.Zero);
        Assert.True(list.IsOpen);
        Click(new Vector2(0f, -30f - 60f - 30f));   // the second item, below the box
        Assert.False(list.IsOpen);
        Assert.Equal("globex", list.Value);
        Assert.Equal(new[] { "OnPicked globex" }, handlers.Calls);

        Click(Vector2.Zero);
        Assert.True(list.IsOpen);
        // A press outside closes the list without picking, so the value at the end is still the
        // earlier one.
        Click(new Vector2(0f, 500f));
        Assert.False(list.IsOpen);
        Click(Vector2.Zero);
        Click(Vector2.Zero);                          // its own box closes it again
        Assert.False(list.IsOpen);
        Assert.Equal("globex", list.Value);
    }

    [Fact]
    public void Toggles_of_one_group_act_as_radio_buttons()
    {
        var toggles = Enumerable.Range(0, 2).Select(i =>
        {
            var w = Make<UiSolid>("Toggle " + i, position: new Vector2(i * 200f, 0f));
            var t = w.SceneObject.AddComponent<UiToggle>();
            t._group = 1;
            return t;
        }).ToList();
        Click(Vector2.Zero);
        Click(new Vector2(200f, 0f));
        // A second click on the toggle that is on must not turn it off, or the group would be left
        // with none on.
        Click(new Vector2(200f, 0f));
        Assert.False(toggles[0].Value);
        Assert.True(toggles[1].Value);
    }

    [Fact]
    public void A_progress_bar_sizes_its_foreground_by_its_value()
    {
        var bar = Make<UiProgressBar>("Bar", width: 400, height: 20);
        var fill = Make<UiSolid>("Fill", bar.SceneObject, width: 10, height: 10);
        // The left pivot keeps the fill's left edge in place while its width changes.
        fill.Pivot = EUiPivot.Left;
        bar._foreground = fill;
        bar.Value = 0.25f;
        // A quarter of 400 is 100, starting at the bar's left edge of -200, and the height is
        // stretched from 10 to the bar's 20. This happens when the value is set, with no step.
        Assert.Equal(new Rect(-200f, -10f, 100f, 20f), fill.CanvasRect);
        // A value above 1 counts as 1, so the fill stops at the full width.
        bar.Value = 7f;
        Assert.Equal(400f, fill.CanvasRect.Width);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void An_alpha_tween_runs_on_the_real_time_clock_while_the_game_clock_is_paused(bool realTime, float expected)
    {
        var w = Make<UiSolid>("Panel");
        var tween = w.SceneObject.AddComponent<UiTweenAlpha>();
        tween._from = 0f;
        tween._to = 1f;
        tween._duration = 1f;
        tween._ignoreTimeScale = realTime;
        Clock.TimeScale = 0f;
        _host.Step(1, 0.25f);   // the tween's first frame: its start
        // The first frame counted no time, so two more of 0.25 seconds reach 0.5 on the real-time
        // clock. On the stopped game clock the alpha stays at its start of 0.
        _host.Step(2, 0.25f);
        Assert.Equal(expected, w.Alpha, 3);
    }

    [Fact]
    public void A_tween_eases_finishes_once_and_plays_back()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        var w = Make<UiSolid>("Panel", handlers.SceneObject);
        var tween = w.SceneObject.AddComponent<UiTweenPosition>();
        tween._to = new Vector3(100f, 0f, 0f);
        tween._duration = 1f;
        tween._ease = EUiEase.EaseInOut;
        tween._ignoreTimeScale = false;
        tween._onFinished.Add(new EventBinding("OnDone"));
        _host.Step(1, 0.25f);
        _host.Step(1, 0.25f);
        Assert.Equal(100f * UiEasing.Evaluate(EUiEase.EaseInOut, 0.25f), w.Transform.LocalPosition.X, 2);
        // Runs 1.5 seconds on, well past the end, to show that the tween stops at its target,
        // switches itself off and reports only once.
        _host.Step(6, 0.25f);
        Assert.Equal(100f, w.Transform.LocalPosition.X, 3);
        Assert.False(tween.Enabled);
        Assert.Equal(new[] { "OnDone" }, handlers.Calls);

        tween.PlayReverse();
        // The reverse play also spends its first frame on starting, so only the second half second
        // counts. It leaves the tween halfway, where this easing gives exactly 50.
        _host.Step(1, 0.5f);
        _host.Step(1, 0.5f);
        Assert.Equal(50f, w.Transform.LocalPosition.X, 2);
        tween.ResetToBeginning();
        // The beginning follows the direction of play: in reverse it is the target value of 100.
        Assert.Equal(100f, w.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_tween_asked_to_play_every_frame_keeps_its_pace_and_stays_at_its_end()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        var w = Make<UiSolid>("Grid", handlers.SceneObject);
        var tween = w.SceneObject.AddComponent<UiTweenAlpha>();
        tween._from = 0f;
        tween._to = 1f;
        tween._duration = 0.5f;
        tween._onFinished.Add(new EventBinding("OnDone"));
        tween.PlayReverse();
        // Puts the tween at the start of its reverse play, which is alpha 1, without waiting for a
        // step.
        tween.ResetToBeginning();
        Assert.Equal(1f, w.Alpha);

        // A list screen fading out asks for the reverse play in each frame of the fade.
        for (var frame = 0; frame < 4; frame++)
        {
            // Asking again while already playing in reverse must not restart the tween. Of the
            // four frames the first starts it, the next two use up its half second, and the fourth
            // must neither move it nor report again.
            tween.PlayReverse();
            _host.Step(1, 0.25f);
        }
        Assert.Equal(0f, w.Alpha, 3);
        Assert.Equal(new[] { "OnDone" }, handlers.Calls);

        // A new request after the finish has nothing left to play and must not jump back to alpha
        // 1.
        tween.PlayReverse();
        _host.Step(1, 0.25f);
        _host.Step(1, 0.25f);
        Assert.Equal(0f, w.Alpha, 3);
    }

    [Fact]
    public void A_tween_whose_object_was_inactive_goes_on_where_it_stopped()
    {
        var w = Make<UiSolid>("Panel");
        var tween = UiTweenAlpha.Begin(w.SceneObject, 1f, 0f);
        _host.Step(1, 0.25f);
        _host.Step(1, 0.25f);
        w.SceneObject.SetActive(false);
        // A whole second passes while the object is inactive, enough to finish the tween if that
        // time counted. The alpha goes from 1 to 0.75 before the pause and to 0.5 in the first
        // frame after it, with no extra starting frame.
        _host.Step(4, 0.25f);
        w.SceneObject.SetActive(true);
        _host.Step(1, 0.25f);
        Assert.Equal(0.5f, w.Alpha, 3);
        Assert.True(tween.Enabled);
    }

    [Fact]
    public void A_label_draws_its_text_in_its_colour_where_it_stands()
    {
        var label = Make<UiLabel>("Title", position: new Vector2(0f, 200f), width: 600, height: 80);
        label.Text = "Hello [FF0000]world[-]";
        label.Color = new Color(0f, 1f, 0f, 1f);
        var parent = Make<UiWidget>("Fade");
        label.SceneObject.SetParent(parent.SceneObject);
        parent.Alpha = 0.5f;
        _host.Step(2);
        var runs = UiSystem.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // The colour tags split the text into two runs and are not drawn themselves.
        Assert.Equal(new[] { "Hello ", "world" }, runs.Select(r => r.Run.Text));
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), runs[0].Color);
        // The tag's red is multiplied by the label's green, which leaves black. The alpha of 0.5
        // comes from the parent.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), runs[1].Color);
        var box = label.DrawRect;
        Assert.InRange(runs[0].Rect.Y, box.Y, box.YMax);
    }

    [Fact]
    public void A_sprite_takes_its_pixel_size_from_the_atlas_and_can_change_atlas_at_run_time()
    {
        var sprite = Make<UiSprite>("Icon", width: 10, height: 10);
        sprite.Atlas = UiAtlas.Get("sample");
        sprite.SpriteName = "dot";
        sprite.MakePixelPerfect();
        // The size comes from the atlas entry "dot" and replaces the 10 by 10 given above.
        Assert.Equal((32, 32), (sprite.Width, sprite.Height));
        var other = new UiAtlas("curved", Texture.Solid("curved", 128, 128, Color.White),
            new[] { new UiAtlasSprite("dot", new Rect(0f, 0f, 64f, 48f), default) });
        // The sprite name stays set when the atlas changes, so "dot" is looked up again in the new
        // one.
        sprite.Atlas = other;
        sprite.MakePixelPerfect();
        Assert.Equal((64, 48), (sprite.Width, sprite.Height));
        _host.Step(2);
        var drawn = UiSystem.DrawList.Commands.Single(c => c.Kind == DrawKind.Texture);
        Assert.Same(other.Texture, drawn.Texture);
        // Texture coordinates are fractions of the 128 by 128 texture: 64 / 128 = 0.5 and 48 / 128
        // = 0.375.
        Assert.Equal(new Rect(0f, 0f, 0.5f, 0.375f), drawn.Uv);
    }

    [Fact]
    public void A_texture_widget_sizes_to_its_image_and_keeps_aspect_from_its_height()
    {
        var w = Make<UiTexture>("Logo", width: 10, height: 100);
        var texture = Texture.Solid("logo", 200, 50, Color.White);
        w.MainTexture = texture;
        w.MakePixelPerfect();
        Assert.Equal((200, 50), (w.Width, w.Height));
        w.Height = 100;
        // Setting the mode adjusts the width at once from the height and the image's shape: 100 *
        // 200 / 50 = 400.
        w.KeepAspectRatio = EUiAspect.BasedOnHeight;
        Assert.Equal(400, w.Width);
        w.RemoveTexture();
        Assert.Null(w.MainTexture);
    }
}
