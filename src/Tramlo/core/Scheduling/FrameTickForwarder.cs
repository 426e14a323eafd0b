using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Calls a delegate once per frame and keeps its scene object across scene loads, so plain objects
/// (web requests, for one) can tick themselves. Whoever made the object destroys it.
/// </summary>
public sealed class FrameTickForwarder : Component
{
    /// <summary>Called once per frame when set; replacing it redirects the calls.</summary>
    public Action? OnFrameTickFunction;

    protected override void OnCreated() => SceneObject.KeepAcrossLoads();

    protected override void FrameTick() => OnFrameTickFunction?.Invoke();
}

/// <summary>Calls a delegate in each immediate-mode GUI pass.</summary>
public sealed class ImmediateGuiForwarder : Component
{
    public delegate void GuiFunction();

    public GuiFunction? guiFunctionToForwardTo;

    protected override void GuiPass() => guiFunctionToForwardTo?.Invoke();
}
