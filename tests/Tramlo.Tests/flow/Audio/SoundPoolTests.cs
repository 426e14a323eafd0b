/*
 * Tests the one-shot and looping pools behind the facade's effect calls. A request finds its group
 * and spawn behaviour by name, takes an element from the pool or reuses one that plays, and
 * returns its source; stepping the host later hands ended elements back. Pool reports, reference
 * comparisons and PlaybackId show which element was used and whether it was started again. The
 * pools here are kept at two elements so they fill quickly, and tests that need other sizes build
 * a second fixture.
 */
using System.Numerics;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Audio;

[Collection(StaticsCollection.Name)]
public sealed class SoundPoolTests : IDisposable
{
    private const string Base = "SoundSpawnBehaviourBase";
    private readonly SoundFacadeFixture _f = new(oneShotPoolSize: 2, loopingPoolSize: 2);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Not null in these tests, because the fixture steps until the facade has initialised before a
    /// test body runs.
    /// </summary>
    private SoundFacadePool OneShot => _f.Facade._pOneShotPool!;

    [Fact]
    public void Free_elements_go_from_the_highest_index_down_and_return_on_top_of_the_stack()
    {
        // A second fixture for a pool of three. From here on it owns the audio backend, so sounds
        // must be played through it and not through _f.
        using var fixture = new SoundFacadeFixture(oneShotPoolSize: 3);
        var pool = fixture.Facade._pOneShotPool!;
        var first = pool.GetFreeElement(0)!;
        var second = pool.GetFreeElement(0)!;
        var third = pool.GetFreeElement(0)!;
        Assert.Equal(new[] { "OneShotSFXPool2", "OneShotSFXPool1", "OneShotSFXPool0" }, new[] { first.Name, second.Name, third.Name });

        pool.ReturnToPool(first);
        // A second return must be ignored. If it pushed the element again, the free stack would
        // hold it twice and two sounds could be given the same source.
        pool.ReturnToPool(first); // not in use any more: nothing changes

        // The used list stands in the order the elements were taken, with the returned one closed
        // up. The free element is the last one returned, so it is handed out next.
        Assert.Equal("Unused Elements\nOneShotSFXPool2\n\n\nUsed Elements\nOneShotSFXPool1\nOneShotSFXPool0\n", pool.ReportPools());
        Assert.Same(first, pool.GetFreeElement(0));
    }

    [Fact]
    public void The_pool_report_is_logged_once_in_the_next_frame_when_asked_for()
    {
        _f.Facade.PlayOneShotSFX("Test", 0f, null, null, Base);
        _f.Facade.debugReportPoolStatus = true;
        using var log = new LogCapture();

        // Three frames, one report: the flag clears itself after the first, or the log would hold
        // three entries.
        _f.Step(3);

        Assert.Equal(new[] { "Unused Elements\nOneShotSFXPool0\n\n\nUsed Elements\nOneShotSFXPool1\n" }, log.Texts(LogLevel.Info));
        Assert.False(_f.Facade.debugReportPoolStatus);
    }

    [Fact]
    public void A_full_pool_gives_a_more_important_sound_the_source_of_the_least_important_one()
    {
        var completions = new List<string>();
        // Fills the pool of two: "High" with priority 5 takes element 1 and "Low" with priority 3
        // takes element 0.
        _f.Facade.PlayOneShotSFX("High", 0f, i => completions.Add(i.soundGroupName), null, Base);
        var low = _f.Facade.PlayOneShotSFX("Low", 0f, i => completions.Add(i.soundGroupName), null, Base)!;

        var mid = _f.Facade.PlayOneShotSFX("Mid", 0f, i => completions.Add(i.soundGroupName), null, Base);
        // The pool now holds priorities 5 and 4, and neither is below this sound's 3, so the
        // request gets null.
        var equal = _f.Facade.PlayOneShotSFX("Low", 0f, null, null, Base);

        Assert.Same(low, mid);   // priority 4 takes the priority-3 sound's source
        Assert.Null(equal);      // never one of equal or higher priority
        Assert.Equal("mid", mid!.Clip!.Name);
        // 6 s outlasts the 5 s clips, so each completion that is still due has arrived. "Low" lost
        // its callback when "Mid" took its source.
        _f.Step(60);
        Assert.Equal(new[] { "High", "Mid" }, completions.Order()); // the taken sound's caller never hears of it
    }

