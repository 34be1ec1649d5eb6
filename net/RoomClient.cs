using System.Collections.Concurrent;
using vantor.protocol;

namespace vantor.net;

public enum RoomClientState { Disconnected, Connecting, Ready, Joining, InRoom, Leaving, Disconnecting }

public sealed class RoomClientOptions
{
    /// <summary>Follow the matchmaker to the node hosting a room; false keeps this connection and relays across nodes.</summary>
    public bool AcceptRedirect { get; init; } = true;
    /// <summary>Disconnect when the server sends nothing (not even heartbeat answers) for this long.</summary>
    public int ServerTimeoutMs { get; init; } = 10000;
    /// <summary>
    /// How long <see cref="RoomClient.ReconnectAndRejoin"/> keeps trying. 0: each address once, and a node that cannot
    /// reach the room yet is asked again for up to the room's player time-to-live (at least 5 s); the caller tries again.
    /// </summary>
    public int RejoinWindowMs { get; init; }
    /// <summary>First pause between two tries of a rejoin; it doubles up to <see cref="RejoinMaxBackoffMs"/>.</summary>
    public int RejoinBackoffMs { get; init; } = 200;
    public int RejoinMaxBackoffMs { get; init; } = 3200;
}

/// <summary>
/// Client of the room service for one device. Network work runs on background tasks; operations are
/// queued and sent by <see cref="Service"/>, which the device calls once per frame on its main thread,
/// and which also applies received events to the room model and calls the listeners. No listener is
/// ever called from inside the operation that caused the event.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private enum Purpose { Matchmaking, Redirect, Rejoin }
    private sealed record Inbound(int Socket, Frame? Frame, DisconnectCause Cause, string Text);
    /// <summary>A rejoin in progress: the addresses tried in turn, with back-off, until the deadline.</summary>
    private sealed class RejoinPlan
    {
        public required List<string> Addresses;
        public required long Deadline;
        public int Index, Tries, Unreachable;
        public long RetryAt = -1, ResendAt = -1;
    }

    private readonly RoomClientOptions _options;
    private readonly ConcurrentQueue<Inbound> _in = new();
    private readonly List<Message> _outgoing = [];
    private readonly List<(DiagnosticLevel, string)> _diagnostics = [];
    private readonly List<object> _listeners = [];
    private WireSocket? _socket;
    private bool _socketReady;
    private (string Url, Purpose Purpose)? _startPending;
    private Message? _afterWelcome;
    private MatchOperation? _redirectedFrom;
    private byte[]? _token;
    private string _nickname = "";
    private string _helloNickname = "";
    private string? _refused;
    private string? _lastRoomName, _lastRoomAddress;
    private int _lastRoomTtlMs;
    private RejoinPlan? _rejoin;
    private int _maxFrameBytes = 64 * 1024;

    public RoomClient(RoomClientOptions? options = null) => _options = options ?? new RoomClientOptions();

    public RoomClientState State { get; private set; } = RoomClientState.Disconnected;
    public NetSettings? Settings { get; private set; }
    /// <summary>Game version sent when the connection opens; rooms of other versions are never matched.</summary>
    public string GameVersion { get; set; } = "";
    public ServerKind ServerKind { get; private set; }
    /// <summary>Base address of the node this client talks to.</summary>
    public string? ServerAddress { get; private set; }
    public bool IsConnected => State is not (RoomClientState.Disconnected or RoomClientState.Connecting);
    public bool IsConnectedAndReady => State == RoomClientState.Ready;
    public bool InRoom => State is RoomClientState.InRoom;
    public RoomInfo? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public IReadOnlyList<RoomPlayer> PlayerList => CurrentRoom?.Players ?? [];
    public RoomPlayer? MasterClient => CurrentRoom?.MasterClient;
    public bool IsMasterClient => LocalPlayer is { IsMaster: true };
    /// <summary>While true, received events wait in the queue (nothing is dropped); sending goes on.</summary>
    public bool DeliveryPaused { get; set; }
    /// <summary>Sequence number of the last room event delivered.</summary>
    public long LastSequence { get; private set; }
    /// <summary>Room events that did not follow the one before in sequence (should stay 0).</summary>
    public int SequenceErrors { get; private set; }
    /// <summary>Received items waiting for the next <see cref="Service"/>.</summary>
    public int QueuedEvents => _in.Count;
    /// <summary>Session token of the current or last connection (proves who rejoins).</summary>
    public byte[]? SessionToken => _token;

    /// <summary>Round trip of the last answered ping in milliseconds; -1 before one was answered or without a connection.</summary>
    public long RoundTripMs => _socketReady && _socket is { } s ? s.RoundTripMs : -1;

    /// <summary>Pings the server now so that <see cref="RoundTripMs"/> is fresh; false without a connection.</summary>
    public bool Ping() => _socketReady && _socket is { } s && s.Ping();

    /// <summary>Every event, as data, after the listeners got it.</summary>
    public event Action<RoomClientEvent>? EventDispatched;
    /// <summary>The client's own diagnostic output, delivered from <see cref="Service"/>.</summary>
    public event Action<DiagnosticLevel, string>? Diagnostic;

    /// <summary>The local player's nickname. Connected, it is sent to the service at once (in a room it reaches every
    /// player; outside one the next join carries it); before that the connection's Hello carries it.</summary>
    public string NickName
    {
        get => _nickname;
        set
        {
            _nickname = value ?? "";
            if (LocalPlayer is not null) LocalPlayer.SetNickName(_nickname);
            if (_socketReady && State is not (RoomClientState.Disconnected or RoomClientState.Disconnecting)) _outgoing.Add(new SetNickname { Nickname = _nickname });
        }
    }

    public void AddListener(object listener) { if (!_listeners.Contains(listener)) _listeners.Add(listener); }
    public void RemoveListener(object listener) => _listeners.Remove(listener);

    // ------------------------------------------------------------ operations

    /// <summary>Connects to the matchmaker named by the settings; the socket opens on the next <see cref="Service"/>,
    /// so a game version set right after this call is the one sent.</summary>
    public bool Connect(NetSettings settings, string? gameVersion = null)
    {
        if (State != RoomClientState.Disconnected) return Refuse("Connect: already connected or connecting");
        Settings = settings;
        if (gameVersion is not null) GameVersion = gameVersion;
        if (settings.Protocol is ConnectionProtocol.Udp or ConnectionProtocol.Tcp)
        {
            if (!settings.EnableProtocolFallback)
            {
                _refused = $"cannot connect: {settings.Protocol} is not offered by this service and the settings disallow falling back to WebSocket";
                Say(DiagnosticLevel.Error, _refused);
                return false;
            }
            Say(DiagnosticLevel.Info, $"{settings.Protocol} is not offered by this service; using WebSocket");
        }
        _startPending = (settings.BaseAddress() + "/rooms", Purpose.Matchmaking);
        State = RoomClientState.Connecting;
        return true;
    }

    /// <summary>Joins a random open room or, when none can be joined, creates one.</summary>
    public bool JoinRandomOrCreate(JoinRandomRequest request) => JoinRandom(request, create: true);

    public bool JoinRandom(JoinRandomRequest request, bool create = false)
    {
        if (!CanMatch("join a random room")) return false;
        Queue(new JoinRandom
        {
            ExpectedMaxPlayers = request.ExpectedMaxPlayers, Mode = request.Mode, Lobby = request.Lobby,
            CreateIfNone = create, RoomName = request.RoomName, Options = request.Options?.ToWire(),
        });
        return true;
    }

    public bool CreateRoom(string? roomName, RoomCreateOptions? options = null, string? lobby = null)
    {
        if (!CanMatch("create a room")) return false;
        Queue(new CreateRoom { RoomName = roomName, Options = options?.ToWire(), Lobby = lobby });
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        if (!CanMatch("join a room")) return false;
        Queue(new JoinRoom { RoomName = roomName });
        return true;
    }

    /// <summary>Leaves the room; with <paramref name="keepPlace"/> the place is kept for a rejoin while the player time-to-live runs.</summary>
    public bool LeaveRoom(bool keepPlace = false)
    {
        if (State != RoomClientState.InRoom) return Refuse("LeaveRoom: not in a room");
        _outgoing.Add(new LeaveRoom { KeepPlace = keepPlace });
        State = RoomClientState.Leaving;
        if (!keepPlace) _lastRoomName = null;
        return true;
    }

    public void Disconnect()
    {
        if (State == RoomClientState.Disconnected) return;
        _startPending = null;
        _rejoin = null;
        State = RoomClientState.Disconnecting;
        if (_socket is { } s) s.Close(DisconnectCause.ClientRequest);
        else _in.Enqueue(new Inbound(-1, null, DisconnectCause.ClientRequest, "disconnected before the connection opened"));
    }

    /// <summary>
    /// After a disconnect: connects again with the same session token and takes back the place in the last room.
    /// The room's node is tried first, then the addresses of the settings; a try that cannot reach a node (it may
    /// have died, and the room start again on another) is followed by the next, with back-off, once round the
    /// addresses (or until <see cref="RoomClientOptions.RejoinWindowMs"/> ends). Only the last failure is reported.
    /// </summary>
    public bool ReconnectAndRejoin()
    {
        if (State != RoomClientState.Disconnected) return Refuse("ReconnectAndRejoin: still connected");
        if (_lastRoomName is null || _token is null || Settings is null) return Refuse("ReconnectAndRejoin: no room to go back to");
        var addresses = RejoinAddresses();
        _rejoin = new RejoinPlan { Addresses = addresses, Deadline = Environment.TickCount64 + RejoinWindow };
        _startPending = (addresses[0] + "/rooms", Purpose.Rejoin);
        _afterWelcome = new RejoinRoom { RoomName = _lastRoomName };
        State = RoomClientState.Connecting;
        return true;
    }

    private List<string> RejoinAddresses()
    {
        var addresses = new List<string>();
        foreach (var a in new[] { _lastRoomAddress, ServerAddress, Settings?.BaseAddress() }.Concat(Settings?.ServerAddresses() ?? []))
            if (!string.IsNullOrEmpty(a) && !addresses.Contains(a.TrimEnd('/'))) addresses.Add(a.TrimEnd('/'));
        return addresses;
    }

    private int RejoinWindow => _options.RejoinWindowMs > 0 ? _options.RejoinWindowMs : Math.Max(5000, _lastRoomTtlMs);

    // a rejoin whose connection ended before it got its place tries the next address after a pause
    private bool TryAgain(DisconnectCause cause, string text)
    {
        if (_rejoin is not { } plan || cause == DisconnectCause.ClientRequest || _lastRoomName is null) return false;
        long now = Environment.TickCount64;
        if (now >= plan.Deadline) return false;
        // by default one pass over the addresses; the caller decides whether to go round again
        if (++plan.Unreachable >= plan.Addresses.Count && _options.RejoinWindowMs <= 0) return false;
        plan.Index = (plan.Index + 1) % plan.Addresses.Count;
        int backoff = Backoff(plan);
        plan.RetryAt = Math.Min(plan.Deadline, now + backoff);
        _socket = null;
        _socketReady = false;
        _outgoing.Clear();
        _afterWelcome = new RejoinRoom { RoomName = _lastRoomName };
        State = RoomClientState.Connecting;
        Say(DiagnosticLevel.Info, $"rejoin: {cause} ({text}); trying {plan.Addresses[plan.Index]} in {backoff} ms");
        return true;
    }

    // the node could not reach the room yet (its old node may not be declared dead yet): ask again after a pause
    private void AskAgain(ErrorCode code, string text)
    {
        var plan = _rejoin!;
        if (Environment.TickCount64 >= plan.Deadline)
        {
            Say(DiagnosticLevel.Warning, $"rejoin: gave up: {code} {text}");
            Disconnect();
            return;
        }
        int backoff = Backoff(plan);
        plan.ResendAt = Environment.TickCount64 + backoff;
        Say(DiagnosticLevel.Info, $"rejoin: {code} {text}; asking again in {backoff} ms");
    }

    // doubling pause with jitter, so that the players of a dead node do not all come back at once
    private int Backoff(RejoinPlan plan)
    {
        plan.Tries++;
        int backoff = (int)Math.Min(Math.Max(1, _options.RejoinMaxBackoffMs), (long)Math.Max(1, _options.RejoinBackoffMs) << Math.Min(plan.Tries - 1, 16));
        return backoff / 2 + Random.Shared.Next(backoff / 2 + 1);
    }

    /// <summary>Master client only: open or close the room to matchmaking and joining by name.</summary>
    public bool SetRoomOpen(bool open) => SetRoomProperties(open, null);
    /// <summary>Master client only: show or hide the room in matchmaking.</summary>
    public bool SetRoomVisible(bool visible) => SetRoomProperties(null, visible);

    private bool SetRoomProperties(bool? open, bool? visible)
    {
        if (!InRoom) return Refuse("room properties: not in a room");
        if (!IsMasterClient) return Refuse("room properties: only the master client may change them");
        _outgoing.Add(new SetRoomProperties { IsOpen = open, IsVisible = visible });
        return true;
    }

    /// <summary>Sends a remote call. Arguments: null, bool, int, long, float, double, string, byte[] and arrays of these.</summary>
    public bool SendCall(int viewId, string method, CallTarget target, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var raw = WireReader.EncodeAny(args ?? [null]);
        if (!InRoom) return Refuse($"SendCall {method}: not in a room");
        if (raw.Length + System.Text.Encoding.UTF8.GetByteCount(method) + 32 > _maxFrameBytes)
        {
            Say(DiagnosticLevel.Error, $"SendCall {method}: {raw.Length} bytes of arguments exceed the server's frame limit of {_maxFrameBytes} bytes; not sent");
            return false;
        }
        _outgoing.Add(new RemoteCall { ViewId = viewId, Method = method, Target = ToWire(target), RawArgs = raw });
        return true;
    }

    private static RemoteTarget ToWire(CallTarget target) => target switch
    {
        CallTarget.All => RemoteTarget.All,
        CallTarget.Others => RemoteTarget.Others,
        CallTarget.OthersBuffered => RemoteTarget.OthersBuffered,
        _ => throw new ArgumentOutOfRangeException(nameof(target), target, "no such call target"),
    };

    /// <summary>On the master client: records the scene for the room, so every client (and later joiners) loads it.
    /// Returns false when not sent (not in a room or not the master); the caller loads its own scene either way.</summary>
    public bool LoadSceneForRoom(string sceneName)
    {
        if (!InRoom || !IsMasterClient) return false;
        _outgoing.Add(new LoadScene { SceneName = sceneName });
        CurrentRoom!.SceneName = sceneName;
        return true;
    }

    private bool CanMatch(string what)
    {
        if (State == RoomClientState.Ready) return true;
        return Refuse($"cannot {what} now: client is {State}");
    }

    private void Queue(Message m)
    {
        _outgoing.Add(m);
        State = RoomClientState.Joining;
        _redirectedFrom = null;
    }

    private bool Refuse(string why)
    {
        Say(DiagnosticLevel.Warning, why);
        return false;
    }

    private void Say(DiagnosticLevel level, string text)
    {
        if (Settings is { } s && level > s.NetworkLogging && level != DiagnosticLevel.Error && level != DiagnosticLevel.Warning) return;
        _diagnostics.Add((level, text));
    }

    // ------------------------------------------------------------ pump

    /// <summary>Sends queued operations and dispatches received events. Call once per frame on the owning main thread.</summary>
    public void Service()
    {
        if (_diagnostics.Count > 0)
        {
            var d = _diagnostics.ToArray();
            _diagnostics.Clear();
            foreach (var (level, text) in d) Diagnostic?.Invoke(level, text);
        }
        if (_refused is { } refused)
        {
            _refused = null;
            if (State == RoomClientState.Disconnected)
                Raise(new DisconnectedEvent(DisconnectCause.ConnectFailed, refused), l => (l as IConnectionListener)?.OnDisconnected(DisconnectCause.ConnectFailed, refused));
        }
        if (_startPending is { } start)
        {
            _startPending = null;
            OpenSocket(start.Url, start.Purpose);
        }
        if (_rejoin is { RetryAt: >= 0 } plan && Environment.TickCount64 >= plan.RetryAt)
        {
            plan.RetryAt = -1;
            OpenSocket(plan.Addresses[plan.Index] + "/rooms", Purpose.Rejoin);
        }
        if (_rejoin is { ResendAt: >= 0 } again && Environment.TickCount64 >= again.ResendAt && _socketReady && _lastRoomName is not null)
        {
            again.ResendAt = -1;
            _outgoing.Add(new RejoinRoom { RoomName = _lastRoomName });
        }
        Flush();
        while (!DeliveryPaused && _in.TryDequeue(out var item))
        {
            if (item.Socket != -1 && item.Socket != _socket?.Id) continue;
            if (item.Frame is { } f) Handle(f);
            else Closed(item.Cause, item.Text);
            Flush();
        }
    }

    private Purpose _purpose;
    private bool _firstSocket = true;

    private void OpenSocket(string url, Purpose purpose)
    {
        _purpose = purpose;
        _socketReady = false;
        var socket = new WireSocket(url,
            (s, f) => _in.Enqueue(new Inbound(s.Id, f, DisconnectCause.None, "")),
            (s, c, t) => _in.Enqueue(new Inbound(s.Id, null, c, t)),
            _options.ServerTimeoutMs) { WaitForServerMs = _firstSocket ? (int)((Settings?.WaitForServerSeconds ?? 0) * 1000) : 0 };
        // only the first connection of a run waits for a service that is still starting
        _firstSocket = false;
        _socket = socket;
        _helloNickname = _nickname;
        socket.Start(new Hello
        {
            AppId = Settings?.RoomAppId ?? "", AppVersion = GameVersion, Nickname = _nickname, Region = Settings?.FixedRegion,
            AcceptRedirect = _options.AcceptRedirect, SessionToken = purpose == Purpose.Matchmaking ? null : _token,
        });
    }

    private void Flush()
    {
        if (!_socketReady || _socket is null || _outgoing.Count == 0) return;
        foreach (var m in _outgoing) _socket.Send(m);
        _outgoing.Clear();
    }

    private void Closed(DisconnectCause cause, string text)
    {
        if (TryAgain(cause, text)) return;
        _rejoin = null;
        _socket = null;
        _socketReady = false;
        _outgoing.Clear();
        _afterWelcome = null;
        State = RoomClientState.Disconnected;
        CurrentRoom = null;
        LocalPlayer = null;
        Raise(new DisconnectedEvent(cause, text), l => (l as IConnectionListener)?.OnDisconnected(cause, text));
    }

    private void Handle(Frame frame)
    {
        var m = frame.Message;
        long seq = frame.Header.Seq;
        if (seq > 0)
        {
            if (m is Joined) LastSequence = seq - 1;
            if (seq != LastSequence + 1)
            {
                SequenceErrors++;
                Say(DiagnosticLevel.Warning, $"room event {seq} arrived after {LastSequence}");
            }
            LastSequence = seq;
        }
        switch (m)
        {
            case Welcome w: OnWelcome(w); break;
            case ErrorMessage { Code: ErrorCode.InternalError or ErrorCode.RoomMoving or ErrorCode.StoreUnavailable, Request: (byte)MessageType.RejoinRoom } e
                when _rejoin is not null && State == RoomClientState.Joining:
                AskAgain(e.Code, e.Text);
                break;
            case MatchFailed { Operation: MatchOperation.Rejoin, Code: ErrorCode.RoomMoving or ErrorCode.StoreUnavailable } f
                when _rejoin is not null && State == RoomClientState.Joining:
                AskAgain(f.Code, f.Text);
                break;
            case ErrorMessage e:
                Say(e.Fatal ? DiagnosticLevel.Error : DiagnosticLevel.Warning, $"server: {e.Code} {e.Text}");
                Raise(new ServerErrorEvent(e.Code, e.Text, e.Request == 0 ? null : (MessageType)e.Request), null);
                break;
            case Redirect r: OnRedirect(r); break;
            case Joined j: OnJoined(j); break;
            case MatchFailed f: OnMatchFailed(f); break;
            case Left { Reason: ErrorCode.RoomMoved } when _lastRoomName is not null && _token is not null:
                // the room started again elsewhere after its node died: take the place back through this node
                Say(DiagnosticLevel.Info, $"room \"{_lastRoomName}\" moved to another node; rejoining");
                State = RoomClientState.Joining;
                // the room may not run anywhere yet: a RoomMoving answer is asked again, here and then elsewhere
                _rejoin ??= new RejoinPlan { Addresses = RejoinAddresses(), Deadline = Environment.TickCount64 + RejoinWindow };
                _outgoing.Add(new RejoinRoom { RoomName = _lastRoomName });
                break;
            case Left { Reason: ErrorCode.Replaced } when _rejoin is not null && State == RoomClientState.Joining:
                // an earlier try of this rejoin that took the place without this client hearing it: the next answer counts
                break;
            case Left l:
                CurrentRoom = null;
                LocalPlayer = null;
                if (State is RoomClientState.InRoom or RoomClientState.Leaving) State = RoomClientState.Ready;
                Raise(new RoomLeftEvent(l.Reason), x => (x as IMatchmakingListener)?.OnRoomLeft());
                break;
            default:
                if (CurrentRoom is { } room) HandleRoomEvent(room, m, seq);
                break;
        }
    }

    private void OnWelcome(Welcome w)
    {
        _socketReady = true;
        _token = w.SessionToken;
        ServerAddress = w.ServerAddress;
        if (w.MaxFrameBytes > 0) _maxFrameBytes = w.MaxFrameBytes;
        if (_socket is { } s) s.HeartbeatMs = w.HeartbeatMs;
        // renamed while the connection opened: the Hello carried the old name
        if (_nickname != _helloNickname) _outgoing.Insert(0, new SetNickname { Nickname = _nickname });
        switch (_purpose)
        {
            case Purpose.Matchmaking:
                ServerKind = ServerKind.Matchmaker;
                State = RoomClientState.Ready;
                Raise(new ReadyForMatchmakingEvent(ServerKind, w.ServerAddress), l => (l as IConnectionListener)?.OnReadyForMatchmaking(ServerKind.Matchmaker, w.ServerAddress));
                break;
            default:
                ServerKind = ServerKind.RoomHost;
                State = RoomClientState.Joining;
                if (_afterWelcome is { } next) _outgoing.Insert(0, next);
                _afterWelcome = null;
                break;
        }
    }

    private void OnRedirect(Redirect r)
    {
        _socket?.Abandon();
        _socket = null;
        _redirectedFrom = r.Operation;
        _afterWelcome = r.Operation == MatchOperation.Rejoin ? new RejoinRoom { RoomName = r.RoomName } : new JoinRoom { RoomName = r.RoomName };
        Say(DiagnosticLevel.Info, $"room \"{r.RoomName}\" is on {r.Address}; moving there");
        OpenSocket(r.Address.TrimEnd('/') + "/rooms", Purpose.Redirect);
    }

    private void OnJoined(Joined j)
    {
        var room = new RoomInfo(j.Room);
        foreach (var p in j.Room.Players)
        {
            var player = new RoomPlayer(this, room, p.Actor, p.Nickname, p.Actor == j.LocalActor, !p.Active);
            room.AddOrReplace(player);
        }
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(j.LocalActor);
        if (LocalPlayer is not null && LocalPlayer.NickName != _nickname && !j.Rejoined) LocalPlayer.SetNickName(_nickname);
        State = RoomClientState.InRoom;
        _lastRoomName = room.Name;
        _lastRoomAddress = ServerAddress;
        _lastRoomTtlMs = j.Room.PlayerTtlMs;
        _rejoin = null;
        _redirectedFrom = null;
        var ev = new RoomJoinedEvent(room, j.Created, j.Rejoined);
        if (j.Created) Raise(null, l => (l as IMatchmakingListener)?.OnRoomCreated());
        Raise(ev, l => (l as IMatchmakingListener)?.OnRoomJoined());
        if (!j.Rejoined && !string.IsNullOrEmpty(room.SceneName))
        {
            string scene = room.SceneName!;
            Raise(new SceneLoadRequestedEvent(scene), l => (l as IRoomListener)?.OnSceneLoadRequested(scene));
        }
    }

    private void OnMatchFailed(MatchFailed f)
    {
        _rejoin = null;
        if (State == RoomClientState.Joining) State = RoomClientState.Ready;
        var op = f.Operation == MatchOperation.Join && _redirectedFrom == MatchOperation.JoinRandom ? MatchOperation.JoinRandom : f.Operation;
        _redirectedFrom = null;
        Raise(new MatchFailedEvent(op, f.Code, f.Text), l =>
        {
            if (l is not IMatchmakingListener ml) return;
            switch (op)
            {
                case MatchOperation.JoinRandom: ml.OnRandomJoinFailed(f.Code, f.Text); break;
                case MatchOperation.Create: ml.OnRoomCreateFailed(f.Code, f.Text); break;
                default: ml.OnRoomJoinFailed(f.Code, f.Text); break;
            }
        });
    }

    private void HandleRoomEvent(RoomInfo room, Message m, long seq)
    {
        switch (m)
        {
            case PlayerEntered pe:
            {
                var p = new RoomPlayer(this, room, pe.Player.Actor, pe.Player.Nickname, false, !pe.Player.Active);
                var old = room.GetPlayer(pe.Player.Actor);
                if (old is not null && pe.Rejoined) { old.IsInactive = false; old.SetNickName(pe.Player.Nickname); p = old; }
                else room.AddOrReplace(p);
                Raise(new PlayerEnteredEvent(p, pe.Rejoined), l => (l as IRoomListener)?.OnPlayerEntered(p));
                break;
            }
            case PlayerLeft pl:
            {
                var p = room.GetPlayer(pl.Actor);
                if (p is null) break;
                bool wasActive = !p.IsInactive;
                if (pl.Inactive) p.IsInactive = true; else { p.IsInactive = true; room.Remove(pl.Actor); }
                if (wasActive) Raise(new PlayerLeftEvent(p, pl.Inactive), l => (l as IRoomListener)?.OnPlayerLeft(p));
                break;
            }
            case PlayerChanged pc:
            {
                var p = room.GetPlayer(pc.Actor);
                if (p is null) break;
                p.SetNickName(pc.Nickname);
                Raise(new PlayerRenamedEvent(p), null);
                break;
            }
            case MasterChanged mc:
            {
                room.MasterActorNumber = mc.NewMaster;
                var p = room.GetPlayer(mc.NewMaster);
                if (p is not null) Raise(new MasterChangedEvent(p), l => (l as IRoomListener)?.OnMasterChanged(p));
                break;
            }
            case RoomChanged rc:
                room.IsOpen = rc.IsOpen;
                room.IsVisible = rc.IsVisible;
                Raise(new RoomPropertiesChangedEvent(rc.IsOpen, rc.IsVisible), null);
                break;
            case CallEvent ce:
            {
                object?[] args;
                try { args = ce.Args; }
                catch (ProtocolException e) { Say(DiagnosticLevel.Error, $"remote call {ce.Method}: bad arguments: {e.Message}"); break; }
                var call = new RemoteCallEvent(room.GetPlayer(ce.Sender), ce.Sender, ce.ViewId, ce.Method, args, ce.SentAt, ce.FromCache, seq);
                Raise(call, l => (l as IRoomListener)?.OnRemoteCall(call));
                break;
            }
            case SceneLoad sl:
                room.SceneName = sl.SceneName;
                Raise(new SceneLoadRequestedEvent(sl.SceneName), l => (l as IRoomListener)?.OnSceneLoadRequested(sl.SceneName));
                break;
        }
    }

    // each listener on its own: one that throws is reported and the others still get the event
    private void Raise(RoomClientEvent? ev, Action<object>? call)
    {
        if (call is not null)
            foreach (var l in _listeners.ToArray())
            {
                try { call(l); }
                catch (Exception e) { ListenerFailed(l, e); }
            }
        if (ev is not null && EventDispatched is { } handlers)
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<RoomClientEvent>)h)(ev); }
                catch (Exception e) { ListenerFailed(h.Target, e); }
            }
    }

    private void ListenerFailed(object? listener, Exception e)
    {
        try { Diagnostic?.Invoke(DiagnosticLevel.Error, $"a listener ({listener?.GetType().FullName ?? "static"}) failed: {e}"); }
        catch { /* the diagnostic handler itself failed: nothing left to tell */ }
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _socket = null;
        State = RoomClientState.Disconnected;
    }
}
