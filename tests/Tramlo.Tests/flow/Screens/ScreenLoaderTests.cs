/*
 * Checks that the loader turns its list of templates into screens under the manager, one entry a
 * frame, and that scene files and code fill the screen components' fields as expected. The
 * constructor registers the test screens and their templates, and Loader builds a loader whose
 * list is complete before it wakes. The tests then step the host frame by frame, because the
 * loader works as an initialisation step: the first frame starts it, each entry takes one frame,
 * and one more frame finishes it. Screens are read back from the rig's manager and failures from
 * the captured log.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Screens;

[Collection(StaticsCollection.Name)]
public sealed class ScreenLoaderTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public ScreenLoaderTests()
    {
        // Templates name their components by type, so the test screens are registered before any
        // template is loaded.
        ComponentTypes.Register<ScreenAlpha>();
        ComponentTypes.Register<ScreenBeta>();
        ComponentTypes.Register<ScreenGamma>();
        // The name and the scale of 2 are there to be overridden: a made screen must carry its
        // template's name and a scale of one. The 0.25 s fade keeps a shown screen in its tween in
        // long enough to be seen there.
        foreach (var name in new[] { "ScreenAlpha", "ScreenBeta", "ScreenGamma" })
            _rig.Content.Template("screens/" + name, """
                { "name": "ignored", "scale": [2, 2, 2], "components": [ { "type": "NAME" } ],
                  "children": [ { "name": "Fade", "components": [ { "type": "UiSolid" },
                    { "type": "ScreenObjectTransitionWidget", "fields": { "propertySets": [ { "adjustsColorIn": true, "colorInDuration": 0.25 } ] } } ] } ] }
                """.Replace("NAME", name));
        // This template loads well but has no screen component, which makes it a different failure
        // from a missing template.
        _rig.Content.Template("screens/NotAScreen", """{ "name": "x", "components": [ { "type": "UiSolid" } ] }""");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a loader on an inactive object and activates it only once the list is set, so that
    /// nothing that runs on activation sees an unfilled list. Entries may be null.
    /// </summary>
    private ScreenLoader Loader(params ScreenLoaderInfo?[] entries)
    {
        var obj = new SceneObject("ScreenLoader");
        obj.SetActive(false);
        var loader = obj.AddComponent<ScreenLoader>();
        loader.screensToLoad = entries.ToList();
        obj.SetActive(true);
        return loader;
    }

    private static ScreenLoaderInfo Entry(string template, bool show = false) => new() { screenBase = template, immediatelyShowOnLoad = show };

    [Fact]
    public void Screens_are_made_one_per_frame_named_after_their_templates_under_the_manager()
    {
        // The null entry and the one without a template make no screen, yet each uses up a frame
        // like the real ones.
        var loader = Loader(Entry("screens/ScreenAlpha", show: true), Entry("screens/ScreenBeta"), null, new ScreenLoaderInfo());

        // The coordinator starts the step in the first frame; the loading step makes a copy a frame from the next on.
        _rig.Host.Step();
        Assert.Equal(InitialisationState.INITIALISING, loader._pCurrentState);
        Assert.Null(_rig.Manager.GetScreen("ScreenAlpha"));
        _rig.Host.Step();
        var alpha = Assert.IsType<ScreenAlpha>(_rig.Manager.GetScreen("ScreenAlpha"));
        Assert.Null(_rig.Manager.GetScreen("ScreenBeta"));
        Assert.Equal("ScreenAlpha", alpha.Name);
        Assert.Same(_rig.Manager.SceneObject, alpha.SceneObject.Parent);
        Assert.Equal(Vector3.One, alpha.Transform.LocalScale);
        // Alpha was marked to show at once, so in the frame that makes it it is active, listed by
        // the manager and already tweening in.
        Assert.True(alpha.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "ScreenAlpha" }, _rig.Active());
        Assert.Equal(ScreenBase.ScreenTweenType.TweenIn, alpha._pCurrentTweenType);

        _rig.Host.Step();
        var beta = Assert.IsType<ScreenBeta>(_rig.Manager.GetScreen("ScreenBeta"));
        // A screen that is not shown is known to the manager but stays inactive and uninitialised
        // until something shows it.
        Assert.False(beta.SceneObject.ActiveSelf);
        Assert.False(beta._pIsInitialised);
        Assert.Equal(new[] { "ScreenAlpha" }, _rig.Active());

        // Frames 4 and 5 pass over the null and the empty entry, and only frame 6 finds the list
        // used up and finishes.
        _rig.Host.Step(2);
        Assert.True(loader._pIsLoading);
        _rig.Host.Step();
        Assert.False(loader._pIsLoading);
        Assert.Equal(InitialisationState.FINISHED, loader._pCurrentState);
        // Nothing was set for persistence here, so this also pins its default to on.
        Assert.True(loader.SceneObject.IsKeptAcrossLoads);
    }

    [Fact]
    public void An_empty_list_finishes_on_the_first_loading_frame()
    {
        // With no entries, frame 1 still only starts the step and frame 2 ends it, so even an
        // empty loader is not finished in the frame that starts it.
        var loader = Loader();

        _rig.Host.Step();
        Assert.Equal(InitialisationState.INITIALISING, loader._pCurrentState);
        _rig.Host.Step();

        Assert.Equal(InitialisationState.FINISHED, loader._pCurrentState);
    }

    [Fact]
    public void A_template_that_is_missing_or_carries_no_screen_is_skipped_with_an_error_and_the_rest_are_made()
    {
        using var log = new LogCapture();
        var loader = Loader(Entry("screens/ScreenMissing"), Entry("screens/NotAScreen"), Entry("screens/ScreenGamma", show: true));

        // One frame to start, three for the entries and one to finish; a failed entry takes its
        // frame too.
        _rig.Host.Step(5);

        Assert.Equal(InitialisationState.FINISHED, loader._pCurrentState);
        Assert.IsType<ScreenGamma>(_rig.Manager.GetScreen("ScreenGamma"));
        var errors = log.Texts(LogLevel.Error).ToList();
        // The number in the message is the entry's zero-based place in the list, which lets a
        // maintainer find it in the scene.
        Assert.Contains(errors, e => e.StartsWith("[ScreenLoader] Skipped screen 0: its template 'screens/ScreenMissing' cannot be loaded"));
        Assert.Contains(errors, e => e.StartsWith("[ScreenLoader] Skipped screen 1: its template 'screens/NotAScreen' carries no screen"));
        Assert.Single(_rig.Manager._pScreens);
        // The object made from the template without a screen must not be left behind, not even
        // inactive, so the search includes inactive objects.
        Assert.Empty(SceneObject.FindObjectsOfType<UiSolid>(includeInactive: true).Where(s => s.Name == "NotAScreen"));
    }

    [Fact]
    public void Without_persisting_the_loader_stays_in_its_scene()
    {
        var obj = new SceneObject("ScreenLoader");
        obj.SetActive(false);
        // The flag has to be set while the object is inactive, since the loader marks its object
        // as kept when it wakes. The Loader helper activates the object before returning and would
        // be too late.
        obj.AddComponent<ScreenLoader>().persistAcrossSceneLoads = false;
        obj.SetActive(true);

        Assert.False(obj.IsKeptAcrossLoads);
    }

    [Fact]
    public void Low_memory_is_the_low_fidelity()
    {
        var loader = Loader();
        // With no fidelity facade in place the answer is false.
        Assert.False(loader.IsLowMemory());

        var fidelity = new SceneObject("Fidelity").AddComponent<FidelityFacade>();
        _rig.Host.Step(3);

        // The expected value is read from the facade, so the test holds whichever fidelity is
        // picked on the machine that runs it.
        Assert.Equal(fidelity.fidelity == Fidelity.Low, loader.IsLowMemory());
    }

    [Fact]
    public void The_screen_fields_are_set_from_scene_files_under_their_names()
    {
        // The delays, durations, positions and colours each have a value of their own within their
        // group, and the switches are the reverse of their defaults, so a field bound to the wrong
        // name or left unset shows up. The scales repeat a value between the end of the tween in
        // and the start of the tween out. Renaming a field in code breaks scene files, and this
        // test is what notices.
        _rig.Content.Scene("Screens", """
            [ { "name": "Loader", "components": [ { "type": "ScreenLoader", "fields": { "persistAcrossSceneLoads": false,
                  "screensToLoad": [ { "screenBase": { "template": "screens/ScreenBeta" }, "immediatelyShowOnLoad": true }, { "screenBase": { "template": "screens/ScreenNotYetMade" } } ] } } ] },
              { "name": "ScreenGamma", "active": false, "components": [ { "type": "ScreenGamma", "fields": { "isOverlay": true } } ],
                "children": [
                  { "name": "Target", "id": "target", "position": [5, 6, 0] },
                  { "name": "Element", "components": [ { "type": "UiSolid" }, { "type": "ScreenObjectTransitionWidget", "fields": { "propertySets": [
                    { "setName": "Slide", "autoTweenInOnScreenTransition": false, "autoTweenOutOnScreenTransition": false, "setFullAlphaBeforeTweenIn": false, "setZeroAlphaAfterTweenOut": false,
                      "adjustsPositionIn": true, "adjustsPositionOut": true, "onScreenLocalPosStart": [1, 0, 0], "onScreenLocalPosEnd": [2, 0, 0],
                      "offScreenLocalPosStart": [3, 0, 0], "offScreenLocalPosEnd": [4, 0, 0],
                      "onScreenLocalTransformStart": { "ref": "target" }, "onScreenLocalTransformEnd": { "ref": "target" },
                      "offScreenLocalTransformStart": { "ref": "target" }, "offScreenLocalTransformEnd": { "ref": "target" },
                      "onPositionEasing": "EaseOutBack", "offPositionEasing": "EaseInBack", "positionInDelay": 0.1, "positionInDuration": 0.2, "positionOutDelay": 0.3, "positionOutDuration": 0.4,
                      "adjustsColorIn": true, "adjustsColorOut": true, "onColorStart": [0, 0, 0, 0], "onColorEnd": [1, 0, 0, 1], "offColorStart": [0, 1, 0, 1], "offColorEnd": [0, 0, 1, 0],
                      "onColorEasing": "EaseIn", "offColorEasing": "EaseOut", "colorInDelay": 0.5, "colorInDuration": 0.6, "colorOutDelay": 0.7, "colorOutDuration": 0.8,
                      "adjustsScaleIn": true, "adjustsScaleOut": true, "onScreenLocalScaleStart": [0, 0, 0], "onScreenLocalScaleEnd": [1, 1, 1],
                      "offScreenLocalScaleStart": [1, 1, 1], "offScreenLocalScaleEnd": [2, 2, 2], "onScaleEasing": "EaseInSine", "offScaleEasing": "EaseOutSine",
                      "scaleInDelay": 0.9, "scaleInDuration": 1.0, "scaleOutDelay": 1.1, "scaleOutDuration": 1.2 } ] } } ] },
                  { "name": "Pips", "components": [ { "type": "LoadingPips", "fields": { "_loader1": { "ref": "p1" }, "_loader2": { "ref": "p1" }, "_loader3": { "ref": "p1" } } } ],
                    "children": [ { "name": "P1", "components": [ { "type": "UiSprite", "id": "p1" } ] } ] },
                  { "name": "Exit", "components": [ { "type": "ExitScreenWithFlowChange", "fields": { "linkToFollow": "Back" } } ] } ] },
              { "name": "Loading", "components": [ { "type": "LoadingScreen" } ] } ]
            """);

        // Loading additively leaves the rig's manager in place, and the loader needs it further
        // down.
        Assert.True(Scenes.Load("Screens", ELoadMode.Additive));

        var loader = SceneObject.FindObjectOfType<ScreenLoader>()!;
        Assert.False(loader.persistAcrossSceneLoads);
        Assert.Equal(("screens/ScreenBeta", true), (loader.screensToLoad[0]!.screenBase!.template, loader.screensToLoad[0]!.immediatelyShowOnLoad));
        // Gamma is inactive in the scene, so this search and those for its children's components
        // have to include inactive objects.
        var gamma = SceneObject.FindObjectOfType<ScreenGamma>(includeInactive: true)!;
        Assert.True(gamma.isOverlay);
        // Single also checks that the array in the file gave exactly one set.
        var set = gamma.SceneObject.FindChild("Element")!.GetComponent<ScreenObjectTransitionWidget>()!.propertySets.Single();
        var target = gamma.SceneObject.FindChild("Target")!.Transform;
        Assert.Equal(("Slide", false, false, false, false), (set.setName, set.autoTweenInOnScreenTransition, set.autoTweenOutOnScreenTransition, set.setFullAlphaBeforeTweenIn, set.setZeroAlphaAfterTweenOut));
        Assert.Equal((true, true, new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0)),
            (set.adjustsPositionIn, set.adjustsPositionOut, set.onScreenLocalPosStart, set.onScreenLocalPosEnd, set.offScreenLocalPosStart, set.offScreenLocalPosEnd));
        // The four references name the id "target", not the object's name, and must all resolve to
        // the same transform.
        Assert.All(new[] { set.onScreenLocalTransformStart, set.onScreenLocalTransformEnd, set.offScreenLocalTransformStart, set.offScreenLocalTransformEnd }, t => Assert.Same(target, t));
        Assert.Equal((Easing.EaseType.EaseOutBack, Easing.EaseType.EaseInBack, 0.1f, 0.2f, 0.3f, 0.4f),
            (set.onPositionEasing, set.offPositionEasing, set.positionInDelay, set.positionInDuration, set.positionOutDelay, set.positionOutDuration));
        Assert.Equal((true, true, new Color(0, 0, 0, 0), new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 0)),
            (set.adjustsColorIn, set.adjustsColorOut, set.onColorStart, set.onColorEnd, set.offColorStart, set.offColorEnd));
        Assert.Equal((Easing.EaseType.EaseIn, Easing.EaseType.EaseOut, 0.5f, 0.6f, 0.7f, 0.8f),
            (set.onColorEasing, set.offColorEasing, set.colorInDelay, set.colorInDuration, set.colorOutDelay, set.colorOutDuration));
        Assert.Equal((true, true, Vector3.Zero, Vector3.One, Vector3.One, new Vector3(2)),
            (set.adjustsScaleIn, set.adjustsScaleOut, set.onScreenLocalScaleStart, set.onScreenLocalScaleEnd, set.offScreenLocalScaleStart, set.offScreenLocalScaleEnd));
        Assert.Equal((Easing.EaseType.EaseInSine, Easing.EaseType.EaseOutSine, 0.9f, 1.0f, 1.1f, 1.2f),
            (set.onScaleEasing, set.offScaleEasing, set.scaleInDelay, set.scaleInDuration, set.scaleOutDelay, set.scaleOutDuration));
        var pips = gamma.SceneObject.GetComponentInChildren<LoadingPips>(includeInactive: true)!;
        // The id p1 sits on the sprite component and not on its object, so this covers a reference
        // to a component.
        Assert.NotNull(pips._loader1);
        Assert.Equal("Back", gamma.SceneObject.GetComponentInChildren<ExitScreenWithFlowChange>(includeInactive: true)!.linkToFollow);
        Assert.NotNull(SceneObject.FindObjectOfType<LoadingScreen>());

        // The template that has not been made yet costs its own screen only.
        using var log = new LogCapture();
        // One frame starts the loader, two go to its entries and the fourth finishes it.
        _rig.Host.Step(4);
        Assert.IsType<ScreenBeta>(_rig.Manager.GetScreen("ScreenBeta"));
        Assert.Contains(log.Texts(LogLevel.Error), e => e.Contains("screens/ScreenNotYetMade"));
        Assert.Equal(InitialisationState.FINISHED, loader._pCurrentState);
    }

    [Fact]
    public void A_property_set_made_in_code_has_the_documented_defaults()
    {
        var set = new ScreenObjectTransitionWidgetProperties();

        // Both automatic tweens and both alpha switches are on by default, so a set takes part in
        // screen transitions unless told not to.
        Assert.Equal(("Default", true, true, true, true), (set.setName, set.autoTweenInOnScreenTransition, set.autoTweenOutOnScreenTransition, set.setFullAlphaBeforeTweenIn, set.setZeroAlphaAfterTweenOut));
        Assert.Equal((0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f), (set.positionInDuration, set.positionOutDuration, set.colorInDuration, set.colorOutDuration, set.scaleInDuration, set.scaleOutDuration));
        // The default colours run from transparent to opaque white and back, so switching on a
        // colour channel is enough to get a plain fade.
        Assert.Equal((new Color(1, 1, 1, 0), Color.White, Color.White, new Color(1, 1, 1, 0)), (set.onColorStart, set.onColorEnd, set.offColorStart, set.offColorEnd));
        // Fails if even one channel is on by default; a new set moves, colours and scales nothing.
        Assert.False(set.adjustsPositionIn || set.adjustsColorIn || set.adjustsScaleIn || set.adjustsPositionOut || set.adjustsColorOut || set.adjustsScaleOut);
        Assert.Equal(Easing.EaseType.Linear, set.onColorEasing);
    }
}
