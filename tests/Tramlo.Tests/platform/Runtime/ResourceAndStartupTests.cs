/*
 * Checks how content is loaded by name and how a process starts from its arguments and settings. A
 * temporary folder serves as the content root of a headless host; tests write files there and read
 * them back through Resources. The start-up tests parse or apply a command line and then look at
 * the static results in Settings, AppFolders, HostFlags and CommandLine.Current. Those statics
 * outlive a single call, so the tests rely on the host's disposal to reset them.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class ResourceAndStartupTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// The host needs the path of the folder, so it is made here, after the field initialiser has
    /// created the content.
    /// </summary>
    public ResourceAndStartupTests() => _host = new HeadlessHost(_content.Root);

    public void Dispose()
    {
        // The host was given the folder, so it ends before the folder does.
        _host.Dispose();
        _content.Dispose();
    }

    // A 3 x 2 PNG: signature, then the IHDR chunk with width and height.
    private static readonly byte[] _png =
    {
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0, 0, 0, 0, 0,
    };

    [Fact]
    public void LoadsTextJsonImagesAndAudioByName()
    {
        // The file begins with a byte order mark, which must not appear in the loaded text.
        _content.Write("resources/BuildInfo.txt", "\uFEFFKEY=VALUE");
        _content.Write("resources/localisation.json", "{\"a\":1}");
        _content.WriteBytes("resources/Branding/acme/logo.png", _png);
        _content.WriteBytes("resources/click.wav", new byte[] { 1, 2, 3 });

        Assert.Equal("KEY=VALUE", Resources.LoadText("BuildInfo"));
        Assert.Equal("{\"a\":1}", Resources.LoadJsonText("localisation"));
        var logo = Resources.LoadImage("Branding/acme/logo")!;
        Assert.Equal((3, 2), (logo.Width, logo.Height));
        // A second load by the same name returns the same object, so callers share one image.
        Assert.Same(logo, Resources.LoadImage("Branding/acme/logo"));
        // Three arbitrary bytes are not a valid sound, so this holds only because the file's bytes
        // are handed over undecoded.
        Assert.Equal(new byte[] { 1, 2, 3 }, Resources.LoadAudio("click")!.Bytes);
        Assert.Null(Resources.LoadText("missing"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\secret")]
    [InlineData("a\\..\\secret")]
    [InlineData("")]
    public void NamesOutsideTheContentFolderAreRefused(string name)
    {
        // Placed one level above the resources folder, so "../secret" leads to a file that exists
        // and a null result cannot be blamed on its absence.
        File.WriteAllText(Path.Combine(_content.Root, "secret.txt"), "no");
        using var log = new LogCapture();
        Assert.Null(Resources.LoadText(name));
        // Tells a refusal apart from a name that was simply not found, which also gives null.
        Assert.True(log.Contains("refused the name", LogLevel.Warning));
    }

    [Fact]
    public void TheCommandLineSetsFoldersFlagsAndSettings()
    {
        var line = CommandLine.Parse(new[] { "--set", "a.b=1=2", "--data-dir", "/tmp/tramlo-cli-test", "--editor", "--set=c=x", "--what" });
        // Each setting splits at its first equals sign, so "a.b=1=2" gives the value "1=2". The
        // name and value may follow --set as a separate argument or after "--set=".
        Assert.Equal(new[] { ("a.b", "1=2"), ("c", "x") }, line.Sets);
        Assert.Equal("/tmp/tramlo-cli-test", line.DataDir);
        Assert.True(line.Editor);
        Assert.Equal(new[] { "--what" }, line.Unknown);

        // The host's disposal resets the process, which returns the folders and flags to the test environment's.
        line.Apply();
        Assert.Equal("/tmp/tramlo-cli-test", AppFolders.Root);
        Assert.Equal("1=2", Settings.GetString("a.b", ""));
        Assert.True(HostFlags.IsEditor && HostFlags.IsDevelopmentBuild);
    }

    [Fact]
    public void AddressesOnTheCommandLineAreKeptAsLinksForTheAppAndTheHostsLineIsCurrent()
    {
        var line = CommandLine.Parse(new[] { "marlet://tramlo?accUrl=acme", "--what", "https://x.test/a", "1://no", "://no", "-x://no" });
        Assert.Equal(new[] { "marlet://tramlo?accUrl=acme", "https://x.test/a" }, line.Links);
        // A link needs a scheme that starts with a letter; a digit, a dash or nothing before "://"
        // leaves the argument unknown.
        Assert.Equal(new[] { "--what", "1://no", "://no", "-x://no" }, line.Unknown);

        // Parse only returns its result; Current changes when a host starts.
        Assert.Empty(CommandLine.Current.Links);
        // A host without a log holds nothing to close; the test's own host resets the process after.
        _ = Host.Start(new HostOptions { Args = new[] { "--set", "b=line", "marlet://tramlo" }, WriteLog = false });
        Assert.Equal(new[] { "marlet://tramlo" }, CommandLine.Current.Links);
        Assert.Equal("line", Settings.GetString("b", ""));
    }

    [Fact]
    public void StartUpReadsTheUserSettingsThenTheCommandLineAndLogsToAFile()
    {
        var dataDir = Path.Combine(_content.Root, "data-root");
        Directory.CreateDirectory(dataDir);
        // Both keys are in the user file but only b is on the command line, so a stays "user" and
        // b becomes "line".
        File.WriteAllText(Path.Combine(dataDir, Host.USER_SETTINGS_FILE), """{ "a": "user", "b": "user" }""");
        using var host = Host.Start(new HostOptions { Args = new[] { "--data-dir", dataDir, "--set", "b=line" } }).Host!;
        Log.Info("written to the file");
        Assert.Equal(("user", "line"), (Settings.GetString("a", ""), Settings.GetString("b", "")));
        // The using declaration disposes the host once more at the end of the test, so Dispose has
        // to tolerate a second call.
        host.Dispose(); // closes the log file
        Assert.Contains("written to the file", File.ReadAllText(Path.Combine(dataDir, "logs", Host.LOG_FILE)));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void ARandomIntegerOfAnEmptyRangeIsTheMinimum(int minimum, int maximum) =>
        Assert.Equal(minimum, HostRandom.Range(minimum, maximum));

    [Fact]
    public void ARandomIntegerStaysInItsRange()
    {
        HostRandom.Seed(7);
        // The upper bound is exclusive: Range(2, 5) may give 2, 3 or 4. The fixed seed keeps the
        // 200 draws repeatable.
        var draws = Enumerable.Range(0, 200).Select(_ => HostRandom.Range(2, 5)).ToHashSet();
        Assert.Equal(new[] { 2, 3, 4 }, draws.Order());
    }
}
