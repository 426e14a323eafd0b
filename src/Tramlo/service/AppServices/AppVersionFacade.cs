using Tramlo.Core;

namespace Tramlo.Service;

/// <summary>The app's version, from the build information's bundle version.</summary>
public static class AppVersionFacade
{
    /// <summary>The bundle version text ("0" when the build wrote none).</summary>
    public static string _pAppVersionString => TolvekBuildInfo._pBundleVersion;

    /// <summary>The bundle version as two to four numbers; 0.0 for a text that is no version, such as "0".</summary>
    public static Version _pAppVersion =>
        Version.TryParse(_pAppVersionString, out var version) ? version : new Version(0, 0);
}
