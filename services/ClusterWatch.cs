using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using vantor.services.Grains;
using vantor.protocol;
using ErrorCode = vantor.protocol.ErrorCode;

namespace vantor.services;

/// <summary>The cluster declared this node dead (it hung or was cut off): instead of aborting the process, the node stops.</summary>
internal sealed class DeclaredDeadHandler(NodeInfo node, ILogger<DeclaredDeadHandler> log) : IFatalErrorHandler
{
    public bool IsUnexpected(Exception exception) => true;

    public void OnFatalException(object? sender = null, string? context = null, Exception? exception = null)
    {
        node.DeclareDead(log, context ?? exception?.Message ?? "a fatal error in the cluster runtime", exception);
    }
}

/// <summary>
/// Tells the room sessions of this node's connections whose room lived on a node the cluster declared dead that
/// their room moved, so that they rejoin it (it starts again from storage on a survivor).
/// </summary>
internal sealed class RoomHostWatch(IClusterMembershipService membership, LocalSessions local, ILogger<RoomHostWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(ct))
            {
                int told = local.EndSessionsHostedOn(silo => snapshot.GetSiloStatus(silo) == SiloStatus.Dead,
                    (int)ErrorCode.RoomMoved, "the room's node died; rejoin it");
                if (told > 0) log.LogInformation("{Count} room sessions told that their room's node died", told);
            }
        }
        catch (OperationCanceledException) { }
    }
}

