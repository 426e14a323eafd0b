namespace Tramlo.Platform;

/// <summary>
/// The device's unique identifier: a random identifier made once per installation and kept in the
/// preferences folder. It names this installation only; nothing about the machine goes into it.
/// </summary>
public static class DeviceIdentity
{
    public const string FILE_NAME = "device-id";
    private static string? _uniqueId;

    static DeviceIdentity() => ProcessState.RegisterReset(() => _uniqueId = null);

    public static string UniqueId => _uniqueId ??= ReadOrMake();

    private static string ReadOrMake()
    {
        var path = Path.Combine(AppFolders.Preferences, FILE_NAME);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(stored, "N", out _)) return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var made = Guid.NewGuid().ToString("N");
        if (!AtomicFile.TryWrite(path, System.Text.Encoding.ASCII.GetBytes(made), out var error))
            Log.Warning("[DeviceIdentity] could not keep the device identifier: " + error);
        return made;
    }
}
