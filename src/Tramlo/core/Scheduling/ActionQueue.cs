namespace Tramlo.Core;

/// <summary>
/// A named queue of actions run in batches: all at once, at most N per batch, or within a time
/// budget per batch. Actions stay after running, so <see cref="Restart"/> replays them.
/// </summary>
public sealed class ActionQueue
{
    public sealed class Node
    {
        public readonly Action _action;
        public readonly string _name;

        public Node(Action action, string name)
        {
            _action = action;
            _name = name;
        }
    }

    private readonly string _name;
    private List<Node> _nodes = new();
    private int _nextNode;
    private int _numBatches;

    public ActionQueue() : this("") { }

    public ActionQueue(string? name) => _name = name ?? "";

    public string _pName => _name;
    public string _pLogTag => "[ActionQueue:" + _name + "] ";
    public bool _pIsNextAction => _nextNode < _nodes.Count;
    public bool _pIsEmpty => _nextNode == _nodes.Count;
    public int _pTotalCount => _nodes.Count;
    public int _pDoneCount => _nextNode;
    public int _pBatchCount => _numBatches;

    public void AddAction(Action? action) => AddAction(action, "");

    public void AddAction(Action? action, string? name)
    {
        if (action != null) _nodes.Add(new Node(action, name ?? ""));
    }

    /// <summary>
    /// One batch: runs actions while <paramref name="isNextActionAllowed"/> allows (asked before each
    /// action; no test allows all). The batch is counted whether or not an action ran.
    /// </summary>
    public void DoActions(Func<bool>? isNextActionAllowed)
    {
        while (_pIsNextAction && (isNextActionAllowed == null || isNextActionAllowed()))
            DoNextAction();
        _numBatches++;
    }

    public void DoActions(int maxActions)
    {
        int asked = 0;
        DoActions(() => asked++ < maxActions);
    }

    /// <summary>
    /// One batch that starts actions while less than <paramref name="maxSeconds"/> have passed on the
    /// given clock since the batch began. The first action always runs when the budget is positive;
    /// one long action can overrun it.
    /// </summary>
    public void DoActions(float maxSeconds, Func<float> getSystemSeconds)
    {
        ArgumentNullException.ThrowIfNull(getSystemSeconds);
        float begin = getSystemSeconds();
        DoActions(() => getSystemSeconds() - begin < maxSeconds);
    }

    /// <summary>
    /// Runs the next action. The index moves first, so an action that throws still counts as done and
    /// the failure reaches the caller. Nothing happens when every action has run.
    /// </summary>
    public void DoNextAction()
    {
        if (!_pIsNextAction) return;
        var node = _nodes[_nextNode];
        _nextNode++;
        node._action();
    }

    public void Restart()
    {
        _nextNode = 0;
        _numBatches = 0;
    }

    public void Clear()
    {
        _nodes = new List<Node>();
        _nextNode = 0;
        _numBatches = 0;
    }
}
