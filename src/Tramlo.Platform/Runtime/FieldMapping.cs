namespace Tramlo.Platform;

/// <summary>
/// Fills a plain object from JSON by the same rule as scene files fill component fields: public
/// fields and properties plus marked members, nested records, enumerations by name, vectors, colours
/// and resources by name. One rule, wherever fields come from files.
/// </summary>
public static class FieldMapping
{
    /// <summary>
    /// Sets <paramref name="target"/>'s members from the JSON object in <paramref name="json"/>
    /// (comments and trailing commas allowed). On the first fault it answers false with the problem,
    /// naming <paramref name="source"/> and the field; the target may then be partly set, so callers
    /// fill a fresh object and drop it on failure.
    /// </summary>
    public static bool TryApply(object target, string json, string source, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var document = SceneReader.Parse(source, json ?? "", out problem);
        if (document != null) problem = SceneReader.SetMembersOf(target, document.RootElement, source);
        return problem == null;
    }
}
