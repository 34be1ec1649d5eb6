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

    [Fact]
    public async Task Players_of_a_node_killed_outright_leave_the_room_hosted_on_the_other_node()
    {
        var cluster = "kill-" + Guid.NewGuid().ToString("N")[..8];
        var o = NodeOptions(c => { c.ClusterId = cluster; c.ProbeTimeoutMs = 1000; c.MissedProbesLimit = 3; c.DirectoryLeaseMs = 16000; });
        await using var first = await Start(o);
        using var second = await StartChild(o, first.SiloPort);
        var doomed = new NetSettings { UseDefaultServer = false, Server = second.Address, AppVersion = "1" };

        var a = new Device("A");
        var b = new Device("B", new RoomClientOptions { AcceptRedirect = false });
        var c = new Device("C");
        a.Client.Connect(At(first), "1");
        b.Client.Connect(doomed, "1");
        c.Client.Connect(At(first), "1");
        var e = new Device("E", new RoomClientOptions { AcceptRedirect = false });
        e.Client.Connect(doomed, "1");
        var all = new[] { a, b, c };
        var clients = all.Select(d => d.Client).ToArray();
        await Pump.Until(() => all.All(d => d.Rec.Ready) && e.Rec.Ready, [.. clients, e.Client], [], 20000, "all connected");
        var lost = "lost-" + Guid.NewGuid().ToString("N")[..8];
        e.Client.CreateRoom(lost); // hosted on the node about to die
        await Pump.Until(() => e.Rec.Joined, e.Client);

        var name = "kill-" + Guid.NewGuid().ToString("N")[..8];
        a.Client.CreateRoom(name, new RoomCreateOptions { MaxPlayers = 4, PlayerTtlMs = 1000 });
        await Pump.Until(() => a.Rec.Joined, clients);
        b.Client.JoinRoom(name);
        await Pump.Until(() => b.Rec.Joined, clients);
        c.Client.JoinRoom(name);
        await Pump.Until(() => all.All(d => d.Client.CurrentRoom?.PlayerCount == 3), clients);
        Assert.Equal(second.Address, b.Client.ServerAddress);
        a.Client.LeaveRoom(false); // B, on the node about to die, becomes master
        await Pump.Until(() => c.Client.CurrentRoom!.MasterActorNumber == 2 && c.Client.CurrentRoom.PlayerCount == 2, clients);

        second.Kill();
        await Pump.Until(() => c.Rec.Log.Contains("player left 2") && c.Client.CurrentRoom!.MasterActorNumber == 3,
            [a.Client, c.Client], [], 20000, "B dropped and C master after B's node died");
        Assert.Equal(2, c.Client.CurrentRoom!.PlayerCount); // B keeps its place, inactive, for the player time-to-live
        Assert.True(c.Client.CurrentRoom.GetPlayer(2)!.IsInactive);
        await Pump.Until(() => c.Client.CurrentRoom!.PlayerCount == 1, [a.Client, c.Client], [], 15000, "B's place given up after the time-to-live");

        // the dead node's room cannot start again until the directory lease runs out, well past the connection
        // time-out: the joining connection waits for the answer instead of timing out
        a.Client.JoinRoom(lost);
        await Pump.Until(() => a.Rec.FailKind is not null || a.Rec.Disconnected, [a.Client, c.Client], [], 20000, "join of the dead node's room answered");
        Assert.False(a.Rec.Disconnected, string.Join(", ", a.Rec.Log));
        Assert.Equal(ErrorCode.RoomNotFound, a.Rec.FailCode);
        foreach (var d in all.Append(e)) d.Dispose();
    }

    private static Task<ChildNode> StartChild(ServiceOptions o, int primarySiloPort) =>
        ChildNode.Start(["--silo-port", ServiceHost.FreePort().ToString(), "--primary-silo-port", primarySiloPort.ToString(), "--cluster-id", o.Clustering.ClusterId],
            new Dictionary<string, object>
            {
                ["LogLevel"] = "Warning",
                ["Clustering__ProbeTimeoutMs"] = o.Clustering.ProbeTimeoutMs,
                ["Clustering__MissedProbesLimit"] = o.Clustering.MissedProbesLimit,
                ["Clustering__DirectoryLeaseMs"] = o.Clustering.DirectoryLeaseMs,
                ["Timing__HeartbeatIntervalMs"] = o.Timing.HeartbeatIntervalMs,
                ["Timing__ConnectionTimeoutMs"] = o.Timing.ConnectionTimeoutMs,
                ["Timing__HelloTimeoutMs"] = o.Timing.HelloTimeoutMs,
            });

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
