/*
 * Tests named sound triggers from Fire down to the playing source. SFXTriggerManager finds the
 * trigger by name, picks the settings of the current override or the default ones, and has the
 * AudioManager play the clip or a clip of the group they name. The constructor sets up two
 * triggers used throughout: GUIPress with a single clip and two overrides, and GUITick with a
 * looping, delayed group. A sound that cannot play gives a null source and at most one warning.
 */
using System.Numerics;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Platform.Audio;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Audio;

[Collection(StaticsCollection.Name)]
public sealed class SFXTriggerManagerTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;
    private readonly RecordingBackend _device = new();
    private readonly AudioManager _audio;
    private readonly SFXTriggerManager _triggers;

    public SFXTriggerManagerTests()
    {
        _host = new HeadlessHost(_content.Root);
        AudioSystem.Backend = _device;
        // The clips have to exist under resources/audio/, since the settings name them by their
        // path below it without the extension.
        foreach (var name in new[] { "press", "press-soft", "back", "tick1", "tick2" })
            _content.WriteBytes("resources/audio/ui/" + name + ".wav", AudioFixtures.Wav(0.2f));
        var obj = new SceneObject("Audio");
        _audio = obj.AddComponent<AudioManager>();
        _audio._clipGroups.Add(new AudioManager.ClipGroup { _name = "Ticks", _clips = new[] { "ui/tick1", "ui/tick2" } });
        _triggers = obj.AddComponent<SFXTriggerManager>();
        var press = new SFXTriggerManager.Trigger
        {
            _name = "GUIPress",
            _default = new SFXTriggerManager.TriggerSettings { _clipName = "ui/press", _volume = 0.7f, _pitch = 1.1f, _panLevel = 0f, _priority = 10, _pan = -0.25f },
        };
        press._overrides!.Add(new SFXTriggerManager.TriggerSettings { _name = "quiet", _clipName = "ui/press-soft", _volume = 0.2f, _panLevel = 0f });
        // This override carries the reserved name "default" and another clip, so a test can tell
        // whether it wrongly hides the real default settings.
        press._overrides.Add(new SFXTriggerManager.TriggerSettings { _name = "default", _clipName = "ui/back" });
        _triggers._triggers.Add(press);
        _triggers._triggers.Add(new SFXTriggerManager.Trigger
        {
            _name = "GUITick",
            _default = new SFXTriggerManager.TriggerSettings { _groupName = "Ticks", _clipType = SFXTriggerManager.ClipType.Group, _looping = true, _delay = 0.5f },
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_press_on_a_button_plays_the_press_trigger_s_sound_with_its_settings()
    {
        var button = new SceneObject("Button");
        var solid = button.AddComponent<UiSolid>();
        solid.Width = solid.Height = 100;
        button.AddComponent<UiButton>().Clicked += () => SFXTriggerManager.Instance!.Fire("GUIPress", null);
        _host.Step();

        // The canvas origin lies inside the 100 by 100 button, so the click lands on it and its
        // handler fires the trigger.
        _host.Click(UiCanvas.ToPointer(Vector2.Zero));

        var source = Assert.Single(AudioSystem.Sources, s => s.IsPlaying);
        // Each value differs from its neighbours, so settings passed on in the wrong order would
        // show up here.
        Assert.Equal(("press", 0.7f, 1.1f, 0f, 10, -0.25f), (source.Clip!.Name, source.Volume, source.Pitch, source.SpatialBlend, source.Priority, source.PanStereo));
        Assert.Same(_audio.EffectsGroup, source.OutputAudioMixerGroup);
        // The source alone only shows what was asked for; the device's voice shows that it reached
        // the output.
        Assert.Equal(EAudioVoiceState.Playing, _device.Voices[source].State);
        Assert.Equal(0.7f, _device.Voices[source].Volume, 4);
    }

    /// <summary>
    /// Fire falls back to the default settings when the override has none, whereas GetSettings
    /// gives null for an unknown name.
    /// </summary>
    [Theory]
    [InlineData("default", "press")]   // the default settings, even beside an override named "default"
    [InlineData("quiet", "press-soft")]
    [InlineData("loud", "press")]      // no settings of that name: the default ones
    public void Firing_uses_the_current_override_or_else_the_default_settings(string current, string clip)
    {
        _triggers._pCurrentOverride = current;

        var source = _triggers.Fire("GUIPress", null);

        Assert.Equal(clip, source!.Clip!.Name);
    }

    [Fact]
    public void A_group_trigger_plays_a_clip_of_its_group_where_the_object_stands_after_its_delay()
    {
        var speaker = new SceneObject("Speaker");
        speaker.Transform.Position = new Vector3(2f, 3f, 0f);

        var source = _triggers.Fire("GUITick", speaker)!;

        // Either clip of the group may be chosen, so only their common start is checked.
        Assert.StartsWith("tick", source.Clip!.Name);
        // No step has run since Fire, so the whole delay of 0.5 s is still left.
        Assert.Equal((true, 0.5f, 1f), (source.Loop, source.DelayRemaining, source.SpatialBlend)); // the settings' defaults are fully 3D
        Assert.Equal(new Vector3(2f, 3f, 0f), source.Transform.Position);
        // The source follows the listener's volume, so turning the listener down silences it as
        // well.
        Assert.False(source.IgnoreListenerVolume);
    }

    [Fact]
    public void An_unknown_trigger_or_a_missing_clip_plays_nothing()
    {
        _triggers._triggers.Add(new SFXTriggerManager.Trigger { _name = "Broken", _default = new SFXTriggerManager.TriggerSettings { _clipName = "ui/none" } });
        using var log = new LogCapture();

        Assert.Null(_triggers.Fire("GUINothing", null));
        Assert.Null(_triggers.Fire("Broken", null));
        // Firing the broken trigger twice must give a single warning; the unknown trigger name
        // gives none at all.
        Assert.Null(_triggers.Fire("Broken", null));

        Assert.Equal(new[] { "[AudioManager] no clip named 'ui/none' in resources/audio/; nothing plays" }, log.Texts(LogLevel.Warning));
        Assert.DoesNotContain(AudioSystem.Sources, s => s.IsPlaying);
    }

    [Fact]
    public void Without_an_audio_manager_firing_plays_nothing_and_says_so_once()
    {
        // The component has to be gone at once, since no step runs before the trigger fires. The
        // trigger manager on the same object stays.
        HostObject.DestroyImmediate(_audio);
        using var log = new LogCapture();

        Assert.Null(_triggers.Fire("GUIPress", null));
        Assert.Null(_triggers.Fire("GUIPress", null));

        Assert.Equal(new[] { "[SFXTriggerManager] No audio manager in the scene; interface sounds play nothing" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Switching_the_effects_off_turns_the_listener_down()
    {
        // The switch works on the listener's volume and not on single sources, so it acts on
        // whatever is heard through the listener.
        _triggers._pSFXEnabled = false;
        Assert.Equal(0f, AudioListener.Volume);
        _triggers._pSFXEnabled = true;
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Cloning_settings_gives_the_existing_ones_of_that_name_or_a_copy_that_plays_the_same()
    {
        var press = _triggers.GetTrigger("GUIPress")!;
        var quiet = press.GetSettings("quiet")!;

        // A name already taken wins over the settings passed in: the existing ones come back
        // unchanged, although the default was to be cloned.
        Assert.Same(quiet, press.CloneSetting(press._default, "quiet"));
        var copy = press.CloneSetting(quiet, "whisper");

        // The copy is also added to the trigger's overrides under its new name, so a later lookup
        // finds the same object.
        Assert.Same(copy, press.GetSettings("whisper"));
        Assert.Equal(("whisper", "ui/press-soft", 0.2f), (copy._name, copy._clipName, copy._volume));
        var group = _triggers.GetTrigger("GUITick")!._default;
        var copied = new SFXTriggerManager.TriggerSettings { _editorShowSettings = true };
        // Copy takes over what decides the sound but leaves _editorShowSettings as the target had
        // it.
        copied.Copy(group);
        Assert.Equal((SFXTriggerManager.ClipType.Group, "Ticks", true), (copied._clipType, copied._groupName, copied._editorShowSettings));
    }

    [Fact]
    public void A_trigger_without_an_override_list_gets_an_empty_one()
    {
        var trigger = new SFXTriggerManager.Trigger { _overrides = null };

        // The lookup itself puts the empty list in place, so an override can be added afterwards
        // without a null check. The default settings do not live in that list and are found either
        // way.
        Assert.Null(trigger.GetSettings("quiet"));
        Assert.NotNull(trigger._overrides);
        Assert.Same(trigger._default, trigger.GetSettings(SFXTriggerManager.DEFAULT_OVERRIDE));
    }
}
