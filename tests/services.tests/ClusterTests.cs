using System.Diagnostics;
using Microsoft.Extensions.Logging;
using vantor.platform.net;
using vantor.services;
using vantor.services.protocol;

namespace vantor.tests.services;

/// <summary>Runs only where redis-server is installed (CI installs it).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public static readonly string? ServerPath = Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public RedisFactAttribute()
    {
        if (ServerPath is null) Skip = "redis-server is not installed: the two-node Redis cluster test needs it (apt-get install redis-server)";
    }
}

public class ClusterTests
{
    private static ServiceOptions NodeOptions(Action<ClusteringOptions> clustering)
    {
        var o = ServiceFixture.TestOptions();
        o.Clustering.ClusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        clustering(o.Clustering);
        return o;
    }

    private static Task<RunningService> Start(ServiceOptions o) =>
        ServiceHost.StartAsync(o, Environment.GetEnvironmentVariable("VANTOR_TEST_LOGS") is null ? l => l.AddFilter(_ => false) : null,
            new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);

    private static NetSettings At(RunningService node) => new() { UseDefaultServer = false, Server = node.Address, AppVersion = "1" };

    [Fact]
    public async Task Two_localhost_nodes_serve_one_room_in_order_by_relay_and_by_moving_players()
    {
        var cluster = "local-" + Guid.NewGuid().ToString("N")[..8];
        await using var first = await Start(NodeOptions(c => c.ClusterId = cluster));
        await using var second = await Start(NodeOptions(c => { c.ClusterId = cluster; c.PrimarySiloPort = first.SiloPort; }));
        await PlayAcrossNodes(first, second);
    }

    [RedisFact]
    public async Task Two_nodes_on_redis_serve_one_room_in_order()
    {
        int port = ServiceHost.FreePort();
        using var redis = Process.Start(new ProcessStartInfo(RedisFactAttribute.ServerPath!, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        try
        {
            await WaitForPort(port);
            var cs = $"127.0.0.1:{port}";
            var cluster = "redis-" + Guid.NewGuid().ToString("N")[..8];
            await using var first = await Start(NodeOptions(c => { c.Mode = ClusteringMode.Redis; c.RedisConnectionString = cs; c.ClusterId = cluster; }));
            await using var second = await Start(NodeOptions(c => { c.Mode = ClusteringMode.Redis; c.RedisConnectionString = cs; c.ClusterId = cluster; }));
            await PlayAcrossNodes(first, second);
        }
        finally
        {
            redis.Kill();
            await redis.WaitForExitAsync();
        }
    }

    private static async Task WaitForPort(int port)
    {
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var tcp = new System.Net.Sockets.TcpClient();
                await tcp.ConnectAsync("127.0.0.1", port);
                return;
            }
            catch (System.Net.Sockets.SocketException) { await Task.Delay(50); }
        }
        throw new TimeoutException("redis-server did not start");
    }

    private static async Task PlayAcrossNodes(RunningService first, RunningService second)
    {
        var name = "cluster-" + Guid.NewGuid().ToString("N")[..8];
        var stay = new RoomClientOptions { AcceptRedirect = false };
        var a = new Device("A", stay);
        var b = new Device("B", stay);
        var c = new Device("C", stay);
        a.Client.Connect(At(first), "1");
        b.Client.Connect(At(second), "1");
        c.Client.Connect(At(second), "1");
        var all = new[] { a, b, c };
        var clients = all.Select(d => d.Client).ToArray();
        await Pump.Until(() => all.All(d => d.Rec.Ready), clients);

        a.Client.CreateRoom(name, new RoomCreateOptions { MaxPlayers = 4 });
        await Pump.Until(() => a.Rec.Joined, clients);
        b.Client.JoinRoom(name);
        c.Client.JoinRoom(name);
        await Pump.Until(() => all.All(d => d.Client.CurrentRoom?.PlayerCount == 3), clients);
        Assert.Equal(second.Address, b.Client.ServerAddress); // relayed: B and C stayed on the second node

        const int each = 60;
        for (int i = 0; i < each; i++)
            foreach (var d in all) d.Client.SendCall(1, "N", RemoteTarget.All, d.Client.LocalPlayer!.ActorNumber, i);
        await Pump.Until(() => all.All(d => d.Rec.Calls.Count == 3 * each), [.. clients], [], 20000, "every call everywhere");

        var order = a.Rec.Calls.Select(x => ((int)x.Args[0]!, (int)x.Args[1]!)).ToList();
        foreach (var d in all)
        {
            // one order for the whole room, every sender's calls in the order sent, no gap in sequence numbers
            Assert.Equal(order, d.Rec.Calls.Select(x => ((int)x.Args[0]!, (int)x.Args[1]!)));
            foreach (var actor in new[] { 1, 2, 3 })
                Assert.Equal(Enumerable.Range(0, each), d.Rec.Calls.Where(x => (int)x.Args[0]! == actor).Select(x => (int)x.Args[1]!));
            Assert.Equal(0, d.Client.SequenceErrors);
        }

        // a client that follows redirects moves to the room's node
        var mover = new Device("D");
        mover.Client.Connect(At(second), "1");
        await Pump.Until(() => mover.Rec.Ready, mover.Client);
        mover.Client.JoinRoom(name);
        await Pump.Until(() => mover.Rec.Joined && all.All(d => d.Client.CurrentRoom!.PlayerCount == 4), [.. clients, mover.Client], []);
        Assert.Equal(first.Address, mover.Client.ServerAddress);
        Assert.Equal(ServerKind.RoomHost, mover.Client.ServerKind);
        b.Client.SendCall(1, "Welcome", RemoteTarget.Others);
        await Pump.Until(() => mover.Rec.CallNames.Contains("Welcome"), [.. clients, mover.Client], []);
        foreach (var d in all.Append(mover)) d.Dispose();
    }
}
