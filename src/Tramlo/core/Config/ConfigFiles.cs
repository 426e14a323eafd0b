using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// A scene's default configuration and its schema texts, answering schema lookups by asset name
/// (ignoring case). The scene that holds it calls <see cref="Initialise"/> before use.
/// </summary>
public sealed class ConfigFiles : Component, ConfigData.ISchemas
{
    // Set in the scene, by resource name.
    public TextAsset? _defaultConfig;
    public TextAsset? _mainSchema;
    public TextAsset?[]? _subSchemas;

    private JsonData? _defaultConfigData;
    private JsonData? _mainSchemaData;
    private JsonData?[]? _subSchemaData;

    public JsonData? _pDefaultConfigData => _defaultConfigData;
    public JsonData? _pMainSchemaData => _mainSchemaData;

    public JsonData? _pMainSchema => _mainSchemaData;
    public string? _pMainSchemaName => _mainSchema?.Name;

    /// <summary>Parses the assets that are set; an empty sub-schema entry leaves none at its place.
    /// Malformed text raises <see cref="JsonParseException"/>.</summary>
    public void Initialise()
    {
        _defaultConfigData = _defaultConfig != null ? Extensions.LoadJson(_defaultConfig.Text) : null;
        _mainSchemaData = _mainSchema != null ? Extensions.LoadJson(_mainSchema.Text) : null;
        if (_subSchemas == null) return;
        _subSchemaData = new JsonData?[_subSchemas.Length];
        for (var i = 0; i < _subSchemas.Length; i++)
            if (_subSchemas[i] is { } asset) _subSchemaData[i] = Extensions.LoadJson(asset.Text);
    }

    public JsonData? GetSubSchema(string specId) => FindSchemaData(specId);

    /// <summary>The main schema when its asset has that name, else the first sub-schema asset of that name.</summary>
    public JsonData? FindSchemaData(string schemaName)
    {
        if (_mainSchema != null && string.Equals(_mainSchema.Name, schemaName, StringComparison.OrdinalIgnoreCase)) return _mainSchemaData;
        if (_subSchemas == null) return null;
        for (var i = 0; i < _subSchemas.Length; i++)
        {
            if (_subSchemas[i] is not { } asset || !string.Equals(asset.Name, schemaName, StringComparison.OrdinalIgnoreCase)) continue;
            return _subSchemaData != null && i < _subSchemaData.Length ? _subSchemaData[i] : null;
        }
        return null;
    }
}
