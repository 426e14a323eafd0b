using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class Extensions
{
    /// <summary>The smallest rectangle that holds both: the lesser x and y, the greater right and bottom edges.</summary>
    public static Rect Combine(this Rect a, Rect b) => a.Union(b);
}
