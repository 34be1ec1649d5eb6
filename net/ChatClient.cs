using System.Collections.Concurrent;
using vantor.protocol;

namespace vantor.net;

public enum ChatState { Idle, Connecting, Connected, Disconnecting, Disconnected }

/// <summary>What the chat client reports; every call comes from <see cref="ChatClient.Service"/> on the owner's main thread.</summary>
public interface IChatListener
{
    /// <summary>The client's own diagnostic output.</summary>
    void OnDiagnostic(DiagnosticLevel level, string message);
    void OnStateChanged(ChatState state);
    void OnConnected();
    void OnDisconnected();
    /// <summary>Messages of one channel, in order: message i was sent by sender i.</summary>
    void OnMessagesReceived(string channelName, string[] senders, object?[] messages);
    void OnPrivateMessage(string sender, object? message, string channelName);
    void OnStatusUpdate(string user, int status, bool gotMessage, object? message);
    void OnSubscribed(string[] channels, bool[] results);
    void OnUnsubscribed(string[] channels);
    void OnUserSubscribed(string channel, string user);
    void OnUserUnsubscribed(string channel, string user);
}

/// <summary>
/// Authentication values sent when connecting. An empty user id lets the service assign one together with a secret;
/// a named user id needs the secret the service issued with it (the client fills both in when it gets them).
/// </summary>
public sealed class AuthValues
{
    public string? UserId { get; set; }
    public byte[]? UserSecret { get; set; }
    public int AuthType { get; set; }
    public string? AuthData { get; set; }
}

/// <summary>
/// Client of the chat service for one device. Network work runs on background tasks; <see cref="Service"/>
/// sends queued operations and dispatches received events to the listener. Consecutive messages of
/// one channel that arrived between two calls of Service are delivered as one notification.
/// </summary>
public sealed class ChatClient : IDisposable
{
    private sealed record Inbound(int Socket, Frame? Frame, DisconnectCause Cause, string Text);

    private readonly IChatListener _listener;
    private readonly ConcurrentQueue<Inbound> _in = new();
    private readonly List<Message> _outgoing = [];
    private readonly List<(DiagnosticLevel, string)> _diagnostics = [];
    private readonly HashSet<string> _subscribed = new(StringComparer.Ordinal);
    private WireSocket? _socket;
    private bool _ready;
    private string? _startUrl;
    private Hello? _hello;
    private DisconnectCause _requestedCause = DisconnectCause.None;
    private int _maxFrameBytes = 64 * 1024;

    public ChatClient(IChatListener listener, ConnectionProtocol protocol = ConnectionProtocol.WebSocket)
    {
        _listener = listener;
        Protocol = protocol;
    }

    public ConnectionProtocol Protocol { get; }
    public ChatState State { get; private set; } = ChatState.Idle;
    public AuthValues? AuthValues { get; set; }
    /// <summary>The user id this client has on the service (assigned by it when none was given).</summary>
    public string? UserId { get; private set; }
    public DisconnectCause DisconnectedCause { get; private set; }
    public DiagnosticLevel DebugOut { get; set; } = DiagnosticLevel.Error;
    public bool CanChat => State == ChatState.Connected;
    public IReadOnlyCollection<string> SubscribedChannels => _subscribed;
    /// <summary>Frames handed to the socket so far.</summary>
    public int FramesSent { get; private set; }
    /// <summary>Received items waiting for the next <see cref="Service"/>.</summary>
    public int QueuedEvents => _in.Count;

    public bool Connect(ChatAppSettings settings, AuthValues? auth = null)
    {
        DebugOut = settings.NetworkLogging;
        return Connect(settings.ChatAppId, settings.AppVersion, auth, settings.BaseAddress(), settings.FixedRegion, settings.EnableProtocolFallback);
    }

    /// <param name="allowFallback">false: a protocol the service does not offer makes the connect fail instead of using WebSocket.</param>
    public bool Connect(string appId, string appVersion, AuthValues? auth, string baseAddress, string? region = null, bool allowFallback = true)
    {
        if (State is ChatState.Connecting or ChatState.Connected) return Refuse("Connect: already connected or connecting");
        if (auth is not null) AuthValues = auth;
        if (Protocol is ConnectionProtocol.Udp or ConnectionProtocol.Tcp)
        {
            if (!allowFallback)
            {
                Say(DiagnosticLevel.Error, $"cannot connect: {Protocol} is not offered by the chat service and the settings disallow falling back to WebSocket");
                DisconnectedCause = DisconnectCause.ConnectFailed;
                SetState(ChatState.Disconnected);
                return false;
            }
            Say(DiagnosticLevel.Info, $"{Protocol} is not offered by the chat service; using WebSocket");
        }
        _hello = new Hello
        {
            AppId = appId, AppVersion = appVersion, Region = region,
            UserId = string.IsNullOrEmpty(AuthValues?.UserId) ? null : AuthValues!.UserId,
            AuthType = AuthValues?.AuthType ?? 0, AuthData = AuthValues?.AuthData,
            UserSecret = string.IsNullOrEmpty(AuthValues?.UserId) ? null : AuthValues!.UserSecret,
        };
        _startUrl = baseAddress.TrimEnd('/') + "/chat";
        _requestedCause = DisconnectCause.None;
        SetState(ChatState.Connecting);
        return true;
    }

