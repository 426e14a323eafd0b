namespace Tramlo.Core;

/// <summary>
/// The list of written entry keys, the most recently written last, kept in memory beside its stored
/// text (keys joined by ";"), so that moving a key to the end costs no parse and no join. The text
/// is made only when the list is stored.
/// </summary>
internal sealed class SaveKeyList
{
    private readonly LinkedList<string> _order = new();
    private readonly Dictionary<string, LinkedListNode<string>> _nodes = new(StringComparer.Ordinal);

    /// <summary>The store key the list lives under.</summary>
    public string StoreKey { get; }

    /// <summary>The stored text the list was read from or last written as (none when never stored).</summary>
    public string? StoredText { get; private set; }

    /// <summary>The order in memory is ahead of the stored text (the keys themselves are all stored).</summary>
    public bool IsOrderAhead { get; set; }

    public SaveKeyList(string storeKey, string? storedText)
    {
        StoreKey = storeKey;
        StoredText = storedText;
        foreach (var key in (storedText ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries)) MoveToEnd(key);
    }

    public int Count => _order.Count;

    public string[] Keys => _order.ToArray();

    /// <summary>Puts the key last; answers whether it was new and whether the list changed at all.</summary>
    public (bool added, bool changed) MoveToEnd(string key)
    {
        if (_nodes.TryGetValue(key, out var node))
        {
            if (node == _order.Last) return (false, false);
            _order.Remove(node);
            _order.AddLast(node);
            return (false, true);
        }
        _nodes[key] = _order.AddLast(key);
        return (true, true);
    }

    public bool Remove(string key)
    {
        if (!_nodes.Remove(key, out var node)) return false;
        _order.Remove(node);
        return true;
    }

    /// <summary>The text to store; remembered as the stored text.</summary>
    public string ToText()
    {
        var text = string.Join(";", _order);
        StoredText = text;
        IsOrderAhead = false;
        return text;
    }
}
