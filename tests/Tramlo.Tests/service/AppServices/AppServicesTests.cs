/*
 * Checks the connectivity facade and the app version facade on a headless host. Both take their
 * answers from static state, the connectivity setting and the build information, which a test sets
 * before it asks.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.AppServices;

[Collection(StaticsCollection.Name)]
public class AppServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(EConnectivityStatus.Verified, true)]
    [InlineData(EConnectivityStatus.Offline, false)]
    public void OnlineIsTheVerifiersVerdictAndIsAnsweredAtOnce(EConnectivityStatus status, bool online)
    {
        Settings.Set(Connectivity.SETTING_MODE, status == EConnectivityStatus.Verified ? "verified" : "offline");
        bool? answer = null;

        InternetCheckFacade.RequestInternetCheck(r => answer = r);
        // A null callback has to be accepted as well. No frame is stepped in between, so the
        // answer above must have come during the call.
        InternetCheckFacade.RequestInternetCheck(null);

        Assert.Equal(online, InternetCheckFacade._pIsOnline);
        Assert.Equal(online, answer);
        Assert.True(InternetCheckFacade._pIsReadyForInternetChecks);
    }

    [Fact]
    public void FacadeObjectOutlivesSceneLoads()
    {
        var facade = new SceneObject("InternetCheckFacade").AddComponent<InternetCheckFacade>();

        Assert.True(facade.SceneObject.IsKeptAcrossLoads);
    }

    /// <summary>
    /// Without a BUNDLE_VERSION entry the text is "0". Text that is no version, such as "beta", is
    /// kept as it is, while the parsed version falls back to 0.0.
    /// </summary>
    [Theory]
    [InlineData("BUNDLE_VERSION=2.4.1", "2.4.1", "2.4.1")]
    [InlineData("BUNDLE_VERSION=1.0.0.7", "1.0.0.7", "1.0.0.7")]
    [InlineData("VERSION=3", "0", "0.0")]
    [InlineData("BUNDLE_VERSION=beta", "beta", "0.0")]
    public void VersionComesFromTheBuildInformation(string buildInfo, string text, string version)
    {
        TolvekBuildInfo.Initialize(buildInfo);

        Assert.Equal(text, AppVersionFacade._pAppVersionString);
        Assert.Equal(Version.Parse(version), AppVersionFacade._pAppVersion);
        // New requests carry the text, not the parsed version.
        Assert.Equal(text, new APIRequest().formHeaders[APIRequest.HEADER_APPLICATION_VERSION]);
    }
}