    public void Disconnect(DisconnectCause cause = DisconnectCause.ClientRequest)
    {
        if (State is ChatState.Idle or ChatState.Disconnected or ChatState.Disconnecting) return;
        _requestedCause = cause;
        _startUrl = null;
        SetState(ChatState.Disconnecting);
        if (_socket is { } s) s.Close(cause);
        else _in.Enqueue(new Inbound(-1, null, cause, ""));
    }

    public bool Subscribe(string[] channels, int historyLength = -1)
    {
        if (!CanChat) return Refuse("Subscribe: not connected");
        if (channels is null || channels.Length == 0) return Refuse("Subscribe: no channels");
        _outgoing.Add(new Subscribe { Channels = channels, HistoryLength = historyLength });
        return true;
    }

    public bool Unsubscribe(string[] channels)
    {
        if (!CanChat) return Refuse("Unsubscribe: not connected");
        _outgoing.Add(new Unsubscribe { Channels = channels });
        return true;
    }

    /// <summary>Publishes to a channel; only while connected to the chat front end.</summary>
    public bool PublishMessage(string channelName, object? message, bool forwardAsWebhook = false)
    {
        if (!CanChat)
        {
            Say(DiagnosticLevel.Error, $"PublishMessage to \"{channelName}\" refused: the client is not connected to the chat front end ({State})");
            return false;
        }
        if (string.IsNullOrEmpty(channelName)) return Refuse("PublishMessage: channel name is empty");
        var raw = WireReader.EncodeAny(message);
        if (!FitsFrame(raw, channelName, "PublishMessage")) return false;
        _outgoing.Add(new Publish { Channel = channelName, RawContent = raw, ForwardAsWebhook = forwardAsWebhook });
        return true;
    }

    public bool SendPrivateMessage(string target, object? message, bool forwardAsWebhook = false)
    {
        if (!CanChat)
        {
            Say(DiagnosticLevel.Error, $"SendPrivateMessage to \"{target}\" refused: the client is not connected to the chat front end ({State})");
            return false;
        }
        var raw = WireReader.EncodeAny(message);
        if (!FitsFrame(raw, target, "SendPrivateMessage")) return false;
        _outgoing.Add(new SendPrivate { Target = target, RawContent = raw, ForwardAsWebhook = forwardAsWebhook });
        return true;
    }

    public bool AddFriends(string[] users)
    {
        if (!CanChat) return Refuse("AddFriends: not connected");
        _outgoing.Add(new AddFriends { Users = users });
        return true;
    }

    public bool RemoveFriends(string[] users)
    {
        if (!CanChat) return Refuse("RemoveFriends: not connected");
        _outgoing.Add(new RemoveFriends { Users = users });
        return true;
    }

    /// <summary>Sets this user's status; with <paramref name="skipMessage"/> the previous status message stays.</summary>
    public bool SetOnlineStatus(int status, object? message = null, bool skipMessage = false)
    {
        if (!CanChat) return Refuse("SetOnlineStatus: not connected");
        _outgoing.Add(new SetStatus { Status = status, SetMessage = !skipMessage, RawMessage = skipMessage ? default : WireReader.EncodeAny(message) });
        return true;
    }

    private bool FitsFrame(byte[] raw, string name, string what)
    {
        if (raw.Length + System.Text.Encoding.UTF8.GetByteCount(name) + 32 <= _maxFrameBytes) return true;
        Say(DiagnosticLevel.Error, $"{what}: {raw.Length} bytes exceed the server's frame limit of {_maxFrameBytes} bytes; not sent");
        return false;
    }

    private bool Refuse(string why)
    {
        Say(DiagnosticLevel.Warning, why);
        return false;
    }

    private void Say(DiagnosticLevel level, string text)
    {
        if (level > DebugOut && level > DiagnosticLevel.Warning) return;
        _diagnostics.Add((level, text));
    }

    private void SetState(ChatState s)
    {
        if (State == s) return;
        State = s;
        _stateChanges.Add(s);
    }

    private readonly List<ChatState> _stateChanges = [];

