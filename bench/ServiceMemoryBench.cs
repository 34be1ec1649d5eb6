/*
 * Starts two service nodes as child processes with different limits, puts the same load on both
 * and compares their resident memory, then their stop time. Run drives the sequence: Start returns
 * once a node answers its health check, an idle baseline is read, Abuse loads both nodes at once,
 * and samples are taken against that baseline. Abuse works through Client, whose background reader
 * queues incoming messages for the sending code to wait on. The stop test comes last because it
 * ends the nodes.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using vantor.protocol;

namespace vantor.bench;

/// <summary>
/// Memory one abusive client leaves in a node, and the time a node takes to stop. Two nodes run side by side as child
/// processes: one with the bounds (the defaults), one with the bounds lifted to what a node had without them (idle
/// channels kept 15 minutes, history and caches unbounded in bytes, empty rooms kept up to a day, rooms per minute
/// unlimited). The same abuse hits both: connections publishing each message to a new channel, and connections filling a
/// room's cache with 60 KB calls and leaving. The node's resident memory is sampled until two minutes after the abuse.
/// Run: dotnet run -c Release --project bench -- services-memory [--minutes 2]
/// </summary>
public static class ServiceMemoryBench
{
    /// <summary>
    /// Process.Kill ends a process at once on Linux, so the stop test calls libc directly to send
    /// signal 15, SIGTERM, which the node can handle.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Per node this makes 8 x 200 = 1,600 publishes, about 96 MB of payload, and 4 x 500 = 2,000
    /// cached calls, about 120 MB.
    /// </summary>
    private const int ChatConnections = 8, ChannelsEach = 200, CacheConnections = 4, CallsEach = 500, Payload = 60_000;

    private sealed record Node(string Name, Process Process, int Port)
    {
        public string Url => $"ws://127.0.0.1:{Port}";
        public long Rss() => ReadRss(Process.Id);
    }

    public static async Task<int> Run(string[] args)
    {
        double minutes = 2;
        // The value is consumed together with its flag, and arguments other than --minutes are
        // ignored. The invariant culture makes 0.5 parse the same under any locale.
        for (int i = 0; i < args.Length; i++) if (args[i] == "--minutes" && i + 1 < args.Length) minutes = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        if (!OperatingSystem.IsLinux()) { Console.WriteLine("services-memory reads /proc: Linux only"); return 1; }

        var bounded = await Start("bounded", new Dictionary<string, string>());
        var unbounded = await Start("unbounded", new Dictionary<string, string>
        {
            ["Chat__IdleChannelSeconds"] = "900", ["Chat__HistoryBytes"] = int.MaxValue.ToString(),
            ["Limits__MaxCachedBytes"] = "0", ["Limits__RoomsPerMinute"] = "100000", ["Timing__MaxEmptyRoomTtlMs"] = "86400000",
        });
        // The order matters: last[0] and last[1] below are read as bounded and unbounded.
        var nodes = new[] { bounded, unbounded };
        try
        {
            // Startup allocations get time to settle, since the idle reading taken next is
            // subtracted from each later sample.
            await Task.Delay(8000);
            var idle = nodes.ToDictionary(n => n.Name, n => n.Rss());
            Console.WriteLine($"services-memory: {ChatConnections}x{ChannelsEach} publishes to new channels and {CacheConnections} rooms of {CallsEach} cached calls, {Payload / 1000} KB each");
            foreach (var n in nodes) Console.WriteLine($"  {n.Name,-10} idle {Mb(idle[n.Name])} MB (channels, rooms, managed heap and committed MB: {await Metrics(n)})");

            var clock = Stopwatch.StartNew();
            await Task.WhenAll(nodes.Select(Abuse));
            Console.WriteLine($"abuse done in {clock.Elapsed.TotalSeconds:F0} s; resident memory above idle, MB:");
            Console.WriteLine($"  {"after s",8}{"bounded",10}{"unbounded",11}   bounded node: channels, rooms, managed heap and committed MB");
            var back = new Dictionary<string, double?> { ["bounded"] = null, ["unbounded"] = null };
            var after = Stopwatch.StartNew();
            long[] last = [0, 0];
            while (true)
            {
                // Growth over idle in bytes; it can be negative when a node drops below its
                // baseline.
                last = nodes.Select(n => n.Rss() - idle[n.Name]).ToArray();
                // Keeps the first sample within 50 MB (50L << 20 = 52,428,800 bytes) of idle.
                // Later growth does not clear it, and the time is only as fine as the 10-second
                // sampling.
                for (int i = 0; i < nodes.Length; i++)
                    if (back[nodes[i].Name] is null && last[i] <= 50L << 20) back[nodes[i].Name] = after.Elapsed.TotalSeconds;
                Console.WriteLine($"  {after.Elapsed.TotalSeconds,8:F0}{Mb(last[0]),10}{Mb(last[1]),11}   {await Metrics(bounded)}");
                // Tested after the sample, so even --minutes 0 yields one row and last holds the
                // final reading for the ratio below.
                if (after.Elapsed.TotalMinutes >= minutes) break;
                await Task.Delay(TimeSpan.FromSeconds(10));
            }
            foreach (var n in nodes)
                Console.WriteLine($"  {n.Name,-10} back within 50 MB of idle: {(back[n.Name] is { } s ? $"after {s:F0} s" : $"not within {minutes:0.#} min")}");
            // The floors keep the ratio finite and positive: a bounded node at or below idle
            // counts as 1 MB. With 200 MB held against 20 MB this prints 10.0x.
            Console.WriteLine($"  held after {minutes:0.#} min, unbounded/bounded: {(double)System.Math.Max(1, last[1]) / System.Math.Max(1L << 20, last[0]):F1}x");

            // stop time with a connected client
            foreach (var n in nodes)
            {
                // The socket stays open until the end of this iteration, so the node has to stop
                // while the client is still connected.
                using var ws = new ClientWebSocket();
                await ws.ConnectAsync(new Uri(n.Url + "/rooms"), CancellationToken.None);
                await ws.SendAsync(FrameCodec.Encode(new Hello { AppId = "vantor-rooms", AppVersion = "1" }), WebSocketMessageType.Binary, true, CancellationToken.None);
                var stop = Stopwatch.StartNew();
                kill(n.Process.Id, 15);
                bool exited = n.Process.WaitForExit(30000);
                Console.WriteLine($"  {n.Name,-10} SIGTERM with a client connected: {(exited ? $"exit {n.Process.ExitCode} after {stop.ElapsedMilliseconds} ms" : "still running after 30 s")}");
            }
            return 0;
        }
        finally
        {
            // Nodes that obeyed SIGTERM have already exited; this catches one that ignored it or
            // was left running by an exception.
            foreach (var n in nodes) if (!n.Process.HasExited) n.Process.Kill(entireProcessTree: true);
        }
    }

    private static async Task<string> Metrics(Node n)
    {
        // A node too busy to answer within two seconds yields a question mark in its row instead
        // of ending the run.
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var m = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{n.Port}/metrics")).RootElement;
            return $"{m.GetProperty("channels")}, {m.GetProperty("rooms")}, {Mb(m.GetProperty("managedHeapBytes").GetInt64())}, {Mb(m.GetProperty("managedCommittedBytes").GetInt64())}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or KeyNotFoundException) { return "?"; }
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("F0");

    private static long ReadRss(int pid)
    {
        // The line looks like "VmRSS:", a tab, padding, "12345 kB". Splitting on spaces leaves the
        // tab on the label, so the number is item 1; it is in kB, hence the factor 1024.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    private static async Task<Node> Start(string name, Dictionary<string, string> settings)
    {
        int port;
        // Binding to port 0 lets the system pick a free port; the listener is closed again so that
        // the node can bind it.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "vantor.services.dll"), "--port", port.ToString() }) info.ArgumentList.Add(a);
        info.Environment["VANTOR_Services__LogLevel"] = "Warning";
        // A double underscore in a variable name is how .NET configuration writes a section
        // separator, so Chat__HistoryBytes addresses HistoryBytes within Chat.
        foreach (var (k, v) in settings) info.Environment["VANTOR_Services__" + k] = v;
        var p = Process.Start(info)!;
        // Output is read and dropped. With redirected pipes that nobody reads, the child would
        // block once a pipe filled up.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // The pauses alone add up to 30 seconds; attempts that run into the two-second timeout
        // lengthen the wait.
        for (int i = 0; i < 300; i++)
        {
            try { if ((await http.GetAsync($"http://127.0.0.1:{port}/health")).IsSuccessStatusCode) return new Node(name, p, port); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        p.Kill(true);
        throw new TimeoutException($"node {name} did not start");
    }

    private static async Task Abuse(Node node)
    {
        // Both payloads are encoded once and reused, so encoding 60 KB per message does not slow
        // the senders.
        var content = WireReader.EncodeAny(new string('x', Payload));
        var call = WireReader.EncodeAny(new object?[] { new byte[Payload] });
        var chat = Enumerable.Range(0, ChatConnections).Select(async _ =>
        {
            await using var c = await Client.Open(node.Url + "/chat", "vantor-chat");
            // A fresh GUID per publish makes each message open its own channel.
            for (int i = 0; i < ChannelsEach; i++)
                await c.Paced(new Publish { Channel = "spam-" + Guid.NewGuid().ToString("N"), RawContent = content });
            await c.Drain();
        });
        var rooms = Enumerable.Range(0, CacheConnections).Select(async _ =>
        {
            await using var c = await Client.Open(node.Url + "/rooms", "vantor-rooms");
            // the longest empty-room time-to-live the node takes: a day where nothing bounds it
            foreach (int ttl in new[] { 86_400_000, 300_000 })
            {
                // If the node refuses the one-day value with MatchFailed, the loop retries with
                // 300,000 ms, five minutes, under a new room name.
                await c.Paced(new CreateRoom { RoomName = "cache-" + Guid.NewGuid().ToString("N"), Options = new RoomOptions { EmptyRoomTtlMs = ttl } });
                if (await c.Next<Joined, MatchFailed>()) break;
            }
            for (int i = 0; i < CallsEach; i++)
                await c.Paced(new RemoteCall { Method = "Blob", Target = RemoteTarget.OthersBuffered, RawArgs = call });
            // Leaving empties the room, so what its cache still holds afterwards depends on the
            // empty-room time-to-live.
            await c.Paced(new LeaveRoom());
            await c.Drain();
        });
        await Task.WhenAll(chat.Concat(rooms));
    }

    /// <summary>A raw client that stays under the node's rate limit and answers nothing.</summary>
    private sealed class Client : IAsyncDisposable
    {
        private readonly ClientWebSocket _ws = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private Task _reader = Task.CompletedTask;
        /// <summary>
        /// Unbounded, so the reader does not stall while the sender is busy; answers wait here
        /// until Next or Drain takes them.
        /// </summary>
        private readonly System.Threading.Channels.Channel<Message> _in = System.Threading.Channels.Channel.CreateUnbounded<Message>();
        private long _sent;


        public static async Task<Client> Open(string url, string appId)
        {
            var c = new Client();
            await c._ws.ConnectAsync(new Uri(url), CancellationToken.None);
            // Reading starts before the Hello goes out, so its answer is already being listened
            // for.
            c._reader = Task.Run(c.Read);
            await c.Send(new Hello { AppId = appId, AppVersion = "1" });
            return c;
        }

        private Task Send(Message m) => _ws.SendAsync(FrameCodec.Encode(m), WebSocketMessageType.Binary, true, CancellationToken.None);

        // 80 frames a second: under the sustained limit of 100
        public async Task Paced(Message m)
        {
            // Message n, counted from 0, is due n * 1000 / 80 ms after the client was created: n =
            // 40 at 500 ms. A late sender does not wait, so it catches up in a burst. The extra
            // ping after each 50th message is not counted, giving about 81.6 frames a second.
            long wait = _sent++ * 1000 / 80 - _clock.ElapsedMilliseconds;
            if (wait > 0) await Task.Delay((int)wait);
            await Send(m);
            if (_sent % 50 == 0) await Send(new Ping { ClientTime = _sent });
        }

        /// <summary>True when the next answer is a T, false when it is a U.</summary>
        public async Task<bool> Next<T, U>() where T : Message where U : Message
        {
            // Messages of other types are discarded on the way. False also comes back when the
            // connection ends before either answer arrives.
            while (await _in.Reader.WaitToReadAsync())
                while (_in.Reader.TryRead(out var m))
                {
                    if (m is T) return true;
                    if (m is U) return false;
                }
            return false;
        }

        /// <summary>Waits until the node handled everything sent (its answer to a ping comes after).</summary>
        public async Task Drain()
        {
            // Paced pings carry positive counts, so -1 cannot be confused with their answers. If
            // the connection drops, the completed channel ends the wait instead.
            await Send(new Ping { ClientTime = -1 });
            while (await _in.Reader.WaitToReadAsync())
                while (_in.Reader.TryRead(out var m))
                    if (m is Pong { ClientTime: -1 }) return;
        }

        private async Task Read()
        {
            var buf = new byte[1 << 17];
            try
            {
                while (true)
                {
                    int len = 0;
                    ValueWebSocketReceiveResult r;
                    // A message may arrive in several pieces, which are appended at len until
                    // EndOfMessage.
                    do
                    {
                        r = await _ws.ReceiveAsync(buf.AsMemory(len), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        len += r.Count;
                    } while (!r.EndOfMessage);
                    // The bytes are copied because buf is overwritten by the next message.
                    _in.Writer.TryWrite(FrameCodec.Decode(buf.AsMemory(0, len).ToArray()).Message);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
            finally { _in.Writer.TryComplete(); }
        }

        public async ValueTask DisposeAsync()
        {
            // The closing frame gets at most two seconds. Abort then breaks the pending receive,
            // so that awaiting the reader can finish before the socket is disposed.
            try { await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", new CancellationTokenSource(2000).Token); } catch { }
            _ws.Abort();
            try { await _reader; } catch { }
            _ws.Dispose();
        }
    }
}
