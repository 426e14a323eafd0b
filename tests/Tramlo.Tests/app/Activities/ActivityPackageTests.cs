/*
 * Drives the download of an activity package from a card's button press to the files on disk, with
 * the demo service answering. A test binds a card through ActivityTestApp, may queue a changed
 * reply in its TamperingTransport, presses download and steps frames until the overlay is down,
 * then checks the card's state, the recorded layer calls and the folder. The demo service is
 * shared by the class, while the app, its root folder and the signed-in user are new for each
 * test. HalfThenWaitTransport serves the progress test by holding a reply half way.
 */
using System.Text;
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Activities;

/// <summary>The activity package against the demo service: download, unpack, adjust, launch, refuse and delete.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ActivityPackageTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly ActivityTestApp _app;

    public ActivityPackageTests(DemoServiceFixture service) => _app = new ActivityTestApp(service.Host);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Gives the names of the unpacked folders, leaving out those that start with a dot. The
    /// activity's folder must exist, or GetDirectories throws.
    /// </summary>
    private static string[] Stamps(string id) =>
        Directory.GetDirectories(ActivityTestApp.ActivityFolder(id)).Select(Path.GetFileName).Where(n => !n!.StartsWith('.')).ToArray()!;

    [Fact]
    public void A_package_is_downloaded_with_the_services_headers_unpacked_adjusted_and_ready_to_launch()
    {
        var card = _app.Card("act-welcome-video"); // "Offline" only
        Assert.Equal(EPlanAvailablity.Download, card._pAvailability);
        Assert.Equal(nameof(PanelActivity.OnViewOnlinePressed), card._pOnClicked?.Method.Name);

        // Download returns once the overlay is down, whether the package was accepted or refused,
        // so the wait for Launch is what proves success.
        _app.Download(card);
        _app.WaitFor(card, EPlanAvailablity.Launch);
        // Download clears the recorded calls before it presses, so this covers the latest download
        // only.
        Assert.DoesNotContain("ShowHideError(True)", _app.Layers.Calls);

        // The app's own transport sits beneath the tampering one and records what was really sent;
        // Single also proves that one request was enough.
        var sent = _app.App.Transport.To("/content/packages/").Single();
        Assert.Equal("https://acme.demo.test/content/packages/act-welcome-video.zip", sent.Url.ToString());
        Assert.Equal(BasicAuthorization.HeaderValue("ada", "acme-ada-1"), sent.Header("Authorization"));
        Assert.Equal(GlobalDefines.API_KEY, sent.Header("X-Application-Key"));
        Assert.Equal(AppVersionFacade._pAppVersionString, sent.Header("X-Application-Version"));

        // The archive and its side file stay in the activity's folder beside one stamped folder.
        var folder = ActivityTestApp.ActivityFolder("act-welcome-video");
        var stamp = Assert.Single(Stamps("act-welcome-video"));
        Assert.Matches("^[0-9]{14}$", stamp);
        Assert.Single(Directory.GetFiles(folder, "*_headerInfo.txt"));
        var latest = folder + "/" + stamp + "/";
        Assert.Equal(latest, ActivityPackage.GetLatestPath(folder + "/"));
        Assert.True(File.Exists(latest + "media/welcome.webm"));
        Assert.True(File.Exists(latest + "scripts/tracker.js"));
        var page = File.ReadAllText(latest + "index.html");
        Assert.Matches("scripts/tracker\\.js\\?v=[0-9]{15,}\\+00:00", page);
        Assert.DoesNotContain("window.close();", page);
        Assert.Equal(FileHelper.AddLocalFileUrlScheme(latest + "index.html"), card._pFile);
        // The card holds the page text as it stands after the edits, not as it came in the
        // archive.
        Assert.Equal(page, card._pHTML);
        Assert.Contains("act-welcome-video", _app.App.Facade._pDownloads.Keys);

        // The launch writes a copy of the page for this launch and hands it to the web view.
        _app.Layers.Calls.Clear();
        card._pOnClicked!();
        Assert.Same(card, _app.Layers.LaunchedPanel);
        Assert.Equal(latest, _app.Layers.LaunchedPath);
        // The copy is named by the launch time with no leading zero on the hour, so 09:05:07 gives
        // five digits (90507) and 10:05:07 gives six (100507).
        Assert.Matches("/index[0-9]{5,6}\\.html$", card._tmpURL);
        Assert.Equal(FileHelper.AddLocalFileUrlScheme(card._tmpURL), card._pFile);
        var copy = File.ReadAllText(card._tmpURL!);
        // The launch stamp comes first and the longer one from unpacking stays behind it.
        Assert.Matches("scripts/tracker\\.js\\?v=[0-9]{5,6}\\?v=[0-9]{15,}\\+00:00", copy);
        // Lets the card finish its local loading before the copy is deleted beneath it.
        _app.WaitFor(card, EPlanAvailablity.Launch);
        card.DeleteDuplicateHTML();
        Assert.False(File.Exists(card._tmpURL));
        Assert.True(File.Exists(latest + "index.html"));

        // A card bound later finds the package on the device.
        var again = _app.Card(_app.Plans["act-welcome-video"]);
        Assert.Equal(EPlanAvailablity.Launch, again._pAvailability);
    }

    [Fact]
    public void A_corrupt_package_is_refused_leaving_nothing_behind_and_the_next_download_succeeds()
    {
        var card = _app.Card("act-welcome-video");
        // The bytes open with the signature of a zip entry, but no archive directory follows. The
        // content type of the real reply is kept, so the refusal comes from the content alone.
        _app.Transport.ReplaceNextPackage(Encoding.ASCII.GetBytes("PK\u0003\u0004 this is not a whole archive"));
        _app.Download(card);
        Assert.Contains("ShowHideError(True)", _app.Layers.Calls);
        Assert.Equal(EPlanAvailablity.Download, card._pAvailability);
        // The whole activity folder has to go, not just the stamped one; a kept archive would be
        // taken from the device at the next press instead of being fetched again.
        Assert.False(Directory.Exists(ActivityTestApp.ActivityFolder("act-welcome-video")));
        Assert.DoesNotContain("act-welcome-video", _app.App.Facade._pDownloads.Keys);
        card.RefreshActivity();
        Assert.Equal(EPlanAvailablity.Download, card._pAvailability);

        // An archive whose entry is damaged (its CRC does not match) is refused the same way.
        var whole = ActivityTestApp.Zip(System.IO.Compression.CompressionLevel.NoCompression, ("index.html", "<html>scripts/tracker.js</html>"), ("scripts/tracker.js", "var tracker = {};"));
        var damaged = (byte[])whole.Clone();
        // ASCII decoding gives one character for each byte, so the index found in the text is also
        // the index in the array. The search works because the entry is stored uncompressed, and
        // "var tracker" occurs only in the script's data.
        var at = Encoding.ASCII.GetString(damaged).IndexOf("var tracker", StringComparison.Ordinal);
        Assert.True(at > 0);
        // Turns the "v" (0x76) into "#" (0x23). The length and the archive's structure stay
        // intact, so only the entry's checksum can reveal the damage.
        damaged[at] ^= 0x55;
        _app.Transport.ReplaceNextPackage(damaged);
        _app.Download(card);
        Assert.Contains("ShowHideError(True)", _app.Layers.Calls);
        Assert.False(Directory.Exists(ActivityTestApp.ActivityFolder("act-welcome-video")));

        // Both queued replies are used up, so this press gets the service's own package.
        _app.Download(card);
        _app.WaitFor(card, EPlanAvailablity.Launch);
        Assert.DoesNotContain("ShowHideError(True)", _app.Layers.Calls);
        Assert.Single(Stamps("act-welcome-video"));
        // Two refused packages and one good one: every press went to the service, so neither bad
        // archive was reused.
        Assert.Equal(3, _app.Transport.PackageRequests);
    }

    [Theory]
    [InlineData("text/html")]
    [InlineData("application/zip")]
    [InlineData("application/octet-stream; charset=binary")]
    [InlineData("octet-stream")]
    public void A_reply_of_another_content_type_counts_as_a_failed_download(string contentType)
    {
        var card = _app.Card("act-welcome-video");
        // A null body keeps the genuine archive bytes, so the content type alone decides the
        // outcome. Even the accepted type is refused once a parameter follows it.
        _app.Transport.ReplaceNextPackage(null, contentType);
        _app.Download(card);
        Assert.Contains("ShowHideError(True)", _app.Layers.Calls);
        Assert.Equal(EPlanAvailablity.Download, card._pAvailability);
        Assert.False(Directory.Exists(ActivityTestApp.ActivityFolder("act-welcome-video")));
    }

    [Fact]
    public void A_backslash_entry_that_climbs_out_stays_in_its_folder_while_flattened_scripts_move_into_place()
    {
        var card = _app.Card("act-welcome-video");
        // Counts on a file system where a backslash is an ordinary character in a file name, so
        // each of these entries first lands as one oddly named file in the stamped folder.
        _app.Transport.ReplaceNextPackage(ActivityTestApp.Zip(
            ("index.html", "<html><script src=\"scripts/tracker.js\"></script>zoom = 0.6;window.close();</html>"),
            ("scripts\\tracker.js", "var tracker = {};"),
            ("..\\escape.js", "alert(1);"),
            ("lib\\..\\..\\deeper.js", "alert(2);"),
            ("notes\\readme.txt", "stays")));
        _app.Download(card);
        _app.WaitFor(card, EPlanAvailablity.Launch);

        var folder = ActivityTestApp.ActivityFolder("act-welcome-video");
        var latest = ActivityPackage.GetLatestPath(folder + "/");
        Assert.Equal("var tracker = {};", File.ReadAllText(latest + "scripts/tracker.js"));
        // The script was moved, not copied.
        Assert.False(File.Exists(latest + "scripts\\tracker.js"));
        // The names that would leave the folder are left as they were; nothing lands above it.
        Assert.True(File.Exists(latest + "..\\escape.js"));
        Assert.True(File.Exists(latest + "lib\\..\\..\\deeper.js"));
        // Read as a path from the stamped folder, "..\escape.js" would end up here, in the
        // activity's folder.
        Assert.False(File.Exists(folder + "/escape.js"));
        Assert.False(File.Exists(AppFolders.PersistentData + "/deeper.js"));
        // A harmless backslash name outside the scripts folder is not moved either.
        Assert.True(File.Exists(latest + "notes\\readme.txt"));
        var page = File.ReadAllText(latest + "index.html");
        Assert.Contains("zoom = zoom;</html>", page);
    }

    [Theory]
    [InlineData("../escape.js")]
    [InlineData("/etc/escape.js")]
    [InlineData("scripts/../../escape.js")]
    public void An_archive_with_an_entry_outside_its_folder_is_refused_whole(string entry)
    {
        var card = _app.Card("act-welcome-video");
        // The valid index page comes first in the archive, yet it must not survive the refusal.
        // The entries climb directly, start at the root, or climb after first entering a folder:
        // "scripts/../.." ends one level above the start.
        _app.Transport.ReplaceNextPackage(ActivityTestApp.Zip(("index.html", "<html></html>"), (entry, "alert(1);")));
        _app.Download(card);
        Assert.Contains("ShowHideError(True)", _app.Layers.Calls);
        Assert.Equal(EPlanAvailablity.Download, card._pAvailability);
        Assert.False(Directory.Exists(ActivityTestApp.ActivityFolder("act-welcome-video")));
        Assert.False(File.Exists(AppFolders.PersistentData + "/escape.js"));
    }

    [Fact]
    public void A_second_download_without_an_index_page_unpacks_into_a_new_folder_that_is_then_used()
    {
        var card = _app.Card("act-safety-check");
        var seconds = 0;
        // The lambda captures the variable, not its value, so setting seconds later moves the
        // package clock. The two unpackings then get the stamps 20260301100000 and 20260301100005;
        // with equal stamps there would be no second folder to tell apart.
        ActivityPackage._pUtcNow = () => new DateTime(2026, 3, 1, 10, 0, seconds, DateTimeKind.Utc);
        _app.Download(card);
        _app.WaitFor(card, EPlanAvailablity.Launch);
        var folder = ActivityTestApp.ActivityFolder("act-safety-check") + "/";
        var first = ActivityPackage.GetLatestPath(folder);
        // Takes away only the page; the stamped folder and the downloaded archive stay.
        File.Delete(first + "index.html");

        seconds = 5;
        // The card is still in its Launch state, so it is put back to Download by hand before the
        // press.
        card.SetDownloadButtonStates(EPlanAvailablity.Download);
        _app.Download(card);
        _app.WaitFor(card, EPlanAvailablity.Launch);
        var second = ActivityPackage.GetLatestPath(folder);
        Assert.NotEqual(first, second);
        Assert.Equal(2, Stamps("act-safety-check").Length);
        Assert.True(File.Exists(second + "index.html"));
        // The archive came from the device the second time.
        Assert.Equal(1, _app.Transport.PackageRequests);

        // Pressing download with the package in place only adjusts it again: one more "?v=" part.
        card.SetDownloadButtonStates(EPlanAvailablity.Download);
        _app.Download(card);
        _app.WaitFor(card, EPlanAvailablity.Launch);
        // Each stamp is digits followed by an offset such as +00:00, hence the plus and colon in
        // the pattern. Two stamps in a row show that the edit does not replace the earlier one.
        Assert.Matches("tracker\\.js\\?v=[0-9+:]+\\?v=[0-9+:]+", File.ReadAllText(second + "index.html"));
        Assert.Equal(1, _app.Transport.PackageRequests);
    }

    [Fact]
    public void A_package_older_than_the_plan_entry_is_deleted_when_a_card_is_bound()
    {
        var card = _app.Card("act-welcome-video");
        _app.Download(card);
        _app.WaitFor(card, EPlanAvailablity.Launch);
        var plan = _app.Plans["act-welcome-video"];
        // The package was unpacked a moment ago, so an entry updated tomorrow is newer than it.
        plan._dateLastUpdate = DateTime.UtcNow.AddDays(1).ToString("o");
        // No frame runs between this binding and the checks, so the old folder has to be deleted
        // during the call itself.
        var fresh = _app.Card(plan);
        Assert.Equal(EPlanAvailablity.Download, fresh._pAvailability);
        Assert.False(Directory.Exists(ActivityTestApp.ActivityFolder("act-welcome-video")));
    }

    [Fact]
    public void Deleting_a_download_removes_only_that_activity_and_the_overlay_goes_after_the_fourth_frame()
    {
        var video = _app.Card("act-welcome-video");
        var quiz = _app.Card("act-safety-check");
        _app.Download(video);
        _app.Download(quiz);
        _app.WaitFor(video, EPlanAvailablity.Launch);
        _app.WaitFor(quiz, EPlanAvailablity.Launch);

        _app.Layers.Calls.Clear();
        video.OnDeleteDownloadPressed();
        // The folder is already gone while the overlay still shows: deletion happens within the
        // press, and only the overlay waits for frames.
        Assert.True(_app.Layers.Waiting);
        Assert.False(Directory.Exists(ActivityTestApp.ActivityFolder("act-welcome-video")));
        Assert.True(Directory.Exists(ActivityTestApp.ActivityFolder("act-safety-check")));
        Assert.Equal(new[] { "act-safety-check" }, _app.App.Facade._pDownloads.Keys);
        Assert.Equal(EPlanAvailablity.Download, video._pAvailability);
        // Three frames leave the overlay up and the fourth takes it down, which pins the exact
        // count.
        _app.App.Host.Step(3, 0.02f);
        Assert.True(_app.Layers.Waiting);
        _app.App.Host.Step(1, 0.02f);
        Assert.False(_app.Layers.Waiting);
    }

    [Fact]
    public void Offline_a_download_press_moves_to_no_internet_without_a_request()
    {
        var card = _app.Card("act-welcome-video");
        Settings.Set(Connectivity.SETTING_MODE, "offline");
        // Pressed directly, since the Download helper insists that the overlay goes up.
        card.OnDownloadPressed();
        Assert.Contains("LoseInternet", _app.Layers.Calls);
        Assert.Equal(0, _app.Transport.PackageRequests);
    }

    [Fact]
    public void An_id_or_package_path_from_the_service_that_would_leave_its_place_gives_no_package()
    {
        var plan = _app.Plans["act-welcome-video"];
        plan._id = "..";
        Assert.Equal(EPlanAvailablity.NotAvailable, _app.Card(plan)._pAvailability);
        // The good id is put back so that only the package path is at fault. In a web address,
        // whatever stands before an "@" in the host part is user information, so this path joined
        // straight onto the service's host name would send the request to another host.
        plan._id = "act-welcome-video";
        plan._url = "@evil.example/x.zip";
        Assert.Equal(EPlanAvailablity.NotAvailable, _app.Card(plan)._pAvailability);
        Assert.True(Directory.Exists(AppFolders.PersistentData));
    }

    [Fact]
    public void While_the_package_arrives_the_status_line_shows_the_share_received_and_then_the_status_again()
    {
        // Wraps the tampering transport, so requests still reach the demo service and are still
        // counted.
        var gated = new HalfThenWaitTransport(_app.Transport);
        Tramlo.Platform.Http.Transport = gated;
        try
        {
            var card = _app.Card("act-welcome-video");
            var label = new SceneObject("Progress").AddComponent<UiLabel>();
            // A bare card has no widgets, so the label must be attached before the press for the
            // progress to be seen.
            card._progressLabel = label;
            // The Download helper would wait for an end that cannot come while the gate is shut.
            card.OnDownloadPressed();
            Assert.True(_app.App.RunUntil(() => label.Text.EndsWith(" %", StringComparison.Ordinal)), "no share was shown: " + label.Text);
            // Drops the space and the percent sign, so "49 %" gives 49.
            var percent = int.Parse(label.Text[..^2], System.Globalization.CultureInfo.InvariantCulture);
            // With half the body held back, the share cannot reach 100.
            Assert.InRange(percent, 0, 99);
            gated.Gate.Set();
            _app.WaitFor(card, EPlanAvailablity.Launch);
            Assert.Equal(LocalisationFacade.Instance.GetString("Activities." + _app.Plans["act-welcome-video"]._status), label.Text);
        }
        finally
        {
            // Opening the gate twice does no harm, and after a failed check it frees a read that
            // is still waiting.
            gated.Gate.Set();
            Tramlo.Platform.Http.Transport = _app.Transport;
        }
    }
}

