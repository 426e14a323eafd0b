using System.IO.Compression;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Why an archive was not unpacked; the failure <see cref="ZipUtil"/> passes on to its caller.</summary>
public sealed class ZipUnpackException : IOException
{
    public ZipUnpackException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Unpacks downloaded archives into a folder and packs files into an archive. Archives come from
/// the network, so every entry must land inside the target folder: an archive with an absolute
/// entry name or one that climbs out of the folder is refused before anything is written, and
/// the entry count and the unpacked size are bounded by settings. Every entry is unpacked into a
/// fresh folder beside the target and checked against its header (length and CRC-32); only when
/// all are whole do they move into the target, and never through a symbolic link in it. A failure
/// is raised to the caller with the target exactly as it was; the call returns only when
/// unpacking is complete.
/// </summary>
public static class ZipUtil
{
    public const string SETTING_MAX_ENTRIES = "zip.maxEntries";
    public const string SETTING_MAX_UNPACKED_BYTES = "zip.maxUnpackedBytes";
    private const int DEFAULT_MAX_ENTRIES = 20000;
    private const long DEFAULT_MAX_UNPACKED_BYTES = 2L * 1024 * 1024 * 1024;

    // Large enough that a big entry streams in few steps; small entries get a buffer of their size.
    private const int _cCopyBuffer = 1 << 20;
    private const int _cMinCopyBuffer = 4096;

    /// <summary>One entry to unpack: its name in the archive, its path under the target (the platform's separators), and whether it is a folder.</summary>
    internal readonly record struct PlannedEntry(ZipArchiveEntry? Entry, string Name, string RelativePath)
    {
        public bool IsFolder => Entry == null;
    }

    public static void Unzip(string zipFilePath, string location)
    {
        var target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(location));
        var maxEntries = Settings.GetInt(SETTING_MAX_ENTRIES, DEFAULT_MAX_ENTRIES);
        var maxBytes = Settings.GetLong(SETTING_MAX_UNPACKED_BYTES, DEFAULT_MAX_UNPACKED_BYTES);
        ZipPlacement? placement = null;
        try
        {
            using var archive = ZipFile.OpenRead(zipFilePath);
            var plan = Plan(archive, target, maxEntries, maxBytes);
            placement = new ZipPlacement(target);
            Extract(plan, placement.Staging);
            placement.Commit(plan);
        }
        catch (Exception e) when (e is not ZipUnpackException && e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            placement?.Abandon();
            throw new ZipUnpackException("Could not unpack '" + zipFilePath + "' into '" + target + "': " + e.Message, e);
        }
        catch (ZipUnpackException)
        {
            placement?.Abandon();
            throw;
        }
        finally
        {
            placement?.Dispose();
        }
    }

    /// <summary>Packs the files, each under its own file name, into a new archive that replaces any old one.</summary>
    public static void Zip(string zipFileName, string[] files)
    {
        try
        {
            if (File.Exists(zipFileName)) File.Delete(zipFileName);
            using var archive = ZipFile.Open(zipFileName, ZipArchiveMode.Create);
            foreach (var file in files)
                archive.CreateEntryFromFile(file, Path.GetFileName(file));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ZipUnpackException("Could not pack '" + zipFileName + "': " + e.Message, e);
        }
    }

    /// <summary>Checks every entry's name and the declared sizes before anything is written.</summary>
    private static List<PlannedEntry> Plan(ZipArchive archive, string target, int maxEntries, long maxBytes)
    {
        var entries = archive.Entries;
        if (entries.Count > maxEntries)
            throw new ZipUnpackException("the archive holds " + entries.Count + " entries, more than the limit of " + maxEntries);
        var root = target + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var plan = new List<PlannedEntry>(entries.Count);
        long declared = 0;
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            if (name.Length == 0) continue;
            if (IsAbsolute(name))
                throw new ZipUnpackException("the archive holds an absolute entry name: '" + name + "'");
            var path = Path.GetFullPath(Path.Combine(root, name));
            var isFolder = name.EndsWith('/') || name.EndsWith(Path.DirectorySeparatorChar);
            var isTargetItself = string.Equals(Path.TrimEndingDirectorySeparator(path), target, comparison);
            if (!path.StartsWith(root, comparison) && !(isFolder && isTargetItself))
                throw new ZipUnpackException("the archive holds an entry outside the target folder: '" + name + "'");
            var relative = isTargetItself ? "" : Path.TrimEndingDirectorySeparator(path[root.Length..]);
            if (isFolder)
            {
                if (relative.Length > 0) plan.Add(new PlannedEntry(null, name, relative));
                continue;
            }
            declared += entry.Length;
            if (declared > maxBytes)
                throw new ZipUnpackException("the archive unpacks to more than the limit of " + maxBytes + " bytes");
            plan.Add(new PlannedEntry(entry, name, relative));
        }
        return plan;
    }

    private static bool IsAbsolute(string name) =>
        name[0] is '/' or '\\' || Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]));

    /// <summary>Unpacks every entry into the staging folder, checking each against its header.</summary>
    private static void Extract(List<PlannedEntry> plan, string staging)
    {
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in plan)
        {
            var path = Path.Combine(staging, item.RelativePath);
            if (item.IsFolder)
            {
                if (made.Add(path)) Directory.CreateDirectory(path);
                continue;
            }
            var folder = Path.GetDirectoryName(path)!;
            if (made.Add(folder)) Directory.CreateDirectory(folder);
            try
            {
                ExtractFile(item.Entry!, path);
            }
            catch (InvalidDataException e)
            {
                throw new ZipUnpackException("the entry '" + item.Name + "' is damaged: " + e.Message, e);
            }
        }
    }

    private static void ExtractFile(ZipArchiveEntry entry, string path)
    {
        using var source = entry.Open();
        using var file = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
            PreallocationSize = entry.Length,
        });
        var checkedFile = new CheckedEntryStream(file, entry);
        source.CopyTo(checkedFile, (int)Math.Clamp(entry.Length, _cMinCopyBuffer, _cCopyBuffer));
        checkedFile.CheckWhole();
    }

    /// <summary>
    /// Passes an entry's bytes on to its file while counting them and summing their CRC-32, so that
    /// an entry whose data does not match its header (damaged, or longer or shorter than declared)
    /// fails the unpacking; more bytes than declared fail at once, so the size limit holds.
    /// </summary>
    private sealed class CheckedEntryStream(Stream file, ZipArchiveEntry entry) : Stream
    {
        private uint _crc;
        private long _count;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (_count + buffer.Length > entry.Length)
                throw new ZipUnpackException("the entry '" + entry.FullName + "' holds more than the " + entry.Length + " bytes its header declares");
            _crc = Crc32.Update(_crc, buffer);
            _count += buffer.Length;
            file.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public void CheckWhole()
        {
            if (_count != entry.Length)
                throw new ZipUnpackException("the entry '" + entry.FullName + "' holds " + _count + " bytes, not the " + entry.Length + " its header declares");
            if (_crc != entry.Crc32)
                throw new ZipUnpackException("the entry '" + entry.FullName + "' is damaged: its CRC-32 does not match its header");
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _count; set => throw new NotSupportedException(); }
        public override void Flush() => file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
