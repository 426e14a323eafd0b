using Tramlo.Platform;

namespace Tramlo.Core;

// The app-wide mute's reach into audio: the listener's volume here, the audio facade's music
// through the target the facade registers when it initialises.
public static partial class GlobalDefines
{
    private static Action<bool>? _musicMuteTarget;

    /// <summary>The audio facade registers its music mute here when it initialises; the app-wide mute then reaches it.</summary>
    public static void SetMusicMuteTarget(Action<bool>? target) => _musicMuteTarget = target;

    /// <summary>Forgets the target, if it is still the one given (a later facade's stays).</summary>
    public static void ClearMusicMuteTarget(Action<bool> target)
    {
        if (_musicMuteTarget == target) _musicMuteTarget = null;
    }

    static partial void ApplyMuteToAudio(bool isMute)
    {
        AudioListener.Volume = isMute ? 0f : 1f;
        _musicMuteTarget?.Invoke(isMute);
    }
}
