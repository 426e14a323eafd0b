using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>An empty component that scenes may hold; it has no fields and does nothing.</summary>
public sealed class FPSCounter : Component
{
}
