/*
 * Measures in one process what keeping room state in grain storage costs the room service. Run
 * starts one node per storage kind, puts the same relay load on each through
 * ServicesBench.RunRelay, and interleaves the kinds within every round so that machine drift falls
 * on them alike. It then prints the median of each storage kind over the median without storage.
 * StartRedis supplies the server for the Redis kind; without an address that kind is left out and
 * the others still run.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using vantor.services;

namespace vantor.bench;

/// <summary>
/// Room state in grain storage against none, in the same run: join throughput (creating and filling rooms of
/// three, every join written) and relay latency (relayed calls, never written). Storage on = Redis (a private
/// redis-server on a free loopback port when one is installed) and memory; off = no room storage.
/// Run: dotnet run -c Release --project bench -- room-storage [rooms...] [--seconds N] [--rounds N] (default 100 300 rooms, 5 s, 3 rounds)
/// </summary>
public static class RoomStorageBench
{
    public static async Task<int> Run(string[] args)
    {
        var rooms = new List<int>();
        int seconds = 5, rounds = 3;
        // Bare integers are room counts, so "50 200 --seconds 3" gives the cases 50 and 200 at 3 s
        // each. An option that comes last without a value, or an unknown word, is passed over,
        // while a malformed option value throws.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = int.Parse(args[++i]);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out int n)) rooms.Add(n);
        }
        if (rooms.Count == 0) rooms = [100, 300];
        // Raises the pool's floor so that a burst of clients and nodes sharing this process does
        // not wait for threads to be added gradually.
        ThreadPool.SetMinThreads(64, 64);

        // Declared before the nodes, so it is disposed after the finally block below has stopped
        // them: Redis outlives the node that stores into it. A null value is fine for using.
        using var redis = StartRedis(out var redisAddress);
        var kinds = new List<RoomStorageKind> { RoomStorageKind.None, RoomStorageKind.Memory };
        if (redisAddress is not null) kinds.Add(RoomStorageKind.Redis);
        else Console.WriteLine("note: redis-server is not installed; Redis storage is left out");

        var nodes = new Dictionary<RoomStorageKind, RunningService>();
        foreach (var kind in kinds)
        {
            var o = new ServiceOptions { Port = 0, LogLevel = LogLevel.Warning };
            o.Clustering.ClusterId = "bench-" + kind;
            o.Clustering.RoomStorage = kind;
            if (redisAddress is not null) o.Clustering.RedisConnectionString = redisAddress;
            nodes[kind] = await ServiceHost.StartAsync(o, l => l.AddFilter(_ => false));
        }
        try
        {
            Console.WriteLine($"room storage bench: rooms of 3, 10 relayed calls/s per player, {seconds} s per case, {rounds} rounds (storage kinds interleaved), loopback, {Environment.ProcessorCount} cores");
            Console.WriteLine($"{"case",-22}{"clients",8}{"joins/s",10}{"recv/s",10}{"p50 µs",10}{"p99 µs",10}{"max µs",10}{"lost",8}");
            // one short run per kind first, so that no kind pays for the first use of the code paths
            foreach (var kind in kinds) await ServicesBench.RunRelay(nodes[kind].RoomsUrl, rooms.Min(), 1);
            foreach (var n in rooms)
            {
                // Fresh lists for each room count, so medians never mix cases of different size.
                var results = kinds.ToDictionary(k => k, _ => new List<ServicesBench.Result>());
                for (int round = 0; round < rounds; round++)
                    foreach (var kind in kinds)
                    {
                        var r = await ServicesBench.RunRelay(nodes[kind].RoomsUrl, n, seconds);
                        results[kind].Add(r);
                        Console.WriteLine($"{$"{kind,-6} {n} rooms",-22}{r.Clients,8}{r.JoinsPerSecond,10:F0}{r.RecvPerSecond,10:F0}{r.P50,10:F0}{r.P99,10:F0}{r.Max,10:F0}{r.Lost,8}");
                    }
                var off = results[RoomStorageKind.None];
                foreach (var kind in kinds.Where(k => k != RoomStorageKind.None))
                {
                    var on = results[kind];
                    // Above 1 means slower for latency but faster for joins: a p50 of 300 µs with
                    // storage against 200 µs without prints 1.50x. The divisor is at least 1,
                    // which avoids dividing by zero when a case measured nothing.
                    Console.WriteLine($"  {kind} / none, {n} rooms (medians of {rounds}): relay p50 {Median(on, x => x.P50) / System.Math.Max(1, Median(off, x => x.P50)):F2}x, " +
                                      $"p99 {Median(on, x => x.P99) / System.Math.Max(1, Median(off, x => x.P99)):F2}x, joins/s {Median(on, x => x.JoinsPerSecond) / System.Math.Max(1, Median(off, x => x.JoinsPerSecond)):F2}x");
                }
            }
        }
        finally
        {
            foreach (var node in nodes.Values) await node.DisposeAsync();
        }
        return 0;
    }

    private static double Median(List<ServicesBench.Result> rs, Func<ServicesBench.Result, double> f)
    {
        var v = rs.Select(f).Order().ToArray();
        // Needs at least one value. An odd count takes the middle one; an even count averages the
        // two in the middle, so 10, 20, 40, 90 gives (20 + 40) / 2 = 30.
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>A private redis-server, stopped on dispose; null when none is installed.</summary>
    private static RedisProcess? StartRedis(out string? address)
    {
        address = null;
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
        if (path is null) return null;
        int port;
        // Port 0 lets the system pick a free port. The listener is closed at the end of the block,
        // before redis-server has to bind the same port.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        var p = Process.Start(new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" } })!;
        // Tries to connect up to 200 times with 25 ms between, about 5 s. The address is set only
        // once a connection is accepted, so a caller that sees one can use it at once; otherwise
        // the process is killed and null comes back.
        for (int i = 0; i < 200; i++)
        {
            try { using var tcp = new System.Net.Sockets.TcpClient("127.0.0.1", port); address = $"127.0.0.1:{port}"; return new RedisProcess(p); }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(25); }
        }
        p.Kill();
        return null;
    }

    private sealed class RedisProcess(Process p) : IDisposable
    {
        public void Dispose()
        {
            // The process can exit between the check and the kill, which the catch absorbs. The
            // wait lets it end before its handle is released.
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
