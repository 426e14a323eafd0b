namespace Tramlo.Platform;

/// <summary>
/// The ears of the scene: spatial sources are heard from the position and facing of the listener's
/// object. One listener hears; while several are enabled, the first one enabled does (a second one
/// is warned about). With none, the ears stand at the world origin facing +z.
/// The static <see cref="Volume"/> and <see cref="Pause"/> apply to every source that does not opt out.
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> _enabled = new();
    private static float _volume = 1f;

    static AudioListener() => ProcessState.RegisterReset(() =>
    {
        _enabled.Clear();
        _volume = 1f;
        Pause = false;
    });

    /// <summary>The volume over every source that follows the listener's volume (0 to 1).</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source that does not keep playing while paused (see <see cref="AudioSource.IgnoreListenerPause"/>).</summary>
    public static bool Pause { get; set; }

    /// <summary>The listener that hears, or none.</summary>
    public static AudioListener? Active
    {
        get
        {
            for (var i = 0; i < _enabled.Count; i++)
                if (_enabled[i].IsAlive()) return _enabled[i];
            return null;
        }
    }

    protected override void OnEnabled()
    {
        if (_enabled.Contains(this)) return;
        if (Active != null) Log.Warning("[Audio] More than one audio listener is enabled; '" + Active.Name + "' hears, not '" + Name + "'", this);
        _enabled.Add(this);
    }

    protected override void OnDisabled() => _enabled.Remove(this);

    protected override void OnTeardown() => _enabled.Remove(this);
}
