/*
 * Tests how signals travel from a SignalSender through its ReceiverItems to methods called by name
 * on the receiving object, and the components that trigger such sends. Most tests put a
 * SignalProbe on the receiver, send, step the host and compare the probe's list of calls, whose
 * order and time stamps carry the proof. Receivers without a delay are called during the send
 * itself; delayed ones wait on the game clock and depend on the sender's object staying alive and
 * active. The last class wires the same components from a scene file. Each test has its own host,
 * and the shared collection keeps the tests from running in parallel over static state.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>Receives signals and notes each call with the game time at which it came.</summary>
public sealed class SignalProbe : Component
{
    /// <summary>
    /// Holds the calls in order of arrival. Only OnSignal adds the time, so tests that care about
    /// order alone use Bare.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Formatted with the invariant culture so that half a second is always written "0.5", as the
    /// expected strings have it, whatever the locale of the machine.
    /// </summary>
    private void OnSignal() => Calls.Add("OnSignal@" + Clock.Time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    private void Named(string text) => Calls.Add("Named(" + text + ")");
    private void FromSender(Component sender) => Calls.Add("FromSender(" + sender.Name + ")");
    private void Bare() => Calls.Add("Bare");
}

[Collection(StaticsCollection.Name)]
public sealed class SignalTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the type is registered after the
    /// host has been set up.
    /// </summary>
    public SignalTests() => ComponentTypes.Register<SignalProbe>();

    public void Dispose() => _host.Dispose();

    private static SignalProbe Probe(string name = "receiver") => new SceneObject(name).AddComponent<SignalProbe>();

    private static SignalSender Sender(params ReceiverItem[] receivers) => new() { receivers = receivers };

    /// <summary>
    /// Shorthand for an item that passes no argument; the tests that check arguments build their
    /// items in full.
    /// </summary>
    private static ReceiverItem To(SignalProbe probe, float delay = 0f, string action = ReceiverItem.DEFAULT_ACTION) =>
        new(probe.SceneObject, action, delay, false, ReceiverItem.ArgType.None, "");

    /// <summary>
    /// A send needs a component as its sender, and any will do. A probe is used for convenience,
    /// and its own call list is not looked at.
    /// </summary>
    private static Component Host(string name = "sender") => new SceneObject(name).AddComponent<SignalProbe>();

    [Fact]
    public void AReceiverItemMadeWithoutArgumentsCallsOnSignal()
    {
        var item = new ReceiverItem();
        Assert.Equal(("OnSignal", 0f, false, ReceiverItem.ArgType.None, ""), (item.action, item.delay, item.receiveSender, item.altArgType, item.stringArg));
        Assert.Null(item.receiver);
        item.SendSignal(null); // no receiver: nothing, and no message
    }

    [Fact]
    public void TheArgumentIsTheSenderTheStringOrNothing()
    {
        var probe = Probe();
        var sender = Host("button");
        // The sender wins over the string when both are asked for, so "ignored" must not appear.
        // In the third item the string is set but the argument type is None, and nothing is
        // passed.
        new ReceiverItem(probe.SceneObject, "FromSender", 0, true, ReceiverItem.ArgType.String, "ignored").SendSignal(sender);
        new ReceiverItem(probe.SceneObject, "Named", 0, false, ReceiverItem.ArgType.String, "go").SendSignal(sender);
        new ReceiverItem(probe.SceneObject, "Bare", 0, false, ReceiverItem.ArgType.None, "ignored").SendSignal(sender);
        Assert.Equal(new[] { "FromSender(button)", "Named(go)", "Bare" }, probe.Calls);
    }

    [Fact]
    public void AReceiverWithoutTheMethodOrDestroyedIsPassedOverSilently()
    {
        using var log = new LogCapture();
        var probe = Probe();
        var sender = Host();
        new ReceiverItem(probe.SceneObject, "NoSuchMethod", 0, false, ReceiverItem.ArgType.None, "").SendSignal(sender);
        HostObject.DestroyImmediate(probe.SceneObject);
        // The item is made from an object that has already been destroyed, so this covers a dead
        // receiver, as opposed to the missing one of a default item.
        To(probe).SendSignal(sender);
        Assert.Empty(probe.Calls);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AnOnlyOnceSenderSendsOnTheFirstCallOnly()
    {
        var probe = Probe();
        var sender = Host();
        // Both senders go through the same three rounds. The expected list holds one OnSignal,
        // from the first round, and three Bare calls; the stamp is 0 because no frame has run.
        var once = Sender(To(probe));
        once.onlyOnce = true;
        var always = Sender(To(probe, action: "Bare"));
        for (var i = 0; i < 3; i++)
        {
            once.SendSignals(sender);
            always.SendSignals(sender);
        }
        Assert.Equal(new[] { "OnSignal@0", "Bare", "Bare", "Bare" }, probe.Calls);
        Assert.True(once._hasFired);
    }

    [Fact]
    public void AnEmptyOrAbsentListStillCountsAsFired()
    {
        // The receivers are never assigned. After the send the list is present but empty, and the
        // sender is marked as fired all the same, so an only-once sender is used up even if nobody
        // was called.
        var sender = new SignalSender { onlyOnce = true };
        sender.SendSignals(Host());
        Assert.NotNull(sender.receivers);
        Assert.Empty(sender.receivers!);
        Assert.True(sender._hasFired);
    }

    [Fact]
    public void ADelayedReceiverWaitsItsGameSecondsWhileTheOtherIsCalledDuringTheSend()
    {
        var late = Probe("late");
        var early = Probe("early");
        var sender = Host();
        // The delayed item comes first on purpose: the one without a delay must still be called
        // before SendSignals returns, not wait behind it.
        Sender(To(late, delay: 2f), To(early)).SendSignals(sender);
        Assert.Equal(new[] { "OnSignal@0" }, early.Calls);
        Assert.Empty(late.Calls);

        // Three frames of 0.5 s give 1.5 s, short of the 2 s delay; the fourth reaches it exactly
        // and the call is stamped 2. The later frames show that it does not repeat.
        _host.Step(3, 0.5f);
        Assert.Empty(late.Calls);
        _host.Step(1, 0.5f);
        Assert.Equal(new[] { "OnSignal@2" }, late.Calls);
        _host.Step(4, 0.5f);
        Assert.Single(late.Calls);
    }

    [Fact]
    public void DelayedReceiversWaitInParallelEachForItsOwnDelay()
    {
        var probe = Probe();
        // The longer delay is listed first. If the waits ran one after the other, Bare would come
        // at 1.5 s, after OnSignal and outside the four frames of 0.25 s; in parallel it comes at
        // 0.5 s and OnSignal at 1 s.
        Sender(To(probe, 1f), To(probe, 0.5f, "Bare")).SendSignals(Host());
        _host.Step(4, 0.25f);
        Assert.Equal(new[] { "Bare", "OnSignal@1" }, probe.Calls);
    }

    [Fact]
    public void ADelayedSendStopsWhileTheGameClockIsPaused()
    {
        var probe = Probe();
        Sender(To(probe, 1f)).SendSignals(Host());
        _host.Step(1, 0.5f);
        // Half of the delay has passed when the clock stops. The twenty paused frames add nothing
        // to it, so one more frame of 0.5 s completes the wait, at game time 1.
        Clock.TimeScale = 0f;
        _host.Step(20, 0.5f);
        Assert.Empty(probe.Calls);
        Clock.TimeScale = 1f;
        _host.Step(1, 0.5f);
        Assert.Equal(new[] { "OnSignal@1" }, probe.Calls);
    }

    [Fact]
    public void AnOnlyOnceDelayedSenderOnAPausedClockSendsOnceWhenTheClockRuns()
    {
        var probe = Probe();
        var sender = Host();
        var once = Sender(To(probe, 0.5f));
        once.onlyOnce = true;
        Clock.TimeScale = 0f;
        once.SendSignals(sender);
        // The second send comes while the first is still waiting and nothing has been delivered.
        // Only one call arrives in the end, so the sender counts as fired from the send, not from
        // the delivery.
        once.SendSignals(sender);
        _host.Step(10, 0.5f);
        Assert.Empty(probe.Calls);
        Clock.TimeScale = 1f;
        _host.Step(3, 0.5f);
        Assert.Equal(new[] { "OnSignal@0.5" }, probe.Calls);
    }

    [Fact]
    public void PendingSendsAreDroppedWithTheSendersObject()
    {
        var probe = Probe();
        var deactivated = Host("a");
        var destroyed = Host("b");
        Sender(To(probe, 1f)).SendSignals(deactivated);
        Sender(To(probe, 1f)).SendSignals(destroyed);
        // Two ways of losing a pending send: one sender's object is deactivated, the other
        // destroyed. Both delays of 1 s would have run out within the 2 s stepped here.
        deactivated.SceneObject.SetActive(false);
        HostObject.Destroy(destroyed.SceneObject);
        _host.Step(4, 0.5f);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void SendingFromAnInactiveObjectMakesItActive()
    {
        var probe = Probe();
        var sender = Host();
        sender.SceneObject.SetActive(false);
        // Waiting sends do not survive on an inactive object, as the test of dropped sends shows.
        // Sending switches the object on, and the 0.5 s delay then completes as usual.
        Sender(To(probe, 0.5f)).SendSignals(sender);
        Assert.True(sender.SceneObject.ActiveSelf);
        _host.Step(1, 0.5f);
        Assert.Equal(new[] { "OnSignal@0.5" }, probe.Calls);
    }

    [Fact]
    public void ACountingSenderSendsOnItsCountDisablesItselfAndItsDelayedSendsGoOn()
    {
        using var log = new LogCapture();
        var now = Probe("now");
        var later = Probe("later");
        var counter = new SceneObject("Counter").AddComponent<SendSignalsOnSignal>();
        counter.signalCount = 3;
        counter.signals = Sender(To(now), To(later, 1f));
        // Runs a frame before the first signal, so that the counter is past its start-up when the
        // messages arrive.
        _host.Step();

        counter.SceneObject.SendMessage("OnSignal");
        counter.SceneObject.SendMessage("OnSignal");
        Assert.Empty(now.Calls);
        counter.SceneObject.SendMessage("OnSignal");
        Assert.Single(now.Calls);
        // Reaching the count disables the component but leaves its object active. That is why the
        // receiver with the 1 s delay is still called during the two frames below.
        Assert.False(counter.Enabled);
        Assert.Equal(3, counter.signalsReceived);
        Assert.Contains(">> Counter got all 3 signal(s) it needed to send its signals", log.Texts(LogLevel.Info));

        // A disabled counter does not react to the signal, so the count of immediate calls stays
        // at one.
        counter.SceneObject.SendMessage("OnSignal");
        _host.Step(2, 0.5f);
        Assert.Single(now.Calls);
        Assert.Single(later.Calls);

        // enabled again, the kept count sends at the next signal
        counter.Enabled = true;
        counter.SceneObject.SendMessage("OnSignal");
        Assert.Equal(2, now.Calls.Count);
    }

    /// <summary>
    /// The Normal case creates no facade at all, so it also shows that the high list is used when
    /// there is none to ask.
    /// </summary>
    [Theory]
    [InlineData(Fidelity.Low, "low")]
    [InlineData(Fidelity.Normal, "high")]
    public void TheFidelityCounterPicksItsListByTheFacadesFidelity(Fidelity fidelity, string expected)
    {
        var probe = Probe();
        if (fidelity == Fidelity.Low)
        {
            // the facade is a start-up step; it fixes the level when its pass runs
            new SceneObject("InitialisationFacade").AddComponent<InitialisationFacade>();
            new SceneObject("Fidelity").AddComponent<FidelityFacade>();
            // The level is fixed by the initialisation pass, which needs frames to run; the
            // assertion makes sure it is in place before the counter has to choose.
            _host.Step(3);
            Assert.Equal(Fidelity.Low, Facades<FidelityFacade>.Instance!.fidelity);
        }
        var counter = new SceneObject("ByFidelity").AddComponent<SendSignalsOnSignalByFidelity>();
        counter.lowSignals = Sender(new ReceiverItem(probe.SceneObject, "Named", 0, false, ReceiverItem.ArgType.String, "low"));
        counter.highSignals = Sender(new ReceiverItem(probe.SceneObject, "Named", 0, false, ReceiverItem.ArgType.String, "high"));
        counter.SceneObject.SendMessage("OnSignal");
        Assert.Equal(new[] { "Named(" + expected + ")" }, probe.Calls);
    }

    /// <summary>
    /// When the state matters, activation sends only for false and deactivation only for true, so
    /// Both gives "1001". None gives that same result here and does not silence the sender.
    /// </summary>
    [Theory]
    [InlineData(SendSignalsOnGUIEvent.GUIEvent.ScreenActivated, false, "1100")]
    [InlineData(SendSignalsOnGUIEvent.GUIEvent.ScreenActivated, true, "1000")]
    [InlineData(SendSignalsOnGUIEvent.GUIEvent.ScreenDeactivated, false, "0011")]
    [InlineData(SendSignalsOnGUIEvent.GUIEvent.ScreenDeactivated, true, "0001")]
    [InlineData(SendSignalsOnGUIEvent.GUIEvent.Both, false, "1111")]
    [InlineData(SendSignalsOnGUIEvent.GUIEvent.Both, true, "1001")]
    [InlineData(SendSignalsOnGUIEvent.GUIEvent.None, true, "1001")]
    public void ScreenEventsSendByKindAndState(SendSignalsOnGUIEvent.GUIEvent kind, bool stateMatters, string expected)
    {
        // Calls in order: activated(false), activated(true), deactivated(false), deactivated(true); "1" = sent.
        var probe = Probe();
        var gui = new SceneObject("Gui").AddComponent<SendSignalsOnGUIEvent>();
        gui.guiEvent = kind;
        // The always flag is the inverse of the theory's parameter: with it set, the boolean
        // passed to the two methods is ignored.
        gui.always = !stateMatters;
        gui.signals = Sender(To(probe, action: "Bare"));
        var seen = "";
        foreach (var call in new Action[] { () => gui.SendOnScreenActivated(false), () => gui.SendOnScreenActivated(true), () => gui.SendOnScreenDeactivated(false), () => gui.SendOnScreenDeactivated(true) })
        {
            // Comparing the count before and after tells whether this one call has sent, which
            // turns the four calls into a string of four digits.
            var before = probe.Calls.Count;
            call();
            seen += probe.Calls.Count > before ? "1" : "0";
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void AZoneSendsOnlyForAnObjectOnItsLayer()
    {
        // The name must be known before the zone becomes active, because activation turns the
        // layer name into the number kept in _layer.
        Layers.SetName(8, "Player");
        var probe = Probe();
        var zone = new SceneObject("Zone");
        zone.AddComponent<Collider>().IsTrigger = true;
        zone.SetActive(false);
        var sender = zone.AddComponent<SendSignalsOnZoneEnter>();
        sender.layer = "Player";
        sender.signals = Sender(To(probe, action: "Bare"));
        zone.SetActive(true);
        Assert.Equal(8, sender._layer);

        var stranger = new SceneObject("Stranger");
        // Close enough to overlap the zone's trigger, so the only thing that keeps it from sending
        // is its layer.
        stranger.Transform.LocalPosition = new Vector3(0.2f, 0, 0);
        stranger.AddComponent<Collider>();
        _host.Step(1, 0.02f);
        Assert.Empty(probe.Calls);

        var player = new SceneObject("Player") { Layer = 8 };
        player.AddComponent<Collider>();
        // The player stays inside for two frames and there is still one call: the send belongs to
        // entering, not to being inside.
        _host.Step(2, 0.02f);
        Assert.Equal(new[] { "Bare" }, probe.Calls);
    }

    [Fact]
    public void AZoneWithAnUnknownLayerWarnsAndNeverSends()
    {
        using var log = new LogCapture();
        var obj = new SceneObject("Zone");
        obj.SetActive(false);
        var zone = obj.AddComponent<SendSignalsOnZoneEnter>();
        zone.layer = "Nowhere";
        obj.SetActive(true);
        Assert.True(log.Contains("'Nowhere' is not a layer name", LogLevel.Warning));
        // An unknown name leaves the layer at -1, which is no object's layer, and the warning is
        // given on activation, before any frame.
        Assert.Equal(-1, zone._layer);
    }

    [Fact]
    public void TheInitialiserSendsAndFinishesInThePassThatStartsIt()
    {
        var probe = Probe();
        new SceneObject("InitialisationFacade").AddComponent<InitialisationFacade>();
        var obj = new SceneObject("Signals");
        obj.SetActive(false);
        var step = obj.AddComponent<SignalsInitialiser>();
        step.signals = Sender(To(probe, action: "Bare"));
        obj.SetActive(true);
        // Steps until the initialiser has left its waiting state. The limit on frames ends the
        // loop if it never starts, and the FINISHED check below then fails.
        while (step._pCurrentState == InitialisationState.WAITING_TO_START && Clock.FrameCount < 5)
        {
            _host.Step();
            // Checked after each frame: starting and finishing have to fall into one pass, so the
            // intermediate state must never be visible between frames.
            Assert.NotEqual(InitialisationState.INITIALISING, step._pCurrentState);
        }
        Assert.Equal(InitialisationState.FINISHED, step._pCurrentState);
        Assert.Equal(new[] { "Bare" }, probe.Calls);
    }

    [Fact]
    public void AReferenceRelaysTheSignalByNameOrPathAndReportsWhatItCannotReach()
    {
        using var log = new LogCapture();
        var parent = new SceneObject("Screens");
        var probe = Probe("Target");
        probe.SceneObject.SetParent(parent);
        var relay = new SceneObject("Relay").AddComponent<SendSignalReference>();

        relay.reference = "Screens/Target";
        relay.SceneObject.SendMessage("OnSignal", "Bare");
        // The reference is resolved anew at each signal, so changing it between calls takes effect
        // at once. A path and a plain name reach the same object, and a direct call does the same
        // as SendMessage.
        relay.reference = "Target";
        relay.OnSignal("Bare");
        Assert.Equal(new[] { "Bare", "Bare" }, probe.Calls);

        // The two failures are reported differently: here the object is found but has no such
        // method, further down no object has the name. Both are errors, unlike a plain receiver
        // item, which passes over a missing method silently.
        relay.OnSignal("Missing");
        Assert.True(log.Contains("handles 'Missing'", LogLevel.Error));
        relay.reference = "Nobody";
        relay.OnSignal("Bare");
        Assert.Contains("Signal reference [Nobody] not found -> cannot send signal [Bare]", log.Texts(LogLevel.Error));
    }
}

[Collection(StaticsCollection.Name)]
public sealed class SignalSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds.
    private readonly TempContent _content = new();

    /// <summary>
    /// Scene files name components by type, so SignalProbe has to be registered before the scene
    /// that uses it is loaded.
    /// </summary>
    public SignalSceneTests() => ComponentTypes.Register<SignalProbe>();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void SendersAndReceiversAreWiredFromASceneFile()
    {
        // The receiver is linked through its id "r". Items that leave out the action fall back to
        // OnSignal, as the one with a delay of 0.5 does. The Gui, Zone, ByFidelity and Boot
        // objects have empty signals and are there to show that their fields can be read from a
        // file.
        _content.Scene("Wired", """
            [
              { "name": "Receiver", "id": "r", "components": [ { "type": "SignalProbe" } ] },
              { "name": "Counter", "components": [ { "type": "SendSignalsOnSignal", "fields": { "signalCount": 2,
                  "signals": { "onlyOnce": true, "receivers": [ { "receiver": { "ref": "r" }, "action": "Named", "altArgType": "String", "stringArg": "counted" } ] } } } ] },
              { "name": "Creator", "components": [ { "type": "SendSignalsOnCreate", "fields": {
                  "signals": { "receivers": [
                    { "receiver": { "ref": "r" }, "action": "FromSender", "receiveSender": true },
                    { "receiver": { "ref": "r" }, "delay": 0.5 } ] } } } ] },
              { "name": "Relay", "components": [ { "type": "SendSignalReference", "fields": { "reference": "Counter" } } ] },
              { "name": "Gui", "components": [ { "type": "SendSignalsOnGUIEvent", "fields": { "guiEvent": "Both", "always": true, "signals": { } } } ] },
              { "name": "Zone", "components": [ { "type": "SendSignalsOnZoneEnter", "fields": { "layer": "Default", "signals": { } } } ] },
              { "name": "ByFidelity", "components": [ { "type": "SendSignalsOnSignalByFidelity", "fields": { "signalCount": 1, "lowSignals": { }, "highSignals": { } } } ] },
              { "name": "Boot", "components": [ { "type": "SignalsInitialiser", "fields": { "signals": { "receivers": [] } } } ] }
            ]
            """);
        Assert.True(Scenes.Load("Wired"));
        var probe = SceneObject.Find("Receiver")!.GetComponent<SignalProbe>()!;
        // The sender that fires on creation has already run when Load returns, with no frame
        // stepped; its second receiver is still waiting for its delay.
        Assert.Equal(new[] { "FromSender(Creator)" }, probe.Calls);

        var relay = SceneObject.Find("Relay")!;
        // The relay forwards the text it is given as the method name, so each of these calls
        // raises OnSignal on "Counter". Its count is 2, so the second one sends "counted".
        relay.SendMessage("OnSignal", "OnSignal");
        relay.SendMessage("OnSignal", "OnSignal");
        _host.Step(2, 0.5f);
        Assert.Equal(new[] { "FromSender(Creator)", "Named(counted)", "OnSignal@0.5" }, probe.Calls);
    }
}
