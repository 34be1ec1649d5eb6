namespace vantor.net;

/// <summary>
/// Pauses between connection attempts: the first after a failure is <see cref="First"/> seconds, each further one twice
/// the last, up to <see cref="Max"/>. A connection counts as good again only once it has stayed up for
/// <see cref="Stable"/> seconds, so a server that welcomes the client and then breaks the connection is not tried
/// again at the first pause every time. Times are the caller's clock, in seconds.
/// </summary>
public sealed class ReconnectBackoff(double first, double max, double stable)
{
    private double _last;
    private double _upSince = -1;

    public double First { get; } = first;
    public double Max { get; } = max;
    public double Stable { get; } = stable;

    /// <summary>Number of pauses handed out since the last stable connection.</summary>
    public int Failures { get; private set; }

    /// <summary>Notes that a connection was made at <paramref name="now"/>.</summary>
    public void Connected(double now) => _upSince = now;

    /// <summary>The pause before the next attempt, after a connection attempt or a connection ended at <paramref name="now"/>.</summary>
    public double Next(double now)
    {
        if (_upSince >= 0 && now - _upSince >= Stable) Reset();
        _upSince = -1;
        _last = Failures == 0 ? First : Math.Min(_last * 2, Max);
        Failures++;
        return _last;
    }

    public void Reset()
    {
        _last = 0;
        Failures = 0;
        _upSince = -1;
    }
}
