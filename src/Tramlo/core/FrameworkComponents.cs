using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Makes the framework's component types creatable from scene files. The host calls this once at
/// start; the platform cannot find them by itself, since it knows nothing of this assembly.
/// </summary>
public static class FrameworkComponents
{
    public static void Register() => ComponentTypes.RegisterAssembly(typeof(FrameworkComponents).Assembly);
}
