/*
 * Checks the mixer from its JSON file to the volume and pan that reach the device. The first tests
 * write mixer files into a temporary content folder and load them through Resources or through a
 * scene. The later ones build sources in code, install a recording backend, step the host once and
 * read the backend's voice, since a change to a source, group or listener is looked for at the
 * device after a frame. Expected numbers follow from multiplying gains and from the distance
 * between source and listener.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Audio;

[Collection(StaticsCollection.Name)]
public sealed class AudioMixerTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public AudioMixerTests() => _host = new HeadlessHost(_content.Root);

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Parents come before their children, as the loader demands, and the first group is the
    /// master. "Music" starts at -6 dB, so a test can tell a value read from the file from one set
    /// later.
    /// </summary>
    private const string MixerFile = """
    {
      "groups": [
        { "name": "Master", "exposedVolume": "MasterVolume" },
        { "name": "Music", "parent": "Master", "exposedVolume": "MusicVolume", "volume": -6 },
        { "name": "Game", "parent": "Master", "exposedVolume": "GameVolume" }
      ]
    }
    """;

    [Fact]
    public void A_mixer_file_gives_groups_whose_exposed_parameters_are_decibels()
    {
        _content.Write("resources/audio/Main.mixer.json", MixerFile);

        // Resource paths leave out "resources/" and ".mixer.json". A group is addressed by the
        // mixer's path followed by the group's name.
        var mixer = Resources.LoadMixer("audio/Main")!;
        var music = Resources.LoadMixerGroup("audio/Main/Music")!;

        Assert.Same(mixer, music.Mixer);
        Assert.Same(mixer.Master, music.Parent);
        Assert.True(mixer.GetFloat("MusicVolume", out var db) && db == -6f);
        // A value below the range is accepted and clamped: -120 returns true but leaves the group
        // at MIN_DB. An unknown parameter returns false instead.
        Assert.True(mixer.SetFloat("GameVolume", -120f));
        Assert.Equal(AudioMixer.MIN_DB, mixer.FindGroup("Game")!.VolumeDb);
        Assert.False(mixer.SetFloat("Nothing", 0f));
        Assert.Null(Resources.LoadMixerGroup("audio/Main/Nothing"));
    }

    /// <summary>
    /// Each row breaks one rule of the format. The group number in a message is its zero-based
    /// place in the list, so the second group is "group 1".
    /// </summary>
    [Theory]
    [InlineData("""{ "groups": [ { "name": "Master" }, { "name": "Master", "parent": "Master" } ] }""", "group 1 ('Master'): the name is used twice")]
    [InlineData("""{ "groups": [ { "name": "Master" }, { "name": "Music", "parent": "Sound" } ] }""", "group 1 ('Music'): its parent 'Sound' is not a group listed before it")]
    [InlineData("""{ "groups": [ { "name": "Master", "parent": "Music" } ] }""", "group 0 ('Master'): the first group is the master and has no parent")]
    [InlineData("""{ "groups": [ { "name": "Master", "exposedVolume": "V" }, { "name": "A", "parent": "Master", "exposedVolume": "V" } ] }""", "the parameter 'V' is exposed twice")]
    [InlineData("""{ "groups": [] }""", "a mixer needs at least its master group")]
    [InlineData("""{ "groups": [ { "name": "Master", "volume": "loud" } ] }""", "field 'groups[0].volume': expected a number")]
    public void A_faulty_mixer_file_is_reported_once_naming_the_file_and_the_group(string json, string problem)
    {
        _content.Write("resources/audio/Bad.mixer.json", json);
        using var log = new LogCapture();

        // Two loads touch the same bad file, one for the mixer and one for a group in it, yet a
        // single error is expected. The failure therefore has to be remembered between loads.
        Assert.Null(Resources.LoadMixer("audio/Bad"));
        Assert.Null(Resources.LoadMixerGroup("audio/Bad/Master"));

        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains("resources/audio/Bad.mixer.json", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Scene_fields_name_mixer_groups_and_copies_share_them()
    {
        _content.Write("resources/audio/Main.mixer.json", MixerFile);
        _content.Scene("Sounds", """
            [ { "name": "Speaker", "components": [ { "type": "AudioSource", "fields": { "OutputAudioMixerGroup": { "asset": "audio/Main/Music" }, "Volume": 0.5 } } ] } ]
            """);

        Assert.True(Scenes.Load("Sounds"));
        var source = SceneObject.Find("Speaker")!.GetComponent<AudioSource>()!;
        // Instantiate makes a new AudioSource with its own Volume, but the mixer group is an asset
        // and must stay the same object. With a copied group, mixer changes would not reach the
        // copy.
        var copy = SceneObject.Instantiate(source.SceneObject).GetComponent<AudioSource>()!;

        Assert.Same(Resources.LoadMixerGroup("audio/Main/Music"), source.OutputAudioMixerGroup);
        Assert.Same(source.OutputAudioMixerGroup, copy.OutputAudioMixerGroup);
        Assert.Equal(0.5f, copy.Volume);
    }

    /// <summary>
    /// Gain is 10^(dB/20): -6.0206 / 20 = -0.30103, which gives 0.5, and -20 gives 0.1. By that
    /// rule -80 dB would be 0.0001, which is 0 at the three decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_and_gains(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToGain(db), 3);
        // Silence is left out of the way back because the logarithm of a zero gain is not finite.
        if (gain > 0f) Assert.Equal(db, AudioMixer.GainToDb(gain), 2);
    }

    [Fact]
    public void What_reaches_the_device_is_the_source_s_volume_through_every_group_above_it_and_the_listener()
    {
        var device = new RecordingBackend();
        AudioSystem.Backend = device;
        var mixer = AudioMixer.Create("M", ("Master", null, "MasterVolume"), ("Music", "Master", "MusicVolume"));
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioFixtures.Clip("tone", 10f);
        source.OutputAudioMixerGroup = mixer.FindGroup("Music");
        source.Volume = 0.8f;
        source.Play();

        // Steps one frame before reading, so that the value just changed has been handed to the
        // device.
        float Heard()
        {
            _host.Step();
            return device.Voices[source].Volume;
        }

        // The factors multiply: 0.8, then 0.8 × 0.5 = 0.4 with Music halved, 0.2 with Master
        // halved too, and 0.1 with the listener at 0.5. Ignoring the listener's volume brings it
        // back to 0.2.
        Assert.Equal(0.8f, Heard(), 4);
        mixer.SetFloat("MusicVolume", -6.0206f);
        Assert.Equal(0.4f, Heard(), 3);
        mixer.SetFloat("MasterVolume", -6.0206f);
        Assert.Equal(0.2f, Heard(), 3);
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.1f, Heard(), 3);
        source.IgnoreListenerVolume = true;
        Assert.Equal(0.2f, Heard(), 3);
        // The source is routed to Music, so this shows that muting a parent silences what passes
        // through its children.
        mixer.Master.Mute = true;
        Assert.Equal(0f, Heard());
        mixer.Master.Mute = false;
        source.Mute = true;
        Assert.Equal(0f, Heard());
        // This comparison has no tolerance, so -80 dB must come out as a gain of exactly zero, not
        // 0.0001.
        mixer.SetFloat("MusicVolume", -80f);
        source.Mute = false;
        Assert.Equal(0f, Heard());
    }

    /// <summary>
    /// Rows hold the mode, the offset from the listener, the volume and the pan, for distances 1 to
    /// 10. Logarithmic volume is minimum / distance: 1/4 = 0.25 at 4 units, held at 1/10 past the
    /// maximum. Linear volume is (10 - 5.5) / (10 - 1) = 0.5, and zero from the maximum on.
    /// </summary>
    public static TheoryData<EAudioRolloffMode, Vector3, float, float> Places => new()
    {
        { EAudioRolloffMode.Logarithmic, new Vector3(0f, 0f, 0.5f), 1f, 0f },   // within the minimum distance, straight ahead
        { EAudioRolloffMode.Logarithmic, new Vector3(4f, 0f, 0f), 0.25f, 1f },  // to the right
        { EAudioRolloffMode.Logarithmic, new Vector3(-2f, 0f, 0f), 0.5f, -1f }, // to the left
        { EAudioRolloffMode.Logarithmic, new Vector3(0f, 0f, 50f), 0.1f, 0f },  // beyond the maximum it fades no further
        { EAudioRolloffMode.Linear, new Vector3(0f, 0f, 5.5f), 0.5f, 0f },
        { EAudioRolloffMode.Linear, new Vector3(0f, 0f, 20f), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_spatial_source_fades_with_distance_and_pans_toward_its_side_of_the_listener(EAudioRolloffMode mode, Vector3 where, float volume, float pan)
    {
        var device = new RecordingBackend();
        AudioSystem.Backend = device;
        var ears = new SceneObject("Ears");
        // The listener stands away from the origin so that distance has to be measured from it.
        // The source at offset -2, for example, is 8 units from the origin.
        ears.Transform.Position = new Vector3(10f, 0f, 0f);
        ears.AddComponent<AudioListener>();
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Transform.Position = ears.Transform.Position + where;
        source.Clip = AudioFixtures.Clip("tone", 10f);
        source.SpatialBlend = 1f;
        source.RolloffMode = mode;
        source.MinDistance = 1f;
        source.MaxDistance = 10f;
        source.Play();

        _host.Step();

        Assert.Equal(volume, device.Voices[source].Volume, 3);
        Assert.Equal(pan, device.Voices[source].Pan, 3);
    }

    [Fact]
    public void The_listener_s_facing_decides_the_sides_and_half_a_blend_is_half_2D()
    {
        var device = new RecordingBackend();
        AudioSystem.Backend = device;
        var ears = new SceneObject("Ears");
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing -z: +x is on the left
        ears.AddComponent<AudioListener>();
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Transform.Position = new Vector3(2f, 0f, 0f);
        // Rolloff and distances keep their defaults here. The expected 0.5 for the spatial half at
        // 2 units rests on them, so changing those defaults changes this test's numbers.
        source.Clip = AudioFixtures.Clip("tone", 10f);
        source.SpatialBlend = 0.5f;
        source.PanStereo = 1f;
        source.Play();

        _host.Step();

        Assert.Equal(0.75f, device.Voices[source].Volume, 3); // halfway between 1 and 0.5
        Assert.Equal(0f, device.Voices[source].Pan, 3);      // halfway between 1 and -1
    }
}
