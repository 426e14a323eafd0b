namespace Tramlo.Platform;

public enum EAudioVoiceState { Stopped, Playing, Paused }

/// <summary>
/// What the sound device should do for one source this frame, worked out by the model: the clip, a
/// start count that changes each time the clip is to start again from its beginning, whether it
/// sounds or is held, and the final volume (source, mute, mixer groups, listener and distance),
/// pitch and stereo pan (-1 left to 1 right).
/// </summary>
public readonly record struct AudioVoice(AudioClip? Clip, int PlaybackId, EAudioVoiceState State, bool Loop, float Volume, float Pitch, float Pan);

/// <summary>
/// A sound device. The model calls it on the main thread once per frame for every source that has
/// played (after the late step, so sources that follow objects have moved), and when a source goes.
/// A backend keeps its handles in <see cref="AudioClip.BackendData"/> and the source's backend data.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A short name for the log ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Brings the device's voice of <paramref name="source"/> in line with <paramref name="voice"/>.</summary>
    void Sync(AudioSource source, in AudioVoice voice);

    /// <summary>The source is gone, or the backend is being replaced: free its voice.</summary>
    void Release(AudioSource source);
}

/// <summary>Plays nothing: the backend of tests, CI and machines without a sound device. The model runs the same.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    private NullAudioBackend() { }

    public string Name => "null";
    public void Sync(AudioSource source, in AudioVoice voice) { }
    public void Release(AudioSource source) { }
}
