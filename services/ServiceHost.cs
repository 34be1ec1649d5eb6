/*
 * Builds, starts and runs one node: a Kestrel web server and an Orleans silo in one process,
 * sharing one service container. RunAsync is the command-line path: it reads the options, starts
 * the node, waits for the first reason to stop and turns the outcome into an exit code. StartAsync
 * wraps StartOnceAsync, which checks ports and the store before it builds the host and can fill in
 * the node's address only once the server has bound. WebSocket requests pass through Accept, which
 * asks the shared Upgrades object for admission before the handshake and hands it the open socket.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using StackExchange.Redis;
using vantor.services.Connections;

namespace vantor.services;

/// <summary>Starts the room and chat services: Kestrel with WebSockets at /rooms and /chat, co-hosting an Orleans silo.</summary>
public static class ServiceHost
{
    /// <summary>Starts a node in this process; with Port 0 it picks a free loopback port.</summary>
    public static async Task<RunningService> StartAsync(ServiceOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        // Attempts 1 and 2 may fail on a taken silo port and go round again; the third failure
        // passes the filter and reaches the caller. A configured port is not retried, since the
        // next attempt would use the same one.
        for (int attempt = 1; ; attempt++)
        {
            // a free silo port chosen here that another process took before the silo bound it is chosen again
            try { return await StartOnceAsync(options, logging, ct); }
            catch (SiloPortTakenException) when (options.Clustering.SiloPort == 0 && attempt < 3) { }
        }
    }

    /// <summary>
    /// Being a ServiceUsageException, it ends in RunAsync as a one-line message and exit code 2
    /// when StartAsync lets it through.
    /// </summary>
    private sealed class SiloPortTakenException(string message) : ServiceUsageException(message);

    /// <summary>
    /// Makes one attempt with a new builder, NodeInfo and, when it has to choose one, silo port, so
    /// a retry shares no host state with the attempt before it.
    /// </summary>
    private static async Task<RunningService> StartOnceAsync(ServiceOptions options, Action<ILoggingBuilder>? logging, CancellationToken ct)
    {
        // Comes first because the limit only governs arenas created later. On a retry it does
        // nothing: NativeHeap accepts one setting per process.
        NativeHeap.LimitArenas(options.Limits.NativeHeapArenas);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        // Drops the builder's default sources, so environment variables and appsettings.json reach
        // the node only through the options already read.
        builder.Configuration.Sources.Clear();

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.LogLevel);
        // A category rule takes the place of the minimum level: with LogLevel at Debug, Orleans
        // and Microsoft categories still log from Warning up.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // the resilience pipelines report every grain placement at Information
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        // The callback replaces the console output only. It runs after the level and filters are
        // set, so it can still add to them.
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });

        if (!string.IsNullOrWhiteSpace(options.Urls))
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        else
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(options.ListenAddress), options.Port));
        // Keep the returned action until the server has started: it puts back the variables that
        // the socket engine reads during the start.
        var restoreSocketVariables = SocketTransport.Configure(builder, options.Transport);
        if (SocketTransport.UsesLoop(options.Transport))
            builder.Services.AddSingleton<IConnectionListenerFactory>(sp => new Sockets.LoopTransport(options.Transport, options.Limits.MaxFrameBytes, sp.GetRequiredService<ILoggerFactory>()));

        // Fails early, before the wait for the store and the silo's start. Port 0 needs no check
        // as the system picks a free one; a conflict in Urls shows up when Kestrel binds.
        if (string.IsNullOrWhiteSpace(options.Urls) && options.Port > 0 && !CanListen(IPAddress.Parse(options.ListenAddress), options.Port))
            throw new ServiceUsageException($"cannot listen on {Listening(options)}: the address is already in use");
        // Probes the address the silo will bind: the advertised one with Redis clustering,
        // loopback otherwise.
        if (options.Clustering.SiloPort > 0 && !CanListen(options.Clustering.Mode == ClusteringMode.Redis ? IPAddress.Parse(options.Clustering.AdvertisedAddress) : IPAddress.Loopback, options.Clustering.SiloPort))
            throw new ServiceUsageException($"cannot use silo port {options.Clustering.SiloPort}: the address is already in use");
        // Waits only after the cheap port checks, so a port conflict is reported without waiting
        // for the store.
        await Startup.WaitForStore(options, ct);
        int siloPort = options.Clustering.SiloPort > 0 ? options.Clustering.SiloPort : FreePort();
        // Created outside the container so that this method can fill it in by stages: Silo after
        // Build, Address after the start. Services and Upgrades see the same instance.
        var node = new NodeInfo();
        // The host resolves the last registered lifetime, so this one replaces the builder's
        // default. RunAsync registers its own signal handlers.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new AddressLimiter(options.Limits));
        builder.Services.AddSingleton(node);
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddSingleton<vantor.services.Grains.LocalSessions>();
        builder.Services.AddHostedService<MetricsSampler>();
        builder.Services.AddHostedService<RoomHostWatch>();
        builder.Services.AddHostedService<StoreWatch>();

        builder.UseOrleans(silo =>
        {
            var c = options.Clustering;
            silo.Configure<ClusterOptions>(o => { o.ClusterId = c.ClusterId; o.ServiceId = c.ServiceId; });
            if (c.Mode == ClusteringMode.Redis)
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(c.RedisConnectionString));
                // Gateway port 0 means no gateway for outside Orleans clients; the co-hosted
                // services call grains directly.
                silo.ConfigureEndpoints(IPAddress.Parse(c.AdvertisedAddress), siloPort, 0, listenOnAnyHostAddress: false);
            }
            else
            {
                // With no primary given, the silo is its own primary. A second node on the machine
                // joins by naming the first one's silo port: if that is 11111, it sets
                // PrimarySiloPort to 11111.
                var primary = c.PrimarySiloPort > 0 ? new IPEndPoint(IPAddress.Loopback, c.PrimarySiloPort) : null;
                silo.UseLocalhostClustering(siloPort, 0, primary, c.ServiceId, c.ClusterId);
            }
            // Both branches register under the name RoomGrain.Storage, so the grain code is the
            // same whichever storage is chosen.
            switch (c.EffectiveRoomStorage)
            {
                case RoomStorageKind.Redis:
                    // Rooms share the clustering Redis unless a storage connection of their own is
                    // set.
                    var storage = string.IsNullOrWhiteSpace(c.StorageConnectionString) ? c.RedisConnectionString : c.StorageConnectionString;
                    silo.AddRedisGrainStorage(vantor.services.Grains.RoomGrain.Storage, o => o.ConfigurationOptions = ConfigurationOptions.Parse(storage));
                    break;
                default:
                    silo.AddMemoryGrainStorage(vantor.services.Grains.RoomGrain.Storage);
                    // kept in this process only: the binary serializer, not JSON text, on every room change
                    silo.Services.AddOptions<Orleans.Configuration.MemoryGrainStorageOptions>(vantor.services.Grains.RoomGrain.Storage)
                        .Configure<Orleans.Serialization.Serializer>((o, serializer) => o.GrainStorageSerializer = new Orleans.Storage.OrleansGrainStorageSerializer(serializer));
                    break;
            }
            // Default idle time after which a grain is deactivated and its memory released.
            silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromMinutes(15));
            // the default directory deactivates every grain whose registration lived on a node that died, rooms
            // included; this one hands a dead node's registrations over to the survivors and keeps the grains
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            // Here and in the settings below, zero or less leaves Orleans' own default in place.
            if (c.DirectoryCacheSize > 0)
                silo.Configure<GrainDirectoryOptions>(o => o.CacheSize = c.DirectoryCacheSize);
            if (c.DirectoryLeaseMs > 0)
                silo.Configure<GrainDirectoryOptions>(o => o.RangeLeaseDuration = TimeSpan.FromMilliseconds(c.DirectoryLeaseMs));
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // Together these decide how fast a dead silo is noticed: 2000 ms and 3 missed
                // probes take roughly 6 s. Lower values react sooner but can take a slow node for
                // a dead one.
                if (c.ProbeTimeoutMs > 0) o.ProbeTimeout = TimeSpan.FromMilliseconds(c.ProbeTimeoutMs);
                if (c.MissedProbesLimit > 0) o.NumMissedProbesLimit = c.MissedProbesLimit;
            });
        });

        // a node the cluster declared dead stops and exits instead of aborting the process
        builder.Services.AddSingleton<IFatalErrorHandler, DeclaredDeadHandler>();

        var app = builder.Build();
        // The silo's address is known once the container is built, and is set before the start so
        // that it is there for the first connection.
        node.Silo = app.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress;
        app.UseWebSockets();
        // The order matters: declaring a node dead also begins its stop, so "dead" has to be
        // tested before "stopping". Only "ok" answers 200, so a health check can go by the status
        // alone.
        app.MapGet("/health", (NodeInfo n) => n.IsDeclaredDead
            ? Results.Json(new { status = "dead", node = n.NodeId }, statusCode: StatusCodes.Status503ServiceUnavailable)
            : n.IsStopping
            ? Results.Json(new { status = "stopping", node = n.NodeId }, statusCode: StatusCodes.Status503ServiceUnavailable)
            : !n.StoreReachable
            ? Results.Json(new { status = "degraded", node = n.NodeId, reason = "cannot reach the cluster's Redis" }, statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Json(new { status = "ok", node = n.NodeId }));
        app.MapGet("/metrics", (ServiceMetrics m, NodeInfo n) => Results.Json(m.Snapshot(n)));
        // One instance serves both the routes below and the loop transport, so admission is
        // decided in one place.
        var upgrades = new Upgrades(app.Services, options, node);
        app.Map("/rooms", (HttpContext ctx) => Accept(ctx, upgrades, rooms: true));
        app.Map("/chat", (HttpContext ctx) => Accept(ctx, upgrades, rooms: false));
        // Has to be set before StartAsync, when the transport begins to listen. Without the loop
        // transport there is nothing to set.
        if (app.Services.GetServices<IConnectionListenerFactory>().OfType<Sockets.LoopTransport>().FirstOrDefault() is { } loop) loop.Handler = upgrades;

        // Kestrel reports a taken web address as an IOException around AddressInUseException. This
        // becomes a plain usage error, which StartAsync does not retry.
        try { await app.StartAsync(ct); }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            await app.DisposeAsync();
            throw new ServiceUsageException($"cannot listen on {Listening(options)}: the address is already in use");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            try { await app.DisposeAsync(); } catch (Exception) { /* the start failure is what gets reported */ }
            // The web address was dealt with above, so a bare or singly wrapped "address in use"
            // is put down to the silo port, and StartAsync may try another.
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                throw new SiloPortTakenException($"cannot use silo port {siloPort}: the address is already in use");
            var store = Transient.Code(e) == vantor.protocol.ErrorCode.StoreUnavailable;
            // Keeps only the first line of the message, because RunAsync promises one line; the
            // store flag selects exit code 3 instead of 1.
            throw new ServiceStartException((store ? "cannot reach Redis: " : "could not start: ") + e.Message.Split('\n')[0].Trim(), store ? ExitStoreUnreachable : ExitStartFailed);
        }
        // started or not, the socket engine has read its variables by now
        finally { restoreSocketVariables(); }

        // With port 0 the real port is known only now, from what the server bound. With several
        // Urls the first one stands for the node.
        var bound = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(bound.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1"));
        // The trailing slash goes because RunningService appends "/rooms" and "/chat" to this
        // address.
        node.Address = string.IsNullOrWhiteSpace(options.PublicAddress) ? $"ws://{uri.Host}:{uri.Port}" : options.PublicAddress.TrimEnd('/');
        app.Logger.LogInformation("Service node {Node} listening on {Address} (silo port {SiloPort}, clustering {Mode})",
            node.NodeId, node.Address, siloPort, options.Clustering.Mode);
        return new RunningService(app, uri.Port, uri.Host, node, siloPort);
    }

    private static string Listening(ServiceOptions o) => string.IsNullOrWhiteSpace(o.Urls) ? $"{o.ListenAddress}:{o.Port}" : o.Urls;

    /// <summary>
    /// Answers 400 to plain HTTP requests, sends a refusal as an ordinary response, and otherwise
    /// holds the request for as long as the socket is served.
    /// </summary>
    private static async Task Accept(HttpContext ctx, Upgrades upgrades, bool rooms)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("WebSocket endpoint");
            return;
        }
        var address = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
        // Null means admitted. A refusal must come before the handshake, while an HTTP status can
        // still be sent.
        if (upgrades.Admit(rooms, address) is { } refused)
        {
            ctx.Response.StatusCode = refused.Status;
            await ctx.Response.WriteAsync(refused.Text);
            return;
        }
        System.Net.WebSockets.WebSocket ws;
        try { ws = await ctx.WebSockets.AcceptWebSocketAsync(); }
        catch
        {
            // Serve will not run for this connection, so the admission is given back here;
            // otherwise the address would stay counted.
            upgrades.Leave(address);
            throw;
        }
        // Must be awaited: ASP.NET Core ends the WebSocket when the request handler returns.
        await upgrades.Serve(rooms, address, ws);
    }

    /// <summary>
    /// Binds the port for a moment and lets it go. True is a hint, not a reservation: another
    /// process may take the port before the real bind.
    /// </summary>
    private static bool CanListen(IPAddress address, int port)
    {
        try
        {
            using var l = new TcpListener(address, port);
            l.Start();
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse) { return false; }
        catch (SocketException) { return true; } // other failures show when Kestrel binds
    }

    /// <summary>
    /// Binding port 0 makes the system pick a port, which is free again once the listener is
    /// disposed on return.
    /// </summary>
    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Exit codes of <see cref="RunAsync"/> besides 0 (stopped by a signal) and 2 (a usage error).</summary>
    public const int ExitStartFailed = 1, ExitStoreUnreachable = 3, ExitDeclaredDead = 4;

    /// <summary>Runs a node until SIGTERM, Ctrl+C (SIGINT) or the host stops; then drains and returns 0.
    /// Usage errors print one line and return 2; other start failures one line and <see cref="ExitStartFailed"/> or
    /// <see cref="ExitStoreUnreachable"/>; a node the cluster declared dead stops and returns <see cref="ExitDeclaredDead"/>.</summary>
    public static async Task<int> RunAsync(string[] args, string program = "vantor.services", TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        // Checked before parsing, so help appears even beside a bad switch: "--bogus --help"
        // prints the usage and returns 0.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            output.WriteLine($"Usage: {program} [options]\n\nRuns a room and chat service node until SIGTERM or Ctrl+C.\n\nOptions:\n{ServiceCommandLine.SwitchHelp()}");
            return 0;
        }
        ServiceOptions options;
        RunningService service;
        try
        {
            options = ServiceCommandLine.ReadOptions(args);
            service = await StartAsync(options);
        }
        catch (ServiceUsageException e)
        {
            error.WriteLine($"{program}: {e.Message}");
            return 2;
        }
        catch (ServiceStartException e)
        {
            error.WriteLine($"{program}: {e.Message}");
            return e.ExitCode;
        }
        var log = service.Services.GetRequiredService<ILoggerFactory>().CreateLogger("vantor.services.Node");
        // Continuations run asynchronously, so the signal callback returns at once instead of
        // running the shutdown on its own thread.
        var stop = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var signals = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            // Cancel suppresses the default termination, which would cut the drain short. The
            // first signal sets the reason; later ones are swallowed, as TrySetResult then does
            // nothing.
            try { signals.Add(PosixSignalRegistration.Create(signal, c => { c.Cancel = true; stop.TrySetResult(signal.ToString()); })); }
            catch (PlatformNotSupportedException) { }
        }
        try
        {
            var ended = await Task.WhenAny(stop.Task, service.WaitForShutdownAsync(), service.Node.DeclaredDead);
            var drain = TimeSpan.FromSeconds(options.Timing.DrainSeconds);
            // WhenAny returns the very task that finished, and DeclaredDead hands out the same
            // task each time, so comparing references is enough.
            bool dead = ended == service.Node.DeclaredDead;
            int code = dead ? ExitDeclaredDead : 0;
#pragma warning disable RS0030 // the task has completed: reading its result does not block
            string why = ended == stop.Task ? stop.Task.Result : dead ? "the cluster declared it dead" : "the host stopped";
#pragma warning restore RS0030
            log.LogInformation("Node {Node} stopping ({Why}): closing {Count} connections, at most {Drain:0.#} s",
                service.Node.NodeId, why, service.Metrics.RoomConnections + service.Metrics.ChatConnections, drain.TotalSeconds);
            // whatever happens while stopping, the process ends in time
#pragma warning disable RS0030 // a background guard thread whose only job is to wait out the drain time
            var guard = new Thread(() => { Thread.Sleep(drain + TimeSpan.FromSeconds(2)); Environment.Exit(code); }) { IsBackground = true };
#pragma warning restore RS0030
            // Started before StopAsync, the call that might hang. With a drain of 10 s the process
            // is forced out after 12 s with the same exit code; as a background thread it does not
            // hold up an earlier exit.
            guard.Start();
            var took = await service.StopAsync(drain);
            output.WriteLine($"{program}: node {service.Node.NodeId} stopped in {took.TotalMilliseconds:0} ms{(dead ? "; the cluster had declared it dead (exit code 4: start it again)" : "")}");
            return code;
        }
        finally
        {
            // Released only after the stop, so a second Ctrl+C during the drain is still caught.
            foreach (var s in signals) s.Dispose();
        }
    }
}
