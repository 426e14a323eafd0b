using System.Collections.Immutable;
using System.IO.Compression;
using Tramlo.DemoService.Data;

namespace Tramlo.DemoService.Content;

/// <summary>
/// The activity packages the service hands out, built at start from the project's files: each
/// package folder (Files/packages/NAME) plus the shared page tracker as "scripts/tracker.js",
/// zipped with fixed time stamps so the same files always give the same archive. The same files
/// serve the online launch of an activity.
/// </summary>
public sealed class ActivityPackages
{
    public const string TRACKER_PATH = "scripts/tracker.js";
    public const string INDEX_PAGE = "index.html";
    private static readonly DateTimeOffset _cStamp = new(2025, 1, 6, 9, 0, 0, TimeSpan.Zero);

    private readonly ImmutableDictionary<string, ImmutableDictionary<string, byte[]>> _files;
    private readonly ImmutableDictionary<string, byte[]> _zips;
    private readonly ImmutableDictionary<string, byte[]> _documents;

    public ActivityPackages()
    {
        var tracker = ProjectFiles.ReadBytes("shared/" + Path.GetFileName(TRACKER_PATH));
        var packages = ImmutableDictionary.CreateBuilder<string, ImmutableDictionary<string, byte[]>>(StringComparer.Ordinal);
        foreach (var name in ProjectFiles.List("packages").Select(p => p.Split('/')[0]).Distinct())
        {
            var files = ImmutableDictionary.CreateBuilder<string, byte[]>(StringComparer.Ordinal);
            foreach (var path in ProjectFiles.List("packages/" + name)) files[path] = ProjectFiles.ReadBytes("packages/" + name + "/" + path);
            files[TRACKER_PATH] = tracker;
            packages[name] = files.ToImmutable();
        }
        _files = packages.ToImmutable();
        _zips = _files.ToImmutableDictionary(p => p.Key, p => Zip(p.Value), StringComparer.Ordinal);
        _documents = ProjectFiles.List("documents").ToImmutableDictionary(n => n, n => ProjectFiles.ReadBytes("documents/" + n), StringComparer.Ordinal);
        _pTracker = tracker;
        _pOnlinePage = ProjectFiles.ReadText("shared/online.html");
    }

    public byte[] _pTracker { get; }
    /// <summary>The page shown for the online launch of an entry without a package ({{TITLE}} and {{TEXT}} to fill in).</summary>
    public string _pOnlinePage { get; }
    public IEnumerable<string> _pPackageNames => _zips.Keys.OrderBy(k => k, StringComparer.Ordinal);

    public byte[]? Zip(string package) => _zips.TryGetValue(package, out var z) ? z : null;

    public byte[]? File(string package, string path) =>
        _files.TryGetValue(package, out var files) && files.TryGetValue(path, out var bytes) ? bytes : null;

    public byte[]? Document(string name) => _documents.TryGetValue(name, out var d) ? d : null;

    public static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".html" => "text/html; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".webm" => "video/webm",
        ".png" => "image/png",
        ".pdf" => "application/pdf",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    private static byte[] Zip(ImmutableDictionary<string, byte[]> files)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                // Media is already compressed; packing it again only costs time.
                var level = path.EndsWith(".webm", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = archive.CreateEntry(path, level);
                entry.LastWriteTime = _cStamp;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }
}
