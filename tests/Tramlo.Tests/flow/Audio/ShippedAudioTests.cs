/*
 * Checks the audio content on disk rather than made-up test data: clips and the mixer are loaded
 * through Resources, and the manager and trigger components come from the "Audio" template. xunit
 * builds a new instance for each test, so each one starts with its own headless host and disposes
 * it at the end. Tests that open a LogCapture also demand that nothing was logged while it was
 * open, so content that loads or plays with a complaint fails too.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Audio;

/// <summary>The audio that ships: the sounds, the mixer and the audio template the app's scenes use, and the music the flow chart names.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ShippedAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("GUIPress", 0.06f)]
    [InlineData("GUIRelease", 0.05f)]
    [InlineData("GUIBack", 0.16f)]
    [InlineData("music/Main", 8f)]
    public void The_shipped_sounds_load_with_their_length(string name, float seconds)
    {
        var clip = Resources.LoadAudio(AudioManager.CLIP_FOLDER + name);

        Assert.NotNull(clip);
        Assert.NotEqual(EAudioFormat.Unknown, clip!.Format);
        Assert.Equal(seconds, clip.Length, 2);
    }

    [Fact]
    public void The_shipped_sounds_stay_small_and_carry_their_licence()
    {
        var folder = Path.Combine(AppFolders.Content, Resources.FOLDER, "audio");
        var total = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

        // The range is inclusive, so an empty folder fails at 0 bytes. The licence text lies in
        // the same folder and counts towards the total.
        Assert.InRange(total, 1, 400_000);
        Assert.True(File.Exists(Path.Combine(folder, "LICENSE.txt")));
    }

    [Fact]
    public void The_shipped_mixer_exposes_the_music_tracks_and_channels_the_audio_facade_uses()
    {
        using var log = new LogCapture();
        var mixer = Resources.LoadMixer("audio/Main");

        Assert.NotNull(mixer);
        Assert.Empty(log.Lines);
        // The parameter name doubles as the assertion message, so a failure says which one the
        // mixer lacks.
        foreach (var parameter in new[] { SoundFacade.MIXER_PARAM_MUSIC1_VOL, SoundFacade.MIXER_PARAM_MUSIC2_VOL, SoundFacade.MIXER_PARAM_MUSIC_MASTER_VOL, "GameVolume", "UIVolume" })
            Assert.True(mixer!.GetFloat(parameter, out _), parameter);
    }

    [Theory]
    [InlineData("GUIPress")]
    [InlineData("GUIRelease")]
    [InlineData("GUIBack")]
    public void Each_interface_sound_the_screens_fire_plays_a_shipped_sound(string trigger)
    {
        using var log = new LogCapture();
        var audio = Templates.Instantiate("Audio")!;
        _host.Step();

        var source = audio.GetComponent<SFXTriggerManager>()!.Fire(trigger, null);

        Assert.NotNull(source);
        Assert.Equal(trigger, source!.Clip!.Name);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.SpatialBlend); // heard the same wherever the screen stands
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Every_music_set_of_the_shipped_template_and_every_location_s_music_can_be_played()
    {
        var manager = Templates.Instantiate("Audio")!.GetComponent<AudioManager>()!;
        var flow = Extensions.LoadJson(File.ReadAllText(Path.Combine(AppFolders.Content, "flow", "flow.json")))!;
        // The query is lazy: the flow entries are read while the loop below runs, inside the log
        // capture. An entry without a "music" value yields "" and is dropped.
        var named = flow.Keys.Select(k => flow[k].TryGetString("music", "")).Where(m => m.Length > 0);
        using var log = new LogCapture();

        // Concat keeps duplicates, so a set named by both the template and the flow is requested
        // again and must still end up as the current one.
        foreach (var set in manager._musicSets.Select(s => s._name).Concat(named))
        {
            manager.PlayMusicSet(set);
            _host.Step();
            Assert.Equal(set, manager.CurrentMusicSet);
        }

        Assert.Empty(log.Lines);
    }
}
