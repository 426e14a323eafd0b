using Tramlo.Tests.Support;

namespace Tramlo.Tests.Desktop;

public sealed class DebugMenuWindowTests
{
    /// <summary>Preferences for the page to show: three keys and the index that lists them.</summary>
    private static void SeedPreferences(string dataDir)
    {
        var folder = Path.Combine(dataDir, "preferences");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """
            {
              "ppkd": {"type": "string", "value": "{\"accUrl\":\"STRING\",\"accPrevious\":\"STRING\",\"volume\":\"INT\"}"},
              "accUrl": {"type": "string", "value": "acme"},
              "accPrevious": {"type": "string", "value": "acme"},
              "volume": {"type": "int", "value": 7}
            }
            """);
    }

    [WindowFact]
    public void The_debug_switch_opens_the_menu_at_the_preferences_page_with_its_text_legible()
    {
        var image = DesktopProgram.Screenshot("Main", 4, SeedPreferences, "--debug-menu=PREFERENCES FACADE");
        var (w, h) = (image.Width, image.Height);

        // The title in the title colour (gold) across the top twentieth of the window.
        var gold = 0;
        for (var y = 0; y < h / 18; y++)
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 200 && g is > 160 and < 240 && b < 140) gold++;
            }
        Assert.True(gold > 150, $"only {gold} gold title pixels");

        // The dump's five lines ("{", three keys, "}") in white in the information area, each as
        // tall as text a person reads, the longest about as wide as '"accPrevious": "acme",'.
        var top = (int)(h * 0.36f);
        var bands = new List<(int Top, int Height, int Width)>();
        int? start = null;
        var width = 0;
        for (var y = top; y < h; y++)
        {
            int left = int.MaxValue, right = -1;
            for (var x = 0; x < w - 30; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (Math.Min(r, Math.Min(g, b)) > 110) { left = Math.Min(left, x); right = x; }
            }
            if (right >= 0)
            {
                start ??= y;
                width = Math.Max(width, right - left + 1);
            }
            else if (start != null)
            {
                bands.Add((start.Value, y - start.Value, width));
                start = null;
                width = 0;
            }
        }
        Assert.True(bands.Count >= 5, $"{bands.Count} lines of text under the buttons: {string.Join(", ", bands)}");
        Assert.True(bands.Take(5).All(b => b.Height is >= 4 and <= 20), string.Join(", ", bands));
        Assert.InRange(bands.Take(5).Max(b => b.Width), 90, 260);
    }
}
