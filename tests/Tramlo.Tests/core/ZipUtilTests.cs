using System.IO.Compression;
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class ZipUtilTests : IDisposable
{
    private readonly string _work = Path.Combine(TestEnvironment.Root, "zip-" + Guid.NewGuid().ToString("N"));
    private string Target => Path.Combine(_work, "area", "target");

    public ZipUtilTests()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(_work);
    }

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_work, recursive: true);
    }

    /// <summary>An archive whose entries are stored, not compressed, so their bytes can be found and changed.</summary>
    private string MakeStoredArchive(params (string name, string content)[] entries)
    {
        var path = Path.Combine(_work, Guid.NewGuid().ToString("N") + ".zip");
        using (var archive = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (name, content) in entries)
            {
                using var stream = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(Encoding.UTF8.GetBytes(content));
            }
        return path;
    }

    /// <summary>Every file and folder under the folder with the bytes of each file, for before-and-after comparison.</summary>
    private static string[] Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order()
            .Select(p => Path.GetRelativePath(folder, p) + (File.Exists(p) ? "=" + Convert.ToHexString(File.ReadAllBytes(p)) : "/"))
            .ToArray();

    // The archive's bytes with the first occurrence of a text changed.
    private static void Patch(string zip, string find, Func<byte[], int, int> change)
    {
        var bytes = File.ReadAllBytes(zip);
        var at = Encoding.ASCII.GetString(bytes).IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, find);
        change(bytes, at);
        File.WriteAllBytes(zip, bytes);
    }

    // Lowers the sizes an entry's local and central headers declare by the given number of bytes.
    private static void Understate(string zip, string entryName, uint by)
    {
        var bytes = File.ReadAllBytes(zip);
        var name = Encoding.ASCII.GetBytes(entryName);
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var signature = BitConverter.ToUInt32(bytes, i);
            var (sizes, nameAt) = signature == 0x04034b50 ? (18, 30) : signature == 0x02014b50 ? (20, 46) : (-1, 0);
            if (sizes < 0 || !bytes.AsSpan(i + nameAt).StartsWith(name)) continue;
            for (var k = 0; k < 2; k++)
            {
                var field = i + sizes + 4 * k;
                BitConverter.GetBytes(BitConverter.ToUInt32(bytes, field) - by).CopyTo(bytes, field);
            }
        }
        File.WriteAllBytes(zip, bytes);
    }

    private string MakeArchive(params (string name, string content)[] entries)
    {
        var path = Path.Combine(_work, Guid.NewGuid().ToString("N") + ".zip");
        using (var archive = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (name, content) in entries)
            {
                var entry = archive.CreateEntry(name);
                if (content.Length == 0 && name.EndsWith('/')) continue;
                using var stream = entry.Open();
                stream.Write(Encoding.UTF8.GetBytes(content));
            }
        return path;
    }

    private string[] EverythingUnder(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Where(p => !p.EndsWith(".zip")).Order().ToArray();

    [Fact]
    public void UnpacksAPackageCompletelyBeforeReturning()
    {
        var zip = MakeArchive(("index.html", "<html/>"), ("scripts/", ""), ("scripts/tracker.js", "var t;"));
        ZipUtil.Unzip(zip, Target);
        Assert.Equal("<html/>", File.ReadAllText(Path.Combine(Target, "index.html")));
        Assert.Equal("var t;", File.ReadAllText(Path.Combine(Target, "scripts", "tracker.js")));

        ZipUtil.Unzip(MakeArchive(("index.html", "again")), Target);
        Assert.Equal("again", File.ReadAllText(Path.Combine(Target, "index.html")));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("scripts/../../escaped.txt")]
    [InlineData("../target-sibling/escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("C:/escaped.txt")]
    public void AnEntryOutsideTheTargetIsRefusedWithNothingWritten(string badName)
    {
        var zip = MakeArchive(("index.html", "ok"), (badName, "evil"));
        var ex = Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));
        Assert.Contains(badName, ex.Message);
        Assert.Empty(EverythingUnder(_work));
        Assert.False(File.Exists("/tmp/escaped.txt") && File.ReadAllText("/tmp/escaped.txt") == "evil");
    }

    [Fact]
    public void ATruncatedArchiveIsRefusedWithNothingWritten()
    {
        var zip = MakeArchive(("index.html", new string('x', 5000)), ("b.txt", "b"));
        var bytes = File.ReadAllBytes(zip);
        File.WriteAllBytes(zip, bytes[..(bytes.Length / 2)]);
        Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));
        Assert.Empty(EverythingUnder(_work));
    }

    [Fact]
    public void ADamagedEntryUndoesWhatWasAlreadyUnpacked()
    {
        var zip = MakeArchive(("a.txt", "first entry, intact"), ("b.txt", new string('b', 4000)));
        var bytes = File.ReadAllBytes(zip);
        var at = Encoding.ASCII.GetString(bytes).IndexOf("b.txt", StringComparison.Ordinal) + 20;
        for (var i = at; i < at + 16; i++) bytes[i] ^= 0xFF;
        File.WriteAllBytes(zip, bytes);

        Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));
        Assert.Empty(EverythingUnder(_work));
    }

    [Fact]
    public void AMissingArchiveIsReportedToTheCaller()
    {
        Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(Path.Combine(_work, "none.zip"), Target));
        Assert.False(Directory.Exists(Target));
    }

    [Fact]
    public void TheEntryCountAndUnpackedSizeAreBoundedBySettings()
    {
        var zip = MakeArchive(("a.txt", "12345"), ("b.txt", "67890"));
        Settings.Set(ZipUtil.SETTING_MAX_ENTRIES, "1");
        Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));
        Settings.Set(ZipUtil.SETTING_MAX_ENTRIES, "2");
        Settings.Set(ZipUtil.SETTING_MAX_UNPACKED_BYTES, "9");
        Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));
        Assert.Empty(EverythingUnder(_work));
        Settings.Set(ZipUtil.SETTING_MAX_UNPACKED_BYTES, "10");
        ZipUtil.Unzip(zip, Target);
        Assert.Equal(2, Directory.GetFiles(Target).Length);
    }

    [Fact]
    public void FoldersMadeAboveTheTargetGoAgainWhenTheStagingFolderCannotBeMade()
    {
        var zip = MakeArchive(("index.html", "ok"));
        var target = Path.Combine(_work, "made", new string('n', 300), "target"); // the long name cannot be made

        Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, target));

        Assert.Empty(EverythingUnder(_work));
    }

    [Fact]
    public void ZipPacksFilesUnderTheirNames()
    {
        var a = Path.Combine(_work, "a.txt");
        File.WriteAllText(a, "A");
        var zip = Path.Combine(_work, "out.zip");
        ZipUtil.Zip(zip, new[] { a });
        ZipUtil.Unzip(zip, Target);
        Assert.Equal("A", File.ReadAllText(Path.Combine(Target, "a.txt")));
    }

    public static TheoryData<string> Damages => new() { "a changed byte", "a header declaring fewer bytes", "a header declaring more bytes", "a damaged compressed stream" };

    private string DamagedArchive(string damage)
    {
        if (damage == "a damaged compressed stream")
        {
            var packed = MakeArchive(("a.txt", "new a"), ("b.txt", "new b"), ("c.txt", string.Concat(Enumerable.Range(0, 400).Select(i => "line " + i + "\n"))));
            var bytes = File.ReadAllBytes(packed);
            var at = Encoding.ASCII.GetString(bytes).IndexOf("c.txt", StringComparison.Ordinal) + 40;
            for (var i = at; i < at + 8; i++) bytes[i] ^= 0x5A;
            File.WriteAllBytes(packed, bytes);
            return packed;
        }
        var zip = MakeStoredArchive(("a.txt", "new a"), ("b.txt", "new b"), ("c.txt", "the new third file, whole"));
        switch (damage)
        {
            case "a changed byte": Patch(zip, "third", (b, at) => b[at] ^= 0x01); break;
            case "a header declaring fewer bytes": Understate(zip, "c.txt", 5); break;
            case "a header declaring more bytes": Understate(zip, "c.txt", unchecked((uint)-3)); break;
        }
        return zip;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedEntryFailsNamingItAndLeavesTheTargetExactlyAsItWas(string damage)
    {
        Directory.CreateDirectory(Target);
        File.WriteAllText(Path.Combine(Target, "a.txt"), "old a");
        File.WriteAllText(Path.Combine(Target, "c.txt"), "old c");
        var zip = DamagedArchive(damage);
        var before = Snapshot(_work);

        var error = Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));

        Assert.Contains("c.txt", error.Message);
        Assert.Equal(before, Snapshot(_work));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void AnEntryThatDoesNotMatchItsHeaderFailsNamingIt(string damage)
    {
        var error = Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(DamagedArchive(damage), Target));
        Assert.Contains("c.txt", error.Message);
        Assert.Empty(EverythingUnder(_work));
    }

    [Fact]
    public void AStoredEntryWithAChangedByteIsNotUnpackedIntoAFreshTarget()
    {
        var zip = DamagedArchive("a changed byte");
        var error = Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));
        Assert.Equal("the entry 'c.txt' is damaged: its CRC-32 does not match its header", error.Message);
        Assert.Empty(EverythingUnder(_work));
    }

    [Fact]
    public void UnpackingIntoAFilledTargetReplacesAndAddsAndLeavesTheRestAlone()
    {
        Directory.CreateDirectory(Path.Combine(Target, "keep"));
        File.WriteAllText(Path.Combine(Target, "a.txt"), "old a");
        File.WriteAllText(Path.Combine(Target, "keep", "k.txt"), "kept");
        var zip = MakeArchive(("a.txt", "new a"), ("keep/n.txt", "added"), ("deep/er/d.txt", "deep"), ("empty/", ""));

        ZipUtil.Unzip(zip, Target);

        Assert.Equal(new[] { "a.txt=" + Hex("new a"), "deep/", "deep/er/", "deep/er/d.txt=" + Hex("deep"), "empty/", "keep/", "keep/k.txt=" + Hex("kept"), "keep/n.txt=" + Hex("added") },
            Snapshot(Target));
        Assert.Equal(new[] { "target" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(Target)!).Select(Path.GetFileName));
    }

    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AMoveIntoPlaceThatFailsIsUndone(int failingMove)
    {
        Directory.CreateDirectory(Target);
        File.WriteAllText(Path.Combine(Target, "a.txt"), "old a");
        File.WriteAllText(Path.Combine(Target, "c.txt"), "old c");
        var zip = MakeArchive(("a.txt", "new a"), ("sub/b.txt", "new b"), ("c.txt", "new c"));
        var before = Snapshot(_work);
        var moves = 0;
        ZipPlacement._beforePlace = _ => { if (++moves == failingMove) throw new IOException("disk full"); };

        var error = Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));

        Assert.Contains("disk full", error.Message);
        Assert.Equal(before, Snapshot(_work));
    }

    [Theory]
    [InlineData("link/evil.txt", "link")]
    [InlineData("link/", "link")]
    [InlineData("link", "link")]
    [InlineData("sub/inner/evil.txt", "sub/inner")]
    public void AnEntryWhosePathMeetsASymbolicLinkInTheTargetIsRefused(string entry, string linkPath)
    {
        var outside = Path.Combine(_work, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Path.Combine(Target, "sub"));
        File.WriteAllText(Path.Combine(Target, "a.txt"), "old a");
        Directory.CreateSymbolicLink(Path.Combine(Target, linkPath), outside);
        var zip = MakeArchive(("a.txt", "new a"), (entry, entry.EndsWith('/') ? "" : "evil"));
        var before = Snapshot(Target);

        var error = Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));

        Assert.Contains("'" + entry + "'", error.Message);
        Assert.Contains("symbolic link", error.Message);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Equal(before, Snapshot(Target));
    }

    [Theory]
    [InlineData("a.txt/x.txt", "needs a folder where the target has the file")]
    [InlineData("folder", "is a file where the target has a folder")]
    [InlineData("a.txt/", "is a folder where the target has a file")]
    public void AnEntryThatClashesWithWhatTheTargetHoldsIsRefusedBeforeAnythingMoves(string entry, string problem)
    {
        Directory.CreateDirectory(Path.Combine(Target, "folder"));
        File.WriteAllText(Path.Combine(Target, "a.txt"), "old a");
        File.WriteAllText(Path.Combine(Target, "b.txt"), "old b");
        var zip = MakeArchive(("b.txt", "new b"), (entry, entry.EndsWith('/') ? "" : "x"));
        var before = Snapshot(_work);

        var error = Assert.Throws<ZipUnpackException>(() => ZipUtil.Unzip(zip, Target));

        Assert.Contains(problem, error.Message);
        Assert.Equal(before, Snapshot(_work));
    }
}
