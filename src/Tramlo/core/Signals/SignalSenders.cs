using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Sends its signals when it is created.</summary>
public sealed class SendSignalsOnCreate : Component
{
    public SignalSender signals = new();

    protected override void OnCreated() => signals.SendSignals(this);
}

/// <summary>Sends its signals on the screen events wired to its two entry points in the scene.</summary>
public sealed class SendSignalsOnGUIEvent : Component
{
    public enum GUIEvent { None = 0, ScreenActivated = 1, ScreenDeactivated = 2, Both = 3 }

    public GUIEvent guiEvent;
    /// <summary>Sends whatever the screen's state.</summary>
    public bool always;
    public SignalSender signals = new();

    /// <summary>Sends unless set to deactivation only, when the screen was not active or <see cref="always"/> is set.</summary>
    public void SendOnScreenActivated(bool isActive)
    {
        if (guiEvent != GUIEvent.ScreenDeactivated && (!isActive || always)) signals.SendSignals(this);
    }

    /// <summary>Sends unless set to activation only, when the screen was active or <see cref="always"/> is set.</summary>
    public void SendOnScreenDeactivated(bool isActive)
    {
        if (guiEvent != GUIEvent.ScreenActivated && (isActive || always)) signals.SendSignals(this);
    }
}

/// <summary>
/// Counts the signals it receives and sends its own once it has <see cref="signalCount"/> of them,
/// then disables itself. A disabled counter ignores further signals (they would otherwise send again,
/// since messages reach disabled components); enabled again, it sends at the next one, as its count
/// is kept. Its delayed sends go on while it is disabled.
/// </summary>
public abstract class CountingSignalSender : Component
{
    public int signalCount = 1;

    public int signalsReceived { get; private set; }

    protected override void OnCreated() => signalsReceived = 0;

    public void OnSignal()
    {
        if (!Enabled) return;
        signalsReceived++;
        if (signalsReceived < signalCount) return;
        Log.Info(">> " + Name + " got all " + signalCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " signal(s) it needed to send its signals", this);
        Send();
        Enabled = false;
    }

    protected abstract void Send();
}

/// <summary>Sends its signals once it has received <see cref="CountingSignalSender.signalCount"/> signals.</summary>
public sealed class SendSignalsOnSignal : CountingSignalSender
{
    public SignalSender signals = new();

    protected override void Send() => signals.SendSignals(this);
}

/// <summary>As <see cref="SendSignalsOnSignal"/>, sending the low list at low fidelity and the high list otherwise.</summary>
public sealed class SendSignalsOnSignalByFidelity : CountingSignalSender
{
    public SignalSender lowSignals = new();
    public SignalSender highSignals = new();

    protected override void Send()
    {
        var isLow = Facades<FidelityFacade>.Instance is { } facade && facade.IsAlive() && facade.fidelity == Fidelity.Low;
        (isLow ? lowSignals : highSignals).SendSignals(this);
    }
}

/// <summary>Sends its signals when an object on the named layer enters its trigger volume.</summary>
public sealed class SendSignalsOnZoneEnter : Component
{
    public SignalSender signals = new();
    /// <summary>A layer name of the layer table.</summary>
    public string layer = "";

    /// <summary>The layer's number, found at creation (-1 for an unknown name, which nothing is on).</summary>
    public int _layer { get; private set; } = -1;

    protected override void OnCreated()
    {
        _layer = Layers.NameToLayer(layer);
        if (_layer < 0) Log.Warning("[SendSignalsOnZoneEnter] '" + layer + "' is not a layer name; '" + Name + "' will not send", this);
    }

    protected override void OnZoneEnter(Collider other)
    {
        if (other.IsAlive() && other.SceneObject.Layer == _layer) signals.SendSignals(this);
    }
}

/// <summary>A start-up step that sends its signals and finishes in the same pass.</summary>
public sealed class SignalsInitialiser : InitialisationObject
{
    public SignalSender signals = new();

    protected override void startInitialising()
    {
        signals.SendSignals(this);
        _currentState = InitialisationState.FINISHED;
    }
}

/// <summary>Relays a signal by name to the active scene object named (or at the slash path) <see cref="reference"/>.</summary>
public sealed class SendSignalReference : Component
{
    public string reference = "";

    public void OnSignal(string signal)
    {
        var target = SceneObject.Find(reference);
        if (target != null) target.SendMessage(signal, EMessageMode.RequireReceiver);
        else Log.Error("Signal reference [" + reference + "] not found -> cannot send signal [" + signal + "]", this);
    }
}
