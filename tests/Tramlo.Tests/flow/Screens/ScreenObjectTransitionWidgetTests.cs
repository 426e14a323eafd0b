/*
 * Checks how one transition widget plays its property sets: the position, colour and scale
 * channels with their delays, durations and easings, the alpha at either end, the choice of set
 * and the behaviour when sets or the UI widget are missing. Make builds an element from the given
 * sets, a test calls TweenIn or TweenOut, and Wait steps the headless host in frames of 0.05 s
 * while the test compares transform, colour and state. A tween applies its start inside the call
 * and moves on only with the frames, so values are checked both before and after waiting.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Screens;

[Collection(StaticsCollection.Name)]
public sealed class ScreenObjectTransitionWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the transition widget together with the UI widget it found, whose colour and alpha
    /// the tests read. With no arguments the widget has no property sets.
    /// </summary>
    private static (ScreenObjectTransitionWidget Widget, UiWidget Ui) Make(params ScreenObjectTransitionWidgetProperties[] sets)
    {
        var widget = ScreenRig.AddWidget(new SceneObject("Screen"), "Element", sets);
        return (widget, widget._pWidgetRef!);
    }

    /// <summary>
    /// Turns seconds into whole frames, so 0.25 s is 5 frames. Rounding matters because the float
    /// quotient can fall just under a whole number and the cast alone would drop a frame.
    /// </summary>
    private void Wait(float seconds) => _host.Step((int)MathF.Round(seconds / 0.05f), 0.05f);

    /// <summary>
    /// Compares to three decimals, as the colours come from frame times added up in floating point.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }

    [Fact]
    public void A_tween_in_with_no_channel_finishes_inside_the_call_at_full_alpha()
    {
        // A new set has no channel switched on, so the tween has no length and ends inside the
        // call. The set's default switch for full alpha still lifts the alpha from 0.2 to 1.
        var (widget, ui) = Make(new ScreenObjectTransitionWidgetProperties());
        ui.Alpha = 0.2f;

        widget.TweenIn(true);

        Assert.Equal(ScreenObjectTransitionWidget.TweenType.IDLE, widget._pTweenType);
        Assert.True(widget._pConsideredTweenedIn);
        Assert.Equal(1f, ui.Alpha);
    }

    [Fact]
    public void The_default_colour_tween_in_starts_transparent_white_and_is_opaque_after_half_a_second_of_real_time()
    {
        var (widget, ui) = Make(new ScreenObjectTransitionWidgetProperties { adjustsColorIn = true });
        ui.Color = Color.Red;
        // With game time stopped, the fade can only advance on real time.
        Clock.TimeScale = 0f;

        // The channel's start colour replaces the red at once, before any frame has run.
        widget.TweenIn(true);
        Near(new Color(1f, 1f, 1f, 0f), ui.Color);
        Wait(0.25f);
        // Half of the 0.5 s has passed on a linear curve, so the alpha is 0.5.
        Near(new Color(1f, 1f, 1f, 0.5f), ui.Color);
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.TWEEN_IN, widget._pTweenType);
        Wait(0.3f);
        Near(Color.White, ui.Color);
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.IDLE, widget._pTweenType);
    }

    [Fact]
    public void A_delayed_channel_holds_its_start_through_the_delay()
    {
        var set = new ScreenObjectTransitionWidgetProperties
        {
            adjustsPositionIn = true, positionInDelay = 0.3f, positionInDuration = 0.5f,
            onScreenLocalPosStart = new Vector3(-100f, 0f, 0f), onScreenLocalPosEnd = new Vector3(100f, 0f, 0f),
        };
        var (widget, _) = Make(set);

        widget.TweenIn(true);
        Wait(0.25f);
        Assert.Equal(-100f, widget.Transform.LocalPosition.X, 3);
        // At 0.55 s the channel is 0.25 s into its 0.5 s, halfway from -100 to 100, so X is about
        // 0. The next wait reaches 0.85 s, past the end at 0.8 s.
        Wait(0.3f);
        Assert.Equal(-100f + 200f * 0.25f / 0.5f, widget.Transform.LocalPosition.X, 2);
        Wait(0.3f);
        Assert.Equal(100f, widget.Transform.LocalPosition.X, 3);
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.IDLE, widget._pTweenType);
    }

    [Fact]
    public void A_tween_out_leaves_the_widget_at_zero_alpha_even_without_a_colour_channel()
    {
        var (widget, ui) = Make(new ScreenObjectTransitionWidgetProperties
        {
            adjustsScaleOut = true, offScreenLocalScaleStart = Vector3.One, offScreenLocalScaleEnd = new Vector3(0.5f), scaleOutDuration = 0.2f,
        });
        using var log = new LogCapture();

        widget.TweenOut(true);
        // The alpha stays at 1 while the element shrinks, yet the widget counts as tweened out
        // from the start of the call.
        Assert.Equal(1f, ui.Alpha);
        Assert.False(widget._pConsideredTweenedIn);
        Wait(0.3f);

        // No colour channel ran, so the zero comes from the set's default switch that clears the
        // alpha after a tween out.
        Assert.Equal(0f, ui.Alpha);
        Assert.Equal(new Vector3(0.5f), widget.Transform.LocalScale);
        Assert.Contains("Tweening out [Element]", log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_position_channel_follows_its_end_transform_at_each_step()
    {
        var target = new SceneObject("Target");
        var set = new ScreenObjectTransitionWidgetProperties
        {
            adjustsPositionOut = true, positionOutDuration = 1f, offScreenLocalTransformEnd = target.Transform, offScreenLocalPosEnd = new Vector3(999f),
        };
        var (widget, _) = Make(set);

        widget.TweenOut(true);
        // The target moves after the tween has begun. Its position is read anew at each step:
        // halfway to 100 gives 50, then three quarters of the way to 200 gives 150.
        target.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        Wait(0.5f);
        Assert.Equal(50f, widget.Transform.LocalPosition.X, 2);
        target.Transform.LocalPosition = new Vector3(200f, 0f, 0f);
        Wait(0.25f);
        Assert.Equal(150f, widget.Transform.LocalPosition.X, 2);
        Wait(0.5f);
        Assert.Equal(new Vector3(200f, 0f, 0f), widget.Transform.LocalPosition);
    }

    [Fact]
    public void A_scale_tween_in_between_equal_scales_sets_the_end_at_once_and_lasts_its_duration()
    {
        var (widget, _) = Make(new ScreenObjectTransitionWidgetProperties
        {
            adjustsScaleIn = true, onScreenLocalScaleStart = new Vector3(2f), onScreenLocalScaleEnd = new Vector3(2f), scaleInDuration = 0.5f,
        });

        widget.TweenIn(true);
        Assert.Equal(new Vector3(2f), widget.Transform.LocalScale);
        // Equal scales leave nothing to see, but the tween still holds its state for 0.5 s:
        // running at 0.4 s and idle at 0.6 s. Code that waits for the widget relies on that
        // length.
        Wait(0.4f);
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.TWEEN_IN, widget._pTweenType);
        Wait(0.2f);
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.IDLE, widget._pTweenType);
    }

    [Fact]
    public void Overshooting_curves_overshoot_positions_but_not_colours()
    {
        var (widget, ui) = Make(new ScreenObjectTransitionWidgetProperties
        {
            adjustsPositionIn = true, onScreenLocalPosEnd = new Vector3(100f, 0f, 0f), onPositionEasing = Easing.EaseType.EaseOutBack, positionInDuration = 1f,
            adjustsColorIn = true, onColorStart = Color.Black, onColorEnd = Color.White, onColorEasing = Easing.EaseType.EaseOutBack, colorInDuration = 1f,
        });

        widget.TweenIn(true);
        // Stops at 0.6 of the duration, where this curve is already past its end. The position
        // follows it beyond 100, while the colour component must stay within 1.
        Wait(0.6f);

        Assert.True(widget.Transform.LocalPosition.X > 100f, "EaseOutBack passes its end");
        Assert.True(ui.Color.R <= 1f);
    }

    [Fact]
    public void A_channel_of_no_duration_sets_its_end_once_its_delay_has_passed_and_never_writes_not_a_number()
    {
        // Dividing the elapsed time by a duration of zero could give NaN, which would then spread
        // into colour and scale. The scale has no delay and is set inside the call, while the
        // colour holds black until its 0.2 s have passed.
        var (widget, ui) = Make(new ScreenObjectTransitionWidgetProperties
        {
            adjustsColorIn = true, colorInDuration = 0f, colorInDelay = 0.2f, onColorStart = Color.Black, onColorEnd = Color.Red,
            adjustsScaleIn = true, scaleInDuration = 0f, onScreenLocalScaleStart = Vector3.Zero, onScreenLocalScaleEnd = Vector3.One,
            onColorEasing = Easing.EaseType.EaseInOutElastic,
        });

        widget.TweenIn(true);
        Assert.Equal(Vector3.One, widget.Transform.LocalScale);
        Near(Color.Black, ui.Color);
        Wait(0.25f);

        Near(Color.Red, ui.Color);
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.IDLE, widget._pTweenType);
    }

    [Fact]
    public void Auto_tweens_can_be_switched_off_for_screen_transitions_only()
    {
        var (widget, _) = Make(new ScreenObjectTransitionWidgetProperties
        {
            autoTweenInOnScreenTransition = false, autoTweenOutOnScreenTransition = false, adjustsColorIn = true, adjustsColorOut = true,
        });

        // The argument says whether a screen transition asks. With the automatic tweens off, such
        // calls change nothing, while a direct call with false still starts the tween.
        widget.TweenIn(true);
        Assert.False(widget._pConsideredTweenedIn);
        widget.TweenIn(false);
        Assert.True(widget._pConsideredTweenedIn);
        widget.TweenOut(true);
        Assert.True(widget._pConsideredTweenedIn);
        // The tween in started above is still running, since no frame has passed; setting the
        // state by hand ends it as well as changing the flag.
        widget.SetStateConsideredTweenedIn(false);
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.IDLE, widget._pTweenType);
        Assert.False(widget._pConsideredTweenedIn);
    }

    [Fact]
    public void Sets_change_by_name_and_an_unknown_name_keeps_the_current_set()
    {
        var second = new ScreenObjectTransitionWidgetProperties { setName = "Second" };
        // Two sets share the name "Second", and the first of them must win.
        var (widget, _) = Make(new ScreenObjectTransitionWidgetProperties(), second, new ScreenObjectTransitionWidgetProperties { setName = "Second" });

        widget.TryChangeSet("Second");
        Assert.Same(second, widget._pCurrentPropertySet);
        widget.TryChangeSet("Third");
        Assert.Same(second, widget._pCurrentPropertySet);
        widget.TryChangeSet("Default");
        Assert.Same(widget.propertySets[0], widget._pCurrentPropertySet);
    }

    [Fact]
    public void The_additional_delay_setters_reach_every_set()
    {
        var (widget, _) = Make(new ScreenObjectTransitionWidgetProperties(), new ScreenObjectTransitionWidgetProperties());

        // Six different values, so a setter that writes to the wrong channel or direction is
        // caught, and two sets, so one that reaches only the current set is caught too.
        widget.SetAllAdditionalDelayPosIn(0.1f);
        widget.SetAllAdditionalDelayPosOut(0.2f);
        widget.SetAllAdditionalDelayColorIn(0.3f);
        widget.SetAllAdditionalDelayColorOut(0.4f);
        widget.SetAllAdditionalDelayScaleIn(0.5f);
        widget.SetAllAdditionalDelayScaleOut(0.6f);

        foreach (var set in widget.propertySets)
            Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f), (set._pAdditionalDelayPosIn, set._pAdditionalDelayPosOut,
                set._pAdditionalDelayColorIn, set._pAdditionalDelayColorOut, set._pAdditionalDelayScaleIn, set._pAdditionalDelayScaleOut));
    }

    [Fact]
    public void The_start_setters_put_the_element_at_the_tween_in_s_start()
    {
        var start = new SceneObject("Start");
        start.Transform.LocalPosition = new Vector3(7f, 8f, 0f);
        // Both a start position and a start transform are given, and the transform at 7, 8, 0 must
        // win over 1, 2, 3.
        var (widget, ui) = Make(new ScreenObjectTransitionWidgetProperties
        {
            onColorStart = Color.Blue, onScreenLocalPosStart = new Vector3(1f, 2f, 3f), onScreenLocalTransformStart = start.Transform, onScreenLocalScaleStart = new Vector3(0.5f),
        });
        using var log = new LogCapture();

        widget.SetToTweenInStartColor();
        widget.SetToTweenInStartPos();
        widget.SetToTweenInStartScale();

        Assert.Equal(Color.Blue, ui.Color);
        Assert.Equal(new Vector3(7f, 8f, 0f), widget.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f), widget.Transform.LocalScale);
        // Only the position setter logs; the colour and scale setters stay silent.
        Assert.Equal("Element set to tween in pos: <7, 8, 0>", Assert.Single(log.Texts(LogLevel.Info)));
    }

    [Fact]
    public void Without_property_sets_it_warns_each_time_and_never_tweens()
    {
        // The capture opens before the widget is made, so that a warning raised while it is being
        // added counts towards the three expected below.
        using var log = new LogCapture();
        var (widget, _) = Make();

        Assert.Null(widget._pCurrentPropertySet);
        widget.TweenIn(true);

        Assert.Equal(3, log.Texts(LogLevel.Warning).Count(t => t == "Could not ensure a widget property set on: Element"));
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.IDLE, widget._pTweenType);
    }

    [Fact]
    public void Without_a_widget_on_or_below_its_object_it_never_steps()
    {
        var obj = new SceneObject("Plain");
        // The object stays inactive until its sets are in place, and it gets no UI widget, which
        // is the case under test.
        obj.SetActive(false);
        var widget = obj.AddComponent<ScreenObjectTransitionWidget>();
        widget.propertySets = new[] { new ScreenObjectTransitionWidgetProperties { adjustsScaleIn = true, onScreenLocalScaleStart = new Vector3(3f), onScreenLocalScaleEnd = new Vector3(3f) } };
        obj.SetActive(true);

        widget.TweenIn(true);
        // Twice the default duration of 0.5 s, so a widget that stepped would be idle by now.
        // Without a UI widget to drive, the state stays at TWEEN_IN.
        Wait(1f);

        Assert.Null(widget._pWidgetRef);
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.TWEEN_IN, widget._pTweenType);
    }
}
