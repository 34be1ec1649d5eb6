namespace vantor.protocol;

/// <summary>
/// Puts items of one stream back into sequence order. Items arrive with their sequence number
/// (1, 2, 3, ...) in any order and leave in order; a gap holds later items back.
/// </summary>
public sealed class SequenceGate<T>
{
    private readonly SortedDictionary<long, T> _held = new();
    private readonly int _maxHeld;
    private long _next;

    public SequenceGate(long first = 1, int maxHeld = 4096)
    {
        _next = first;
        _maxHeld = maxHeld;
    }

    public long Next => _next;
    public int Held => _held.Count;

    /// <summary>
    /// Lets the next item of the stream through when nothing waits behind a gap (the usual case): true when it
    /// passed, false when it must be offered instead.
    /// </summary>
    public bool TryPass(long seq)
    {
        if (seq != _next || _held.Count > 0) return false;
        _next++;
        return true;
    }

    /// <summary>Offers one item; ready items are appended to <paramref name="ready"/> in order.
    /// Returns false when too many items wait behind a gap (the stream is broken).</summary>
    public bool Offer(long seq, T item, List<T> ready)
    {
        if (seq < _next) return true; // duplicate
        if (seq > _next)
        {
            _held.TryAdd(seq, item);
            return _held.Count <= _maxHeld;
        }
        ready.Add(item);
        _next++;
        while (_held.Remove(_next, out var more))
        {
            ready.Add(more);
            _next++;
        }
        return true;
    }
}
