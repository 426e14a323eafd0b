using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// The audio manager of the app's interface sounds and location music, a thin layer over the audio
/// model: named music sets (tracks played in turn, one track looping) cross-faded on two sources under
/// a maximum music volume; clips loaded by name from content/resources/audio or at random from a
/// named group, played as sound effects on a few sources of its own (the oldest one is taken when all
/// are busy); and mute switches for music and for effects. An unknown set, group or clip is warned
/// about once and plays nothing. Music and effects play into the scene's mixer groups when given,
/// else into a mixer of the manager's own. Fades run on real time.
/// </summary>
public sealed class AudioManager : Component, IMusicSetPlayer
{
    /// <summary>A named run of tracks (clip names).</summary>
    [Serializable]
    public sealed class MusicSet
    {
        public string _name = "";
        public string[] _tracks = Array.Empty<string>();
    }

    /// <summary>A named group of clips, one of which plays at random.</summary>
    [Serializable]
    public sealed class ClipGroup
    {
        public string _name = "";
        public string[] _clips = Array.Empty<string>();
    }

    /// <summary>Where clips are found by name, inside content/resources.</summary>
    public const string CLIP_FOLDER = "audio/";
    private const string _cTag = "[AudioManager] ";

    public List<MusicSet> _musicSets = new();
    public List<ClipGroup> _clipGroups = new();
    public AudioMixerGroup? _musicOutput;
    public AudioMixerGroup? _effectsOutput;
    public int _effectVoices = 8;
    public float _crossFadeDuration = 1f;
    public float _maxMusicVolume = 1f;

    private static AudioManager? _instance;

    static AudioManager() => ProcessState.RegisterReset(() => _instance = null);

    private readonly HashSet<(string Kind, string Name)> _warned = new();
    private AudioSource? _musicA, _musicB, _current, _outgoing;
    private MusicSet? _currentSet;
    private int _track;
    private bool _fading;
    private float _fadeStart, _fadeDuration, _outgoingStartVolume;
    private AudioSource[] _effects = Array.Empty<AudioSource>();
    private long[] _effectOrder = Array.Empty<long>();
    private long _effectCount;

    /// <summary>The manager of the scene, once created; none before.</summary>
    public static AudioManager? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The group music plays into.</summary>
    public AudioMixerGroup MusicGroup => _musicOutput!;

    /// <summary>The group sound effects play into.</summary>
    public AudioMixerGroup EffectsGroup => _effectsOutput!;

    public bool MusicMuted
    {
        get => _musicOutput?.Mute ?? false;
        set { if (_musicOutput != null) _musicOutput.Mute = value; }
    }

    public bool EffectsMuted
    {
        get => _effectsOutput?.Mute ?? false;
        set { if (_effectsOutput != null) _effectsOutput.Mute = value; }
    }

    /// <summary>The music set that plays, or none.</summary>
    public string? CurrentMusicSet => _currentSet?._name;

