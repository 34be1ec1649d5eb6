using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using StackExchange.Redis;
using vantor.services.Connections;

namespace vantor.services;

/// <summary>A running service node; dispose it to stop it.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal RunningService(WebApplication app, int port, string host, NodeInfo node, int siloPort)
    {
        _app = app;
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
    public ServiceMetrics Metrics => _app.Services.GetRequiredService<ServiceMetrics>();
    public IServiceProvider Services => _app.Services;

    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try { await _app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }
}

/// <summary>Starts the room and chat services: Kestrel with WebSockets at /rooms and /chat, co-hosting an Orleans silo.</summary>
public static class ServiceHost
{
    /// <summary>Starts a node in this process; with Port 0 it picks a free loopback port.</summary>
    public static async Task<RunningService> StartAsync(ServiceOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Configuration.Sources.Clear();

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });

        if (!string.IsNullOrWhiteSpace(options.Urls))
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        else
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(options.ListenAddress), options.Port));

        int siloPort = options.Clustering.SiloPort > 0 ? options.Clustering.SiloPort : FreePort();
        var node = new NodeInfo();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(node);
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddSingleton<vantor.services.Grains.LocalSessions>();
        builder.Services.AddHostedService<MetricsSampler>();

        builder.UseOrleans(silo =>
        {
            var c = options.Clustering;
            silo.Configure<ClusterOptions>(o => { o.ClusterId = c.ClusterId; o.ServiceId = c.ServiceId; });
            if (c.Mode == ClusteringMode.Redis)
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(c.RedisConnectionString));
                silo.ConfigureEndpoints(IPAddress.Parse(c.AdvertisedAddress), siloPort, 0, listenOnAnyHostAddress: false);
            }
            else
            {
                var primary = c.PrimarySiloPort > 0 ? new IPEndPoint(IPAddress.Loopback, c.PrimarySiloPort) : null;
                silo.UseLocalhostClustering(siloPort, 0, primary, c.ServiceId, c.ClusterId);
            }
            switch (c.EffectiveRoomStorage)
            {
                case RoomStorageKind.Redis:
                    var storage = string.IsNullOrWhiteSpace(c.StorageConnectionString) ? c.RedisConnectionString : c.StorageConnectionString;
                    silo.AddRedisGrainStorage(vantor.services.Grains.RoomGrain.Storage, o => o.ConfigurationOptions = ConfigurationOptions.Parse(storage));
                    break;
                default:
                    silo.AddMemoryGrainStorage(vantor.services.Grains.RoomGrain.Storage);
                    break;
            }
            silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromMinutes(15));
            // the default directory deactivates every grain whose registration lived on a node that died, rooms
            // included; this one hands a dead node's registrations over to the survivors and keeps the grains
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            if (c.DirectoryLeaseMs > 0)
                silo.Configure<GrainDirectoryOptions>(o => o.RangeLeaseDuration = TimeSpan.FromMilliseconds(c.DirectoryLeaseMs));
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                if (c.ProbeTimeoutMs > 0) o.ProbeTimeout = TimeSpan.FromMilliseconds(c.ProbeTimeoutMs);
                if (c.MissedProbesLimit > 0) o.NumMissedProbesLimit = c.MissedProbesLimit;
            });
        });

        var app = builder.Build();
        node.Silo = app.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress;
        app.UseWebSockets();
        app.MapGet("/health", (NodeInfo n) => Results.Json(new { status = "ok", node = n.NodeId }));
        app.MapGet("/metrics", (ServiceMetrics m, NodeInfo n) => Results.Json(m.Snapshot(n)));
        app.Map("/rooms", (HttpContext ctx) => Accept(ctx, ws => new RoomConnection(ws,
            ctx.RequestServices.GetRequiredService<IGrainFactory>(), ctx.RequestServices.GetRequiredService<vantor.services.Grains.LocalSessions>(), options, ctx.RequestServices.GetRequiredService<ServiceMetrics>(), node,
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("vantor.services.Rooms")), rooms: true));
        app.Map("/chat", (HttpContext ctx) => Accept(ctx, ws => new ChatConnection(ws,
            ctx.RequestServices.GetRequiredService<IGrainFactory>(), options, ctx.RequestServices.GetRequiredService<ServiceMetrics>(), node,
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("vantor.services.Chat")), rooms: false));

        await app.StartAsync(ct);

        var bound = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(bound.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1"));
        node.Address = string.IsNullOrWhiteSpace(options.PublicAddress) ? $"ws://{uri.Host}:{uri.Port}" : options.PublicAddress.TrimEnd('/');
        app.Logger.LogInformation("Service node {Node} listening on {Address} (silo port {SiloPort}, clustering {Mode})",
            node.NodeId, node.Address, siloPort, options.Clustering.Mode);
        return new RunningService(app, uri.Port, uri.Host, node, siloPort);
    }

    private static async Task Accept(HttpContext ctx, Func<System.Net.WebSockets.WebSocket, WireConnection> make, bool rooms)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("WebSocket endpoint");
            return;
        }
        var metrics = ctx.RequestServices.GetRequiredService<ServiceMetrics>();
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        if (rooms) metrics.RoomConnection(+1); else metrics.ChatConnection(+1);
        var stopping = ctx.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        try { await make(ws).RunAsync(stopping); }
        finally { if (rooms) metrics.RoomConnection(-1); else metrics.ChatConnection(-1); }
    }

    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Reads settings from appsettings.json, environment (VANTOR_SERVICES__...) and the command line.</summary>
    public static ServiceOptions ReadOptions(string[] args)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("VANTOR_")
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--port"] = "Services:Port",
                ["--listen"] = "Services:ListenAddress",
                ["--urls"] = "Services:Urls",
                ["--public-address"] = "Services:PublicAddress",
                ["--clustering"] = "Services:Clustering:Mode",
                ["--redis"] = "Services:Clustering:RedisConnectionString",
                ["--silo-port"] = "Services:Clustering:SiloPort",
                ["--primary-silo-port"] = "Services:Clustering:PrimarySiloPort",
                ["--cluster-id"] = "Services:Clustering:ClusterId",
                ["--room-storage"] = "Services:Clustering:RoomStorage",
            })
            .Build();
        var options = new ServiceOptions();
        var section = config.GetSection(ServiceOptions.Section);
        section.Bind(options);
        // lists bind by index onto the defaults; take the configured ones as they are
        if (section.GetSection("RoomAppIds").Exists()) options.RoomAppIds = section.GetSection("RoomAppIds").Get<List<string>>() ?? [];
        if (section.GetSection("ChatAppIds").Exists()) options.ChatAppIds = section.GetSection("ChatAppIds").Get<List<string>>() ?? [];
        return options;
    }

    /// <summary>Runs a node until Ctrl+C or the process is asked to stop.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = ReadOptions(args);
        await using var service = await StartAsync(options);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
        return 0;
    }
}

internal sealed class MetricsSampler(ServiceMetrics metrics, NodeInfo node, ILogger<MetricsSampler> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        int n = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                metrics.Sample(1.0);
                if (++n % 60 == 0 && (metrics.RoomConnections + metrics.ChatConnections) > 0)
                    log.LogInformation("Node {Node}: {RoomConnections} room and {ChatConnections} chat connections, {Rooms} rooms, {In:F0} msg/s in, {Out:F0} msg/s out",
                        node.NodeId, metrics.RoomConnections, metrics.ChatConnections, metrics.Rooms, metrics.MessagesInPerSecond, metrics.MessagesOutPerSecond);
            }
        }
        catch (OperationCanceledException) { }
    }
}
