using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Where an unpacking happens and how its result reaches the target: the entries are unpacked into
/// a fresh staging folder beside the target, then moved into place in one step when the target does
/// not exist yet, or entry by entry into an existing one, the files they replace set aside until
/// all are in. A failure at any point undoes what was done, leaving the target as it was; folders
/// made above the target for the staging folder go again too.
/// </summary>
internal sealed class ZipPlacement : IDisposable
{
    private enum EKind { Missing, Folder, File, Link }

    private enum EStep { MadeFolder, SetAside, Placed }

    private readonly string _target;
    private readonly string _parent;
    private readonly List<string> _madeAbove = new();
    private readonly List<(EStep step, string path, string? setAside)> _journal = new();
    private string? _setAside;
    private bool _committed;

    /// <summary>Called with each destination before an entry moves into the target (tests make a move fail here).</summary>
    internal static Action<string>? _beforePlace;

    static ZipPlacement() => ProcessState.RegisterReset(() => _beforePlace = null);

    /// <summary>The fresh folder the entries are unpacked into.</summary>
    public string Staging { get; }

    public ZipPlacement(string target)
    {
        _target = target;
        _parent = Path.GetDirectoryName(target) ?? throw new ZipUnpackException("cannot unpack into the root folder '" + target + "'");
        Staging = Sibling("unpacking");
        try
        {
            MakeParents(_parent);
            Directory.CreateDirectory(Staging);
        }
        catch
        {
            Abandon();
            throw;
        }
    }

    // A hidden name beside the target that no other unpacking picks.
    private string Sibling(string purpose) =>
        Path.Combine(_parent, "." + Path.GetFileName(_target) + "." + purpose + "-" + Guid.NewGuid().ToString("N")[..12]);

    private void MakeParents(string folder)
    {
        if (Directory.Exists(folder)) return;
        var above = Path.GetDirectoryName(folder);
        if (above != null) MakeParents(above);
        Directory.CreateDirectory(folder);
        _madeAbove.Add(folder);
    }

    /// <summary>Moves the staged entries into the target; on a failure undoes the moves and raises.</summary>
    public void Commit(List<ZipUtil.PlannedEntry> plan)
    {
        if (Probe(_target) == EKind.Missing)
        {
            _beforePlace?.Invoke(_target);
            Directory.Move(Staging, _target);
            _committed = true;
            return;
        }
        if (!Directory.Exists(_target))
            throw new ZipUnpackException("the target '" + _target + "' is not a folder");
        CheckDestinations(plan);
        try
        {
            var placed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in plan)
            {
                if (!placed.Add(item.RelativePath)) continue; // an entry given twice: its last copy is staged
                var destination = Path.Combine(_target, item.RelativePath);
                if (item.IsFolder)
                {
                    MakeFolder(destination);
                    continue;
                }
                MakeFolder(Path.GetDirectoryName(destination)!);
                if (File.Exists(destination))
                {
                    var setAside = Path.Combine(_setAside ??= Sibling("replaced"), item.RelativePath);
                    Directory.CreateDirectory(Path.GetDirectoryName(setAside)!);
                    File.Move(destination, setAside);
                    _journal.Add((EStep.SetAside, destination, setAside));
                }
                _beforePlace?.Invoke(destination);
                File.Move(Path.Combine(Staging, item.RelativePath), destination);
                _journal.Add((EStep.Placed, destination, null));
            }
            _committed = true;
        }
        catch
        {
            Undo();
            throw;
        }
    }

    /// <summary>
    /// No entry may reach its destination through a symbolic link in the target (one pointing out of
    /// it would carry the entry out), replace a link, or need a folder where the target has a file
    /// or a file where it has a folder.
    /// </summary>
    private void CheckDestinations(List<ZipUtil.PlannedEntry> plan)
    {
        var folders = new Dictionary<string, EKind>(StringComparer.Ordinal);
        foreach (var item in plan)
        {
            var path = _target;
            var parts = item.RelativePath.Split(Path.DirectorySeparatorChar);
            for (var i = 0; i < parts.Length; i++)
            {
                path = Path.Combine(path, parts[i]);
                var isLast = i == parts.Length - 1;
                if (!isLast && folders.TryGetValue(path, out var known))
                {
                    if (known == EKind.Folder) continue;
                    if (known == EKind.Missing) break;
                }
                var kind = Probe(path);
                if (!isLast) folders[path] = kind;
                var name = item.Name;
                if (kind == EKind.Link)
                    throw new ZipUnpackException("the entry '" + name + "' would pass through the symbolic link '" + path + "' in the target");
                if (kind == EKind.Missing) break;
                if (!isLast && kind == EKind.File)
                    throw new ZipUnpackException("the entry '" + name + "' needs a folder where the target has the file '" + path + "'");
                if (isLast && (kind == EKind.Folder) != item.IsFolder)
                    throw new ZipUnpackException("the entry '" + name + "' is a " + (item.IsFolder ? "folder" : "file") + " where the target has a " + (item.IsFolder ? "file" : "folder"));
            }
        }
    }

    // A link is told by its own entry, never by what it points to (which may not even exist).
    private static EKind Probe(string path)
    {
        if (new FileInfo(path).LinkTarget != null) return EKind.Link;
        if (Directory.Exists(path)) return EKind.Folder;
        return File.Exists(path) ? EKind.File : EKind.Missing;
    }

    private void MakeFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        MakeFolder(Path.GetDirectoryName(folder)!);
        Directory.CreateDirectory(folder);
        _journal.Add((EStep.MadeFolder, folder, null));
    }

    /// <summary>Takes back every move into the target, newest first; what cannot be taken back is logged.</summary>
    private void Undo()
    {
        for (var i = _journal.Count - 1; i >= 0; i--)
        {
            var (step, path, setAside) = _journal[i];
            try
            {
                switch (step)
                {
                    case EStep.Placed: File.Delete(path); break;
                    case EStep.SetAside: File.Move(setAside!, path); break;
                    case EStep.MadeFolder: Directory.Delete(path); break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[ZipUtil] could not restore '" + path + "' after a failed unpacking: " + e.Message);
            }
        }
        _journal.Clear();
    }

    /// <summary>After a failure: the folders made above the target go again (the staging folder goes on disposal).</summary>
    public void Abandon()
    {
        if (_committed) return;
        RemoveFolder(Staging);
        for (var i = _madeAbove.Count - 1; i >= 0; i--)
        {
            try
            {
                if (!Directory.EnumerateFileSystemEntries(_madeAbove[i]).Any()) Directory.Delete(_madeAbove[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[ZipUtil] could not remove '" + _madeAbove[i] + "' after a failed unpacking: " + e.Message);
            }
        }
    }

    /// <summary>Removes the staging folder and the files set aside, whatever happened.</summary>
    public void Dispose()
    {
        RemoveFolder(Staging);
        if (_setAside != null) RemoveFolder(_setAside);
    }

    private static void RemoveFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[ZipUtil] could not remove '" + folder + "': " + e.Message);
        }
    }
}
