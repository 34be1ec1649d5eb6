/*
 * Runs one client's matchmaking and its stay in a room. A join or create request is answered with
 * a redirect to another node or goes through TryEnter, which registers a new Session with the room
 * grain, and then Start, which makes it current and plays the join's frames to the client. From
 * then on the room pushes to that Session, whose gate orders the messages, and requests read
 * Current and call the grain with the actor number and connection id. Leaving, closing or the room
 * itself ends the session through EndSession, where the Done flag lets only the first caller act.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using vantor.services.Grains;
using vantor.protocol;
using ErrorCode = vantor.protocol.ErrorCode;

namespace vantor.services.Connections;

/// <summary>A client of the room service: matchmaking, its room session and everything sent in it.</summary>
public sealed class RoomConnection : WireConnection
{
    private readonly IGrainFactory _grains;
    private string _nickname = "";
    private bool _acceptRedirect;
    // the receive loop starts and ends sessions; a room may end one from its own thread: _session changes only under this lock
    private readonly object _sessionLock = new();
    private Session? _session;
    /// <summary>
    /// Tick times of this connection's room creations, oldest first; CanCreate drops those a minute
    /// old.
    /// </summary>
    private readonly Queue<long> _created = new();

    private Session? Current { get { lock (_sessionLock) return _session; } }

    /// <summary>The connection's part in one room; pushes from the room pass its sequence gate.</summary>
    private sealed class Session(RoomConnection owner, string roomName, string key, IRoomGrain grain) : IRoomObserver, ILocalSession
    {
        /// <summary>The room grain's key, under which the room is found on this node.</summary>
        public readonly string Key = key;
        public readonly Guid Id = Guid.NewGuid();
        /// <summary>
        /// Also the lock under which pushes are ordered and sent, and which guards _ready.
        /// EndSession locks the session itself instead.
        /// </summary>
        private readonly SequenceGate<StreamPush> _gate = new(1);
        private readonly List<StreamPush> _ready = [];
        public readonly string RoomName = roomName;
        public readonly IRoomGrain Grain = grain;
        public IRoomObserver? Reference;
        /// <summary>
        /// Stays 0 until Start copies it from the join result, though pushes may already arrive
        /// before that.
        /// </summary>
        public int Actor;
        /// <summary>
        /// Volatile because writers and readers share no lock: EndSession sets it under the
        /// session's lock, Discard under none, and pushes read it under _gate.
        /// </summary>
        public volatile bool Done;

        /// <summary>
        /// The short way for a message that is next in line: no StreamPush is made and _ready is
        /// not used. What TryPass refuses goes on to Push, which takes the lock again and so checks
        /// Done again.
        /// </summary>
        public void Deliver(long seq, byte type, byte[] body)
        {
            lock (_gate)
            {
                if (Done) return;
                if (_gate.TryPass(seq)) { owner.SendFrame(OutFrame.WithHeader((MessageType)type, seq, body)); return; }
            }
            Push(new StreamPush { Seq = seq, Type = type, Body = body });
        }

        public Task Push(StreamPush push)
        {
            lock (_gate)
            {
                if (Done) return Task.CompletedTask;
                _ready.Clear();
                // False means the order cannot be restored, which ends the whole connection. A
                // message that is merely early is accepted but not yet in _ready: with 3 awaited,
                // 4 waits, and the arrival of 3 releases both.
                if (!_gate.Offer(push.Seq, push, _ready))
                {
                    owner.Fatal(ErrorCode.RelayGap, "messages from the room went missing");
                    return Task.CompletedTask;
                }
                foreach (var p in _ready)
                    owner.SendFrame(OutFrame.WithHeader((MessageType)p.Type, p.Seq, p.Body));
            }
            return Task.CompletedTask;
        }

        public Task Ended(int code, string reason)
        {
            // a room on this node calls this from its own thread, where observer references cannot be deleted
            _ = Task.Run(() =>
            {
                // Caught here because nobody awaits this task, so an exception would otherwise
                // vanish without a trace.
                try { owner.EndSession(this, (ErrorCode)code, reason); }
                catch (Exception e) { owner.Log.LogWarning(e, "Ending a session of connection {Conn} failed", owner.Id); }
            });
            return Task.CompletedTask;
        }
    }

    private readonly LocalSessions _local;

    public RoomConnection(WebSocket ws, IGrainFactory grains, LocalSessions local, ServiceOptions options, ServiceMetrics metrics, NodeInfo node, ILogger log)
        : base(ws, options, metrics, node, log)
    {
        _grains = grains;
        _local = local;
    }

    protected override IReadOnlyCollection<string> AcceptedAppIds => Options.RoomAppIds;

    // a call's arguments are encoded into the relayed event before anything is awaited
    protected override bool ReadsInPlace(MessageType type) => type == MessageType.RemoteCall;

    /// <summary>
    /// App "ab" with version "1.0" and room "x" gives "2:ab|3:1.0|x", so clients of different app
    /// versions do not meet. The lengths keep a "|" inside an id from making two keys equal.
    /// </summary>
    private string Key(string name) => $"{AppId.Length}:{AppId}|{AppVersion.Length}:{AppVersion}|{name}";
    /// <summary>
    /// A lobby and a room of the same name get the same key text; the grain interface keeps them
    /// apart.
    /// </summary>
    private string LobbyKey(string lobby) => Key(lobby);

    protected override Task OnHelloAsync(Hello hello)
    {
        _nickname = hello.Nickname ?? "";
        _acceptRedirect = hello.AcceptRedirect;
        HelloDone = true;
        Send(new Welcome
        {
            SessionToken = SessionToken,
            ServerKind = ServerKind.Matchmaker,
            ServerAddress = Node.Address,
            HeartbeatMs = Options.Timing.HeartbeatIntervalMs,
            NodeId = Node.NodeId,
            MaxFrameBytes = Options.Limits.MaxFrameBytes,
        });
        Log.LogDebug("Room connection {Conn} hello from app {App} version {Version}", Id, AppId, AppVersion);
        return Task.CompletedTask;
    }

    protected override async Task HandleAsync(Message m)
    {
        // Only exceptions for which Transient.Code gives a code are answered here; others pass
        // through the filter to the caller.
        try
        {
            switch (m)
            {
                case JoinRandom jr: await JoinRandomAsync(jr); break;
                case CreateRoom cr: await CreateAsync(cr); break;
                case JoinRoom j: await JoinByNameAsync(j.RoomName, MatchOperation.Join); break;
                case RejoinRoom rj: await JoinByNameAsync(rj.RoomName, MatchOperation.Rejoin); break;
                case LeaveRoom l: await LeaveAsync(l.KeepPlace); break;
                case SetNickname n: await SetNicknameAsync(n.Nickname); break;
                case SetRoomProperties p: await SetPropertiesAsync(p); break;
                case RemoteCall c: await CallAsync(c); break;
                case LoadScene ls: await LoadSceneAsync(ls); break;
                default:
                    SendError(ErrorCode.WrongEndpoint, $"{m.Type} is not a room service request", (byte)m.Type);
                    break;
            }
        }
        catch (Exception e) when (Transient.Code(e) is { } code)
        {
            // the room's node died or the store is out of reach: the client asks again after a pause
            Log.LogInformation("Connection {Conn}: {Type} answered {Code}: {Error}", Id, m.Type, code, e.Message);
            // Matchmaking requests must be answered with MatchFailed for their operation; a null
            // here means the request gets a plain error frame.
            var op = m.Type switch
            {
                MessageType.JoinRandom => MatchOperation.JoinRandom, MessageType.CreateRoom => MatchOperation.Create,
                MessageType.JoinRoom => MatchOperation.Join, MessageType.RejoinRoom => MatchOperation.Rejoin,
                _ => (MatchOperation?)null,
            };
            if (op is { } o) Failed(o, code, Transient.Describe(code));
            else SendError(code, Transient.Describe(code), (byte)m.Type);
        }
    }

    // apart from HandleAsync: a lambda there would cost every frame a closure
    private Task SetPropertiesAsync(SetRoomProperties p) => InRoom(p, s => s.Grain.SetProperties(s.Actor, Id, p.IsOpen, p.IsVisible));

    private async Task LoadSceneAsync(LoadScene ls)
    {
        if (!ValidName(ls.SceneName)) { SendError(ErrorCode.InvalidArgument, "a scene name has 1 to " + Options.Limits.MaxNameLength + " characters and no control characters", (byte)ls.Type); return; }
        await InRoom(ls, s => s.Grain.LoadScene(s.Actor, Id, ls.SceneName));
    }

    private bool ValidName(string? s) => Names.IsValid(s, Options.Limits.MaxNameLength);
    // an optional name: left out or empty is fine, otherwise as ValidName
    private bool ValidOptional(string? s) => string.IsNullOrEmpty(s) || ValidName(s);

    private async Task InRoom(Message m, Func<Session, Task<int>> op)
    {
        // The session is read once and used throughout, as it may end while the grain call runs.
        // Success (code 0) sends nothing back from here.
        if (Current is not { } s) { SendError(ErrorCode.NotInRoom, "not in a room", (byte)m.Type); return; }
        int code = await op(s);
        if (code != 0) SendError((ErrorCode)code, Describe((ErrorCode)code), (byte)m.Type);
    }

    private static string Describe(ErrorCode code) => code switch
    {
        ErrorCode.NotMaster => "only the room's master client may do this",
        ErrorCode.NotInRoom => "not in a room",
        ErrorCode.CacheFull => "the room's cache of buffered calls is full",
        ErrorCode.InvalidArgument => "invalid argument",
        _ => code.ToString(),
    };

    /// <summary>
    /// Shared by all connections whose calls run on this thread. There must be no await between
    /// taking it and EncodeBody, or another call could overwrite its fields before they are
    /// encoded.
    /// </summary>
    [ThreadStatic] private static CallEvent? _event;

    private async Task CallAsync(RemoteCall c)
    {
        if (Current is not { } s) { SendError(ErrorCode.NotInRoom, "remote calls need a room; join one first", (byte)MessageType.RemoteCall); return; }
        if (!ValidName(c.Method) || c.Target > RemoteTarget.OthersBuffered)
        {
            SendError(ErrorCode.InvalidArgument, $"a remote call needs a method name of 1 to {Options.Limits.MaxNameLength} characters without control characters, and a target of 0, 1 or 2", (byte)MessageType.RemoteCall);
            return;
        }
        // the event is only encoded here: one per thread serves every call
        var ev = _event ??= new CallEvent();
        ev.Sender = s.Actor;
        ev.ViewId = c.ViewId;
        ev.Method = c.Method;
        ev.RawArgs = c.RawArgs;
        ev.SentAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var body = FrameCodec.EncodeBody(ev);
        // The arguments are in body now; clearing them keeps the shared event from holding on to
        // this call's memory.
        ev.RawArgs = default;
        // the room is here with all its players: relay without a grain call (a buffered call is kept, through the grain)
        int code = _local.FindRoom(s.Key) is { } room ? room.Relay(s.Actor, Id, (byte)c.Target, body) : -1;
        // A negative code means not relayed, either because the room is not on this node or
        // because Relay declined. Relay may return one only if it has sent nothing, or players
        // would get the call twice. Zero is success, a positive code an error for the caller.
        if (code < 0) code = await s.Grain.Call(s.Actor, Id, (byte)c.Target, body);
        if (code != 0) SendError((ErrorCode)code, Describe((ErrorCode)code), (byte)MessageType.RemoteCall);
    }

    private async Task SetNicknameAsync(string nickname)
    {
        if (nickname.Length > Options.Limits.MaxNameLength || !Names.IsClean(nickname))
        {
            SendError(ErrorCode.InvalidArgument, $"a nickname has at most {Options.Limits.MaxNameLength} characters and no control characters", (byte)MessageType.SetNickname);
            return;
        }
        // Kept even outside a room, because TryEnter passes it on with the next join. Unlike other
        // names it may be empty.
        _nickname = nickname;
        if (Current is { } s)
        {
            int code = await s.Grain.SetNickname(s.Actor, Id, nickname);
            if (code != 0) SendError((ErrorCode)code, Describe((ErrorCode)code), (byte)MessageType.SetNickname);
        }
    }

    private string BadName => $"room and lobby names have 1 to {Options.Limits.MaxNameLength} characters and no control characters";

    private void Failed(MatchOperation op, ErrorCode code, string text) =>
        Send(new MatchFailed { Operation = op, Code = code, Text = text });

    /// <summary>
    /// On false the client already has its answer, so callers just return. Rejoin is let through
    /// while the store is out of reach.
    /// </summary>
    private bool CheckNotInRoom(MatchOperation op)
    {
        if (Current is { } s)
        {
            Failed(op, ErrorCode.AlreadyInRoom, $"already in room \"{s.RoomName}\"; leave it first");
            return false;
        }
        // a new room or player could not be kept: answer at once instead of after the store's time-out
        if (op != MatchOperation.Rejoin && !Node.StoreReachable && Options.Clustering.EffectiveRoomStorage == RoomStorageKind.Redis)
        {
            Failed(op, ErrorCode.StoreUnavailable, Transient.Describe(ErrorCode.StoreUnavailable));
            return false;
        }
        return true;
    }

    /// <summary>
    /// True means the client was told to repeat the operation at the other node, and the caller
    /// must stop. An empty address, this node's own address or a client that did not accept
    /// redirects in its hello means carrying on here.
    /// </summary>
    private bool TryRedirect(string roomAddress, string roomName, MatchOperation op)
    {
        if (!_acceptRedirect || string.IsNullOrEmpty(roomAddress) || roomAddress == Node.Address) return false;
        Log.LogDebug("Connection {Conn} sent to node {Address} for room {Room}", Id, roomAddress, roomName);
        Send(new Redirect { Address = roomAddress, RoomName = roomName, Operation = op });
        return true;
    }

    // the lobby reserves places under this: the same for this token on every node, so a redirected player keeps its place
    private string Ticket => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(SessionToken), 0, 12);

    private async Task JoinRandomAsync(JoinRandom jr)
    {
        if (!CheckNotInRoom(MatchOperation.JoinRandom)) return;
        string lobby = jr.Lobby ?? "";
        if (!ValidOptional(lobby) || !ValidOptional(jr.RoomName))
        {
            Failed(MatchOperation.JoinRandom, ErrorCode.InvalidArgument, BadName);
            return;
        }
        // Bad options do not fail the request yet: they matter only if no room matches and one has
        // to be created. Settings are filled in either way, so the request below can read them.
        bool valid = TryResolveOptions(jr.Options, out var settings, out var why);
        string name = string.IsNullOrEmpty(jr.RoomName) ? NewRoomName() : jr.RoomName;
        var lobbyGrain = _grains.GetGrain<ILobbyGrain>(LobbyKey(lobby));
        // Built once, so every attempt offers the same room name and the same ticket. Create is
        // true only if the client asked for it, the options are valid and the creation limit
        // leaves room.
        var request = new MatchRequest
        {
            ExpectedMaxPlayers = Math.Max(0, jr.ExpectedMaxPlayers), Mode = (byte)jr.Mode, Ticket = Ticket,
            Create = jr.CreateIfNone && valid && CanCreate(), CreateName = name, CreateMaxPlayers = settings.MaxPlayers,
            CreateListed = settings.Open && settings.Visible, NodeAddress = Node.Address,
        };
        bool create = false;
        // A match can be out of date by the time the room is entered, so the lobby is asked again,
        // at most 8 times, before giving up.
        for (int attempt = 0; attempt < 8 && !create; attempt++)
        {
            var ticket = await lobbyGrain.Match(request);
            if (ticket.Room is not { } room)
            {
                // Without a room the lobby either hands the creation to this connection or has
                // nothing to offer; the lines below then pick the reason that fits the request.
                if (ticket.Create) { create = true; break; }
                if (jr.CreateIfNone && !valid) Failed(MatchOperation.JoinRandom, ErrorCode.InvalidRoomOptions, why);
                else if (jr.CreateIfNone) Failed(MatchOperation.JoinRandom, ErrorCode.TooManyRooms, TooManyRoomsText);
                else Failed(MatchOperation.JoinRandom, ErrorCode.NoMatchFound, "no open room matches");
                return;
            }
            // a room being created here: its creation wakes us (no join that fails first, no polling); should it have
            // started on another node after all, the join below finds it there
            if (ticket.Pending && room.NodeAddress == Node.Address) await _local.WaitCreated(Key(room.Name), TimeSpan.FromSeconds(1));
            // Waits before redirecting, so that the client does not reach the other node ahead of
            // the room.
            if (ticket.Pending && room.NodeAddress != Node.Address && _acceptRedirect) await Created(room.Name);
            if (TryRedirect(room.NodeAddress, room.Name, MatchOperation.JoinRandom)) return;
            var (res, session) = await TryEnter(room.Name, lobby, MatchOperation.Join, null);
            // a room being created by another player: wait for it a moment (asking whether it exists is cheaper than joining)
            if (ticket.Pending && !res.Ok && (ErrorCode)res.Code == ErrorCode.RoomNotFound)
            {
                await Created(room.Name);
                (res, session) = await TryEnter(room.Name, lobby, MatchOperation.Join, null);
            }
            if (res.Ok) { await Start(session, res); return; }
            // Gives the reserved place back before the next attempt; otherwise the lobby would go
            // on counting a player who never got in.
            await lobbyGrain.Release(room.Name, request.Ticket);
        }
        if (!create)
        {
            Failed(MatchOperation.JoinRandom, ErrorCode.NoMatchFound, "no open room could be joined");
            return;
        }
        // Counted before the attempt, so a creation that fails uses up the minute's allowance too.
        Created();
        var (created, cs) = await TryEnter(name, lobby, MatchOperation.Create, settings);
        if (created.Ok) { await Start(cs, created); return; }
        // The lobby set this name aside for the ticket. It is released on every failure, even if
        // the existing room is joined below.
        await lobbyGrain.Release(name, request.Ticket);
        if ((ErrorCode)created.Code == ErrorCode.RoomNameTaken)
        {
            // the named room exists: join it if it takes players, else the random join has failed
            var probe = await _grains.GetGrain<IRoomGrain>(Key(name)).Probe();
            if (probe.Exists && TryRedirect(probe.NodeAddress, name, MatchOperation.JoinRandom)) return;
            var (joined, js) = await TryEnter(name, lobby, MatchOperation.Join, null);
            if (joined.Ok) { await Start(js, joined); return; }
            Failed(MatchOperation.JoinRandom, (ErrorCode)joined.Code, $"no room to join, and room \"{name}\" cannot be created or joined: {joined.Message}");
            return;
        }
        Failed(MatchOperation.JoinRandom, (ErrorCode)created.Code, created.Message);
    }

    // waits (a little) until a room that another player is creating exists
    private async Task Created(string name)
    {
        // Up to 400 probes with 5 ms between them, so about 2 seconds plus the time of the calls.
        // Running out is not reported: callers go on and let the join or redirect show the result.
        for (int i = 0; i < 400 && !(await _grains.GetGrain<IRoomGrain>(Key(name)).Probe()).Exists; i++) await Task.Delay(5);
    }

    private string TooManyRoomsText => $"a connection may create {Options.Limits.RoomsPerMinute} rooms a minute";

    /// <summary>
    /// A sliding minute: with a limit of 2 and rooms made at 0 s and 50 s, a third is refused at 59
    /// s and allowed at 60 s, when the first has expired. A limit of zero or less allows none.
    /// </summary>
    private bool CanCreate()
    {
        long now = Environment.TickCount64;
        while (_created.Count > 0 && now - _created.Peek() >= 60000) _created.Dequeue();
        return _created.Count < Math.Max(0, Options.Limits.RoomsPerMinute);
    }

    /// <summary>
    /// Only records the time; call CanCreate first. The overload with a name does something else,
    /// it waits for a room to exist.
    /// </summary>
    private void Created() => _created.Enqueue(Environment.TickCount64);

    private async Task CreateAsync(CreateRoom cr)
    {
        if (!CheckNotInRoom(MatchOperation.Create)) return;
        if (!ValidOptional(cr.RoomName) || !ValidOptional(cr.Lobby))
        {
            Failed(MatchOperation.Create, ErrorCode.InvalidArgument, BadName);
            return;
        }
        if (!TryResolveOptions(cr.Options, out var settings, out var why))
        {
            Failed(MatchOperation.Create, ErrorCode.InvalidRoomOptions, why);
            return;
        }
        // Comes after the checks of names and options, so that a malformed request does not count
        // against the limit.
        if (!CanCreate()) { Failed(MatchOperation.Create, ErrorCode.TooManyRooms, TooManyRoomsText); return; }
        Created();
        string name = string.IsNullOrEmpty(cr.RoomName) ? NewRoomName() : cr.RoomName;
        var (res, session) = await TryEnter(name, cr.Lobby ?? "", MatchOperation.Create, settings);
        if (res.Ok) await Start(session, res);
        else Failed(MatchOperation.Create, (ErrorCode)res.Code, res.Message);
    }

    private async Task JoinByNameAsync(string name, MatchOperation op)
    {
        if (!CheckNotInRoom(op)) return;
        if (!ValidName(name)) { Failed(op, ErrorCode.InvalidArgument, BadName); return; }
        // Asking first spares a missing room the session and observer reference, and tells which
        // node to redirect to. The room may still vanish before TryEnter, whose result then
        // carries the error.
        var probe = await _grains.GetGrain<IRoomGrain>(Key(name)).Probe();
        if (!probe.Exists) { Failed(op, ErrorCode.RoomNotFound, $"no room named \"{name}\""); return; }
        if (TryRedirect(probe.NodeAddress, name, op)) return;
        var (res, session) = await TryEnter(name, "", op, null);
        if (res.Ok) await Start(session, res);
        else Failed(op, (ErrorCode)res.Code, res.Message);
    }

    /// <summary>
    /// Settings are given only for Create. If the result is Ok the caller must pass the session to
    /// Start; if not, the session is already discarded and must not be used.
    /// </summary>
    private async Task<(JoinResult, Session)> TryEnter(string name, string lobby, MatchOperation op, RoomSettings? settings)
    {
        string key = Key(name);
        var grain = _grains.GetGrain<IRoomGrain>(key);
        var session = new Session(this, name, key, grain);
        session.Reference = _grains.CreateObjectReference<IRoomObserver>(session);
        // Registered before the grain is called, since the room may address the session before the
        // call returns. The gate keeps what comes too early.
        _local.Add(session.Id, session);
        var args = new JoinArgs
        {
            RoomName = name, Lobby = lobby, LobbyKey = LobbyKey(lobby), Token = SessionToken, Connection = Id,
            Nickname = _nickname, Observer = session.Reference, Settings = settings, MaxCachedCalls = Options.Limits.MaxCachedCalls,
            MaxCachedBytes = Options.Limits.MaxCachedBytes, NodeId = Node.NodeId, SessionId = session.Id, Silo = Node.Silo, Ticket = Ticket,
        };
        JoinResult res;
        try
        {
            res = op switch
            {
                MatchOperation.Create => await grain.Create(args),
                MatchOperation.Rejoin => await grain.Rejoin(args),
                _ => await grain.Join(args),
            };
        }
        catch
        {
            // Undone on an exception as well, or the reference and the local entry would outlive
            // the attempt. The exception goes on to HandleAsync, which turns a transient one into
            // an answer.
            Discard(session);
            throw;
        }
        if (!res.Ok) Discard(session);
        return (res, session);
    }

    /// <summary>
    /// For a session that never became current, hence no Left frame and no change to _session. Done
    /// comes first, so late pushes are dropped.
    /// </summary>
    private void Discard(Session session)
    {
        session.Done = true;
        _local.Remove(session.Id);
        _grains.DeleteObjectReference<IRoomObserver>(session.Reference!);
    }

    private async Task Start(Session session, JoinResult res)
    {
        session.Actor = res.Actor;
        _local.Hosted(session.Id, res.Host);
        bool closing;
        lock (_sessionLock)
        {
            // Checked under the same lock that sets _session, so that a close either finds the
            // session through Current or is noticed here. This needs IsClosing to be set before
            // OnClosedAsync runs.
            closing = IsClosing;
            if (!closing) _session = session;
        }
        if (closing)
        {
            // the socket went while joining: leave the place as a drop would
            EndSession(session, ErrorCode.Ok, null);
            await session.Grain.Leave(res.Actor, Id, keepPlace: true);
            return;
        }
        // These go through the same gate as live pushes, so messages that overtook the join's
        // answer wait until the frames before them are sent.
        foreach (var f in res.Frames) await session.Push(f);
        // the answer is on its way to the client: the room may count the place as taken by a player who knows it
        _ = session.Grain.Confirm(res.Actor, Id);
    }

    private async Task LeaveAsync(bool keepPlace)
    {
        if (Current is not { } s) { SendError(ErrorCode.NotInRoom, "not in a room", (byte)MessageType.LeaveRoom); return; }
        // Ended before the grain is told, so nothing from the room follows the Left frame. If
        // Leave then fails, the client gets an error, but the session here is already gone.
        EndSession(s, ErrorCode.Ok, null);
        await s.Grain.Leave(s.Actor, Id, keepPlace);
        Send(new Left { KeptPlace = keepPlace });
    }

    private void EndSession(Session s, ErrorCode reason, string? text)
    {
        // Leave, close and the room's own Ended can race. The first to set Done does the clean-up,
        // so the reference is deleted once and at most one Left is sent from here.
        lock (s)
        {
            if (s.Done) return;
            s.Done = true;
        }
        // The comparison matters because Ended runs later on the thread pool: by then the client
        // may be in another room, whose session must stay.
        lock (_sessionLock) if (ReferenceEquals(_session, s)) _session = null;
        _local.Remove(s.Id);
        if (s.Reference is not null) _grains.DeleteObjectReference<IRoomObserver>(s.Reference);
        // Ok stands for an end the client asked for or can no longer hear of, so nothing is sent
        // here; LeaveAsync sends its own Left.
        if (reason != ErrorCode.Ok)
        {
            Log.LogInformation("Connection {Conn} lost its place in room {Room}: {Reason}", Id, s.RoomName, text);
            Send(new Left { KeptPlace = false, Reason = reason });
        }
    }

    protected override async Task OnClosedAsync()
    {
        if (Current is { } s)
        {
            EndSession(s, ErrorCode.Ok, null);
            // The place is kept so that the player can rejoin after a drop. A failure is only
            // logged, as there is no client left to answer.
            try { await s.Grain.Leave(s.Actor, Id, keepPlace: true); }
            catch (Exception e) { Log.LogWarning(e, "Could not tell room {Room} that connection {Conn} dropped", s.RoomName, Id); }
        }
    }

    private static string NewRoomName() => "room-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();

    private bool TryResolveOptions(RoomOptions? o, out RoomSettings settings, out string why)
    {
        // Missing options count as all defaults. Settings are filled even when the method returns
        // false, which JoinRandomAsync relies on.
        o ??= new RoomOptions();
        var t = Options.Timing;
        settings = new RoomSettings
        {
            MaxPlayers = o.MaxPlayers,
            Visible = o.IsVisible ?? true,
            Open = o.IsOpen ?? true,
            PlayerTtlMs = o.PlayerTtlMs ?? t.DefaultPlayerTtlMs,
            EmptyRoomTtlMs = o.EmptyRoomTtlMs ?? t.DefaultEmptyRoomTtlMs,
        };
        why = "";
        // Only the first rule broken is reported. The times are checked after the defaults are
        // applied, so a configured default outside the limits is refused too.
        if (o.MaxPlayers < 0 || o.MaxPlayers > Options.Limits.MaxPlayersPerRoom) why = $"max players must be 0 (no limit) to {Options.Limits.MaxPlayersPerRoom}";
        else if (settings.PlayerTtlMs < 0 || settings.PlayerTtlMs > t.MaxTtlMs) why = $"player time-to-live must be 0 to {t.MaxTtlMs} ms";
        else if (settings.EmptyRoomTtlMs < 0 || settings.EmptyRoomTtlMs > Math.Min(t.MaxTtlMs, t.MaxEmptyRoomTtlMs))
            why = $"empty-room time-to-live must be 0 to {Math.Min(t.MaxTtlMs, t.MaxEmptyRoomTtlMs)} ms";
        // Zero asks for no limit and becomes the service's maximum: with MaxPlayersPerRoom at 20
        // the room gets 20. A negative number is left as it is, since why already rejects it.
        if (settings.MaxPlayers == 0) settings = new RoomSettings
        {
            MaxPlayers = Options.Limits.MaxPlayersPerRoom, Visible = settings.Visible, Open = settings.Open,
            PlayerTtlMs = settings.PlayerTtlMs, EmptyRoomTtlMs = settings.EmptyRoomTtlMs,
        };
        return why.Length == 0;
    }
}
