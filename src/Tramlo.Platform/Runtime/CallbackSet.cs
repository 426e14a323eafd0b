/*
 * Works out by reflection which of a fixed list of Component methods a type overrides, and keeps
 * the answer as bit flags. For is the way in, since the constructor is private: it builds a type's
 * set on the first request and returns the stored one afterwards. Has then tests the bits without
 * further reflection.
 */
using System.Reflection;

namespace Tramlo.Platform;

[Flags]
internal enum ECallback
{
    None = 0,
    FrameTick = 1 << 0,
    FixedStep = 1 << 1,
    LateFrameTick = 1 << 2,
    GuiPass = 1 << 3,
    OnAppPause = 1 << 4,
    OnAppQuit = 1 << 5,
    DrawGuides = 1 << 6,
    DrawGuidesSelected = 1 << 7,
    OnStarted = 1 << 8,
}

/// <summary>Which scheduled callbacks a component type overrides, found once per type.</summary>
internal sealed class CallbackSet
{
    [OutlivesReset("pure cache: which callbacks a component type overrides, worked out the same each time")]
    private static readonly Dictionary<Type, CallbackSet> _byType = new();
    /// <summary>
    /// A callback needs a row here as well as its own bit in the enum; without the row its flag is
    /// never set.
    /// </summary>
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly (ECallback flag, string name, Type[] args)[] _scheduled =
    {
        (ECallback.FrameTick, "FrameTick", Type.EmptyTypes),
        (ECallback.FixedStep, "FixedStep", Type.EmptyTypes),
        (ECallback.LateFrameTick, "LateFrameTick", Type.EmptyTypes),
        (ECallback.GuiPass, "GuiPass", Type.EmptyTypes),
        (ECallback.OnAppPause, "OnAppPause", new[] { typeof(bool) }),
        (ECallback.OnAppQuit, "OnAppQuit", Type.EmptyTypes),
        (ECallback.DrawGuides, "DrawGuides", Type.EmptyTypes),
        (ECallback.DrawGuidesSelected, "DrawGuidesSelected", Type.EmptyTypes),
        (ECallback.OnStarted, "OnStarted", Type.EmptyTypes),
    };

    public ECallback Flags { get; }

    private CallbackSet(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (flag, name, args) in _scheduled)
        {
            var method = type.GetMethod(name, all, null, args, null);
            // A method that only shares the name, or hides it with new, has its base definition
            // outside Component and is not counted. An inherited override is: if A overrides
            // FrameTick and B derives from A, B gets the flag too.
            if (method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
                Flags |= flag;
        }
    }

    /// <summary>
    /// With several flags combined, one match is enough; None gives false.
    /// </summary>
    public bool Has(ECallback flag) => (Flags & flag) != 0;

    public static CallbackSet For(Type type)
    {
        // Lookup and creation share the lock, so concurrent callers get the same set for a type.
        lock (_byType)
        {
            if (!_byType.TryGetValue(type, out var set)) _byType[type] = set = new CallbackSet(type);
            return set;
        }
    }
}
