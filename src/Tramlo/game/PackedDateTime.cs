using System.Globalization;

namespace Tramlo.Game;

/// <summary>
/// Date-times stored as text: the packed signed 64-bit form of <see cref="DateTime.ToBinary"/> (ticks
/// in the low 62 bits, the kind in the top two; a local time is kept as universal time and read back
/// in the device's current offset), written as invariant decimal text.
/// </summary>
internal static class PackedDateTime
{
    public static string ToText(DateTime value) => value.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>The date-time the text holds; text that is not a valid packed date gives the minimum date-time.</summary>
    public static DateTime FromText(string? text)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var packed)) return DateTime.MinValue;
        try { return DateTime.FromBinary(packed); }
        catch (ArgumentException) { return DateTime.MinValue; }
    }
}
