/*
 * Tests a cluster of two nodes with real clients: one room shared by players on both nodes, and
 * what is left when a node is killed. Nodes run in the test process through Start, or as a child
 * process through StartChild where the test must kill one outright. PlayAcrossNodes holds the
 * scenario that the Localhost and Redis tests share. Clients make progress only while Pump.Until
 * runs them, so each step is an action followed by a pumped wait for its visible effect, and later
 * steps depend on those waits.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

public class ClusterTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The random cluster id is set before the callback runs, so a callback may replace it. Nodes
    /// built by separate calls find each other only if their callbacks set the same id.
    /// </summary>
    internal static ServiceOptions NodeOptions(Action<ClusteringOptions> clustering)
    {
        var o = ServiceFixture.TestOptions();
        o.Clustering.ClusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        clustering(o.Clustering);
        return o;
    }

    /// <summary>
    /// Logging is filtered out entirely unless VANTOR_TEST_LOGS is set, in which case the service's
    /// own set-up applies. The token cancels a start that takes longer than 60 s.
    /// </summary>
    internal static Task<RunningService> Start(ServiceOptions o) =>
        ServiceHost.StartAsync(o, Environment.GetEnvironmentVariable("VANTOR_TEST_LOGS") is null ? l => l.AddFilter(_ => false) : null,
            new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);

    /// <summary>
    /// Names a single server, so these clients have no list of other nodes to turn to.
    /// </summary>
    private static NetSettings At(RunningService node) => new() { UseDefaultServer = false, Server = node.Address, AppVersion = "1" };

    /// <summary>
    /// The order of the starts matters: the second node is given the silo port of the first, which
    /// is known only once that one runs.
    /// </summary>
    [Fact]
    public async Task TwoLocalhostNodesServeOneRoomInOrderByRelayAndByMovingPlayers()
    {
        var cluster = "local-" + Guid.NewGuid().ToString("N")[..8];
        await using var first = await Start(NodeOptions(c => c.ClusterId = cluster));
        await using var second = await Start(NodeOptions(c => { c.ClusterId = cluster; c.PrimarySiloPort = first.SiloPort; }));
        await PlayAcrossNodes(first, second);
    }

    /// <summary>
    /// No primary silo port is needed here; the nodes meet through the same Redis and the same
    /// cluster id.
    /// </summary>
    [RedisFact]
    public async Task TwoNodesOnRedisServeOneRoomInOrder()
    {
        await using var redis = await RedisServer.Start();
        var cluster = "redis-" + Guid.NewGuid().ToString("N")[..8];
        await using var first = await Start(NodeOptions(c => { c.Mode = ClusteringMode.Redis; c.RedisConnectionString = redis.Address; c.ClusterId = cluster; }));
        await using var second = await Start(NodeOptions(c => { c.Mode = ClusteringMode.Redis; c.RedisConnectionString = redis.Address; c.ClusterId = cluster; }));
        await PlayAcrossNodes(first, second);
    }

    /// <summary>
    /// Kills a node that holds four things at once: a relayed player who is master of a room
    /// elsewhere, a player hosting a room of its own, a chat subscriber, and the directory entry of
    /// that hosted room.
    /// </summary>
    [Fact]
    public async Task PlayersOfANodeKilledOutrightLeaveTheRoomHostedOnTheOtherNode()
    {
        var cluster = "kill-" + Guid.NewGuid().ToString("N")[..8];
        // without room storage a room whose node died is gone
        var o = NodeOptions(c => { c.ClusterId = cluster; c.ProbeTimeoutMs = 1000; c.MissedProbesLimit = 3; c.DirectoryLeaseMs = 16000; c.RoomStorage = RoomStorageKind.None; });
        await using var first = await Start(o);
        // A child process, because a node inside the test process could not be killed without
        // ending the test.
        using var second = await StartChild(o, first.SiloPort);
        var doomed = new NetSettings { UseDefaultServer = false, Server = second.Address, AppVersion = "1" };

        var a = new Device("A");
        // Without redirects B stays connected to the doomed node while its room lives on the first
        // one, which is the case under test.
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
        // a chat subscriber on each node, on one channel
        var channel = "deadchat-" + Guid.NewGuid().ToString("N")[..8];
        var (hearRec, goneRec) = (new ChatRecorder(), new ChatRecorder());
        var hear = new ChatClient(hearRec);
        var gone = new ChatClient(goneRec);
        hear.Connect(ChatAppSettings.From(At(first)), new AuthValues());
        gone.Connect(ChatAppSettings.From(doomed), new AuthValues());
        await Pump.Until(() => hearRec.Connected && goneRec.Connected, [], [hear, gone]);
        // The surviving subscriber must be in the channel first, or it would not be told when the
        // other one arrives; that notice proves that the two nodes share the channel.
        hear.Subscribe([channel]);
        await Pump.Until(() => hearRec.Log.Any(l => l.StartsWith("subscribed")), [], [hear, gone]);
        gone.Subscribe([channel]);
        await Pump.Until(() => hearRec.Log.Contains($"user subscribed {channel} {gone.UserId}"), [], [hear, gone]);
        var lost = "lost-" + Guid.NewGuid().ToString("N")[..8];
        e.Client.CreateRoom(lost); // hosted on the node about to die
        await Pump.Until(() => e.Rec.Joined, e.Client);

        var name = "kill-" + Guid.NewGuid().ToString("N")[..8];
        // A time-to-live of 1 s is long enough to see B inactive but still in place, and short
        // enough to wait for its removal.
        a.Client.CreateRoom(name, new RoomCreateOptions { MaxPlayers = 4, PlayerTtlMs = 1000 });
        await Pump.Until(() => a.Rec.Joined, clients);
        // B and C join one after the other, not together, because the checks below rely on B being
        // actor 2 and C actor 3.
        b.Client.JoinRoom(name);
        await Pump.Until(() => b.Rec.Joined, clients);
        c.Client.JoinRoom(name);
        await Pump.Until(() => all.All(d => d.Client.CurrentRoom?.PlayerCount == 3), clients);
        Assert.Equal(second.Address, b.Client.ServerAddress);
        a.Client.LeaveRoom(false); // B, on the node about to die, becomes master
        // Waits until C sees B as master; only then does the kill test that the role passes on.
        await Pump.Until(() => c.Client.CurrentRoom!.MasterActorNumber == 2 && c.Client.CurrentRoom.PlayerCount == 2, clients);

        second.Kill();
        // Two effects are awaited together: the log entry for actor 2 and the master role moving
        // to actor 3, the only active player left.
        await Pump.Until(() => c.Rec.Log.Contains("player left 2") && c.Client.CurrentRoom!.MasterActorNumber == 3,
            [a.Client, c.Client], [], 20000, "B dropped and C master after B's node died");
        Assert.Equal(2, c.Client.CurrentRoom!.PlayerCount); // B keeps its place, inactive, for the player time-to-live
        Assert.True(c.Client.CurrentRoom.GetPlayer(2)!.IsInactive);
        // Nobody unsubscribed this user, so the notice has to come from the cluster noticing the
        // death of its node.
        await Pump.Until(() => hearRec.Log.Contains($"user unsubscribed {channel} {gone.UserId}"), [], [hear], 10000, "the dead node's chat user unsubscribed");
        await Pump.Until(() => c.Client.CurrentRoom!.PlayerCount == 1, [a.Client, c.Client], [], 15000, "B's place given up after the time-to-live");

        // the dead node's room cannot start again until the directory lease runs out, well past the connection
        // time-out: the joining connection waits for the answer instead of timing out
        a.Client.JoinRoom(lost);
        // A disconnect ends the wait too, so that a connection time-out is reported with A's log
        // by the next check and not as a plain pump time-out.
        await Pump.Until(() => a.Rec.FailKind is not null || a.Rec.Disconnected, [a.Client, c.Client], [], 20000, "join of the dead node's room answered");
        Assert.False(a.Rec.Disconnected, string.Join(", ", a.Rec.Log));
        // With room storage off nothing of the room survives its node, so the join ends in "not
        // found".
        Assert.Equal(ErrorCode.RoomNotFound, a.Rec.FailCode);
        foreach (var d in all.Append(e)) d.Dispose();
    }

    /// <summary>
    /// Rooms are spread evenly over both nodes, so that the same run shows rooms being recovered
    /// and rooms that were never interrupted, all held to the same final state.
    /// </summary>
    [RedisFact]
    public async Task EveryRoomOfANodeKilledOutrightIsBackOnTheSurvivorWithItsPlayersCallsAndScene()
    {
        // 30 rooms of three seats make 90 clients. The time-to-live also bounds the recovery wait,
        // so places cannot expire before the test gives up.
        const int rooms = 30, ttl = 60000;
        await using var redis = await RedisServer.Start();
        var o = NodeOptions(c =>
        {
            c.Mode = ClusteringMode.Redis; c.RedisConnectionString = redis.Address;
            c.ProbeTimeoutMs = 1000; c.MissedProbesLimit = 3; c.DirectoryLeaseMs = 4000;
        });
        await using var survivor = await Start(o);
        using var doomed = await StartChild(o, 0);
        var nodes = new[] { survivor.Address, doomed.Address };
        NetSettings To(int node) => new() { UseDefaultServer = false, Server = nodes[node], Servers = [.. nodes], AppVersion = "1", NetworkLogging = DiagnosticLevel.Info };

        // room r is created on node r % 2; its second player starts on the other node and follows the redirect,
        // except in room 1, where B stays on the survivor and is relayed to the room on the node that dies
        var seats = new Device[rooms, 3];
        var names = new string[rooms];
        // The one seat that refuses redirects. Room 1 is odd and therefore on the doomed node,
        // while its seat 1 starts on the survivor.
        var relayed = (Room: 1, Seat: 1);
        for (int r = 0; r < rooms; r++)
            for (int k = 0; k < 3; k++)
            {
                seats[r, k] = new Device("ABC"[k].ToString(), (r, k) == relayed ? new RoomClientOptions { AcceptRedirect = false } : null);
                // In room 4, A and C start on node 0 and B on node 1; in room 5 it is the other
                // way round.
                seats[r, k].Client.Connect(To(k == 1 ? 1 - r % 2 : r % 2), "1");
            }
        var all = seats.Cast<Device>().ToArray();
        var clients = all.Select(d => d.Client).ToArray();
        // Pumps all 90 clients at each step, so that none falls silent while the test waits for
        // others.
        Task Until(string what, Func<bool> done, int ms = 30000) => Pump.Until(done, clients, [], ms, what);
        await Until("all connected", () => all.All(d => d.Rec.Ready));

        for (int r = 0; r < rooms; r++)
        {
            names[r] = $"vault-{r}-" + Guid.NewGuid().ToString("N")[..6];
            seats[r, 0].Client.CreateRoom(names[r], new RoomCreateOptions { MaxPlayers = 3, PlayerTtlMs = ttl, EmptyRoomTtlMs = ttl });
        }
        await Until("rooms created", () => Enumerable.Range(0, rooms).All(r => seats[r, 0].Rec.Joined));
        for (int r = 0; r < rooms; r++) { seats[r, 1].Client.JoinRoom(names[r]); seats[r, 2].Client.JoinRoom(names[r]); }
        await Until("rooms full", () => all.All(d => d.Client.CurrentRoom?.PlayerCount == 3));
        // Node 1 is the doomed one, so the 15 odd rooms should be there. The relayed seat is
        // checked next, as the count of reconnects depends on both.
        int onDoomed = Enumerable.Range(0, rooms).Count(r => seats[r, 0].Client.ServerAddress == doomed.Address);
        Assert.Equal(rooms / 2, onDoomed);
        Assert.Equal(survivor.Address, seats[relayed.Room, relayed.Seat].Client.ServerAddress);

        // each room: two buffered calls and the game scene; C drops, and a third buffered call is sent while it is away
        for (int r = 0; r < rooms; r++)
        {
            var master = seats[r, 0].Client;
            // The last argument numbers the two calls. Being buffered, they belong to the room's
            // state and must survive the kill without being delivered twice.
            master.SendCall(1, "Cached", CallTarget.OthersBuffered, r, 0);
            master.SendCall(1, "Cached", CallTarget.OthersBuffered, r, 1);
            master.LoadSceneForRoom("Level1");
        }
        await Until("buffered calls and scene everywhere", () => Enumerable.Range(0, rooms).All(r =>
            Enumerable.Range(1, 2).All(k => seats[r, k].Rec.CallNames.Count(n => n == "Cached") == 2 && seats[r, k].Rec.Scenes.Contains("Level1"))));
        // Taken while all are in their rooms, in row order: seat k of room r is at r * 3 + k.
        var actors = all.Select(d => d.Client.LocalPlayer!.ActorNumber).ToArray();
        for (int r = 0; r < rooms; r++) seats[r, 2].Client.Disconnect();
        // C must be inactive before the next call goes out; otherwise it could still receive it,
        // and nothing would have been missed.
        await Until("C inactive", () => Enumerable.Range(0, rooms).All(r => seats[r, 0].Client.CurrentRoom!.GetPlayer(actors[r * 3 + 2])!.IsInactive));
        for (int r = 0; r < rooms; r++) seats[r, 0].Client.SendCall(1, "Missed", CallTarget.OthersBuffered, r);
        // B's receipt shows that the room has processed the call before the node is killed.
        await Until("B got the call C missed", () => Enumerable.Range(0, rooms).All(r => seats[r, 1].Rec.CallNames.Contains("Missed")));

        doomed.Kill();
        var clock = Stopwatch.StartNew();
        // as a game does: a dropped player reconnects and rejoins; C comes back too
        var back = new HashSet<Device>();
        var said = new List<string>();
        // Attached only after the kill, so the lines printed on failure tell of the recovery and
        // not of the set-up.
        foreach (var d in all) d.Client.Diagnostic += (_, text) => said.Add($"{d.Client.NickName}: {text}");
        try
        {
            // C disconnected earlier in every room, so the first round sends it back together with
            // the players that the kill has dropped by then. A seat may be found disconnected
            // again later, and is then sent back again.
            await Until("every player back in its room", () =>
            {
                foreach (var d in all)
                    if (d.Client.State == RoomClientState.Disconnected) { back.Add(d); d.Client.ReconnectAndRejoin(); }
                return all.All(d => d.Client.InRoom && d.Client.CurrentRoom!.PlayerCount == 3 && d.Client.PlayerList.All(p => !p.IsInactive));
            }, ttl);
        }
        catch (TimeoutException)
        {
            // what each seat that is not back went through
            foreach (var d in all.Where(d => !(d.Client.InRoom && d.Client.PlayerList.All(p => !p.IsInactive))).Take(6))
                output.WriteLine($"{d.Client.NickName} {d.Client.State} {d.Client.CurrentRoom?.Name}: {string.Join(", ", d.Rec.Log.TakeLast(8))}");
            // Capped at 40 lines, followed by the dead node's own output, so both sides of a
            // failure can be read.
            foreach (var line in said.Take(40)) output.WriteLine(line);
            output.WriteLine(doomed.ToString());
            throw;
        }
        var recovered = clock.Elapsed;
        Assert.True(recovered.TotalMilliseconds < ttl);
        // every player of the dead node, and the C of every other room; the relayed B kept its connection and was
        // told that its room moved
        Assert.Equal(rooms / 2 * 3 - 1 + rooms / 2, back.Count);
        // The count above comes to 59: the 15 dead rooms have 45 seats, less the relayed B makes
        // 44, and the 15 surviving rooms add one C each.
        Assert.DoesNotContain(seats[relayed.Room, relayed.Seat], back);

        int roomsBack = 0;
        for (int r = 0; r < rooms; r++)
        {
            for (int k = 0; k < 3; k++)
            {
                var d = seats[r, k];
                Assert.Equal(names[r], d.Client.CurrentRoom!.Name);
                // Holds for all seats: those of odd rooms had to move, and B of an even room had
                // followed the redirect to the survivor at the start.
                Assert.Equal(survivor.Address, d.Client.ServerAddress);
                Assert.Equal(actors[r * 3 + k], d.Client.LocalPlayer!.ActorNumber);
                Assert.Equal(1, d.Client.CurrentRoom.MasterActorNumber); // the lowest active actor, as before the kill
                Assert.Equal("Level1", d.Client.CurrentRoom.SceneName);
                Assert.Equal(0, d.Client.SequenceErrors);
                // buffered calls exactly once, across the kill: none again, and C gets the one it missed
                Assert.Equal(k == 0 ? 0 : 2, d.Rec.CallNames.Count(n => n == "Cached"));
                // Seat 0 sent the calls to the others, so it has none itself. B received "Missed"
                // before the kill and must not get it again; C gets it on its return.
                Assert.Equal(k == 0 ? 0 : 1, d.Rec.CallNames.Count(n => n == "Missed"));
            }
            // Reached only when all checks of the room have passed, so the line printed at the end
            // reports verified rooms.
            roomsBack++;
        }

        // the game goes on: every seat hears every other
        for (int r = 0; r < rooms; r++)
            for (int k = 0; k < 3; k++) seats[r, k].Client.SendCall(1, "After", CallTarget.All, k);
        // The target All includes the sender, so three senders give each seat three calls.
        await Until("calls after the recovery", () => all.All(d => d.Rec.CallNames.Count(n => n == "After") == 3));
        output.WriteLine($"node death: {roomsBack} of {rooms} rooms recovered ({onDoomed} were on the dead node), every player back in {recovered.TotalSeconds:F1} s");
        foreach (var d in all) d.Dispose();
    }

    /// <summary>
    /// Turns options into switches and environment variables for a child node. Only the settings
    /// listed here reach it, so a test that changes another one must add it, or the child will
    /// differ from the node in the test process. The primary silo port is passed on in Localhost
    /// mode alone. A double underscore separates sections in .NET configuration keys.
    /// </summary>
    internal static Task<ChildNode> StartChild(ServiceOptions o, int primarySiloPort, params string[] extra) =>
        ChildNode.Start(["--silo-port", ServiceHost.FreePort().ToString(), "--cluster-id", o.Clustering.ClusterId,
                "--clustering", o.Clustering.Mode.ToString(), "--redis", o.Clustering.RedisConnectionString, "--room-storage", o.Clustering.RoomStorage.ToString(),
                .. o.Clustering.Mode == ClusteringMode.Localhost ? ["--primary-silo-port", primarySiloPort.ToString()] : Array.Empty<string>(), .. extra],
            new Dictionary<string, object>
            {
                ["LogLevel"] = "Warning",
                ["Clustering__ProbeTimeoutMs"] = o.Clustering.ProbeTimeoutMs,
                ["Clustering__MissedProbesLimit"] = o.Clustering.MissedProbesLimit,
                ["Clustering__DirectoryLeaseMs"] = o.Clustering.DirectoryLeaseMs,
                ["Timing__HeartbeatIntervalMs"] = o.Timing.HeartbeatIntervalMs,
                ["Timing__ConnectionTimeoutMs"] = o.Timing.ConnectionTimeoutMs,
                ["Timing__HelloTimeoutMs"] = o.Timing.HelloTimeoutMs,
                ["Clustering__StoreCheckMs"] = o.Clustering.StoreCheckMs,
            });

    /// <summary>
    /// Expects two running nodes of one cluster. A creates the room on the first, B and C reach it
    /// through the second, and a fourth player later moves over to the first.
    /// </summary>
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
        // All three must be ready before A creates the room; B and C ask for it only after A is
        // in.
        await Pump.Until(() => all.All(d => d.Rec.Ready), clients);

        a.Client.CreateRoom(name, new RoomCreateOptions { MaxPlayers = 4 });
        await Pump.Until(() => a.Rec.Joined, clients);
        b.Client.JoinRoom(name);
        c.Client.JoinRoom(name);
        await Pump.Until(() => all.All(d => d.Client.CurrentRoom?.PlayerCount == 3), clients);
        Assert.Equal(second.Address, b.Client.ServerAddress); // relayed: B and C stayed on the second node

        const int each = 60;
        // Senders take turns, so calls from both nodes reach the room interleaved. Each carries
        // its sender's actor number and a counter, which the checks below use to identify it.
        for (int i = 0; i < each; i++)
            foreach (var d in all) d.Client.SendCall(1, "N", CallTarget.All, d.Client.LocalPlayer!.ActorNumber, i);
        // Everyone also receives its own calls: 3 senders with 60 calls each make 180 per player.
        await Pump.Until(() => all.All(d => d.Rec.Calls.Count == 3 * each), [.. clients], [], 20000, "every call everywhere");

        // What A received serves as the reference; as A sits on the room's own node, comparing B
        // and C with it shows whether relaying changes the order.
        var order = a.Rec.Calls.Select(x => ((int)x.Args[0]!, (int)x.Args[1]!)).ToList();
        foreach (var d in all)
        {
            // one order for the whole room, every sender's calls in the order sent, no gap in sequence numbers
            Assert.Equal(order, d.Rec.Calls.Select(x => ((int)x.Args[0]!, (int)x.Args[1]!)));
            // B and C joined at the same time, so either may be actor 2; the check covers the
            // three numbers without caring whose they are.
            foreach (var actor in new[] { 1, 2, 3 })
                Assert.Equal(Enumerable.Range(0, each), d.Rec.Calls.Where(x => (int)x.Args[0]! == actor).Select(x => (int)x.Args[1]!));
            Assert.Equal(0, d.Client.SequenceErrors);
        }

        // a client that follows redirects moves to the room's node
        var mover = new Device("D");
        mover.Client.Connect(At(second), "1");
        await Pump.Until(() => mover.Rec.Ready, mover.Client);
        mover.Client.JoinRoom(name);
        // D is the fourth player and fills the room; the others must see it as well before the
        // next call is sent.
        await Pump.Until(() => mover.Rec.Joined && all.All(d => d.Client.CurrentRoom!.PlayerCount == 4), [.. clients, mover.Client], []);
        Assert.Equal(first.Address, mover.Client.ServerAddress);
        Assert.Equal(ServerKind.RoomHost, mover.Client.ServerKind);
        // Sent by B, who is still relayed, to D, who is now on the first node, so it shows that
        // calls pass between the two kinds of connection after the move.
        b.Client.SendCall(1, "Welcome", CallTarget.Others);
        await Pump.Until(() => mover.Rec.CallNames.Contains("Welcome"), [.. clients, mover.Client], []);
        foreach (var d in all.Append(mover)) d.Dispose();
    }
}
