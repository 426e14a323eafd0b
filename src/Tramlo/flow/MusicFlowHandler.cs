using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The first location handler of every move: starts the music set that the new location names in
/// "music", with that set's crossfade and volume. A location without "music" leaves the music playing.
/// </summary>
public sealed class MusicFlowHandler : Component, ILocationHandler
{
    /// <summary>Crossfade and volume while one music set plays.</summary>
    [Serializable]
    public sealed class MusicControlVariables
    {
        public string _musicSetName = "";
        public float _volume = 1f;
        public float _crossFadeDuration = 5f;
    }

    /// <summary>
    /// A music-set player that replaces the scene's audio manager (<see cref="AudioManager"/>), for
    /// tools and tests; with neither the handler chooses the settings and plays nothing.
    /// </summary>
    public static IMusicSetPlayer? MusicPlayer;

    static MusicFlowHandler() => ProcessState.RegisterReset(() => MusicPlayer = null);

    public MusicControlVariables _defaultMusicControl = new();
    public List<MusicControlVariables> _musicControlList = new();
    public bool _editorShowDefault = true;
    public bool _editorShowOverrides = true;

    public int locationChangePriority => 101;

    protected override void OnStarted() => FlowFacade.AddLocationHandler(this);

    public void ChangeLocation(string? previous, ref string? current, string? linkName, JsonData? linkData, JsonData? currentLocationData)
    {
        var music = currentLocationData.TryGet("music");
        if (music == null || !music.IsString) return;
        var set = (string)music;
        var settings = GetSettings(set);
        var player = MusicPlayer ?? AudioManager.Instance;
        if (player == null) return;
        player.SetCrossFadeDuration(settings._crossFadeDuration);
        player.SetMaxMusicVolume(settings._volume);
        player.PlayMusicSet(set);
    }

    /// <summary>The first entry for the set, else the default settings.</summary>
    internal MusicControlVariables GetSettings(string musicSetName) =>
        _musicControlList.FirstOrDefault(c => c != null && c._musicSetName == musicSetName) ?? _defaultMusicControl;
}
