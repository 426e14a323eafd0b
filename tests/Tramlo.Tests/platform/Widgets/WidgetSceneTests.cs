/*
 * Tests UI content from its data form: one test writes a template as JSON, instantiates it twice
 * and drives the copies with clicks and keys, and the other loads a scene and looks for a list of
 * widget kinds in it. The constructor registers Handlers before either test runs, because the JSON
 * names that component type. xUnit builds a new instance for each test, so the host and the
 * temporary content are not carried from one test to the next.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Widgets;

[Collection(StaticsCollection.Name)]
public sealed class WidgetSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempContent _content = new();

    public WidgetSceneTests() => ComponentTypes.Register<Handlers>();

    public void Dispose()
    {
        // Disposes in reverse order of creation. The sample test has already disposed the content
        // by then, so a second Dispose on it must do no harm.
        _content.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// OnOk names no target and is found on the root above the button; OnDone refers to the root by
    /// its id, a reference that must end up at each copy's own root.
    /// </summary>
    private const string DIALOG = """
        {
          "name": "Dialog", "id": "dialog",
          "components": [ { "type": "Handlers" } ],
          "children": [
            {
              "name": "Ok", "position": [0, 0, 0],
              "components": [
                { "type": "UiSolid", "fields": { "_width": 200, "_height": 80 } },
                { "type": "UiButton", "fields": { "_onClick": [ { "_method": "OnOk" }, { "_method": "OnDone", "_target": { "ref": "dialog" } } ] } }
              ]
            },
            {
              "name": "Code", "position": [0, 200, 0],
              "components": [
                { "type": "UiSolid", "fields": { "_width": 400, "_height": 80 } },
                { "type": "UiInput", "fields": { "_defaultText": "Code", "_onSubmit": [ { "_method": "OnSubmitted" } ] } }
              ],
              "children": [ { "name": "Label", "components": [ { "type": "UiLabel", "fields": { "_width": 400, "_height": 80, "_depth": 1 } } ] } ]
            }
          ]
        }
        """;

    [Fact]
    public void Handlers_bound_by_method_name_in_a_template_reach_each_copy()
    {
        _content.Template("Dialog", DIALOG);
        var first = Templates.Instantiate("Dialog")!;
        var second = Templates.Instantiate("Dialog")!;
        // Moves the second copy's button to y -400 and its input to y -200, clear of the first
        // copy's at 0 and 200.
        second.Transform.LocalPosition = new Vector3(0f, -400f, 0f);
        _host.Step();

        _host.Click(UiCanvas.ToPointer(new Vector2(0f, -400f)));
        Assert.Empty(first.GetComponent<Handlers>()!.Calls);
        Assert.Equal(new[] { "OnOk", "OnDone" }, second.GetComponent<Handlers>()!.Calls);

        _host.Click(UiCanvas.ToPointer(new Vector2(0f, 200f)));
        _host.TypeText("acme");
        // The typed text is taken in on this step, before Enter submits it.
        _host.Step();
        _host.PressKey(Key.Enter);
        Assert.Equal(new[] { "OnSubmitted" }, first.GetComponent<Handlers>()!.Calls);
        Assert.Equal("acme", first.FindChild("Code")!.GetComponent<UiInput>()!.Value);
        Assert.Equal("Code", second.FindChild("Code/Label")!.GetComponent<UiLabel>()!.Text);
    }

    [Fact]
    public void The_shipped_widget_sample_loads_with_every_widget_kind()
    {
        // Drops the temporary content first, so that the scene does not come from there.
        _content.Dispose();
        Assert.True(Scenes.Load("WidgetSample"));
        _host.Step(2);
        var kinds = new[] { typeof(UiLabel), typeof(UiSprite), typeof(UiSprite2D), typeof(UiTexture), typeof(UiButton), typeof(UiInput),
            typeof(UiPopupList), typeof(UiToggle), typeof(UiPanel), typeof(UiGrid), typeof(UiScrollView), typeof(UiProgressBar), typeof(UiTweenAlpha) };
        foreach (var kind in kinds)
            Assert.True(Scenes.ActiveScene.Roots.Any(r => r.GetComponentsInChildren<Component>(true).Any(kind.IsInstanceOfType)), kind.Name);
        // Looks in the draw list, so the text must get as far as drawing and not just load.
        Assert.Contains(UiSystem.DrawList.Commands, c => c.Kind == DrawKind.Text && c.Run.Text.Contains("学习"));
    }
}
