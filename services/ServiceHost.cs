using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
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

/// <summary>The node owns no console signals itself: <see cref="ServiceHost.RunAsync"/> (or the embedding app) does.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}

/// <summary>A command line or setting the node cannot run with.</summary>
public class ServiceUsageException(string message) : Exception(message);

/// <summary>Starts the room and chat services: Kestrel with WebSockets at /rooms and /chat, co-hosting an Orleans silo.</summary>
public static class ServiceHost
{
    private static int _arenasSet;

    // threads that allocate natively each get an arena of their own by default; fewer arenas keep resident memory down
    private static void LimitNativeArenas(int arenas)
    {
        if (arenas <= 0 || !OperatingSystem.IsLinux() || Interlocked.Exchange(ref _arenasSet, 1) != 0) return;
        const int arenaMax = -8; // M_ARENA_MAX
        try { _ = mallopt(arenaMax, arenas); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    /// <summary>Starts a node in this process; with Port 0 it picks a free loopback port.</summary>
    public static async Task<RunningService> StartAsync(ServiceOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            // a free silo port chosen here that another process took before the silo bound it is chosen again
            try { return await StartOnceAsync(options, logging, ct); }
            catch (SiloPortTakenException) when (options.Clustering.SiloPort == 0 && attempt < 3) { }
        }
    }

    private sealed class SiloPortTakenException(string message) : ServiceUsageException(message);

    private static async Task<RunningService> StartOnceAsync(ServiceOptions options, Action<ILoggingBuilder>? logging, CancellationToken ct)
    {
        LimitNativeArenas(options.Limits.NativeHeapArenas);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Configuration.Sources.Clear();

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // the resilience pipelines report every grain placement at Information
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });

