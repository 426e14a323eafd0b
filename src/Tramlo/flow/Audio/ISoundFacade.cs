/*
 * Lets callers drive music, effect channels, pooled effects and the listener by name; SoundFacade
 * implements it. Initialise comes before the rest: until then SoundFacade plays nothing, and its
 * queries give null, false or 0. Sounds in use can be found again by tag or clip name, while the
 * stop calls here deal with looping sounds.
 */
using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The audio facade's operations: two-track music with cross-fades, effect channels, pooled one-shot
/// and looping effects by group name, and the listener's follow.
/// </summary>
public interface ISoundFacade
{
    bool _pMusicMuted { get; set; }

    void Initialise();
    /// <summary>
    /// A cross-fade time that is not finite and above zero cuts over at once; allowRetrigger lets
    /// the group that is already current start again.
    /// </summary>
    void PlayMusic(string soundGroupID, float crossFadeTime, bool allowRetrigger);
    void FadeMusicOut(float fadeTime);

    AudioSource? GetPlayingAudioSourceByTag(string tagName);
    void GetAllPlayingAudioSourcesByTag(string tagName, List<AudioSource> targetArray);
    AudioSource? GetPlayingAudioSourceByClipName(string clipName);
    void GetAllPlayingAudioSourcesByClipName(string clipname, List<AudioSource> targetArray);

    /// <summary>
    /// Channels are found by the name of their mixer group, not by the parameter that holds their
    /// volume.
    /// </summary>
    void SetSFXChannelVolumeDB(string channelName, float db);
    void SetSFXChannelVolumeScalar(string channelName, float val);
    void SetSFXChannelMute(string channelName, bool val);
    float GetSFXChannelVolumeDB(string channelName);
    bool GetSFXChannelMute(string channelName);

    /// <summary>
    /// The result can be null, for instance for an unknown group or spawn behaviour.
    /// </summary>
    AudioSource? PlayOneShotSFX(string soundGroupID, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour);
    AudioSource? PlayOneShotSFX(string soundGroupID, Vector3 location, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour);
    AudioSource? PlayOneShotSFX(string soundGroupID, Transform followTarget, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour);
    AudioSource? PlayLoopingSFX(string soundGroupID, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour);
    AudioSource? PlayLoopingSFX(string soundGroupID, Vector3 location, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour);
    AudioSource? PlayLoopingSFX(string soundGroupID, Transform followTarget, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour);

    void StopAllLoopingAudioByGroupName(string soundGroupID);
    void StopAllLoopingAudioByTag(string tagName);
    void StopAllLoopingAudioByTrackedTransform(Transform followTarget);
    void StopLoopingAudioByAudioSource(AudioSource source);
    void StopAllLoopingAudio();

    void MakeAudioListenerTrackTransform(Transform? followTarget);
}
