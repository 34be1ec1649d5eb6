using System.Diagnostics;

namespace vantor.services.Connections;

/// <summary>
/// How much of a socket engine thread's time goes to handling frames in place. While a thread has time to spare,
/// a frame is handled on the thread its socket completed on (no hand-over, no wake-up of another thread); once such
/// work takes more than its share of the thread's time (half by default), the connections it serves hand their frames to the thread pool,
/// so that under heavy load the work spreads over all cores and no socket waits behind another's.
/// Threads of the node's own socket loop spread the work themselves (see <see cref="Sockets.SocketLoop"/>): there this does nothing.
/// </summary>
internal static class InlineBudget
{
    /// <summary>The stretch of time (5 ms) whose share decides for the next one.</summary>
    public static long Window => ShareWindow.Length;
    /// <summary>Percent of a thread's time for in-place work (the last node started in the process sets it).</summary>
    public static int SharePercent { get; set; } = 50;
    [ThreadStatic] private static ShareWindow _window;
    /// <summary>Set on the threads of a socket loop, which hand work on by themselves.</summary>
    [ThreadStatic] internal static bool OnSocketLoop;

    /// <summary>
    /// Whether a frame that just arrived on this thread should move to the thread pool: only a thread outside the
    /// pool (a socket engine's) that used its share of the last window in place.
    /// </summary>
    public static bool ShouldHandOver(long now)
    {
        if (OnSocketLoop || Thread.CurrentThread.IsThreadPoolThread || SharePercent >= 100) return false;
        if (SharePercent <= 0) return true;
        return _window.Over(now, SharePercent);
    }

    /// <summary>Counts in-place work on this thread from <paramref name="since"/> until <paramref name="now"/>.</summary>
    public static void Spent(long since, long now)
    {
        if (OnSocketLoop || Thread.CurrentThread.IsThreadPoolThread) return;
        _window.Spent(since, now, SharePercent);
    }
}

/// <summary>A thread's busy time over stretches of 5 ms: whether the last stretch took more than a share of it.</summary>
internal struct ShareWindow
{
    /// <summary>The stretch of time whose share decides for the next one.</summary>
    public static readonly long Length = Stopwatch.Frequency / 200;
    private long _start, _busy;
    private bool _over;

    /// <summary>Whether the last stretch went over <paramref name="percent"/> of the thread's time.</summary>
    public bool Over(long now, int percent)
    {
        Roll(now, percent);
        return _over;
    }

    public void Spent(long since, long now, int percent)
    {
        _busy += now - since;
        Roll(now, percent);
    }

    private void Roll(long now, int percent)
    {
        long elapsed = now - _start;
        if (elapsed < Length) return;
        // the stretch that ended decides for the next one; a thread idle for longer starts afresh
        _over = elapsed < 2 * Length && _busy * 100 > elapsed * percent;
        _start = now;
        _busy = 0;
    }
}
