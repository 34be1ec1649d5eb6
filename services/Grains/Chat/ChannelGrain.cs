/*
 * Relays one channel's messages and join/leave notices to its subscribers and decides when the
 * channel may disappear. Subscribe and Publish first call Used, which records activity and starts
 * the keep-alive timer; Idle later checks on that timer whether the channel can go. History is
 * bounded by both count and bytes, and GoAway drops it together with the timers. A second timer
 * removes subscribers of dead nodes through Unsubscribe.
 */
using Orleans.Placement;
using vantor.protocol;

namespace vantor.services.Grains;

/// <summary>One chat channel: subscribers, publishing, subscription notices and a bounded history.
/// Placed on the node of its first subscriber.</summary>
[PreferLocalPlacement]
public sealed class ChannelGrain(ServiceMetrics metrics, IClusterMembershipService membership, ILocalSiloDetails here) : Grain, IChannelGrain
{
    private sealed class Sub
    {
        public string User = "";
        public SiloAddress? Silo;
        public IChatObserver Observer = null!;
        public long Seq;
    }

    private readonly Dictionary<Guid, Sub> _subs = new();
    private readonly Queue<(string Sender, byte[] Content, long Id)> _history = new();
    /// <summary>
    /// Sum of the content lengths in _history; it must change with every enqueue, dequeue and
    /// clear, or the byte limit drifts.
    /// </summary>
    private long _historyBytes;
    private long _nextId = 1;
    private IGrainTimer? _keepAlive, _sweep;
    private bool _counted;
    private long _lastUse = Environment.TickCount64;
    /// <summary>
    /// Taken from the limits of the latest Subscribe or Publish, so the most recent caller decides
    /// the idle time.
    /// </summary>
    private int _idleMs;

    private string Name
    {
        get
        {
            var key = this.GetPrimaryKeyString();
            int bar = key.IndexOf('|');
            return bar < 0 ? key : key[(bar + 1)..];
        }
    }

    public override Task OnActivateAsync(CancellationToken ct)
    {
        metrics.Channel(+1);
        _counted = true;
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        if (_counted) metrics.Channel(-1);
        return Task.CompletedTask;
    }

    // a channel lives while it has subscribers; without them it keeps its history for a while, then goes
    private void Used(HistoryLimits keep)
    {
        _lastUse = Environment.TickCount64;
        _idleMs = Math.Max(0, keep.IdleMs);
        // Checks at half the idle time, within 50 ms to 10 s: 6000 gives 3000, 60 gives 50 and
        // 60000 gives 10000. A running timer keeps its first period even if _idleMs changes later.
        var period = TimeSpan.FromMilliseconds(Math.Clamp(_idleMs / 2, 50, 10000));
        _keepAlive ??= this.RegisterGrainTimer(Idle, new GrainTimerCreationOptions(period, period) { KeepAlive = true });
    }

    private Task Idle()
    {
        // Subscribers hold the channel regardless of time. Without them an empty history lets it
        // go at once, while a filled one must first sit unused for _idleMs.
        if (_subs.Count == 0 && (_history.Count == 0 || Environment.TickCount64 - _lastUse >= _idleMs)) GoAway();
        return Task.CompletedTask;
    }

    // a node that died took its connections along without unsubscribing them
    private async Task DropDeadNodes()
    {
        var members = membership.CurrentSnapshot;
        foreach (var (conn, s) in _subs.ToArray())
            if (s.Silo is { } silo && members.GetSiloStatus(silo) == SiloStatus.Dead) await Unsubscribe(conn);
    }

    private void GoAway()
    {
        // Both fields are reset to null so that a later Used or Subscribe on this activation can
        // register timers again.
        _keepAlive?.Dispose();
        _keepAlive = null;
        _sweep?.Dispose();
        _sweep = null;
        _history.Clear();
        _historyBytes = 0;
        DeactivateOnIdle();
    }

    public Task<SubscribeResult> Subscribe(Guid connection, string user, IChatObserver observer, int historyLength, HistoryLimits keep, SiloAddress? silo = null)
    {
        Used(keep);
        var sub = new Sub { User = user, Observer = observer, Silo = silo };
        // once a second while subscribers on other nodes are here: those of a node that died are let go
        if (silo is not null && !silo.Equals(here.SiloAddress))
            _sweep ??= this.RegisterGrainTimer(DropDeadNodes, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)));
        // The same connection replaces its earlier entry, and the others are notified again.
        _subs[connection] = sub;
        var notice = FrameCodec.EncodeBody(new UserSubscribed { Channel = Name, User = user });
        foreach (var (conn, s) in _subs)
            if (conn != connection) Push(s, MessageType.UserSubscribed, notice);

        // Negative means all that is held; otherwise the newest n, so 10 held and a length of 4
        // skips 6.
        int n = historyLength < 0 ? _history.Count : Math.Min(historyLength, _history.Count);
        byte[] history = [];
        if (n > 0)
        {
            var items = _history.Skip(_history.Count - n).ToArray();
            history = FrameCodec.EncodeBody(new ChannelMessages
            {
                Channel = Name,
                Senders = items.Select(i => i.Sender).ToArray(),
                RawMessages = items.Select(i => (ReadOnlyMemory<byte>)i.Content).ToArray(),
                FirstId = items[0].Id,
            });
        }
        // the history is frame 1 of the subscription's stream; without it the first push is
        sub.Seq = history.Length > 0 ? 1 : 0;
        // Ok is set on every path here; an empty History tells the caller that the first push will
        // be frame 1.
        return Task.FromResult(new SubscribeResult { Ok = true, History = history });
    }

    public Task Unsubscribe(Guid connection)
    {
        if (!_subs.Remove(connection, out var gone)) return Task.CompletedTask;
        var notice = FrameCodec.EncodeBody(new UserUnsubscribed { Channel = Name, User = gone.User });
        foreach (var s in _subs.Values) Push(s, MessageType.UserUnsubscribed, notice);
        // The idle time counts from the last departure, not just from the last message.
        _lastUse = Environment.TickCount64;
        if (_subs.Count == 0 && _history.Count == 0) GoAway();
        return Task.CompletedTask;
    }

    public Task Publish(string user, byte[] content, HistoryLimits keep)
    {
        Used(keep);
        long id = _nextId++;
        // Content larger than the whole byte limit is still delivered below but not stored;
        // storing it would push out everything, itself included.
        if (keep.Count > 0 && content.Length <= keep.Bytes)
        {
            _history.Enqueue((user, content, id));
            // With a limit of 100 bytes and 80 held, adding 30 makes 110; dropping an oldest
            // message of 40 leaves 70.
            _historyBytes += content.Length;
            while (_history.Count > keep.Count || _historyBytes > keep.Bytes) _historyBytes -= _history.Dequeue().Content.Length;
        }
        var body = FrameCodec.EncodeBody(new ChannelMessages { Channel = Name, Senders = [user], RawMessages = [content], FirstId = id });
        foreach (var s in _subs.Values) Push(s, MessageType.ChannelMessages, body);
        // With nobody listening and nothing kept there is no state worth holding, so the timer
        // started by Used is stopped right away.
        if (_subs.Count == 0 && _history.Count == 0) GoAway();
        return Task.CompletedTask;
    }

    private void Push(Sub s, MessageType type, byte[] body)
    {
        var push = new StreamPush { Seq = ++s.Seq, Type = (byte)type, Body = body, Stream = Name };
        try { _ = s.Observer.Push(push); } catch { /* the connection is gone; it unsubscribes when it closes */ }
    }
}
