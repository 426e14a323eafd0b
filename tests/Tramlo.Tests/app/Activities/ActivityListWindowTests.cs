using Tramlo.Tests.Desktop;

namespace Tramlo.Tests.App.Activities;

/// <summary>The activity list in the desktop program's window, over the built-in demo service.</summary>
public sealed class ActivityListWindowTests
{
    [WindowFact]
    public void The_list_shows_its_cards_with_the_images_the_service_gives()
    {
        var image = DesktopProgram.Screenshot("ActivitiesSample", 240, null, "--set", "activitiesPreview.password=acme-ada-1");
        // The first card's image: 428 by 280 canvas pixels around (-110, 0) on the 720 by 1280
        // canvas, drawn at half size; the demo service's card images are stripes in the entry's colour.
        int coloured = 0, total = 0;
        for (var y = 260; y < 380; y += 2)
            for (var x = 30; x < 220; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                total++;
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 40) coloured++;
            }
        Assert.True(coloured > total * 0.6, $"only {coloured} of {total} pixels of the first card's image are coloured");
        // The card's own white panel shows below its image, on the list's light background.
        var (pr, pg, pb, _) = image[40, 470];
        Assert.True(pr > 245 && pg > 245 && pb > 245, $"the card panel is ({pr}, {pg}, {pb})");
    }
}
