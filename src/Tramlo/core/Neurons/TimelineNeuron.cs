using Tramlo.Platform;

namespace DiraRezizid;

/// <summary>
/// A clock driven by "tick" messages: once scheduled (a "startTime" other than -1) it counts time, becomes
/// started when the time reaches the start time, then drives its nested timelines (children of type
/// "Timeline") and, at its length, stops ("stop") or starts over ("repeat"). Its state lives in children,
/// so the tree can be read and edited like any other; only the outermost timeline of a nest takes ticks.
/// When it becomes started it delivers each of its events: every message neuron under the event's
/// "messages" goes to every neuron that the children of its "targets" refer to.
/// </summary>
public class TimelineNeuron : Neuron
{
    public const string TIMELINE_TYPE = "Timeline";

    private const string CURRENT_TIME = "currentTime";
    private const string START_TIME = "startTime";
    private const string STARTED = "started";
    private const string LENGTH = "length";
    private const string TYPE = "type";
    private const string TIMELINE_UNIQUE = "timelineUnique";
    private const string EVENTS = "events";

    // The state children and their initial texts; a child that has gone missing is made again from these.
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly (string Name, string? Initial)[] _state =
    {
        (CURRENT_TIME, "0"), (START_TIME, "-1"), (STARTED, "false"), (LENGTH, "-1"), (TYPE, "stop"),
        (TIMELINE_UNIQUE, "someval"), (EVENTS, null),
    };

    public TimelineNeuron(Neuron? parent, CreationParameters? parameters) : base(parent, parameters)
    {
        foreach (var (childName, initial) in _state) addChild(childName, initial);
    }

    public override void onMessage(Neuron messageItem, Neuron? resultItem)
    {
        switch (messageItem.getName())
        {
            case TICK_STRING: tick(messageItem.tryGetChild("deltaTime")?.Number ?? 0); break;
            case "reset": reset(); break;
            case "start": start(); break;
        }
    }

    /// <summary>Advances the timeline unless it is nested in another, which drives it instead.</summary>
    public void tick(float timeDelta)
    {
        if (parent == null || !parent.containsChild(TIMELINE_UNIQUE)) propagate(timeDelta);
    }

    public void reset()
    {
        State(CURRENT_TIME).Number = 0;
        State(STARTED).Boolean = false;
        foreach (var nested in NestedTimelines()) nested.reset();
    }

    /// <summary>Schedules the timeline to start at once, from time 0.</summary>
    public void start()
    {
        State(CURRENT_TIME).Number = 0;
        State(STARTED).Boolean = false;
        State(START_TIME).Number = 0;
    }

    public void propagate(float timeDelta)
    {
        var startTime = State(START_TIME).Number;
        if (startTime == -1) return;
        var length = State(LENGTH).Number;
        var current = State(CURRENT_TIME);
        if (length != -1 && current.Number >= length)
        {
            var type = State(TYPE).Text;
            if (type == "stop") return;
            if (type == "repeat")
            {
                reset();
                return;
            }
        }
        current.Number += timeDelta;
        var started = State(STARTED);
        if (startTime <= current.Number && !started.Boolean) started.Boolean = true;
        if (!started.Boolean) return;
        foreach (var nested in NestedTimelines()) nested.propagate(timeDelta);
    }

    /// <summary>The "started" child turning true delivers the events.</summary>
    public override bool onChange(string changePath)
    {
        if (changePath == STARTED + ".Boolean" && State(STARTED).Boolean) started();
        return true;
    }

    /// <summary>Sends each event's messages to each of its targets, in child order.</summary>
    public void started()
    {
        var events = tryGetChild(EVENTS);
        if (events == null) return;
        foreach (var timelineEvent in events.ToArray())
        {
            var targets = timelineEvent.tryGetChild("targets");
            var messages = timelineEvent.tryGetChild("messages");
            if (targets == null || messages == null) continue;
            foreach (var targetRef in targets.ToArray())
            {
                var target = targetRef.NeuronRef;
                if (target == null)
                {
                    Log.Warning("[TimelineNeuron:" + name + "] event target \"" + targetRef.Text + "\" refers to no neuron");
                    continue;
                }
                foreach (var messageItem in messages.ToArray()) target.onMessage(messageItem, null);
            }
        }
    }

    private Neuron State(string childName)
    {
        var child = tryGetChild(childName);
        if (child != null) return child;
        foreach (var (stateName, initial) in _state)
            if (stateName == childName) return addChild(childName, initial);
        throw new NeuronException("Failed to find Neuron \"" + childName + "\"");
    }

    // A copy, so a nested timeline may change the tree while it runs.
    private TimelineNeuron[] NestedTimelines()
    {
        var nested = new List<TimelineNeuron>();
        foreach (var child in this)
            if (child is TimelineNeuron timeline && child.getType() == TIMELINE_TYPE) nested.Add(timeline);
        return nested.ToArray();
    }
}
