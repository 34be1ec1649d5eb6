using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace vantor.services;

/// <summary>A running service node; dispose it to stop it.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServiceOptions _options;
    private int _disposed;

    internal RunningService(WebApplication app, int port, string host, NodeInfo node, int siloPort)
    {
        _app = app;
        _options = app.Services.GetRequiredService<ServiceOptions>();
        Metrics = app.Services.GetRequiredService<ServiceMetrics>();
        Port = port;
        Host = host;
        Node = node;
        SiloPort = siloPort;
    }

    public int Port { get; }
    public string Host { get; }
    /// <summary>"ws://host:port", the base that clients append "/rooms" or "/chat" to.</summary>
    public string Address => Node.Address;
    public string RoomsUrl => Address + "/rooms";
    public string ChatUrl => Address + "/chat";
    public Uri HttpAddress => new($"http://{Host}:{Port}");
    public int SiloPort { get; }
    public NodeInfo Node { get; }
    public ServiceMetrics Metrics { get; }
    public IServiceProvider Services => _app.Services;

    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    /// <summary>
    /// Stops the node within <paramref name="drain"/>: no new connections, /health answers 503 "stopping", every
    /// connection is closed with ServerShutdown, then the silo leaves the cluster. Returns the time it took.
    /// </summary>
    public async Task<TimeSpan> StopAsync(TimeSpan drain)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return clock.Elapsed;
        Node.BeginStop();
        // connections get at most half the time; leaving the cluster the rest
        var connectionsBy = drain / 2;
        while (Metrics.RoomConnections + Metrics.ChatConnections > 0 && clock.Elapsed < connectionsBy)
            await Task.Delay(20);
        var left = drain - clock.Elapsed;
        // a node the cluster declared dead has no membership left to give up: its silo is not waited for long
        if (Node.IsDeclaredDead && left > TimeSpan.FromSeconds(1)) left = TimeSpan.FromSeconds(1);
        using var cts = new CancellationTokenSource(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        try { await _app.StopAsync(cts.Token); }
        catch (OperationCanceledException) { }
        catch (Exception e) { _app.Logger.LogWarning(e, "Stopping the node failed"); }
        try { await _app.DisposeAsync(); }
        catch (Exception e) { _app.Logger.LogWarning(e, "Releasing the node failed"); }
        return clock.Elapsed;
    }

    public async ValueTask DisposeAsync() => await StopAsync(TimeSpan.FromSeconds(Math.Clamp(_options.Timing.DrainSeconds, 0.1, 3600)));
}
