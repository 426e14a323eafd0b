/*
 * Runs startup steps through real scene loads, where the coordinator and the steps come from scene
 * JSON instead of being built in code. Boot brings the coordinator and three steps, and Level
 * later adds one more to the same coordinator, which survives the load. The single test steps the
 * host at half a second per frame and checks when the finished event fires and what time is
 * logged.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class InitialisationSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempContent _content = new();

    public InitialisationSceneTests()
    {
        // The scene files refer to the step by type name, so it has to be registered before a
        // scene is loaded.
        ComponentTypes.Register<ProbeStep>();
        // The boot scene's coordinator holds one step on an inactive child; B waits for A, which comes later.
        _content.Scene("Boot", """
            [
              { "name": "InitialisationFacade", "components": [ { "type": "InitialisationFacade" } ],
                "children": [ { "name": "Dormant", "active": false, "components": [ { "type": "ProbeStep", "fields": { "RunPasses": 0 } } ] } ] },
              { "name": "B", "components": [ { "type": "ProbeStep", "fields": { "RunPasses": 1, "_initDepends": [ { "ref": "a" } ] } } ] },
              { "name": "A", "components": [ { "type": "ProbeStep", "id": "a", "fields": { "RunPasses": 2 } } ] }
            ]
            """);
        _content.Scene("Level", """
            [ { "name": "C", "components": [ { "type": "ProbeStep", "fields": { "RunPasses": 3 } } ] } ]
            """);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void StepsOfALaterSceneRunOnTheKeptCoordinatorAndFireTheEventAgain()
    {
        using var log = new LogCapture();
        InitialisationFacade.DO_DEBUG = true;
        Assert.True(Scenes.Load("Boot"));
        var coordinator = InitialisationFacade.Instance;
        var fired = new List<(string who, int frame)>();
        coordinator._pOnFinished += () => fired.Add(("boot waiter", Clock.FrameCount));

        _host.Step(4, 0.5f);

        // A runs in frames 1 and 2. B stands before A in the queue, so it sees A finished only in
        // frame 3, where it starts and ends.
        Assert.Equal(new[] { ("boot waiter", 3) }, fired);
        var dormant = coordinator.SceneObject.Children[0].GetComponent<ProbeStep>()!;
        // The step sits on an inactive child and cannot wake to queue itself, so the coordinator
        // has to find it.
        Assert.Equal(1, dormant.FinishedFrame);

        coordinator._pOnFinished += () => fired.Add(("level waiter", Clock.FrameCount));
        Assert.True(Scenes.Load("Level"));
        Assert.Same(coordinator, InitialisationFacade.Instance);
        // Queueing C does not reset the flag; that happens once a pass starts it.
        Assert.True(coordinator._pHasFinished);
        _host.Step(4, 0.5f);

        // C runs for three passes, frames 5 to 7. The boot waiter is not called again, because
        // handlers are dropped after a firing.
        Assert.Equal(new[] { ("boot waiter", 3), ("level waiter", 7) }, fired);
        // Measured from the coordinator's own start at 0.5 s: 1.5 - 0.5, then 3.5 - 0.5.
        Assert.Equal(new[]
        {
            "InitFacade: All jobs finished. Time taken: [1] secs.",
            "InitFacade: All jobs finished. Time taken: [3] secs.",
        }, log.Texts(LogLevel.Info).Where(t => t.Contains("All jobs finished")));
    }
}
