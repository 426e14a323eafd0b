using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// Makes one copy of each listed template when its object comes up, so that a scene takes shared
/// set-ups (the brands, the audio) from the same templates as everything else instead of a copy of
/// their data.
/// </summary>
public sealed class TemplateCopies : Component
{
    /// <summary>The templates to copy, in order (scene data: {"template": name}).</summary>
    public List<SceneObject?> _templates = new();

    protected override void OnCreated()
    {
        foreach (var template in _templates)
            if (template.IsAlive()) SceneObject.Instantiate(template!);
    }
}
