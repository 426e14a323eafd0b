/*
 * Checks that the forwarder components call a plain delegate from the host's frame tick or GUI
 * pass, so code that is no component can take part in the loop.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public class ForwarderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FrameTickForwarderCallsItsDelegateEachFrameAndKeepsItsObject()
    {
        var forwarder = new SceneObject("Download [a.zip]").AddComponent<FrameTickForwarder>();
        int ticks = 0, redirected = 0;
        forwarder.OnFrameTickFunction = () => ticks++;

        _host.Step(3);
        // The delegate is looked up each frame, so a replacement takes over from the next step:
        // three ticks, then two redirected. Setting it to null must leave a frame that runs
        // without a call or an error.
        forwarder.OnFrameTickFunction = () => redirected++;
        _host.Step(2);
        forwarder.OnFrameTickFunction = null;
        _host.Step();

        Assert.Equal((3, 2), (ticks, redirected));
        Assert.True(forwarder.SceneObject.IsKeptAcrossLoads);
    }

    [Fact]
    public void GuiForwarderCallsItsDelegateInTheGuiPass()
    {
        var forwarder = new SceneObject("Terms").AddComponent<ImmediateGuiForwarder>();
        int passes = 0;
        forwarder.guiFunctionToForwardTo = () => passes++;

        _host.Step(2);

        // The headless host makes one GUI pass per frame, so two steps give two calls.
        Assert.Equal(2, passes);
    }
}
