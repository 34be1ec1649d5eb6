using System.Collections.Concurrent;

namespace vantor.services.Grains;

/// <summary>
/// Room sessions of the connections on this node, and the rooms active here. A room grain delivers to a
/// player on its own node by a direct call; grain observers carry only what crosses nodes. A connection
/// relays a plain call through its room here without a grain call when the room and its players are all
/// on this node.
/// </summary>
public sealed class LocalSessions
{
    private readonly ConcurrentDictionary<Guid, IRoomObserver> _sessions = new();
    private readonly ConcurrentDictionary<string, ILocalRoom> _rooms = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _created = new();
    private readonly ConcurrentDictionary<Guid, SiloAddress> _hosts = new();
    public void Add(Guid id, IRoomObserver session) => _sessions[id] = session;
    public void Remove(Guid id)
    {
        _sessions.TryRemove(id, out _);
        _hosts.TryRemove(id, out _);
    }
    public IRoomObserver? Find(Guid id) => _sessions.TryGetValue(id, out var s) ? s : null;

    /// <summary>Records the node that hosts the session's room.</summary>
    public void Hosted(Guid id, SiloAddress? host)
    {
        if (host is null) return;
        _hosts[id] = host;
        if (!_sessions.ContainsKey(id)) _hosts.TryRemove(id, out _); // ended meanwhile
    }

    /// <summary>Ends every session whose room's node is gone; returns how many.</summary>
    public int EndSessionsHostedOn(Func<SiloAddress, bool> gone, int code, string reason)
    {
        int n = 0;
        foreach (var (id, host) in _hosts)
        {
            if (!gone(host) || !_hosts.TryRemove(id, out _) || Find(id) is not { } session) continue;
            _ = session.Ended(code, reason);
            n++;
        }
        return n;
    }

    /// <summary>Keys of the rooms active on this node.</summary>
    public List<string> RoomKeys() => [.. _rooms.Keys];

    public void AddRoom(string key, ILocalRoom room) => _rooms[key] = room;
    public void RemoveRoom(string key, ILocalRoom room) => _rooms.TryRemove(new KeyValuePair<string, ILocalRoom>(key, room));
    public ILocalRoom? FindRoom(string key) => _rooms.TryGetValue(key, out var r) ? r : null;

    /// <summary>
    /// Waits until the room is created on this node, at most <paramref name="timeout"/>; false when it was not in that
    /// time (it may be on another node, or its creator gave up).
    /// </summary>
    public async Task<bool> WaitCreated(string key, TimeSpan timeout)
    {
        var wait = _created.GetOrAdd(key, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        // created before the wait was registered
        if (FindRoom(key) is { Exists: true }) RoomCreated(key);
        if (await Task.WhenAny(wait.Task, Task.Delay(timeout)) == wait.Task) return true;
        _created.TryRemove(new KeyValuePair<string, TaskCompletionSource>(key, wait));
        return false;
    }

    /// <summary>Wakes the connections waiting for this room to be created.</summary>
    public void RoomCreated(string key)
    {
        if (_created.TryRemove(key, out var wait)) wait.TrySetResult();
    }
}
