using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using vantor.services;
using vantor.protocol;

namespace vantor.bench;

/// <summary>
/// Room relay latency and throughput on loopback, next to a raw WebSocket echo in the same run.
/// Rooms of three players; every player sends a remote call to the others 10 times a second.
/// Relay latency is sender to each receiver; echo latency is client to server and back.
/// Run: dotnet run -c Release --project bench -- services [rooms...] [--seconds N]
/// </summary>
public static class ServicesBench
{
    private const int PlayersPerRoom = 3;
    private const int RatePerClient = 10;
    /// <summary>Calls a second one pacing thread sends (BENCH_CALLS_PER_PACER overrides).</summary>
    private static readonly int _callsPerPacer = int.TryParse(Environment.GetEnvironmentVariable("BENCH_CALLS_PER_PACER"), out var n) && n > 0 ? n : 5000;

    public static async Task<int> Run(string[] args)
    {
        var rooms = new List<int>();
        int seconds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out int n)) rooms.Add(n);
        }
        if (rooms.Count == 0) rooms = [100, 1000];

        ThreadPool.SetMinThreads(64, 64);
        var options = new ServiceOptions { Port = 0, LogLevel = LogLevel.Warning };
        await using var service = await ServiceHost.StartAsync(options, l => l.AddFilter(_ => false));
        await using var echo = await EchoServer.Start();

        Console.WriteLine($"services bench: {PlayersPerRoom} players per room, {RatePerClient} messages/s each, {seconds} s per case, loopback, {Environment.ProcessorCount} cores shared by server and clients");
        if (System.Runtime.GCSettings.IsServerGC)
            Console.WriteLine("note: server GC in this run; a service node runs workstation GC (unset DOTNET_gcServer to bench it that way)");
        Console.WriteLine($"{"case",-22}{"clients",8}{"sent/s",10}{"recv/s",10}{"p50 µs",10}{"p99 µs",10}{"max µs",10}{"lost",8}");
        foreach (var n in rooms)
        {
            var echoResult = await RunEcho(echo.Url, n * PlayersPerRoom, seconds);
            Print($"echo  ({n} rooms' worth)", echoResult);
            var relay = await RunRelay(service.RoomsUrl, n, seconds);
            Print($"relay {n} rooms", relay);
            Console.WriteLine($"  ratios relay/echo: p50 {relay.P50 / System.Math.Max(1, echoResult.P50):F2}x, p99 {relay.P99 / System.Math.Max(1, echoResult.P99):F2}x, " +
                              $"deliveries/s {relay.RecvPerSecond / System.Math.Max(1, echoResult.RecvPerSecond):F2}x (each relayed call reaches {PlayersPerRoom - 1} players)");
        }
        return 0;
    }

    internal static void Print(string name, Result r) =>
        Console.WriteLine($"{name,-22}{r.Clients,8}{r.SentPerSecond,10:F0}{r.RecvPerSecond,10:F0}{r.P50,10:F0}{r.P99,10:F0}{r.Max,10:F0}{r.Lost,8}");

    internal sealed record Result(int Clients, double SentPerSecond, double RecvPerSecond, double P50, double P99, double Max, long Lost)
    {
        /// <summary>Room creates and joins per second while setting the rooms up (relay runs only).</summary>
        public double JoinsPerSecond { get; init; }
        /// <summary>The measured latencies in µs.</summary>
        public LatencyHistogram Latencies { get; init; } = new();
        /// <summary>How late the generator sent its calls against their planned times, in µs (its own stalls).</summary>
        public LatencyHistogram SendLag { get; init; } = new();
    }

    /// <summary>One bench client: a socket, its call frame stamped in place, and where it records latencies.</summary>
    internal sealed class Peer
    {
        public readonly ClientWebSocket Ws = new();
        public long Received;
        /// <summary>Only calls sent from this timestamp on are measured (long.MaxValue: not measuring yet).</summary>
        public long MeasureFrom = long.MaxValue;
        public LatencyHistogram? Latencies;
        public readonly SemaphoreSlim SendLock = new(1, 1);
        public TaskCompletionSource<Frame> NextFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Func<ReadOnlyMemory<byte>, bool>? OnData;
        // the call this client sends, encoded once; the send stamp is written at _stampAt just before each send
        private byte[] _call = [];
        private int _stampAt;
        private Task _lastCall = Task.CompletedTask;

        public void SetCall(byte[] frame, int stampAt) => (_call, _stampAt) = (frame, stampAt);

        /// <summary>Sends the call stamped with the time of this send.</summary>
        public void SendCall()
        {
            // the frame of a send still under way is not written to: this one goes in a copy
            var frame = _lastCall.IsCompleted ? _call : (byte[])_call.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(_stampAt), Stopwatch.GetTimestamp());
            _lastCall = Send(frame);
        }

        public async Task Send(byte[] frame)
        {
            await SendLock.WaitAsync();
            try { await Ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
            finally { SendLock.Release(); }
        }

        public async Task ReceiveLoop()
        {
            // the frames are small: a buffer that grows for the few that are not
            var buf = new byte[2 * 1024];
            try
            {
                while (Ws.State == WebSocketState.Open)
                {
                    int len = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        if (len == buf.Length) Array.Resize(ref buf, buf.Length * 2);
                        r = await Ws.ReceiveAsync(buf.AsMemory(len), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        len += r.Count;
                    } while (!r.EndOfMessage);
                    var data = buf.AsMemory(0, len);
                    if (OnData is { } h && h(data)) continue;
                    NextFrame.TrySetResult(FrameCodec.Decode(data.ToArray()));
                }
            }
            catch (WebSocketException) { }
            catch (OperationCanceledException) { }
        }

        public async Task<T> Expect<T>() where T : Message
        {
            while (true)
            {
                var f = await NextFrame.Task.WaitAsync(TimeSpan.FromSeconds(30));
                NextFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
                if (f.Message is T t) return t;
                if (f.Message is ErrorMessage or MatchFailed) throw new InvalidOperationException("bench setup failed: " + f.Message);
            }
        }

        public void Record(long sentTimestamp)
        {
            Interlocked.Increment(ref Received);
            if (sentTimestamp < Volatile.Read(ref MeasureFrom)) return;
            Latencies?.Add((Stopwatch.GetTimestamp() - sentTimestamp) * 1_000_000 / Stopwatch.Frequency);
        }
    }

    // marks the send stamp inside a relayed call: the receiver finds it without decoding the frame
    private static readonly byte[] _stampMark = [0x9e, 0x37, 0x79, 0xb9, 0x7f, 0x4a, 0x7c, 0x15];

    internal static async Task<Result> RunRelay(string url, int roomCount, int seconds, int rate = RatePerClient, Action? measureStart = null, Action? measureEnd = null,
        Func<Task>? ready = null, int warmup = 1)
    {
        var peers = Enumerable.Range(0, roomCount * PlayersPerRoom).Select(_ => new Peer()).ToArray();
        var run = Guid.NewGuid().ToString("N")[..6];
        await ForAll(peers, 64, async (p, i) =>
        {
            await p.Ws.ConnectAsync(new Uri(url), CancellationToken.None);
            _ = Task.Run(p.ReceiveLoop);
            await p.Send(FrameCodec.Encode(new Hello { AppId = ServiceOptions.DefaultRoomAppId, AppVersion = "bench" }));
            await p.Expect<Welcome>();
        });
        // the first player of each room creates it, then the others join
        var joining = Stopwatch.StartNew();
        await ForAll(peers.Where((_, i) => i % PlayersPerRoom == 0).ToArray(), 64, async (p, i) =>
        {
            await p.Send(FrameCodec.Encode(new CreateRoom { RoomName = $"bench-{run}-{i}", Options = new RoomOptions { MaxPlayers = PlayersPerRoom } }));
            await p.Expect<Joined>();
        });
        await ForAll(peers.Where((_, i) => i % PlayersPerRoom != 0).ToArray(), 64, async (p, i) =>
        {
            await p.Send(FrameCodec.Encode(new JoinRoom { RoomName = $"bench-{run}-{i / (PlayersPerRoom - 1)}" }));
            await p.Expect<Joined>();
        });
        double joinsPerSecond = peers.Length / joining.Elapsed.TotalSeconds;
        // the call's one argument: the mark, then the stamp (16 bytes, about the size of a stamp and a counter)
        var call = FrameCodec.Encode(new RemoteCall { ViewId = 1, Method = "OnReceiveChat", Target = RemoteTarget.Others, Args = [_stampMark.Concat(new byte[8]).ToArray()] });
        int stampAt = call.AsSpan().IndexOf(_stampMark) + _stampMark.Length;
        foreach (var p in peers)
        {
            var peer = p;
            peer.SetCall((byte[])call.Clone(), stampAt);
            peer.OnData = data =>
            {
                var s = data.Span;
                if (s.Length < 2) return false;
                if (s[1] == (byte)MessageType.Pong) return true;
                int at;
                if (s[1] != (byte)MessageType.CallEvent || (at = s.IndexOf(_stampMark)) < 0 || at + 16 > s.Length) return false;
                peer.Record(System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(s[(at + 8)..]));
                return true;
            };
        }
        var heartbeat = FrameCodec.Encode(new Ping());
        if (ready is not null) await ready();
        var result = await Drive(peers, seconds, PlayersPerRoom - 1, heartbeat, rate, measureStart, measureEnd, warmup);
        return result with { JoinsPerSecond = joinsPerSecond };
    }

    internal static async Task<Result> RunEcho(string url, int clients, int seconds, int rate = RatePerClient, Action? measureStart = null, Action? measureEnd = null, int group = 1,
        Func<Task>? ready = null, string groupTag = "", int warmup = 1)
    {
        var peers = Enumerable.Range(0, clients).Select(_ => new Peer()).ToArray();
        await ForAll(peers, 64, async (p, index) =>
        {
            await p.Ws.ConnectAsync(new Uri(group > 1 ? $"{url}?group={groupTag}{index / group}" : url), CancellationToken.None);
            var peer = p;
            peer.OnData = data =>
            {
                peer.Record(BitConverter.ToInt64(data.Span));
                return true;
            };
            // about the size of the relayed call: the stamp first
            peer.SetCall(new byte[40], 0);
            _ = Task.Run(p.ReceiveLoop);
        });
        if (ready is not null) await ready();
        return await Drive(peers, seconds, System.Math.Max(1, group - 1), null, rate, measureStart, measureEnd, warmup);
    }

    /// <summary>
    /// Every client sends <paramref name="rate"/> calls a second, spread evenly over the second by one pacing thread
    /// that wakes every millisecond (each call stamped when it is actually sent, and how late that was against its
    /// planned time kept apart); heartbeats are spread the same way, one a second per client. <paramref name="warmup"/> seconds of warm-up, then measure.
    /// </summary>
    internal static async Task<Result> Drive(Peer[] peers, int seconds, int fanOut, byte[]? heartbeat,
        int rate = RatePerClient, Action? measureStart = null, Action? measureEnd = null, int warmup = 1)
    {
        var latencies = new LatencyHistogram();
        var lag = new LatencyHistogram();
        foreach (var p in peers) p.Latencies = latencies;
        // one pacing thread per few thousand calls a second: a send costs the sender the loopback's work too
        int pacers = System.Math.Clamp((int)System.Math.Ceiling((double)rate * peers.Length / _callsPerPacer), 1, System.Math.Min(peers.Length, 8));
        long sentMeasured = 0;
        double measured = 0;
        long from = 0;
        using var go = new ManualResetEventSlim();
        long start = 0;
        var threads = Enumerable.Range(0, pacers).Select(k => new Thread(() =>
        {
            var mine = peers.Where((_, i) => i % pacers == k).ToArray();
            go.Wait();
            long freq = Stopwatch.Frequency, end = start + (warmup + seconds) * freq, measureAt = start + warmup * freq;
            // the pacers' calls interleave: this one's n-th call is planned at (n * pacers + k) / the total rate
            double callsPerTick = (double)rate * peers.Length / freq, beatsPerTick = (double)mine.Length / freq;
            long sent = 0, beats = 0, counted = 0;
            int next = 0, nextBeat = 0;
            bool measuring = false;
            while (true)
            {
                long now = Stopwatch.GetTimestamp();
                if (now >= end) break;
                if (!measuring && now >= measureAt)
                {
                    measuring = true;
                    // the first pacer past the mark sets it for all
                    if (Interlocked.CompareExchange(ref from, now, 0) == 0)
                    {
                        foreach (var p in peers) Volatile.Write(ref p.MeasureFrom, now);
                        measureStart?.Invoke();
                    }
                    while (Volatile.Read(ref peers[^1].MeasureFrom) == long.MaxValue) Thread.SpinWait(10);
                }
                long due = (long)(((now - start) * callsPerTick - k) / pacers) + 1;
                for (; sent < due; sent++)
                {
                    long planned = start + (long)((sent * pacers + k) / callsPerTick);
                    var p = mine[next];
                    next = next + 1 == mine.Length ? 0 : next + 1;
                    p.SendCall();
                    if (measuring)
                    {
                        counted++;
                        lag.Add(System.Math.Max(0, Stopwatch.GetTimestamp() - planned) * 1_000_000 / freq);
                    }
                }
                if (heartbeat is not null)
                    for (long dueBeats = (long)((now - start) * beatsPerTick); beats < dueBeats; beats++)
                    {
                        _ = mine[nextBeat].Send(heartbeat);
                        nextBeat = nextBeat + 1 == mine.Length ? 0 : nextBeat + 1;
                    }
                Thread.Sleep(1);
            }
            Interlocked.Add(ref sentMeasured, counted);
        }) { IsBackground = true, Name = $"bench pacer {k}" }).ToArray();
        foreach (var t in threads) t.Start();
        start = Stopwatch.GetTimestamp();
        go.Set();
        await Task.Run(() => { foreach (var t in threads) t.Join(); });
        measured = (Stopwatch.GetTimestamp() - from) / (double)Stopwatch.Frequency;
        measureEnd?.Invoke();
        await Task.Delay(1000); // let the last deliveries land
        long expected = sentMeasured * fanOut, got = latencies.Count;
        await ForAll(peers, 256, async (p, _) =>
        {
            try { await p.Ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", new CancellationTokenSource(2000).Token); } catch { }
            p.Ws.Dispose();
        });
        return new Result(peers.Length, sentMeasured / measured, got / measured, latencies.Quantile(0.50), latencies.Quantile(0.99), latencies.Max,
            System.Math.Max(0, expected - got)) { Latencies = latencies, SendLag = lag };
    }

    internal static async Task ForAll(Peer[] peers, int parallel, Func<Peer, int, Task> work)
    {
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(peers.Select(async (p, i) =>
        {
            await gate.WaitAsync();
            try { await work(p, i); } finally { gate.Release(); }
        }));
    }

    /// <summary>
    /// Plain Kestrel WebSocket echo, the floor any relay stands on. With "?group=K" the connections of
    /// group K form a raw room: a frame goes to every other member instead of back to its sender.
    /// </summary>
    internal sealed class EchoServer : IAsyncDisposable
    {
        private WebApplication _app = null!;
        public string Url { get; private set; } = "";

        private sealed class Member(WebSocket ws)
        {
            public readonly WebSocket Ws = ws;
            public readonly SemaphoreSlim Lock = new(1, 1);
            public async Task Send(ReadOnlyMemory<byte> data)
            {
                await Lock.WaitAsync();
                try { await Ws.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None); }
                catch (WebSocketException) { }
                finally { Lock.Release(); }
            }
        }

        public static async Task<EchoServer> Start()
        {
            var b = WebApplication.CreateSlimBuilder();
            b.Logging.ClearProviders();
            b.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = b.Build();
            app.UseWebSockets();
            var groups = new System.Collections.Concurrent.ConcurrentDictionary<string, List<Member>>();
            app.Map("/echo", async (HttpContext ctx) =>
            {
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                var me = new Member(ws);
                string? group = ctx.Request.Query["group"];
                List<Member>? members = null;
                if (!string.IsNullOrEmpty(group))
                {
                    members = groups.GetOrAdd(group, _ => []);
                    lock (members) members.Add(me);
                }
                // the frames here are small: a buffer as large as the room node starts with
                var buf = new byte[4 * 1024];
                try
                {
                    while (ws.State == WebSocketState.Open)
                    {
                        ValueWebSocketReceiveResult r;
                        try { r = await ws.ReceiveAsync(buf.AsMemory(), CancellationToken.None); }
                        catch (WebSocketException) { return; }
                        if (r.MessageType == WebSocketMessageType.Close) { try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); } catch { } return; }
                        if (members is null) { await me.Send(buf.AsMemory(0, r.Count)); continue; }
                        Member[] others;
                        lock (members) others = members.Where(m => m != me).ToArray();
                        foreach (var m in others) await m.Send(buf.AsMemory(0, r.Count));
                    }
                }
                finally
                {
                    if (members is not null) lock (members) members.Remove(me);
                }
            });
            await app.StartAsync();
            var addr = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new EchoServer { _app = app, Url = addr.Replace("http://", "ws://") + "/echo" };
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
