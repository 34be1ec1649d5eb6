namespace vantor.services.Connections;

/// <summary>
/// One timer for all connections that share a check interval: each tick asks every live connection whether its
/// hello or heartbeat time-out has passed. A timer per connection would wake the node once per connection per tick.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "one watch per interval lives as long as the process")]
internal sealed class ConnectionWatch
{
    private static readonly Dictionary<int, ConnectionWatch> _byInterval = new();

    private readonly HashSet<WireConnection> _live = new(ReferenceEqualityComparer.Instance);
    private WireConnection[] _round = [];
    private readonly Timer _timer;
    private int _ticking;
    private readonly int _intervalMs;
    private long _lastTick = Environment.TickCount64, _graceUntil;

    private ConnectionWatch(int intervalMs)
    {
        _intervalMs = intervalMs;
        _timer = new Timer(_ => Tick(), null, intervalMs, intervalMs);
    }

    /// <summary>The watch for this interval, shared by every node of the process.</summary>
    public static ConnectionWatch For(int intervalMs)
    {
        lock (_byInterval)
        {
            if (!_byInterval.TryGetValue(intervalMs, out var w)) _byInterval[intervalMs] = w = new ConnectionWatch(intervalMs);
            return w;
        }
    }

    public void Add(WireConnection c) { lock (_live) _live.Add(c); }
    public void Remove(WireConnection c) { lock (_live) _live.Remove(c); }

    private void Tick()
    {
        // a slow round is not overlapped by the next
        if (Interlocked.Exchange(ref _ticking, 1) != 0) return;
        try
        {
            int n;
            lock (_live)
            {
                n = _live.Count;
                if (_round.Length < n) _round = new WireConnection[Math.Max(n, _round.Length * 2)];
                _live.CopyTo(_round);
            }
            long now = Environment.TickCount64;
            // the process was stopped (or starved) for a while: what the clients sent meanwhile waits unread in the
            // sockets, so give the connections a moment to read it before counting their silence
            long pause = Math.Max(1000, 4L * _intervalMs);
            if (now - _lastTick > pause) _graceUntil = now + pause;
            _lastTick = now;
            if (now < _graceUntil) { Array.Clear(_round, 0, n); return; }
            for (int i = 0; i < n; i++)
            {
                var c = _round[i];
                _round[i] = null!;
                if (!c.CheckTimeouts(now)) Remove(c);
            }
        }
        finally { Volatile.Write(ref _ticking, 0); }
    }
}