        if (!string.IsNullOrWhiteSpace(options.Urls))
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        else
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(options.ListenAddress), options.Port));
        var restoreSocketVariables = SocketTransport.Configure(builder, options.Transport);

        if (string.IsNullOrWhiteSpace(options.Urls) && options.Port > 0 && !CanListen(IPAddress.Parse(options.ListenAddress), options.Port))
            throw new ServiceUsageException($"cannot listen on {Listening(options)}: the address is already in use");
        if (options.Clustering.SiloPort > 0 && !CanListen(options.Clustering.Mode == ClusteringMode.Redis ? IPAddress.Parse(options.Clustering.AdvertisedAddress) : IPAddress.Loopback, options.Clustering.SiloPort))
            throw new ServiceUsageException($"cannot use silo port {options.Clustering.SiloPort}: the address is already in use");
        await Startup.WaitForStore(options, ct);
        int siloPort = options.Clustering.SiloPort > 0 ? options.Clustering.SiloPort : FreePort();
        var node = new NodeInfo();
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
                    // kept in this process only: the binary serializer, not JSON text, on every room change
                    silo.Services.AddOptions<Orleans.Configuration.MemoryGrainStorageOptions>(vantor.services.Grains.RoomGrain.Storage)
                        .Configure<Orleans.Serialization.Serializer>((o, serializer) => o.GrainStorageSerializer = new Orleans.Storage.OrleansGrainStorageSerializer(serializer));
                    break;
            }
            silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromMinutes(15));
            // the default directory deactivates every grain whose registration lived on a node that died, rooms
            // included; this one hands a dead node's registrations over to the survivors and keeps the grains
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            if (c.DirectoryCacheSize > 0)
                silo.Configure<GrainDirectoryOptions>(o => o.CacheSize = c.DirectoryCacheSize);
            if (c.DirectoryLeaseMs > 0)
                silo.Configure<GrainDirectoryOptions>(o => o.RangeLeaseDuration = TimeSpan.FromMilliseconds(c.DirectoryLeaseMs));
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                if (c.ProbeTimeoutMs > 0) o.ProbeTimeout = TimeSpan.FromMilliseconds(c.ProbeTimeoutMs);
                if (c.MissedProbesLimit > 0) o.NumMissedProbesLimit = c.MissedProbesLimit;
            });
        });

        // a node the cluster declared dead stops and exits instead of aborting the process
        builder.Services.AddSingleton<IFatalErrorHandler, DeclaredDeadHandler>();

        var app = builder.Build();
        node.Silo = app.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress;
        app.UseWebSockets();
        app.MapGet("/health", (NodeInfo n) => n.IsDeclaredDead
            ? Results.Json(new { status = "dead", node = n.NodeId }, statusCode: StatusCodes.Status503ServiceUnavailable)
            : n.IsStopping
            ? Results.Json(new { status = "stopping", node = n.NodeId }, statusCode: StatusCodes.Status503ServiceUnavailable)
            : !n.StoreReachable
            ? Results.Json(new { status = "degraded", node = n.NodeId, reason = "cannot reach the cluster's Redis" }, statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Json(new { status = "ok", node = n.NodeId }));
        app.MapGet("/metrics", (ServiceMetrics m, NodeInfo n) => Results.Json(m.Snapshot(n)));
        app.Map("/rooms", (HttpContext ctx) => Accept(ctx, ws => new RoomConnection(ws,
            ctx.RequestServices.GetRequiredService<IGrainFactory>(), ctx.RequestServices.GetRequiredService<vantor.services.Grains.LocalSessions>(), options, ctx.RequestServices.GetRequiredService<ServiceMetrics>(), node,
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("vantor.services.Rooms")), rooms: true));
        app.Map("/chat", (HttpContext ctx) => Accept(ctx, ws => new ChatConnection(ws,
            ctx.RequestServices.GetRequiredService<IGrainFactory>(), options, ctx.RequestServices.GetRequiredService<ServiceMetrics>(), node,
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("vantor.services.Chat")), rooms: false));

        try { await app.StartAsync(ct); }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            await app.DisposeAsync();
            throw new ServiceUsageException($"cannot listen on {Listening(options)}: the address is already in use");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            try { await app.DisposeAsync(); } catch (Exception) { /* the start failure is what gets reported */ }
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                throw new SiloPortTakenException($"cannot use silo port {siloPort}: the address is already in use");
            var store = Transient.Code(e) == vantor.protocol.ErrorCode.StoreUnavailable;
            throw new ServiceStartException((store ? "cannot reach Redis: " : "could not start: ") + e.Message.Split('\n')[0].Trim(), store ? ExitStoreUnreachable : ExitStartFailed);
        }
        // started or not, the socket engine has read its variables by now
        finally { restoreSocketVariables(); }

        var bound = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(bound.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1"));
        node.Address = string.IsNullOrWhiteSpace(options.PublicAddress) ? $"ws://{uri.Host}:{uri.Port}" : options.PublicAddress.TrimEnd('/');
        app.Logger.LogInformation("Service node {Node} listening on {Address} (silo port {SiloPort}, clustering {Mode})",
            node.NodeId, node.Address, siloPort, options.Clustering.Mode);
        return new RunningService(app, uri.Port, uri.Host, node, siloPort);
    }

    private static string Listening(ServiceOptions o) => string.IsNullOrWhiteSpace(o.Urls) ? $"{o.ListenAddress}:{o.Port}" : o.Urls;

    private static async Task Accept(HttpContext ctx, Func<System.Net.WebSockets.WebSocket, WireConnection> make, bool rooms)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("WebSocket endpoint");
            return;
        }
        var node = ctx.RequestServices.GetRequiredService<NodeInfo>();
        if (node.IsStopping)
        {
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await ctx.Response.WriteAsync("the node is stopping");
            return;
        }
        var limiter = ctx.RequestServices.GetRequiredService<AddressLimiter>();
        var address = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
        if (!limiter.TryEnter(address))
        {
            ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await ctx.Response.WriteAsync("too many connections from this address");
            return;
        }
        var metrics = ctx.RequestServices.GetRequiredService<ServiceMetrics>();
        try
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            if (rooms) metrics.RoomConnection(+1); else metrics.ChatConnection(+1);
            var stopping = ctx.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            using var either = CancellationTokenSource.CreateLinkedTokenSource(stopping, node.Stopping);
            try { await make(ws).RunAsync(either.Token); }
            finally { if (rooms) metrics.RoomConnection(-1); else metrics.ChatConnection(-1); }
        }
        finally { limiter.Leave(address); }
    }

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

    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The node's own command-line switches: switch, setting, value name, help.</summary>
    public static IReadOnlyList<(string Switch, string Key, string Value, string Help)> Switches { get; } =
    [
        ("--port", "Services:Port", "PORT", "port to listen on (0 = a free port; default 5055)"),
        ("--listen", "Services:ListenAddress", "IP", "address to listen on (default 127.0.0.1)"),
        ("--urls", "Services:Urls", "URLS", "URL list to listen on, e.g. http://0.0.0.0:5055; replaces --listen and --port"),
        ("--public-address", "Services:PublicAddress", "ws://HOST:PORT", "address clients are sent to when they move to this node"),
        ("--clustering", "Services:Clustering:Mode", "Localhost|Redis", "how nodes find each other (default Localhost)"),
        ("--redis", "Services:Clustering:RedisConnectionString", "HOST:PORT", "Redis for --clustering Redis"),
        ("--silo-port", "Services:Clustering:SiloPort", "PORT", "node-to-node port (0 = a free port, the default)"),
        ("--primary-silo-port", "Services:Clustering:PrimarySiloPort", "PORT", "Localhost clustering: silo port of the first node to join"),
        ("--cluster-id", "Services:Clustering:ClusterId", "ID", "nodes of one cluster share it (default vantor)"),
        ("--room-storage", "Services:Clustering:RoomStorage", "Auto|Memory|Redis|None", "where rooms keep their state (Auto: Redis with Redis clustering, else Memory)"),
        ("--drain-time", "Services:Timing:DrainSeconds", "SECONDS", "on SIGTERM or Ctrl+C: time to close connections and leave the cluster (default 10)"),
    ];

    /// <summary>Help text for the node's own switches.</summary>
    public static string SwitchHelp()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (sw, _, value, help) in Switches) sb.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"  {(sw + " " + value),-36} {help}");
        sb.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"  {"--Services:<Name>=VALUE",-36} any setting of the \"Services\" section (see docs/protocol.md)");
        return sb.ToString();
    }

    /// <summary>Reads settings from appsettings.json, environment (VANTOR_SERVICES__...) and the command line.
    /// An unknown switch, a missing value or a value out of range is a <see cref="ServiceUsageException"/>.</summary>
    public static ServiceOptions ReadOptions(string[] args)
    {
        CheckSwitches(args);
        var map = Switches.ToDictionary(s => s.Switch, s => s.Key);
        IConfigurationRoot config;
        try
        {
            config = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables("VANTOR_")
                .AddCommandLine(args, map)
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException)
        {
            throw new ServiceUsageException(e.Message);
        }
        var options = new ServiceOptions();
        var section = config.GetSection(ServiceOptions.Section);
        try
        {
            section.Bind(options);
            // lists bind by index onto the defaults; take the configured ones as they are
            if (section.GetSection("RoomAppIds").Exists()) options.RoomAppIds = section.GetSection("RoomAppIds").Get<List<string>>() ?? [];
            if (section.GetSection("ChatAppIds").Exists()) options.ChatAppIds = section.GetSection("ChatAppIds").Get<List<string>>() ?? [];
        }
        catch (InvalidOperationException e)
        {
            // the binder names the setting in the message and the value in the inner exception
            var m = System.Text.RegularExpressions.Regex.Match(e.Message, @"value '(.*)' at '(.*)' to type '([^']*)'");
            if (!m.Success) throw new ServiceUsageException(e.Message.Split('\n')[0]);
            var type = Type.GetType(m.Groups[3].Value) ?? typeof(ServiceOptions).Assembly.GetType(m.Groups[3].Value);
            string wanted = type == typeof(int) || type == typeof(long) ? "a whole number"
                : type == typeof(double) ? "a number"
                : type == typeof(bool) ? "true or false"
                : type is { IsEnum: true } ? "one of " + string.Join(", ", Enum.GetNames(type))
                : m.Groups[3].Value;
            throw new ServiceUsageException($"{m.Groups[2].Value} must be {wanted} (got \"{m.Groups[1].Value}\")");
        }
        Validate(options);
        return options;
    }

    private static void CheckSwitches(string[] args)
    {
        var known = Switches.Select(s => s.Switch).ToHashSet(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new ServiceUsageException($"unexpected argument \"{a}\"");
            int eq = a.IndexOf('=');
            var name = eq < 0 ? a : a[..eq];
            bool generic = name.StartsWith("--" + ServiceOptions.Section + ":", StringComparison.OrdinalIgnoreCase) && name.Length > ServiceOptions.Section.Length + 3;
            if (!known.Contains(name) && !generic) throw new ServiceUsageException($"unknown option {name} (see --help)");
            if (eq >= 0) continue;
            if (i + 1 >= args.Length || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && !double.TryParse(args[i + 1], out _)))
                throw new ServiceUsageException($"option {name} needs a value");
            i++;
        }
    }

    private static void Validate(ServiceOptions o)
    {
        static void Port(int p, string what, bool zeroOk = true)
        {
            if (p < (zeroOk ? 0 : 1) || p > 65535) throw new ServiceUsageException($"{what} must be {(zeroOk ? 0 : 1)} to 65535 (got {p})");
        }
        Port(o.Port, "--port");
        Port(o.Clustering.SiloPort, "--silo-port");
        Port(o.Clustering.PrimarySiloPort, "--primary-silo-port");
        if (string.IsNullOrWhiteSpace(o.Urls) && !IPAddress.TryParse(o.ListenAddress, out _))
            throw new ServiceUsageException($"--listen must be an IP address (got \"{o.ListenAddress}\")");
        if (!string.IsNullOrWhiteSpace(o.Urls))
            foreach (var u in o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!Uri.TryCreate(u.Replace("://+", "://localhost").Replace("://*", "://localhost"), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                    throw new ServiceUsageException($"--urls: \"{u}\" is not an http:// or https:// URL");
        if (!string.IsNullOrWhiteSpace(o.PublicAddress) && !(Uri.TryCreate(o.PublicAddress, UriKind.Absolute, out var pub) && pub.Scheme is "ws" or "wss"))
            throw new ServiceUsageException($"--public-address must be ws://host:port or wss://host:port (got \"{o.PublicAddress}\")");
        if (!IPAddress.TryParse(o.Clustering.AdvertisedAddress, out _))
            throw new ServiceUsageException($"Clustering:AdvertisedAddress must be an IP address (got \"{o.Clustering.AdvertisedAddress}\")");
        if (o.Clustering.Mode == ClusteringMode.Redis) Startup.RedisEndpoints(o.Clustering.RedisConnectionString, "--redis");
        if (Startup.StoreConnection(o) is { } store) Startup.RedisEndpoints(store, "Clustering:StorageConnectionString");
        if (!double.IsFinite(o.Timing.DrainSeconds) || o.Timing.DrainSeconds <= 0 || o.Timing.DrainSeconds > 3600)
            throw new ServiceUsageException($"--drain-time must be above 0 and at most 3600 seconds (got {o.Timing.DrainSeconds})");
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
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            output.WriteLine($"Usage: {program} [options]\n\nRuns a room and chat service node until SIGTERM or Ctrl+C.\n\nOptions:\n{SwitchHelp()}");
            return 0;
        }
        ServiceOptions options;
        RunningService service;
        try
        {
            options = ReadOptions(args);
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
        var stop = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var signals = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { signals.Add(PosixSignalRegistration.Create(signal, c => { c.Cancel = true; stop.TrySetResult(signal.ToString()); })); }
            catch (PlatformNotSupportedException) { }
        }
        try
        {
            var ended = await Task.WhenAny(stop.Task, service.WaitForShutdownAsync(), service.Node.DeclaredDead);
            var drain = TimeSpan.FromSeconds(options.Timing.DrainSeconds);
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
            guard.Start();
            var took = await service.StopAsync(drain);
            output.WriteLine($"{program}: node {service.Node.NodeId} stopped in {took.TotalMilliseconds:0} ms{(dead ? "; the cluster had declared it dead (exit code 4: start it again)" : "")}");
            return code;
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
        }
    }
}

