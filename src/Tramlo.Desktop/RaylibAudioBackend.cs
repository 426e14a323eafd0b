using Raylib_cs;
using Tramlo.Platform;

namespace Tramlo.Desktop;

/// <summary>
/// The sound device of the desktop: each source that plays gets its own Raylib sound (an alias of
/// its clip's decoded sound, so one clip plays on many sources), started, paused, resumed and stopped
/// as the model says, with the model's final volume (source, mixer decibels, listener, distance),
/// pitch and pan. The model keeps the time; a looping copy that ends on the device starts over.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const string _cTag = "[Desktop] ";

    private readonly List<AudioClip> _decoded = new();
    private readonly List<Voice> _voices = new();
    private bool _disposed;

    private RaylibAudioBackend() { }

    public string Name => "raylib";

    /// <summary>
    /// Opens the sound device, for the host to install as the runtime's audio backend. Without a device
    /// it logs one warning and gives none: the null backend stays and the app runs silent. Dispose it at exit.
    /// </summary>
    public static RaylibAudioBackend? Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the device's own report of what it opened is noise in the app's log
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning(_cTag + "No sound device could be opened; the app runs without sound");
            return null;
        }
        return new RaylibAudioBackend();
    }

    /// <summary>A source's sound on the device and what was last set on it.</summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public int PlaybackId = -1;
        public bool Started, Paused;
        public float Volume = -1f, Pitch = -1f, Pan = -1f;
    }

    /// <summary>A clip decoded once for the device, or marked as one the device cannot decode.</summary>
    private sealed class Decoded
    {
        public Sound Sound;
        public bool Valid;
    }

    public void Sync(AudioSource source, in AudioVoice voice)
    {
        var v = source.BackendData as Voice;
        if (voice.State == EAudioVoiceState.Stopped || voice.Clip == null)
        {
            if (v is { Started: true, HasAlias: true }) Raylib.StopSound(v.Alias);
            if (v != null) v.Started = v.Paused = false;
            return;
        }
        if (v == null)
        {
            v = new Voice();
            source.BackendData = v;
            _voices.Add(v);
        }
        if (!ReferenceEquals(v.Clip, voice.Clip)) UseClip(v, voice.Clip);
        if (!v.HasAlias) return;

        var volume = Math.Clamp(voice.Volume, 0f, 1f); // the device plays no louder than full scale
        if (volume != v.Volume) Raylib.SetSoundVolume(v.Alias, v.Volume = volume);
        if (voice.Pitch != v.Pitch) Raylib.SetSoundPitch(v.Alias, v.Pitch = voice.Pitch);
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right); the model's from -1 (left) to 1.
        var pan = 0.5f - 0.5f * Math.Clamp(voice.Pan, -1f, 1f);
        if (pan != v.Pan) Raylib.SetSoundPan(v.Alias, v.Pan = pan);

        if (voice.PlaybackId != v.PlaybackId)
        {
            Raylib.PlaySound(v.Alias);
            v.PlaybackId = voice.PlaybackId;
            v.Started = true;
            v.Paused = false;
        }
        if (voice.State == EAudioVoiceState.Paused)
        {
            if (!v.Paused) Raylib.PauseSound(v.Alias);
            v.Paused = true;
        }
        else if (v.Paused)
        {
            Raylib.ResumeSound(v.Alias);
            v.Paused = false;
        }
        else if (voice.Loop && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
    }

    public void Release(AudioSource source)
    {
        if (source.BackendData is not Voice v) return;
        Free(v);
        _voices.Remove(v);
    }

    private void UseClip(Voice v, AudioClip clip)
    {
        Free(v);
        v.Clip = clip;
        v.PlaybackId = -1;
        v.Volume = v.Pitch = v.Pan = -1f;
        var decoded = Decode(clip);
        if (!decoded.Valid) return;
        v.Alias = Raylib.LoadSoundAlias(decoded.Sound);
        v.HasAlias = true;
    }

    private Decoded Decode(AudioClip clip)
    {
        if (clip.BackendData is Decoded known) return known;
        var decoded = new Decoded();
        clip.BackendData = decoded;
        _decoded.Add(clip);
        if (clip.Format == EAudioFormat.Unknown) return decoded;
        var wave = Raylib.LoadWaveFromMemory(clip.Extension, clip.Bytes);
        if (Raylib.IsWaveValid(wave))
        {
            decoded.Sound = Raylib.LoadSoundFromWave(wave);
            decoded.Valid = Raylib.IsSoundValid(decoded.Sound);
            Raylib.UnloadWave(wave);
        }
        if (!decoded.Valid) Log.Warning(_cTag + "The sound device cannot decode the clip '" + clip.ResourceName + "'; it plays silent");
        return decoded;
    }

    private static void Free(Voice v)
    {
        if (!v.HasAlias) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.HasAlias = false;
        v.Started = v.Paused = false;
    }

    /// <summary>Hands the runtime back to the null backend, frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(AudioSystem.Backend, this)) AudioSystem.Backend = null!;
        foreach (var v in _voices) Free(v);
        _voices.Clear();
        foreach (var clip in _decoded)
        {
            if (clip.BackendData is Decoded { Valid: true } decoded) Raylib.UnloadSound(decoded.Sound);
            clip.BackendData = null;
        }
        _decoded.Clear();
        Raylib.CloseAudioDevice();
    }
}
