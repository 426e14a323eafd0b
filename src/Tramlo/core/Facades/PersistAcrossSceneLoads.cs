using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Keeps its own scene object across scene loads; nothing else.</summary>
public sealed class PersistAcrossSceneLoads : Component
{
    protected override void OnCreated() => SceneObject.KeepAcrossLoads();
}
