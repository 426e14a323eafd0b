/*
 * Checks who gets clicks and typed text while a web page is showing. The helpers build widgets
 * under a screen object and show a page of the fake engine over a given rectangle; clicks and keys
 * then go through the headless host like real input. The proof lies in the names recorded by
 * Handlers.Calls and in the text input's value, compared while the page is showing and again once
 * it is hidden or destroyed.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Platform.Widgets;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.WebView;

/// <summary>A showing page takes the pointer over its rectangle and the keyboard; the widgets under it do not react too.</summary>
[Collection(StaticsCollection.Name)]
public sealed class WebViewInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static T Make<T>(SceneObject parent, string name, Vector2 position, int size) where T : UiWidget, new()
    {
        // The parent is set first, so that the position given is relative to it.
        var obj = new SceneObject(name);
        obj.SetParent(parent, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var widget = obj.AddComponent<T>();
        widget.Width = widget.Height = size;
        return widget;
    }

    private static void Button(Handlers handlers, string name, Vector2 position, string method) =>
        Make<UiSolid>(handlers.SceneObject, name, position, 100).SceneObject.AddComponent<UiButton>()._onClick.Add(new EventBinding(method));

    /// <summary>
    /// Steps a frame before clicking, so that widgets just made and a page just shown or hidden
    /// have been through a frame. The point is in canvas units and is converted to the pointer's.
    /// </summary>
    private void Click(Vector2 canvasPoint)
    {
        _host.Step();
        _host.Click(UiCanvas.ToPointer(canvasPoint));
    }

    /// <summary>
    /// The fake engine must be installed before the load, which would otherwise find no engine and
    /// only report a failure.
    /// </summary>
    private IWebView ShowPage(SceneObject screen, UiWidget? rect)
    {
        FakeWebView.Install();
        var view = WebViews.FindOrAdd(new SceneObject("WebView"));
        view.ReferenceRect = rect;
        _host.Step();
        view.Load("https://acme.demo.test/");
        view.Show();
        return view;
    }

    [Fact]
    public void A_widget_under_a_showing_page_is_not_clicked_through_and_one_beside_it_is()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        Button(handlers, "Under", new Vector2(300f, 0f), "OnDone");
        Button(handlers, "Beside", new Vector2(-300f, 0f), "OnOk");
        // The page's rectangle has the centre of "Under" and twice its size, so it covers that
        // button fully and leaves "Beside" free.
        var rect = Make<UiWidget>(handlers.SceneObject, "PageRect", new Vector2(300f, 0f), 200);
        var view = ShowPage(handlers.SceneObject, rect);

        Click(new Vector2(300f, 0f));
        Click(new Vector2(-300f, 0f));
        Assert.Equal(["OnOk"], handlers.Calls);

        view.Hide();
        Click(new Vector2(300f, 0f));
        // Shown again before it is destroyed, so that the last click tests the destroy itself and
        // not the earlier hide. Both must give the button its clicks back.
        view.Show();
        view.Destroy();
        Click(new Vector2(300f, 0f));
        Assert.Equal(["OnOk", "OnDone", "OnDone"], handlers.Calls);
    }

    [Fact]
    public void A_selected_text_input_leaves_the_typing_to_a_showing_page()
    {
        var handlers = new SceneObject("Screen").AddComponent<Handlers>();
        var background = Make<UiSolid>(handlers.SceneObject, "Input", new Vector2(0f, -300f), 100);
        var input = background.SceneObject.AddComponent<UiInput>();
        Click(new Vector2(0f, -300f));
        Assert.True(input.IsSelected);

        // The page lies well away from the input, so the typing is withheld because a page is
        // showing, not because it covers the input.
        var view = ShowPage(handlers.SceneObject, Make<UiWidget>(handlers.SceneObject, "PageRect", new Vector2(0f, 300f), 100));
        _host.TypeText("page");
        _host.Step();
        Assert.Equal("", input.Value);

        view.Hide();
        // No new click is needed: the input stayed selected. The value is "app" alone, so the text
        // typed for the page isn't delivered late.
        _host.TypeText("app");
        _host.Step();
        Assert.Equal("app", input.Value);
    }
}