    /// <summary>The source of the current music, or none.</summary>
    public AudioSource? CurrentMusicSource => _current;

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this) Log.Warning(_cTag + "A second audio manager replaces '" + Instance.Name + "'", this);
        _instance = this;
        SceneObject.KeepAcrossLoads();
        if (_musicOutput == null || _effectsOutput == null)
        {
            var own = AudioMixer.Create("AudioManager", ("Master", null, null), ("Music", "Master", null), ("Effects", "Master", null));
            _musicOutput ??= own.FindGroup("Music");
            _effectsOutput ??= own.FindGroup("Effects");
        }
        _musicA = NewSource("MusicA", _musicOutput);
        _musicB = NewSource("MusicB", _musicOutput);
        var voices = Math.Max(1, _effectVoices);
        _effects = new AudioSource[voices];
        _effectOrder = new long[voices];
        for (var i = 0; i < voices; i++) _effects[i] = NewSource("Effect" + i, _effectsOutput);
    }

    protected override void OnTeardown()
    {
        if (_instance == this) _instance = null;
    }

    // ---- music ----

    public void SetCrossFadeDuration(float seconds) => _crossFadeDuration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    public void SetMaxMusicVolume(float volume) => _maxMusicVolume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>
    /// Starts the set from its first track, cross-fading from the music that plays. The set that
    /// plays already goes on (its volume follows the maximum).
    /// </summary>
    public void PlayMusicSet(string name)
    {
        var set = FindSet(name);
        if (set == null)
        {
            WarnOnce("music set", name, "no music set named '" + name + "'");
            return;
        }
        if (_musicA == null || _musicB == null)
        {
            WarnOnce("state", "", "the audio manager has not come up (its object is inactive)");
            return;
        }
        if (set == _currentSet && _current != null && (_current.IsPlaying || _current.IsPaused)) return;
        var clip = LoadClip(set._tracks.Length > 0 ? set._tracks[0] : "");
        if (clip == null) return;

        var incoming = _current == _musicA ? _musicB : _musicA;
        _outgoing?.Stop(); // a fade under way ends now: its outgoing track is dropped
        _outgoing = _current != null && _current.IsPlaying ? _current : null;
        _outgoingStartVolume = _outgoing?.Volume ?? 0f;
        _currentSet = set;
        _track = 0;
        _current = incoming;
        StartTrack(incoming, clip, set._tracks.Length == 1);
        _fadeStart = Clock.RealTime;
        _fadeDuration = _crossFadeDuration;
        _fading = _fadeDuration > 0f;
        if (!_fading) EndFade();
        else incoming.Volume = 0f;
    }

    protected override void FrameTick()
    {
        if (_current == null) return;
        if (_fading)
        {
            var t = Math.Clamp((Clock.RealTime - _fadeStart) / _fadeDuration, 0f, 1f);
            _current.Volume = _maxMusicVolume * t;
            if (_outgoing != null) _outgoing.Volume = _outgoingStartVolume * (1f - t);
            if (t >= 1f) EndFade();
        }
        else _current.Volume = _maxMusicVolume;

        // a set of several tracks moves to the next one when a track ends
        if (_currentSet is { _tracks.Length: > 1 } set && !_current.IsPlaying && !_current.IsPaused)
        {
            _track = (_track + 1) % set._tracks.Length;
            if (LoadClip(set._tracks[_track]) is { } next) StartTrack(_current, next, loop: false);
            else _currentSet = null;
        }
    }

    private void EndFade()
    {
        _fading = false;
        _outgoing?.Stop();
        _outgoing = null;
        if (_current != null) _current.Volume = _maxMusicVolume;
    }

    private static void StartTrack(AudioSource source, AudioClip clip, bool loop)
    {
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
    }

    // ---- clips and effects ----

    /// <summary>The clip of that name in content/resources/audio; none (warned once) when there is none.</summary>
    public AudioClip? LoadClip(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            WarnOnce("clip", "", "a clip without a name cannot be loaded");
            return null;
        }
        var clip = ContentPaths.IsSafeName(name) ? Resources.LoadAudio(CLIP_FOLDER + name) : null;
        if (clip == null) WarnOnce("clip", name, "no clip named '" + name + "' in " + Resources.FOLDER + "/" + CLIP_FOLDER);
        return clip;
    }

    /// <summary>A clip of the group at random; none (warned once) for an unknown or empty group.</summary>
    public AudioClip? LoadClipFromGroup(string? group)
    {
        var found = FindGroup(group);
        if (found == null || found._clips.Length == 0)
        {
            WarnOnce("clip group", group ?? "", found == null ? "no clip group named '" + group + "'" : "the clip group '" + group + "' has no clips");
            return null;
        }
        return LoadClip(found._clips[HostRandom.Range(0, found._clips.Length)]);
    }

    /// <summary>Plays the clip as a sound effect at a position; gives the source it plays on, or none without a clip.</summary>
    public AudioSource? PlayEffect(AudioClip? clip, bool loop, float delay, float volume, float pitch, Vector3 position)
    {
        if (clip == null || _effects.Length == 0) return null;
        var voice = TakeEffectVoice();
        var source = _effects[voice];
        source.ResetSettings();
        source.OutputAudioMixerGroup = _effectsOutput;
        source.Transform.Position = position;
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        source.Pitch = pitch;
        source.PlayDelayed(delay);
        _effectOrder[voice] = ++_effectCount;
        return source;
    }

    /// <summary>Plays the clip as a sound effect where the object stands (at the world origin without one).</summary>
    public AudioSource? PlayEffect(AudioClip? clip, bool loop, float delay, float volume, float pitch, SceneObject? at) =>
        PlayEffect(clip, loop, delay, volume, pitch, at.IsAlive() ? at!.Transform.Position : Vector3.Zero);

    /// <summary>A free effect source, else the one that started longest ago.</summary>
    private int TakeEffectVoice()
    {
        var oldest = 0;
        for (var i = 0; i < _effects.Length; i++)
        {
            if (!_effects[i].IsPlaying && !_effects[i].IsPaused) return i;
            if (_effectOrder[i] < _effectOrder[oldest]) oldest = i;
        }
        return oldest;
    }

    private MusicSet? FindSet(string? name)
    {
        foreach (var set in _musicSets)
            if (set != null && set._name == name) return set;
        return null;
    }

    private ClipGroup? FindGroup(string? name)
    {
        foreach (var group in _clipGroups)
            if (group != null && group._name == name) return group;
        return null;
    }

    private AudioSource NewSource(string name, AudioMixerGroup? output)
    {
        var obj = new SceneObject(name);
        obj.SetParent(SceneObject, keepWorld: false);
        var source = obj.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = output;
        return source;
    }

    private void WarnOnce(string kind, string name, string message)
    {
        if (_warned.Add((kind, name))) Log.Warning(_cTag + message + "; nothing plays", this);
    }
}
