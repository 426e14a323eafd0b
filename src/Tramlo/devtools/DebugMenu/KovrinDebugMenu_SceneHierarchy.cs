using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// "SCENE HIERARCHY": browses the scene from its active roots down. On an object the page offers
/// "^" (its parent, or the roots at a root), one button per child and one per component ("# " and
/// the type's name), which opens the component in the "COMPONENT" inspector.
/// </summary>
public class KovrinDebugMenu_SceneHierarchy : KovrinDebugMenu
{
    public const string LOG_TAG = "[KovrinDebugMenu_SceneHierarchy] ";
    public const string PARENT_BUTTON_LABEL = "^";
    public const string COMPONENT_MENU_NAME = "COMPONENT";

    private static List<WeakReference<SceneObject>> _rootObjects = new();

    public readonly string _menuName;
    private WeakReference<Transform>? _currObj;
    public readonly List<KovrinDebugMenuButton> _myButtons = new();
    public readonly KovrinDebugMenu_SystemObject _componentMenu;

    static KovrinDebugMenu_SceneHierarchy() => ProcessState.RegisterReset(() => _rootObjects = new List<WeakReference<SceneObject>>());

    public KovrinDebugMenu_SceneHierarchy(string menuName) : base(menuName)
    {
        _menuName = menuName ?? "";
        _componentMenu = new KovrinDebugMenu_SystemObject(COMPONENT_MENU_NAME);
    }

    /// <summary>The object being browsed; none when it was never set, has gone or has been destroyed.</summary>
    public Transform? _pCurrObj =>
        _currObj != null && _currObj.TryGetTarget(out var t) && t.SceneObject.IsAlive() ? t : null;

    /// <summary>The active root objects found by the last refresh, in case-insensitive name order.</summary>
    public static IReadOnlyList<WeakReference<SceneObject>> _pRootObjects => _rootObjects;

    public override void OnShow()
    {
        RefreshRootObjects();
        RefreshButtons();
        base.OnShow();
    }

    public static void RefreshRootObjects()
    {
        var roots = new List<SceneObject>();
        foreach (var root in Scenes.AllRoots())
            if (root.IsAlive() && root.ActiveSelf) roots.Add(root);
        _rootObjects = roots
            .OrderBy(r => r.Name, StringComparer.OrdinalIgnoreCase)
            .Select(r => new WeakReference<SceneObject>(r))
            .ToList();
    }

    public void SetCurrentObject(Transform? obj)
    {
        if (ReferenceEquals(obj, _pCurrObj)) return;
        _currObj = obj == null ? null : new WeakReference<Transform>(obj);
        RefreshMenuName();
        RefreshButtons();
    }

    public void OnCurrentObjectChanged()
    {
        RefreshMenuName();
        RefreshButtons();
    }

    /// <summary>Opens the component in the inspector, starting a new path at it.</summary>
    public void ViewComponent(Component comp)
    {
        if (!comp.IsAlive()) return;
        _componentMenu.Reset();
        _componentMenu.SetTarget(comp.GetFullName('/') + "/" + comp.GetType().Name, comp.GetType(), comp);
        if (KovrinDebugMenuManager._pExists) KovrinDebugMenuManager._pInstance?.NavigateTo(_componentMenu);
    }

    public void RefreshMenuName()
    {
        var current = _pCurrObj;
        _debugMenuName = current == null ? _menuName : _menuName + ": " + current.SceneObject.GetFullName('/');
    }

    public void RefreshButtons()
    {
        foreach (var button in _myButtons) RemoveButton(button);
        _myButtons.Clear();
        var current = _pCurrObj;
        if (current != null)
        {
            AddMyButton(new KovrinDebugMenuButton(PARENT_BUTTON_LABEL, () => SetCurrentObject(current.Parent)));
            foreach (var child in current.SceneObject.Children)
            {
                if (!child.IsAlive()) continue;
                var target = child.Transform;
                AddMyButton(new KovrinDebugMenuButton(child.Name, () => SetCurrentObject(target)));
            }
            foreach (var component in current.SceneObject.Components)
            {
                if (!component.IsAlive()) continue;
                var target = component;
                AddMyButton(new KovrinDebugMenuButton("# " + component.GetType().Name, () => ViewComponent(target)));
            }
            return;
        }
        foreach (var weak in _rootObjects)
        {
            if (!weak.TryGetTarget(out var root) || !root.IsAlive()) continue;
            var target = root.Transform;
            AddMyButton(new KovrinDebugMenuButton(root.Name, () => SetCurrentObject(target)));
        }
    }

    private void AddMyButton(KovrinDebugMenuButton button)
    {
        _myButtons.Add(button);
        AddButton(button);
    }
}
