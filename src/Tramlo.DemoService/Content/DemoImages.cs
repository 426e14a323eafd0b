/*
 * Draws each image through PngImages on its first request and answers later requests from one
 * shared dictionary, where a prefix in the key keeps an organisation's logo, background and banner
 * apart.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tramlo.DemoService.Data;

namespace Tramlo.DemoService.Content;

/// <summary>The generated images, made on first request and kept.</summary>
public sealed class DemoImages
{
    private readonly ConcurrentDictionary<string, byte[]> _made = new(StringComparer.Ordinal);
    private readonly DemoCatalogue _catalogue;

    public DemoImages(DemoCatalogue catalogue) => _catalogue = catalogue;

    public byte[] Logo(DemoOrganisation org) => _made.GetOrAdd("logo|" + org.Key, _ =>
        PngImages.Logo(PngImages.Parse(ThemeColour(org, "main")), PngImages.Parse(ThemeColour(org, "highlight"))));

    public byte[] Background(DemoOrganisation org) => _made.GetOrAdd("bg|" + org.Key, _ =>
        PngImages.Background(PngImages.Parse(ThemeColour(org, "main")), PngImages.Parse(ThemeColour(org, "contrast"))));

    public byte[]? Card(DemoOrganisation org, string entryId)
    {
        var entry = _catalogue.FindEntry(org.Plan, entryId);
        // The key holds the plan, not the organisation, so organisations on the same plan share
        // one card. An unknown id answers null and leaves nothing in the dictionary.
        return entry == null ? null : _made.GetOrAdd("card|" + org.Plan + "|" + entryId, _ => PngImages.Card(PngImages.Parse(entry.Colour)));
    }

    public byte[] Banner(DemoOrganisation org) => _made.GetOrAdd("banner|" + org.Key, _ =>
        PngImages.Background(PngImages.Parse(ThemeColour(org, "highlight")), PngImages.Parse(ThemeColour(org, "main")), 640, 160));

    /// <summary>
    /// White stands in when the theme lacks the name or holds no string there; a string that is not
    /// six hex digits passes through, and PngImages.Parse turns it into magenta.
    /// </summary>
    private static string ThemeColour(DemoOrganisation org, string name) =>
        JsonNode.Parse(org.ThemeJson) is JsonObject theme && theme[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "FFFFFF";
}
