using System.Text.Json.Nodes;
using Tramlo.DemoService.Data;

namespace Tramlo.DemoService.Content;

/// <summary>
/// The downloadable-content assets an organisation lists: a welcome text in English, a banner image
/// at the default fidelity, and a level bundle for the "Android" platform. A level bundle is a scene
/// file of the app's format, {"scenes": {name: {"objects": [...]}}}, so it names only component types
/// the app has registered.
/// </summary>
public static class DemoContent
{
    public const string DLC_PATH = "/content/dlc/";
    /// <summary>The level the bundle holds; the app asks for the bundle by this name.</summary>
    public const string WELCOME_LEVEL = "WelcomeLevel";
    public const string WELCOME_LEVEL_FILE = WELCOME_LEVEL + "_Android.assetbundle";

    public static byte[] WelcomeText(DemoOrganisation org, string language) =>
        System.Text.Encoding.UTF8.GetBytes("Welcome to " + org.Name + " (" + language + ").\n");

    /// <summary>The level bundle: one scene with a greeting banner.</summary>
    public static byte[] WelcomeLevelBundle(DemoOrganisation org)
    {
        var banner = new JsonObject
        {
            ["name"] = "Welcome",
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "TextBanner", ["fields"] = new JsonObject { ["Text"] = "Welcome to " + org.Name } },
            },
        };
        var bundle = new JsonObject
        {
            ["scenes"] = new JsonObject { [WELCOME_LEVEL] = new JsonObject { ["objects"] = new JsonArray { banner } } },
        };
        return System.Text.Encoding.UTF8.GetBytes(bundle.ToJsonString());
    }

    public static byte[]? Asset(DemoOrganisation org, string name, DemoImages images) => name switch
    {
        "welcome_EN.txt" => WelcomeText(org, "EN"),
        "banner_0.png" => images.Banner(org),
        WELCOME_LEVEL_FILE => WelcomeLevelBundle(org),
        _ => null,
    };
}
