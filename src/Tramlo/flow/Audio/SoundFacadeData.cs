using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>An effect channel: a mixer group whose exposed parameter sets its volume in decibels, and a mute.</summary>
[Serializable]
public sealed class SoundFacadeChannel
{
    public AudioMixerGroup? mixer;
    public string mixerVolumeControlParameterName = "";
    public bool _muted;

    public bool _pMuted
    {
        get => _muted;
        set => _muted = value;
    }

    /// <summary>Sets the channel's mixer parameter in decibels; nothing without a mixer group or with a parameter its mixer does not expose.</summary>
    public void SetVolumeDb(float db) => mixer?.Mixer.SetFloat(mixerVolumeControlParameterName, db);

    /// <summary>The decibels that lie <paramref name="val"/> (clamped to 0..1) of the way from -80 to 0: a linear blend in decibels.</summary>
    public void SetVolumeScalar(float val) =>
        SetVolumeDb(SoundFacade.MIN_DB + (SoundFacade.MAX_DB - SoundFacade.MIN_DB) * Math.Clamp(float.IsNaN(val) ? 0f : val, 0f, 1f));

    /// <summary>The channel's mixer parameter in decibels; 0 when it cannot be read.</summary>
    public float GetVolumeDb() => mixer != null && mixer.Mixer.GetFloat(mixerVolumeControlParameterName, out var db) ? db : 0f;
}

/// <summary>A music group: the clips (or clip resource names) one of which plays, with its volume and stereo pan.</summary>
[Serializable]
public sealed class SoundFacadeMusicInfo
{
    public string musicGroupName = "";
    public AudioClip?[] audioClips = Array.Empty<AudioClip?>();
    public string[] resourceLoadedAudioClips = Array.Empty<string>();
    public float volume = 1f;
    public float pan;

    /// <summary>One of the clips at random; else the resource of one of the names at random; else none.</summary>
    public AudioClip? GetClip()
    {
        if (audioClips is { Length: > 0 }) return audioClips[HostRandom.Range(0, audioClips.Length)];
        if (resourceLoadedAudioClips is { Length: > 0 })
        {
            var name = resourceLoadedAudioClips[HostRandom.Range(0, resourceLoadedAudioClips.Length)];
            return ContentPaths.IsSafeName(name) ? Resources.LoadAudio(name) : null;
        }
        return null;
    }
}

/// <summary>A sound-effect group: its clips, the mixer group it plays into, its pool priority and the settings of its sources.</summary>
[Serializable]
public sealed class SoundFacadeSoundEffectInfo
{
    public string soundGroupName = "";
    public AudioClip?[] audioClips = Array.Empty<AudioClip?>();
    public AudioMixerGroup? mixer;
    /// <summary>A sound of higher priority may take the source of a lower one when its pool is full.</summary>
    public int poolPriority;
    public float volume = 1f;
    public float pitch = 1f;
    public float pan;
    /// <summary>Blend between 2D (0) and 3D (1).</summary>
    public float space;
    public float reverbZoneMix = 1f;
    public float dopplerLevel;
    public EAudioRolloffMode rolloffMode = EAudioRolloffMode.Logarithmic;
    public float minDistance = 1f;
    /// <summary>Degrees.</summary>
    public float spread;
    public float maxDistance = 500f;

    /// <summary>One of the clips at random; none when there are none.</summary>
    public AudioClip? GetClip() => audioClips is { Length: > 0 } ? audioClips[HostRandom.Range(0, audioClips.Length)] : null;
}
