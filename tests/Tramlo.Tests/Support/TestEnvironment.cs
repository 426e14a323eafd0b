using System.Runtime.CompilerServices;
using Tramlo.Platform;

namespace Tramlo.Tests.Support;

/// <summary>
/// Tests run as the editor does, with their files in a temporary folder of their own. Set first, these
/// are the process's own values, so every process reset returns to them.
/// </summary>
internal static class TestEnvironment
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "tramlo-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Init()
    {
        HostFlags.IsEditor = true;
        AppFolders.Root = Root;
        AppFolders.Content = Path.Combine(AppContext.BaseDirectory, "content");
        Tramlo.Core.FrameworkComponents.Register();
        // The account facades join the neuron binding as the program has them join it at start.
        Tramlo.Service.AccountFacades.Register();
    }
}

/// <summary>Tests that touch process-wide state share this collection, which never runs in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticsCollection
{
    public const string Name = "Statics";
}