    [Fact]
    public void Of_sounds_equally_unimportant_the_oldest_gives_up_its_source()
    {
        var oldest = _f.Facade.PlayOneShotSFX("Test", 0f, null, null, Base)!;
        // One frame between the two starts gives them different ages. Both have priority 0, so age
        // alone decides which one gives way to "Mid" with priority 4.
        _f.Step();
        _f.Facade.PlayOneShotSFX("Test2", 0f, null, null, Base);

        var taken = _f.Facade.PlayOneShotSFX("Mid", 0f, null, null, Base);

        Assert.Same(oldest, taken);
        Assert.Equal("Unused Elements\n\n\nUsed Elements\nOneShotSFXPool1\nOneShotSFXPool0\n", OneShot.ReportPools()); // it keeps its place
    }

    [Fact]
    public void An_ended_sound_reports_to_its_caller_and_returns_its_element_and_the_list_closes_up()
    {
        using var fixture = new SoundFacadeFixture(oneShotPoolSize: 3);
        var done = new List<SoundFacadeSoundEffectInfo>();
        fixture.Facade.PlayOneShotSFX("Test", 0f, done.Add, null, Base);   // 1 s, element 2
        fixture.Facade.PlayOneShotSFX("High", 0f, null, null, Base);       // 5 s, element 1
        fixture.Facade.PlayOneShotSFX("Low", 0f, null, null, Base);        // 5 s, element 0

        // 1.2 s ends the 1 s sound and leaves the two 5 s sounds playing. The ended one stood
        // first in the used list, so the others must move up and keep their order.
        fixture.Step(12);

        Assert.Equal("Test", Assert.Single(done).soundGroupName);
        Assert.Equal("Unused Elements\nOneShotSFXPool2\n\n\nUsed Elements\nOneShotSFXPool1\nOneShotSFXPool0\n", fixture.Facade._pOneShotPool!.ReportPools());
    }

    [Fact]
    public void A_delayed_sound_waits_its_delay_in_real_time_then_plays_with_its_group_s_settings()
    {
        // Altered before the play call, with values unlike the fixture's defaults, so each one
        // found on the source must have come from the group. The fixture belongs to this test
        // alone, so no other test sees the changes.
        var group = _f.Facade.soundEffectGroups.First(g => g!.soundGroupName == "Test")!;
        group.volume = 0.3f;
        group.pitch = 1.2f;
        group.pan = 0.4f;
        group.space = 0.5f;
        group.minDistance = 2f;
        group.maxDistance = 40f;
        group.rolloffMode = EAudioRolloffMode.Linear;
        Clock.TimeScale = 0f; // delays count real time
        var source = _f.Facade.PlayOneShotSFX("Test", new Vector3(1f, 0f, 0f), 0.5f, null, null, Base)!;
        source.IgnoreListenerPause = true;

        // Four frames are 0.4 s, still short of the 0.5 s delay; the fifth reaches it. The game
        // clock is stopped, so only real time can bring the start about.
        _f.Step(4);
        Assert.False(source.IsPlaying);

        _f.Step(1);
        Assert.True(source.IsPlaying);
        Assert.Equal((0.3f, 1.2f, 0.4f, 0.5f, 2f, 40f, EAudioRolloffMode.Linear),
            (source.Volume, source.Pitch, source.PanStereo, source.SpatialBlend, source.MinDistance, source.MaxDistance, source.RolloffMode));
        Assert.Equal(new Vector3(1f, 0f, 0f), source.Transform.Position);
    }

    /// <summary>
    /// Shows that the sound is taken over and not restarted: the source is the same, PlaybackId
    /// stays at 1 and the position stays at the 0.3 s reached after three frames. The pitch goes
    /// from 1 to 1.1 and only one element is in use.
    /// </summary>
    [Fact]
    public void Increase_pitch_takes_over_the_playing_sound_and_raises_its_pitch_without_playing_it_again()
    {
        const string behaviour = "SoundSpawnBehaviourIncreasePitch";
        var first = _f.Facade.PlayOneShotSFX("Test", 0f, null, null, behaviour)!;
        _f.Step(3);

        var second = _f.Facade.PlayOneShotSFX("Test", 0f, null, null, behaviour);

        Assert.Same(first, second);
        Assert.Equal(1.1f, first.Pitch, 4);
        Assert.Equal(1, first.PlaybackId);
        Assert.Equal(0.3f, first.Time, 3);
        Assert.Equal(1, OneShot._pUsedCount);
    }

