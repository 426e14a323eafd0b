using System.Text;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The tracker script a local launch gets: the app's shipped tracker followed by one line for each
/// stored value of the plan ("tracker.setLocation('...');", then setData and setStatus), so the page
/// resumes where the learner left it. Each value is the content of a single-quoted JavaScript
/// string, escaped so the page receives the stored text unchanged whatever it holds.
/// </summary>
public static class TrackerSeed
{
    /// <summary>The script text: the tracker, then the plan's set values in the order location, data, status.</summary>
    public static string Build(string tracker, TramloPlan? plan)
    {
        var text = new StringBuilder(tracker);
        if (plan == null) return text.ToString();
        if (!string.IsNullOrEmpty(plan._attemptLocation))
        {
            TramloFacade.Log("Tracker: set location " + plan._attemptLocation);
            AppendCall(text, "setLocation", plan._attemptLocation);
        }
        if (!string.IsNullOrEmpty(plan._attemptData)) AppendCall(text, "setData", plan._attemptData);
        if (!string.IsNullOrEmpty(plan._status)) AppendCall(text, "setStatus", plan._status);
        return text.ToString();
    }

    private static void AppendCall(StringBuilder text, string operation, string value)
    {
        text.Append("tracker.").Append(operation).Append("('");
        AppendEscaped(text, value);
        text.Append("');\n");
    }

    /// <summary>Writes the value as the inside of a single-quoted JavaScript string.</summary>
    public static string Escape(string value)
    {
        var text = new StringBuilder(value.Length + 8);
        AppendEscaped(text, value);
        return text.ToString();
    }

    private static void AppendEscaped(StringBuilder text, string value)
    {
        foreach (var c in value)
        {
            switch (c)
            {
                case '\\': text.Append("\\\\"); break;
                case '\'': text.Append("\\'"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\u2028': text.Append("\\u2028"); break;
                case '\u2029': text.Append("\\u2029"); break;
                default: text.Append(c); break;
            }
        }
    }
}
