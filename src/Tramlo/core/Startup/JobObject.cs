using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>An empty component type that scenes may carry; it has no behaviour.</summary>
public sealed class JobObject : Component { }