    [Fact]
    public void Increase_volume_takes_over_the_playing_sound_and_makes_it_louder()
    {
        var first = _f.Facade.PlayOneShotSFX("Test", 0f, null, null, "SoundSpawnBehaviourIncreaseExistingVolume")!;
        // The second request has a 0.3 s delay, but the volume has risen from 0.5 to 0.6 without a
        // frame being stepped.
        _f.Facade.PlayOneShotSFX("Test", 0.3f, null, null, "SoundSpawnBehaviourIncreaseExistingVolume");

        Assert.Equal(0.6f, first.Volume, 4);
    }

    [Fact]
    public void Retrigger_restarts_the_playing_sound_of_its_group_from_the_beginning()
    {
        var first = _f.Facade.PlayOneShotSFX("Test", 0f, null, null, "SoundSpawnBehaviourRetrigger")!;
        _f.Step(5);

        var again = _f.Facade.PlayOneShotSFX("Test", 0f, null, null, "SoundSpawnBehaviourRetrigger");

        Assert.Same(first, again);
        // The counterpart to the takeovers above: the same source and element, but a second
        // playback that starts again from 0.
        Assert.Equal(2, first.PlaybackId);
        Assert.Equal(0f, first.Time);
        Assert.Equal(1, OneShot._pUsedCount);
    }

    [Fact]
    public void Finding_by_tag_in_a_pool_with_nothing_in_use_leaves_the_caller_s_list_as_it_was()
    {
        var earlier = new SceneObject("Earlier").AddComponent<AudioSource>();
        var list = new List<AudioSource> { earlier };

        // The flush is asked for, yet with nothing in use the list is not cleared. A caller who
        // reuses a list may therefore still find old entries in it.
        OneShot.FindActiveAudioSourcesByTag("hits", list, shouldFlush: true);
        _f.Facade.GetAllPlayingAudioSourcesByTag("hits", list);

        Assert.Equal(new[] { earlier }, list);
    }

    /// <summary>
    /// The list is emptied of the stale entry once, by the one-shot search, and the looping search
    /// then adds to it. If the second search flushed as well, the one-shot match would be lost. The
    /// single lookups also try the one-shots first.
    /// </summary>
    [Fact]
    public void Collecting_the_playing_sounds_by_clip_name_keeps_the_one_shot_matches_and_adds_the_looping_ones()
    {
        var oneShot = _f.Facade.PlayOneShotSFX("LoopTest", 0f, null, "hum", Base)!;
        var looping = _f.Facade.PlayLoopingSFX("LoopTest", 0f, null, "hum", Base)!;
        // Plays another clip under another tag, so it must turn up in neither list.
        _f.Facade.PlayOneShotSFX("Test", 0f, null, "other", Base);
        var stale = new SceneObject("Stale").AddComponent<AudioSource>();
        var byClip = new List<AudioSource> { stale };
        var byTag = new List<AudioSource> { stale };

        _f.Facade.GetAllPlayingAudioSourcesByClipName("force_field", byClip);
        _f.Facade.GetAllPlayingAudioSourcesByTag("hum", byTag);

        Assert.Equal(new[] { oneShot, looping }, byClip);
        Assert.Equal(new[] { oneShot, looping }, byTag);
        Assert.Same(oneShot, _f.Facade.GetPlayingAudioSourceByClipName("force_field"));
        Assert.Same(oneShot, _f.Facade.GetPlayingAudioSourceByTag("hum"));
    }

