/*
 * Checks the on-screen list of active axes and held keys that InputListener draws. The component
 * sits on a scene object and is driven by the host's steps, so a test sets input, steps once and
 * reads the drawn text back through Shown.
 */
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class InputListenerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputListener _listener;

    public InputListenerTests()
    {
        _host.SetDisplay(800, 600);
        _listener = new SceneObject("listener").AddComponent<InputListener>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joins the text drawn in the current frame. Commands left from an earlier frame give an empty
    /// string, so a listener that stops drawing is not judged by its old output.
    /// </summary>
    private string Shown() => string.Concat(Gui.Commands.Commands.Where(c => c.Kind == DrawKind.Text && Gui.CommandFrame == Clock.FrameCount).Select(c => c.Run.Text));

    [Fact]
    public void InTheEditorItListsTheAxesAwayFromZeroAndTheKeysHeld()
    {
        _host.KeyDown(Key.D);
        _host.SetAxis("JoyAxis3", -0.5f);
        _host.Step();
        Assert.Equal(new[] { Key.D }, _listener.keysDown);
        var shown = Shown();
        Assert.Contains("--> Axis [JoyAxis3]: Value [-0.5]", shown);
        Assert.Contains("--> KeyCode [D]", shown);
        Assert.DoesNotContain("Vertical", shown);
        Assert.True(_listener.SceneObject.IsKeptAcrossLoads);
    }

    [Fact]
    public void OutsideTheEditorItShowsNothing()
    {
        // The flag must change before the step, because the listener draws during it.
        HostFlags.IsEditor = false;
        _host.KeyDown(Key.P);
        _host.Step();
        Assert.DoesNotContain("KeyCode", Shown());
    }

    [Fact]
    public void WhileATextInputHasTheKeyboardNoKeyIsShown()
    {
        var field = new SceneObject("field").AddComponent<UiInput>();
        UiSystem.Selected = field;
        _host.KeyDown(Key.P);
        _host.Step();
        Assert.DoesNotContain("KeyCode", Shown());
    }
}
