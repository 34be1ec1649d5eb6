using System.Collections.Concurrent;

namespace vantor.services.Grains;

/// <summary>
/// Room sessions of the connections on this node. A room grain delivers to a player on its own node
/// by a direct call; grain observers carry only what crosses nodes.
/// </summary>
public sealed class LocalSessions
{
    private readonly ConcurrentDictionary<Guid, IRoomObserver> _sessions = new();
    public void Add(Guid id, IRoomObserver session) => _sessions[id] = session;
    public void Remove(Guid id) => _sessions.TryRemove(id, out _);
    public IRoomObserver? Find(Guid id) => _sessions.TryGetValue(id, out var s) ? s : null;
}
