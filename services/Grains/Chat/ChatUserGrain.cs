/*
 * Tracks a user's live connections and watchers, relays private messages to the former and status
 * changes to the latter. Connect admits a connection by claiming the id or proving its secret;
 * Watch needs no secret. While either set has entries, a one-second timer looks for dead nodes.
 * Each path that removes entries ends in CheckIdle, which starts the retention countdown or
 * forgets the id once both sets are empty.
 */
using System.Security.Cryptography;
using vantor.protocol;

namespace vantor.services.Grains;

/// <summary>One chat user: its connections, its status and who watches it as a friend.</summary>
public sealed class ChatUserGrain(IClusterMembershipService membership) : Grain, IChatUserGrain
{
    private readonly Dictionary<Guid, IChatObserver> _connections = new();
    private readonly Dictionary<Guid, IChatObserver> _watchers = new();
    // node of each connection and watcher: when the cluster declares it dead they go
    private readonly Dictionary<Guid, SiloAddress> _silos = new();
    private int _status = ChatStatus.Offline;
    /// <summary>
    /// Separates a message that was set, even an empty one, from none set so far.
    /// </summary>
    private bool _hasMessage;
    private byte[] _message = [];
    private IGrainTimer? _keepAlive;
    private IGrainTimer? _retention;
    private byte[]? _secretHash; // SHA-256 of the secret issued with this id; kept while the grain lives
    private int _retentionMs;

    private string UserId
    {
        get
        {
            var key = this.GetPrimaryKeyString();
            int bar = key.IndexOf('|');
            return bar < 0 ? key : key[(bar + 1)..];
        }
    }

    public Task<bool> Connect(Guid connection, IChatObserver observer, byte[] secret, bool claim, int retentionMs, SiloAddress? silo = null)
    {
        // Only the hash is stored and compared; hashing also gives both sides of the comparison
        // equal length.
        var hash = SHA256.HashData(secret);
        if (claim)
        {
            // A held id cannot be claimed again, not even with the same secret, until Forget
            // clears the hash.
            if (_secretHash is not null) return Task.FromResult(false);
            _secretHash = hash;
        }
        else if (_secretHash is null || !CryptographicOperations.FixedTimeEquals(_secretHash, hash))
        {
            // A failed attempt may have activated this grain just for itself; with no hash and no
            // entries, CheckIdle lets it go again.
            CheckIdle();
            return Task.FromResult(false);
        }
        _retentionMs = retentionMs;
        _connections[connection] = observer;
        if (silo is not null) _silos[connection] = silo;
        KeepAlive();
        // Only the move from offline announces Online, so a second connection does not overwrite a
        // status chosen through SetStatus.
        if (_status == ChatStatus.Offline) SetAndNotify(ChatStatus.Online, false, []);
        return Task.FromResult(true);
    }

    public Task Disconnect(Guid connection)
    {
        _connections.Remove(connection);
        // One connection id can be both a connection and a watcher; its node is dropped only when
        // neither role is left.
        if (!_watchers.ContainsKey(connection)) _silos.Remove(connection);
        if (_connections.Count == 0) SetAndNotify(ChatStatus.Offline, false, []);
        CheckIdle();
        return Task.CompletedTask;
    }

    public Task<UserStatus> Watch(Guid connection, IChatObserver observer, SiloAddress? silo = null)
    {
        _watchers[connection] = observer;
        if (silo is not null) _silos[connection] = silo;
        KeepAlive();
        // Returns the current state at once, since watchers are otherwise told only of later
        // changes.
        return Task.FromResult(new UserStatus { Status = _status, HasMessage = _hasMessage, Message = _message });
    }

    public Task Unwatch(Guid connection)
    {
        _watchers.Remove(connection);
        if (!_connections.ContainsKey(connection)) _silos.Remove(connection);
        CheckIdle();
        return Task.CompletedTask;
    }

    public Task SetStatus(int status, bool setMessage, byte[] message)
    {
        SetAndNotify(status, setMessage, message);
        return Task.CompletedTask;
    }

    public Task<bool> Deliver(string sender, byte[] content)
    {
        if (_connections.Count == 0) return Task.FromResult(false);
        // Sender "ann" writing to user "bob" gives the channel "ann:bob".
        var body = FrameCodec.EncodeBody(new PrivateMessage { Sender = sender, RawContent = content, Channel = sender + ":" + UserId });
        foreach (var c in _connections.Values) Direct(c, MessageType.PrivateMessage, body);
        return Task.FromResult(true);
    }

    private void SetAndNotify(int status, bool setMessage, byte[] message)
    {
        _status = status;
        // Without setMessage the earlier message stays stored, and the update says that none was
        // sent.
        if (setMessage) { _hasMessage = true; _message = message; }
        var body = FrameCodec.EncodeBody(new StatusUpdate { User = UserId, Status = status, GotMessage = setMessage, RawMessage = setMessage ? message : default });
        foreach (var w in _watchers.Values) Direct(w, MessageType.StatusUpdate, body);
    }

    private static void Direct(IChatObserver o, MessageType type, byte[] body)
    {
        try { _ = o.Direct((byte)type, body); } catch { /* gone; it unregisters when its connection closes */ }
    }

    private void KeepAlive()
    {
        // Someone is here again, so a pending countdown must not forget the id.
        _retention?.Dispose();
        _retention = null;
        _keepAlive ??= this.RegisterGrainTimer(DropDeadNodes,
            new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });
    }

    // a node that died took its connections along without a word: the user goes offline when they were its last
    private Task DropDeadNodes()
    {
        var members = membership.CurrentSnapshot;
        foreach (var (conn, silo) in _silos.ToArray())
        {
            if (members.GetSiloStatus(silo) != SiloStatus.Dead) continue;
            _silos.Remove(conn);
            _watchers.Remove(conn);
            // A dead watcher alone causes no offline notice; a connection must have been removed
            // and been the last.
            if (_connections.Remove(conn) && _connections.Count == 0) SetAndNotify(ChatStatus.Offline, false, []);
        }
        CheckIdle();
        return Task.CompletedTask;
    }

    private void CheckIdle()
    {
        if (_connections.Count > 0 || _watchers.Count > 0) return;
        _keepAlive?.Dispose();
        _keepAlive = null;
        // Without an issued secret, as when there were only watchers, nothing needs retaining.
        // Otherwise a countdown already running is kept, so failed connects do not extend it.
        if (_secretHash is null || _retentionMs <= 0) { Forget(); return; }
        // an issued id stays provable for a while after its last connection, then it is forgotten
        _retention ??= this.RegisterGrainTimer(() =>
            {
                // Looks again before forgetting, in case a connection or watcher has arrived since
                // the countdown began.
                if (_connections.Count == 0 && _watchers.Count == 0) Forget();
                return Task.CompletedTask;
            },
            new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(_retentionMs), Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    private void Forget()
    {
        _retention?.Dispose();
        _retention = null;
        // Clearing the hash makes the id claimable again, even before deactivation takes place.
        _secretHash = null;
        DeactivateOnIdle();
    }
}
