using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game.Rendering;

/// <summary>
/// A sprite-sheet movie: its timing and sheet layout, the objects that show it and its callbacks.
/// This is the shell of a movie player: the playing operations do nothing in this system.
/// </summary>
public sealed class SheetMovieInfo
{
    public delegate void ReturnFunction();

    public float duration;
    public float currentMovieTime;
    public float stopTimeindex = -1f;
    public Action<AudioClip>? _playMusicCallback;
    public int frames;
    public Vector2 offset;
    public Vector2 frameSize;
    public Texture? staticMask;
    public ReturnFunction? onMovieComplete;
    public SceneObject? cameraObject;
    public SceneObject? moviePlane;
    public bool isPlaying;

    /// <summary>How far the movie has played, 0 to 1; 0 for a movie of no length.</summary>
    public float progressDecimal => duration > 0f ? currentMovieTime / duration : 0f;

    public bool IsPlaying => isPlaying;

    /// <summary>Where to stop, as the frame's share of the frames (0 for a movie of no frames).</summary>
    public void goToAndStop(int frame) => stopTimeindex = frames != 0 ? frame / (float)frames : 0f;

    public void goToAndStop(float timeIndex) => stopTimeindex = timeIndex;

    public void playMovie() { }
    public void playMovie(ReturnFunction onMovieComplete) { }
    public void playMovie(int delayFrames) { }
    public void playMovie(ReturnFunction onMovieComplete, int delayFrames) { }
    public void stopMovie() { }
    public void pauseMovie() { }
    public void update() { }
    public void onGUI() { }
}

/// <summary>The sheet movies by id, and the one object that holds their cameras (made on first use, kept across scene loads).</summary>
public static class SheetMovieManager
{
    public const string CAMERA_HOLDER_NAME = "SheetMovie Camera Holder";
    public static readonly Vector3 CAMERA_HOLDER_POSITION = new(0f, 1000f, 0f);

    public static Dictionary<string, SheetMovieInfo>? sheetMovies;
    public static SceneObject? cameraHolder;
    public static int numCameras;

    static SheetMovieManager() => ProcessState.RegisterReset(() =>
    {
        sheetMovies = null;
        cameraHolder = null;
        numCameras = 0;
    });

    /// <summary>
    /// The registered movie of that id, or none; the registry and the camera holder are made when
    /// missing. Nothing in this system registers movies, and the other arguments are not used.
    /// </summary>
    public static SheetMovieInfo? getMovie(string movieId, Vector2 frameSize, int frames, bool loop)
    {
        sheetMovies ??= new Dictionary<string, SheetMovieInfo>(StringComparer.Ordinal);
        if (!cameraHolder.IsAlive())
        {
            cameraHolder = new SceneObject(CAMERA_HOLDER_NAME);
            cameraHolder.Transform.Position = CAMERA_HOLDER_POSITION;
            cameraHolder.KeepAcrossLoads();
        }
        return movieId != null && sheetMovies.TryGetValue(movieId, out var movie) ? movie : null;
    }
}

/// <summary>Gives its object's mesh filter the fixed quad a sheet movie is shown on, when made.</summary>
public sealed class SheetMovieQuad : Component
{
    public Vector3[] newVertices = [new(-1f, 1f, 1.1f), new(1f, 1f, 1.1f), new(-1f, -1f, 1.1f), new(1f, -1f, 1.1f)];
    public Vector2[] newUV = [new(0f, 1f), new(1f, 1f), new(0f, 0f), new(1f, 0f)];
    public Vector2[] newUV2 = [new(0f, 1f), new(1f, 1f), new(0f, 0f), new(1f, 0f)];
    public int[] newTriangles = [0, 1, 2, 2, 1, 3];

    protected override void OnCreated() => init();

    public void init()
    {
        var filter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        var mesh = new Mesh("SheetMovieQuad") { Vertices = newVertices, Uv = newUV, Uv2 = newUV2, Triangles = newTriangles };
        mesh.RecalculateBounds();
        filter.Mesh = mesh;
    }
}
