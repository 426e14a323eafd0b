using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Decides what a request to play a sound-effect group does when that group already plays: start a
/// new sound, or take over ("modify") the one in use, and whether a taken-over sound starts again.
/// Behaviours are registered by name when the audio facade initialises and live for the run.
/// </summary>
public class SoundSpawnBehaviourBase
{
    public enum CREATION_BEHAVIOUR
    {
        CREATE_NEW = 0,
        MODIFY_THEN_CREATE_IF_NONE_EXIST = 1,
        ALWAYS_MODIFY = 2,
    }

    protected static readonly Dictionary<string, SoundSpawnBehaviourBase> _allBehaviours = new(StringComparer.Ordinal);

    static SoundSpawnBehaviourBase() => ProcessState.RegisterReset(_allBehaviours.Clear);

    public virtual string _pBehaviourName => "SoundSpawnBehaviourBase";
    public virtual CREATION_BEHAVIOUR _pCreationBehaviour => CREATION_BEHAVIOUR.CREATE_NEW;
    public virtual bool _pRetrigger => true;

    /// <summary>The sound starts from its beginning.</summary>
    public virtual void OnSoundPlay(AudioSource source) { }

    /// <summary>A request took over the sound without starting it again.</summary>
    public virtual void OnSoundContinue(AudioSource source) { }

    /// <summary>The behaviour registered under the name, or none.</summary>
    public static SoundSpawnBehaviourBase? Find(string? name) =>
        name != null && _allBehaviours.TryGetValue(name, out var behaviour) ? behaviour : null;

    public static void Register() => Add(new SoundSpawnBehaviourBase());

    /// <summary>Enters the behaviour under its name, replacing one of the same name.</summary>
    protected static void Add(SoundSpawnBehaviourBase behaviour) => _allBehaviours[behaviour._pBehaviourName] = behaviour;
}

/// <summary>A request for a group that plays restarts that sound from its beginning.</summary>
public class SoundSpawnBehaviourRetrigger : SoundSpawnBehaviourBase
{
    public override string _pBehaviourName => "SoundSpawnBehaviourRetrigger";
    public override CREATION_BEHAVIOUR _pCreationBehaviour => CREATION_BEHAVIOUR.MODIFY_THEN_CREATE_IF_NONE_EXIST;

    public static new void Register() => Add(new SoundSpawnBehaviourRetrigger());
}

/// <summary>A request for a group that plays makes that sound louder by 0.1 instead of starting another.</summary>
public class SoundSpawnBehaviourIncreaseExistingVolume : SoundSpawnBehaviourBase
{
    public override string _pBehaviourName => "SoundSpawnBehaviourIncreaseExistingVolume";
    public override CREATION_BEHAVIOUR _pCreationBehaviour => CREATION_BEHAVIOUR.MODIFY_THEN_CREATE_IF_NONE_EXIST;
    public override bool _pRetrigger => false;

    public override void OnSoundContinue(AudioSource source) => source.Volume += 0.1f;

    public static new void Register() => Add(new SoundSpawnBehaviourIncreaseExistingVolume());
}

/// <summary>A request for a group that plays raises that sound's pitch by 0.1 instead of starting another.</summary>
public class SoundSpawnBehaviourIncreasePitch : SoundSpawnBehaviourBase
{
    public override string _pBehaviourName => "SoundSpawnBehaviourIncreasePitch";
    public override CREATION_BEHAVIOUR _pCreationBehaviour => CREATION_BEHAVIOUR.MODIFY_THEN_CREATE_IF_NONE_EXIST;
    public override bool _pRetrigger => false;

    public override void OnSoundContinue(AudioSource source) => source.Pitch += 0.1f;

    public static new void Register() => Add(new SoundSpawnBehaviourIncreasePitch());
}

/// <summary>The registration entry points of the spawn behaviours.</summary>
public static class SoundSpawnBehaviourRegistrar
{
    /// <summary>The built-in behaviours, in order; the audio facade calls this when it initialises.</summary>
    public static void Register()
    {
        SoundSpawnBehaviourBase.Register();
        SoundSpawnBehaviourRetrigger.Register();
        SoundSpawnBehaviourIncreaseExistingVolume.Register();
        SoundSpawnBehaviourIncreasePitch.Register();
    }

    /// <summary>The place for an app's own behaviours; this app has none.</summary>
    public static void RegisterProjectSoundSpawnBehaviours() { }
}
