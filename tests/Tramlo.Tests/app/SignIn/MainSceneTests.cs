/*
 * Loads the shipped main scene in a headless host and compares it with what the app relies on: a
 * loader entry for each screen in the flow chart, the services present once the flow is at Start,
 * and sign-in hints narrow enough for their inputs. FlowScreens reads the expected names from the
 * flow file, so a screen added there is checked without touching the test. The facades are static
 * and fill in over several frames, so tests that need them step the host first.
 */
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.SignIn;

/// <summary>The app's main scene holds what the running app needs, and its screen loader lists every screen of the flow chart.</summary>
[Collection(StaticsCollection.Name)]
public sealed class MainSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Every screen name the shipped flow chart's locations list.</summary>
    private static IEnumerable<string> FlowScreens()
    {
        var flow = Extensions.LoadJson(File.ReadAllText(Path.Combine(AppFolders.Content, "flow", "flow.json")))!;
        foreach (var (_, location) in flow.Members)
        {
            // A location without a screen section adds nothing. The section may be a single string
            // or a list, and both forms are handled; names can repeat, so the caller makes them
            // distinct.
            if (location?.TryGet(ScreenFacade.SCREEN_SECTION) is not { } screens) continue;
            if (screens.IsString) yield return screens.GetString();
            else foreach (var screen in screens.Values) yield return screen!.GetString();
        }
    }

    [Fact]
    public void The_screen_loader_lists_every_screen_of_the_flow_chart_as_a_screen_template()
    {
        Assert.True(Scenes.Load("Main"));
        var loader = SceneObject.FindObjectOfType<ScreenLoader>()!;
        var listed = loader.screensToLoad.Select(e => e!.screenBase!.template).ToList();
        foreach (var screen in FlowScreens().Distinct())
            Assert.Contains("screens/" + screen, listed);
        // The loop only finds missing entries; this catches a template listed twice.
        Assert.Equal(listed.Count, listed.Distinct().Count());
    }

    [Fact]
    public void The_main_scene_starts_the_app_on_the_start_up_screen_with_its_services()
    {
        Assert.True(Scenes.Load("Main"));
        Assert.True(_host.StepUntil(() => Facades<FlowFacade>.Instance?.CurrentLocation == "Start", 120), "the flow never reached its start");
        var screens = Facades<ScreenFacade>.Instance!;
        Assert.Contains(screens.GetCurrentlyActiveScreens(), s => s.GetType().Name == "ScreenInitialLoad");
        Assert.NotNull(TramloFacade.Instance);
        Assert.Contains("endSession", TramloFacade.Instance!._trackerJS?.Text ?? "");
        Assert.NotNull(BrandingFacade.Instance?._pBrand);
        Assert.NotNull(SceneObject.FindObjectOfType<AudioManager>());
        Assert.NotNull(SceneObject.FindObjectOfType<ExternalMessageHandler>());
        Assert.NotNull(SceneObject.FindObjectOfType<SessionManager>());
        Assert.NotNull(TramloExit._pInstance);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("FR")]
    [InlineData("DE")]
    public void Every_sign_in_placeholder_fits_its_input_in_each_language(string language)
    {
        Assert.True(Scenes.Load("Main"));
        // The loader makes the screens over a number of frames, so a lookup gives null at first
        // and the test waits for both.
        ScreenBase? Made(string name) => Facades<ScreenFacade>.Instance?.GetScreen(name);
        Assert.True(_host.StepUntil(() => Made("ScreenAccessCode") != null && Made("ScreenLogin") != null, 240), "the sign-in screens were never made");
        LocalisationFacade.Instance.language = language;
        Assert.Equal(language, LocalisationFacade.Instance.language);
        var checkedInputs = 0;
        foreach (var screen in new[] { Made("ScreenAccessCode")!, Made("ScreenLogin")! })
            foreach (var hint in screen.SceneObject.GetComponentsInChildren<InputPlaceholderLocalize>(true))
            {
                var label = hint.GetComponent<UiInput>()!.Label!;
                // The text is looked up by key after the language has changed, so the measurement
                // does not depend on the label having been refreshed.
                var text = SignInTexts.Localised(hint._key);
                var width = label.Font.MeasureWidth(text.AsSpan(), label.FontSize);
                Assert.True(width <= label.Width, $"{screen.Name}/{hint.Name}: \"{text}\" is {width:0} wide in a {label.Width} wide input");
                checkedInputs++;
            }
        // Without this count the test would pass if no hints were found. The three are the code
        // input, the user name and the password.
        Assert.Equal(3, checkedInputs);
    }
}
