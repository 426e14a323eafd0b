/*
 * Instantiates the shell's layer and screen templates by name and checks that the ScreenBase
 * component on each root object is the class the row pairs with it. xUnit builds the class anew
 * for each row, so every row runs in a headless host of its own, disposed after it.
 */
using Tramlo.App;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Shell;

[Collection(StaticsCollection.Name)]
public sealed class ShellTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("LayerMenu", typeof(LayerMenu))]
    [InlineData("LayerHeader", typeof(LayerHeader))]
    [InlineData("LayerBackground", typeof(LayerBackground))]
    [InlineData("ScreenProfile", typeof(ScreenProfile))]
    [InlineData("ScreenSettings", typeof(ScreenSettings))]
    [InlineData("ScreenKillSwitch", typeof(ScreenKillSwitch))]
    [InlineData("ScreenNoInternet", typeof(ScreenNoInternet))]
    [InlineData("ScreenMainMenu", typeof(ScreenMainMenu))]
    [InlineData("ScreenWaiting", typeof(ScreenWaiting))]
    public void Each_shell_template_loads_and_carries_its_screen(string name, Type screen)
    {
        var obj = Templates.Instantiate("screens/" + name);
        Assert.NotNull(obj);
        // IsType wants the exact class, so a subclass or a missing component fails as well.
        Assert.IsType(screen, obj!.GetComponent<ScreenBase>());
    }
}
