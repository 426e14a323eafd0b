/*
 * Plays the game's music and effects once Initialise has built the music sources, the pools, the
 * listener and the name lookups. PlayMusic and FadeMusicOut pick a track state and either cut at
 * once or record a fade, which FrameTick then advances step by step. Effect calls meet in Play,
 * which takes an element from one of two pools and hands it a delegate that returns it to that
 * pool. FrameTick and LateFrameTick drive the elements in use, and the late step also moves the
 * listener. The _initialised flag guards the paths that need the pools or sources.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The framework's audio service, a start-up step. Music plays on two tracks whose volumes are the
/// mixer's exposed parameters "Music1Volume" and "Music2Volume" (decibels), cross-faded on real
/// time; sound effects play by group name from a one-shot and a looping pool; effect channels (mixer
/// groups) have a volume and a mute set by name; the listener may follow a transform. Every timing
/// here is on the unscaled real-time clock, so fades and delays run on while the game clock is paused.
/// An unknown music group, effect group, channel or spawn behaviour is warned about once and does nothing.
/// </summary>
public class SoundFacade : InitialisationObject, ISoundFacade
{
    /// <summary>
    /// Counts as silence here: the level both tracks start at, fade down to, and are taken to have
    /// when the mixer gives no value.
    /// </summary>
    public const float MIN_DB = -80f;
    public const float MAX_DB = 0f;
    public const string MIXER_PARAM_MUSIC1_VOL = "Music1Volume";
    public const string MIXER_PARAM_MUSIC2_VOL = "Music2Volume";
    /// <summary>The mixer's master music volume; the facade itself never sets it.</summary>
    public const string MIXER_PARAM_MUSIC_MASTER_VOL = "MusicMasterVolume";
    private const string _cTag = "[SoundFacade] ";

    /// <summary>
    /// Names the track that is playing or rising, not how far a fade has come. It changes when a
    /// fade begins, so during a change from track 1 to track 2 it already reads TRACK2.
    /// </summary>
    public enum EMUSIC_STATE
    {
        /// <summary>
        /// Holds during a fade-out as well as in silence; the next PlayMusic then takes track 1.
        /// </summary>
        NONE = 0,
        TRACK1 = 1,
        TRACK2 = 2,
    }

    public AudioMixerGroup? mixerMusicMaster;
    public AudioMixerGroup? mixerMusicTrack1;
    public AudioMixerGroup? mixerMusicTrack2;
    /// <summary>
    /// Null entries, and channels without a mixer group, are skipped when the lookups are built.
    /// </summary>
    public SoundFacadeChannel?[] sfxMixerChannels = Array.Empty<SoundFacadeChannel?>();
    /// <summary>
    /// Both pool sizes are read in Initialise only, so a later change does not resize a pool.
    /// </summary>
    public int oneShotPoolSize = 32;
    public int loopingPoolSize = 16;
    public SoundFacadeMusicInfo?[] music = Array.Empty<SoundFacadeMusicInfo?>();
    public SoundFacadeSoundEffectInfo?[] soundEffectGroups = Array.Empty<SoundFacadeSoundEffectInfo?>();
    public bool debugReportPoolStatus;

    /// <summary>The facade, set when it initialises.</summary>
    public static SoundFacade? _instance;

    /// <summary>
    /// Clears the static reference on a process reset, so that it does not carry a facade over from
    /// before the reset.
    /// </summary>
    static SoundFacade() => ProcessState.RegisterReset(() => _instance = null);

    /// <summary>
    /// The lookups are filled in Initialise from the public arrays; entries added to the arrays
    /// afterwards are not found. Names match by exact case.
    /// </summary>
    private readonly Dictionary<string, SoundFacadeMusicInfo> _musicLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundFacadeSoundEffectInfo> _sfxLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundFacadeChannel> _sfxChannels = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same channel objects as the lookup by name, so a mute recorded through the name is
    /// seen by a sound that knows only its mixer group.
    /// </summary>
    private readonly Dictionary<AudioMixerGroup, SoundFacadeChannel> _sfxChannelsByGroup = new();
    /// <summary>
    /// Never emptied, so a name is warned about once in the facade's lifetime; the kind is part of
    /// the key, so a channel and a music group of the same name each get their warning.
    /// </summary>
    private readonly HashSet<(string Kind, string Name)> _warned = new();
    private EMUSIC_STATE _currentMusicState = EMUSIC_STATE.NONE;
    private AudioSource? _asMusic1, _asMusic2;
    /// <summary>
    /// Stays set while a fade-out runs and becomes null when that fade ends or the music is cut.
    /// </summary>
    private SoundFacadeMusicInfo? _currentMusicGroup;
    private AudioListener? _listener;
    private bool _isMusicFading;
    /// <summary>
    /// The fade is worked out afresh from these start values in each step, not added up from frame
    /// to frame, so the frame rate does not change its length.
    /// </summary>
    private float _musicFadeStartTime, _musicFadeDuration, _music1FadeStartDB, _music2FadeStartDB;
    private bool _initialised;
    private SoundFacadePool? _oneShotPool, _loopingPool;
    private Transform? _audioListenerFollowTransform;
    private readonly Action<SoundFacadePooledElement> _returnOneShot, _returnLooping;
    private readonly Action<bool> _setMusicMuted;

    public SoundFacade()
    {
        // made once, so playing a sound hands the pools their completions without allocating
        _returnOneShot = OnOneShotSFXCompleted;
        _returnLooping = OnLoopingSFXCompleted;
        // Kept in a field because teardown must hand GlobalDefines the same delegate that
        // Initialise registered.
        _setMusicMuted = muted => _pMusicMuted = muted;
    }

    public static SoundFacade? _pInstance => _instance;

    /// <summary>The clock of every audio timing here: the unscaled real time, in seconds.</summary>
    public static float _pRealTime => Clock.RealTime;

    public EMUSIC_STATE _pCurrentMusicState => _currentMusicState;
    public SoundFacadeMusicInfo? _pCurrentMusicGroup => _currentMusicGroup;
    public bool _pIsMusicFading => _isMusicFading;
    public bool _pInitialised => _initialised;
    public AudioSource? _pMusic1Source => _asMusic1;
    public AudioSource? _pMusic2Source => _asMusic2;
    public AudioListener? _pListener => _listener;
    public SoundFacadePool? _pOneShotPool => _oneShotPool;
    public SoundFacadePool? _pLoopingPool => _loopingPool;

    /// <summary>True when either music source is muted; setting mutes or unmutes both.</summary>
    public bool _pMusicMuted
    {
        // The pattern also covers a missing source, so this reads false before Initialise. Setting
        // it that early reaches no source and is not remembered.
        get => _asMusic1 is { Mute: true } || _asMusic2 is { Mute: true };
        set
        {
            if (_asMusic1 != null) _asMusic1.Mute = value;
            if (_asMusic2 != null) _asMusic2.Mute = value;
        }
    }

    /// <summary>The mixer both music tracks play into.</summary>
    private AudioMixer? MusicMixer => mixerMusicTrack1?.Mixer ?? mixerMusicTrack2?.Mixer;

    // ---- start-up ----

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.KeepAcrossLoads();
    }

    protected override void startInitialising()
    {
        // Initialise runs to its end inside this call, so the state goes from INITIALISING to
        // FINISHED before it returns; this check stops a nested call from starting again.
        if (_currentState == InitialisationState.INITIALISING) return;
        _currentState = InitialisationState.INITIALISING;
        if (!_initialised) Initialise(); // a facade initialised by hand is not built a second time
        _currentState = InitialisationState.FINISHED;
    }

    /// <summary>
    /// Call it once: it does not check _initialised itself, and each call makes new pools and music
    /// sources. Missing mixer groups or parameters are logged as errors but do not stop the
    /// start-up.
    /// </summary>
    public void Initialise()
    {
        Log.Info("Initialising Sound Facade");
        _instance = this;
        SoundSpawnBehaviourRegistrar.Register();
        _oneShotPool = new SoundFacadePool(oneShotPoolSize, "OneShot");
        _loopingPool = new SoundFacadePool(loopingPoolSize, "Looping");
        _asMusic1 = MusicSource("Music1", mixerMusicTrack1);
        _asMusic2 = MusicSource("Music2", mixerMusicTrack2);

        // A child already named "Listener" is reused, and so is its AudioListener, so a scene can
        // supply its own; otherwise both are made here.
        var listenerObject = SceneObject.FindChild("Listener");
        if (listenerObject == null)
        {
            listenerObject = new SceneObject("Listener");
            listenerObject.SetParent(SceneObject, keepWorld: false);
        }
        _listener = listenerObject.GetComponent<AudioListener>() ?? listenerObject.AddComponent<AudioListener>();

        if (mixerMusicTrack1 == null) Log.Error("mixerMusicTrack1 has not been set on SoundFacade");
        if (mixerMusicTrack2 == null) Log.Error("mixerMusicTrack2 has not been set on SoundFacade");
        if (mixerMusicMaster == null) Log.Error("mixerMusicMaster has not been set on SoundFacade");
        if (MusicMixer is { } mixer)
            foreach (var parameter in new[] { MIXER_PARAM_MUSIC1_VOL, MIXER_PARAM_MUSIC2_VOL })
                if (!mixer.GetFloat(parameter, out _)) Log.Error(_cTag + "The music mixer '" + mixer.Name + "' does not expose " + parameter);

        // When two entries share a name the later one replaces the earlier. The names serve as
        // dictionary keys and so must not be null.
        foreach (var info in music)
            if (info != null) _musicLookup[info.musicGroupName] = info;
        foreach (var info in soundEffectGroups)
            if (info != null) _sfxLookup[info.soundGroupName] = info;
        foreach (var channel in sfxMixerChannels)
        {
            // The group's name is the key, so a channel without a group has nothing to be found
            // by.
            if (channel?.mixer == null) continue;
            // A wrong parameter name is only reported: the channel is still registered below, and
            // its mute, which does not use the parameter, still works.
            if (!channel.mixer.Mixer.GetFloat(channel.mixerVolumeControlParameterName, out _))
                Log.Error(_cTag + "The channel '" + channel.mixer.Name + "' names the parameter '" + channel.mixerVolumeControlParameterName + "', which its mixer '" + channel.mixer.Mixer.Name + "' does not expose");
            _sfxChannels[channel.mixer.Name] = channel;
            _sfxChannelsByGroup[channel.mixer] = channel;
        }

        // Both tracks start silent, so the first cross-fade rises from -80 dB instead of from
        // whatever level the mixer held.
        SetMusicVolumes(MIN_DB, MIN_DB);
        // Set only after the pools, sources and lookups exist, because the guarded methods use
        // them without further null checks. The mute target follows, so a mute arriving through it
        // finds both music sources.
        _initialised = true;
        GlobalDefines.SetMusicMuteTarget(_setMusicMuted);
    }

    protected override void OnTeardown()
    {
        base.OnTeardown();
        GlobalDefines.ClearMusicMuteTarget(_setMusicMuted);
        // Another facade may have initialised since and taken the static reference; only its
        // current holder clears it.
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Makes a child object with a looping source that has no position in space (spatial blend 0).
    /// The output group matters: fades act on mixer parameters, not on the source's own volume.
    /// </summary>
    private AudioSource MusicSource(string name, AudioMixerGroup? output)
    {
        var obj = new SceneObject(name);
        obj.SetParent(SceneObject, keepWorld: false);
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        source.Loop = true;
        source.OutputAudioMixerGroup = output;
        return source;
    }

    // ---- music ----

    public void PlayMusic(string soundGroupID, float crossFadeTime, bool allowRetrigger)
    {
        // Ready comes first, so a call before start-up is reported as too early, not as an unknown
        // group, since the lookup is still empty then.
        if (!Ready("PlayMusic") || !Known(_musicLookup, "music group", soundGroupID, out var group)) return;
        // Compares the info objects themselves. A repeated request for the current group leaves
        // its playback and any cross-fade toward it untouched unless a retrigger is allowed.
        if (group == _currentMusicGroup && !allowRetrigger) return;
        _currentMusicGroup = group;

        // a negative time counts as none: a fade needs a length to run over
        if (crossFadeTime > 0f && float.IsFinite(crossFadeTime))
        {
            // Takes the levels as they are now, so a change in the middle of a fade goes on from
            // there: a track that has reached -30 dB falls from -30, not from 0.
            ReadFadeStart(crossFadeTime);
            AudioSource track;
            // The new music takes the track that is not current, so the old one can sound on while
            // it falls. From TRACK2 or NONE that is track 1.
            if (_currentMusicState == EMUSIC_STATE.TRACK1)
            {
                track = _asMusic2!;
                _currentMusicState = EMUSIC_STATE.TRACK2;
            }
            else
            {
                track = _asMusic1!;
                _currentMusicState = EMUSIC_STATE.TRACK1;
            }
            track.Clip = group.GetClip();
            track.PanStereo = group.pan;
            // The group's own volume sits on the source while the fade runs on the mixer
            // parameter, so neither overwrites the other.
            track.Volume = group.volume;
            track.Play();
            _isMusicFading = true;
            return;
        }

        AudioSource chosen;
        // The cut uses the same track choice as the cross-fade, but stops the old source at once
        // and sets both mixer levels before the new source plays, so it starts at full level.
        if (_currentMusicState == EMUSIC_STATE.TRACK1)
        {
            chosen = _asMusic2!;
            chosen.Clip = group.GetClip();
            chosen.Volume = group.volume;
            Silence(_asMusic1!);
            SetMusicVolumes(MIN_DB, MAX_DB);
            _currentMusicState = EMUSIC_STATE.TRACK2;
        }
        else
        {
            chosen = _asMusic1!;
            chosen.Clip = group.GetClip();
            chosen.Volume = group.volume;
            Silence(_asMusic2!);
            SetMusicVolumes(MAX_DB, MIN_DB);
            _currentMusicState = EMUSIC_STATE.TRACK1;
        }
        _isMusicFading = false; // a cut ends any fade under way
        chosen.PanStereo = group.pan;
        chosen.Play();
    }

    /// <summary>
    /// Fades both tracks to silence, or cuts them when the time is zero, negative, infinite or not
    /// a number. The fading branch only records the start; FrameTick does the rest, and the sources
    /// play on until it ends.
    /// </summary>
    public void FadeMusicOut(float fadeTime)
    {
        if (!Ready("FadeMusicOut")) return;
        if (fadeTime > 0f && float.IsFinite(fadeTime))
        {
            _isMusicFading = true;
            // With NONE, the fade step takes its default branch, which lowers both tracks
            // whichever was playing.
            _currentMusicState = EMUSIC_STATE.NONE;
            ReadFadeStart(fadeTime);
            return;
        }
        Silence(_asMusic1!);
        Silence(_asMusic2!);
        SetMusicVolumes(MIN_DB, MIN_DB);
        _currentMusicGroup = null;
        _currentMusicState = EMUSIC_STATE.NONE;
        _isMusicFading = false;
    }

    /// <summary>
    /// Callers pass a finite duration above zero, because the fade step divides by it.
    /// </summary>
    private void ReadFadeStart(float duration)
    {
        _music1FadeStartDB = MusicVolume(MIXER_PARAM_MUSIC1_VOL);
        _music2FadeStartDB = MusicVolume(MIXER_PARAM_MUSIC2_VOL);
        _musicFadeStartTime = _pRealTime;
        _musicFadeDuration = duration;
    }

    /// <summary>One step of the fade: each track eased toward full or silent, in decibels; at the end the silent track stops.</summary>
    private void MusicFadeStep()
    {
        var t = _pRealTime - _musicFadeStartTime;
        var d = _musicFadeDuration;
        // With a duration of 2 seconds, 0.5 seconds in gives 0.25 and the blend below runs; at 2
        // seconds the ratio is 1 and the fade ends.
        if (t / d < 1f)
        {
            // The two directions use different easing curves, so at a given moment the levels of
            // the two tracks need not mirror each other.
            var rising = Easing.CalculateTime(Easing.EaseType.EaseOutCircle, t, d);
            var falling = Easing.CalculateTime(Easing.EaseType.EaseInCircle, t, d);
            switch (_currentMusicState)
            {
                case EMUSIC_STATE.TRACK1:
                    SetMusicVolumes(Blend(_music1FadeStartDB, MAX_DB, rising), Blend(_music2FadeStartDB, MIN_DB, falling));
                    break;
                case EMUSIC_STATE.TRACK2:
                    SetMusicVolumes(Blend(_music1FadeStartDB, MIN_DB, falling), Blend(_music2FadeStartDB, MAX_DB, rising));
                    break;
                default:
                    SetMusicVolumes(Blend(_music1FadeStartDB, MIN_DB, falling), Blend(_music2FadeStartDB, MIN_DB, falling));
                    break;
            }
            return;
        }
        // A frame seldom lands on the exact end: the ratio may go from 0.97 to 1.02. The final
        // levels are therefore set outright, and only then does the silent source stop.
        switch (_currentMusicState)
        {
            case EMUSIC_STATE.TRACK1:
                SetMusicVolumes(MAX_DB, MIN_DB);
                _asMusic2!.Stop();
                break;
            case EMUSIC_STATE.TRACK2:
                SetMusicVolumes(MIN_DB, MAX_DB);
                _asMusic1!.Stop();
                break;
            default:
                SetMusicVolumes(MIN_DB, MIN_DB);
                _asMusic1!.Stop();
                _asMusic2!.Stop();
                // Forgetting the group lets the same music be asked for again without a retrigger.
                _currentMusicGroup = null;
                break;
        }
        _isMusicFading = false;
    }

    /// <summary>
    /// Linear between the two levels in decibels: from -80 to 0 at 0.25 gives -60. The fraction is
    /// not clamped here.
    /// </summary>
    private static float Blend(float from, float to, float fraction) => from + (to - from) * fraction;

    /// <summary>
    /// The source's volume stays at 0 until PlayMusic writes a group's volume to it again.
    /// </summary>
    private static void Silence(AudioSource source)
    {
        source.Volume = 0f;
        source.Stop();
    }

    /// <summary>
    /// Does nothing when neither track has a mixer group; the sources still play and stop, but no
    /// fade is heard through the mixer.
    /// </summary>
    private void SetMusicVolumes(float music1Db, float music2Db)
    {
        var mixer = MusicMixer;
        if (mixer == null) return;
        mixer.SetFloat(MIXER_PARAM_MUSIC1_VOL, music1Db);
        mixer.SetFloat(MIXER_PARAM_MUSIC2_VOL, music2Db);
    }

    /// <summary>
    /// Falls back to silence when there is no mixer or it does not expose the parameter, so a fade
    /// still has a start value.
    /// </summary>
    private float MusicVolume(string parameter) => MusicMixer is { } mixer && mixer.GetFloat(parameter, out var db) ? db : MIN_DB;

    // ---- finding sounds ----

    public AudioSource? GetPlayingAudioSourceByTag(string tagName)
    {
        if (!_initialised) return null;
        // The one-shot pool is asked first, so its match wins when both pools have one.
        return _oneShotPool!.FindActiveAudioSourceByTag(tagName) ?? _loopingPool!.FindActiveAudioSourceByTag(tagName);
    }

    public void GetAllPlayingAudioSourcesByTag(string tagName, List<AudioSource> targetArray)
    {
        if (!_initialised) return;
        _oneShotPool!.FindActiveAudioSourcesByTag(tagName, targetArray, true);
        // The flag differs from the call above so that the looping matches join the one-shot ones
        // in the same list, as in the search by clip name.
        _loopingPool!.FindActiveAudioSourcesByTag(tagName, targetArray, false);
    }

    public AudioSource? GetPlayingAudioSourceByClipName(string clipName)
    {
        if (!_initialised) return null;
        return _oneShotPool!.FindActiveAudioSource(clipName) ?? _loopingPool!.FindActiveAudioSource(clipName);
    }

    /// <summary>The one-shot pool's matches (emptying the list first only when it has sounds in use), then the looping pool's added to them.</summary>
    public void GetAllPlayingAudioSourcesByClipName(string clipname, List<AudioSource> targetArray)
    {
        if (!_initialised) return;
        _oneShotPool!.FindActiveAudioSources(clipname, targetArray, shouldFlush: true);
        _loopingPool!.FindActiveAudioSources(clipname, targetArray, shouldFlush: false);
    }

    /// <summary>Whether a looping sound with that clip name is in use.</summary>
    public bool IsPlayingLoopingAudio(string clipName) => _initialised && _loopingPool!.FindActiveAudioSource(clipName) != null;

    // ---- channels ----

    public void SetSFXChannelVolumeDB(string channelName, float db)
    {
        // An unknown channel has already been warned about inside Channel, so the setters simply
        // skip it.
        if (Channel(channelName) is { } channel) channel.SetVolumeDb(db);
    }

    public void SetSFXChannelVolumeScalar(string channelName, float val)
    {
        if (Channel(channelName) is { } channel) channel.SetVolumeScalar(val);
    }

    /// <summary>Records the mute and applies it to every sound in use in both pools that plays into the channel's group.</summary>
    public void SetSFXChannelMute(string channelName, bool val)
    {
        if (Channel(channelName) is not { } channel) return;
        channel._pMuted = val;
        // The recorded flag alone reaches only sounds that start later; those already in use must
        // be told through their pools. Both pools exist here, since Channel gives nothing before
        // start-up.
        _oneShotPool!.UpdateMuteStates(channel.mixer, val);
        _loopingPool!.UpdateMuteStates(channel.mixer, val);
    }

    /// <summary>
    /// Gives 0 for an unknown channel, the same value as full level, so the result does not show
    /// whether the channel exists.
    /// </summary>
    public float GetSFXChannelVolumeDB(string channelName) => Channel(channelName)?.GetVolumeDb() ?? 0f;

    public bool GetSFXChannelMute(string channelName) => Channel(channelName)?._pMuted ?? false;

    /// <summary>The recorded mute of the channel of a mixer group (false for a group without a channel); sounds read it when they start.</summary>
    public bool GetSFXChannelMute(AudioMixerGroup? mixer) =>
        _initialised && mixer != null && _sfxChannelsByGroup.TryGetValue(mixer, out var channel) && channel._pMuted;

    /// <summary>
    /// Before start-up this gives null without a warning, because the check on _initialised ends
    /// the expression before Known runs.
    /// </summary>
    private SoundFacadeChannel? Channel(string channelName) =>
        _initialised && Known(_sfxChannels, "channel", channelName, out var channel) ? channel : null;

    // ---- playing effects ----

    public AudioSource? PlayOneShotSFX(string soundGroupID, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour) =>
        Play(false, soundGroupID, Vector3.Zero, null, delay, onCompletedAction, tagName, spawnBehaviour);

    public AudioSource? PlayOneShotSFX(string soundGroupID, Vector3 location, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour) =>
        Play(false, soundGroupID, location, null, delay, onCompletedAction, tagName, spawnBehaviour);

    /// <summary>
    /// The position is passed as zero next to the transform, which is what marks the sound as a
    /// following one.
    /// </summary>
    public AudioSource? PlayOneShotSFX(string soundGroupID, Transform followTarget, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour) =>
        Play(false, soundGroupID, Vector3.Zero, followTarget, delay, onCompletedAction, tagName, spawnBehaviour);

    public AudioSource? PlayLoopingSFX(string soundGroupID, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour) =>
        Play(true, soundGroupID, Vector3.Zero, null, delay, onCompletedAction, tagName, spawnBehaviour);

    public AudioSource? PlayLoopingSFX(string soundGroupID, Vector3 location, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour) =>
        Play(true, soundGroupID, location, null, delay, onCompletedAction, tagName, spawnBehaviour);

    public AudioSource? PlayLoopingSFX(string soundGroupID, Transform followTarget, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour) =>
        Play(true, soundGroupID, Vector3.Zero, followTarget, delay, onCompletedAction, tagName, spawnBehaviour);

    /// <summary>
    /// All six public play methods end here. Gives null before start-up, for an unknown spawn
    /// behaviour or group, or when no element can be had; otherwise whatever source the element's
    /// LoadAudio returns.
    /// </summary>
    private AudioSource? Play(bool isLoop, string soundGroupID, Vector3 position, Transform? followTarget, float delay,
        Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour)
    {
        if (!Ready(isLoop ? "PlayLoopingSFX" : "PlayOneShotSFX")) return null;
        var behaviour = SoundSpawnBehaviourBase.Find(spawnBehaviour);
        if (behaviour == null)
        {
            WarnOnce("spawn behaviour", spawnBehaviour ?? "");
            return null;
        }
        if (!Known(_sfxLookup, "sound effect group", soundGroupID, out var group)) return null;

        var pool = isLoop ? _loopingPool! : _oneShotPool!;
        SoundFacadePooledElement? element = null;
        var isModified = false;
        // The behaviour decides whether a sound of the same group already in use is changed or
        // another element is taken. With one "Rain" sound in use, CREATE_NEW asks for a second
        // element, while the other two modes rework the first.
        switch (behaviour._pCreationBehaviour)
        {
            case SoundSpawnBehaviourBase.CREATION_BEHAVIOUR.CREATE_NEW:
                element = pool.GetFreeElement(group.poolPriority);
                break;
            case SoundSpawnBehaviourBase.CREATION_BEHAVIOUR.MODIFY_THEN_CREATE_IF_NONE_EXIST:
                element = pool.GetExistingElementByGroupName(soundGroupID);
                // Must be read before the fallback below fills the element in, or a newly taken
                // element would pass as a modified one.
                isModified = element != null;
                element ??= pool.GetFreeElement(group.poolPriority);
                break;
            // Never takes a free element, so nothing plays unless a sound of the group is already
            // in use.
            case SoundSpawnBehaviourBase.CREATION_BEHAVIOUR.ALWAYS_MODIFY:
                element = pool.GetExistingElementByGroupName(soundGroupID);
                isModified = element != null;
                break;
        }
        if (element == null)
        {
            // Only loops log an error here; a one-shot that finds no element is dropped silently.
            if (isLoop) Log.Error("No free elements!");
            return null;
        }
        // The return delegate must belong to the pool the element came from. The caller's own
        // callback travels separately, so leaving it null does not affect the return.
        return element.LoadAudio(group, delay, isLoop ? _returnLooping : _returnOneShot, onCompletedAction, tagName, behaviour,
            position, followTarget, isModified, isLoop);
    }

    /// <summary>
    /// The completion handlers hand the element back to its own pool; the null checks here and in
    /// the stop methods below make a call before start-up do nothing.
    /// </summary>
    public void OnOneShotSFXCompleted(SoundFacadePooledElement element) => _oneShotPool?.ReturnToPool(element);

    public void OnLoopingSFXCompleted(SoundFacadePooledElement element) => _loopingPool?.ReturnToPool(element);

    // ---- stopping ----

    public void StopAllLoopingAudio() => _loopingPool?.StopAll();

    public void StopAllLoopingAudioByGroupName(string soundGroupID) => _loopingPool?.StopAllByGroupName(soundGroupID);

    public void StopAllLoopingAudioByClipName(string clipName) => _loopingPool?.StopAllByClipName(clipName);

    public void StopAllLoopingAudioByTag(string tagName) => _loopingPool?.StopAllByTag(tagName);

    public void StopAllLoopingAudioByTrackedTransform(Transform followTarget) => _loopingPool?.StopAllByTransform(followTarget);

    /// <summary>
    /// Stops the source directly without telling the pool, and does not check that it belongs to
    /// the looping pool. A null or destroyed source is ignored.
    /// </summary>
    public void StopLoopingAudioByAudioSource(AudioSource source)
    {
        if (source.IsAlive()) source.Stop();
    }

    // ---- listener ----

    /// <summary>The listener follows the transform from the next late step on (none stops following).</summary>
    public void MakeAudioListenerTrackTransform(Transform? followTarget) => _audioListenerFollowTransform = followTarget;

    // ---- frames ----

    protected override void FrameTick()
    {
        if (!_initialised) return;
        // Runs only while a fade is recorded; the step clears the flag itself at the end, so
        // steady music costs nothing here.
        if (_isMusicFading) MusicFadeStep();
        _oneShotPool!.UpdateUsedElements();
        _loopingPool!.UpdateUsedElements();
        if (debugReportPoolStatus)
        {
            Log.Info(_oneShotPool.ReportPools());
            // Switches itself off, so setting the flag gives one report instead of one per frame.
            debugReportPoolStatus = false;
        }
    }

    protected override void LateFrameTick()
    {
        if (!_initialised) return;
        _oneShotPool!.LateTickUsedElements();
        _loopingPool!.LateTickUsedElements();
        // When the target's object is gone the listener stays at its last position and rotation.
        // The pose is copied in the late step, after the ordinary frame updates may have moved the
        // target.
        if (_audioListenerFollowTransform != null && _audioListenerFollowTransform.SceneObject.IsAlive() && _listener.IsAlive())
        {
            _listener!.Transform.Position = _audioListenerFollowTransform.Position;
            _listener.Transform.Rotation = _audioListenerFollowTransform.Rotation;
        }
    }

    // ---- guards ----

    private bool Ready(string operation)
    {
        // Used by the calls that start or fade sounds; the searches and the channel methods check
        // _initialised themselves and stay silent.
        if (_initialised) return true;
        WarnOnce("not initialised", operation);
        return false;
    }

    private bool Known<T>(Dictionary<string, T> lookup, string kind, string? name, out T value) where T : class
    {
        // A null name is caught first because a dictionary lookup throws on a null key; it is then
        // warned about like an unknown name. The value may be used only when the result is true.
        if (name != null && lookup.TryGetValue(name, out value!)) return true;
        WarnOnce(kind, name ?? "");
        value = null!;
        return false;
    }

    /// <summary>One warning per unknown name, so a caller that asks every frame does not flood the log.</summary>
    private void WarnOnce(string kind, string name)
    {
        // Add returns false for a pair already in the set, so one call both tests and records it.
        if (!_warned.Add((kind, name))) return;
        Log.Warning(kind == "not initialised"
            ? _cTag + name + " before the facade has initialised; nothing plays"
            : _cTag + "No " + kind + " named '" + name + "'; nothing plays", this);
    }
}
