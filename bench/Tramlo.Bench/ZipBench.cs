using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tramlo.Core;
using Tramlo.Platform;

/// <summary>
/// ZipUtil.Unzip beside ZipFile.ExtractToDirectory on the same archive, in-process, into a fresh
/// folder each time: an activity package of 2,000 small web files (50 MB of deflated text) and one
/// of 4 large media files (48 MB that do not compress). Unzip does more (it checks every entry's
/// length and CRC-32, unpacks beside the target and moves the result into place) and should stay
/// within 1.1 times ExtractToDirectory on both.
/// </summary>
public class ZipBench
{
    private string _folder = "";
    private string _zip = "";
    private int _next;

    [Params("2000 small files", "4 large files")]
    public string Archive { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        _folder = Path.Combine(Path.GetTempPath(), "tramlo-zipbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _zip = Path.Combine(_folder, Archive.Replace(' ', '-') + ".zip");
        if (Archive.StartsWith("2000", StringComparison.Ordinal)) Make(_zip, 2000, 25 * 1024, compressible: true);
        else Make(_zip, 4, 12 * 1024 * 1024, compressible: false);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [IterationCleanup]
    public void RemoveTargets()
    {
        foreach (var target in Directory.GetDirectories(_folder)) Directory.Delete(target, recursive: true);
    }

    private string NextTarget() => Path.Combine(_folder, "out-" + _next++);

    [Benchmark(Baseline = true)]
    public void ExtractToDirectory() => ZipFile.ExtractToDirectory(_zip, NextTarget());

    [Benchmark]
    public void Unzip() => ZipUtil.Unzip(_zip, NextTarget());

    /// <summary>Text-like files (words from a small vocabulary) in twenty folders, or random bytes, deflated.</summary>
    private static void Make(string path, int files, int size, bool compressible)
    {
        var random = new Random(42);
        var words = Enumerable.Range(0, 500)
            .Select(_ => new string(Enumerable.Range(0, 3 + random.Next(8)).Select(_ => (char)('a' + random.Next(26))).ToArray()))
            .ToArray();
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        var content = new byte[size];
        for (var f = 0; f < files; f++)
        {
            if (compressible)
            {
                var text = new StringBuilder(size + 16);
                while (text.Length < size) text.Append(words[random.Next(words.Length)]).Append(random.Next(10) == 0 ? '\n' : ' ');
                Encoding.ASCII.GetBytes(text.ToString(0, size), content);
            }
            else random.NextBytes(content);
            var entry = archive.CreateEntry("dir" + (f % 20) + "/file" + f + (compressible ? ".html" : ".mp4"), CompressionLevel.Optimal);
            using var stream = entry.Open();
            stream.Write(content);
        }
    }
}
