using System.Text.Json;
using Tramlo.DemoService.Data;

namespace Tramlo.DemoService.Api;

/// <summary>
/// Reads the body of an attempts post: a JSON array of records, each an object with a string
/// "ActivityId" and "Status" (a plan status name), and "Start", "Duration", "Location" and "Data"
/// as strings or null. A body that does not read is refused whole, so the app keeps its queue.
/// </summary>
public static class AttemptIntake
{
    /// <summary>The largest attempts body the service reads; a larger one is refused unread.</summary>
    public const int MAX_BODY_BYTES = 256 * 1024;
    public const int MAX_RECORDS = 1000;

    public static (List<AttemptRecord>? Records, string Problem) Read(ReadOnlySpan<byte> body)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return (null, "The attempts are not valid JSON.");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return (null, "The attempts must be a JSON array.");
            if (doc.RootElement.GetArrayLength() > MAX_RECORDS) return (null, "Too many attempts in one post.");
            var records = new List<AttemptRecord>();
            var index = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                index++;
                if (item.ValueKind != JsonValueKind.Object) return (null, "Attempt " + index + " is not an object.");
                var id = Text(item, "ActivityId");
                var status = Text(item, "Status");
                if (string.IsNullOrEmpty(id)) return (null, "Attempt " + index + " has no ActivityId.");
                if (status == null || DemoDatabase.Rank(status) < 0) return (null, "Attempt " + index + " has no known Status.");
                if (!Optional(item, "Start", out var start) || !Optional(item, "Duration", out var duration)
                    || !Optional(item, "Location", out var location) || !Optional(item, "Data", out var data))
                    return (null, "Attempt " + index + " has a member that is not a string.");
                records.Add(new AttemptRecord(id, start, duration ?? "", location ?? "", data ?? "", status));
            }
            return (records, "");
        }
    }

    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A member that is missing, null or a string; false for any other kind.</summary>
    private static bool Optional(JsonElement item, string name, out string? value)
    {
        value = null;
        if (!item.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString();
        return true;
    }
}
