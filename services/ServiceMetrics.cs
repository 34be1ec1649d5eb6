/*
 * Counts connections, rooms, channels and frames for a service node and packs the figures into an
 * object for reporting. Callers report events through the internal methods, which update the
 * counters atomically, so threads can count without a lock. Sample has to be called repeatedly to
 * turn frame totals into rates, which stay 0 until then. Snapshot reads the counters one after
 * another, so its figures may be moments apart.
 */
namespace vantor.services;

/// <summary>Counters of one node; rates are sampled once a second.</summary>
public sealed class ServiceMetrics
{
    private long _roomConnections, _chatConnections, _rooms, _channels, _framesIn, _framesOut, _dropped;
    /// <summary>
    /// Totals at the previous Sample, read and written without interlocking, so calls to Sample
    /// must not overlap.
    /// </summary>
    private long _lastIn, _lastOut;
    private double _inPerSecond, _outPerSecond;

    public long RoomConnections => Interlocked.Read(ref _roomConnections);
    public long ChatConnections => Interlocked.Read(ref _chatConnections);
    public long Rooms => Interlocked.Read(ref _rooms);
    public long Channels => Interlocked.Read(ref _channels);
    public long FramesIn => Interlocked.Read(ref _framesIn);
    public long FramesOut => Interlocked.Read(ref _framesOut);
    public long ConnectionsDropped => Interlocked.Read(ref _dropped);
    public double MessagesInPerSecond => Volatile.Read(ref _inPerSecond);
    public double MessagesOutPerSecond => Volatile.Read(ref _outPerSecond);

    internal void RoomConnection(int delta) => Interlocked.Add(ref _roomConnections, delta);
    internal void ChatConnection(int delta) => Interlocked.Add(ref _chatConnections, delta);
    internal void Room(int delta) => Interlocked.Add(ref _rooms, delta);
    internal void Channel(int delta) => Interlocked.Add(ref _channels, delta);
    internal void FrameIn() => Interlocked.Increment(ref _framesIn);
    internal void FrameOut() => Interlocked.Increment(ref _framesOut);
    internal void Dropped() => Interlocked.Increment(ref _dropped);

    /// <summary>
    /// Divides the growth since the last call by the elapsed time: a total going from 1000 to 1500
    /// with seconds = 2 gives 250. Pass a value above zero, since double division by zero gives
    /// infinity or NaN instead of throwing.
    /// </summary>
    internal void Sample(double seconds)
    {
        // One reading serves both the rate and the next baseline, so frames counted meanwhile fall
        // into the next sample instead of being lost.
        long i = FramesIn, o = FramesOut;
        Volatile.Write(ref _inPerSecond, (i - _lastIn) / seconds);
        Volatile.Write(ref _outPerSecond, (o - _lastOut) / seconds);
        _lastIn = i; _lastOut = o;
    }

    public object Snapshot(NodeInfo node) => new
    {
        node = node.NodeId,
        address = node.Address,
        roomConnections = RoomConnections,
        chatConnections = ChatConnections,
        rooms = Rooms,
        channels = Channels,
        framesIn = FramesIn,
        framesOut = FramesOut,
        messagesInPerSecond = Math.Round(MessagesInPerSecond, 1),
        messagesOutPerSecond = Math.Round(MessagesOutPerSecond, 1),
        connectionsDropped = ConnectionsDropped,
        managedHeapBytes = GC.GetGCMemoryInfo().HeapSizeBytes,
        managedCommittedBytes = GC.GetGCMemoryInfo().TotalCommittedBytes,
    };
}
