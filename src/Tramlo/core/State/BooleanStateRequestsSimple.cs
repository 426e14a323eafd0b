/*
 * Keeps each requesting source once in a list, with a counter that matches the list's length.
 * Adding and removing change both together, then recompute the public value from the counter, so
 * the opposite holds until the last source withdraws.
 */
namespace Tramlo.Core;

/// <summary>A boolean that takes the opposite of its default while any source asks for that.</summary>
public sealed class BooleanStateRequestsSimple
{
    private readonly bool _defaultState;
    private readonly Action<bool>? _onStateChanged;
    private readonly List<object> _requestSources = new();
    private int _numRequests;

    public BooleanStateRequestsSimple(bool defaultState, Action<bool>? onStateChanged)
    {
        _defaultState = defaultState;
        _onStateChanged = onStateChanged;
        _pState = defaultState;
    }

    public bool _pState { get; private set; }

    public void AddContraryStateRequest(object source)
    {
        if (!Contains(source))
        {
            _requestSources.Add(source);
            _numRequests++;
            // Only the step from zero to one is reported: with default false, adding A then B
            // calls back once, with true. The handler runs before UpdateState, so _pState still
            // holds the earlier value during the call.
            if (_numRequests == 1) _onStateChanged?.Invoke(!_defaultState);
        }
        UpdateState();
    }

    public void RemoveContraryStateRequest(object source)
    {
        int index = IndexOf(source);
        // An unknown source leaves the counter alone, so it can't drop below zero.
        if (index >= 0)
        {
            _requestSources.RemoveAt(index);
            _numRequests--;
            if (_numRequests == 0) _onStateChanged?.Invoke(_defaultState);
        }
        UpdateState();
    }

    public static implicit operator bool(BooleanStateRequestsSimple requests) => requests._pState;

    private bool Contains(object source) => IndexOf(source) >= 0;

    // Sources are told apart by identity, never by their own equality.
    private int IndexOf(object source)
    {
        for (int i = 0; i < _requestSources.Count; i++)
            if (ReferenceEquals(_requestSources[i], source)) return i;
        return -1;
    }

    private void UpdateState() => _pState = _numRequests > 0 ? !_defaultState : _defaultState;
}
