using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Os;

/// <summary>
/// The desktop's services with a recording opener in place of xdg-open: a small script that writes
/// the number of its arguments and each argument to a file beside itself, then exits with the code
/// it was made with.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class XdgOsServicesTests : IDisposable
{
    /// <summary>
    /// The longest a test polls for the opener; a normal run ends as soon as the result appears.
    /// </summary>
    private static readonly TimeSpan _cWait = TimeSpan.FromSeconds(10);
    private readonly string _folder = Path.Combine(TestEnvironment.Root, "xdg-" + Guid.NewGuid().ToString("N"));

    public XdgOsServicesTests()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_folder, true);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string Opener(int exitCode = 0)
    {
        var path = Path.Combine(_folder, "opener-" + exitCode);
        // The script writes to a .tmp file and then renames it, so a waiting test cannot see a
        // half-written list. The argument count comes first, followed by one argument per line.
        File.WriteAllText(path,
            "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"$0.tmp\"\nmv \"$0.tmp\" \"$0.args\"\nexit " + exitCode + "\n");
        // Without the execute bit the system would refuse to start the script.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private static string[] ArgumentsOf(string opener)
    {
        var file = opener + ".args";
        var until = DateTime.UtcNow + _cWait;
        while (!File.Exists(file) && DateTime.UtcNow < until) Thread.Sleep(20);
        // For one argument u the file holds "1", "u" and a final line feed, which split into three
        // items; the count drops the empty last one. If the wait ran out, reading the missing file
        // throws and fails the test.
        var lines = File.ReadAllText(file).Split('\n');
        return lines.Skip(1).Take(int.Parse(lines[0])).ToArray();
    }

    [Fact]
    public void An_address_reaches_the_opener_as_its_one_argument_and_no_shell_reads_it()
    {
        if (OperatingSystem.IsWindows()) return;
        var opener = Opener();
        var marker = Path.Combine(_folder, "ran");
        // Packs command substitution, backticks, quotes and separators into one address; a shell
        // would split or rewrite it, so it must come out character for character.
        var url = "https://acme.demo.test/p?q=$(touch%20" + marker + ")&r=`id`;s='t'|u\"v\"";

        Assert.True(new XdgOsServices(opener).OpenUrl(url));

        Assert.Equal(new[] { url }, ArgumentsOf(opener));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void A_document_reaches_the_opener_by_its_full_path()
    {
        if (OperatingSystem.IsWindows()) return;
        var opener = Opener();
        // The space and semicolon would break the name apart if it were joined into a command
        // line.
        var pdf = Path.Combine(_folder, "a guide; $(id).pdf");
        File.WriteAllText(pdf, "%PDF-1.4");

        Assert.True(new XdgOsServices(opener).OpenDocument(Path.Combine(_folder, ".", "a guide; $(id).pdf")));

        Assert.Equal(new[] { pdf }, ArgumentsOf(opener));
    }

    [Fact]
    public void A_refused_address_starts_nothing()
    {
        if (OperatingSystem.IsWindows()) return;
        var opener = Opener();
        using var log = new LogCapture();

        Assert.False(new XdgOsServices(opener).OpenUrl("file:///etc/passwd"));
        Assert.False(new XdgOsServices(opener).OpenDocument("relative.pdf"));

        // The absence of a file cannot be waited for, so an opener started by mistake gets a
        // moment to leave its trace.
        Thread.Sleep(100);
        Assert.False(File.Exists(opener + ".args"));
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count());
    }

    [Fact]
    public void A_missing_opener_answers_false_and_one_that_fails_is_logged_with_its_exit_code()
    {
        if (OperatingSystem.IsWindows()) return;
        using var log = new LogCapture();

        Assert.False(new XdgOsServices(Path.Combine(_folder, "no-such-opener")).OpenUrl("https://acme.demo.test/"));
        Assert.Single(log.Texts(LogLevel.Warning));

        var failing = Opener(exitCode: 3);
        // True means that the opener was started. Its exit code is known later, which is why the
        // warning is polled for.
        Assert.True(new XdgOsServices(failing).OpenUrl("https://acme.demo.test/"));
        var until = DateTime.UtcNow + _cWait;
        while (!log.Contains("(exit code 3)", LogLevel.Warning) && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.True(log.Contains("could not open the address (exit code 3)", LogLevel.Warning));
    }

    [Fact]
    public void A_bare_opener_name_is_found_only_in_the_absolute_folders_of_the_PATH()
    {
        if (OperatingSystem.IsWindows()) return;
        var bin = Path.Combine(_folder, "bin");
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(bin, "opener"), "#!/bin/sh\n");
        // This relative path really leads to the folder with the opener, so a null result is due
        // to the entry being relative.
        var relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), bin);
        var current = Directory.GetCurrentDirectory();

        // The first folder does not exist and is passed over in favour of the next. The file has
        // no execute bit, so being there is enough to be found.
        Assert.Equal(Path.Combine(bin, "opener"), XdgOsServices.ResolveOpener("opener", "/nonexistent:" + bin));
        // The current folder, a relative folder and an empty entry (which also means the current folder) are never searched.
        Assert.Null(XdgOsServices.ResolveOpener("opener", ".:" + relative + "::"));
        // Takes a file that does exist in the current folder, so "." would find it if it were
        // searched.
        Assert.Null(XdgOsServices.ResolveOpener(Path.GetFileName(Directory.GetFiles(current).First()), "."));
        Assert.Null(XdgOsServices.ResolveOpener("opener", null));
        // A name with a slash is returned as given and not looked up, although the folder holds a
        // file of that name.
        Assert.Equal("./opener", XdgOsServices.ResolveOpener("./opener", bin));

        using var log = new LogCapture();
        Assert.False(new XdgOsServices("tramlo-no-such-opener").OpenUrl("https://acme.demo.test/"));
        Assert.Contains("not on the PATH", Assert.Single(log.Texts(LogLevel.Warning)));
    }

    [Fact]
    public void Keeping_the_screen_awake_is_recorded_and_said_once()
    {
        // The opener is not started here, so its path need not exist and the test also runs on
        // Windows.
        var os = new XdgOsServices(Path.Combine(_folder, "unused"));
        using var log = new LogCapture();

        os.KeepScreenAwake = true;
        os.KeepScreenAwake = false;
        os.KeepScreenAwake = true;

        Assert.True(os.KeepScreenAwake);
        // The flag is switched on twice, but the notice appears once.
        Assert.Single(log.Texts(LogLevel.Info), t => t.Contains("recorded only", StringComparison.Ordinal));
    }
}
