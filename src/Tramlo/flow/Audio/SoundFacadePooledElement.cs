using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// One source of a sound pool: it plays one sound-effect group at a time, waits out a delay on real
/// time, applies the group's settings when it starts, follows a transform if given, and reports when
/// its sound has ended (which returns it to its pool).
/// </summary>
public class SoundFacadePooledElement : Component
{
    private AudioSource? _audioSource;
    private SoundFacadeSoundEffectInfo? _soundEffectInfo;
    private Action<SoundFacadePooledElement>? _onCompleted;
    private Action<SoundFacadeSoundEffectInfo>? _onCompletedBespoke;
    private string? _tag;
    private float _startTime;
    private bool _startedPlaying;
    private Transform? _trackableTransform;
    private SoundSpawnBehaviourBase? _spawnBehaviour;

    public AudioSource? _pAudioSource
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    public SoundFacadeSoundEffectInfo? _pSoundEffectInfo => _soundEffectInfo;

    public string? _pTag
    {
        get => _tag;
        set => _tag = value;
    }

    public Transform? _pTrackableTransform => _trackableTransform;

    /// <summary>The pool priority of the group it plays.</summary>
    public int _pPriority => _soundEffectInfo?.poolPriority ?? 0;

    /// <summary>Loads the group into the source and starts it (now, after the delay, or not at all for a taken-over sound that does not restart).</summary>
    public AudioSource? LoadAudio(SoundFacadeSoundEffectInfo src, float delay, Action<SoundFacadePooledElement>? onCompleted,
        Action<SoundFacadeSoundEffectInfo>? onCompletedBespoke, string? tagName, SoundSpawnBehaviourBase soundSpawnBehaviour,
        Vector3 position, Transform? tf, bool isModified, bool isLoop)
    {
        var source = _audioSource!;
        source.Clip = src.GetClip();
        source.OutputAudioMixerGroup = src.mixer;
        source.Loop = isLoop;

        _spawnBehaviour = soundSpawnBehaviour;
        _onCompleted = onCompleted;
        _onCompletedBespoke = onCompletedBespoke;
        _tag = tagName;
        _soundEffectInfo = src;

        Transform.Position = position;
        _trackableTransform = tf;
        if (tf != null) Transform.Position = tf.Position;

        var restarts = !isModified || soundSpawnBehaviour._pRetrigger;
        if (restarts)
        {
            _startTime = Clock.RealTime + delay;
            _startedPlaying = false;
        }
        if (delay == 0f && restarts) Start();
        else if (!restarts) soundSpawnBehaviour.OnSoundContinue(source);
        return source;
    }

    /// <summary>The per-frame step: start once the delay has passed; report once the started sound has ended.</summary>
    public void UpdateElement()
    {
        if (Clock.RealTime < _startTime) return;
        if (!_startedPlaying)
        {
            Start();
            return;
        }
        if (_audioSource!.IsPlaying) return;
        var info = _soundEffectInfo;
        if (info != null) _onCompletedBespoke?.Invoke(info);
        _onCompleted?.Invoke(this);
    }

    /// <summary>The late step: a tracked sound takes its transform's position.</summary>
    public void LateTickElement()
    {
        if (_trackableTransform != null && _trackableTransform.SceneObject.IsAlive()) Transform.Position = _trackableTransform.Position;
    }

    public void Stop() => _audioSource?.Stop();

    /// <summary>Taken for a more important sound: stops, and the caller's completion is dropped (never called).</summary>
    public void OnHijack()
    {
        _audioSource?.Stop();
        _startedPlaying = false;
        _onCompletedBespoke = null;
    }

    private void Start()
    {
        var source = _audioSource!;
        _startedPlaying = true;
        ApplySettings(source);
        source.Play();
        _spawnBehaviour?.OnSoundPlay(source);
    }

    /// <summary>The group's settings, then the mute of the channel the source plays into.</summary>
    private void ApplySettings(AudioSource source)
    {
        var info = _soundEffectInfo!;
        source.Volume = info.volume;
        source.PanStereo = info.pan;
        source.SpatialBlend = info.space;
        source.DopplerLevel = info.dopplerLevel;
        source.Spread = info.spread;
        source.ReverbZoneMix = info.reverbZoneMix;
        source.RolloffMode = info.rolloffMode;
        source.MinDistance = info.minDistance;
        source.MaxDistance = info.maxDistance;
        source.Pitch = info.pitch;
        source.Mute = SoundFacade._instance is { } facade && facade.GetSFXChannelMute(source.OutputAudioMixerGroup);
    }
}
