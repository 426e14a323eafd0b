using System.Collections;

namespace Tramlo.Core;

public static partial class Extensions
{
    /// <summary>Whether the value is an array or a list (implements the non-generic list).</summary>
    public static bool IsArrayOrList(object? value) => value is Array or IList;

    /// <summary>The element count of an array or list; 0 for any other value.</summary>
    public static int GetArrayOrListSize(object? value) => value is IList list ? list.Count : 0;

    /// <summary>The element at the index of an array or list; none for any other value or an index outside it.</summary>
    public static object? GetArrayOrListElement(object? value, int index) =>
        value is IList list && index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>An array type's element type, else a list type's element type or first generic argument, else none.</summary>
    public static Type? GetArrayOrListElementType(Type? type)
    {
        if (type == null) return null;
        if (type.IsArray) return type.GetElementType();
        foreach (var face in type.GetInterfaces())
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IList<>)) return face.GetGenericArguments()[0];
        return type.IsGenericType ? type.GetGenericArguments()[0] : null;
    }
}
