/*
 * Polls the switches once a frame through Take and turns each one found set into a call on the
 * shared SoundFacade instance. They are tested in a fixed order, so several set together all act
 * in the same frame.
 */
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// A developer's test bench for the audio facade: switches set in the scene, each turned off again
/// once its action has run, and the volume of the channel "Game" in decibels set every frame.
/// </summary>
public class TestSF : Component
{
    public float gameChannelVolumeDB;
    public bool crossfade1;
    public bool crossfade2;
    public bool fadeOut;
    public bool muteMusic;
    public bool testSound;
    public bool testSound2;
    public bool testLoop;
    public bool testSoundRetrigger;
    public bool testSoundRetriggerPitch;
    public bool testGameMute;

    /// <summary>
    /// Flips with each testLoop request and doesn't follow the sound itself, so a loop that ends
    /// another way still makes the next request a stop.
    /// </summary>
    private bool _isLoop;

    protected override void FrameTick()
    {
        var facade = SoundFacade._instance;
        // Leaves before any Take, so switches set early stay pending until a facade exists.
        if (facade == null) return;
        facade.SetSFXChannelVolumeDB("Game", gameChannelVolumeDB);
        if (Take(ref crossfade1)) facade.PlayMusic("Battle", 2f, false);
        if (Take(ref crossfade2)) facade.PlayMusic("Title", 2f, false);
        if (Take(ref fadeOut)) facade.FadeMusicOut(2f);
        if (Take(ref muteMusic)) facade._pMusicMuted = !facade._pMusicMuted;
        if (Take(ref testSound)) facade.PlayOneShotSFX("Test", 0f, null, null, "SoundSpawnBehaviourBase");
        if (Take(ref testSound2)) facade.PlayOneShotSFX("Test2", 0f, null, null, "SoundSpawnBehaviourBase");
        if (Take(ref testLoop))
        {
            // Stops by clip name but starts by group name, so the two strings must change
            // together.
            if (_isLoop) facade.StopAllLoopingAudioByClipName("force_field");
            else facade.PlayLoopingSFX("LoopTest", 0f, null, null, "SoundSpawnBehaviourBase");
            _isLoop = !_isLoop;
        }
        if (Take(ref testSoundRetrigger)) facade.PlayOneShotSFX("Test", 0f, null, null, "SoundSpawnBehaviourRetrigger");
        // On a taken-over sound LoadAudio skips Start, so the group's pitch isn't reapplied and
        // raises add up: 1, 1.1, 1.2.
        if (Take(ref testSoundRetriggerPitch)) facade.PlayOneShotSFX("Test", 0f, null, null, "SoundSpawnBehaviourIncreasePitch");
        if (Take(ref testGameMute)) facade.SetSFXChannelMute("Game", !facade.GetSFXChannelMute("Game"));
    }

    /// <summary>
    /// Clears the field through the ref before the caller acts, so one request can't fire twice.
    /// </summary>
    private static bool Take(ref bool flag)
    {
        if (!flag) return false;
        flag = false;
        return true;
    }
}
