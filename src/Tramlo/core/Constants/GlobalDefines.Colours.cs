/*
 * Defines the app's shared colours and maps three plan statuses to their status colours.
 */
using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class GlobalDefines
{
    public static readonly Color COLOR_ENABLED = new(0.137f, 0.121f, 0.125f, 1f);
    public static readonly Color COLOR_DISABLED_BG = new(0.843f, 0.843f, 0.843f, 1f);
    public static readonly Color COLOR_DISABLED_FG = new(0.678f, 0.678f, 0.678f, 1f);
    public static readonly Color COLOR_VIBRANT = new(0.764f, 0f, 0.27f, 1f);
    /// <summary>
    /// Has the same values as COLOR_ENABLED but is a separate field, so changing one leaves the
    /// other as it was.
    /// </summary>
    public static readonly Color COLOR_DARK = new(0.137f, 0.121f, 0.125f, 1f);
    public static readonly Color COLOR_LIGHT = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// The status colours must stay above COLOR_STATUS: static initialisers run in textual order,
    /// and the map would otherwise copy unset values.
    /// </summary>
    public static readonly Color COLOR_STATUS_COMPLETE = new(0.572f, 0.784f, 0.003f, 1f);
    public static readonly Color COLOR_STATUS_NOTSTARTED = new(0.803f, 0.803f, 0.803f, 1f);
    public static readonly Color COLOR_STATUS_INCOMPLETE = new(0.96f, 0.541f, 0f, 1f);
    /// <summary>
    /// Has no entry in COLOR_STATUS, so a lookup by status does not return it.
    /// </summary>
    public static readonly Color COLOR_STATUS_NOTAVAILABLE = new(0.733f, 0.733f, 0.733f, 1f);

    /// <summary>Status colours; <see cref="EPlanStatus.Outstanding"/> has none, so read it with TryGetValue.</summary>
    public static readonly IReadOnlyDictionary<EPlanStatus, Color> COLOR_STATUS = new Dictionary<EPlanStatus, Color>
    {
        [EPlanStatus.Completed] = COLOR_STATUS_COMPLETE,
        [EPlanStatus.Incomplete] = COLOR_STATUS_INCOMPLETE,
        [EPlanStatus.NotAttempted] = COLOR_STATUS_NOTSTARTED,
    };
}
