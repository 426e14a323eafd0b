/*
 * Pins down the sheet movie classes, whose playback does nothing: getMovie returns null for the
 * ids tried but creates a static camera holder on its first call, SheetMovieInfo keeps timing
 * values without advancing them, and SheetMovieQuad fills the object's MeshFilter with a fixed
 * quad.
 */
using System.Numerics;
using Tramlo.Game.Rendering;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.Rendering;

[Collection(StaticsCollection.Name)]
public sealed class SheetMovieTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_id_gives_none_and_the_first_call_makes_the_kept_camera_holder()
    {
        // The holder is static, so this needs a state in which getMovie has not run yet.
        Assert.Null(SheetMovieManager.cameraHolder);
        Assert.Null(SheetMovieManager.getMovie("intro", new Vector2(64, 64), 12, loop: true));
        var holder = SheetMovieManager.cameraHolder!;
        Assert.Equal("SheetMovie Camera Holder", holder.Name);
        Assert.Equal(new Vector3(0, 1000, 0), holder.Transform.Position);
        Assert.True(holder.IsKeptAcrossLoads);
        Assert.NotNull(SheetMovieManager.sheetMovies);
        Assert.Null(SheetMovieManager.getMovie("outro", Vector2.One, 1, loop: false));
        Assert.Same(holder, SheetMovieManager.cameraHolder);
    }

    [Fact]
    public void A_movie_record_keeps_its_timing_and_its_playing_does_nothing()
    {
        var movie = new SheetMovieInfo { duration = 4f, currentMovieTime = 1f, frames = 8 };
        Assert.Equal(-1f, new SheetMovieInfo().stopTimeindex);
        Assert.Equal(0.25f, movie.progressDecimal);
        // The whole-number overload takes a frame and divides by the frame count, 2 / 8 = 0.25;
        // the float overload below stores its fraction as given.
        movie.goToAndStop(2);
        Assert.Equal(0.25f, movie.stopTimeindex);
        movie.goToAndStop(0.6f);
        Assert.Equal(0.6f, movie.stopTimeindex);
        movie.playMovie(() => { });
        movie.update();
        Assert.False(movie.IsPlaying);
        Assert.Equal(1f, movie.currentMovieTime);
        // With a duration of zero the progress is 0, not the NaN that 0 / 0 would give.
        Assert.Equal(0f, new SheetMovieInfo().progressDecimal);
    }

    [Fact]
    public void The_quad_component_gives_its_filter_the_fixed_quad()
    {
        var obj = new SceneObject("Plane");
        obj.AddComponent<MeshFilter>();
        // The filter has to be on the object already, since the component fills it when added,
        // with no host step.
        obj.AddComponent<SheetMovieQuad>();
        var mesh = obj.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(new Vector3[] { new(-1, 1, 1.1f), new(1, 1, 1.1f), new(-1, -1, 1.1f), new(1, -1, 1.1f) }, mesh.Vertices);
        Assert.Equal(new Vector2[] { new(0, 1), new(1, 1), new(0, 0), new(1, 0) }, mesh.Uv);
        Assert.Equal(mesh.Uv, mesh.Uv2);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, mesh.Triangles);
    }
}
