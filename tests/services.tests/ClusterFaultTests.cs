/*
 * Runs nodes of a Redis-backed cluster, one inside the test process and the others as child
 * processes, then breaks something and checks that players get their places back. The cluster
 * tests seat players with SeatRooms, cause the fault, and let AllBack pump the clients while
 * dropped ones reconnect. They rely on NodeOptions, Start and StartChild, imported statically from
 * ClusterTests, and the nodes of one test must be started from the same options object because
 * that carries the cluster id. The start-up error test stands apart: it runs a node to its exit
 * through RunNode and checks exit code and output.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using StackExchange.Redis;
using vantor.net;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;
using static vantor.tests.services.ClusterTests;

namespace vantor.tests.services;

/// <summary>Nodes of a Redis cluster in child processes under faults: a third node, Redis losing its data, a node that hangs.</summary>
public class ClusterFaultTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Milliseconds. Serves as the time-to-live of players and of empty rooms, as the limit AllBack
    /// pumps for, and as the time-out given to each raw Receive, so a place is not given up for age
    /// while a test still waits for its player.
    /// </summary>
    private const int Ttl = 60000;

    /// <summary>
    /// Each call makes a new random cluster id through NodeOptions, so a test calls this once and
    /// hands the result to all its nodes. Probes of 1000 ms with a limit of 3 let a dead node be
    /// noticed in seconds, and the lease is cut to 4000 ms so that its rooms can start elsewhere
    /// well within Ttl.
    /// </summary>
    private static ServiceOptions RedisNodes(string redis) => NodeOptions(c =>
    {
        c.Mode = ClusteringMode.Redis; c.RedisConnectionString = redis;
        c.ProbeTimeoutMs = 1000; c.MissedProbesLimit = 3; c.DirectoryLeaseMs = 4000; c.StoreCheckMs = 500;
    });

    /// <summary>
    /// Server is where the client starts; Servers also names the other nodes, so that a client
    /// whose node has died has a survivor to reconnect to.
    /// </summary>
    private static NetSettings To(string address, IEnumerable<string> all) =>
        new() { UseDefaultServer = false, Server = address, Servers = [.. all], AppVersion = "1", NetworkLogging = DiagnosticLevel.Info };

    /// <summary>
    /// Both times are long, so a room outlives its node and the absence of all its players.
    /// MaxPlayers of 4 leaves one free place in a room of three seats, which the raw clients take.
    /// </summary>
    private static RoomCreateOptions Kept => new() { MaxPlayers = 4, PlayerTtlMs = Ttl, EmptyRoomTtlMs = Ttl };

    /// <summary>Players of rooms: seat 0 on <paramref name="host"/> creates the room there, the other seats stay on their node and are relayed.</summary>
    private static async Task<Device[,]> SeatRooms(string[] names, string host, string[] relayedFrom, string[] all, RoomClientOptions? hostSeat = null)
    {
        // Seat k above 0 belongs to relayedFrom[k - 1]. With two relaying nodes there are three
        // seats: 0 on the host, 1 on the first node, 2 on the second.
        int seats = 1 + relayedFrom.Length;
        var d = new Device[names.Length, seats];
        for (int r = 0; r < names.Length; r++)
            for (int k = 0; k < seats; k++)
            {
                // Refusing redirects is what keeps the other seats on their own node; otherwise a
                // join could move them to the host, and the fault would hit their connection
                // instead of only their room.
                d[r, k] = new Device("P" + k, k == 0 ? hostSeat : new RoomClientOptions { AcceptRedirect = false });
                d[r, k].Client.Connect(To(k == 0 ? host : relayedFrom[k - 1], all), "1");
            }
        var devices = d.Cast<Device>().ToArray();
        var clients = devices.Select(x => x.Client).ToArray();
        // Connecting, creating and joining are separate phases, each awaited for all rooms,
        // because a join by name needs the room to exist already.
        await Pump.Until(() => devices.All(x => x.Rec.Ready), clients, [], 30000, "all connected");
        for (int r = 0; r < names.Length; r++) d[r, 0].Client.CreateRoom(names[r], Kept);
        await Pump.Until(() => Enumerable.Range(0, names.Length).All(r => d[r, 0].Rec.Joined), clients, [], 30000, "rooms created");
        for (int r = 0; r < names.Length; r++)
            for (int k = 1; k < seats; k++) d[r, k].Client.JoinRoom(names[r]);
        await Pump.Until(() => devices.All(x => x.Client.CurrentRoom?.PlayerCount == seats), clients, [], 30000, "rooms full");
        // Guards the premise of the tests: if a seat had moved to the host, the later checks on
        // who reconnected would mean something else.
        for (int r = 0; r < names.Length; r++)
            for (int k = 1; k < seats; k++) Assert.Equal(relayedFrom[k - 1], d[r, k].Client.ServerAddress);
        return d;
    }

    /// <summary>Pumps as a game would (a dropped player reconnects and rejoins) until every seat is back in its room
    /// after its node died; returns the seats that reconnected.</summary>
    private async Task<HashSet<Device>> AllBack(Device[] all, Func<Device, int> players, string what)
    {
        // A set, because a seat can be found disconnected in more than one round and must still
        // count once.
        var back = new HashSet<Device>();
        try
        {
            // The condition also acts: each round first sends dropped seats back, then checks. Two
            // "joined" entries mean the first join from SeatRooms plus one after the fault, so a
            // seat still showing its old room state does not pass, and neither does one that
            // joined three times.
            await Pump.Until(() =>
            {
                foreach (var d in all)
                    if (d.Client.State == RoomClientState.Disconnected) { back.Add(d); d.Client.ReconnectAndRejoin(); }
                // every room here lived on the node that went: each seat joins it a second time
                return all.All(d => d.Client.InRoom && d.Rec.Log.Count(l => l == "joined") == 2
                    && d.Client.CurrentRoom!.PlayerCount == players(d) && d.Client.PlayerList.All(p => !p.IsInactive));
            }, all.Select(d => d.Client).ToArray(), [], Ttl, what);
        }
        catch (TimeoutException)
        {
            // Lists at most six seats that are absent or still see an inactive player, each with
            // the last eight entries of its log, before the time-out is passed on.
            foreach (var d in all.Where(d => !(d.Client.InRoom && d.Client.PlayerList.All(p => !p.IsInactive))).Take(6))
                output.WriteLine($"{d.Client.NickName} {d.Client.State} {d.Client.ServerAddress} {d.Client.CurrentRoom?.Name}: {string.Join(", ", d.Rec.Log.TakeLast(8))}");
            throw;
        }
        return back;
    }

    /// <summary>
    /// Six random hex digits keep names of different runs apart, for example "three-0-" followed by
    /// such digits for room 0.
    /// </summary>
    private static string[] RoomNames(string prefix, int n) => Enumerable.Range(0, n).Select(r => $"{prefix}-{r}-" + Guid.NewGuid().ToString("N")[..6]).ToArray();

    /// <summary>
    /// Covers the ways a session can be tied to a dead node: creators connected to it, players
    /// relayed to it from two survivors, a raw session that shows the protocol's answers, and a
    /// place whose owner never returns.
    /// </summary>
    [RedisFact]
    public async Task OnThreeNodesEverySessionOfADeadNodesRoomOnEverySurvivorIsToldAndComesBack()
    {
        const int rooms = 6;
        await using var redis = await RedisServer.Start();
        var o = RedisNodes(redis.Address);
        await using var a = await Start(o);
        // The 0 is the primary silo port, which StartChild passes on only in Localhost mode; on
        // Redis it has no effect.
        using var b = await StartChild(o, 0);
        using var doomed = await StartChild(o, 0);
        string[] all = [a.Address, b.Address, doomed.Address];
        var names = RoomNames("three", rooms);
        var seats = await SeatRooms(names, doomed.Address, [a.Address, b.Address], all);
        var devices = seats.Cast<Device>().ToArray();
        // Casting a two-dimensional array walks it row by row, so seat k of room r is at r * 3 +
        // k: room 2, seat 1 is at index 7.
        var actors = devices.Select(d => d.Client.LocalPlayer!.ActorNumber).ToArray();

        // a raw client relayed from the first survivor into room 0: what the protocol answers while the room is down
        await using var raw = await RawClient.Open(a.RoomsUrl);
        await raw.Send(new Hello { AppId = "vantor-rooms", AppVersion = "1", Nickname = "raw" });
        Assert.NotNull(await raw.Expect<Welcome>());
        // The raw client is the fourth player of room 0, which fills it; AllBack is therefore told
        // to expect 4 there and 3 elsewhere.
        await raw.Send(new JoinRoom { RoomName = names[0] });
        Assert.NotNull(await raw.Expect<Joined>());
        await Pump.Until(() => seats[0, 0].Client.CurrentRoom!.PlayerCount == 4, devices.Select(d => d.Client).ToArray());

        // a join into room 1 answered just before the kill: written, but not yet confirmed as received, like a
        // join whose answer died with the node; nobody comes back for that place
        await using var orphan = await RawClient.Open(doomed.Address + "/rooms");
        await orphan.Send(new Hello { AppId = "vantor-rooms", AppVersion = "1", Nickname = "orphan" });
        Assert.NotNull(await orphan.Expect<Welcome>());
        await orphan.Send(new JoinRoom { RoomName = names[1] });
        // Remembered so that the end of the test can look for this very place; the orphan sends
        // nothing more after this.
        int orphanActor = (await orphan.Expect<Joined>())!.LocalActor;

        doomed.Kill();
        var clock = Stopwatch.StartNew();
        // Declared after raw, so it is disposed first and its ping loop has ended before the
        // connection goes. From here on, raw must be written to only through this sender.
        await using var rawSender = new RawSender(raw);
        // Started without awaiting, so that the raw session recovers while AllBack pumps the
        // others. Room 0 needs both: its seats wait for a count of 4, which includes the raw
        // client.
        var rawBack = RawRejoin(raw, rawSender.Send, names[0]);
        // Room 1 held 4 with the orphan, so expecting 3 there also waits until the orphan's place
        // has been released.
        var back = await AllBack(devices, d => d.Client.CurrentRoom?.Name == names[0] ? 4 : 3, "every player of every room back");
        var (codes, rawJoined) = await rawBack;
        var took = clock.Elapsed;

        // the creators were on the dead node and reconnected; every relayed player, on either survivor, kept its
        // connection, was told that its room moved and took its place back
        Assert.Equal(Enumerable.Range(0, rooms).Select(r => seats[r, 0]).ToHashSet(), back);
        for (int r = 0; r < rooms; r++)
            for (int k = 0; k < 3; k++)
            {
                var d = seats[r, k];
                Assert.Equal(names[r], d.Client.CurrentRoom!.Name);
                // The same actor number shows that the player took its old place back instead of
                // entering as a new one.
                Assert.Equal(actors[r * 3 + k], d.Client.LocalPlayer!.ActorNumber);
                Assert.Equal(0, d.Client.SequenceErrors);
            }
        // the call into the dead room and the early rejoins were answered RoomMoving, never InternalError
        // the orphaned place went within seconds, long before the player time-to-live
        Assert.Null(seats[1, 1].Client.CurrentRoom!.GetPlayer(orphanActor));
        Assert.True(took < TimeSpan.FromSeconds(30), $"took {took.TotalSeconds:F1} s");
        // False means that Receive gave no message before RawRejoin saw a Joined; the codes
        // collected so far are shown as the reason.
        Assert.True(rawJoined, string.Join(", ", codes));
        Assert.Contains(ErrorCode.RoomMoving, codes);
        Assert.DoesNotContain(ErrorCode.InternalError, codes);
        output.WriteLine($"3 nodes, {rooms} rooms of 3 with players relayed from both survivors, node killed: all back (and the orphaned place released) in {took.TotalSeconds:F1} s; raw client answers: {string.Join(" ", codes)}");
        foreach (var d in devices) d.Dispose();
    }

    /// <summary>
    /// A raw session in a room whose node was just killed: sends a call, waits to be told the room moved, then
    /// rejoins until it is in again, pinging all along. Returns the error codes it was answered and whether it got back.
    /// </summary>
    private static async Task<(List<ErrorCode> Codes, bool Joined)> RawRejoin(RawClient raw, Func<Message, Task> send, string room)
    {
        var codes = new List<ErrorCode>();
        // Sent straight after the kill, so that it meets a room whose node is gone; the answer
        // ends up in codes if it is an error.
        await send(new RemoteCall { Method = "IntoTheDeadRoom", Target = RemoteTarget.OthersBuffered });
        while (true)
        {
            // Message kinds without a case, such as answers to pings, are passed over and the loop
            // reads on. Ttl applies to each single Receive, not to the loop as a whole.
            switch ((await raw.Receive(Ttl))?.Message)
            {
                case null: return (codes, false);
                case ErrorMessage e: codes.Add(e.Code); break;
                // Only the reason RoomMoved leads to a rejoin here; a Left with another reason
                // matches no case and is ignored.
                case Left { Reason: ErrorCode.RoomMoved }: await send(new RejoinRoom { RoomName = room }); break;
                // The room may not be up on a survivor yet, so a refused rejoin is recorded and
                // repeated after 300 ms; without the pause the loop would flood the node with
                // requests.
                case MatchFailed m:
                    codes.Add(m.Code);
                    await Task.Delay(300);
                    await send(new RejoinRoom { RoomName = room });
                    break;
                case Joined: return (codes, true);
            }
        }
    }

    /// <summary>Sends for a raw client, one frame at a time, and pings for it until disposed.</summary>
    private sealed class RawSender : IAsyncDisposable
    {
        /// <summary>
        /// Borrowed: DisposeAsync stops the pings but leaves the client to its owner.
        /// </summary>
        private readonly RawClient _raw;
        /// <summary>
        /// Pings and the rejoin loop send from different tasks, while a WebSocket allows only one
        /// outstanding send at a time.
        /// </summary>
        private readonly SemaphoreSlim _one = new(1);
        private readonly CancellationTokenSource _done = new();
        private readonly Task _pings;

        public RawSender(RawClient raw)
        {
            _raw = raw;
            // The token is looked at once per round and not passed to Delay, so ending the loop
            // can take a ping plus up to about 200 ms.
            _pings = Task.Run(async () =>
            {
                while (!_done.IsCancellationRequested) { await Send(new Ping()); await Task.Delay(200); }
            });
        }

        /// <summary>
        /// A broken socket is swallowed here so that the ping loop does not fault; the caller finds
        /// out from its own Receive. The semaphore is released in either case.
        /// </summary>
        public async Task Send(Message m)
        {
            await _one.WaitAsync();
            try { await _raw.Send(m); }
            catch (WebSocketException) { }
            finally { _one.Release(); }
        }

        public async ValueTask DisposeAsync()
        {
            // The order matters: the loop must be told to stop and then awaited, since it still
            // uses the token source and the semaphore that are disposed afterwards.
            _done.Cancel();
            await _pings;
            _done.Dispose();
            _one.Dispose();
        }
    }

    /// <summary>
    /// First checks how the node behaves with Redis gone, then that the nodes refill an empty Redis
    /// from what they hold, and last that the refilled data is enough to recover rooms from a
    /// killed node.
    /// </summary>
    [RedisFact]
    public async Task AfterRedisRestartsEmptyTheClusterIsWrittenBackAndANodeDeathIsStillHandled()
    {
        const int rooms = 4;
        // The port is chosen once and used for both Redis processes, because the nodes keep the
        // connection string they were started with.
        int port = Ports.Free();
        var redis = StartRedis(port);
        try
        {
            await Ports.WaitForListener(port, "redis-server");
            var o = RedisNodes($"127.0.0.1:{port}");
            await using var a = await Start(o);
            using var doomed = await StartChild(o, 0);
            string[] all = [a.Address, doomed.Address];
            var seats = await SeatRooms(RoomNames("flushed", rooms), doomed.Address, [a.Address], all);
            var devices = seats.Cast<Device>().ToArray();
            var clients = devices.Select(d => d.Client).ToArray();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            // Returns the status code and the body, since the test needs the word "degraded" from
            // one and 503 or 200 from the other.
            async Task<(int, string)> HealthStatus()
            {
                var r = await http.GetAsync(a.HttpAddress + "health");
                return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
            }

            redis.Kill();
            await redis.WaitForExitAsync();
            // Polled, as the node notices the loss only after a while; the store check interval is
            // set to 500 ms, well inside the 10 s allowed.
            await Eventually("health says degraded", async () => (await HealthStatus()).Item2.Contains("\"degraded\""), 10);
            Assert.Equal(503, (await HealthStatus()).Item1);
            // a new room cannot be kept meanwhile: answered at once with a code to try again on
            var creator = new Device("late");
            creator.Client.Connect(To(a.Address, all), "1");
            await Pump.Until(() => creator.Rec.Ready, creator.Client);
            var asked = Stopwatch.StartNew();
            creator.Client.CreateRoom("while-redis-is-down");
            // The room players are pumped along with the creator, so their connections are kept
            // going during the wait.
            await Pump.Until(() => creator.Rec.FailKind is not null, [creator.Client, .. clients], [], 10000, "create answered");
            Assert.Equal(ErrorCode.StoreUnavailable, creator.Rec.FailCode);
            Assert.True(asked.Elapsed < TimeSpan.FromSeconds(2), $"answered after {asked.Elapsed.TotalSeconds:F1} s");
            output.WriteLine($"Redis down: health {await HealthStatus()}; CreateRoom answered {creator.Rec.FailCode} in {asked.ElapsedMilliseconds} ms");

            redis = StartRedis(port); // empty: no persistence
            await Ports.WaitForListener(port, "redis-server");
            // Must come before the node is killed: recovery can only use what has been written to
            // the new, empty Redis.
            await Eventually("health ok again", async () => (await HealthStatus()).Item1 == 200, 20);
            using (var mux = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port}"))
            {
                var db = mux.GetDatabase();
                // Key of the hash that holds the membership table, built from the same service and
                // cluster ids that the nodes use.
                var members = $"{o.Clustering.ServiceId}/members/{o.Clustering.ClusterId}";
                await Eventually("membership and every room written back", async () =>
                {
                    var table = await db.HashGetAllAsync(members);
                    var keys = mux.GetServer(mux.GetEndPoints()[0]).Keys(pattern: "*").Select(k => (string)k!).ToList();
                    // Three entries are the "Version" row plus one for each of the two nodes. Keys
                    // outside membership and node bookkeeping are counted as rooms; the test is
                    // "at least", so further keys do no harm.
                    return table.Any(e => e.Name == "Version") && table.Length == 3 && keys.Count(k => !k.Contains("/members/") && !k.Contains("/node/")) >= rooms;
                }, 20);
            }
            output.WriteLine($"after the Redis restart: health {await HealthStatus()}");

            doomed.Kill();
            var clock = Stopwatch.StartNew();
            var back = await AllBack(devices, _ => 2, "every player back after the Redis restart and the node death");
            Assert.Equal(Enumerable.Range(0, rooms).Select(r => seats[r, 0]).ToHashSet(), back);
            output.WriteLine($"Redis restarted empty, then a node killed: {rooms} rooms, every player back in {clock.Elapsed.TotalSeconds:F1} s");
            foreach (var d in devices.Append(creator)) d.Dispose();
        }
        finally
        {
            // The variable holds whichever Redis was started last. It has already exited if the
            // test failed between the kill and the restart, hence the check.
            if (!redis.HasExited) redis.Kill();
            redis.Dispose();
        }
    }

    /// <summary>
    /// Tries the condition at least once and looks at the clock only after a failed try, so a slow
    /// condition can overrun the limit. An exception from the condition ends the wait at once.
    /// </summary>
    private static async Task Eventually(string what, Func<Task<bool>> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"not reached within {seconds:0.#} s: {what}");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Saving and the append-only file are both off, so a restarted server has nothing to load. The
    /// path is non-null where RedisFact lets the test run.
    /// </summary>
    private static Process StartRedis(int port) => Process.Start(new ProcessStartInfo(RedisFactAttribute.ServerPath!, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no")
    {
        RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
    })!;

    /// <summary>
    /// Returns 0 on success, which the callers assert.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// The Linux numbers. SIGSTOP cannot be caught or ignored, so the node freezes with its sockets
    /// still open, unlike a killed one; SIGCONT lets it run on.
    /// </summary>
    private const int SIGSTOP = 19, SIGCONT = 18;

    // the child runs under timeout(1): the node is its child
    private static int NodePid(ChildNode node)
    {
        // Linux lists the child pids of a thread here, separated by spaces, and the main thread
        // has the pid of its process, hence the id twice. "4711 4712" gives 4711; with no file or
        // an empty one, the started process is taken to be the node itself.
        var children = $"/proc/{node.Process.Id}/task/{node.Process.Id}/children";
        return File.Exists(children) && File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var child, ..] ? int.Parse(child) : node.Process.Id;
    }

    [RedisFact]
    public async Task ANodeThatHungUntilTheClusterDeclaredItDeadStopsCleanlyAndItsPlayersComeBack()
    {
        // The signals and the /proc lookup are for Linux, so elsewhere the test ends at once and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        await using var redis = await RedisServer.Start();
        var o = RedisNodes(redis.Address);
        await using var a = await Start(o);
        using var hung = await StartChild(o, 0, "--drain-time", "3");
        string[] all = [a.Address, hung.Address];
        // the hung node's players wait for it longer than it hangs
        var seats = await SeatRooms(RoomNames("hung", 2), hung.Address, [a.Address], all, new RoomClientOptions { ServerTimeoutMs = 60000 });
        var devices = seats.Cast<Device>().ToArray();
        var clients = devices.Select(d => d.Client).ToArray();

        var heard = new[] { new List<string>(), new List<string>() };
        // The list is copied to a local per iteration; a handler that captured r would see its
        // final value 2 and index past the array.
        for (int r = 0; r < 2; r++) { var mine = heard[r]; seats[r, 0].Client.Diagnostic += (_, text) => mine.Add(text); }
        int pid = NodePid(hung);
        Assert.Equal(0, kill(pid, SIGSTOP));
        // until the survivor declared it dead (missed probes time out one after the other)
        var membership = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<IClusterMembershipService>(a.Services);
        var stopped = Stopwatch.StartNew();
        // Looks for a dead member other than the survivor's own silo, as seen from the survivor.
        // Clients are pumped meanwhile, and 40 s leaves room for probes that time out in turn.
        await Pump.Until(() => membership.CurrentSnapshot.Members.Values.Any(m => m.SiloAddress != a.Node.Silo && m.Status == SiloStatus.Dead),
            clients, [], 40000, "the hung node declared dead");
        output.WriteLine($"declared dead {stopped.Elapsed.TotalSeconds:F1} s after it stopped");
        Assert.Equal(0, kill(pid, SIGCONT));
        var clock = Stopwatch.StartNew();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var said = new List<string>();
        // Each round asks the resumed node for its health until the process is gone. The calls
        // block because the condition is synchronous, and failed or timed-out requests are
        // expected while the node goes down.
        await Diagnosed(hung, () => Pump.Until(() =>
        {
            try
            {
                if (!hung.Process.HasExited)
                    said.Add(http.GetAsync($"http://127.0.0.1:{hung.Port}/health").GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            return hung.Process.HasExited;
        }, clients, [], 15000, "the hung node stopped"));
        hung.Process.WaitForExit();
        output.WriteLine($"stopped {clock.Elapsed.TotalSeconds:F1} s after it continued, exit code {hung.Process.ExitCode}; health said: {string.Join(" | ", said.Distinct())}");
        // A distinct exit code tells this ending apart from a crash or a normal stop.
        Assert.Equal(ServiceHost.ExitDeclaredDead, hung.Process.ExitCode);
        Assert.Contains(said, s => s.Contains("\"dead\""));
        // its players were told that the node shuts down (not that they had gone silent): dropped, or, when they
        // had heard first that their room moves, already on their way to the survivor
        for (int r = 0; r < 2; r++)
        {
            var (d, told) = (seats[r, 0], string.Join(" | ", heard[r]));
            // Accepts either order of events: the recorder saw the connection closed by the
            // server, or the diagnostics show that same cause while a rejoin was under way.
            Assert.True(d.Rec.Cause == DisconnectCause.ServerClosed || told.Contains("rejoin: ServerClosed"), told);
            Assert.DoesNotContain(nameof(DisconnectCause.ClientUnresponsive), told);
        }
        Assert.DoesNotContain("Unhandled exception", hung.ToString());
        Assert.Contains("declared it dead", hung.ToString());

        // Every seat must log a second join, the relayed ones too, since both rooms lived on the
        // hung node.
        await AllBack(devices, _ => 2, "the hung node's players back on the survivor");
        Assert.All(devices, d => Assert.Equal(a.Address, d.Client.ServerAddress));
        output.WriteLine($"every player back on the survivor {clock.Elapsed.TotalSeconds:F1} s after the hung node continued");
        foreach (var d in devices) d.Dispose();
    }

    /// <summary>
    /// On a time-out, prints what the child node has written before rethrowing, because the
    /// exception alone says nothing about the node.
    /// </summary>
    private async Task Diagnosed(ChildNode node, Func<Task> wait)
    {
        try { await wait(); }
        catch (TimeoutException)
        {
            output.WriteLine(node.ToString());
            throw;
        }
    }

    /// <summary>Runs a node with these switches until it exits by itself; its exit code, output and time.</summary>
    private static async Task<(int Code, string[] Lines, TimeSpan Took)> RunNode(params string[] args)
    {
        // Uses the dotnet host that runs the tests if the variable names it, otherwise the one on
        // the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "vantor.services.dll"), "--port", "0" }.Concat(args)) info.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs; a child that fills an unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // After 60 s the whole process tree is killed, which also ends the two reads, so the
        // exception can carry the output so far.
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the node did not exit: " + await stdout + await stderr); }
        // Both streams go into one list without empty lines, so a check for a single line covers
        // standard output and standard error together.
        var lines = (await stdout + await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (p.ExitCode, lines, clock.Elapsed);
    }

    [Theory]
    [InlineData("silo port in use", 2, "silo port")]
    [InlineData("--redis 127.0.0.1:notaport", 2, "needs a port")]
    [InlineData("--redis no-such-host.invalid:6379", 2, "is not known")]
    [InlineData("no Redis listening", 3, "cannot reach Redis")]
    public async Task AStartUpErrorIsOneLineAndADocumentedExitCode(string fault, int code, string says)
    {
        // Holds a port that the system picked until the test ends, so the silo port given to the
        // node is certainly in use.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int takenPort = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        string[] args = fault switch
        {
            "silo port in use" => ["--clustering", "Localhost", "--silo-port", takenPort.ToString()],
            "no Redis listening" => ["--clustering", "Redis", "--redis", $"127.0.0.1:{Ports.Free()}", "--Services:Clustering:StartWaitSeconds=1.5"],
            _ => ["--clustering", "Redis", .. fault.Split(' ')],
        };
        var (exit, lines, took) = await RunNode(args);
        output.WriteLine($"{fault}: exit {exit} after {took.TotalSeconds:F1} s: {string.Join(" / ", lines)}");
        Assert.Equal(code, exit);
        var line = Assert.Single(lines);
        Assert.Contains(says, line);
        // Exit code 3 must come only after the configured start wait of 1.5 s, which shows that
        // the node did not give up at the first failed connection.
        if (code == 3) Assert.InRange(took.TotalSeconds, 1.5, 12);
    }
}
