namespace Tramlo.Platform;

/// <summary>What a clip does at its end: stop, start again, run back and forth, or hold its last moment.</summary>
public enum EAnimationWrap { Once = 0, Loop = 1, PingPong = 2, ClampForever = 3 }

/// <summary>Which clips a play stops: those of the same layer, or all.</summary>
public enum EPlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>A named animation of a given length. It carries no poses: the player only keeps its time.</summary>
public sealed class AnimationClip
{
    public string Name = "";

    /// <summary>Seconds.</summary>
    public float Length = 1f;

    public EAnimationWrap WrapMode = EAnimationWrap.Once;

    public override string ToString() => Name;
}

/// <summary>A clip as a player holds it: where it is in time, how fast it runs, whether it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>How many game-clock seconds pass in the clip per second; negative runs it backwards.</summary>
    public float Speed { get; set; } = 1f;

    public float Weight { get; set; } = 1f;
    public int Layer { get; set; }
    public EAnimationWrap WrapMode { get; set; }

    /// <summary>Playing now.</summary>
    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    /// <summary>The time as a share of the length (1 is the end); a clip of no length is always at 0.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }
}

/// <summary>
/// Plays named clips as data: it keeps each clip's state, advances the playing ones on the game
/// clock once per frame and stops a clip that plays once at its end. Nothing is posed or drawn;
/// code and tests read where each clip stands. Clips given in <see cref="Clips"/> (from a scene file)
/// are added under their names when the player is first used; <see cref="Clip"/> is the default clip,
/// played when the player starts when <see cref="PlayAutomatically"/> is set.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public AnimationClip? Clip;
    public AnimationClip[] Clips = [];
    public bool PlayAutomatically = true;

    private readonly List<AnimationState> _states = new();
    private bool _filled;

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States
    {
        get
        {
            Fill();
            return _states;
        }
    }

    public int GetClipCount() => States.Count;

    /// <summary>The state of the clip of that name; none when the player has no such clip.</summary>
    public AnimationState? this[string name] => Find(name);

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Adds the clip under the name, replacing a clip of that name.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Fill();
        var at = _states.FindIndex(s => s.Name == name);
        var state = new AnimationState(name ?? "", clip);
        if (at >= 0) _states[at] = state;
        else _states.Add(state);
    }

    public void RemoveClip(string name)
    {
        Fill();
        _states.RemoveAll(s => s.Name == name);
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play(EPlayMode mode = EPlayMode.StopSameLayer)
    {
        if (Clip == null) return false;
        if (Find(Clip.Name) == null) AddClip(Clip, Clip.Name);
        return Play(Clip.Name, mode);
    }

    /// <summary>Plays the clip of that name, stopping the others of its layer (or all); false, and no change, when there is no such clip.</summary>
    public bool Play(string name, EPlayMode mode = EPlayMode.StopSameLayer)
    {
        var state = Find(name);
        if (state == null) return false;
        foreach (var other in _states)
            if (other != state && other.Enabled && (mode == EPlayMode.StopAll || other.Layer == state.Layer)) StopState(other);
        state.Enabled = true;
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in States) StopState(s);
    }

    public void Stop(string name)
    {
        if (Find(name) is { } state) StopState(state);
    }

    public bool IsPlaying
    {
        get
        {
            foreach (var s in States) if (s.Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => Find(name)?.Enabled ?? false;

    protected override void OnStarted()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying) Play();
    }

    protected override void FrameTick()
    {
        var dt = Clock.DeltaTime;
        if (dt <= 0f) return;
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            var length = s.Length;
            switch (s.WrapMode)
            {
                case EAnimationWrap.Once:
                    if (s.Time >= length || s.Time < 0f) StopState(s);
                    break;
                case EAnimationWrap.ClampForever:
                    s.Time = Math.Clamp(s.Time, 0f, Math.Max(0f, length));
                    break;
                default:
                    // Loop and ping-pong keep counting time; where the clip stands is its time
                    // modulo the length (or twice it), which only the reader of the state needs.
                    if (length <= 0f) s.Time = 0f;
                    break;
            }
        }
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0f;
    }

    private AnimationState? Find(string? name)
    {
        if (name == null) return null;
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    private void Fill()
    {
        if (_filled) return;
        _filled = true;
        foreach (var clip in Clips)
            if (clip != null && _states.All(s => s.Name != clip.Name)) _states.Add(new AnimationState(clip.Name, clip));
        if (Clip != null && _states.All(s => s.Name != Clip.Name)) _states.Add(new AnimationState(Clip.Name, Clip));
    }
}