internal sealed class MetricsSampler(ServiceMetrics metrics, NodeInfo node, ServiceOptions options, ILogger<MetricsSampler> log) : BackgroundService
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
                if (n == 5 || n % 30 == 0) TrimMemory();
            }
        }
        catch (OperationCanceledException) { }
    }

    // a quiet node allocates too little for the collector to run: what released rooms and channels held would stay
    // committed for good. While traffic is low, collect when the heap grew well past the last collection, and again
    // while collections keep giving back memory (pooled buffers are let go only after a minute unused)
    private long _floor = -1, _lastAfter, _lastFreed;

    private void TrimMemory()
    {
        long above = (long)options.Limits.TrimMemoryAboveMb << 20;
        if (above <= 0 || (_floor >= 0 && metrics.MessagesInPerSecond > QuietMessagesPerSecond)) return;
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        bool grew = committed - _lastAfter >= above;
        bool helping = _lastFreed >= above / 4 && committed - _floor >= above / 4;
        if (_floor >= 0 && !grew && !helping) return;
        // the collection is for the whole process: nodes sharing one take turns instead of each compacting it
        long now = Environment.TickCount64, last = Interlocked.Read(ref _lastTrimAt);
        if (last != 0 && now - last < ProcessTrimGapMs) return;
        if (Interlocked.CompareExchange(ref _lastTrimAt, now, last) != last) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // the C allocator keeps what native code freed in its arenas; hand it back too
        if (OperatingSystem.IsLinux())
        {
            try { _ = malloc_trim(0); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        _lastFreed = committed - after;
        _lastAfter = after;
        if (_floor >= 0) log.LogDebug("Gave back {Freed} MB of memory in {Ms} ms", _lastFreed >> 20, clock.ElapsedMilliseconds);
        _floor = _floor < 0 ? after : Math.Min(_floor, after);
    }

    private const double QuietMessagesPerSecond = 200;
    private const long ProcessTrimGapMs = 25_000;
    private static long _lastTrimAt;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
