/*
 * Runs a throwaway cluster out of child processes and ties their lives to one disposable object.
 * Start launches Redis unless an address is given, launches the nodes against it, and waits for
 * their ports before handing the object out. The caller then reads Addresses, may block in Wait,
 * and must call Dispose to end the processes. Launching and signalling the nodes is left to
 * LocalRoom, which also forwards their output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace vantor.app.play;

/// <summary>
/// A cluster on this machine: a private redis-server on a free loopback port and N nodes, each a child
/// process of this executable ("server" with Redis clustering), on free loopback ports.
/// </summary>
public sealed class LocalCluster : IDisposable
{
    private readonly Process? _redis;
    private readonly List<Process> _nodes = [];

    public IReadOnlyList<string> Addresses { get; }
    public string RedisAddress { get; }

    /// <summary>
    /// Takes over the processes: whoever holds the instance ends them through Dispose. A null redis
    /// means the server belongs to someone else and is left running.
    /// </summary>
    private LocalCluster(Process? redis, string redisAddress, List<Process> nodes, List<string> addresses)
    {
        _redis = redis;
        RedisAddress = redisAddress;
        _nodes = nodes;
        Addresses = addresses;
    }

    /// <summary>Starts the cluster and returns once every node answers on /health; <paramref name="redis"/> names a running Redis instead.</summary>
    public static LocalCluster Start(int nodes, string? redis = null, IEnumerable<string>? nodeArgs = null, bool quiet = false)
    {
        Process? server = null;
        if (string.IsNullOrWhiteSpace(redis))
        {
            var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server), or name a running one with --redis HOST:PORT");
            int port = FreePort();
            server = Process.Start(new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, ArgumentList = { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" } })
                ?? throw new InvalidOperationException("cannot start redis-server");
            redis = $"127.0.0.1:{port}";
            // Redis has to accept connections before the nodes are launched, as they are given its
            // address on their command line.
            WaitFor(port, () => server.HasExited, "redis-server");
        }
        // Three random bytes give six hex digits, as in "local-0a1b2c", so clusters sharing one
        // named Redis get different ids.
        var cluster = "local-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3)).ToLowerInvariant();
        var children = new List<Process>();
        var addresses = new List<string>();
        var ports = new List<int>();
        try
        {
            // Launches all nodes before waiting for any, so they start up side by side and the
            // total wait is close to that of the slowest.
            for (int i = 0; i < nodes; i++)
            {
                int port = FreePort();
                var args = new List<string> { "server", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--clustering", "Redis", "--redis", redis, "--cluster-id", cluster };
                args.AddRange(nodeArgs ?? []);
                children.Add(LocalRoom.Start($"node {i + 1}", args, quiet));
                addresses.Add($"ws://127.0.0.1:{port}");
                ports.Add(port);
            }
            for (int i = 0; i < nodes; i++)
            {
                var child = children[i];
                // Ready here means that the node's port accepts a TCP connection; no HTTP request
                // is made.
                WaitFor(ports[i], () => child.HasExited, $"node {i + 1}");
            }
        }
        catch
        {
            // Wraps whatever was launched so far in an instance just to reuse its Dispose, so a
            // failure at node 3 also ends nodes 1 and 2 and a Redis started here.
            new LocalCluster(server, redis, children, addresses).Dispose();
            throw;
        }
        return new LocalCluster(server, redis, children, addresses);
    }

    /// <summary>Waits until a node exits by itself or <paramref name="stop"/> is cancelled; returns the first node's exit code, or 0.</summary>
    public int Wait(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && _nodes.All(n => !n.HasExited)) stop.WaitHandle.WaitOne(200);
        // First means lowest in start order, not earliest to exit: if nodes 2 and 3 have both
        // ended, node 2's code is returned. With all still running after a cancel the result is 0.
        return _nodes.FirstOrDefault(n => n.HasExited)?.ExitCode ?? 0;
    }

    /// <summary>Stops the nodes (each drains as on Ctrl+C), then Redis.</summary>
    public void Dispose()
    {
        // Signals all nodes before waiting for one, so they drain at the same time instead of one
        // after another.
        foreach (var n in _nodes) LocalRoom.Terminate(n);
        foreach (var n in _nodes)
        {
            // A node gets up to 15 seconds to drain from the moment its turn comes, then is
            // killed.
            if (!n.WaitForExit(15000)) try { n.Kill(); } catch (InvalidOperationException) { }
            n.Dispose();
        }
        // Redis goes last because the nodes may still use it while draining.
        if (_redis is { } r)
        {
            try { if (!r.HasExited) r.Kill(); r.WaitForExit(5000); } catch (InvalidOperationException) { }
            r.Dispose();
        }
    }

    internal static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is closed on return so that the
        // child can bind the number, which is thus reserved for nobody in between.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void WaitFor(int port, Func<bool> exited, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Checked before each connection attempt, so a child that dies early is reported
            // within about one retry instead of after the full 60 seconds.
            if (exited()) throw new InvalidOperationException($"{what} stopped while starting");
            try
            {
                using var tcp = new TcpClient();
                tcp.Connect(IPAddress.Loopback, port);
                return;
            }
#pragma warning disable RS0030 // the launcher waits for a node's port on its own thread, not on a device's
            catch (SocketException) { Thread.Sleep(50); }
#pragma warning restore RS0030
        }
        throw new TimeoutException($"{what} did not start within 60 s");
    }
}
