namespace Tramlo.Platform;

/// <summary>
/// What the app asks of the operating system: showing a web address in the system browser, opening a
/// local document (a downloaded PDF) in the viewer the user chose for it, and keeping the screen
/// awake while the app needs it (a page being played). Quitting stays with <see cref="Runtime.Quit"/>.
/// Callers go through <see cref="OsServices"/>, which checks what it hands on; a backend is given
/// only an http or https address and only the full path of an existing PDF file.
/// </summary>
public interface IOsServices
{
    /// <summary>Hands an http or https address to the system browser; false when it could not be handed on.</summary>
    bool OpenUrl(string url);

    /// <summary>Opens a local PDF file (its full path) in the user's viewer for it; false when it could not be handed on.</summary>
    bool OpenDocument(string path);

    /// <summary>While true the screen should not dim or lock; false gives the choice back to the system.</summary>
    bool KeepScreenAwake { get; set; }
}
