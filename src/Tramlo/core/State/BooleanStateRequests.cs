/*
 * Holds a list of requests and writes the boolean they settle on to the owner. Adding, changing or
 * removing a request, clearing the list and setting the default all lead to RefreshState, which
 * goes through CheckState to GetDesiredState and calls the setter only if the getter reports a
 * different value. Requests whose source has gone are dropped while the desired state is worked
 * out, so a destroyed source keeps its effect on the owner until the next evaluation.
 */
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// A boolean arbitrated between prioritised requests from several sources and applied to its owner
/// through a getter and a setter: the highest priority wins; a tie of opposite states at the top is
/// settled by <see cref="ResolveConflict"/>; with no request the default holds.
/// </summary>
public class BooleanStateRequests
{
    public const string LOG_TAG = "[BooleanStateRequests] ";
    public const int DEFAULT_PRIORITY = 0;
    /// <summary>
    /// With this identity a source holds one request at a time: adding again from the same source
    /// overwrites its priority and state.
    /// </summary>
    public const ERequestField DEFAULT_ID_FIELDS = ERequestField.SOURCE;

    public delegate void DSetState(bool state);
    public delegate bool DGetState();

    /// <summary>Which fields make two requests the same request.</summary>
    [Flags]
    public enum ERequestField
    {
        /// <summary>
        /// No field is compared, so the first request matches every search and the list never holds
        /// more than one.
        /// </summary>
        NULL = 0,
        SOURCE = 1,
        PRIORITY = 2,
        STATE = 4,
    }

    public sealed class Request
    {
        public object? _source;
        public int _priority;
        public bool _state;

        public Request(object source, int priority, bool state)
        {
            _source = source;
            _priority = priority;
            _state = state;
        }
    }

    /// <summary>A named object to use as a request source.</summary>
    public sealed class Context
    {
        /// <summary>
        /// Only a label: sources are matched by reference, so two contexts with the same name stay
        /// separate.
        /// </summary>
        public readonly string _name;

        public Context(string? name = null) => _name = name ?? "Anon";

        public override string ToString() => _name;
    }

    private readonly DSetState _setState;
    private readonly DGetState _getState;
    private bool _defaultState;
    private readonly ERequestField _requestIdFields;
    private readonly LinkedList<Request> _requests = new();

    public BooleanStateRequests(DSetState setState, DGetState getState, bool defaultState,
        ERequestField requestIdFields = DEFAULT_ID_FIELDS)
    {
        _setState = setState ?? throw new ArgumentNullException(nameof(setState));
        _getState = getState ?? throw new ArgumentNullException(nameof(getState));
        _defaultState = defaultState;
        _requestIdFields = requestIdFields;
        // May call the setter before the constructor returns, so both delegates must already be
        // usable.
        RefreshState();
    }

    public bool _pDefaultState => _defaultState;

    public int _pRequestCount => _requests.Count;

    public void RequestState(bool wantRequest, object? source, int priority, bool wantState)
    {
        if (wantRequest) AddStateRequest(source, priority, wantState);
        else RemoveStateRequest(source, priority, wantState);
    }

    public void AddStateRequest(object? source, int priority, bool state)
    {
        if (source == null)
        {
            Log.Error(LOG_TAG + "Can not add request with null source!");
            return;
        }

        var found = FindRequest(source, priority, state);
        if (found == null)
        {
            _requests.AddLast(new Request(source, priority, state));
            RefreshState();
            return;
        }

        // Only fields outside the identity can differ here. By default, a source going from
        // priority 0, true to priority 5, false updates both in place with one refresh, and an
        // identical repeat does nothing.
        var request = found.Value;
        bool changed = false;
        if (!ReferenceEquals(request._source, source)) { request._source = source; changed = true; }
        if (request._state != state) { request._state = state; changed = true; }
        if (request._priority != priority) { request._priority = priority; changed = true; }
        if (changed) RefreshState();
    }

    public void RemoveStateRequest(object? source, int priority, bool state)
    {
        // Only a warning: the search goes on, and a null source can still match when SOURCE is not
        // part of the identity.
        if (source == null) Log.Warning(LOG_TAG + "Removing request with null source!");
        var found = FindRequest(source, priority, state);
        if (found == null) return;
        _requests.Remove(found);
        RefreshState();
    }

    public void SetDefaultState(bool state)
    {
        _defaultState = state;
        RefreshState();
    }

    public void Clear()
    {
        _requests.Clear();
        RefreshState();
    }

    public void ResetState() => Clear();

    /// <summary>
    /// The action must not add or remove requests, because changing the list breaks its
    /// enumeration. Requests whose source has gone may still be reported.
    /// </summary>
    public void ForEachStateRequest(Action<object?, int, bool>? action)
    {
        if (action == null) return;
        foreach (var request in _requests) action(request._source, request._priority, request._state);
    }

    /// <summary>
    /// Passing true stops GetDesiredState from starting a second refresh when it drops requests.
    /// </summary>
    public void RefreshState() => CheckState(state => _setState(state), true);

    /// <summary>Calls <paramref name="onDiffers"/> with the desired state when the owner's state differs from it.</summary>
    public void CheckState(Action<bool> onDiffers, bool isRefreshing)
    {
        bool desired = GetDesiredState(isRefreshing);
        if (desired != _getState()) onDiffers(desired);
    }

    /// <summary>Settles a tie of opposite states at the winning priority; the base keeps the default.</summary>
    protected virtual bool ResolveConflict(int priority) => _defaultState;

    public bool GetDesiredState(bool isRefreshing)
    {
        if (_requests.Count == 0) return _defaultState;

        bool answer = _defaultState;
        int answerPriority = int.MinValue;
        bool conflict = false;
        bool removed = false;

        var node = _requests.First;
        while (node != null)
        {
            // Read before any removal, since removing a node clears its link to the next.
            var next = node.Next;
            var request = node.Value;
            if (IsAbsent(request._source))
            {
                _requests.Remove(node);
                removed = true;
            }
            else if (request._priority > answerPriority)
            {
                answer = request._state;
                answerPriority = request._priority;
                // A tie at a lower priority no longer matters. With (0, true), (0, false), (5,
                // true) the second sets the conflict, the third clears it and the answer is true.
                conflict = false;
            }
            else if (request._priority == answerPriority && request._state != answer)
            {
                conflict = true;
            }
            node = next;
        }

        if (conflict) answer = ResolveConflict(answerPriority);
        // The owner may still hold a state that a dropped request decided, so a plain query brings
        // it up to date too.
        if (removed && !isRefreshing) RefreshState();
        return answer;
    }

    /// <summary>
    /// Returns the oldest request that agrees on every identity field. Sources are compared by
    /// reference, so a value type boxed anew on each call never matches.
    /// </summary>
    private LinkedListNode<Request>? FindRequest(object? source, int priority, bool state)
    {
        for (var node = _requests.First; node != null; node = node.Next)
        {
            var r = node.Value;
            if ((_requestIdFields & ERequestField.SOURCE) != 0 && !ReferenceEquals(r._source, source)) continue;
            if ((_requestIdFields & ERequestField.PRIORITY) != 0 && r._priority != priority) continue;
            if ((_requestIdFields & ERequestField.STATE) != 0 && r._state != state) continue;
            return node;
        }
        return null;
    }

    // A source that has gone (nothing, or a destroyed scene object) no longer decides anything.
    private static bool IsAbsent(object? source) => source is null || (source is HostObject host && !host.IsAlive());
}
