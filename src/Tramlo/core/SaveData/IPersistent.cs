using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>An object whose state the saved-data facade keeps: it turns its state into JSON text and back.</summary>
public interface IPersistent
{
    /// <summary>Restores the state from the saved JSON value; null when nothing (readable) was saved.</summary>
    void Load(JsonData? data);

    /// <summary>The state as JSON text; none to save nothing this time.</summary>
    string? Save();

    /// <summary>Which encryption handler stores the text.</summary>
    KovrinEncryption encryption { get; }

    /// <summary>One entry for the whole app (true), or one per save slot.</summary>
    bool isGlobal { get; }

    /// <summary>The object's unique key.</summary>
    string persistenceKey { get; }

    /// <summary>Changed since it was last saved; the facade reads it and never clears it.</summary>
    bool markedForSave { get; set; }
}
