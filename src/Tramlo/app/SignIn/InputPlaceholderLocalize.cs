using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// Gives the text input on its object its placeholder from a localisation key each time it is
/// enabled, so the hint follows the current language; a key with no text shows the key itself.
/// </summary>
public sealed class InputPlaceholderLocalize : Component
{
    public string _key = "";

    protected override void OnEnabled() => Apply();

    public void Apply()
    {
        if (GetComponent<UiInput>() is { } input) input.DefaultText = SignInTexts.Localised(_key);
    }
}
