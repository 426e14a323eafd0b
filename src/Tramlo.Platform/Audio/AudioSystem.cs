using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// The runtime's audio: the sources that have played, stepped at the start of each frame by the
/// real time that passed (unless held, see <see cref="IsHeld"/>), and handed to the sound device after
/// the late step. The host installs its device in <see cref="Backend"/>; until then, and after a
/// process reset, the null backend plays nothing while the model runs the same.
/// </summary>
public static class AudioSystem
{
    private const string _cTag = "[Audio] ";
    private static readonly List<AudioSource> _sources = new();
    private static IAudioBackend _backend = NullAudioBackend.Instance;

    static AudioSystem() => ProcessState.RegisterReset(() =>
    {
        ReleaseAll(_backend);
        _sources.Clear();
        _backend = NullAudioBackend.Instance;
    });

    /// <summary>The sound device; setting none installs the null backend. The old device releases its voices first.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            value ??= NullAudioBackend.Instance;
            if (ReferenceEquals(value, _backend)) return;
            ReleaseAll(_backend);
            _backend = value;
        }
    }

    /// <summary>The sources that have played and are not destroyed.</summary>
    public static IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>
    /// True while the source is held: every source while the app is in the background, and one
    /// that does not keep playing while paused while the listener or the game clock is paused.
    /// </summary>
    public static bool IsHeld(AudioSource source) =>
        Runtime.IsPaused || !source.IgnoreListenerPause && (AudioListener.Pause || Clock.TimeScale <= 0f);

    internal static void Register(AudioSource source)
    {
        if (source._registered) return;
        source._registered = true;
        _sources.Add(source);
    }

    internal static void Unregister(AudioSource source)
    {
        if (!source._registered) return;
        source._registered = false;
        _sources.Remove(source);
        Release(_backend, source);
    }

    /// <summary>Frame start: every playing source moves on by the real time that passed, unless held.</summary>
    internal static void Advance(float realDelta)
    {
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var source = _sources[i];
            if (!source.IsAlive())
            {
                // destroyed without its teardown (a runtime reset)
                source._registered = false;
                _sources.RemoveAt(i);
                Release(_backend, source);
                continue;
            }
            if (!IsHeld(source)) source.Advance(realDelta);
        }
    }

    /// <summary>After the late step: the device takes each source's voice.</summary>
    internal static void Sync()
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (!source.IsAlive()) continue;
            var voice = VoiceOf(source);
            try { _backend.Sync(source, voice); }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
        }
    }

    /// <summary>What the device plays for the source now: see <see cref="AudioVoice"/>.</summary>
    public static AudioVoice VoiceOf(AudioSource source)
    {
        var state = !source.HasStarted ? EAudioVoiceState.Stopped
            : source.IsPaused || IsHeld(source) ? EAudioVoiceState.Paused
            : EAudioVoiceState.Playing;
        var volume = source.Mute ? 0f : source.Volume;
        if (source.OutputAudioMixerGroup is { } group) volume *= group.Gain;
        if (!source.IgnoreListenerVolume) volume *= AudioListener.Volume;
        var pan = source.PanStereo;
        var blend = source.SpatialBlend;
        if (blend > 0f && volume > 0f)
        {
            Spatial(source, out var attenuation, out var spatialPan);
            volume *= 1f + (attenuation - 1f) * blend;
            pan += (spatialPan - pan) * blend;
        }
        return new AudioVoice(source.Clip, source.PlaybackId, state, source.Loop, volume, source.Pitch, pan);
    }

    /// <summary>The fade with distance from the listener and the stereo position of the direction to the source.</summary>
    private static void Spatial(AudioSource source, out float attenuation, out float pan)
    {
        var listener = AudioListener.Active;
        var ears = listener != null ? listener.Transform.Position : Vector3.Zero;
        var facing = listener != null ? listener.Transform.Rotation : Quaternion.Identity;
        var offset = source.Transform.Position - ears;
        var distance = offset.Length();
        attenuation = Attenuation(source.RolloffMode, distance, source.MinDistance, source.MaxDistance);
        if (distance < 1e-5f)
        {
            pan = 0f;
            return;
        }
        var local = Vector3.Transform(offset, Quaternion.Inverse(facing));
        pan = Math.Clamp(local.X / distance, -1f, 1f);
    }

    /// <summary>
    /// Full volume within the minimum distance. Logarithmic (and custom, which has no curve of its
    /// own here): minimum / distance, fading no further beyond the maximum. Linear: down to silence
    /// at the maximum.
    /// </summary>
    public static float Attenuation(EAudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        var max = MathF.Max(maxDistance, minDistance);
        if (distance <= minDistance) return 1f;
        if (mode == EAudioRolloffMode.Linear)
            return max <= minDistance ? 0f : Math.Clamp(1f - (distance - minDistance) / (max - minDistance), 0f, 1f);
        return minDistance <= 0f ? 0f : minDistance / MathF.Min(distance, max);
    }

    private static void ReleaseAll(IAudioBackend backend)
    {
        for (var i = 0; i < _sources.Count; i++) Release(backend, _sources[i]);
    }

    private static void Release(IAudioBackend backend, AudioSource source)
    {
        try { backend.Release(source); }
        catch (Exception e) { Fail(e); }
        finally { source.BackendData = null; }
    }

    /// <summary>A device that fails is dropped for the rest of the run: the app goes on without sound.</summary>
    private static void Fail(Exception e)
    {
        Log.Error(_cTag + "The sound device (" + _backend.Name + ") failed and is switched off: " + e.Message);
        var failed = _backend;
        _backend = NullAudioBackend.Instance;
        for (var i = 0; i < _sources.Count; i++) _sources[i].BackendData = null;
        if (failed is IDisposable disposable)
        {
            try { disposable.Dispose(); } catch (Exception) { /* already failing; nothing more to report */ }
        }
    }
}
