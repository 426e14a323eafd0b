using System.Globalization;
using System.Reflection;
using System.Text;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// "COMPONENT": walks the fields of an object level by level. Each level has a path, a declared
/// type and a target; an array or list offers one button per element, any other non-primitive
/// value one button per instance field (public and non-public). The information text is the
/// target's text form. Scene objects and components are held weakly (a destroyed one counts as
/// gone); other values are held as they were read. Secrets show as a mask, and so does everything
/// reached through one.
/// </summary>
public class KovrinDebugMenu_SystemObject : KovrinDebugMenu
{
    public const string LOG_TAG = "[KovrinDebugMenu_SystemObject] ";
    /// <summary>Instance fields, public and non-public (instance 4 + public 16 + non-public 32).</summary>
    public const BindingFlags DEFAULT_BINDING_FLAGS = (BindingFlags)52;
    public const string PREVIOUS_BUTTON_LABEL = "<--";
    public const string NULL_TEXT = "null";

    /// <summary>The object of one level: a scene object or component weakly, any other value strongly, or the reason it could not be read.</summary>
    private sealed class TargetRef
    {
        private readonly WeakReference<HostObject>? _weak;
        private readonly object? _strong;

        public TargetRef(object? target, bool isMasked, string? failure = null)
        {
            if (target is HostObject host) _weak = new WeakReference<HostObject>(host);
            else _strong = target;
            IsMasked = isMasked;
            Failure = failure;
        }

        public bool IsMasked { get; }
        /// <summary>Set when reading the value failed: the exception's type name.</summary>
        public string? Failure { get; }

        public object? Value => _weak != null ? (_weak.TryGetTarget(out var h) && h.IsAlive() ? h : null) : _strong;
    }

    public readonly Stack<string> _pathStack = new();
    public readonly Stack<Type?> _typeStack = new();
    private readonly Stack<TargetRef> _targetStack = new();
    public readonly List<KovrinDebugMenuButton> _myButtons = new();
    private readonly StringBuilder _infoTextBuilder = new();

    public KovrinDebugMenu_SystemObject(string menuName) : base(menuName)
    {
        AddInfoTextFunction(GetInfoText, true);
    }

    public string _pCurrentPath => _pathStack.Count > 0 ? _pathStack.Peek() : "";
    public Type? _pCurrentType => _typeStack.Count > 0 ? _typeStack.Peek() : null;
    public object? _pCurrentTarget => _targetStack.Count > 0 ? _targetStack.Peek().Value : null;

    /// <summary>Whether the current level shows a mask instead of its value.</summary>
    public bool _pIsCurrentMasked => _targetStack.Count > 0 && _targetStack.Peek().IsMasked;

    public void Reset()
    {
        _pathStack.Clear();
        _typeStack.Clear();
        _targetStack.Clear();
        OnTargetChanged();
    }

    /// <summary>Opens a level; nothing when <paramref name="path"/> is the current path.</summary>
    public void SetTarget(string path, Type type, object target) => SetTarget(path, type, new TargetRef(target, false));

    private void SetTarget(string path, Type? type, TargetRef target)
    {
        path ??= "";
        if (path == _pCurrentPath) return;
        _pathStack.Push(path);
        _typeStack.Push(type);
        _targetStack.Push(target);
        OnTargetChanged();
    }

    public void SetTargetPrevious()
    {
        if (_pathStack.Count == 0) return;
        _pathStack.Pop();
        _typeStack.Pop();
        _targetStack.Pop();
        OnTargetChanged();
    }

    public void OnTargetChanged()
    {
        RefreshMenuName();
        RefreshButtons();
        RefreshText();
    }

    /// <summary>The target's text form; "null" without one; a mask for a secret.</summary>
    public string GetInfoText()
    {
        if (_targetStack.Count == 0) return NULL_TEXT;
        var level = _targetStack.Peek();
        if (level.IsMasked) return SecretMask.MASK;
        if (level.Failure != null) return level.Failure;
        _infoTextBuilder.Clear();
        _infoTextBuilder.Append(SecretMask.SafeText(level.Value));
        return _infoTextBuilder.ToString();
    }

    public void RefreshMenuName()
    {
        var path = _pCurrentPath;
        if (path.Length == 0) _debugMenuName = "";
        else _debugMenuName = _pCurrentType is { } type ? path + " (" + type.Name + ")" : path;
    }

    public void RefreshButtons()
    {
        foreach (var button in _myButtons) RemoveButton(button);
        _myButtons.Clear();
        if (_pathStack.Count > 1) AddMyButton(new KovrinDebugMenuButton(PREVIOUS_BUTTON_LABEL, SetTargetPrevious));

        var target = _pCurrentTarget;
        if (target == null) return;
        var path = _pCurrentPath;
        var masked = _pIsCurrentMasked;
        if (ArrayOrList.Is(target))
        {
            var elementType = ArrayOrList.ElementType(target.GetType());
            var count = ArrayOrList.Size(target);
            for (var i = 0; i < count; i++)
            {
                var index = i;
                AddMyButton(new KovrinDebugMenuButton("Element " + index.ToString(CultureInfo.InvariantCulture),
                    () => OpenElement(path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]", elementType, index, masked)));
            }
            return;
        }
        var type = _pCurrentType ?? target.GetType();
        if (type.IsPrimitive) return;
        foreach (var field in type.GetFields(DEFAULT_BINDING_FLAGS))
        {
            var member = field;
            var hidden = masked || SecretMask.IsSensitive(member);
            AddMyButton(new KovrinDebugMenuButton(member.Name, () => OpenField(path + "." + member.Name, member, hidden)));
        }
    }

    /// <summary>Opens a field of the current target, read now: a target gone meanwhile opens a level without one.</summary>
    private void OpenField(string path, FieldInfo field, bool masked)
    {
        var owner = _pCurrentTarget;
        if (owner == null)
        {
            SetTarget(path, field.FieldType, new TargetRef(null, masked));
            return;
        }
        masked = masked || SecretMask.IsSecretOf(owner, field);
        try
        {
            SetTarget(path, field.FieldType, new TargetRef(field.GetValue(owner), masked));
        }
        catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException or NotSupportedException or TargetInvocationException)
        {
            SetTarget(path, field.FieldType, new TargetRef(null, masked, e.GetType().Name));
        }
    }

    private void OpenElement(string path, Type? elementType, int index, bool masked) =>
        SetTarget(path, elementType, new TargetRef(ArrayOrList.Element(_pCurrentTarget, index), masked));

    private void AddMyButton(KovrinDebugMenuButton button)
    {
        _myButtons.Add(button);
        AddButton(button);
    }
}

/// <summary>What the inspector needs of arrays and lists: whether a value is one, its size, an element and the element type.</summary>
internal static class ArrayOrList
{
    public static bool Is(object? value) => value is System.Collections.IList;

    public static int Size(object? value) => value is System.Collections.IList list ? list.Count : 0;

    /// <summary>The element at the index; none for another value or an index outside it.</summary>
    public static object? Element(object? value, int index) =>
        value is System.Collections.IList list && index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>An array's element type, else a list's element type or first generic argument, else none.</summary>
    public static Type? ElementType(Type? type)
    {
        if (type == null) return null;
        if (type.IsArray) return type.GetElementType();
        foreach (var face in type.GetInterfaces())
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IList<>)) return face.GetGenericArguments()[0];
        return type.IsGenericType ? type.GetGenericArguments()[0] : null;
    }
}
