using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>A signal receiver that makes a copy of its template at a named spawn point, or at its own object.</summary>
public sealed class TemplateLoader : Component
{
    public SceneObject? template;
    /// <summary>The name or path of the active object to spawn at; empty for the loader's own object.</summary>
    public string spawnPoint = "";

    public void OnSignal()
    {
        if (!template.IsAlive())
        {
            Log.Warning("[TemplateLoader] '" + Name + "' has no template to instantiate", this);
            return;
        }
        var at = (string.IsNullOrEmpty(spawnPoint) ? null : SceneObject.Find(spawnPoint))?.Transform ?? Transform;
        var copy = SceneObject.Instantiate(template!);
        copy.Transform.Position = at.Position;
        copy.Transform.Rotation = at.Rotation;
    }
}
