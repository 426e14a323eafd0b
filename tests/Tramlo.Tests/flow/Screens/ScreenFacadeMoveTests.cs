using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Screens;

[Collection(StaticsCollection.Name)]
public sealed class ScreenFacadeMoveTests : IDisposable
{
    private const string Doc = """
    {
      "StartLocation": "One",
      "One": { "screen": "ScreenAlpha", "links": [ { "link": "Two", "location": "Two" }, { "link": "Both", "location": "Both" } ] },
      "Two": { "screen": [ "ScreenBeta", "ScreenGamma" ], "links": [ { "link": "One", "location": "One" }, { "link": "Two", "location": "Two" }, { "link": "None", "location": "None" } ] },
      "Both": { "screen": [ "ScreenAlpha", "ScreenBeta" ], "links": [ { "link": "Two", "location": "Two" } ] },
      "None": { "links": [ { "link": "One", "location": "One" } ] }
    }
    """;

    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_start_move_shows_the_start_location_s_screen()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>();
        _rig.AddScreen<ScreenBeta>();

        _rig.StartFlow(Doc);

        Assert.Equal(new[] { "ScreenAlpha" }, _rig.Active());
        Assert.True(alpha.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "ScreenAlpha.Initialise", "ScreenAlpha.Show", "ScreenAlpha.ShowComplete" }, _rig.Journal);
        Assert.Same(_rig.Manager, Facades<ScreenFacade>.Instance);
        Assert.True(_rig.Manager.SceneObject.IsKeptAcrossLoads);
    }
}
