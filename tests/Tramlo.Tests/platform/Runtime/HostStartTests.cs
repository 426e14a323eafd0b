/*
 * Checks how a host starts: which data folders it accepts, what it logs when it refuses one, how
 * it reads settings, and how its log file is written and rolled over. Each test works in a folder
 * of its own under the test root and passes it with --data-dir. Host.Start reports a refused
 * folder in its result, so tests read Started, Failure and Host there. The helpers make a folder
 * read-only and capture the console, and both undo their change when disposed. Process-wide state
 * is reset before and after each test.
 */
using System.Diagnostics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

/// <summary>A folder that cannot be written: by its mode, or, for a process the mode does not stop (root), by the immutable attribute.</summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    /// <summary>
    /// True when chattr set the attribute, so that Dispose knows it has to clear it before anything
    /// in the folder can change.
    /// </summary>
    private readonly bool _immutable;

    private ReadOnlyFolder(string path, bool immutable)
    {
        _path = path;
        _immutable = immutable;
    }

    /// <summary>Whether this system lets a test make one (asked once, by trying).</summary>
    public static readonly Lazy<bool> CanMake = new(() =>
    {
        var probe = Path.Combine(Path.GetTempPath(), "tramlo-readonly-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            // This is disposed on leaving the inner block, before the outer finally runs, so the
            // probe folder is writable again by the time it is deleted.
            using var folder = Make(probe);
            try
            {
                File.WriteAllText(Path.Combine(probe, "x"), "x");
                // The write went through, so the folder was not read-only. This is the answer on
                // Windows, where Make restricts nothing.
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }
        finally
        {
            // A probe folder that cannot be deleted is left behind; an exception here would
            // replace the answer and be cached by the Lazy.
            try { Directory.Delete(probe, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    });

    /// <summary>
    /// Creates the folder if it is missing, then takes away the right to write. On Windows the
    /// folder stays as it was, which is why tests go through CanMake first.
    /// </summary>
    public static ReadOnlyFolder Make(string path)
    {
        Directory.CreateDirectory(path);
        if (OperatingSystem.IsWindows()) return new ReadOnlyFolder(path, false);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        // Root ignores mode bits, so a privileged process also needs the immutable attribute. It
        // comes after the mode because an immutable folder refuses a mode change.
        var immutable = Environment.IsPrivilegedProcess && Chattr("+i", path);
        return new ReadOnlyFolder(path, immutable);
    }

    /// <summary>
    /// Returns false both when the tool reports an error and when it is not installed, so Make then
    /// falls back on the mode alone.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            process.WaitForExit(10_000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr here
        }
    }

    public void Dispose()
    {
        // The reverse of the order in Make: the attribute has to go first, or setting the mode
        // would fail.
        if (_immutable) Chattr("-i", _path);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

/// <summary>A test that needs a folder it cannot write; skipped where the system gives it no way to make one.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        // The probe runs when the first such attribute is constructed; the Lazy keeps its answer
        // for the later ones.
        if (!ReadOnlyFolder.CanMake.Value) Skip = "this system gives the test no way to make a folder it cannot write";
    }
}

/// <summary>Takes what the console is written while it lives (a host that writes its log writes it there too).</summary>
internal sealed class ConsoleTaken : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the writers that were in
    /// place before the swap.
    /// </summary>
    private readonly TextWriter _out = Console.Out, _error = Console.Error;
    public readonly StringWriter Out = new(), Error = new();

    public ConsoleTaken()
    {
        Console.SetOut(Out);
        Console.SetError(Error);
    }

    public void Dispose()
    {
        // The two StringWriters are not disposed, so a test can still read what they caught after
        // the console has been handed back.
        Console.SetOut(_out);
        Console.SetError(_error);
    }
}

