/*
 * Gives lifecycle tests components that write their callbacks into one static journal, so that a
 * test can compare the order across several objects. An id has to be in NextId before the
 * component is constructed, and With takes care of that order.
 */
using Tramlo.Platform;

namespace Tramlo.Tests.Platform;

/// <summary>A component that writes every callback it gets to a shared journal as "Id.Callback".</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();
    /// <summary>The id the next recorder takes (set before adding, since OnCreated may run at once).</summary>
    public static string NextId = "?";
    /// <summary>
    /// Copied when the instance is constructed, so later changes to NextId do not rename a recorder
    /// that already exists.
    /// </summary>
    public string Id = NextId;
    /// <summary>
    /// Each hook runs after its callback was noted, so whatever the hook causes appears later in
    /// the journal.
    /// </summary>
    public Action<Recorder>? OnCreatedHook, OnFrameHook, OnQuitHook;

    private void Note(string what) => Journal.Add(Id + "." + what);

    protected override void OnCreated() { Note("OnCreated"); OnCreatedHook?.Invoke(this); }
    protected override void OnStarted() => Note("OnStarted");
    protected override void OnEnabled() => Note("OnEnabled");
    protected override void OnDisabled() => Note("OnDisabled");
    protected override void OnTeardown() => Note("OnTeardown");
    protected override void FrameTick() { Note("FrameTick"); OnFrameHook?.Invoke(this); }
    protected override void FixedStep() => Note("FixedStep");
    protected override void LateFrameTick() => Note("LateFrameTick");
    protected override void GuiPass() => Note("GuiPass");
    protected override void OnAppPause(bool paused) => Note("OnAppPause(" + paused + ")");
    protected override void OnAppQuit() { Note("OnAppQuit"); OnQuitHook?.Invoke(this); }
}

/// <summary>Journals only creation and teardown (quiet per frame).</summary>
public class Quiet : Component
{
    public string Id = Recorder.NextId;
    protected override void OnCreated() => Recorder.Journal.Add(Id + ".OnCreated");
    protected override void OnEnabled() => Recorder.Journal.Add(Id + ".OnEnabled");
    protected override void OnStarted() => Recorder.Journal.Add(Id + ".OnStarted");
    protected override void OnDisabled() => Recorder.Journal.Add(Id + ".OnDisabled");
    protected override void OnTeardown() => Recorder.Journal.Add(Id + ".OnTeardown");
}

internal static class RecorderExtensions
{
    public static T With<T>(this SceneObject obj, string id) where T : Component, new()
    {
        // Has to come before AddComponent, which constructs the component and with it reads
        // NextId.
        Recorder.NextId = id;
        return obj.AddComponent<T>();
    }
}
