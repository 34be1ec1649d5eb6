using System.Diagnostics;

namespace vantor.services.Connections;

/// <summary>
/// How much of a socket engine thread's time goes to handling frames in place. While a thread has time to spare,
/// a frame is handled on the thread its socket completed on (no hand-over, no wake-up of another thread); once such
/// work takes more than its share of the thread's time (half by default), the connections it serves hand their frames to the thread pool,
/// so that under heavy load the work spreads over all cores and no socket waits behind another's.
/// </summary>
internal static class InlineBudget
{
    /// <summary>The stretch of time (5 ms) whose share decides for the next one.</summary>
    public static long Window { get; } = Stopwatch.Frequency / 200;
    /// <summary>Percent of a thread's time for in-place work (the last node started in the process sets it).</summary>
    public static int SharePercent { get; set; } = 50;
    [ThreadStatic] private static long _windowStart;
    [ThreadStatic] private static long _busy;
    [ThreadStatic] private static bool _over;

    /// <summary>
    /// Whether a frame that just arrived on this thread should move to the thread pool: only a thread outside the
    /// pool (a socket engine's) that used its share of the last window in place.
    /// </summary>
    public static bool ShouldHandOver(long now)
    {
        if (Thread.CurrentThread.IsThreadPoolThread || SharePercent >= 100) return false;
        if (SharePercent <= 0) return true;
        Roll(now);
        return _over;
    }

    /// <summary>Counts in-place work on this thread from <paramref name="since"/> until <paramref name="now"/>.</summary>
    public static void Spent(long since, long now)
    {
        if (Thread.CurrentThread.IsThreadPoolThread) return;
        _busy += now - since;
        Roll(now);
    }

    private static void Roll(long now)
    {
        long elapsed = now - _windowStart;
        if (elapsed < Window) return;
        // the window that ended decides for the next one; a thread idle for longer starts afresh
        _over = elapsed < 2 * Window && _busy * 100 > elapsed * SharePercent;
        _windowStart = now;
        _busy = 0;
    }
}