/// <summary>Package replies that send half their body, then wait for the gate before the rest.</summary>
internal sealed class HalfThenWaitTransport(IHttpTransport inner) : IHttpTransport
{
    /// <summary>
    /// Starts shut and, being a manual-reset event, stays open once set, so all later reads pass as
    /// well.
    /// </summary>
    public readonly ManualResetEventSlim Gate = new(false);

    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, bool followRedirects, CancellationToken cancel)
    {
        var response = await inner.SendAsync(request, followRedirects, cancel).ConfigureAwait(false);
        if (!request.RequestUri!.AbsolutePath.Contains("/packages/", StringComparison.Ordinal)) return response;
        // The real body is read completely first; the delay is then played out from memory and
        // does not depend on the service's timing.
        var body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        var replaced = new HttpResponseMessage(response.StatusCode) { Content = new StreamContent(new HalfThenWait(body, Gate)), RequestMessage = request };
        foreach (var header in response.Content.Headers)
            if (header.Key != "Content-Length") replaced.Content.Headers.TryAddWithoutValidation(header.Key, header.Value);
        // The stream cannot seek, so StreamContent cannot work out its length. Setting it here
        // lets the receiver know the total that a share is measured against.
        replaced.Content.Headers.ContentLength = body.Length;
        response.Dispose();
        return replaced;
    }

    private sealed class HalfThenWait(byte[] body, ManualResetEventSlim gate) : Stream
    {
        private int _position;

        /// <summary>
        /// No read crosses the half-way point: with 101 bytes, reads stop at 50, and the next one
        /// waits before it delivers the remaining 51. At the end the count comes to 0, which marks
        /// the end of the stream. A body of one byte or none has a half of 0, so its first read
        /// already waits.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var half = body.Length / 2;
            // A read waits 20 seconds at most and then goes on even if the gate is still shut, so
            // a forgotten gate cannot block it for good.
            if (_position >= half) gate.Wait(TimeSpan.FromSeconds(20));
            var end = _position < half ? half : body.Length;
            var n = Math.Min(count, end - _position);
            Array.Copy(body, _position, buffer, offset, n);
            _position += n;
            return n;
        }

        /// <summary>
        /// The wait blocks its thread, so it is moved to a pool thread and the caller stays free.
        /// Cancelling can stop a read that has not started, but does not interrupt one already
        /// waiting.
        /// </summary>
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
            Task.Run(() => Read(buffer, offset, count), cancel);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            // Read fills an array, so the bytes pass through a temporary one and only the n that
            // were read are copied on.
            var array = new byte[buffer.Length];
            return new ValueTask<int>(Task.Run(() =>
            {
                var n = Read(array, 0, array.Length);
                array.AsSpan(0, n).CopyTo(buffer.Span);
                return n;
            }, cancel));
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => body.Length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
