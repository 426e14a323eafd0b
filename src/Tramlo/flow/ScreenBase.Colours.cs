using Tramlo.Platform;

namespace Tramlo.Flow;

// The screen base's colour gradient, used by the developer tools; the rest of the screen base lives
// beside it as further parts of this class.
public partial class ScreenBase
{
    /// <summary>
    /// A gradient through the colours in equal segments: progress within segment i blends colour i
    /// toward the next, and the last segment blends back toward the first. Fewer than two colours,
    /// or a progress past every segment, give white.
    /// </summary>
    public static Color getColourFromArray(Color[]? colours, float decimalProgress)
    {
        if (colours == null || colours.Length < 2)
        {
            Log.Info("ScreenBase: Must have at least 2 colours in order to use 'getColourFromArray'!");
            return Color.White;
        }

        int n = colours.Length;
        float width = 1f / n;
        float bound = 0f;
        for (int i = 0; i < n; i++)
        {
            // The bound is built by repeated addition, so its rounding decides which segment the edges fall in.
            bound += width;
            if (decimalProgress < bound)
                return Color.Lerp(colours[i], colours[(i + 1) % n], decimalProgress % width / width);
        }
        return Color.White;
    }
}
