/*
 * Tests the immediate-mode GUI at two levels. GuiTests feeds hand-made input straight into Gui
 * between BeginFrame and EndFrame and inspects the results and the recorded draw commands.
 * GuiPassTests runs small probe components in a headless host, where input comes from the runtime
 * and is shared with the widget UI. Controls are called anew in each frame and the caller keeps
 * their values; what Gui carries from frame to frame is which control was pressed or has the
 * keyboard, so the order of the frames matters in these tests.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.GuiTests;

[Collection(StaticsCollection.Name)]
public class GuiTests
{
    private static readonly Vector2 Screen = new(400f, 300f);
    /// <summary>
    /// Covers x 10 to 110 and y 10 to 40, so pointers at (20, 20) and (25, 20) are on it and (300,
    /// 200) is off it.
    /// </summary>
    private static readonly Rect ButtonRect = new(10f, 10f, 100f, 30f);

    public GuiTests() => ProcessState.Reset();

    private static GuiInput At(float x, float y, bool down = false, bool pressed = false, bool released = false,
        float wheel = 0f, string typed = "", EditKeys keys = EditKeys.None) =>
        new(new Vector2(x, y), down, pressed, released, wheel, typed, keys);

    /// <summary>
    /// Runs one pass as one frame. The recorded commands stay readable in Gui.Commands after
    /// EndFrame, which the drawing checks rely on.
    /// </summary>
    private static T Frame<T>(GuiInput input, Func<T> pass)
    {
        Gui.BeginFrame(input, Screen);
        var result = pass();
        Gui.EndFrame();
        return result;
    }

    [Fact]
    public void A_button_clicks_when_released_over_it_after_a_press_on_it()
    {
        // A click takes three stages: the press and the hold return false, and the release returns
        // true. The fourth frame shows that the click is reported once.
        Assert.False(Frame(At(20, 20, down: true, pressed: true), () => Gui.Button(ButtonRect, "OK")));
        Assert.False(Frame(At(25, 20, down: true), () => Gui.Button(ButtonRect, "OK")));
        Assert.True(Frame(At(25, 20, released: true), () => Gui.Button(ButtonRect, "OK")));
        Assert.False(Frame(At(25, 20), () => Gui.Button(ButtonRect, "OK")));
    }

    [Fact]
    public void Releasing_elsewhere_or_pressing_elsewhere_does_not_click()
    {
        // The first pair presses on the button and releases off it, the second does the reverse.
        // Both are needed, since a click requires press and release on the same control.
        Frame(At(20, 20, down: true, pressed: true), () => Gui.Button(ButtonRect, "OK"));
        Assert.False(Frame(At(300, 200, released: true), () => Gui.Button(ButtonRect, "OK")));
        Frame(At(300, 200, down: true, pressed: true), () => Gui.Button(ButtonRect, "OK"));
        Assert.False(Frame(At(20, 20, released: true), () => Gui.Button(ButtonRect, "OK")));
    }

    [Fact]
    public void A_disabled_button_is_drawn_but_never_clicks()
    {
        // Enabled is switched off inside the pass, ahead of the control it is meant to affect.
        bool Disabled() { Gui.Enabled = false; return Gui.Button(ButtonRect, "OK"); }
        Frame(At(20, 20, down: true, pressed: true), Disabled);
        Assert.False(Frame(At(20, 20, released: true), Disabled));
        Assert.Contains(Gui.Commands.Commands, c => c.Kind == DrawKind.Text);
    }

    [Fact]
    public void A_toggle_flips_on_each_click()
    {
        var value = false;
        for (int i = 0; i < 2; i++)
        {
            // The press frame leaves the value alone and the release frame flips it, so the rounds
            // end at true and then false. The result must be stored back, because Gui does not
            // keep it.
            Frame(At(20, 20, down: true, pressed: true), () => value = Gui.Toggle(ButtonRect, value, "Sound"));
            Frame(At(20, 20, released: true), () => value = Gui.Toggle(ButtonRect, value, "Sound"));
            Assert.Equal(i == 0, value);
        }
    }

    [Fact]
    public void A_text_field_takes_typing_once_clicked_and_lets_go_on_enter()
    {
        var text = "ab";
        var field = new Rect(0, 100, 200, 24);
        // The pointer is over the field but nothing has been clicked, so the typed "x" is dropped.
        Frame(At(5, 110, typed: "x"), () => text = Gui.TextField(field, text));
        Assert.Equal("ab", text);
        Frame(At(5, 110, down: true, pressed: true), () => text = Gui.TextField(field, text));
        Frame(At(5, 110, typed: "cd"), () => text = Gui.TextField(field, text));
        Frame(At(5, 110, keys: EditKeys.Backspace), () => text = Gui.TextField(field, text));
        // By now "ab" has become "abcd" and lost its last letter to Backspace. The pasted line
        // break is left out of this single-line field, which gives "abcZ".
        Input.ClipboardText = "Z\n";
        Frame(At(5, 110, keys: EditKeys.Paste), () => text = Gui.TextField(field, text));
        Assert.Equal("abcZ", text);
        Frame(At(5, 110, keys: EditKeys.Enter), () => text = Gui.TextField(field, text));
        Assert.False(Gui.HasKeyboardFocus);
        // Enter has given up the keyboard, so the "q" goes nowhere even though the pointer is
        // still over the field.
        Frame(At(5, 110, typed: "q"), () => text = Gui.TextField(field, text));
        Assert.Equal("abcZ", text);
    }

    [Fact]
    public void A_scroll_view_scrolls_with_the_wheel_clamps_and_clips_what_it_holds()
    {
        var view = new Rect(0, 0, 200, 100);
        var content = new Rect(0, 0, 180, 400);
        var scroll = Vector2.Zero;
        Vector2 Pass(Vector2 s)
        {
            var r = Gui.BeginScrollView(view, s, content);
            Gui.Label(new Rect(0, 150, 100, 20), "row");
            Gui.EndScrollView();
            return r;
        }
        // A negative wheel value scrolls down, which raises the offset.
        scroll = Frame(At(50, 50, wheel: -2f), () => Pass(scroll));
        Assert.True(scroll.Y > 0f);
        var text = Gui.Commands.Commands.Single(c => c.Kind == DrawKind.Text);
        // The label sits at 150 within the content. On screen it moves up by the scroll offset,
        // and its text starts below the style's top padding.
        Assert.Equal(150f + Gui.Skin.Label.Padding.Top - scroll.Y, text.Rect.Y, 1);
        // The content is taller than the view, so a vertical scrollbar takes its width from the
        // clip area.
        Assert.Equal(new Rect(0, 0, 200 - Gui.Skin.VerticalScrollbar.FixedWidth, 100), text.Clip);
        scroll = Frame(At(50, 50, wheel: -1000f), () => Pass(scroll));
        // The furthest offset is content height minus view height: 400 - 100 = 300.
        Assert.Equal(300f, scroll.Y);
        // The pointer is outside the view here, so the wheel is ignored. Otherwise a value of 5
        // would scroll back up.
        scroll = Frame(At(350, 250, wheel: 5f), () => Pass(scroll));
        Assert.Equal(300f, scroll.Y);
    }

    [Fact]
    public void Layout_groups_stack_vertically_and_place_side_by_side_horizontally()
    {
        Frame(GuiInput.None, () =>
        {
            GuiLayout.BeginVertical();
            GuiLayout.Label("first");
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A");
            GuiLayout.Button("B");
            GuiLayout.EndHorizontal();
            GuiLayout.Space(20f);
            GuiLayout.Label("last");
            GuiLayout.EndVertical();
            return 0;
        });
        var texts = Gui.Commands.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(new[] { "first", "A", "B", "last" }, texts.Select(t => t.Run.Text));
        Assert.True(texts[1].Rect.Y > texts[0].Rect.Y);
        Assert.Equal(texts[1].Rect.Y, texts[2].Rect.Y, 1);
        Assert.True(texts[2].Rect.X > texts[1].Rect.XMax);
        // The 20 units of Space come on top of the height of the whole horizontal row, so "last"
        // clears both buttons.
        Assert.True(texts[3].Rect.Y > texts[2].Rect.YMax + 20f);
    }

    [Fact]
    public void A_boxed_group_draws_its_background_behind_its_controls()
    {
        Frame(GuiInput.None, () =>
        {
            GuiLayout.BeginVertical(Gui.Skin.Box);
            GuiLayout.Label("inside");
            GuiLayout.EndVertical();
            return 0;
        });
        var commands = Gui.Commands.Commands;
        // The background must be the first command to lie behind the label, although its height
        // depends on content laid out after the group begins.
        Assert.Equal(DrawKind.FillRect, commands[0].Kind);
        Assert.True(commands[0].Rect.Height >= commands[1].Rect.Height);
    }

    [Fact]
    public void Wrapped_text_needs_more_height_at_a_smaller_width()
    {
        var style = new GuiStyle { WordWrap = true };
        var text = "a long line of debug information that must wrap";
        Assert.True(style.CalcHeight(text, 80f) > style.CalcHeight(text, 2000f));
    }
}

/// <summary>A component drawing one immediate-mode button in its GUI pass.</summary>
internal sealed class GuiButtonProbe : Component
{
    /// <summary>
    /// Counts the passes in which the button reported a click. A pass that ran twice on the same
    /// input would show up here as two.
    /// </summary>
    public int Clicks;
    protected override void GuiPass()
    {
        if (Gui.Button(new Rect(10f, 10f, 100f, 40f), "Tap")) Clicks++;
    }
}

internal sealed class GuiFieldProbe : Component
{
    public string Text = "";
    /// <summary>
    /// The returned text has to be stored, because the field is drawn from this value again in the
    /// next pass.
    /// </summary>
    protected override void GuiPass() => Text = Gui.TextField(new Rect(10f, 10f, 100f, 40f), Text);
}

[Collection(StaticsCollection.Name)]
public sealed class GuiPassTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_gui_pass_reads_the_runtime_input_once_per_frame_and_records_its_commands()
    {
        var probe = new SceneObject("Probe").AddComponent<GuiButtonProbe>();
        _host.Step();
        // GUI rectangles have their origin at the top left; the pointer's is at the bottom left.
        _host.Click(new Vector2(20f, UiCanvas.ScreenSize.Y - 20f));
        Assert.Equal(1, probe.Clicks);
        // The recorded commands carry the number of the frame that made them, so they can be
        // recognised as the current ones.
        Assert.Equal(Clock.FrameCount, Gui.CommandFrame);
        Assert.Contains(Gui.Commands.Commands, c => c.Kind == DrawKind.Text && c.Run.Text == "Tap");
    }

    [Fact]
    public void Widgets_under_a_gui_text_field_leave_the_press_to_it()
    {
        var field = new SceneObject("Probe").AddComponent<GuiFieldProbe>();
        var button = new SceneObject("Below").AddComponent<UiSolid>();
        // The widget fills the whole canvas, so the press falls on it as well as on the text
        // field. With no GUI on top it would count a click.
        button.Width = (int)UiCanvas.Size.X;
        button.Height = (int)UiCanvas.Size.Y;
        var widgetClicks = 0;
        button.SceneObject.AddComponent<UiButton>().Clicked += () => widgetClicks++;
        _host.Step(2);
        _host.Click(new Vector2(20f, UiCanvas.ScreenSize.Y - 20f));
        _host.TypeText("ab");
        _host.Step();
        Assert.Equal(("ab", 0), (field.Text, widgetClicks));
    }

    [Fact]
    public void Widgets_under_a_gui_control_leave_the_press_to_the_gui()
    {
        var probe = new SceneObject("Probe").AddComponent<GuiButtonProbe>();
        var below = new SceneObject("Below");
        var solid = below.AddComponent<UiSolid>();
        solid.Width = (int)UiCanvas.Size.X;
        solid.Height = (int)UiCanvas.Size.Y;
        var button = below.AddComponent<UiButton>();
        var widgetClicks = 0;
        button.Clicked += () => widgetClicks++;
        _host.Step(2);
        _host.Click(new Vector2(20f, UiCanvas.ScreenSize.Y - 20f));
        Assert.Equal((1, 0), (probe.Clicks, widgetClicks));
        // This point is clear of the GUI button, which ends at x 110. The widget's click here
        // proves that it works and that the GUI kept the first press from it.
        _host.Click(new Vector2(300f, 300f));
        Assert.Equal((1, 1), (probe.Clicks, widgetClicks));
    }

    [Fact]
    public void Debug_lines_are_kept_for_the_frame_in_the_editor_only()
    {
        DebugLines.Draw(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Single(DebugLines.Lines);
        HostFlags.IsEditor = false;
        // HostFlags is static, so the flag is put back even when the assertion fails; otherwise
        // later tests would run as if outside the editor.
        try
        {
            DebugLines.Draw(Vector3.Zero, Vector3.One, Color.Red);
            // Still the one line from before: the draw made outside the editor was dropped.
            Assert.Single(DebugLines.Lines);
        }
        finally { HostFlags.IsEditor = true; }
        DebugLines.BeginFrame();
        Assert.Empty(DebugLines.Lines);
    }
}
