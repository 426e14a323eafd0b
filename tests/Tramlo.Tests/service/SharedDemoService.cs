using Tramlo.DemoService;
using Tramlo.Tests.DemoService;

namespace Tramlo.Tests.Service;

/// <summary>
/// One demo service for all the service-client test classes that only sign in and read (starting one
/// seeds a database and makes certificates, which takes a while): started by the first class that
/// asks, stopped when the test process ends. Tests that restart a service or count its state start
/// their own.
/// </summary>
public sealed class SharedDemoService
{
    private static readonly Lazy<DemoServiceFixture> _fixture = new(() =>
    {
        var fixture = new DemoServiceFixture();
        // Off any context of a test: the fixture's start must not wait on a thread that waits for it.
        Task.Run(fixture.InitializeAsync).GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Task.Run(fixture.DisposeAsync).Wait(TimeSpan.FromSeconds(5));
        return fixture;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public DemoServiceFixture Fixture => _fixture.Value;
    public DemoServiceHost Host => _fixture.Value.Host;
}
