/*
 * Checks a flow-chart document statically, without running a chart, and returns each broken link
 * as a readable sentence. Problems first collects the locations into one dictionary keyed by
 * dotted path, expanding sub-flows through a queue. Only then does it check links, because a link
 * may lead to a location that is registered later. Links and Targets enumerate what can be
 * followed, CheckLink judges each target, and Resolve finds the link that would answer an exit or
 * an automatic link. The path and parent rules come from FlowChart.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Tests.Flow;

/// <summary>
/// Finds the links of a flow-chart document that lead nowhere: targets that name no location, exits
/// from the top level, automatic links and sub-flow exits that no link answers, unknown sub-flows.
/// Sub-flows are loaded under the locations that enter them, as the chart does.
/// </summary>
internal static class FlowDocumentCheck
{
    public static List<string> Problems(JsonData document, Func<string, JsonData?> subFlows)
    {
        var problems = new List<string>();
        var locations = new Dictionary<string, JsonData>(StringComparer.Ordinal);
        var start = FlowChart.GetStartLocation(document);
        AddLocations(document, null, locations);
        if (!locations.ContainsKey(start)) problems.Add("Start location '" + start + "' is no location");

        // The queue copies the keys, so the loop can add to the dictionary while it works through
        // them.
        var pending = new Queue<string>(locations.Keys);
        while (pending.Count > 0)
        {
            var holder = pending.Dequeue();
            // TryGet is chained on purpose: a location without a "flow" entry ends up as null here
            // and is passed over.
            var subflow = locations[holder].TryGet("flow").TryGet("subflow");
            if (subflow == null) continue;
            // A string is an id to look up through the delegate; any other value is taken as the
            // sub-flow document itself, written inline.
            var sub = subflow.IsString ? subFlows((string)subflow) : subflow;
            if (sub == null || !sub.IsObject)
            {
                problems.Add("Location '" + holder + "' enters unknown sub-flow '" + (subflow.IsString ? (string)subflow : "(inline)") + "'");
                continue;
            }
            // New paths are queued too, which expands nested sub-flows. If "Hub" enters a flow
            // that holds "Front", "Hub.Front" is added and later examined for a sub-flow of its
            // own.
            foreach (var added in AddLocations(sub, holder, locations)) pending.Enqueue(added);
            var subStart = holder + "." + FlowChart.GetStartLocation(sub);
            if (!locations.ContainsKey(subStart)) problems.Add("Sub-flow of '" + holder + "' starts at unknown location '" + subStart + "'");
        }

        foreach (var (name, data) in locations)
        {
            bool isGlobal = name == "Global" || name.EndsWith(".Global", StringComparison.Ordinal);
            // Links of a "Global" entry are followed from its level; exits are checked from there too.
            string level = FlowChart.GetParentLocation(name);
            string exitFrom = isGlobal ? level : name;
            foreach (var link in Links(data))
                CheckLink(name, level, exitFrom, link, locations, problems);
            if (isGlobal) continue;

            var followLink = data.TryGet("flow").TryGet("followLink");
            // "followLink" is either the link name itself or an object that carries it under
            // "link", for example with a delay. An absent entry becomes "" and is not checked, and
            // "*" is accepted without a lookup.
            var followed = followLink is { IsString: true } ? (string)followLink : followLink.TryGetString("link", "");
            if (followed.Length > 0 && followed != "*" && Resolve(name, followed, locations) == null)
                problems.Add("Automatic link '" + followed + "' of '" + name + "' is no link");
        }
        return problems;
    }

    /// <summary>
    /// Registers the object members of a document under the parent's path and returns the new
    /// paths, so that the caller can queue just those. Plain values such as "StartLocation" are not
    /// locations. A path that is already present is overwritten.
    /// </summary>
    private static List<string> AddLocations(JsonData document, string? parent, Dictionary<string, JsonData> into)
    {
        var added = new List<string>();
        foreach (var (name, value) in document.Members)
        {
            if (value == null || !value.IsObject) continue;
            var path = parent == null ? name : parent + "." + name;
            into[path] = value;
            added.Add(path);
        }
        return added;
    }

    /// <summary>
    /// Yields the entries that have a non-empty link name; others are passed over without a report.
    /// </summary>
    private static IEnumerable<JsonData> Links(JsonData? location)
    {
        var links = location.TryGet("links");
        if (links == null || !links.IsArray) yield break;
        foreach (var link in links.Values)
            if (link != null && link.IsObject && link.TryGetString("link", "").Length > 0) yield return link;
    }

    /// <summary>
    /// Target names are completed from level, while exits are judged from exitFrom, whose parent is
    /// the location that entered the flow. For "Hub.Front" these are "Hub" and "Hub.Front".
    /// </summary>
    private static void CheckLink(string owner, string level, string exitFrom, JsonData link,
        Dictionary<string, JsonData> locations, List<string> problems)
    {
        var name = link.TryGetString("link", "");
        foreach (var target in Targets(link))
        {
            string where = "Link '" + name + "' of '" + owner + "'";
            if (string.IsNullOrEmpty(target))
                problems.Add(where + " has no target");
            else if (target is ".." or "*")
                continue;
            else if (target.StartsWith(FlowChart.EXIT_FLOW, StringComparison.Ordinal))
            {
                var enclosing = FlowChart.GetParentLocation(exitFrom);
                // An exit may name the link to take outside, or reuse its own name: "^Leave" on
                // link "Out" looks for "Leave" in the enclosing location, a bare "^" looks for
                // "Out".
                var exitLink = target.Length > 1 ? target[1..] : name;
                if (enclosing.Length == 0)
                    problems.Add(where + " leaves the top level");
                else if (Resolve(enclosing, exitLink, locations) == null)
                    problems.Add(where + " leaves to '" + enclosing + "', which has no link '" + exitLink + "'");
            }
            else if (!locations.ContainsKey(FlowChart.GetGlobalLocation(target, level)))
                problems.Add(where + " leads to unknown location '" + FlowChart.GetGlobalLocation(target, level) + "'");
        }
    }

    /// <summary>Every target a link can take: "mobile" alone, or both branches of its condition, or "location".</summary>
    private static IEnumerable<string?> Targets(JsonData link)
    {
        // The platform entry wins as soon as its key exists, so "location" and the condition are
        // not looked at. A value that is no string yields null, which CheckLink reports as a
        // missing target.
        if (link.ContainsKey(FlowChart.platform))
        {
            var mobile = link.TryGet(FlowChart.platform);
            var text = mobile != null && mobile.IsString ? (string)mobile : null;
            if (text != "") yield return text; // "" disables the link on purpose
            yield break;
        }
        var location = link.TryGet("location") is { IsString: true } l ? (string)l : null;
        var conditional = link.TryGet("conditionalLink");
        if (conditional == null)
        {
            yield return location;
            yield break;
        }
        foreach (var branch in new[] { "locationTrue", "locationFalse" })
        {
            // A branch can be a string or an object with one target per platform. A branch without
            // a usable string falls back to "location", so a link with just "locationTrue" yields
            // that target and "location".
            var picked = conditional.TryGet(branch);
            if (picked != null && picked.IsObject) picked = picked.TryGet(FlowChart.platform);
            yield return picked is { IsString: true } ? (string)picked : location;
        }
    }

    /// <summary>The link that a follow from the location would take: its own, else the nearest global one, else its "*".</summary>
    private static JsonData? Resolve(string location, string name, Dictionary<string, JsonData> locations)
    {
        var data = locations.GetValueOrDefault(location);
        var links = data.TryGet("links");
        // A location that is unknown or has no "links" resolves to nothing, and the global entries
        // are not searched for it.
        if (links == null) return null;
        return FlowChart.FindLinkData(name, links, wildcard =>
        {
            // Walks outwards from the location's own level: "Hub.Front" tries "Hub.Global", then
            // "Global". The empty level is tested after the lookup, so the top-level entry is
            // still searched before the wildcard is used.
            for (var level = FlowChart.GetParentLocation(location); ; level = FlowChart.GetParentLocation(level))
            {
                var global = FlowChart.FindLinkData(name, locations.GetValueOrDefault(FlowChart.GetGlobalLocation("Global", level)).TryGet("links"), null);
                if (global != null) return global;
                if (level.Length == 0) return wildcard;
            }
        });
    }
}
