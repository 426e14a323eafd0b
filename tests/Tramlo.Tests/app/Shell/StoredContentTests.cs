/*
 * Checks on real folders that StoredContent counts and deletes what lies in the subfolders of the
 * data folder and leaves the files directly in it alone. The constructor makes a data folder and a
 * sibling outside it, Write fills the data folder, and Dispose removes the whole root.
 */
using Tramlo.App;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Shell;

public sealed class StoredContentTests : IDisposable
{
    private readonly string _root = Path.Combine(TestEnvironment.Root, "stored-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;
    private readonly string _outside;

    public StoredContentTests()
    {
        _data = Path.Combine(_root, "data");
        _outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(_data);
        Directory.CreateDirectory(_outside);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Write(string relative, int bytes)
    {
        var path = Path.Combine(_data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[bytes]);
    }

    [Fact]
    public void The_figure_counts_the_activity_folders_hidden_and_nested_files_included_but_not_the_replies_beside_them()
    {
        Write("plan.json", 5000);
        Write("close.html", 300);
        Write("act-1/act-1.zip", 1000);
        Write("act-1/20260101120000/index.html", 500);
        Write("act-1/20260101120000/.hidden", 36);
        Write("act-2/x/y/z.bin", 2);
        // 1000 + 500 + 36 + 2 = 1538 bytes in four files; the 5000 and 300 bytes directly in the
        // data folder are left out.
        Assert.Equal(1538, StoredContent.Count(_data, out var files));
        Assert.Equal(4, files);
    }

    [Fact]
    public void Deleting_removes_every_activity_folder_and_nothing_else_and_the_figure_then_reads_0()
    {
        Write("plan.json", 5000);
        Write("act-1/act-1.zip", 1000);
        Write("act-2/20260101120000/index.html", 500);
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "keep");
        // The link leads out of the data folder. Its four-byte target file must not be counted,
        // which keeps the figure at 1000 + 500 = 1500.
        Directory.CreateSymbolicLink(Path.Combine(_data, "linked"), _outside);
        Assert.Equal(1500, StoredContent.Count(_data, out _));

        // Three folders go: the two activities and the link itself, whose target must keep its
        // file.
        Assert.Equal(3, StoredContent.DeleteAll(_data));
        Assert.Empty(Directory.GetDirectories(_data));
        Assert.True(File.Exists(Path.Combine(_data, "plan.json")));
        Assert.True(File.Exists(Path.Combine(_outside, "keep.txt")));
        Assert.Equal(0, StoredContent.Count(_data, out var files));
        Assert.Equal(0, files);
    }

    [Fact]
    public void A_missing_data_folder_counts_nothing_and_deletes_nothing()
    {
        var missing = Path.Combine(_root, "none");
        Assert.Equal(0, StoredContent.Count(missing, out _));
        Assert.Equal(0, StoredContent.DeleteAll(missing));
        // An empty path is treated like a missing folder and gives 0 instead of an exception.
        Assert.Equal(0, StoredContent.Count("", out _));
    }
}