[Collection(StaticsCollection.Name)]
public sealed class HostStartTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps one case's folders and files out of another's.
    /// </summary>
    private readonly string _base = Path.Combine(TestEnvironment.Root, "start-" + Guid.NewGuid().ToString("N"));

    public HostStartTests()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(_base);
    }

    public void Dispose()
    {
        ProcessState.Reset();
        // A folder that is still in use is left behind and does not fail the test; other kinds of
        // exception do get through.
        try { Directory.Delete(_base, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts without a log file, so a test that looks at the data folder finds just what the start
    /// itself put there.
    /// </summary>
    private HostStartResult Start(params string[] args) => Host.Start(new HostOptions { Args = args, WriteLog = false });

    /// <summary>The data folder of a case: "{base}" is the test's own folder, in which "file" is a file.</summary>
    [Theory]
    [InlineData("/proc/tramlo-test", "/proc/tramlo-test", "it cannot be created")]
    [InlineData("{base}/file/sub", "{base}/file/sub", "{base}/file on its path is a file, not a folder")]
    [InlineData("{base}/file/a/b", "{base}/file/a/b", "{base}/file on its path is a file, not a folder")]
    [InlineData("{base}/file", "{base}/file", "it is a file, not a folder")]
    [InlineData("{base}/with-file-data", "{base}/with-file-data/data", "it is a file, not a folder")]
    [InlineData("{base}/with-file-logs", "{base}/with-file-logs/logs", "it is a file, not a folder")]
    public void A_data_folder_that_cannot_be_made_stops_the_start_with_one_line_naming_it_and_why(string dataDir, string named, string reason)
    {
        // Puts a file at each place where a row expects a folder. The rows spell out /data and
        // /logs, so they match only while the AppFolders constants have those values.
        File.WriteAllText(Path.Combine(_base, "file"), "");
        Directory.CreateDirectory(Path.Combine(_base, "with-file-data"));
        File.WriteAllText(Path.Combine(_base, "with-file-data", AppFolders.DATA), "");
        Directory.CreateDirectory(Path.Combine(_base, "with-file-logs"));
        File.WriteAllText(Path.Combine(_base, "with-file-logs", AppFolders.LOGS), "");
        // Attribute arguments must be constants, so the rows carry a placeholder that is replaced
        // here by this test's own folder.
        string Here(string text) => text.Replace("{base}", _base);

        using var log = new LogCapture();
        var start = Start("--data-dir", Here(dataDir));

        Assert.False(start.Started);
        Assert.Null(start.Host);
        // Looks at lines of every level: a second line, even a mere warning, would fail the case.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("[Host] " + start.Failure, line.Text);
        // Compares the beginning, leaving out the advice that may follow the reason.
        Assert.StartsWith("The app's folder " + Here(named) + " cannot be used: " + Here(reason), start.Failure);
    }

    [ReadOnlyFolderFact]
    public void A_read_only_data_folder_stops_the_start()
    {
        var folder = Path.Combine(_base, "read-only");
        // The block has to end before the class's Dispose runs: that one swallows IOException but
        // not the UnauthorizedAccessException a folder without write permission can raise.
        using (ReadOnlyFolder.Make(folder))
        {
            using var log = new LogCapture();
            var start = Start("--data-dir", folder);

            Assert.False(start.Started);
            Assert.Equal("[Host] The app's folder " + folder + " cannot be used: it cannot be written (permission denied); choose another with --data-dir DIR",
                Assert.Single(log.Texts(LogLevel.Error)));
        }
    }

    [Fact]
    public void A_usable_data_folder_gets_each_of_its_folders_and_no_trace_of_the_check()
    {
        var folder = Path.Combine(_base, "fresh", "nested");
        var start = Start("--data-dir", folder);
        using var host = start.Host;

        Assert.True(start.Started);
        Assert.Null(start.Failure);
        // Both sides are sorted because the file system promises no order for the folders it
        // lists.
        Assert.Equal(AppFolders.FOLDERS.Order(), Directory.GetDirectories(folder).Select(Path.GetFileName).Order()!);
        // Searches the subfolders too, so a file left over from testing whether a folder can be
        // written would be found in any of them.
        Assert.Empty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void When_a_folder_other_than_the_log_s_fails_the_line_reaches_the_log_file_too()
    {
        var folder = Path.Combine(_base, "root");
        Directory.CreateDirectory(folder);
        // The file blocks the saves folder while the logs folder can still be made, so the failure
        // has a log file to go to.
        File.WriteAllText(Path.Combine(folder, AppFolders.SAVES), "");

        using var console = new ConsoleTaken();
        // WriteLog keeps its default here, unlike in the Start helper, because the test reads the
        // file. The captured console keeps the error out of the test output.
        var start = Host.Start(new HostOptions { Args = ["--data-dir", folder] });

        Assert.False(start.Started);
        var text = File.ReadAllText(Path.Combine(folder, AppFolders.LOGS, Host.LOG_FILE));
        Assert.Contains("[error] [Host] The app's folder " + Path.Combine(folder, AppFolders.SAVES) + " cannot be used: it is a file, not a folder", text);
    }

    [Fact]
    public void A_malformed_user_settings_file_is_warned_of_on_the_console_and_in_the_log_file_and_the_rest_applies()
    {
        var folder = Path.Combine(_base, "root");
        Directory.CreateDirectory(folder);
        var userFile = Path.Combine(folder, Host.USER_SETTINGS_FILE);
        // The third line is two spaces, "x" in columns 3 to 5, a space, and then a 1 in column 7
        // where a colon belongs, which gives the position the warning names.
        File.WriteAllText(userFile, "{\n  \"window.width\": 300,\n  \"x\" 1\n}\n");
        var console = new ConsoleTaken();
        var start = Host.Start(new HostOptions { Args = ["--data-dir", folder, "--set", "window.height=500"] });
        // The host is disposed first and the console restored after it, so both outputs are
        // complete when they are read below.
        using (console)
        using (start.Host)
        {
            Assert.True(start.Started);
            // The width of 300 stands before the error and still does not count: the broken file
            // is dropped as a whole and 405 remains, while --set applies.
            Assert.Equal(("405", "500"), (Settings.Get("window.width"), Settings.Get("window.height")));
        }

        var warning = "[warning] [Settings] " + userFile + ", line 3, column 7: not valid JSON";
        Assert.Contains(warning, console.Error.ToString());
        Assert.Contains(warning, File.ReadAllText(Path.Combine(folder, AppFolders.LOGS, Host.LOG_FILE)));
    }

    [Theory]
    [InlineData(false, "", "first scene 'Main', editor off")]
    [InlineData(false, "--editor", "first scene 'Main', editor on")]
    [InlineData(true, "--set=host.firstScene=Other", "first scene 'Other', editor on")]
    public void The_start_up_line_names_the_version_the_data_folder_the_first_scene_and_the_editor_switch(bool editor, string arg, string expected)
    {
        // Set before the start, which reads it. The last row has no --editor argument and still
        // expects the editor on, so either the flag or the argument is enough.
        HostFlags.IsEditor = editor;
        var folder = Path.Combine(_base, "root");
        using var log = new LogCapture();
        // An empty arg means no further argument; passing it on would hand the host an empty
        // string to interpret.
        var start = Host.Start(new HostOptions { Args = arg == "" ? ["--data-dir", folder] : ["--data-dir", folder, arg], WriteLog = false, AppVersion = () => "9.8.7 (build 6)" });
        using var host = start.Host;

        Assert.Equal("[Host] Start-up: version 9.8.7 (build 6), data folder " + folder + ", " + expected, Assert.Single(log.Texts(LogLevel.Info)));
    }

    [Fact]
    public void Each_run_s_lines_in_the_log_file_begin_with_its_start_up_line_and_what_reading_the_version_logged_is_kept()
    {
        var folder = Path.Combine(_base, "root");
        Directory.CreateDirectory(folder);
        // Valid JSON, but an array where an object is needed, so each run logs one warning about
        // it.
        File.WriteAllText(Path.Combine(folder, Host.USER_SETTINGS_FILE), "[]");
        using var console = new ConsoleTaken();
        for (var run = 1; run <= 2; run++)
        {
            var start = Host.Start(new HostOptions
            {
                Args = ["--data-dir", folder],
                AppVersion = () =>
                {
                    // Logged while the start-up line is still waiting for the version, yet it has
                    // to appear after that line in the file.
                    Log.Info("reading the build information");
                    return "1.2." + run;
                },
            });
            // Ends the run before the next one starts. Both write to the same file, so the second
            // must append to it and not replace it.
            start.Host!.Dispose();
        }

        // Cuts the first 24 characters, which come before the level and the text, so the lines can
        // be compared from a fixed point.
        var lines = File.ReadAllLines(Path.Combine(folder, AppFolders.LOGS, Host.LOG_FILE)).Select(l => l[24..]).ToArray();
        Assert.Equal(6, lines.Length);
        for (var run = 1; run <= 2; run++)
        {
            // Each run takes three lines: run 1 has indexes 0 to 2, and run 2 starts at 3 * 2 - 3
            // = 3.
            Assert.StartsWith("[Host] Start-up: version 1.2." + run + ", ", lines[3 * run - 3]);
            Assert.Equal("[warning] [Settings] " + Path.Combine(folder, Host.USER_SETTINGS_FILE) + " is not a JSON object; ignored", lines[3 * run - 2]);
            Assert.Equal("reading the build information", lines[3 * run - 1]);
        }
    }

    [Theory]
    [InlineData("4096", 4096, null)]
    [InlineData("100", FileLogSink.DEFAULT_MAX_BYTES, "[Settings] host.logMaxBytes = \"100\" is below the least allowed, 4096; using 5242880")]
    [InlineData("big", FileLogSink.DEFAULT_MAX_BYTES, "[Settings] host.logMaxBytes = \"big\" is not a whole number; using 5242880")]
    public void The_log_file_rolls_over_at_the_size_the_setting_gives(string setting, long limit, string? warning)
    {
        // A value that is too small is not raised to 4096: like one that is not a number, it gives
        // way to the default, with a warning.
        var folder = Path.Combine(_base, "root");
        using var log = new LogCapture();
        using var console = new ConsoleTaken();
        var start = Host.Start(new HostOptions { Args = ["--data-dir", folder, "--set", Host.SETTING_LOG_MAX_BYTES + "=" + setting] });
        using (start.Host)
        {
            for (var i = 0; i < 100; i++) Log.Info("line " + i + new string('x', 60));
        }

        var file = Path.Combine(folder, AppFolders.LOGS, Host.LOG_FILE);
        // Each message alone has 66 or 67 characters and a prefix comes on top, so 8500 is a low
        // estimate of the total. A limit of 4096 must therefore roll over, and 5242880 must not.
        Assert.Equal(limit < 100 * 85, File.Exists(file + FileLogSink.PREVIOUS_SUFFIX));
        Assert.True(new FileInfo(file).Length <= limit);
        Assert.Equal(warning == null ? [] : new[] { warning }, log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// The fallback of 0 makes the test fail if the shipped settings lack the entry. The constant
    /// and the setting have to be changed together.
    /// </summary>
    [Fact]
    public void The_shipped_log_size_limit_is_5_MB() =>
        Assert.Equal(FileLogSink.DEFAULT_MAX_BYTES, Settings.GetLong(Host.SETTING_LOG_MAX_BYTES, 0));
}
