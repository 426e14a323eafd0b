using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The base scene component of persistent objects: a subclass gives the key, the text and the
/// loading. Used without a subclass that gives a key, it raises "Must Be Overridden" when the key
/// is first read.
/// </summary>
public class PersistentBehaviour : Component, IPersistent
{
    /// <summary>Set on the component in the scene.</summary>
    public KovrinEncryption _encryption;
    [SceneField] protected bool _markedForSave;

    /// <summary>
    /// The <see cref="Save"/> text as a JSON string value, pretty printed ("null" when there is
    /// none). Log lines name components by this text, so a failing Save gives the plain name instead.
    /// </summary>
    public override string ToString()
    {
        string? text;
        try { text = Save(); }
        catch (Exception) { return base.ToString(); }
        return text == null ? "null" : new JsonData(text).PrettyPrint();
    }

    public virtual void Load(JsonData? data) { }

    public virtual string? Save() => null;

    public virtual bool isGlobal => false;

    public virtual string persistenceKey => throw new InvalidOperationException("Must Be Overridden");

    public KovrinEncryption encryption
    {
        get => _encryption;
        set => _encryption = value;
    }

    public bool markedForSave
    {
        get => _markedForSave;
        set => _markedForSave = value;
    }

    /// <summary>Loads from saved text; text that is not JSON loads as nothing saved, with a warning.</summary>
    public void FromString(string? saveData)
    {
        JsonData? data;
        try { data = Extensions.LoadJson(saveData); }
        catch (JsonParseException e)
        {
            Log.Warning("[PersistentBehaviour] the saved text of " + Name + " is not JSON (" + e.Message + "); loading nothing", this);
            data = null;
        }
        Load(data);
    }
}
