/*
 * Calls ActivityPackage's static file methods directly on a throwaway activity folder, so no card
 * or transport takes part. xUnit makes a new instance for each test, which gives each its own host
 * and folder; a test lays out folders or an index page by hand, calls the method and reads the
 * disk back. Sharing the statics collection keeps these tests from running in parallel with others
 * that use the same static data folder and package code.
 */
using Tramlo.App;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Activities;

/// <summary>The package's layout and page edits on the device, without a service.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ActivityPackageFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder;

    public ActivityPackageFileTests()
    {
        // The folder lies directly under the data folder and its name is a plain id, as the
        // deletion test needs. The trailing slash lets tests append names by simple concatenation.
        _folder = Path.Combine(AppFolders.PersistentData, "act-files-" + Guid.NewGuid().ToString("N")[..8]) + "/";
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        // The deletion test has already removed the folder; the DirectoryNotFoundException this
        // then raises is an IOException.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        _host.Dispose();
    }

    [Theory]
    [InlineData("act-safety", true)]
    [InlineData("A_1-b", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a.b", false)]
    [InlineData(null, false)]
    public void Only_a_plain_id_names_an_activity_folder(string? id, bool plain)
    {
        Assert.Equal(plain, ActivityPackage.IsPlainId(id));
        Assert.Equal(plain, ActivityPackage.ActivityPath(id) != null);
    }

    [Theory]
    [InlineData("application/octet-stream", "octet-stream")]
    [InlineData("application/pdf", "pdf")]
    [InlineData("application/octet-stream; charset=binary", null)]
    [InlineData("application/zip", null)]
    [InlineData("octet-stream", null)]
    [InlineData("", null)]
    public void The_reply_kind_is_the_exact_second_part_of_its_content_type_in_any_case_of_the_name(string value, string? kind)
    {
        Assert.Equal(kind, ActivityPackage.ReplyKind(new Dictionary<string, string> { ["content-type"] = value }));
        Assert.Null(ActivityPackage.ReplyKind(new Dictionary<string, string>()));
    }

    [Fact]
    public void The_latest_folder_is_the_greatest_stamp_and_hidden_folders_and_files_do_not_count()
    {
        // With no stamped folder inside, the path comes back unchanged.
        Assert.Equal(_folder, ActivityPackage.GetLatestPath(_folder));
        foreach (var name in new[] { "20260301100000", "20260301095959", ".20990101000000.unpacking-1" }) Directory.CreateDirectory(_folder + name);
        File.WriteAllText(_folder + "30000101000000", "an archive, not a folder");
        Assert.Equal(_folder + "20260301100000/", ActivityPackage.GetLatestPath(_folder));
    }

    [Fact]
    public void The_index_page_is_edited_after_unpacking_and_copied_for_each_launch()
    {
        var latest = _folder + "20260301100000/";
        Directory.CreateDirectory(latest);
        File.WriteAllText(latest + "index.html", "\uFEFF<script src=\"scripts/tracker.js\"></script><script>zoom = 0.6;window.close();</script>é");
        // The fraction becomes .1234567 s, since 4567 ticks of 100 ns follow the 123 ms. The
        // expected stamp writes hour 9 without a leading zero and cuts the fraction to 123456
        // instead of rounding it to 123457.
        var unpacked = new DateTime(2026, 3, 1, 9, 5, 7, 123, DateTimeKind.Utc).AddTicks(4567);
        Assert.True(ActivityPackage.UpdateHTML(latest, unpacked));
        var page = File.ReadAllText(latest + "index.html");
        Assert.Equal("<script src=\"scripts/tracker.js?v=2026030190507123456+00:00\"></script><script>zoom = zoom;</script>é", page);

        var launch = new DateTime(2026, 3, 1, 9, 5, 7, DateTimeKind.Utc);
        var copy = ActivityPackage.DuplicateHTML(latest, launch);
        Assert.Equal(latest + "index90507.html", copy);
        // The launch stamp goes straight after the script name, ahead of the one from unpacking,
        // which stays in the address.
        Assert.Contains("scripts/tracker.js?v=90507?v=2026030190507", File.ReadAllText(copy));
        // A second launch in the same second writes the same copy again.
        Assert.Equal(copy, ActivityPackage.DuplicateHTML(latest, launch));
        ActivityPackage.DeleteDuplicate(copy, latest);
        Assert.False(File.Exists(copy));
        // The index page itself is never removed as a copy.
        ActivityPackage.DeleteDuplicate(latest + "index.html", latest);
        Assert.True(File.Exists(latest + "index.html"));
    }

    [Fact]
    public void Without_an_index_page_nothing_is_rewritten_and_the_copy_is_the_missing_page_itself()
    {
        var latest = _folder + "20260301100000/";
        Directory.CreateDirectory(latest);
        Assert.False(ActivityPackage.UpdateHTML(latest, DateTime.UtcNow));
        // The returned path names a page that does not exist, so callers cannot take a returned
        // path as proof of a file.
        Assert.Equal(latest + "index.html", ActivityPackage.DuplicateHTML(latest, DateTime.UtcNow));
        Assert.False(File.Exists(latest + "index.html"));
    }

    [Fact]
    public void Only_a_direct_sub_folder_of_the_data_folder_is_deleted()
    {
        // Without trimming the slash, GetFileName would return an empty string.
        var id = Path.GetFileName(Path.TrimEndingDirectorySeparator(_folder));
        var keep = Path.Combine(AppFolders.PersistentData, "keep.json");
        File.WriteAllText(keep, "{}");
        // Joined to the data folder, an empty id would mean that folder itself and ".." its
        // parent; the surviving keep.json shows neither was touched.
        Assert.False(ActivityPackage.DeleteActivityFolder(""));
        Assert.False(ActivityPackage.DeleteActivityFolder(".."));
        Assert.True(File.Exists(keep));
        Assert.True(ActivityPackage.DeleteActivityFolder(id));
        Assert.False(Directory.Exists(_folder));
        Assert.True(File.Exists(keep));
    }
}
