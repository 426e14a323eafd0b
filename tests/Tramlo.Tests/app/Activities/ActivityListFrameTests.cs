/*
 * Checks the cost of a long list of cards once it has settled: frames must allocate nothing, and
 * showing the screen again must keep the same cards in the same order.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Activities;

/// <summary>The still frame of a long list makes nothing, and a refresh reuses the pooled cards.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ActivityListFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_settled_list_of_200_cards_allocates_nothing_per_frame_and_a_refresh_reuses_its_cards()
    {
        var screen = LongList.BuildList(_host);
        Assert.Equal(LongList.ENTRIES, screen._pAllTiles.Count);
        // One entry in seven, rounded up, is not shown: of 200, 206 / 7 gives 29, leaving 171.
        Assert.Equal(LongList.ENTRIES - (LongList.ENTRIES + 6) / 7, screen._pShownTiles.Count(c => c._pIsShown));

        // Warm-up frames, so that one-time allocations fall before the measurement.
        _host.Step(10, 1f / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Runtime.RunFrame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var cards = screen._pAllTiles.ToArray();
        screen.ShowScreen();
        LongList.Settle(_host, screen);
        Assert.Equal(cards, screen._pAllTiles);
    }
}
