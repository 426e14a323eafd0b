/*
 * Tests the checks that OsServices makes before an address or document is passed to the desktop.
 * RecordingOsServices.Install puts a recording backend in place, and the tests compare what
 * reached it with the answer returned and the warnings logged. The backend is static state, so the
 * class belongs to the statics collection and resets the process state before and after each test.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Os;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps other members from changing
/// the shared backend midway.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class OsServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets a folder of its own and
    /// deletes it in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(TestEnvironment.Root, "os-" + Guid.NewGuid().ToString("N"));

    public OsServicesTests()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The scheme may be in any case, but a host is required, and a raw space or line feed is
    /// refused instead of trimmed or escaped. An escaped space, as in a%20b, passes.
    /// </summary>
    public static TheoryData<string?, bool> Addresses => new()
    {
        { "https://idp.demo.test/connect/authorize?client_id=tramlo-app&state=a%20b", true },
        { "HTTP://Acme.Demo.Test:8080/launch/7/inline", true },
        { "https://acme.demo.test/sso?t=1&returnUrl=/findlearning/", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://files.demo.test/a.zip", false },
        { "marlet://callback", false },
        { "https://", false },
        { "//acme.demo.test/", false },
        { "acme.demo.test/launch", false },
        { "https://acme.demo.test/a b", false },
        { " https://acme.demo.test/", false },
        { "https://acme.demo.test/\n--new-window", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_absolute_http_and_https_addresses_reach_the_browser_unchanged(string? url, bool opened)
    {
        var os = RecordingOsServices.Install();
        using var log = new LogCapture();

        Assert.Equal(opened, OsServices.OpenUrl(url));

        Assert.Equal(opened ? new[] { url! } : Array.Empty<string>(), os.OpenedUrls);
        var warnings = log.Texts(LogLevel.Warning).ToList();
        Assert.Equal(opened ? 0 : 1, warnings.Count);
        // The warning must not repeat the refused address. Blank addresses are left out, because
        // every string contains the empty string.
        if (!string.IsNullOrWhiteSpace(url)) Assert.DoesNotContain(warnings, w => w.Contains(url.Trim(), StringComparison.Ordinal));
    }

    [Fact]
    public void A_document_is_handed_on_by_its_full_path_and_anything_but_a_plain_file_is_refused()
    {
        var os = RecordingOsServices.Install();
        var pdf = Path.Combine(_folder, "guide.pdf");
        File.WriteAllText(pdf, "%PDF-1.4");
        var script = Path.Combine(_folder, "run.pdf");
        File.WriteAllText(script, "#!/bin/sh");
        // File modes do not exist on Windows, where the call is unsupported; there the script is
        // refused without the execute bit.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var log = new LogCapture();

        // The folder "sub" does not exist: the path is normalised as text, and the backend
        // receives the plain path of guide.pdf.
        Assert.True(OsServices.OpenDocument(Path.Combine(_folder, "sub", "..", "guide.pdf")));
        Assert.False(OsServices.OpenDocument("guide.pdf"));
        Assert.False(OsServices.OpenDocument(Path.Combine(_folder, "missing.pdf")));
        Assert.False(OsServices.OpenDocument(_folder));
        Assert.False(OsServices.OpenDocument(pdf + "\n"));
        Assert.False(OsServices.OpenDocument(null));
        Assert.False(OsServices.OpenDocument(script));

        Assert.Equal(new[] { pdf }, os.OpenedDocuments);
        // One warning for each of the six refusals above: relative, missing, folder, line feed,
        // null and script.
        Assert.Equal(6, log.Texts(LogLevel.Warning).Count());
    }

    /// <summary>
    /// Name and content must both pass. The extension is compared without regard to case, and
    /// "%PDF-" has to be the very start of the file: a marker on the second line, or one without
    /// its dash, is refused.
    /// </summary>
    [Theory]
    [InlineData("guide.pdf", "%PDF-1.7\n", true)]
    [InlineData("GUIDE.PDF", "%PDF-1.4", true)]
    [InlineData("https_acme_demo_test_docs_guide_pdf", "%PDF-1.4", true)] // a download's cache file has no extension
    [InlineData("guide.jar", "%PDF-1.4", false)]                         // an opener picks the program by the name
    [InlineData("guide.desktop", "%PDF-1.4", false)]
    [InlineData("guide.pdf.sh", "%PDF-1.4", false)]
    [InlineData("guide.pdf", "<html>not a PDF</html>", false)]
    [InlineData("guide", "#!/bin/sh\n%PDF-", false)]
    [InlineData("guide.pdf", "%PDF", false)]
    [InlineData("empty.pdf", "", false)]
    public void Only_a_PDF_named_as_one_or_without_an_extension_is_handed_on(string name, string content, bool opened)
    {
        var os = RecordingOsServices.Install();
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, content);
        using var log = new LogCapture();

        Assert.Equal(opened, OsServices.OpenDocument(path));

        Assert.Equal(opened ? new[] { path } : Array.Empty<string>(), os.OpenedDocuments);
        Assert.Equal(opened ? 0 : 1, log.Texts(LogLevel.Warning).Count());
    }

    [Fact]
    public void Until_a_backend_is_installed_nothing_opens_and_the_awake_flag_is_kept()
    {
        using var log = new LogCapture();

        Assert.False(OsServices.OpenUrl("https://acme.demo.test/"));
        OsServices.KeepScreenAwake = true;

        Assert.True(OsServices.KeepScreenAwake);
        // The one warning comes from OpenUrl; setting the flag adds none.
        Assert.Single(log.Texts(LogLevel.Warning));
        var installed = RecordingOsServices.Install();
        ProcessState.Reset();
        // A reset drops the installed backend and the flag along with it.
        Assert.NotSame(installed, OsServices.Current);
        Assert.False(OsServices.KeepScreenAwake);
    }

    [Fact]
    public void The_keep_awake_flag_goes_to_the_backend()
    {
        var os = RecordingOsServices.Install();

        OsServices.KeepScreenAwake = true;
        OsServices.KeepScreenAwake = false;

        // Both changes must arrive, in order, and not just the final state.
        Assert.Equal(new[] { true, false }, os.KeepAwakeChanges);
        Assert.False(OsServices.KeepScreenAwake);
    }
}
