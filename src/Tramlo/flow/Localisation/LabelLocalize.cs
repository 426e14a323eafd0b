using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Fills the text label on its object from a localisation key each time it is enabled and when its
/// screen is first shown; a key with no text shows the key itself.
/// </summary>
public sealed class LabelLocalize : Component
{
    public string key = "";

    private UiLabel? _label;

    public UiLabel? _pLabel => _label.IsAlive() ? _label : _label = GetComponent<UiLabel>();

    public void AssignTextFromKey()
    {
        var label = _pLabel;
        if (label == null) return;
        var text = LocalisationFacade.Instance.GetString(key);
        label.Text = string.IsNullOrEmpty(text) ? key : text;
    }

    protected override void OnEnabled() => AssignTextFromKey();
}

/// <summary>A language code with its message texture; kept for scene data, nothing reads it.</summary>
[Serializable]
public sealed class LangAndTexture
{
    public string langCode = "";
    public Texture? messageTexture;
}
