using Tramlo.DemoService.Data;

namespace Tramlo.DemoService.Content;

/// <summary>The downloadable-content assets an organisation lists: a welcome text in English and a banner image at the default fidelity.</summary>
public static class DemoContent
{
    public const string DLC_PATH = "/content/dlc/";

    public static byte[] WelcomeText(DemoOrganisation org, string language) =>
        System.Text.Encoding.UTF8.GetBytes("Welcome to " + org.Name + " (" + language + ").\n");

    public static byte[]? Asset(DemoOrganisation org, string name, DemoImages images) => name switch
    {
        "welcome_EN.txt" => WelcomeText(org, "EN"),
        "banner_0.png" => images.Banner(org),
        _ => null,
    };
}