    /// <summary>Sends queued operations and dispatches received events. Call once per frame on the owning main thread.</summary>
    public void Service()
    {
        if (_startUrl is { } url && _hello is { } hello)
        {
            _startUrl = null;
            _ready = false;
            var socket = new WireSocket(url,
                (s, f) => _in.Enqueue(new Inbound(s.Id, f, DisconnectCause.None, "")),
                (s, c, t) => _in.Enqueue(new Inbound(s.Id, null, c, t)),
                10000);
            _socket = socket;
            socket.Start(hello);
        }
        FlushLocal();
        if (_ready && _socket is not null && _outgoing.Count > 0)
        {
            foreach (var m in _outgoing) if (_socket.Send(m)) FramesSent++;
            _outgoing.Clear();
        }

        var items = new List<Inbound>();
        while (_in.TryDequeue(out var item)) items.Add(item);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Socket != -1 && item.Socket != _socket?.Id) continue;
            if (item.Frame is not { } f)
            {
                _socket = null;
                _ready = false;
                _outgoing.Clear();
                _subscribed.Clear();
                DisconnectedCause = _requestedCause != DisconnectCause.None ? _requestedCause : item.Cause;
                if (DisconnectedCause != DisconnectCause.ClientRequest)
                    Say(DiagnosticLevel.Warning, $"disconnected: {DisconnectedCause} {item.Text}".TrimEnd());
                SetState(ChatState.Disconnected);
                FlushLocal();
                _listener.OnDisconnected();
                continue;
            }
            if (f.Message is ChannelMessages cm)
            {
                // one notification for consecutive deliveries of the same channel
                var senders = new List<string>(cm.Senders);
                var messages = new List<object?>(Decode(cm));
                while (i + 1 < items.Count && items[i + 1].Frame is { Message: ChannelMessages next } && next.Channel == cm.Channel && items[i + 1].Socket == item.Socket)
                {
                    senders.AddRange(next.Senders);
                    messages.AddRange(Decode(next));
                    i++;
                }
                _listener.OnMessagesReceived(cm.Channel, senders.ToArray(), messages.ToArray());
                continue;
            }
            Handle(f.Message);
            FlushLocal();
        }
        if (_ready && _socket is not null && _outgoing.Count > 0)
        {
            foreach (var m in _outgoing) if (_socket.Send(m)) FramesSent++;
            _outgoing.Clear();
        }
    }

    private object?[] Decode(ChannelMessages cm)
    {
        try { return cm.Messages; }
        catch (ProtocolException e)
        {
            Say(DiagnosticLevel.Error, $"bad message on {cm.Channel}: {e.Message}");
            return new object?[cm.Senders.Length];
        }
    }

    private void FlushLocal()
    {
        if (_diagnostics.Count > 0)
        {
            var d = _diagnostics.ToArray();
            _diagnostics.Clear();
            foreach (var (level, text) in d) _listener.OnDiagnostic(level, text);
        }
        if (_stateChanges.Count > 0)
        {
            var s = _stateChanges.ToArray();
            _stateChanges.Clear();
            foreach (var st in s) _listener.OnStateChanged(st);
        }
    }

    private void Handle(Message m)
    {
        switch (m)
        {
            case Welcome w:
                _ready = true;
                UserId = w.UserId;
                if (w.UserSecret is { } secret)
                {
                    // keep the issued identity so that a later Connect with these values resumes it
                    AuthValues ??= new AuthValues();
                    AuthValues.UserId = w.UserId;
                    AuthValues.UserSecret = secret;
                }
                if (w.MaxFrameBytes > 0) _maxFrameBytes = w.MaxFrameBytes;
                if (_socket is { } s) s.HeartbeatMs = w.HeartbeatMs;
                SetState(ChatState.Connected);
                FlushLocal();
                _listener.OnConnected();
                break;
            case ErrorMessage e:
                Say(DiagnosticLevel.Error, $"chat service: {e.Code} {e.Text}");
                break;
            case Subscribed sub:
                for (int i = 0; i < sub.Channels.Length; i++)
                    if (i < sub.Results.Length && sub.Results[i]) _subscribed.Add(sub.Channels[i]);
                _listener.OnSubscribed(sub.Channels, sub.Results);
                break;
            case Unsubscribed un:
                foreach (var c in un.Channels) _subscribed.Remove(c);
                _listener.OnUnsubscribed(un.Channels);
                break;
            case PrivateMessage pm:
                _listener.OnPrivateMessage(pm.Sender, SafeDecode(pm.RawContent), pm.Channel);
                break;
            case StatusUpdate su:
                _listener.OnStatusUpdate(su.User, su.Status, su.GotMessage, su.GotMessage ? SafeDecode(su.RawMessage) : null);
                break;
            case UserSubscribed us:
                _listener.OnUserSubscribed(us.Channel, us.User);
                break;
            case UserUnsubscribed uu:
                _listener.OnUserUnsubscribed(uu.Channel, uu.User);
                break;
        }
    }

    private object? SafeDecode(ReadOnlyMemory<byte> raw)
    {
        try { return WireReader.DecodeAny(raw); }
        catch (ProtocolException e) { Say(DiagnosticLevel.Error, "bad chat value: " + e.Message); return null; }
    }

    public void Dispose()
    {
        // a close under way ends its socket by itself and Service still reports its end: dropping it would cut both short
        if (State == ChatState.Disconnecting) return;
        _socket?.Dispose();
        _socket = null;
    }
}
