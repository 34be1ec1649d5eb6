/*
 * Runs one room as a grain: joins, rejoins and leaves change the slots, players hear of it in
 * frames numbered per connection, and the state then goes to storage and to the lobby's list.
 * Grain calls and timer ticks take turns, while Relay runs outside them on behalf of connections
 * of this node; both meet at _gate. Create, or Restore on activation, starts the room and its
 * timer. The timer expires kept places, drops players of dead nodes, repeats failed writes and
 * listings, and disposes a room that stayed empty long enough.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using vantor.protocol;
using ErrorCode = vantor.protocol.ErrorCode;

namespace vantor.services.Grains;

/// <summary>
/// One room: players by actor number, master client, options, open/visible flags, the cache of
/// buffered calls and the room's scene. Placed on the node of the connection that first touches it,
/// which for a new room is its creator's node. Every change that a rejoining player or a later joiner
/// depends on is written to grain storage before it is answered; after the room's node died, the next
/// request starts it again on a survivor from what was written, with every player there inactive.
/// </summary>
[PreferLocalPlacement]
public sealed class RoomGrain(
    [PersistentState("room", RoomGrain.Storage)] IPersistentState<RoomRecord> stored,
    NodeInfo node, LocalSessions local, IClusterMembershipService membership, ServiceMetrics metrics, ServiceOptions options, ILogger<RoomGrain> log)
    : Grain, IRoomGrain, ILocalRoom
{
    /// <summary>Name of the grain storage that rooms write to.</summary>
    public const string Storage = "rooms";

    /// <summary>
    /// One place in the room, held from the join until the player leaves for good or its time to
    /// come back runs out. Inactive slots stay in _slots and count against MaxPlayers.
    /// </summary>
    private sealed class Slot
    {
        public int Actor;
        public string Nickname = "";
        public byte[] TokenHash = [];
        public Guid Connection;
        public string NodeId = "";
        public Guid SessionId;
        /// <summary>Node of the connection; when the cluster declares it dead the player counts as dropped.</summary>
        public SiloAddress? Silo;
        public IRoomObserver? Observer;
        /// <summary>The observer is a session of a connection on this node.</summary>
        public bool Local;
        public bool Active;
        /// <summary>
        /// Unix milliseconds until which an inactive place is kept; it has no meaning while the
        /// slot is active.
        /// </summary>
        public long InactiveUntil;
        /// <summary>
        /// Index in _cache from which JoinFrames replays calls to this player. It stays valid
        /// because the cache only grows while the room exists.
        /// </summary>
        public int CacheSeen;
        /// <summary>
        /// Number of the last frame made for the current connection; a rejoin sets it back to 0 so
        /// that Joined is frame 1 again.
        /// </summary>
        public long Seq;
        public bool Unconfirmed;
    }

    private sealed record CachedCall(int Sender, byte[] Body);

    /// <summary>
    /// Volatile because WaitCreated reads it through Exists, outside the grain's turn and without
    /// _gate.
    /// </summary>
    private volatile bool _exists;
    private string _name = "", _lobby = "", _lobbyKey = "";
    private RoomSettings _settings = new();
    private bool _open, _visible;
    private long _createdAt;
    /// <summary>
    /// Actor numbers start at 1 and are not reused while the room exists, so 0 can stand for "no
    /// master" and for "except no one".
    /// </summary>
    private int _nextActor = 1, _master, _maxCached, _maxCachedBytes;
    private long _cacheBytes;
    private readonly SortedDictionary<int, Slot> _slots = new();
    private readonly List<CachedCall> _cache = [];
    private string? _scene;
    /// <summary>
    /// Unix milliseconds since when the room has had no slot at all, or -1 while it has one. It is
    /// stored too, so the empty time goes on counting over a restart.
    /// </summary>
    private long _emptySince = -1;
    private IGrainTimer? _timer, _idleTimer;
    private readonly bool _persist = options.Clustering.EffectiveRoomStorage != RoomStorageKind.None;
    /// <summary>
    /// Set when a write or a lobby update is still owed; Tick reads both and tries again.
    /// </summary>
    private bool _unsaved, _listingStale;
    // numbering and pushing to players happen under _gate: connections on this node relay plain calls
    // outside the grain's turn (Relay); _members and _relayOpen are what they see of the room
    private readonly object _gate = new();
    /// <summary>
    /// Publish replaces this array as a whole and leaves the old one untouched. Relay reads it
    /// instead of _slots, which belongs to the grain's turns.
    /// </summary>
    private Slot[] _members = [];
    private bool _relayOpen;

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        // Registered even when no room exists yet, so that FindRoom sees this activation before
        // Create runs.
        local.AddRoom(this.GetPrimaryKeyString(), this);
        if (!_persist || !stored.RecordExists || !stored.State.Exists) return;
        Restore(stored.State);
        // A room restored without any slot may be disposed right here, and PublishListing then
        // does nothing. Otherwise the write records that everyone is now inactive, and the listing
        // gives the lobby the new node's address.
        await CheckEmpty();
        await Save();
        await PublishListing();
    }

    // the activation that wrote this is gone and its players' connections with it: every active
    // player becomes inactive and may rejoin with its token while the player time-to-live runs
    private void Restore(RoomRecord r)
    {
        _exists = true;
        _name = r.Name;
        _lobby = r.Lobby;
        _lobbyKey = r.LobbyKey;
        _settings = r.Settings;
        _open = r.Open;
        _visible = r.Visible;
        _createdAt = r.CreatedAt;
        _maxCached = r.MaxCached;
        _maxCachedBytes = r.MaxCachedBytes;
        _nextActor = r.NextActor;
        _scene = r.Scene;
        _emptySince = r.EmptySince;
        _cache.Clear();
        foreach (var c in r.Cache) _cache.Add(new CachedCall(c.Sender, c.Body));
        // Summed as long: the bodies together may exceed the range of an int.
        _cacheBytes = _cache.Sum(c => (long)c.Body.Length);
        _slots.Clear();
        long now = Now;
        int dropped = 0;
        foreach (var p in r.Players)
        {
            var slot = new Slot
            {
                Actor = p.Actor, Nickname = p.Nickname, TokenHash = p.TokenHash, Active = false,
                InactiveUntil = p.InactiveUntil, CacheSeen = p.CacheSeen, NodeId = p.NodeId, SessionId = p.SessionId, Unconfirmed = p.Unconfirmed,
            };
            // A player who was active gets a new deadline from now; one already inactive keeps its
            // stored deadline. With PlayerTtlMs 60000 a confirmed player has 60 seconds to return,
            // an unconfirmed one only the 5 seconds of OrphanPlaceMs.
            if (p.Active)
            {
                dropped++;
                // a session still open on this node hears that its room moved, and may rejoin
                // (outside this grain's context: the session lets go of its observer reference)
                if (p.NodeId == node.NodeId && local.Find(p.SessionId) is { } session)
                    _ = Task.Run(() => Safe(() => session.Ended((int)ErrorCode.RoomMoved, "the room started again on another node; rejoin it")));
                // Without a player time-to-live no place is kept, so this slot is not added to the
                // room.
                if (_settings.PlayerTtlMs <= 0) continue;
                slot.InactiveUntil = now + _settings.PlayerTtlMs;
            }
            // a join written whose answer may have died with the node: the place goes soon unless its player comes
            if (slot.Unconfirmed) slot.InactiveUntil = Math.Min(slot.InactiveUntil, now + OrphanPlaceMs);
            _slots[slot.Actor] = slot;
        }
        // Nobody is active after a restart, so there is no master until the first rejoin makes
        // UpdateMaster choose one.
        _master = 0;
        lock (_gate) Publish();
        if (_slots.Count == 0 && _emptySince < 0) _emptySince = now;
        StartTimer();
        metrics.Room(+1);
        log.LogInformation("Room {Room} started again on node {Node} from storage: {Players} players kept, {Dropped} of them were active, {Calls} buffered calls",
            _name, node.NodeId, _slots.Count, dropped, _cache.Count);
    }

    /// <summary>
    /// Builds new lists and records, so the record handed to storage does not follow later changes
    /// of the slots or the cache.
    /// </summary>
    private RoomRecord Snapshot() => new()
    {
        Exists = _exists, Name = _name, Lobby = _lobby, LobbyKey = _lobbyKey, Settings = _settings, Open = _open, Visible = _visible,
        CreatedAt = _createdAt, MaxCached = _maxCached, MaxCachedBytes = _maxCachedBytes, NextActor = _nextActor, Master = _master, Scene = _scene, EmptySince = _emptySince,
        Players = _slots.Values.Select(s => new PlayerRecord
        {
            Actor = s.Actor, Nickname = s.Nickname, TokenHash = s.TokenHash, Active = s.Active, InactiveUntil = s.InactiveUntil,
            CacheSeen = s.CacheSeen, NodeId = s.NodeId, SessionId = s.SessionId, Unconfirmed = s.Unconfirmed,
        }).ToList(),
        Cache = _cache.Select(c => new CachedCallRecord { Sender = c.Sender, Body = c.Body }).ToList(),
    };

    /// <summary>Writes the room's state; a failed write is logged and tried again on the next tick.</summary>
    private async Task Save()
    {
        if (!_persist) return;
        try
        {
            // A room that has ended clears its record instead, so that a later activation under
            // this name finds nothing to restore. An exception does not leave this method: the
            // callers go on and answer.
            if (_exists)
            {
                stored.State = Snapshot();
                await stored.WriteStateAsync();
            }
            else if (stored.RecordExists) await stored.ClearStateAsync();
            _unsaved = false;
        }
        catch (Exception e)
        {
            _unsaved = true;
            log.LogWarning(e, "Room {Room}: writing its state failed; trying again", _name);
            // a write that went through although it failed leaves a stale version tag: take the stored one
            if (e is Orleans.Storage.InconsistentStateException)
                try { await stored.ReadStateAsync(); } catch (Exception again) { log.LogWarning(again, "Room {Room}: reading its state failed", _name); }
        }
    }

    private void StartTimer()
    {
        // a quarter of the shortest time-to-live, and once a second for the rest (players of dead nodes)
        var period = TimeSpan.FromMilliseconds(Math.Clamp(Math.Min(Positive(_settings.PlayerTtlMs), Positive(_settings.EmptyRoomTtlMs)) / 4, 20, 1000));
        // With PlayerTtlMs 10000 and EmptyRoomTtlMs 400 the period is 400 / 4 = 100 ms; with 40 it
        // would be 10 and is raised to 20. KeepAlive holds the activation while the room exists,
        // and Interleave = false keeps a tick out of a grain call that is awaiting.
        _timer = this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(period, period) { KeepAlive = true, Interleave = false });
    }

    public Task<RoomProbe> Probe()
    {
        // Asking for an unknown name activates a grain for it, so that activation is told to go
        // again.
        if (!_exists) GoIdleSoon();
        return Task.FromResult(new RoomProbe { Exists = _exists, NodeAddress = node.Address });
    }

    public async Task<JoinResult> Create(JoinArgs a)
    {
        // Creators of the same name take turns here: the first makes the room and the others get
        // RoomNameTaken.
        if (_exists) return Fail(ErrorCode.RoomNameTaken, $"a room named \"{a.RoomName}\" already exists");
        _exists = true;
        // Comes after _exists is set. A woken connection that calls Join queues behind this turn
        // and so finds the room with its creator in it.
        local.RoomCreated(this.GetPrimaryKeyString());
        _name = a.RoomName;
        _lobby = a.Lobby;
        _lobbyKey = a.LobbyKey;
        _settings = a.Settings ?? new RoomSettings();
        _open = _settings.Open;
        _visible = _settings.Visible;
        // Ticks, not the milliseconds of Now; the lobby uses the value to put older rooms first.
        _createdAt = DateTime.UtcNow.Ticks;
        _maxCached = a.MaxCachedCalls;
        _maxCachedBytes = a.MaxCachedBytes;
        // This activation may have held an earlier room of the same name, and Dispose leaves most
        // fields as they were, so the state is reset here before the first player is added.
        _cacheBytes = 0;
        _nextActor = 1;
        _slots.Clear();
        _cache.Clear();
        _scene = null;
        _emptySince = -1;
        metrics.Room(+1);
        StartTimer();
        log.LogDebug("Room {Room} created in lobby {Lobby} (max {Max}, player ttl {PlayerTtl} ms, empty ttl {EmptyTtl} ms)",
            _name, _lobby, _settings.MaxPlayers, _settings.PlayerTtlMs, _settings.EmptyRoomTtlMs);
        var result = AddPlayer(a, created: true);
        await Save();
        await PublishListing(a.Ticket);
        return result;
    }

    // a session on this node is called directly; one elsewhere through its observer reference
    private void SetDeliverer(Slot slot, JoinArgs a)
    {
        // If the session has already ended on this node, the observer reference is used and the
        // slot counts as not local, which makes Publish close the direct relay for the whole room.
        var direct = a.NodeId == node.NodeId ? local.Find(a.SessionId) : null;
        slot.Observer = direct ?? a.Observer;
        slot.Local = direct is not null;
    }

    /// <summary>
    /// Used only for the timer period: an unset time-to-live counts as 4000, whose quarter is the
    /// upper limit of 1000 ms, so the other time-to-live decides.
    /// </summary>
    private static int Positive(int ttl) => ttl > 0 ? ttl : 4000;

    public async Task<JoinResult> Join(JoinArgs a)
    {
        if (!_exists) { GoIdleSoon(); return Fail(ErrorCode.RoomNotFound, $"no room named \"{a.RoomName}\""); }
        // Tested before closed and full: a player who already has a place gets that one back
        // instead of a second, even when the room takes no one new.
        if (FindByToken(a.Token) is not null) return await Rejoin(a);
        if (!_open) return Fail(ErrorCode.RoomClosed, $"room \"{_name}\" is closed");
        // Counts kept places as well: with MaxPlayers 4, three active players and one inactive
        // make the room full. Zero or less means no limit.
        if (_settings.MaxPlayers > 0 && _slots.Count >= _settings.MaxPlayers) return Fail(ErrorCode.RoomFull, $"room \"{_name}\" is full");
        var result = AddPlayer(a, created: false);
        await Save();
        await PublishListing(a.Ticket);
        return result;
    }

    public async Task<JoinResult> Rejoin(JoinArgs a)
    {
        if (!_exists) { GoIdleSoon(); return Fail(ErrorCode.RoomNotFound, $"no room named \"{a.RoomName}\""); }
        var slot = FindByToken(a.Token);
        if (slot is null) return Fail(ErrorCode.NoPlaceForToken, $"room \"{_name}\" keeps no place for this session token");
        bool wasActive = slot.Active;
        List<StreamPush> frames;
        // Held from the change of connection until Publish, so a call relayed from another thread
        // falls entirely before or after it. The new connection's numbering thus begins with the
        // returned frames, and later pushes continue from there.
        lock (_gate)
        {
            // Sent while the slot still holds the old observer; SetDeliverer overwrites it below.
            if (wasActive && slot.Observer is { } old)
                Safe(() => old.Ended((int)ErrorCode.Replaced, "another connection took this place in the room"));
            int oldMaster = _master;
            slot.Active = true;
            slot.Connection = a.Connection;
            slot.Silo = a.Silo;
            slot.NodeId = a.NodeId;
            slot.SessionId = a.SessionId;
            SetDeliverer(slot, a);
            slot.Seq = 0;
            slot.InactiveUntil = 0;
            slot.Unconfirmed = true;
            if (!string.IsNullOrEmpty(a.Nickname) && a.Nickname != slot.Nickname)
            {
                // Others get PlayerChanged only if they already see the player as active; for a
                // returning player the PlayerEntered below carries the new name.
                slot.Nickname = a.Nickname;
                if (wasActive) Broadcast(MessageType.PlayerChanged, new PlayerChanged { Actor = slot.Actor, Nickname = slot.Nickname }, except: slot.Actor);
            }
            _emptySince = -1;
            // Runs before JoinFrames so that Joined names the right master. A returning player can
            // take the role back: if 1 dropped and 2 became master, the rejoin of 1 makes 1 master
            // again, and 2 hears MasterChanged.
            UpdateMaster(except: slot.Actor, oldMaster);
            frames = JoinFrames(slot, created: false, rejoined: true);
            if (!wasActive)
                Broadcast(MessageType.PlayerEntered, new PlayerEntered { Player = Info(slot), Rejoined = true }, except: slot.Actor);
            Publish();
        }
        log.LogDebug("Player {Actor} rejoined room {Room}", slot.Actor, _name);
        await Save();
        await PublishListing(a.Ticket);
        return new JoinResult { Actor = slot.Actor, Frames = frames, Host = node.Silo };
    }

    private JoinResult AddPlayer(JoinArgs a, bool created)
    {
        var slot = new Slot
        {
            Actor = _nextActor++,
            Nickname = a.Nickname,
            TokenHash = SHA256.HashData(a.Token),
            Connection = a.Connection,
            Silo = a.Silo,
            NodeId = a.NodeId,
            SessionId = a.SessionId,
            Active = true,
            Unconfirmed = true,
        };
        // Needs no lock, because no other code can reach the slot until it is in _slots.
        SetDeliverer(slot, a);
        List<StreamPush> frames;
        lock (_gate)
        {
            int oldMaster = _master;
            // The slot goes in before the frames are made, so Joined lists the joiner itself and,
            // for the first player, shows it as master. Publish comes last and lets Relay see the
            // new member.
            _slots[slot.Actor] = slot;
            _emptySince = -1;
            UpdateMaster(except: slot.Actor, oldMaster);
            frames = JoinFrames(slot, created, rejoined: false);
            Broadcast(MessageType.PlayerEntered, new PlayerEntered { Player = Info(slot) }, except: slot.Actor);
            Publish();
        }
        log.LogDebug("Player {Actor} joined room {Room} ({Count}/{Max})", slot.Actor, _name, _slots.Count, _settings.MaxPlayers);
        return new JoinResult { Actor = slot.Actor, Frames = frames, Host = node.Silo };
    }

    private List<StreamPush> JoinFrames(Slot slot, bool created, bool rejoined)
    {
        var joined = new Joined { Room = State(), LocalActor = slot.Actor, Created = created, Rejoined = rejoined };
        var frames = new List<StreamPush> { new() { Seq = ++slot.Seq, Type = (byte)MessageType.Joined, Body = FrameCodec.EncodeBody(joined) } };
        // With 5 cached calls, CacheSeen 3 and the last call sent by this player itself, the
        // result is Joined as 1 and call 3 (counted from 0) as 2; call 4 is skipped and uses no
        // number. A new player starts at 0 and gets the whole cache but its own calls.
        for (int i = slot.CacheSeen; i < _cache.Count; i++)
        {
            var c = _cache[i];
            if (c.Sender == slot.Actor) continue;
            frames.Add(new StreamPush { Seq = ++slot.Seq, Type = (byte)MessageType.CallEvent, Body = FromCache(c.Body) });
        }
        slot.CacheSeen = _cache.Count;
        return frames;
    }

    /// <summary>
    /// Sets the flag on a decoded call and encodes that, so the cached body stays as it was first
    /// sent and serves every later joiner.
    /// </summary>
    private static byte[] FromCache(byte[] body)
    {
        var call = CallEvent.Read(new WireReader(body));
        call.FromCache = true;
        return FrameCodec.EncodeBody(call);
    }

    public async Task<int> Leave(int actor, Guid connection, bool keepPlace)
    {
        if (!TryGetActive(actor, connection, out var slot)) return (int)ErrorCode.NotInRoom;
        RemoveOrDeactivate(slot, keepPlace);
        await CheckEmpty();
        await Save();
        await PublishListing();
        return 0;
    }

    private void RemoveOrDeactivate(Slot slot, bool keepPlace)
    {
        // Asking to keep the place has no effect in a room without a player time-to-live.
        bool keep = keepPlace && _settings.PlayerTtlMs > 0;
        lock (_gate)
        {
            int oldMaster = _master;
            // Cleared before the broadcast, so the leaving player hears nothing of it. If master 1
            // leaves players 2 and 3, both get PlayerLeft for 1 and then MasterChanged from 1 to
            // 2.
            slot.Observer = null;
            slot.Local = false;
            slot.Active = false;
            if (keep) slot.InactiveUntil = Now + _settings.PlayerTtlMs;
            else _slots.Remove(slot.Actor);
            Broadcast(MessageType.PlayerLeft, new PlayerLeft { Actor = slot.Actor, Inactive = keep });
            UpdateMaster(except: 0, oldMaster);
            Publish();
        }
        log.LogDebug("Player {Actor} left room {Room} ({How})", slot.Actor, _name, keep ? "place kept" : "for good");
    }

    /// <summary>
    /// Takes buffered calls and whatever Relay answered with -1. The loops may go over inactive
    /// slots because Send skips them.
    /// </summary>
    public Task<int> Call(int actor, Guid connection, byte target, byte[] body)
    {
        if (!TryGetActive(actor, connection, out _)) return Task.FromResult((int)ErrorCode.NotInRoom);
        switch ((RemoteTarget)target)
        {
            case RemoteTarget.All:
                foreach (var s in _slots.Values) Send(s, MessageType.CallEvent, body);
                break;
            case RemoteTarget.Others:
                foreach (var s in _slots.Values) if (s.Actor != actor) Send(s, MessageType.CallEvent, body);
                break;
            case RemoteTarget.OthersBuffered:
                // A _maxCached of 0 refuses every buffered call, while a byte limit of 0 means
                // none. With a limit of 1000 and 900 bytes used, a body of 100 still fits and one
                // of 101 does not. A refused call reaches nobody.
                if (_cache.Count >= _maxCached || (_maxCachedBytes > 0 && _cacheBytes + body.Length > _maxCachedBytes))
                    return Task.FromResult((int)ErrorCode.CacheFull);
                _cache.Add(new CachedCall(actor, body));
                _cacheBytes += body.Length;
                // Active players, the sender included, now count as having this call. Inactive
                // ones keep their index and get it from JoinFrames when they return.
                foreach (var s in _slots.Values)
                {
                    if (!s.Active) continue;
                    if (s.Actor != actor) Send(s, MessageType.CallEvent, body);
                    s.CacheSeen = _cache.Count;
                }
                // kept for later joiners: written before it is answered; a plain relayed call is never written
                return SavedThen(0);
            default:
                return Task.FromResult((int)ErrorCode.InvalidArgument);
        }
        return Task.FromResult(0);
    }

    public Task<int> SetNickname(int actor, Guid connection, string nickname)
    {
        if (!TryGetActive(actor, connection, out var slot)) return Task.FromResult((int)ErrorCode.NotInRoom);
        if (slot.Nickname == nickname) return Task.FromResult(0);
        slot.Nickname = nickname;
        Broadcast(MessageType.PlayerChanged, new PlayerChanged { Actor = actor, Nickname = nickname }, except: actor);
        return SavedThen(0);
    }

    public async Task<int> SetProperties(int actor, Guid connection, bool? open, bool? visible)
    {
        if (!TryGetActive(actor, connection, out _)) return (int)ErrorCode.NotInRoom;
        if (actor != _master) return (int)ErrorCode.NotMaster;
        // Null leaves a flag as it is. The broadcast goes to the master too, unlike those of
        // SetNickname and LoadScene, which leave out the caller.
        _open = open ?? _open;
        _visible = visible ?? _visible;
        Broadcast(MessageType.RoomChanged, new RoomChanged { IsOpen = _open, IsVisible = _visible });
        await Save();
        await PublishListing();
        return 0;
    }

    public Task<int> LoadScene(int actor, Guid connection, string scene)
    {
        if (!TryGetActive(actor, connection, out _)) return Task.FromResult((int)ErrorCode.NotInRoom);
        if (actor != _master) return Task.FromResult((int)ErrorCode.NotMaster);
        // Kept so that State can give the scene to later joiners in their Joined frame.
        _scene = scene;
        Broadcast(MessageType.SceneLoad, new SceneLoad { SceneName = scene, ByActor = actor }, except: actor);
        return SavedThen(0);
    }

    /// <summary>How long a restored place whose join was never confirmed waits for its player.</summary>
    private const int OrphanPlaceMs = 5000;

    public Task Confirm(int actor, Guid connection)
    {
        // The connection must match, so a late confirmation from a replaced connection does not
        // confirm its successor. The write can wait for the tick: if it is lost, a restart merely
        // holds the place for the shorter OrphanPlaceMs.
        if (_slots.TryGetValue(actor, out var slot) && slot.Connection == connection && slot.Unconfirmed)
        {
            slot.Unconfirmed = false;
            _unsaved |= _persist; // written on the next tick
        }
        return Task.CompletedTask;
    }

    public async Task Store()
    {
        if (!_exists || !_persist) return;
        _unsaved = true;
        await Save();
    }

    private async Task<int> SavedThen(int code)
    {
        await Save();
        return code;
    }

    private async Task Tick(CancellationToken ct)
    {
        if (!_exists) return;
        bool changed = DropPlayersOfDeadNodes();
        long now = Now;
        // Collected first, because _slots must not change while it is enumerated.
        List<Slot>? expired = null;
        foreach (var s in _slots.Values)
            if (!s.Active && s.InactiveUntil <= now) (expired ??= []).Add(s);
        if (expired is not null)
        {
            foreach (var s in expired)
            {
                _slots.Remove(s.Actor);
                // The second PlayerLeft for this player: the first said Inactive = true when it
                // dropped, this one says that the place is gone.
                Broadcast(MessageType.PlayerLeft, new PlayerLeft { Actor = s.Actor, Inactive = false });
                log.LogDebug("Player {Actor} of room {Room} did not come back in time", s.Actor, _name);
            }
            changed = true;
        }
        // Remembered so that a start or stop of the empty clock in CheckEmpty is saved even if
        // nothing else changed.
        long emptySince = _emptySince;
        await CheckEmpty();
        // CheckEmpty may already have disposed the room, hence the test of _exists. With
        // EmptyRoomTtlMs 3000 the room goes on the first tick at least 3 seconds after
        // _emptySince.
        if (_exists && _emptySince >= 0 && now - _emptySince >= _settings.EmptyRoomTtlMs)
            await Dispose();
        else if (changed || _unsaved || emptySince != _emptySince) await Save();
        if (changed || _listingStale) await PublishListing();
    }

    // a node that died took its connections along without telling anyone: its players dropped
    private bool DropPlayersOfDeadNodes()
    {
        // Asks the cluster's membership view, not the connections. A slot without a silo is not
        // judged here, and the dropped players may rejoin while their time-to-live runs.
        var members = membership.CurrentSnapshot;
        List<Slot>? lost = null;
        foreach (var s in _slots.Values)
            if (s.Active && s.Silo is { } silo && members.GetSiloStatus(silo) == SiloStatus.Dead) (lost ??= []).Add(s);
        if (lost is null) return false;
        foreach (var s in lost)
        {
            log.LogInformation("Player {Actor} of room {Room} dropped: its node {Silo} is dead", s.Actor, _name, s.Silo);
            RemoveOrDeactivate(s, keepPlace: true);
        }
        return true;
    }

    private async Task CheckEmpty()
    {
        // Empty means no slots: a room whose players are all inactive still waits for them.
        if (_slots.Count > 0) { _emptySince = -1; return; }
        if (_emptySince < 0) _emptySince = Now;
        // a closed room takes no one new: once everyone has gone it has nothing left to keep
        if ((_settings.EmptyRoomTtlMs <= 0 || !_open) && _exists) await Dispose();
    }

    private async Task Dispose()
    {
        if (!_exists) return;
        // Ends the room and closes the relay in one step, so a Relay that gets the lock afterwards
        // returns -1.
        lock (_gate)
        {
            _exists = false;
            Publish();
        }
        _timer?.Dispose();
        _timer = null;
        metrics.Room(-1);
        log.LogDebug("Room {Room} closed (empty)", _name);
        _cache.Clear();
        _cacheBytes = 0;
        // With _exists now false this clears the stored record. The lobby follows, and its failure
        // is only logged.
        await Save();
        try { await GrainFactory.GetGrain<ILobbyGrain>(_lobbyKey).Remove(_name); }
        catch (Exception e) { log.LogWarning(e, "Could not remove room {Room} from its lobby", _name); }
        GoIdleSoon();
    }

    // the listing only serves matchmaking: a lobby out of reach (its node died) fails no change of the room,
    // and the listing is sent again on a later tick
    private async Task PublishListing(string joinedTicket = "")
    {
        // Keeps callers that come here after Dispose from putting the ended room back on the
        // lobby's list.
        if (!_exists) return;
        try
        {
            // Players counts slots, kept places included, so the lobby's idea of full agrees with
            // the test in Join.
            await GrainFactory.GetGrain<ILobbyGrain>(_lobbyKey).Upsert(new RoomListing
            {
                Name = _name, CreatedAt = _createdAt, Open = _open, Visible = _visible,
                Players = _slots.Count, MaxPlayers = _settings.MaxPlayers, NodeAddress = node.Address, JoinedTicket = joinedTicket,
            });
            _listingStale = false;
        }
        catch (Exception e)
        {
            _listingStale = true;
            log.LogWarning("Room {Room}: its lobby listing could not be updated ({Error}); trying again", _name, e.Message);
        }
    }

    // a grain of a name without a room goes a while later: requests queued behind it meanwhile still find "no room"
    private void GoIdleSoon()
    {
        if (_idleTimer is not null) return;
        _idleTimer = this.RegisterGrainTimer(() =>
        {
            // A room may have been created during the 5 seconds; the activation then stays.
            // Clearing the timer lets a later call schedule this again.
            if (!_exists) DeactivateOnIdle();
            _idleTimer?.Dispose();
            _idleTimer = null;
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    /// <summary>
    /// The master is the active player with the lowest number, which the sorted _slots yields
    /// first, or 0 if no one is active. Call it under _gate after the slots have changed, with the
    /// master from before the change.
    /// </summary>
    private void UpdateMaster(int except, int oldMaster)
    {
        int master = 0;
        foreach (var s in _slots.Values) if (s.Active) { master = s.Actor; break; }
        _master = master;
        if (master != oldMaster && master != 0)
            Broadcast(MessageType.MasterChanged, new MasterChanged { NewMaster = master, OldMaster = oldMaster }, except);
    }

    private RoomState State() => new()
    {
        Name = _name, Lobby = _lobby, MaxPlayers = _settings.MaxPlayers, IsOpen = _open, IsVisible = _visible,
        PlayerTtlMs = _settings.PlayerTtlMs, EmptyRoomTtlMs = _settings.EmptyRoomTtlMs, MasterActor = _master,
        Players = _slots.Values.Select(Info).ToList(), Scene = _scene,
    };

    private static PlayerInfo Info(Slot s) => new(s.Actor, s.Nickname, s.Active);

    private Slot? FindByToken(byte[] token)
    {
        // A token of any other length matches no place. Slots hold only hashes, so the hash of the
        // token is compared, with inactive places included.
        if (token.Length != 16) return null;
        var hash = SHA256.HashData(token);
        foreach (var s in _slots.Values)
            if (CryptographicOperations.FixedTimeEquals(s.TokenHash, hash)) return s;
        return null;
    }

    /// <summary>
    /// The connection is checked along with the number: after a rejoin, a late request from the
    /// replaced connection gets NotInRoom and cannot act for the player or remove it.
    /// </summary>
    private bool TryGetActive(int actor, Guid connection, out Slot slot)
    {
        if (_exists && _slots.TryGetValue(actor, out slot!) && slot.Active && slot.Connection == connection) return true;
        slot = null!;
        return false;
    }

    private void Broadcast(MessageType type, Message m, int except = 0)
    {
        // Encoded once, for the first receiver, and not at all if there is none. The receivers
        // share the array, so nobody may write to it.
        byte[]? body = null;
        foreach (var s in _slots.Values)
        {
            if (s.Actor == except || !s.Active) continue;
            Send(s, type, body ??= FrameCodec.EncodeBody(m));
        }
    }

    private void Send(Slot s, MessageType type, byte[] body)
    {
        // Number and push belong together under the lock; otherwise two threads could push a
        // player's frames in another order than their numbers. Callers that hold _gate already may
        // enter again. The push is not awaited, so a slow node does not hold up the room.
        lock (_gate)
        {
            if (!s.Active || s.Observer is not { } obs) return;
            if (obs is ILocalSession direct)
            {
                try { direct.Deliver(++s.Seq, (byte)type, body); }
                catch (Exception e) { log.LogWarning(e, "Push to a player of room {Room} failed", _name); }
                return;
            }
            var push = new StreamPush { Seq = ++s.Seq, Type = (byte)type, Body = body };
            // no closure per delivery: this runs for every player of every relayed call
            try { _ = obs.Push(push); }
            catch (Exception e) { log.LogWarning(e, "Push to a player of room {Room} failed", _name); }
        }
    }

    // under _gate: what connections relaying on this node see; a player on another node sends every call through the grain
    private void Publish()
    {
        var members = new List<Slot>(_slots.Count);
        bool allLocal = true;
        foreach (var s in _slots.Values)
        {
            if (!s.Active || s.Observer is null) continue;
            members.Add(s);
            allLocal &= s.Local;
        }
        // One active player on another node is enough to close the relay: with three local players
        // and one remote, all four go through Call.
        _members = members.ToArray();
        _relayOpen = _exists && allLocal;
    }

    public bool Exists => _exists;

    public int Relay(int actor, Guid connection, byte target, byte[] body)
    {
        // Buffered calls must enter the cache and storage, which only the grain's turn may touch.
        if ((RemoteTarget)target is not (RemoteTarget.All or RemoteTarget.Others)) return -1;
        // Held over the whole loop, so two connections relaying at once reach all players in the
        // same order.
        lock (_gate)
        {
            if (!_relayOpen) return -1;
            var members = _members;
            bool sender = false;
            foreach (var s in members) if (s.Actor == actor && s.Connection == connection) { sender = true; break; }
            // the grain answers a connection it does not know as its own
            if (!sender) return -1;
            foreach (var s in members)
                if (target == (byte)RemoteTarget.All || s.Actor != actor) Send(s, MessageType.CallEvent, body);
        }
        return 0;
    }

    private void Safe(Func<Task> send)
    {
        try { _ = send(); }
        catch (Exception e) { log.LogWarning(e, "Push to a player of room {Room} failed", _name); }
    }

    private static JoinResult Fail(ErrorCode code, string message) => new() { Code = (int)code, Message = message };

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        // Closed first, so connections turn to the grain from here on. RemoveRoom takes the entry
        // out only if it is still this activation, not a newer one under the same key.
        lock (_gate) _relayOpen = false;
        local.RemoveRoom(this.GetPrimaryKeyString(), this);
        // A room that ended through Dispose has already been taken off the metric and has no
        // players to tell.
        if (_exists)
        {
            metrics.Room(-1);
            log.LogWarning("Room {Room} deactivated while in use: {Reason}", _name, reason);
            // its players, on every node, come back to it where it starts again from storage
            if (_persist)
                foreach (var s in _slots.Values)
                    if (s.Active && s.Observer is { } obs) Safe(() => obs.Ended((int)ErrorCode.RoomMoved, "the room stopped on its node; rejoin it"));
        }
        return Task.CompletedTask;
    }
}
