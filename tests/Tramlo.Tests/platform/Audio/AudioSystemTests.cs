/*
 * Covers how AudioSystem manages its one static backend: the null default, a change of device, a
 * device that throws, and a runtime reset. Playing sources live apart from the device, so they
 * must carry on when it changes or fails, and a device must be told to release the voices it held.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Audio;

[Collection(StaticsCollection.Name)]
public sealed class AudioSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The 10 s clip outlasts the few frames stepped, so a source found stopped was stopped by the
    /// system and did not run out.
    /// </summary>
    private static AudioSource Playing()
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioFixtures.Clip("tone", 10f);
        source.Play();
        return source;
    }

    [Fact]
    public void The_null_backend_is_installed_until_a_host_installs_a_device_and_again_after_a_reset()
    {
        Assert.Same(NullAudioBackend.Instance, AudioSystem.Backend);
        AudioSystem.Backend = new RecordingBackend();

        ProcessState.Reset();

        Assert.Same(NullAudioBackend.Instance, AudioSystem.Backend);
        // Assigning null selects the null backend, so readers of Backend need no null check.
        AudioSystem.Backend = null!;
        Assert.Same(NullAudioBackend.Instance, AudioSystem.Backend);
    }

    [Fact]
    public void A_new_device_takes_over_the_playing_sources_after_the_old_one_releases_them()
    {
        var old = new RecordingBackend();
        AudioSystem.Backend = old;
        var source = Playing();
        _host.Step();

        var next = new RecordingBackend();
        AudioSystem.Backend = next;
        // The new device learns of the source in this step, without another Play. The old one must
        // have released it exactly once.
        _host.Step();

        Assert.Equal(new[] { source }, old.Released);
        Assert.Equal(EAudioVoiceState.Playing, next.Voices[source].State);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_device_that_fails_is_switched_off_with_one_error_and_the_model_plays_on()
    {
        var device = new RecordingBackend { FailWith = new InvalidOperationException("device lost") };
        AudioSystem.Backend = device;
        var source = Playing();
        using var log = new LogCapture();

        // Three steps but a single error: the device is replaced at its first failure and is not
        // called again in later frames.
        _host.Step(3);

        Assert.Same(NullAudioBackend.Instance, AudioSystem.Backend);
        Assert.Equal("[Audio] The sound device (recording) failed and is switched off: device lost", Assert.Single(log.Texts(LogLevel.Error)));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Sources_forgotten_by_a_runtime_reset_are_released()
    {
        var device = new RecordingBackend();
        AudioSystem.Backend = device;
        var source = Playing();
        _host.Step();

        // The reset drops the source without stopping or destroying it, so the release has to come
        // from the system noticing that a voice has lost its source.
        Runtime.Reset();
        _host.Step();

        Assert.Contains(source, device.Released);
        Assert.Empty(AudioSystem.Sources);
    }
}
