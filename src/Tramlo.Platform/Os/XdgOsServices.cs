using System.ComponentModel;
using System.Diagnostics;

namespace Tramlo.Platform;

/// <summary>
/// The desktop's operating-system services on Linux. Addresses and documents go to the freedesktop
/// opener ("xdg-open"), which hands them to the user's browser or viewer: started directly with the
/// address or path as its one argument, never through a shell, so nothing in it is read as a command
/// or a second argument. The opener runs on its own; a failure it reports later (its exit code) is
/// logged. The keep-awake flag is recorded only: the desktop leaves screen blanking to the system.
/// </summary>
public sealed class XdgOsServices : IOsServices
{
    public const string DEFAULT_OPENER = "xdg-open";
    private const string _cTag = "[Os] ";

    private readonly string _opener;
    private bool _keepScreenAwake;
    private bool _toldKeepAwake;

    /// <param name="opener">the opener program, by name on the PATH or by path (tests give a recorder of their own)</param>
    public XdgOsServices(string opener = DEFAULT_OPENER) => _opener = opener;

    /// <summary>
    /// The program to start for a name: a path as given; a bare name from the absolute folders of the
    /// PATH only, or none. Starting a bare name would also look in the program's folder and the
    /// current folder first, so a file of that name in a downloads folder could run in its place.
    /// </summary>
    public static string? ResolveOpener(string opener, string? searchPath)
    {
        if (opener.Contains('/')) return opener;
        foreach (var folder in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, opener);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public bool OpenUrl(string url)
    {
        if (!OsServices.IsBrowserAddress(url))
        {
            Log.Warning(_cTag + "Refused to open an address that is not an absolute http or https address");
            return false;
        }
        return Launch(url, "address");
    }

    public bool OpenDocument(string path)
    {
        if (!OsServices.TryDocumentPath(path, out var fullPath, out var reason))
        {
            Log.Warning(_cTag + "Refused to open a document: " + reason);
            return false;
        }
        return Launch(fullPath, "document");
    }

    public bool KeepScreenAwake
    {
        get => _keepScreenAwake;
        set
        {
            if (value && !_toldKeepAwake)
            {
                _toldKeepAwake = true;
                Log.Info(_cTag + "Keeping the screen awake is recorded only; the desktop leaves screen blanking to the system");
            }
            _keepScreenAwake = value;
        }
    }

    /// <summary>Starts the opener with the one argument; true once it runs.</summary>
    private bool Launch(string argument, string what)
    {
        var program = ResolveOpener(_opener, Environment.GetEnvironmentVariable("PATH"));
        if (program == null)
        {
            Log.Warning(_cTag + "Could not start " + _opener + " to open the " + what + ": it is not on the PATH");
            return false;
        }
        // Its own standard input, closed at once: a terminal browser the opener may fall back to
        // must not take the program's console.
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true };
        info.ArgumentList.Add(argument);
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning(_cTag + "Could not start " + _opener + " to open the " + what + ": " + e.Message);
            return false;
        }
        if (process == null)
        {
            Log.Warning(_cTag + "Could not start " + _opener + " to open the " + what);
            return false;
        }
        process.StandardInput.Close();
        _ = ReportExitAsync(process, what);
        return true;
    }

    private async Task ReportExitAsync(Process process, string what)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
                Log.Warning(_cTag + _opener + " could not open the " + what + " (exit code " + process.ExitCode + ")");
        }
    }
}
