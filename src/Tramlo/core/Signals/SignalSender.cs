using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// A list of receivers (scene data) sent in order, each at once or after its delay, optionally only
/// once. Delayed sends are routines on the sending component: they wait on the game clock (so they
/// stop while it is paused) and are dropped with the sender's object when it is destroyed or
/// deactivated first.
/// </summary>
[Serializable]
public sealed class SignalSender
{
    public bool onlyOnce;
    /// <summary>In the order sent; absent counts as empty.</summary>
    public ReceiverItem?[]? receivers;

    /// <summary>Set by the first send and never cleared, so an only-once sender fires once per component.</summary>
    public bool _hasFired { get; private set; }

    public void EnsureReceivers() => receivers ??= Array.Empty<ReceiverItem?>();

    public void SendSignals(Component? sender)
    {
        EnsureReceivers();
        if (_hasFired && onlyOnce) return;
        foreach (var item in receivers!)
        {
            if (item == null) continue;
            // Active, so that a delayed send can run as a routine on it.
            if (sender.IsAlive()) sender!.SceneObject.SetActive(true);
            if (item.delay <= 0f) item.SendSignal(sender);
            else if (sender.IsAlive()) sender!.StartRoutine(item.SendWithDelay(sender));
            else Log.Warning("[SignalSender] a delayed signal needs a live sender; '" + item.action + "' dropped");
        }
        _hasFired = true;
    }
}
