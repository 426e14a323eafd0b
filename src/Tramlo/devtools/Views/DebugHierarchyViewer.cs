using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// A scrollable, expandable tree of the scene's objects drawn with the GUI's automatic layout, with
/// buttons that switch objects and their components on and off. An object shown expanded carries
/// the flag bit <see cref="EXPANDED_FLAG"/> in its run-time flags.
/// </summary>
public sealed class DebugHierarchyViewer : Component
{
    public const string OBJECT_NAME = "hierarchy_viewer";
    public const int EXPANDED_FLAG = 8;
    public const string REFRESH_LABEL = "Refresh";
    private const float _defaultDpi = 80f;
    private const string _cCollapsedMark = " [...]";

    private static DebugHierarchyViewer? _instance;

    private bool _isEnabled;
    /// <summary>Not read: the toggles are <see cref="_buttonSize"/> square.</summary>
    public float _activeToggleSize = 32f;
    public float _indentSize = 20f;
    public System.Numerics.Vector2 _scrollPos;
    private List<WeakReference<SceneObject>> _rootObjects = new();

    static DebugHierarchyViewer() => ProcessState.RegisterReset(() => _instance = null);

    /// <summary>A viewer is registered and enabled; setting it is <see cref="SetEnabled"/>.</summary>
    public static bool IsEnabled
    {
        get => _instance.IsAlive() && _instance!._isEnabled;
        set => SetEnabled(value);
    }

    /// <summary>The screen's dots per inch, or 80 when it does not say.</summary>
    public float _dpi => Display.Dpi > 0f ? Display.Dpi : _defaultDpi;

    /// <summary>A quarter inch, or 20 pixels when the screen does not say.</summary>
    public float _buttonSize => Display.Dpi > 0f ? Display.Dpi * 0.25f : 20f;

    public IReadOnlyList<WeakReference<SceneObject>> _pRootObjects => _rootObjects;

    /// <summary>Enabling with no viewer registered makes one, kept across scene loads.</summary>
    public static void SetEnabled(bool isWantEnabled)
    {
        if (isWantEnabled && !_instance.IsAlive())
        {
            var holder = new SceneObject(OBJECT_NAME);
            holder.KeepAcrossLoads();
            holder.AddComponent<DebugHierarchyViewer>();
        }
        if (!_instance.IsAlive() || _instance!._isEnabled == isWantEnabled) return;
        _instance._isEnabled = isWantEnabled;
        if (isWantEnabled) _instance.RefreshRootObjects();
    }

    /// <summary>Every active object without a parent, held weakly, in case-insensitive name order.</summary>
    public void RefreshRootObjects()
    {
        var roots = new List<WeakReference<SceneObject>>();
        foreach (var root in Scenes.AllRoots())
            if (root.IsAlive() && root.ActiveSelf) roots.Add(new WeakReference<SceneObject>(root));
        roots.Sort(CompareNames);
        _rootObjects = roots;
    }

    public static int CompareNames(WeakReference<SceneObject> obj1, WeakReference<SceneObject> obj2)
    {
        obj1.TryGetTarget(out var a);
        obj2.TryGetTarget(out var b);
        return string.Compare(a?.Name, b?.Name, StringComparison.OrdinalIgnoreCase);
    }

    protected override void OnEnabled()
    {
        if (!_instance.IsAlive()) _instance = this;
    }

    protected override void OnDisabled()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void GuiPass()
    {
        if (_isEnabled) RenderGUI();
    }

    public void RenderGUI()
    {
        var size = _buttonSize;
        // The box takes the screen's height, so the scroll view inside has room to show the tree.
        GuiLayout.BeginVertical(Gui.Skin.Box, GuiLayout.Height(Gui.ScreenSize.Y));
        _scrollPos = GuiLayout.BeginScrollView(_scrollPos);
        if (GuiLayout.Button(REFRESH_LABEL, GuiLayout.MinWidth(size), GuiLayout.MinHeight(size), GuiLayout.ExpandWidth(false))) RefreshRootObjects();
        GuiLayout.Space(20f);
        foreach (var weak in _rootObjects)
            if (weak.TryGetTarget(out var root) && root.IsAlive()) Row(root, 0);
        GuiLayout.EndScrollView();
        GuiLayout.EndVertical();
    }

    /// <summary>The toggle of an object: "X" when it is active in the scene, "/" when it is on but a parent is off, empty when it is off.</summary>
    public static string ObjectToggleText(SceneObject obj) => obj.ActiveInHierarchy ? "X" : obj.ActiveSelf ? "/" : "";

    /// <summary>The toggle of a component: "X" when it is on and its object active, "/" when it is on but the object is not, empty when off.</summary>
    public static string ComponentToggleText(Component component) =>
        !component.Enabled ? "" : component.SceneObject.ActiveInHierarchy ? "X" : "/";

    private void Row(SceneObject obj, int depth)
    {
        var size = _buttonSize;
        var expanded = (obj.RuntimeFlags & EXPANDED_FLAG) != 0;
        GuiLayout.BeginHorizontal(Gui.Skin.Label);
        if (GuiLayout.Button(ObjectToggleText(obj), GuiLayout.MinWidth(size), GuiLayout.MinHeight(size), GuiLayout.ExpandWidth(false)))
            obj.SetActive(!obj.ActiveSelf);
        GuiLayout.Space(_indentSize * (depth + 1));
        if (GuiLayout.Button(expanded ? obj.Name : obj.Name + _cCollapsedMark, GuiLayout.ExpandWidth(false)))
            obj.RuntimeFlags ^= EXPANDED_FLAG;
        GuiLayout.EndHorizontal();
        if (!expanded) return;

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsAlive()) continue;
            GuiLayout.BeginHorizontal(Gui.Skin.Label);
            if (GuiLayout.Button(ComponentToggleText(component), GuiLayout.MinWidth(size), GuiLayout.MinHeight(size), GuiLayout.ExpandWidth(false)))
                component.Enabled = !component.Enabled;
            GuiLayout.Space(_indentSize * (depth + 2));
            GuiLayout.Label(component.GetType().Name, GuiLayout.ExpandWidth(false));
            GuiLayout.EndHorizontal();
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].IsAlive()) Row(children[i], depth + 1);
    }
}
