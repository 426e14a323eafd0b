using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tramlo.DemoService;

/// <summary>
/// Short-lived random tickets kept in memory: single sign-on addresses, web sessions and pending
/// sign-ins. A ticket is 32 random bytes (Base64url), so it cannot be guessed; an expired one is
/// as good as unknown. The store keeps at most a bounded number and drops expired ones as it grows.
/// </summary>
public sealed class TicketStore<T> where T : class
{
    private const int MAX_TICKETS = 10_000;
    private readonly ConcurrentDictionary<string, (T Value, DateTimeOffset Expires)> _tickets = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;

    public TicketStore(TimeProvider clock, TimeSpan lifetime)
    {
        _clock = clock;
        _lifetime = lifetime;
    }

    public string Issue(T value)
    {
        if (_tickets.Count >= MAX_TICKETS) DropExpired();
        var id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _tickets[id] = (value, _clock.GetUtcNow() + _lifetime);
        return id;
    }

    /// <summary>The ticket's value, leaving the ticket in place (sessions).</summary>
    public T? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || !_tickets.TryGetValue(id, out var held)) return null;
        if (held.Expires > _clock.GetUtcNow()) return held.Value;
        _tickets.TryRemove(id, out _);
        return null;
    }

    /// <summary>The ticket's value, used up: a second take of the same ticket finds nothing.</summary>
    public T? Take(string? id)
    {
        if (string.IsNullOrEmpty(id) || !_tickets.TryRemove(id, out var held)) return null;
        return held.Expires > _clock.GetUtcNow() ? held.Value : null;
    }

    private void DropExpired()
    {
        var now = _clock.GetUtcNow();
        foreach (var (id, held) in _tickets)
            if (held.Expires <= now) _tickets.TryRemove(id, out _);
        // Still full of live tickets: forget the oldest half rather than grow without bound.
        if (_tickets.Count >= MAX_TICKETS)
            foreach (var (id, _) in _tickets.OrderBy(t => t.Value.Expires).Take(MAX_TICKETS / 2).ToList())
                _tickets.TryRemove(id, out _);
    }
}
