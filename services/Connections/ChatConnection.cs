/*
 * Serves one chat client: its requests become grain calls, and what the grains push back becomes
 * frames on its socket. The hello must succeed first, since it settles the user id and creates the
 * observer reference handed to user and channel grains. Each subscribed channel has a sequence
 * gate that puts its pushes in order, while direct messages skip the gates. Requests and grain
 * callbacks both reach the gates, so they are used under a lock. Closing undoes the channel,
 * friend and user registrations, but only after a completed hello.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using vantor.services.Grains;
using vantor.protocol;
using ErrorCode = vantor.protocol.ErrorCode;

namespace vantor.services.Connections;

/// <summary>A client of the chat service: channels, private messages, friends and status.</summary>
public sealed class ChatConnection : WireConnection, IChatObserver
{
    private readonly IGrainFactory _grains;
    private IChatObserver? _reference;
    private string _user = "";
    /// <summary>
    /// Keyed by the client's own channel name, not the grain key, because a push is matched to its
    /// gate by push.Stream. The dictionary is also the lock for itself, its gates and _ready.
    /// </summary>
    private readonly Dictionary<string, SequenceGate<byte[]?>> _channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Needs no lock: requests and the close touch it, grain callbacks do not.
    /// </summary>
    private readonly HashSet<string> _friends = new(StringComparer.Ordinal);
    private readonly List<byte[]?> _ready = [];

    public ChatConnection(WebSocket ws, IGrainFactory grains, ServiceOptions options, ServiceMetrics metrics, NodeInfo node, ILogger log)
        : base(ws, options, metrics, node, log) => _grains = grains;

    protected override IReadOnlyCollection<string> AcceptedAppIds => Options.ChatAppIds;

    /// <summary>
    /// The length prefix keeps apps apart: app "a|b" with name "c" gives "3:a|b|c", app "a" with
    /// name "b|c" gives "1:a|b|c". Without it both would read "a|b|c" and share a grain.
    /// </summary>
    private string Key(string name) => $"{AppId.Length}:{AppId}|{name}";

    protected override async Task OnHelloAsync(Hello hello)
    {
        _reference = _grains.CreateObjectReference<IChatObserver>(this);
        // Multiplied as long, then capped: 30 days are 2,592,000,000 ms, more than an int holds,
        // and become int.MaxValue.
        int retentionMs = (int)Math.Min(int.MaxValue, Options.Chat.UserIdRetentionSeconds * 1000L);
        byte[]? issued = null;
        if (string.IsNullOrEmpty(hello.UserId))
        {
            // a fresh id, and the secret that later proves it
            do
            {
                // Six random bytes give 12 hex digits. If Connect refuses the id, the loop draws a
                // new id and a new secret together.
                _user = "user-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
                issued = RandomNumberGenerator.GetBytes(16);
            }
            while (!await _grains.GetGrain<IChatUserGrain>(Key(_user)).Connect(Id, _reference, issued, true, retentionMs, Node.Silo));
        }
        else
        {
            _user = hello.UserId;
            // A secret that is missing or not 16 bytes long fails here without a grain call. On
            // success issued stays null, so the Welcome carries a secret only for a new id.
            if (hello.UserSecret is not { Length: 16 } secret
                || !await _grains.GetGrain<IChatUserGrain>(Key(_user)).Connect(Id, _reference, secret, false, retentionMs, Node.Silo))
            {
                // Released here because HelloDone stays false, and OnClosedAsync then returns
                // before its own clean-up.
                _grains.DeleteObjectReference<IChatObserver>(_reference);
                _reference = null;
                Fatal(ErrorCode.AuthenticationFailed,
                    $"user id \"{Clip(_user)}\" needs the secret the service issued with it; connect without a user id to get a new one");
                return;
            }
        }
        HelloDone = true;
        Send(new Welcome
        {
            SessionToken = SessionToken, ServerKind = ServerKind.ChatFrontEnd, ServerAddress = Node.Address,
            HeartbeatMs = Options.Timing.HeartbeatIntervalMs, NodeId = Node.NodeId, UserId = _user,
            MaxFrameBytes = Options.Limits.MaxFrameBytes, UserSecret = issued,
        });
        Log.LogDebug("Chat connection {Conn} is user {User}", Id, _user);
    }

    private bool ValidName(string? s) => Names.IsValid(s, Options.Limits.MaxNameLength);

    protected override async Task HandleAsync(Message m)
    {
        switch (m)
        {
            case Subscribe s: await SubscribeAsync(s); break;
            case Unsubscribe u: await UnsubscribeAsync(u.Channels); break;
            case Publish p:
                if (!ValidName(p.Channel)) { SendError(ErrorCode.InvalidArgument, "a channel name has 1 to " + Options.Limits.MaxNameLength + " characters and no control characters", (byte)m.Type); break; }
                // ForwardAsWebhook is carried by the protocol; this service has no web hooks
                await _grains.GetGrain<IChannelGrain>(Key(p.Channel)).Publish(_user, Content(p.RawContent), Keep);
                break;
            case SendPrivate pm:
                if (!ValidName(pm.Target)) { SendError(ErrorCode.InvalidArgument, "a private message needs a target user", (byte)m.Type); break; }
                var content = Content(pm.RawContent);
                if (!await _grains.GetGrain<IChatUserGrain>(Key(pm.Target)).Deliver(_user, content))
                {
                    SendError(ErrorCode.UserOffline, $"user \"{Clip(pm.Target)}\" is not connected", (byte)m.Type);
                    break;
                }
                // The sender's copy is filed under "sender:target", so "ann" writing to "bob" sees
                // channel "ann:bob". A message to oneself gets no second copy.
                if (pm.Target != _user)
                    Send(new PrivateMessage { Sender = _user, RawContent = content, Channel = _user + ":" + pm.Target });
                break;
            case AddFriends af:
                foreach (var f in af.Users)
                {
                    if (!ValidName(f) || _friends.Contains(f)) continue;
                    // This break leaves only the foreach: friends added so far stay, the rest of
                    // the request is dropped with one error.
                    if (_friends.Count >= Options.Chat.MaxFriends) { SendError(ErrorCode.InvalidArgument, $"at most {Options.Chat.MaxFriends} friends", (byte)m.Type); break; }
                    // Added before Watch is awaited, so that a failing call still leaves the name
                    // for OnClosedAsync to unwatch.
                    _friends.Add(f);
                    var st = await _grains.GetGrain<IChatUserGrain>(Key(f)).Watch(Id, _reference!, Node.Silo);
                    if (st.Status != ChatStatus.Offline)
                        Send(new StatusUpdate { User = f, Status = st.Status, GotMessage = st.HasMessage, RawMessage = st.Message });
                }
                break;
            case RemoveFriends rf:
                foreach (var f in rf.Users)
                    if (_friends.Remove(f)) await _grains.GetGrain<IChatUserGrain>(Key(f)).Unwatch(Id);
                break;
            case SetStatus ss:
                await _grains.GetGrain<IChatUserGrain>(Key(_user)).SetStatus(ss.Status, ss.SetMessage, Content(ss.RawMessage));
                break;
            default:
                SendError(ErrorCode.WrongEndpoint, $"{m.Type} is not a chat service request", (byte)m.Type);
                break;
        }
    }

    private HistoryLimits Keep => new() { Count = Options.Chat.HistoryLength, Bytes = Options.Chat.HistoryBytes, IdleMs = Options.Chat.IdleChannelSeconds * 1000 };

    /// <summary>
    /// Empty content becomes one encoded null, so there is a value to decode. Otherwise the bytes
    /// are copied and no longer depend on the frame's buffer.
    /// </summary>
    private static byte[] Content(ReadOnlyMemory<byte> raw) => raw.IsEmpty ? [(byte)WireType.Null] : raw.ToArray();

    private async Task SubscribeAsync(Subscribe s)
    {
        // Results line up with the requested channels by index; an invalid name, a channel over
        // the limit or a refusal by the grain leaves false.
        var results = new bool[s.Channels.Length];
        var history = new List<(string Channel, byte[] Body)>();
        for (int i = 0; i < s.Channels.Length; i++)
        {
            var ch = s.Channels[i];
            if (!ValidName(ch)) continue;
            lock (_channels)
                if (!_channels.ContainsKey(ch) && _channels.Count >= Options.Chat.MaxChannelsPerConnection) continue;
            var gate = new SequenceGate<byte[]?>(1);
            // Stored before the grain is called, since pushes may arrive before Subscribe returns;
            // without a gate Deliver would drop them. A refused subscription takes it out again.
            lock (_channels) _channels[ch] = gate;
            var res = await _grains.GetGrain<IChannelGrain>(Key(ch)).Subscribe(Id, _user, _reference!, s.HistoryLength, Keep, Node.Silo);
            results[i] = res.Ok;
            if (!res.Ok) { lock (_channels) _channels.Remove(ch); continue; }
            history.Add((ch, res.History));
        }
        Send(new Subscribed { Channels = s.Channels, Results = results });
        // the history is the first item of each subscription's stream; later pushes wait behind it
        foreach (var (ch, body) in history)
            if (body.Length > 0) Deliver(ch, 1, FrameCodec.WithHeader(MessageType.ChannelMessages, 1, body));
    }

    private async Task UnsubscribeAsync(string[] channels)
    {
        var done = new List<string>();
        foreach (var ch in channels)
        {
            bool had;
            // Taking the gate out first makes Deliver drop pushes still under way. Channels that
            // were not subscribed are missing from the reply.
            lock (_channels) had = _channels.Remove(ch);
            if (!had) continue;
            await _grains.GetGrain<IChannelGrain>(Key(ch)).Unsubscribe(Id);
            done.Add(ch);
        }
        Send(new Unsubscribed { Channels = done.ToArray() });
    }

    private void Deliver(string channel, long seq, byte[]? frame)
    {
        lock (_channels)
        {
            if (!_channels.TryGetValue(channel, out var gate)) return;
            _ready.Clear();
            // Offer returns false when the order can no longer be restored; the connection then
            // ends instead of skipping messages silently.
            if (!gate.Offer(seq, frame, _ready)) { Fatal(ErrorCode.RelayGap, "messages of a channel went missing"); return; }
            // Sent while the lock is held, so that two pushes at once cannot swap a channel's
            // frames.
            foreach (var f in _ready) if (f is not null) SendFrame(f);
        }
    }

    Task IChatObserver.Push(StreamPush push)
    {
        Deliver(push.Stream, push.Seq, FrameCodec.WithHeader((MessageType)push.Type, push.Seq, push.Body));
        return Task.CompletedTask;
    }

    Task IChatObserver.Direct(byte type, byte[] body)
    {
        SendFrame(FrameCodec.WithHeader((MessageType)type, 0, body));
        return Task.CompletedTask;
    }

    protected override async Task OnClosedAsync()
    {
        if (!HelloDone) return;
        string[] channels;
        // Copied and cleared in one step: late pushes find no gate, and the grain calls below are
        // awaited outside the lock.
        lock (_channels) { channels = _channels.Keys.ToArray(); _channels.Clear(); }
        foreach (var ch in channels)
            await _grains.GetGrain<IChannelGrain>(Key(ch)).Unsubscribe(Id);
        foreach (var f in _friends)
            await _grains.GetGrain<IChatUserGrain>(Key(f)).Unwatch(Id);
        await _grains.GetGrain<IChatUserGrain>(Key(_user)).Disconnect(Id);
        if (_reference is not null) _grains.DeleteObjectReference<IChatObserver>(_reference);
    }
}
