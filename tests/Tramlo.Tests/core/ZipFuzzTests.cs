using System.IO.Compression;
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>
/// Damaged archives unpacked into a fresh target and into a filled one that holds a symbolic link
/// out of it: each unpacks whole, every file matching its entry's CRC-32, or raises
/// <see cref="ZipUnpackException"/> with everything exactly as it was; nothing outside the target
/// ever changes.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ZipFuzzTests : IDisposable
{
    private const int CASES = 600;

    private readonly string _work = Path.Combine(TestEnvironment.Root, "zipfuzz-" + Guid.NewGuid().ToString("N"));
    private string Area => Path.Combine(_work, "area");
    private string Target => Path.Combine(Area, "target");
    private string Outside => Path.Combine(_work, "outside");

    public ZipFuzzTests()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "keep.txt"), "outside");
    }

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_work, recursive: true);
    }

    private byte[] Archive(CompressionLevel level)
    {
        using var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in new[]
            {
                ("index.html", "<html><body>" + string.Concat(Enumerable.Repeat("lesson ", 40)) + "</body></html>"),
                ("scripts/tracker.js", "var tracker = { status: 'incomplete' };"),
                ("linx/a.txt", "through a name one letter from the link"),
                ("a.txt", "new a"),
                ("img/", ""),
            })
            {
                var entry = archive.CreateEntry(name, level);
                if (name.EndsWith('/')) continue;
                using var content = entry.Open();
                content.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return stream.ToArray();
    }

    private void FillTarget()
    {
        Directory.CreateDirectory(Path.Combine(Target, "scripts"));
        File.WriteAllText(Path.Combine(Target, "a.txt"), "old a");
        File.WriteAllText(Path.Combine(Target, "index.html"), "old index");
        Directory.CreateSymbolicLink(Path.Combine(Target, "link"), Outside);
    }

    private static string[] Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order()
            .Select(p => Path.GetRelativePath(folder, p) + (new FileInfo(p).LinkTarget is { } link ? "->" + link
                : File.Exists(p) ? "=" + Convert.ToHexString(File.ReadAllBytes(p)) : "/"))
            .ToArray();

    [Fact]
    public void DamagedArchivesUnpackWholeOrChangeNothing()
    {
        var mutator = new Mutator(1306);
        var seeds = new[] { Archive(CompressionLevel.NoCompression), Archive(CompressionLevel.Optimal) };
        var zip = Path.Combine(_work, "package.zip");
        var outside = Snapshot(Outside);
        int unpacked = 0, refused = 0;

        for (var i = 0; i < CASES; i++)
        {
            var label = "case " + i;
            if (Directory.Exists(Area)) Directory.Delete(Area, recursive: true);
            Directory.CreateDirectory(Area);
            if (i % 2 == 1) FillTarget();
            var seed = seeds[mutator.Next(seeds.Length)];
            File.WriteAllBytes(zip, mutator.Next(4) == 0 ? mutator.Mutate(seed) : mutator.Corrupt(seed));
            var before = Snapshot(Area);

            try
            {
                ZipUtil.Unzip(zip, Target);
                unpacked++;
                AssertUnpackedWhole(zip, label);
                Assert.Equal(new[] { "target" }, Directory.GetFileSystemEntries(Area).Select(Path.GetFileName));
            }
            catch (ZipUnpackException)
            {
                refused++;
                Assert.Equal(before, Snapshot(Area));
            }
            catch (Exception e)
            {
                Assert.Fail(label + " raised " + e);
            }
            Assert.Equal(outside, Snapshot(Outside));
        }

        // Both outcomes occur, so the test exercises both.
        Assert.True(unpacked > 50 && refused > 50, $"unpacked {unpacked}, refused {refused}");
    }

    private void AssertUnpackedWhole(string zip, string label)
    {
        using var archive = ZipFile.OpenRead(zip);
        var last = new Dictionary<string, ZipArchiveEntry>();   // an entry given twice: its last copy stays
        foreach (var entry in archive.Entries)
            if (entry.FullName.Length > 0 && !entry.FullName.EndsWith('/')) last[Path.GetFullPath(Path.Combine(Target, entry.FullName))] = entry;
        foreach (var (path, entry) in last)
        {
            Assert.True(path.StartsWith(Target + Path.DirectorySeparatorChar, StringComparison.Ordinal), label + ": " + entry.FullName);
            Assert.Equal(entry.Crc32, Crc32.Update(0, File.ReadAllBytes(path)));
        }
    }
}