/// <summary>
/// Watches the cluster's Redis: whether this node reaches it (/health "degraded" and new rooms refused while not),
/// and whether it lost its records (a restart without persistence, a flush). Then the membership table is written
/// back from the copy taken on every check, and this node's rooms write their state again.
/// </summary>
internal sealed class StoreWatch(ServiceOptions options, NodeInfo node, LocalSessions local, IGrainFactory grains, ILogger<StoreWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        if (Startup.StoreConnection(options) is not { } connection) return;
        var c = options.Clustering;
        int period = c.StoreCheckMs > 0 ? c.StoreCheckMs : 1000;
        var config = ConfigurationOptions.Parse(connection);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = Math.Min(config.ConnectTimeout, Math.Max(500, period));
        config.AsyncTimeout = config.SyncTimeout = Math.Max(500, period);
        config.ReconnectRetryPolicy = new LinearRetry(Math.Max(250, period / 2));
        using var redis = await ConnectionMultiplexer.ConnectAsync(config);
        var db = redis.GetDatabase();
        RedisKey members = $"{c.ServiceId}/members/{c.ClusterId}", marker = $"{c.ServiceId}/node/{c.ClusterId}/{node.NodeId}";
        HashEntry[] copy = [];
        bool marked = false;
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(period));
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                try
                {
                    if (c.Mode == ClusteringMode.Redis)
                    {
                        var table = await db.HashGetAllAsync(members);
                        if (table.Any(e => e.Name == "Version")) copy = table;
                        else if (copy.Length > 0) await RestoreMembers(db, members, copy);
                        // a node that hung learns here that the others declared it dead, before its runtime looks again
                        if (!node.IsDeclaredDead && IsDead(table)) node.DeclareDead(log, "the membership table lists it as dead");
                    }
                    // this node's marker lives for a minute from each check: gone sooner, the store lost its records
                    if (marked && !await db.KeyExistsAsync(marker)) await RewriteRooms();
                    await db.StringSetAsync(marker, node.NodeId, TimeSpan.FromMinutes(1));
                    marked = true;
                    Reachable(true, null);
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    Reachable(false, e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private bool IsDead(HashEntry[] table)
    {
        var me = node.Silo?.ToString();
        foreach (var e in table)
        {
            if (e.Name != me) continue;
            try
            {
                using var json = System.Text.Json.JsonDocument.Parse((string)e.Value!);
                return json.RootElement.TryGetProperty("Status", out var status) && status.TryGetInt32(out int v) && v == (int)SiloStatus.Dead;
            }
            catch (System.Text.Json.JsonException) { return false; }
        }
        return false;
    }

    private async Task RestoreMembers(IDatabase db, RedisKey members, HashEntry[] copy)
    {
        // only where no one wrote the table again meanwhile; the runtime's own updates then go on from its version
        var write = db.CreateTransaction();
        write.AddCondition(Condition.HashNotExists(members, "Version"));
        _ = write.HashSetAsync(members, copy);
        if (await write.ExecuteAsync())
            log.LogWarning("The cluster's Redis lost the membership table: written back ({Entries} nodes)", copy.Length - 1);
    }

    private async Task RewriteRooms()
    {
        var keys = local.RoomKeys();
        log.LogWarning("The cluster's Redis lost its records: {Rooms} rooms of this node write their state again", keys.Count);
        foreach (var key in keys)
        {
            try { await grains.GetGrain<IRoomGrain>(key).Store(); }
            catch (Exception e) { log.LogWarning("Room {Room} could not write its state again ({Error}); it tries on its next tick", key, e.Message); }
        }
    }

    private void Reachable(bool reachable, string? error)
    {
        if (node.StoreReachable == reachable) return;
        node.StoreReachable = reachable;
        if (reachable) log.LogWarning("Node {Node} reaches the cluster's Redis again", node.NodeId);
        else log.LogError("Node {Node} cannot reach the cluster's Redis: {Error}", node.NodeId, error);
    }
}

/// <summary>A node that could not start for a reason other than its command line (the exit code says which).</summary>
public sealed class ServiceStartException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>Checks made before a node starts, so that a bad setting or an unreachable store ends it with one line.</summary>
internal static class Startup
{
    /// <summary>Redis that the node depends on (clustering, else room storage), or null.</summary>
    public static string? StoreConnection(ServiceOptions o)
    {
        var c = o.Clustering;
        if (c.Mode == ClusteringMode.Redis) return c.RedisConnectionString;
        if (c.EffectiveRoomStorage != RoomStorageKind.Redis) return null;
        return string.IsNullOrWhiteSpace(c.StorageConnectionString) ? c.RedisConnectionString : c.StorageConnectionString;
    }

    /// <summary>The Redis endpoints of a connection string; a malformed one is a usage error.</summary>
    public static List<(string Host, int Port)> RedisEndpoints(string connection, string what)
    {
        var endpoints = new List<(string, int)>();
        foreach (var raw in connection.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw.Contains('=')) continue; // an option such as password=...
            string host = raw;
            int port = 6379;
            int colon = raw.LastIndexOf(':');
            bool bracketed = raw.StartsWith('[');
            if (colon > 0 && (!bracketed || raw.LastIndexOf(']') < colon) && (bracketed || raw.IndexOf(':') == colon))
            {
                host = raw[..colon];
                if (!int.TryParse(raw[(colon + 1)..], System.Globalization.NumberStyles.None, null, out port) || port < 1 || port > 65535)
                    throw new ServiceUsageException($"{what}: \"{raw}\" needs a port of 1 to 65535 after the host");
            }
            host = host.Trim('[', ']');
            if (host.Length == 0) throw new ServiceUsageException($"{what}: \"{raw}\" has no host");
            endpoints.Add((host, port));
        }
        if (endpoints.Count == 0) throw new ServiceUsageException($"{what}: no HOST:PORT in \"{connection}\"");
        return endpoints;
    }

    /// <summary>
    /// Resolves the store's host names (an unknown one is a usage error) and waits, at most
    /// Clustering:StartWaitSeconds, until one of them answers.
    /// </summary>
    public static async Task WaitForStore(ServiceOptions o, CancellationToken ct)
    {
        if (StoreConnection(o) is not { } connection) return;
        var endpoints = RedisEndpoints(connection, "--redis");
        foreach (var (host, _) in endpoints)
        {
            if (IPAddress.TryParse(host, out _)) continue;
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
                cts.CancelAfter(TimeSpan.FromSeconds(5));
                await Dns.GetHostAddressesAsync(host, cts.Token);
            }
            catch (SocketException e) { throw new ServiceUsageException($"--redis: the host \"{host}\" is not known ({e.Message})"); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested) { } // a slow resolver: the wait below decides
        }
        double wait = Math.Clamp(o.Clustering.StartWaitSeconds, 0.1, 3600);
        var config = ConfigurationOptions.Parse(connection);
        config.AbortOnConnectFail = true;
        config.ConnectTimeout = (int)Math.Clamp(wait * 1000 / 4, 200, 5000);
        config.ConnectRetry = 1;
        var end = Environment.TickCount64 + (long)(wait * 1000);
        string error = "";
        while (true)
        {
            try
            {
                using var redis = await ConnectionMultiplexer.ConnectAsync(config);
                await redis.GetDatabase().PingAsync();
                return;
            }
            catch (RedisConnectionException e) { error = e.FailureType.ToString(); }
            catch (Exception e) when (e is RedisException or TimeoutException or SocketException) { error = e.Message.Split('\n')[0]; }
            if (Environment.TickCount64 >= end) break;
            await Task.Delay(250, ct);
        }
        throw new ServiceStartException($"cannot reach Redis at {connection} after {wait:0.#} s ({error})", ServiceHost.ExitStoreUnreachable);
    }
}

/// <summary>Which failures of a grain call a client may simply ask again after.</summary>
internal static class Transient
{
    /// <summary>RoomMoving for a node that died or cannot be reached, StoreUnavailable for the store, else null.</summary>
    public static ErrorCode? Code(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is RedisException || x.GetType().Namespace == "Orleans.Storage") return ErrorCode.StoreUnavailable;
            if (x is SiloUnavailableException or OrleansMessageRejectionException or TimeoutException
                || x.GetType().Name == "ConnectionFailedException") return ErrorCode.RoomMoving;
            if (x is AggregateException { InnerExceptions.Count: 1 } a) return Code(a.InnerExceptions[0]);
        }
        return null;
    }

    public static string Describe(ErrorCode code) => code == ErrorCode.StoreUnavailable
        ? "the node cannot reach the cluster's store; try again in a moment"
        : "the room's node died or cannot be reached; the room starts again on another node: try again in a moment";
}
