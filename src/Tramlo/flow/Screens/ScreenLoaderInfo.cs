using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>One screen for the screen loader to make: its template, and whether it shows at once.</summary>
[Serializable]
public sealed class ScreenLoaderInfo
{
    public ScreenTemplate? screenBase;
    public bool immediatelyShowOnLoad;
}

/// <summary>
/// A screen template as scene data names it: <c>{"template": "screens/ScreenLogin"}</c>, read when the
/// screen loader gets to it rather than when the scene loads, so a template that is missing costs
/// its screen (with a logged error) and not the whole scene. Code may give the object itself.
/// </summary>
[Serializable]
public sealed class ScreenTemplate
{
    /// <summary>The template's name under content/templates.</summary>
    public string? template;

    /// <summary>An object to copy instead of a named template.</summary>
    public SceneObject? prototype;

    public ScreenTemplate() { }

    public ScreenTemplate(string template) => this.template = template;

    public ScreenTemplate(SceneObject prototype) => this.prototype = prototype;

    public static implicit operator ScreenTemplate(string template) => new(template);

    public static implicit operator ScreenTemplate(SceneObject prototype) => new(prototype);

    /// <summary>Whether anything is named or given.</summary>
    public bool _pIsSet => prototype != null || !string.IsNullOrEmpty(template);

    /// <summary>The name the copy takes: the object's, or the template name's last part.</summary>
    public string _pName
    {
        get
        {
            if (prototype.IsAlive()) return prototype!.Name;
            var name = template ?? "";
            var slash = name.LastIndexOf('/');
            return slash >= 0 ? name[(slash + 1)..] : name;
        }
    }

    /// <summary>The object to copy; none (the template's fault logged) when it cannot be had.</summary>
    public SceneObject? Resolve()
    {
        if (prototype.IsAlive()) return prototype;
        return string.IsNullOrEmpty(template) ? null : Templates.Load(template);
    }

    public override string ToString() => prototype.IsAlive() ? prototype!.Name : template ?? "(none)";
}
