namespace Tramlo.Platform;

/// <summary>How a spatial source fades with distance from the listener.</summary>
public enum EAudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays one clip at a time from its object's position. The model owns the playback: once playing,
/// the position in the clip advances with the real time of each frame (times the pitch) and the
/// source stops at the clip's end, or wraps when it loops. While the game clock is paused
/// (<see cref="Clock.TimeScale"/> 0) or the listener is (<see cref="AudioListener.Pause"/>), a source
/// is held where it is unless it keeps playing while paused (<see cref="IgnoreListenerPause"/>); while
/// the app is in the background every source is held. The sound device follows the model
/// (<see cref="AudioSystem"/>). Doppler level, spread, reverb-zone mix, priority and bypass of effects
/// are kept for the scene's data; the device has no use for them.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _panStereo, _spatialBlend, _dopplerLevel = 1f, _spread;
    private float _reverbZoneMix = 1f, _minDistance = 1f, _maxDistance = 500f;
    private int _priority = 128;
    private bool _playing, _paused;
    private float _delay;
    private double _time;
    private int _playbackId;
    internal bool _registered;

    public const float MIN_PITCH = 0.01f;
    public const float MAX_PITCH = 3f;

    // ---- settings ----

    /// <summary>The clip to play; giving another clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing || _paused) Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = Clamp(value, 0f, 1f, 0f); }

    /// <summary>The playback speed, <see cref="MIN_PITCH"/> to <see cref="MAX_PITCH"/>; it also raises or lowers the tone.</summary>
    public float Pitch { get => _pitch; set => _pitch = Clamp(value, MIN_PITCH, MAX_PITCH, 1f); }

    public bool Loop { get; set; }

    /// <summary>A muted source plays on without being heard.</summary>
    public bool Mute { get; set; }

    /// <summary>Stereo position, -1 (left) to 1 (right).</summary>
    public float PanStereo { get => _panStereo; set => _panStereo = Clamp(value, -1f, 1f, 0f); }

    /// <summary>How far the source is heard from its position: 0 fully 2D, 1 fully 3D.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp(value, 0f, 1f, 0f); }

    public float DopplerLevel { get => _dopplerLevel; set => _dopplerLevel = Clamp(value, 0f, 5f, 1f); }

    /// <summary>Spread angle in degrees, 0 to 360.</summary>
    public float Spread { get => _spread; set => _spread = Clamp(value, 0f, 360f, 0f); }

    public float ReverbZoneMix { get => _reverbZoneMix; set => _reverbZoneMix = Clamp(value, 0f, 1.1f, 1f); }

    public EAudioRolloffMode RolloffMode { get; set; } = EAudioRolloffMode.Logarithmic;

    /// <summary>Within this distance a spatial source is at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = Clamp(value, 0f, float.MaxValue, 1f); }

    /// <summary>Beyond this distance a spatial source fades no further (linear roll-off: is silent).</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Clamp(value, 0f, float.MaxValue, 500f); }

    /// <summary>0 (most important) to 256.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    public bool BypassEffects { get; set; }

    /// <summary>Keeps playing while paused: neither the listener's pause nor a paused game clock holds this source.</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>When set, the listener's volume does not apply to this source.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>The mixer group the source plays into; none plays straight to the device.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    // ---- state ----

    /// <summary>From <see cref="Play"/> (or <see cref="PlayDelayed"/>) until it stops or ends; false while paused by <see cref="Pause"/>.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Paused by <see cref="Pause"/>, waiting for <see cref="UnPause"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)_time;

    /// <summary>Seconds a delayed start still waits.</summary>
    public float DelayRemaining => _delay;

    /// <summary>Counts the starts from the beginning of the clip, so the device knows when to start its copy again.</summary>
    public int PlaybackId => _playbackId;

    /// <summary>True once the sound has begun (a delay, if any, has passed) and until it stops.</summary>
    public bool HasStarted => (_playing || _paused) && _delay <= 0f;

    /// <summary>The sound device's handle for this source, kept by its backend (not a setting: copies do not share it).</summary>
    internal object? BackendData { get; set; }

    // ---- control ----

    /// <summary>Plays the clip from its beginning. Refused (with a warning) on an inactive object, a disabled source or without a clip.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip from its beginning once <paramref name="delay"/> seconds of the source's clock have passed.</summary>
    public void PlayDelayed(float delay)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("[Audio] '" + Name + "' cannot play: its object is inactive or the source is disabled", this);
            return;
        }
        if (_clip == null)
        {
            Log.Warning("[Audio] '" + Name + "' has no clip to play", this);
            return;
        }
        AudioSystem.Register(this);
        _playing = true;
        _paused = false;
        _time = 0;
        _delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        if (_delay <= 0f) _playbackId++;
    }

    public void Stop()
    {
        _playing = _paused = false;
        _delay = 0f;
        _time = 0;
    }

    /// <summary>Holds the source where it is until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (!_playing) return;
        _playing = false;
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _playing = true;
    }

    /// <summary>Every setting back to its default (clip, output and state included); the pooled players reuse sources this way.</summary>
    public void ResetSettings()
    {
        Stop();
        _clip = null;
        _volume = 1f; _pitch = 1f; _panStereo = 0f; _spatialBlend = 0f; _dopplerLevel = 1f; _spread = 0f;
        _reverbZoneMix = 1f; _minDistance = 1f; _maxDistance = 500f; _priority = 128;
        Loop = Mute = BypassEffects = IgnoreListenerPause = IgnoreListenerVolume = false;
        RolloffMode = EAudioRolloffMode.Logarithmic;
        OutputAudioMixerGroup = null;
    }

    /// <summary>Moves the playback on by <paramref name="seconds"/> of unheld time.</summary>
    internal void Advance(float seconds)
    {
        if (!_playing) return;
        if (_delay > 0f)
        {
            _delay -= seconds;
            if (_delay > 0f) return;
            seconds = -_delay; // the part of the frame after the delay ran out
            _delay = 0f;
            _playbackId++;
        }
        var length = _clip?.Length ?? 0f;
        if (length <= 0f)
        {
            Stop();
            return;
        }
        _time += seconds * _pitch;
        if (_time < length) return;
        if (Loop) _time %= length;
        else Stop();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnTeardown() => AudioSystem.Unregister(this);

    private static float Clamp(float value, float min, float max, float whenNaN) =>
        float.IsNaN(value) ? whenNaN : Math.Clamp(value, min, max);
}
