/*
 * Fans out one channel's messages and join/leave notices to its subscribers, numbering frames
 * separately for each one. Subscribe registers a connection and returns recent history, Publish
 * stores and broadcasts a message, and both rely on Push to advance the receiver's sequence. A
 * one-second timer starts with the first subscription and ends with the last; it passes
 * connections of dead nodes to Unsubscribe, so they leave like any other.
 */
using Orleans.Placement;
using vantor.services.protocol;

namespace vantor.services.Grains;

/// <summary>One chat channel: subscribers, publishing, subscription notices and a bounded history.
/// Placed on the node of its first subscriber.</summary>
[PreferLocalPlacement]
public sealed class ChannelGrain(ServiceMetrics metrics, IClusterMembershipService membership) : Grain, IChannelGrain
{
    private sealed class Sub
    {
        public string User = "";
        public SiloAddress? Silo;
        public IChatObserver Observer = null!;
        /// <summary>
        /// Number of the last frame sent to this subscriber; Push increments it before sending.
        /// </summary>
        public long Seq;
    }

    private readonly Dictionary<Guid, Sub> _subs = new();
    private readonly Queue<(string Sender, byte[] Content, long Id)> _history = new();
    private long _nextId = 1;
    private IGrainTimer? _keepAlive;
    private bool _counted;

    private string Name
    {
        get
        {
            // Only the first bar splits the key: "a|b|c" gives "b|c", and a key without a bar is
            // used whole.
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

    public Task<SubscribeResult> Subscribe(Guid connection, string user, IChatObserver observer, int historyLength, int keep, SiloAddress? silo = null)
    {
        // Subscribing again with the same connection replaces its entry and restarts its sequence.
        // Starting at 1 makes the first push number 2, whether or not history is returned.
        _subs[connection] = new Sub { User = user, Observer = observer, Seq = 1, Silo = silo };
        // keeps the channel alive while subscribed, and ends the subscriptions of nodes that died
        _keepAlive ??= this.RegisterGrainTimer(DropDeadNodes,
            new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });
        var notice = FrameCodec.EncodeBody(new UserSubscribed { Channel = Name, User = user });
        foreach (var (conn, s) in _subs)
            if (conn != connection) Push(s, MessageType.UserSubscribed, notice);

        // A negative length asks for everything held. With 10 messages held, a length of 3 skips 7
        // and returns the newest 3, oldest first.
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
        return Task.FromResult(new SubscribeResult { Ok = true, History = history });
    }

    // a node that died took its connections along without unsubscribing them
    private async Task DropDeadNodes()
    {
        var members = membership.CurrentSnapshot;
        // Loops over a copy, because Unsubscribe removes entries from _subs.
        foreach (var (conn, s) in _subs.ToArray())
            if (s.Silo is { } silo && members.GetSiloStatus(silo) == SiloStatus.Dead) await Unsubscribe(conn);
    }

    public Task Unsubscribe(Guid connection)
    {
        // An unknown connection ends here, so a repeated call sends no second notice.
        if (!_subs.Remove(connection, out var gone)) return Task.CompletedTask;
        var notice = FrameCodec.EncodeBody(new UserUnsubscribed { Channel = Name, User = gone.User });
        foreach (var s in _subs.Values) Push(s, MessageType.UserUnsubscribed, notice);
        if (_subs.Count == 0) { _keepAlive?.Dispose(); _keepAlive = null; }
        return Task.CompletedTask;
    }

    public Task Publish(string user, byte[] content, int keep)
    {
        // The id advances even when the message is not kept, so ids follow publishing order and
        // not history positions.
        long id = _nextId++;
        // A keep of zero or less stores nothing and leaves earlier history as it is.
        if (keep > 0)
        {
            _history.Enqueue((user, content, id));
            while (_history.Count > keep) _history.Dequeue();
        }
        var body = FrameCodec.EncodeBody(new ChannelMessages { Channel = Name, Senders = [user], RawMessages = [content], FirstId = id });
        foreach (var s in _subs.Values) Push(s, MessageType.ChannelMessages, body);
        return Task.CompletedTask;
    }

    private void Push(Sub s, MessageType type, byte[] body)
    {
        var push = new StreamPush { Seq = ++s.Seq, Type = (byte)type, Body = body, Stream = Name };
        // The task is not awaited, so a slow receiver does not hold up the others.
        try { _ = s.Observer.Push(push); } catch { /* the connection is gone; it unsubscribes when it closes */ }
    }
}
