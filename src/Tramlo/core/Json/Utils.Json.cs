using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class Utils
{
    /// <summary>
    /// The text form of a member (a string's own text, a number's digits); false, with a line logged,
    /// when data is none or no object, the key is missing or the member holds JSON null.
    /// </summary>
    public static bool tryParseJson(string elementKey, out string? stringOut, JsonData? dataToParse)
    {
        stringOut = null;
        string failure;
        if (dataToParse == null) failure = "no data";
        else if (!dataToParse.IsObject) failure = "the data is " + dataToParse.Type + ", not Object";
        else if (elementKey == null || !dataToParse.TryGetValue(elementKey, out var member)) failure = "no member of that key";
        else if (member == null) failure = "the member holds JSON null";
        else
        {
            stringOut = member.ToString();
            return true;
        }
        Platform.Log.Info("Utils:  Exception caught while getting element [" + elementKey + "]. Error [" + failure + "]");
        return false;
    }
}
