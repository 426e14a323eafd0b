using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The app's interface sounds as named triggers ("GUIPress", "GUIRelease", "GUIBack"): each has
/// default settings and optional override sets by name, and firing one plays its clip, or a clip of
/// its group, through the audio manager, then gives the source the rest of the settings.
/// </summary>
public class SFXTriggerManager : Component
{
    public const string DEFAULT_OVERRIDE = "default";
    private const string _cTag = "[SFXTriggerManager] ";

    public enum ClipType
    {
        Clip = 0,
        Group = 1,
    }

    /// <summary>How one trigger plays under one override name.</summary>
    [Serializable]
    public class TriggerSettings
    {
        public string _name = DEFAULT_OVERRIDE;
        public string? _clipName;
        public string? _groupName;
        public ClipType _clipType = ClipType.Clip;
        public float _volume = 1f;
        public bool _looping;
        public float _delay;
        public float _pitch = 1f;
        public bool _mute;
        public int _priority = 128;
        public bool _bypassEffects;
        public float _dopplerLevel = 1f;
        public EAudioRolloffMode _rolloffMode = EAudioRolloffMode.Logarithmic;
        public float _minDistance = 1f;
        public float _maxDistance = 500f;
        /// <summary>Blend between 2D (0) and 3D (1).</summary>
        public float _panLevel = 1f;
        public float _spread;
        public float _pan;

        // Display switches of the scene editor; no behaviour.
        public bool _editorShowSettings;
        public bool _editorShowAdvanced;

        /// <summary>Copies every setting but the editor's display switches.</summary>
        public void Copy(TriggerSettings from)
        {
            _name = from._name;
            _clipName = from._clipName;
            _groupName = from._groupName;
            _clipType = from._clipType;
            _volume = from._volume;
            _looping = from._looping;
            _delay = from._delay;
            _pitch = from._pitch;
            _mute = from._mute;
            _priority = from._priority;
            _bypassEffects = from._bypassEffects;
            _dopplerLevel = from._dopplerLevel;
            _rolloffMode = from._rolloffMode;
            _minDistance = from._minDistance;
            _maxDistance = from._maxDistance;
            _panLevel = from._panLevel;
            _spread = from._spread;
            _pan = from._pan;
        }
    }

    /// <summary>A named trigger with its default settings and its override sets.</summary>
    [Serializable]
    public class Trigger
    {
        public string _name = "";
        public TriggerSettings _default = new();
        public List<TriggerSettings>? _overrides = new();

        /// <summary>"default" gives the default settings; another name the first override of that name, or none.</summary>
        public TriggerSettings? GetSettings(string? overrideName)
        {
            if (overrideName == DEFAULT_OVERRIDE) return _default;
            _overrides ??= new List<TriggerSettings>();
            foreach (var settings in _overrides)
                if (settings != null && settings._name == overrideName) return settings;
            return null;
        }

        /// <summary>The settings of that name when there are any; otherwise a copy of <paramref name="from"/> under that name, appended.</summary>
        public TriggerSettings CloneSetting(TriggerSettings from, string name)
        {
            if (GetSettings(name) is { } existing) return existing;
            var clone = new TriggerSettings();
            clone.Copy(from);
            clone._name = name;
            _overrides!.Add(clone);
            return clone;
        }
    }

    public bool _sfxEnabled = true;
    public List<string> _overrides = new();
    public List<Trigger> _triggers = new();
    public string _currentOverride = DEFAULT_OVERRIDE;

    private static SFXTriggerManager? _instance;

    static SFXTriggerManager() => ProcessState.RegisterReset(() => _instance = null);

    private bool _warnedNoManager;

    /// <summary>The manager, set when it is created; none before or once it is gone.</summary>
    public static SFXTriggerManager? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Setting it also sets the listener's volume: 1 when enabled, 0 when not.</summary>
    public bool _pSFXEnabled
    {
        get => _sfxEnabled;
        set
        {
            _sfxEnabled = value;
            AudioListener.Volume = value ? 1f : 0f;
        }
    }

    /// <summary>The override set that firing uses.</summary>
    public string _pCurrentOverride
    {
        get => _currentOverride;
        set => _currentOverride = value;
    }

    protected override void OnCreated() => _instance = this;

    protected override void OnTeardown()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Plays the trigger under the current override (its default settings when it has none of that
    /// name): where <paramref name="objectRef"/> stands, or at the world origin. Gives the source, or
    /// none for an unknown trigger, a clip that cannot be had, or no audio manager.
    /// </summary>
    public AudioSource? Fire(string name, SceneObject? objectRef)
    {
        var trigger = GetTrigger(name);
        if (trigger == null) return null;
        var settings = trigger.GetSettings(_currentOverride) ?? trigger._default;
        var manager = AudioManager.Instance;
        if (manager == null)
        {
            if (!_warnedNoManager) Log.Warning(_cTag + "No audio manager in the scene; interface sounds play nothing", this);
            _warnedNoManager = true;
            return null;
        }
        var clip = settings._clipType == ClipType.Group ? manager.LoadClipFromGroup(settings._groupName) : manager.LoadClip(settings._clipName);
        var source = manager.PlayEffect(clip, settings._looping, settings._delay, settings._volume, settings._pitch, objectRef);
        if (source == null) return null;
        source.Mute = settings._mute;
        source.Priority = settings._priority;
        source.BypassEffects = settings._bypassEffects;
        source.DopplerLevel = settings._dopplerLevel;
        source.RolloffMode = settings._rolloffMode;
        source.MinDistance = settings._minDistance;
        source.MaxDistance = settings._maxDistance;
        source.SpatialBlend = settings._panLevel;
        source.Spread = settings._spread;
        source.PanStereo = settings._pan;
        source.IgnoreListenerVolume = false;
        return source;
    }

    /// <summary>The first trigger of that name, or none.</summary>
    public Trigger? GetTrigger(string? name)
    {
        foreach (var trigger in _triggers)
            if (trigger != null && trigger._name == name) return trigger;
        return null;
    }

    /// <summary>Appends a new trigger with new default settings (scene editing).</summary>
    public Trigger AddTrigger()
    {
        var trigger = new Trigger();
        _triggers.Add(trigger);
        return trigger;
    }

    /// <summary>Appends an override name (scene editing).</summary>
    public void AddOverride(string name) => _overrides.Add(name);
}
