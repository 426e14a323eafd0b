/*
 * Checks the helpers that project screens inherit from ProjectScreenBase (branding, buttons,
 * inputs, text, sprites, sounds, mute) and the frame-counted colouring of LoadingPips. Each screen
 * test gets a headless host, its own root folder and a screen on an inactive object; tests that
 * need the screen live add children through Child first and then activate it. Host, folders,
 * facades and audio are reached through static state, so both classes sit in one xUnit collection,
 * whose tests don't run in parallel. Nothing advances by itself: frames pass only when a test
 * calls Step on the host.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Platform.Audio;
using Tramlo.Tests.Support;
using Role = Tramlo.Flow.ComponentBranding.EBrandStyle;

namespace Tramlo.Tests.Flow.Screens;

public sealed class ScreenProject : ProjectScreenBase { }

[Collection(StaticsCollection.Name)]
public sealed class ProjectScreenBaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives each test a folder of its
    /// own and no saved state carries over from one to the next.
    /// </summary>
    private readonly string _root = Path.Combine(TestEnvironment.Root, "screens-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenProject _screen;

    public ProjectScreenBaseTests()
    {
        AppFolders.Root = _root;
        var obj = new SceneObject("ScreenProject");
        // The screen is added while its object is inactive, so a test can build the children first
        // and activate the finished tree afterwards.
        obj.SetActive(false);
        _screen = obj.AddComponent<ScreenProject>();
    }

    public void Dispose()
    {
        _host.Dispose();
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also passes through here quietly.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Hangs a new object below the given parent, or below the screen's own object when none is
    /// given. The active flag applies to the child alone, so a child made active under an inactive
    /// parent still isn't active in the hierarchy.
    /// </summary>
    private SceneObject Child(string name, bool active = true, SceneObject? parent = null)
    {
        var child = new SceneObject(name);
        child.SetParent(parent ?? _screen.SceneObject, keepWorld: false);
        child.SetActive(active);
        return child;
    }

    [Fact]
    public void Each_show_paints_the_brand_on_branding_components_below_the_screen_inactive_ones_included()
    {
        var facade = Templates.Instantiate("Branding")!.GetComponent<BrandingFacade>()!;
        // The facade's brand is read below with a null-forgiving operator, so the frames must run
        // before the first show.
        _host.Step(3, 0.016f);
        // The label sits on an inactive child, so its colour changes only if the show searches
        // inactive objects too.
        var hidden = Child("Hidden", active: false);
        var label = hidden.AddComponent<UiLabel>();
        hidden.AddComponent<ComponentBranding>()._brandStyle = Role.HIGHLIGHT;
        var spriteObject = Child("Sprite");
        var sprite = spriteObject.AddComponent<UiSprite>();
        sprite._atlasName = "branding-square";
        spriteObject.AddComponent<ComponentBrandingAtlas>();
        _screen.SceneObject.SetActive(true);

        _screen.ShowScreen();
        Assert.Equal(facade._pBrand!._highlight, label.Color);

        // The brand changes between two shows. The sprite started with the atlas name
        // branding-square, so finding branding-curved after the second show proves that painting
        // is repeated on each show and not done once.
        facade.SetBranding(BrandingFacade.ID_QUELLMAR);
        _screen.ShowScreen();
        Assert.Equal(facade._pBrand!._highlight, label.Color);
        Assert.Equal("branding-curved", sprite.Atlas!.Name);
    }

    /// <summary>
    /// Buttons are switched through IsEnabled and inputs through the active flag of their objects.
    /// The hidden button keeps its enabled state, because the button search passes over inactive
    /// objects.
    /// </summary>
    [Fact]
    public void Buttons_are_switched_only_where_active_and_inputs_everywhere()
    {
        var shown = Child("Shown").AddComponent<UiButton>();
        var hiddenObject = Child("Hidden", active: false);
        var hidden = hiddenObject.AddComponent<UiButton>();
        // This input is inactive itself and also lies under an inactive parent. Its own flag,
        // ActiveSelf, is checked because the parent keeps it out of the active hierarchy whatever
        // the call does.
        var inputObject = Child("Input", active: false, parent: hiddenObject);
        inputObject.AddComponent<UiInput>();
        var other = Child("Other").AddComponent<UiInput>();
        _screen.SceneObject.SetActive(true);

        _screen.EnableScreenButtons(false);
        _screen.EnableScreenInputs(true);

        Assert.False(shown.IsEnabled);
        Assert.True(hidden.IsEnabled);
        Assert.True(inputObject.ActiveSelf);
        _screen.EnableScreenInputs(false);
        Assert.False(inputObject.ActiveSelf || other.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each setter must accept null, so a screen can call it for a widget that its layout lacks.
    /// The second half checks that the same setters do act when the target exists.
    /// </summary>
    [Fact]
    public void The_setters_do_nothing_for_what_is_missing()
    {
        ProjectScreenBase.SetText(null, "x");
        ProjectScreenBase.SetSprite(null, "x");
        ProjectScreenBase.SetButtonSprite(null, "x");
        ProjectScreenBase.SetObjActive(null, true);
        ProjectScreenBase.SetLocalText(null, "a/b");

        var obj = Child("Things");
        var label = obj.AddComponent<UiLabel>();
        var button = obj.AddComponent<UiButton>();
        // The disabled sprite gets a value of its own, to show that SetButtonSprite replaces the
        // normal, hover and pressed sprites and leaves this one alone.
        button.DisabledSprite = "off";
        var sprite = Child("Sprite").AddComponent<UiSprite>();
        ProjectScreenBase.SetText(label, "Hello");
        ProjectScreenBase.SetSprite(sprite, "dot");
        ProjectScreenBase.SetButtonSprite(button, "panel");
        ProjectScreenBase.SetObjActive(obj, false);

        Assert.Equal("Hello", label.Text);
        Assert.Equal("dot", sprite.SpriteName);
        Assert.Equal(("panel", "panel", "panel", "off"), (button.NormalSprite, button.HoverSprite, button.PressedSprite, button.DisabledSprite));
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void A_localised_text_is_looked_up_by_its_path()
    {
        var label = Child("Label").AddComponent<UiLabel>();
        var expected = LocalisationFacade.Instance.GetString("Languages/list");

        ProjectScreenBase.SetLocalText(label, "Languages/list");

        // The expected text comes from the same lookup as the label's, so two empty strings would
        // match; this line rules that out.
        Assert.False(string.IsNullOrEmpty(expected));
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void Interface_sounds_keep_playing_through_a_pause_and_do_nothing_without_triggers()
    {
        // No audio manager or trigger manager has been created yet, so this call passes simply by
        // not throwing.
        ProjectScreenBase.SoundGUIPress();
        var content = new TempContent();
        try
        {
            content.WriteBytes("resources/audio/ui/press.wav", AudioFixtures.Wav(0.2f));
            var obj = new SceneObject("Audio");
            obj.AddComponent<AudioManager>();
            var triggers = obj.AddComponent<SFXTriggerManager>();
            // Press, release and back get a trigger but hover gets none. Four sounds are then
            // requested and exactly three sources must play, so the missing trigger is passed over
            // without a sound.
            foreach (var name in new[] { "GUIPress", "GUIRelease", "GUIBack" })
                triggers._triggers.Add(new SFXTriggerManager.Trigger { _name = name, _default = new SFXTriggerManager.TriggerSettings { _clipName = "ui/press" } });

            ProjectScreenBase.SoundGUIPress();
            ProjectScreenBase.SoundGUIRelease();
            ProjectScreenBase.SoundGUIBack();
            ProjectScreenBase.SoundGUIHover();

            var sources = SceneObject.FindObjectsOfType<AudioSource>().Where(s => s.IsPlaying).ToList();
            Assert.Equal(3, sources.Count);
            // The flag lets a source go on playing while the audio listener is paused, so
            // interface sounds stay audible in a paused game.
            Assert.All(sources, s => Assert.True(s.IgnoreListenerPause));
        }
        finally
        {
            content.Dispose();
        }
    }

    [Fact]
    public void The_mute_button_flips_the_music_and_the_effects_follow()
    {
        var audio = Templates.Instantiate("Audio")!.GetComponentInChildren<AudioManager>()!;
        // Effects start muted while the music doesn't. If a press flipped each flag separately,
        // the effects would now become unmuted; they must instead take the music's new state, so
        // both end up muted and the second press clears both.
        audio.EffectsMuted = true;

        _screen.OnMutePressed();
        Assert.True(audio.MusicMuted && audio.EffectsMuted);
        _screen.OnMutePressed();
        Assert.False(audio.MusicMuted || audio.EffectsMuted);
    }
}

[Collection(StaticsCollection.Name)]
public sealed class LoadingPipsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without a brand only two changes can be seen: nothing happens for 59 frames, and the 60th
    /// turns all three pips light. The counter then reads 60, and after 181 more frames, 241 in
    /// all, it is back at 0.
    /// </summary>
    [Fact]
    public void The_pips_light_one_by_one_every_sixty_frames_and_turn_light_together_after_the_count()
    {
        var obj = new SceneObject("Pips");
        obj.SetActive(false);
        var pips = obj.AddComponent<LoadingPips>();
        var sprites = new UiWidget[3];
        for (var i = 0; i < 3; i++)
        {
            sprites[i] = new SceneObject("Pip" + i).AddComponent<UiSprite>();
            // Black differs from the light colour, so a pip that hasn't been touched yet can be
            // told from one that has been painted.
            sprites[i].Color = Color.Black;
        }
        (pips._loader1, pips._loader2, pips._loader3) = (sprites[0], sprites[1], sprites[2]);
        obj.SetActive(true);
        // Without a brand the highlight is the light colour too.
        var light = GlobalDefines.COLOR_LIGHT;

        _host.Step(59);
        Assert.All(sprites, s => Assert.Equal(Color.Black, s.Color));
        _host.Step();
        Assert.Equal(new[] { light, light, light }, sprites.Select(s => s.Color));
        Assert.Equal(60, pips._pCounter);
        _host.Step(181);
        Assert.Equal(0, pips._pCounter);
    }

    /// <summary>
    /// A brand makes the steps visible. Frame 60 highlights the first pip and paints the others
    /// light, frame 120 adds the second and frame 180 the third. Frame 240 changes nothing, and
    /// frame 241 turns all three light and resets the counter.
    /// </summary>
    [Fact]
    public void With_a_brand_the_lit_pips_take_its_highlight()
    {
        var root = Path.Combine(TestEnvironment.Root, "pips-" + Guid.NewGuid().ToString("N"));
        AppFolders.Root = root;
        try
        {
            var facade = Templates.Instantiate("Branding")!.GetComponent<BrandingFacade>()!;
            // The brand must be there before its highlight is read, so the frames run before the
            // pips are created and don't count towards their 60.
            _host.Step(3, 0.016f);
            var highlight = facade._pBrand!._highlight;
            var obj = new SceneObject("Pips");
            obj.SetActive(false);
            var pips = obj.AddComponent<LoadingPips>();
            var sprites = Enumerable.Range(0, 3).Select(i => (UiWidget)new SceneObject("Pip" + i).AddComponent<UiSprite>()).ToArray();
            (pips._loader1, pips._loader2, pips._loader3) = (sprites[0], sprites[1], sprites[2]);
            obj.SetActive(true);
            var light = GlobalDefines.COLOR_LIGHT;

            _host.Step(60);
            Assert.Equal(new[] { highlight, light, light }, sprites.Select(s => s.Color));
            _host.Step(60);
            Assert.Equal(new[] { highlight, highlight, light }, sprites.Select(s => s.Color));
            _host.Step(60);
            Assert.Equal(new[] { highlight, highlight, highlight }, sprites.Select(s => s.Color));
            _host.Step(60);
            Assert.Equal(new[] { highlight, highlight, highlight }, sprites.Select(s => s.Color));
            _host.Step();
            Assert.Equal(new[] { light, light, light }, sprites.Select(s => s.Color));
            Assert.Equal(0, pips._pCounter);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