    [Fact]
    public void A_full_looping_pool_refuses_with_an_error()
    {
        // Two loops fill the looping pool of two. The third has the same priority 0, so it cannot
        // claim to be more important than either.
        _f.Facade.PlayLoopingSFX("LoopTest", 0f, null, null, Base);
        _f.Facade.PlayLoopingSFX("LoopTest", 0f, null, null, Base);
        using var log = new LogCapture();

        Assert.Null(_f.Facade.PlayLoopingSFX("LoopTest", 0f, null, null, Base));
        Assert.Equal(new[] { "No free elements!" }, log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Looping_sounds_stop_by_group_tag_clip_transform_or_source_and_return_as_the_pool_steps_them()
    {
        using var fixture = new SoundFacadeFixture(loopingPoolSize: 5);
        var facade = fixture.Facade;
        var target = new SceneObject("Car").Transform;
        // Five different groups, one for each way of stopping, so that each call below can reach
        // only its own sound. The names also differ from the clips: "Low" is stopped by its clip
        // "low".
        var byGroup = facade.PlayLoopingSFX("LoopTest", 0f, null, null, Base)!;
        var byTag = facade.PlayLoopingSFX("Test", 0f, null, "engine", Base)!;
        var byTransform = facade.PlayLoopingSFX("Test2", target, 0f, null, null, Base)!;
        var bySource = facade.PlayLoopingSFX("High", 0f, null, null, Base)!;
        var byClip = facade.PlayLoopingSFX("Low", 0f, null, null, Base)!;
        fixture.Step();

        facade.StopAllLoopingAudioByGroupName("LoopTest");
        facade.StopAllLoopingAudioByTag("engine");
        facade.StopAllLoopingAudioByTrackedTransform(target);
        facade.StopLoopingAudioByAudioSource(bySource);
        facade.StopAllLoopingAudioByClipName("low");
        Assert.False(byGroup.IsPlaying || byTag.IsPlaying || byTransform.IsPlaying || bySource.IsPlaying || byClip.IsPlaying);
        // Stopping silences the source at once, but the element stays in use until the pool's next
        // step finds it ended.
        Assert.Equal(5, facade._pLoopingPool!._pUsedCount);

        // each return closes the list up, so the element moved into the freed place is stepped a frame later
        fixture.Step();
        // Of five ended elements the walk returns the 1st, 3rd and 5th, because after each return
        // the next one slips into the place just visited. Two are left, then one, then none, which
        // is why two more frames follow.
        Assert.Equal(2, facade._pLoopingPool._pUsedCount);
        fixture.Step(2);
        Assert.Equal(0, facade._pLoopingPool._pUsedCount);
    }

    [Fact]
    public void A_tracked_sound_and_the_listener_follow_their_transforms_in_the_late_step()
    {
        var car = new SceneObject("Car");
        car.AddComponent<Mover>();
        var source = _f.Facade.PlayLoopingSFX("LoopTest", car.Transform, 0f, null, null, Base)!;
        _f.Facade.MakeAudioListenerTrackTransform(car.Transform);

        // The car moves in the frame step and the followers are placed in the late step of the
        // same frame, so both stand at x = 3 after three frames. Following before the move would
        // leave them one unit behind.
        _f.Step(3);

        Assert.Equal(new Vector3(3f, 0f, 0f), source.Transform.Position);
        Assert.Equal(new Vector3(3f, 0f, 0f), _f.Facade._pListener!.Transform.Position);
        // Following copies the position only; the source stays a child of the facade and is not
        // hung under the car.
        Assert.Same(_f.Facade.SceneObject, source.SceneObject.Parent);
    }

    [Fact]
    public void Unknown_groups_and_behaviours_are_warned_about_once_and_give_none()
    {
        using var log = new LogCapture();

        // Each wrong name is used twice and reported once. A wrong behaviour gives null even
        // though the group "Test" exists.
        for (var i = 0; i < 2; i++)
        {
            Assert.Null(_f.Facade.PlayOneShotSFX("Nowhere", 0f, null, null, Base));
            Assert.Null(_f.Facade.PlayLoopingSFX("Test", 0f, null, null, "NoSuchBehaviour"));
        }

        Assert.Equal(new[]
        {
            "[SoundFacade] No sound effect group named 'Nowhere'; nothing plays",
            "[SoundFacade] No spawn behaviour named 'NoSuchBehaviour'; nothing plays",
        }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void The_listener_follows_an_object_with_the_follow_component_only_once_the_facade_has_initialised()
    {
        using var fixture = new SoundFacadeFixture(initialise: false);
        var early = new SceneObject("Early");
        early.Transform.Position = new Vector3(5f, 0f, 0f);
        // Added before the facade has initialised, so the request is not kept for later: the
        // listener is still at the origin after initialisation and one more frame.
        early.AddComponent<AudioListenerFollowTarget>();
        fixture.Host.StepUntil(() => fixture.Facade._pInitialised, 5);
        var late = new SceneObject("Late");
        late.Transform.Position = new Vector3(0f, 7f, 0f);

        fixture.Step();
        Assert.Equal(Vector3.Zero, fixture.Facade._pListener!.Transform.Position);

        // The object was already in the scene, so it is adding the component after initialisation
        // that makes the listener follow it.
        late.AddComponent<AudioListenerFollowTarget>();
        fixture.Step();
        Assert.Equal(new Vector3(0f, 7f, 0f), fixture.Facade._pListener.Transform.Position);
    }

    /// <summary>Moves one unit along x each frame.</summary>
    private sealed class Mover : Component
    {
        protected override void FrameTick() => Transform.Position += Vector3.UnitX;
    }
}
