using DiraRezizid;

namespace Tramlo.Core;

/// <summary>
/// Runs its timelines (children of type "Timeline") one after another on "next", "prev", "reset",
/// "skipToEnd" and "activate" messages. The timelines are collected afresh at each message, since a
/// carousel built from JSON receives them only after its constructor has run; with none, messages do
/// nothing.
/// </summary>
public class TimelineCarousel : Neuron
{
    protected internal List<Neuron> _timelines = new();
    protected internal int _currentTimeline;

    public TimelineCarousel(Neuron? parent, CreationParameters? parameters) : base(parent, parameters) => CollectTimelines();

    public override void onMessage(Neuron messageItem, Neuron? resultItem)
    {
        CollectTimelines();
        var n = _timelines.Count;
        if (n == 0) return;
        // The set may have shrunk since the index was last moved.
        _currentTimeline %= n;
        switch (messageItem.getName())
        {
            case "reset":
                ResetAndRun(n);
                break;
            case "next":
                ExecuteCurrentTimeline();
                _currentTimeline = (_currentTimeline + 1) % n;
                break;
            case "prev":
                _currentTimeline = (_currentTimeline + n - 1) % n;
                ExecuteCurrentTimeline();
                break;
            case "skipToEnd":
                _currentTimeline = n - 1;
                ExecuteCurrentTimeline();
                break;
            case Neuron.ACTIVATE_STRING:
                if (tryGetBoolean("resetOnActive", false)) ResetAndRun(n);
                break;
        }
    }

    /// <summary>Restarts the timeline at the current index.</summary>
    public void ExecuteCurrentTimeline()
    {
        if (_currentTimeline < 0 || _currentTimeline >= _timelines.Count) return;
        if (_timelines[_currentTimeline] is TimelineNeuron timeline)
        {
            timeline.reset();
            timeline.start();
        }
    }

    private void ResetAndRun(int n)
    {
        _currentTimeline = 0;
        ExecuteCurrentTimeline();
        _currentTimeline = (_currentTimeline + 1) % n;
    }

    private void CollectTimelines()
    {
        _timelines.Clear();
        getChildren(TimelineNeuron.TIMELINE_TYPE, _timelines);
    }
}
