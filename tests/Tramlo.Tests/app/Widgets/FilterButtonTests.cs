/*
 * Exercises the activity filter button and the tab button on a headless host, with colours taken
 * from the Branding template. Filter() has to run first in each test, because it loads the
 * branding and sets _brand, which the colour checks compare against. The widgets are put together
 * by hand from child objects instead of a template. Fades move only when the host is stepped, so
 * the tests decide how much time has passed. The app folder and the branding instance are static,
 * hence the shared collection.
 */
using System.Numerics;
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Widgets;

[Collection(StaticsCollection.Name)]
public sealed class FilterButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Path.Combine(TestEnvironment.Root, "filters-" + Guid.NewGuid().ToString("N"));
    private Branding _brand = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder. The root is
    /// switched before Filter() loads any template.
    /// </summary>
    public FilterButtonTests() => AppFolders.Root = _root;

    public void Dispose()
    {
        _host.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleaning up cannot fail the test in that case.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps the host before reading BrandingFacade.Instance, so that the new branding object has
    /// had frames to start up. The sprite added to the filter's own object is the one whose alpha
    /// the fade test reads. The filter is returned without a type; callers pass one to Init.
    /// </summary>
    private ButtonActivityFilter Filter()
    {
        Templates.Instantiate("Branding");
        _host.Step(3);
        _brand = BrandingFacade.Instance!._pBrand!;
        var obj = new SceneObject("Filter");
        obj.AddComponent<UiSprite>();
        var filter = obj.AddComponent<ButtonActivityFilter>();
        filter._button = obj.AddComponent<UiButton>();
        filter._title = Child("Title", obj).AddComponent<UiLabel>();
        filter._icon = Child("Icon", obj).AddComponent<UiSprite>();
        filter._buttonBg = Child("Bg", obj).AddComponent<UiSprite>();
        return filter;
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorld: false);
        return child;
    }

    /// <summary>
    /// The title does not simply repeat the type's name: Programme shows as PATHWAY, and
    /// PersonalOfflineActivity is split into words. The icon name is "activity" followed by the
    /// type's name.
    /// </summary>
    [Theory]
    [InlineData(EPlanTypes.Programme, "PATHWAY", "activityProgramme")]
    [InlineData(EPlanTypes.PersonalOfflineActivity, "PERSONAL OFFLINE ACTIVITY", "activityPersonalOfflineActivity")]
    [InlineData(EPlanTypes.Course, "COURSE", "activityCourse")]
    public void A_filter_shows_the_type_title_and_icon(EPlanTypes type, string title, string icon)
    {
        var filter = Filter();
        filter.Init(type);
        Assert.Equal(title, filter._title!.Text);
        Assert.Equal(icon, filter._icon!.SpriteName);
    }

    [Fact]
    public void Pressing_twice_reports_on_then_off_and_restores_the_colours()
    {
        var filter = Filter();
        filter.Init(EPlanTypes.Course);
        var reports = new List<(EPlanTypes, bool)>();
        // The handler gets the type together with the new state, so the two presses below must
        // report true and then false.
        filter._onClicked += (t, on) => reports.Add((t, on));
        Assert.Equal(_brand._disabled, filter._title!.Color);
        Assert.Equal(_brand._contrast, filter._icon!.Color);

        filter.OnPressed();
        Assert.Equal(_brand._iconBtnBg, filter._title.Color);
        Assert.Equal(_brand._iconBtnBg, filter._buttonBg!.Color);
        Assert.Equal(_brand._iconBtnFg, filter._icon.Color);
        // While the filter is on, hovering uses the disabled colour, the same one the title has
        // while the filter is off.
        Assert.Equal(_brand._disabled, filter._button!.HoverColor);

        filter.OnPressed();
        Assert.Equal(new[] { (EPlanTypes.Course, true), (EPlanTypes.Course, false) }, reports);
        Assert.Equal(_brand._disabled, filter._title.Color);
        Assert.Equal(_brand._contrast, filter._icon.Color);
    }

    [Fact]
    public void Hiding_switches_the_filter_off_and_the_fades_run_on_the_game_clock()
    {
        var filter = Filter();
        filter.Init(EPlanTypes.Course);
        filter.SetActive(true);
        filter.Show(0f, animate: true);
        // The filter is already visible here, so an animated Show has nothing to fade and starts
        // no animation.
        Assert.True(filter._pIsShown);
        Assert.False(filter._pIsAnimating);

        filter.Hide(0f, animate: true);
        // The filter's state drops at once, but its object has to stay active until the fade has
        // finished.
        Assert.False(filter._pIsActive);
        Assert.True(filter.SceneObject.ActiveSelf);
        // Nine steps of 0.02 s make 0.18 s, when the alpha must be between 0.3 and 0.5. Ten more
        // make 0.38 s, by which time the fade is over and the object is switched off.
        _host.Step(9, 0.02f);
        var sprite = filter.GetComponent<UiSprite>()!;
        Assert.InRange(sprite.Alpha, 0.3f, 0.5f);
        _host.Step(10, 0.02f);
        Assert.False(filter.SceneObject.ActiveSelf);

        // The object comes back at once but stays transparent through the 0.1 s delay, which is
        // five steps. After another 0.4 s it is fully opaque. Showing it again does not switch the
        // filter back on.
        filter.Show(0.1f, animate: true);
        Assert.True(filter.SceneObject.ActiveSelf);
        Assert.False(filter._pIsActive);
        _host.Step(5, 0.02f);
        Assert.Equal(0f, sprite.Alpha);
        _host.Step(20, 0.02f);
        Assert.Equal(1f, sprite.Alpha);
        Assert.False(filter._pIsAnimating);

        // Without animation the object and its scale change inside the call, so no step is needed
        // before the checks.
        filter.Hide(0f, animate: false);
        Assert.False(filter.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, filter.Transform.LocalScale);
        filter.Show(0f, animate: false);
        Assert.Equal(Vector3.One, filter.Transform.LocalScale);
    }

    [Fact]
    public void A_tab_shows_its_title_and_underline_in_the_highlight_only_while_active()
    {
        // Called only for the branding it loads into _brand; the returned filter is not used.
        Filter();
        var obj = new SceneObject("Tab");
        var tab = obj.AddComponent<ButtonTab>();
        tab._title = Child("Title", obj).AddComponent<UiLabel>();
        tab._underline = Child("Underline", obj).AddComponent<UiSprite>();
        tab.SetActive(true);
        Assert.Equal(_brand._highlight, tab._title.Color);
        Assert.Equal(_brand._highlight, tab._underline.Color);
        Assert.True(tab._underline.SceneObject.ActiveSelf);
        tab.SetActive(false);
        Assert.Equal(_brand._disabled, tab._title.Color);
        Assert.False(tab._underline.SceneObject.ActiveSelf);
        // Nothing has subscribed to the tab, so this only proves that a press without a listener
        // does not throw.
        tab.OnPressed();
    }
}
