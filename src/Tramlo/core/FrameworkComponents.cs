using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Makes the framework's component types creatable from scene files: the desktop program hands this
/// assembly to the host at start, tests register it here. The platform cannot find them by itself,
/// since it knows nothing of this assembly.
/// </summary>
public static class FrameworkComponents
{
    public static void Register() => ComponentTypes.RegisterAssembly(typeof(FrameworkComponents).Assembly);
}
