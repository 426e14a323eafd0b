namespace Tramlo.Core;

public static partial class Utils
{
    /// <summary>Hands out 0, 1, 2, ... until reset; it belongs to its owner.</summary>
    public sealed class SimpleIntegerIdGenerator
    {
        private int _next;

        /// <summary>The next id.</summary>
        public int _pNew => _next++;

        public void Reset() => _next = 0;
    }
}
