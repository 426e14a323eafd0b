/*
 * Checks how the connectivity status follows recorded request outcomes and the mode setting, and
 * how connect-to entries map a host name to an address and port. Connectivity reads the time
 * through a replaceable static delegate, so the constructor points it at a field and a case moves
 * time by assigning that field. The delegate, the recorded outcomes and the settings are static
 * state, which is why the class belongs to the statics collection and holds a HeadlessHost that is
 * disposed after each case.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Http;

[Collection(StaticsCollection.Name)]
public class ConnectivityAndMappingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private double _now = 1000;

    /// <summary>
    /// The lambda reads the field at each call, so a later assignment moves the clock without
    /// installing it again.
    /// </summary>
    public ConnectivityAndMappingTests() => Connectivity._now = () => _now;

    public void Dispose() => _host.Dispose();

    // Each event: "R" reached or "U" unreachable, at the time after the colon; then the status at 1000.
    [Theory]
    [InlineData("", EConnectivityStatus.Verified)]
    [InlineData("U:995", EConnectivityStatus.Offline)]
    [InlineData("U:989", EConnectivityStatus.Verified)]
    [InlineData("R:992 U:999", EConnectivityStatus.Verified)]
    [InlineData("R:985 U:999", EConnectivityStatus.Offline)]
    [InlineData("U:995 R:996", EConnectivityStatus.Verified)]
    public void AutoModeFollowsTheLastTenSecondsOfOutcomes(string events, EConnectivityStatus expected)
    {
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            _now = double.Parse(e[2..], System.Globalization.CultureInfo.InvariantCulture);
            if (e[0] == 'R') Connectivity.RecordReached(); else Connectivity.RecordUnreachable();
        }
        // Back at 1000, U:989 is 11 seconds old and no longer counts, while U:995 still does.
        // R:992 outweighs the later failure because it lies inside the window.
        _now = 1000;

        Assert.Equal(expected, Connectivity.Status);
    }

    [Theory]
    [InlineData("verified", EConnectivityStatus.Verified)]
    [InlineData("offline", EConnectivityStatus.Offline)]
    [InlineData("auto", EConnectivityStatus.Offline)]
    [InlineData(null, EConnectivityStatus.Offline)]
    public void ModeSettingFixesTheStatus(string? mode, EConnectivityStatus expected)
    {
        Settings.Set(Connectivity.SETTING_MODE, mode);
        // The failure makes auto and null give Offline, and shows that "verified" overrides
        // recorded outcomes.
        Connectivity.RecordUnreachable();

        Assert.Equal(expected, Connectivity.Status);
    }

    [Theory]
    [InlineData("demo.test", "demo.test", true)]
    [InlineData("ACME.Demo.Test", "demo.test", true)]
    [InlineData("a.b.demo.test.", "demo.test", true)]
    [InlineData("evildemo.test", "demo.test", false)]
    [InlineData("demo.test.evil", "demo.test", false)]
    [InlineData("test", "demo.test", false)]
    public void DomainMatchesItselfAndItsSubDomains(string host, string domain, bool expected) =>
        Assert.Equal(expected, ConnectTo.Matches(host, domain));

    [Fact]
    public void ConnectToEntriesAreParsedAndTheLongestDomainWins()
    {
        using var log = new LogCapture();
        // Semicolon, comma and space all separate entries. "nowhere" has no port and 99999 is
        // above 65535, so those two entries give the two warnings.
        Settings.Set(Tramlo.Platform.Http.SETTING_CONNECT_TO, "demo.test=127.0.0.1:5000; eu.demo.test=127.0.0.1:5001,bad=nowhere, *.idp.test=[::1]:7000 x=h:99999");

        Assert.Equal(5000, ConnectTo.Map("acme.demo.test")!.Value.Port);
        Assert.Equal(5001, ConnectTo.Map("acme.eu.demo.test")!.Value.Port);
        // The "*." prefix also covers the bare domain, and the brackets around the IPv6 address
        // are stripped.
        Assert.Equal(("::1", 7000), (ConnectTo.Map("idp.test")!.Value.Host, ConnectTo.Map("idp.test")!.Value.Port));
        Assert.Null(ConnectTo.Map("example.com"));
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t.Contains("is not domain=host:port")));
    }
}
