using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Turns a model copy into a bare display copy when started: destroys at once, each time from the
/// last found to the first and among the active objects of its tree, every component of the system's
/// own (anything not a host component) but itself, every collider, every child object named by the
/// setting <see cref="SETTING_CHILD_NAME"/>, and finally itself.
/// </summary>
public sealed class TemplateStripper : Component
{
    public const string SETTING_CHILD_NAME = "templateStripper.childName";

    protected override void OnStarted()
    {
        var root = SceneObject;
        var hostAssembly = typeof(Component).Assembly;
        var components = root.GetComponentsInChildren<Component>();
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i] != this && components[i].GetType().Assembly != hostAssembly) HostObject.DestroyImmediate(components[i]);

        var colliders = root.GetComponentsInChildren<Collider>();
        for (var i = colliders.Count - 1; i >= 0; i--) HostObject.DestroyImmediate(colliders[i]);

        var childName = Settings.GetString(SETTING_CHILD_NAME, "");
        if (childName.Length > 0)
        {
            var named = new List<SceneObject>();
            CollectNamed(root, childName, named);
            for (var i = named.Count - 1; i >= 0; i--) HostObject.DestroyImmediate(named[i]);
        }
        HostObject.DestroyImmediate(this);
    }

    private static void CollectNamed(SceneObject parent, string name, List<SceneObject> into)
    {
        foreach (var child in parent.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            if (child.Name == name) into.Add(child);
            CollectNamed(child, name, into);
        }
    }
}
