using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>Where a localised text comes from.</summary>
public interface ILocalisationProvider
{
    string? GetString(string path);
}

/// <summary>
/// Read access to the localisation table or one branch of it. A text is an object at a key path
/// ("." or "/" between levels) with one string member per language code.
/// </summary>
public class LocalisationNode : ILocalisationProvider
{
    protected JsonData? _localisation;

    public LocalisationNode() { }

    public LocalisationNode(JsonData? localisation) => _localisation = localisation;

    /// <summary>The number of members of the branch; 0 without one.</summary>
    public int _numChildren => _localisation != null && _localisation.IsObject ? _localisation.Count : 0;

    /// <summary>The text at the path in the facade's current language (the first lookup anywhere loads the table).</summary>
    public string? GetString(string path) => GetString(path, LocalisationFacade.Instance.language);

    /// <summary>
    /// The text at the path in the language, else in the default language, else "INVALID";
    /// none when the path is not in the table.
    /// </summary>
    public string? GetString(string path, string? language)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var text = Walk(_localisation, path);
        if (text == null) return null;
        var member = Text(text, language) ?? Text(text, LocalisationFacade._pDefaultLanguage);
        if (member == null) return LocalisationFacade.INVALID_STRING;
        if (LocalisationFacade.DO_DOUBLE_TEXT) member = member + " " + member;
        if (LocalisationFacade.DO_OVERRIDE_TEXT_COLOUR)
            member = string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalisationFacade.OVERRIDE_TEMPLATE, LocalisationFacade.OVERRIDE_COLOUR, member);
        return member;
    }

    /// <summary>A node over the branch at the path, or none.</summary>
    public LocalisationNode? GetNode(string path)
    {
        if (_localisation == null)
        {
            LocalisationFacade.Log("The localisation node at [" + path + "] has no localisation data", this);
            return null;
        }
        var branch = Walk(_localisation, path);
        return branch == null ? null : new LocalisationNode(branch);
    }

    /// <summary>The node at a key path; none when a level is missing or is no object.</summary>
    internal static JsonData? Walk(JsonData? node, string? path)
    {
        if (node == null || path == null) return null;
        foreach (var level in path.Split('.', '/'))
        {
            if (!node!.IsObject) return null;
            node = node[level];
            if (node == null) return null;
        }
        return node;
    }

    private static string? Text(JsonData text, string? language)
    {
        if (language == null || !text.IsObject) return null;
        var member = text[language];
        return member != null && member.IsString ? member.GetString() : null;
    }
}
