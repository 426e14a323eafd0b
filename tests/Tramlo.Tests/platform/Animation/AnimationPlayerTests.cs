/*
 * Checks that AnimationPlayer advances clips with the game clock, keeps layers apart and starts
 * its default clip. Player builds a component and registers the given clips under their own names,
 * by which Play and the indexer then find them. Tests of time move on by stepping the host, while
 * tests of layers just read the state right after Play.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Animation;

[Collection(StaticsCollection.Name)]
public sealed class AnimationPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static AnimationPlayer Player(params AnimationClip[] clips)
    {
        var player = new SceneObject("anim").AddComponent<AnimationPlayer>();
        foreach (var c in clips) player.AddClip(c, c.Name);
        return player;
    }

    [Fact]
    public void A_clip_that_plays_once_runs_on_the_game_clock_and_stops_at_its_end()
    {
        var player = Player(new AnimationClip { Name = "Open", Length = 0.5f });
        Assert.True(player.Play("Open"));
        // 15 frames of 0.02 s make 0.3 s, which is 0.6 of the clip's 0.5 s.
        _host.Step(15, 0.02f);
        Assert.Equal(0.3f, player["Open"]!.Time, 3);
        Assert.Equal(0.6f, player["Open"]!.NormalizedTime, 3);
        // With the time scale at zero the frames still run, but the clip must stand still.
        Clock.TimeScale = 0f;
        _host.Step(5, 0.02f);
        Assert.Equal(0.3f, player["Open"]!.Time, 3);
        Clock.TimeScale = 1f;
        // Another 0.3 s would carry the clip to 0.6 s, past its end, so it stops and its time goes
        // back to 0.
        _host.Step(15, 0.02f);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player["Open"]!.Time);
    }

    [Fact]
    public void Playing_stops_the_clips_of_the_same_layer_or_all()
    {
        var walk = new AnimationClip { Name = "Walk", WrapMode = EAnimationWrap.Loop };
        var wave = new AnimationClip { Name = "Wave" };
        var run = new AnimationClip { Name = "Run" };
        var player = Player(walk, wave, run);
        // Wave moves to a layer of its own before it plays, so it neither stops Walk nor is
        // stopped by Run, which shares Walk's layer.
        player["Wave"]!.Layer = 1;
        player.Play("Walk");
        player.Play("Wave");
        Assert.True(player.IsPlayingClip("Walk") && player.IsPlayingClip("Wave"));
        player.Play("Run");
        Assert.False(player.IsPlayingClip("Walk"));
        Assert.True(player.IsPlayingClip("Wave"));
        player.Play("Walk", EPlayMode.StopAll);
        Assert.Equal(new[] { "Walk" }, player.States.Where(s => s.Enabled).Select(s => s.Name));
        Assert.False(player.Play("Missing"));
    }

    [Fact]
    public void The_default_clip_plays_by_itself_when_started_and_on_play()
    {
        var obj = new SceneObject("anim");
        var player = obj.AddComponent<AnimationPlayer>();
        Assert.False(player.Play());
        // Setting Clip also registers it by name, as the last check shows; the step that follows
        // starts it without a call to Play.
        player.Clip = new AnimationClip { Name = "Idle", WrapMode = EAnimationWrap.Loop };
        _host.Step();
        Assert.True(player.IsPlayingClip("Idle"));
        Assert.Same(player.Clip, player.GetClip("Idle"));
    }
}
