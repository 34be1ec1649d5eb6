namespace vantor.services;

/// <summary>What this node tells clients about itself.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the stop signal is cancelled, never timed: it holds nothing to release")]
public sealed class NodeInfo
{
    private readonly CancellationTokenSource _stopping = new();

    public string NodeId { get; } = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
    /// <summary>Base WebSocket address of this node, "ws://host:port".</summary>
    public string Address { get; set; } = "";
    /// <summary>This node's silo, recorded with each room player so a room can tell when the player's node died.</summary>
    public Orleans.Runtime.SiloAddress? Silo { get; set; }

    /// <summary>True once the node began to stop: it takes no new connections and closes the open ones.</summary>
    public bool IsStopping => _stopping.IsCancellationRequested;
    /// <summary>Cancelled when the node begins to stop.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>False while the node cannot reach the cluster's store (Redis): /health says "degraded".</summary>
    public bool StoreReachable { get; internal set; } = true;

    private readonly TaskCompletionSource _declaredDead = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>Completes when the cluster declared this node dead (it was cut off or hung for too long): the node stops.</summary>
    public Task DeclaredDead => _declaredDead.Task;
    public bool IsDeclaredDead => _declaredDead.Task.IsCompleted;

    internal void DeclareDead(Microsoft.Extensions.Logging.ILogger log, string why, Exception? error = null)
    {
        if (!_declaredDead.TrySetResult()) return;
        Microsoft.Extensions.Logging.LoggerExtensions.LogError(log, error, "Node {Node} stops: the cluster declared it dead ({Why})", NodeId, why);
        BeginStop();
    }

    internal void BeginStop()
    {
        try { _stopping.Cancel(); }
        catch (AggregateException) { /* a connection's close callback failed; it ends on its own */ }
    }
}
