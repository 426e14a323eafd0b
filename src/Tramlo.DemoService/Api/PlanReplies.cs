using System.Text.Json.Nodes;
using Tramlo.DemoService.Data;

namespace Tramlo.DemoService.Api;

/// <summary>
/// Builds the plan entries of the plan, programme, downloads and training-plan replies from the
/// plan template and the learner's progress. A programme's status follows its children: completed
/// when all are, in progress when any has been started.
/// </summary>
public sealed class PlanReplies
{
    public const string PACKAGE_PATH = "/content/packages/";
    public const string DOCUMENT_PATH = "/content/documents/";
    public const string CARD_PATH = "/content/images/cards/";

    private readonly DemoCatalogue _catalogue;
    private readonly DemoOrganisation _org;
    private readonly Dictionary<string, EntryProgress> _progress;

    public PlanReplies(DemoCatalogue catalogue, DemoOrganisation org, Dictionary<string, EntryProgress> progress)
    {
        _catalogue = catalogue;
        _org = org;
        _progress = progress;
    }

    /// <summary>The top-level entries whose status is among the asked ones (all when none is asked).</summary>
    public JsonObject Plan(IReadOnlyCollection<string>? statuses)
    {
        var items = new JsonArray();
        foreach (var e in _catalogue.Entries(_org.Plan))
            if (e.ParentId == null && Wanted(Status(e), statuses)) items.Add(Entry(e));
        return new JsonObject { ["Items"] = items };
    }

    /// <summary>A programme's children, or none when the id names no programme of the plan.</summary>
    public JsonObject? Programme(string id, IReadOnlyCollection<string>? statuses)
    {
        var programme = _catalogue.FindEntry(_org.Plan, id);
        if (programme == null || !IsProgramme(programme)) return null;
        var items = new JsonArray();
        foreach (var child in Children(programme))
            if (Wanted(Status(child), statuses)) items.Add(Entry(child));
        return new JsonObject { ["SequencingEnabled"] = programme.Sequencing, ["Items"] = items };
    }

    /// <summary>Every entry the learner may take offline, children of programmes included.</summary>
    public JsonObject Downloads()
    {
        var items = new JsonArray();
        foreach (var e in _catalogue.Entries(_org.Plan))
            if (!IsProgramme(e) && HasLaunchOption(e, "Offline")) items.Add(Entry(e));
        return new JsonObject { ["Items"] = items };
    }

    /// <summary>The registered activities (every entry that is not a programme) with their status.</summary>
    public JsonObject TrainingPlan()
    {
        var activities = new JsonArray();
        foreach (var e in _catalogue.Entries(_org.Plan))
            if (!IsProgramme(e))
                activities.Add(new JsonObject { ["Id"] = e.Id, ["Name"] = e.Name, ["CompletionStatus"] = Status(e) });
        return new JsonObject { ["RegisteredActivities"] = activities };
    }

    public static bool IsProgramme(SeedEntry e) => e.Type == "Programme";

    public static bool HasLaunchOption(SeedEntry e, string option) =>
        e.LaunchOptions.Split(',').Any(o => o.Trim() == option);

    /// <summary>The status filter of a plan query ("status=NotAttempted,Incomplete,Completed"); none when absent.</summary>
    public static IReadOnlyCollection<string>? ReadStatusFilter(string? query) =>
        string.IsNullOrWhiteSpace(query) ? null : query.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);

    /// <summary>An outstanding entry is one not attempted yet and overdue, so a filter for not attempted entries shows it.</summary>
    private static bool Wanted(string status, IReadOnlyCollection<string>? statuses) =>
        statuses == null || statuses.Contains(status) || (status == "Outstanding" && statuses.Contains("NotAttempted"));

    private IEnumerable<SeedEntry> Children(SeedEntry programme) =>
        _catalogue.Entries(_org.Plan).Where(c => c.ParentId == programme.Id).OrderBy(c => c.Position);

    private string Status(SeedEntry e)
    {
        if (!IsProgramme(e)) return _progress.TryGetValue(e.Id, out var p) ? p.Status : e.Status;
        var children = Children(e).Select(Status).ToList();
        if (children.Count > 0 && children.All(s => s == "Completed")) return "Completed";
        if (children.Any(s => s is "Completed" or "Incomplete")) return "Incomplete";
        return e.Status;
    }

    /// <summary>When the entry last changed: the learner's latest attempt on it (on any child, for a programme), else the plan's date.</summary>
    private string LastUpdated(SeedEntry e)
    {
        var latest = e.LastUpdated;
        if (_progress.TryGetValue(e.Id, out var p) && string.CompareOrdinal(p.UpdatedAt, latest) > 0) latest = p.UpdatedAt;
        if (IsProgramme(e))
            foreach (var child in Children(e))
            {
                var updated = LastUpdated(child);
                if (string.CompareOrdinal(updated, latest) > 0) latest = updated;
            }
        return latest;
    }

    private JsonObject Entry(SeedEntry e)
    {
        _progress.TryGetValue(e.Id, out var p);
        var status = Status(e);
        var url = e.Package != null ? PACKAGE_PATH + e.Id + ".zip" : e.Document != null ? DOCUMENT_PATH + e.Id + ".pdf" : "";
        return new JsonObject
        {
            ["Id"] = e.Id,
            ["Name"] = e.Name,
            ["Type"] = e.Type,
            ["DownloadUrl"] = url,
            ["PlanEndOn"] = e.PlanEndOn,
            ["CompletionStatus"] = status,
            ["SuccessStatus"] = IsProgramme(e) ? (status == "Completed" ? "Passed" : e.Success) : p?.Success ?? e.Success,
            ["LastUpdated"] = LastUpdated(e),
            ["TimeSpent"] = p?.TimeSpent ?? "",
            ["AttemptLocation"] = p?.Location ?? e.Location,
            ["AttemptData"] = p?.Data ?? e.Data,
            ["LastAttempted"] = p?.LastAttempted ?? "",
            ["LaunchOptions"] = e.LaunchOptions,
            ["MustComplete"] = e.MustComplete,
            ["MustPass"] = e.MustPass,
            ["Colour"] = e.Colour,
            ["ImageUrl"] = CARD_PATH + e.Id + ".png",
        };
    }
}
