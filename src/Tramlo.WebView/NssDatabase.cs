using System.Diagnostics;

namespace Tramlo.WebView;

/// <summary>
/// The certificate database of the browser's profile. Chromium on Linux trusts, besides its own
/// roots, the roots of the NSS database under $HOME/.pki/nssdb; the browser runs with its profile
/// folder as HOME, so the app's extra trusted root (a test or demo authority) is trusted by this
/// browser alone, and certificate checks stay on. Made with certutil (Debian's libnss3-tools).
/// </summary>
public static class NssDatabase
{
    public const string CERTUTIL = "certutil";
    public const string NICKNAME = "Tramlo extra trusted root";
    private const int _cTimeoutMs = 15000;

    /// <summary>$HOME/.pki/nssdb for a home folder.</summary>
    public static string FolderFor(string home) => Path.Combine(home, ".pki", "nssdb");

    /// <summary>Makes the database under <paramref name="home"/> and trusts the PEM root in it; answers why it could not (none when done).</summary>
    public static string? TrustRoot(string home, string pemPath)
    {
        if (!File.Exists(pemPath)) return "the trusted root file does not exist";
        var folder = FolderFor(home);
        Directory.CreateDirectory(folder);
        var database = "sql:" + folder;
        return Run(["-N", "-d", database, "--empty-password"])
            ?? Run(["-A", "-d", database, "-n", NICKNAME, "-t", "C,,", "-a", "-i", pemPath]);
    }

    private static string? Run(IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(CERTUTIL)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return CERTUTIL + " did not start";
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(_cTimeoutMs))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return CERTUTIL + " did not finish";
            }
            return process.ExitCode == 0 ? null : CERTUTIL + " failed (" + process.ExitCode + "): " + error.Result.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return CERTUTIL + " is not installed (Debian's libnss3-tools package)";
        }
    }
}
