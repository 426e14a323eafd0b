namespace Tramlo.Platform;

/// <summary>What a location's music asks of the audio manager's music sets.</summary>
public interface IMusicSetPlayer
{
    void SetCrossFadeDuration(float seconds);
    void SetMaxMusicVolume(float volume);

    /// <summary>Plays the named set from its first track, without carrying over the playback position.</summary>
    void PlayMusicSet(string name);
}
