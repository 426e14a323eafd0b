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
/// the entry count and the unpacked size are bounded by settings. Each entry's length and CRC-32
/// are checked against its header. A failure is raised to the caller, after removing whatever
/// this call had written; the call returns only when unpacking is complete.
/// </summary>
public static class ZipUtil
{
    public const string SETTING_MAX_ENTRIES = "zip.maxEntries";
    public const string SETTING_MAX_UNPACKED_BYTES = "zip.maxUnpackedBytes";
    private const int DEFAULT_MAX_ENTRIES = 20000;
    private const long DEFAULT_MAX_UNPACKED_BYTES = 2L * 1024 * 1024 * 1024;

    public static void Unzip(string zipFilePath, string location)
    {
        var target = Path.GetFullPath(location);
        var maxEntries = Settings.GetInt(SETTING_MAX_ENTRIES, DEFAULT_MAX_ENTRIES);
        var maxBytes = Settings.GetLong(SETTING_MAX_UNPACKED_BYTES, DEFAULT_MAX_UNPACKED_BYTES);
        var written = new Stack<(string path, bool isFolder)>();
        try
        {
            using var archive = ZipFile.OpenRead(zipFilePath);
            var plan = Plan(archive, target, maxEntries, maxBytes);
            CreateFolder(target, written);
            long total = 0;
            foreach (var (entry, path) in plan)
            {
                if (entry == null) { CreateFolder(path, written); continue; }
                CreateFolder(Path.GetDirectoryName(path)!, written);
                var existed = File.Exists(path);
                using var source = entry.Open();
                using var destination = new FileStream(path, FileMode.Create, FileAccess.Write);
                if (!existed) written.Push((path, false));
                try
                {
                    total = CopyChecked(source, destination, total, maxBytes, entry);
                }
                catch (InvalidDataException e)
                {
                    throw new ZipUnpackException("the entry '" + entry.FullName + "' is damaged: " + e.Message, e);
                }
            }
        }
        catch (Exception e) when (e is not ZipUnpackException && e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Undo(written);
            throw new ZipUnpackException("Could not unpack '" + zipFilePath + "' into '" + target + "': " + e.Message, e);
        }
        catch (ZipUnpackException)
        {
            Undo(written);
            throw;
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

    /// <summary>Checks every entry before anything is written: each file entry with its destination (folders have no entry).</summary>
    private static List<(ZipArchiveEntry? entry, string path)> Plan(ZipArchive archive, string target, int maxEntries, long maxBytes)
    {
        var entries = archive.Entries;
        if (entries.Count > maxEntries)
            throw new ZipUnpackException("the archive holds " + entries.Count + " entries, more than the limit of " + maxEntries);
        var root = Path.EndsInDirectorySeparator(target) ? target : target + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var plan = new List<(ZipArchiveEntry?, string)>(entries.Count);
        long declared = 0;
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            if (name.Length == 0) continue;
            if (IsAbsolute(name))
                throw new ZipUnpackException("the archive holds an absolute entry name: '" + name + "'");
            var path = Path.GetFullPath(Path.Combine(root, name));
            var isFolder = name.EndsWith('/') || name.EndsWith(Path.DirectorySeparatorChar);
            var isTargetItself = string.Equals(Path.TrimEndingDirectorySeparator(path), Path.TrimEndingDirectorySeparator(target), comparison);
            if (!path.StartsWith(root, comparison) && !(isFolder && isTargetItself))
                throw new ZipUnpackException("the archive holds an entry outside the target folder: '" + name + "'");
            if (isFolder) { plan.Add((null, path)); continue; }
            declared += entry.Length;
            if (declared > maxBytes)
                throw new ZipUnpackException("the archive unpacks to more than the limit of " + maxBytes + " bytes");
            plan.Add((entry, path));
        }
        return plan;
    }

    private static bool IsAbsolute(string name) =>
        name[0] is '/' or '\\' || Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]));

    /// <summary>
    /// Copies one entry, counting real bytes and summing their CRC-32: an entry's declared size and
    /// checksum are the archive's claim, not a promise, and one whose data does not match them
    /// (damaged, or longer or shorter than declared) fails the unpacking, naming the entry.
    /// </summary>
    private static long CopyChecked(Stream source, Stream destination, long total, long maxBytes, ZipArchiveEntry entry)
    {
        var buffer = new byte[81920];
        long count = 0;
        uint crc = 0;
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            count += read;
            if (total > maxBytes)
                throw new ZipUnpackException("the archive unpacks to more than the limit of " + maxBytes + " bytes (at '" + entry.FullName + "')");
            if (count > entry.Length)
                throw new ZipUnpackException("the entry '" + entry.FullName + "' holds more than the " + entry.Length + " bytes its header declares");
            crc = Crc32.Update(crc, buffer.AsSpan(0, read));
            destination.Write(buffer, 0, read);
        }
        if (count != entry.Length)
            throw new ZipUnpackException("the entry '" + entry.FullName + "' holds " + count + " bytes, not the " + entry.Length + " its header declares");
        if (crc != entry.Crc32)
            throw new ZipUnpackException("the entry '" + entry.FullName + "' is damaged: its CRC-32 does not match its header");
        return total;
    }

    private static void CreateFolder(string folder, Stack<(string, bool)> written)
    {
        if (Directory.Exists(folder)) return;
        var parent = Path.GetDirectoryName(folder);
        if (parent != null) CreateFolder(parent, written);
        Directory.CreateDirectory(folder);
        written.Push((folder, true));
    }

    /// <summary>Removes the files and folders this call created, newest first.</summary>
    private static void Undo(Stack<(string path, bool isFolder)> written)
    {
        while (written.TryPop(out var item))
        {
            try
            {
                if (item.isFolder) { if (!Directory.EnumerateFileSystemEntries(item.path).Any()) Directory.Delete(item.path); }
                else File.Delete(item.path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[ZipUtil] could not remove '" + item.path + "' after a failed unpacking: " + e.Message);
            }
        }
    }
}
