/*
 * Loads the preview scene with a location in the settings and checks that the flow and the visible
 * screens arrive there. The setting must be written before the scene loads, and each test has its
 * own root folder.
 */
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Shell;

[Collection(StaticsCollection.Name)]
public sealed class ShellPreviewTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Path.Combine(TestEnvironment.Root, "preview-" + Guid.NewGuid().ToString("N"));

    public ShellPreviewTests() => AppFolders.Root = _root;

    public void Dispose()
    {
        _host.Dispose();
        // The folder may never have been created; that exception is an IOException too, so it does
        // not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("Profile", "ScreenProfile")]
    [InlineData("Settings", "ScreenSettings")]
    [InlineData("Downloads", "LayerMenu")]
    public void The_preview_scene_shows_the_shell_at_the_location_the_setting_names(string location, string screen)
    {
        Settings.Set(ShellPreview.SETTING_LOCATION, location);
        Assert.True(Scenes.Load("ShellPreview"));
        // The facades appear only while the scene is starting, hence the null checks. Location and
        // screen must match in the same frame.
        Assert.True(_host.StepUntil(() => Facades<FlowFacade>.Instance?.CurrentLocation == location
            && Facades<ScreenFacade>.Instance!.getNamesOfCurrentlyActiveScreens().Contains(screen), 300), 
            "at " + Facades<FlowFacade>.Instance?.CurrentLocation + " with " + string.Join(",", Facades<ScreenFacade>.Instance?.getNamesOfCurrentlyActiveScreens() ?? []));
        _host.Step(5);
        Assert.Contains("LayerHeader", Facades<ScreenFacade>.Instance!.getNamesOfCurrentlyActiveScreens());
    }
}
