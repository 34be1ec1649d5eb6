using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace vantor.services;

internal sealed class MetricsSampler(ServiceMetrics metrics, NodeInfo node, ServiceOptions options, ILogger<MetricsSampler> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        int n = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                metrics.Sample(1.0);
                if (++n % 60 == 0 && (metrics.RoomConnections + metrics.ChatConnections) > 0)
                    log.LogInformation("Node {Node}: {RoomConnections} room and {ChatConnections} chat connections, {Rooms} rooms, {In:F0} msg/s in, {Out:F0} msg/s out",
                        node.NodeId, metrics.RoomConnections, metrics.ChatConnections, metrics.Rooms, metrics.MessagesInPerSecond, metrics.MessagesOutPerSecond);
                if (n == 5 || n % 30 == 0) TrimMemory();
            }
        }
        catch (OperationCanceledException) { }
    }

    // a quiet node allocates too little for the collector to run: what released rooms and channels held would stay
    // committed for good. While traffic is low, collect when the heap grew well past the last collection, and again
    // while collections keep giving back memory (pooled buffers are let go only after a minute unused)
    private long _floor = -1, _lastAfter, _lastFreed;

    private void TrimMemory()
    {
        long above = (long)options.Limits.TrimMemoryAboveMb << 20;
        if (above <= 0 || (_floor >= 0 && metrics.MessagesInPerSecond > QuietMessagesPerSecond)) return;
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        bool grew = committed - _lastAfter >= above;
        bool helping = _lastFreed >= above / 4 && committed - _floor >= above / 4;
        if (_floor >= 0 && !grew && !helping) return;
        // the collection is for the whole process: nodes sharing one take turns instead of each compacting it
        long now = Environment.TickCount64, last = Interlocked.Read(ref _lastTrimAt);
        if (last != 0 && now - last < ProcessTrimGapMs) return;
        if (Interlocked.CompareExchange(ref _lastTrimAt, now, last) != last) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // the C allocator keeps what native code freed in its arenas; hand it back too
        NativeHeap.Trim();
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        _lastFreed = committed - after;
        _lastAfter = after;
        if (_floor >= 0) log.LogDebug("Gave back {Freed} MB of memory in {Ms} ms", _lastFreed >> 20, clock.ElapsedMilliseconds);
        _floor = _floor < 0 ? after : Math.Min(_floor, after);
    }

    private const double QuietMessagesPerSecond = 200;
    private const long ProcessTrimGapMs = 25_000;
    private static long _lastTrimAt;
}
