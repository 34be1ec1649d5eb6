using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using vantor.services;
using vantor.protocol;

namespace vantor.bench;

/// <summary>
/// CPU, memory and latency of a room node per delivered call, next to our raw WebSocket relay doing the
/// same traffic (rooms of three, each call to the other two). Both servers run in child processes with the
/// same runtime settings, so their CPU time and resident memory are theirs alone. The load is made by child
/// processes too, each driving its share of the rooms (one per 30,000 deliveries a second, at most --procs);
/// they report counts and latency histograms, merged here, and their CPU and the machine's are printed.
/// Rounds alternate between the servers.
/// Run: dotnet run -c Release --project bench -- room-efficiency [--seconds N] [--rounds N] [--loads 100x10,1000x10]
///   [--sat 1000x40,2000x40] [--warmup 3] [--procs 6] [--joins 10000] [--baseline OLD/bench.dll] [--memory]
///   [--variant NAME:KEY=VALUE,...] (this node again with other environment settings) [--load-env KEY=VALUE] (the generators')
///   [--baseline-env KEY=VALUE] (the earlier build's, e.g. DOTNET_gcServer=0 to run it with this build's GC)
/// </summary>
public static class RoomEfficiencyBench
{
    /// <summary>The runtime settings of a service node (services.csproj and app.csproj), given to both child servers.</summary>
    private static readonly Dictionary<string, string> _nodeRuntime = new()
    {
        ["DOTNET_gcServer"] = "0",
        ["DOTNET_gcConcurrent"] = "1",
        ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0",
    };

    /// <summary>The runtime settings an earlier build (--baseline) runs with: a node's of its time (server GC before the socket loop).</summary>
    private static readonly Dictionary<string, string> _earlierRuntime = new(_nodeRuntime) { ["DOTNET_gcServer"] = "1" };

    /// <summary>Entry of a child process: "node" (a room service node) or "raw" (the raw relay).</summary>
    public static async Task<int> Child(string kind)
    {
        ThreadPool.SetMinThreads(Environment.ProcessorCount, Environment.ProcessorCount);
        if (kind == "node")
        {
            var options = new ServiceOptions { Port = 0, LogLevel = LogLevel.Warning };
            // a --variant's settings: VANTOR_Services__Transport__InlineScheduling=false and the like
            new ConfigurationBuilder().AddEnvironmentVariables("VANTOR_").Build().GetSection(ServiceOptions.Section).Bind(options);
            await using var service = await ServiceHost.StartAsync(options, l => l.AddFilter(_ => false));
            Console.WriteLine("URL " + service.RoomsUrl);
            await Answer();
        }
        else
        {
            await using var echo = await ServicesBench.EchoServer.Start();
            Console.WriteLine("URL " + echo.Url);
            await Answer();
        }
        return 0;
    }

    /// <summary>Samples the runtime's allocation ticks (one per ~100 KB allocated) by type: where the bytes go.</summary>
    private sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, long> _bytes = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null || e.PayloadNames is null) return;
            int t = e.PayloadNames.IndexOf("TypeName"), a = e.PayloadNames.IndexOf("AllocationAmount64");
            if (t < 0) return;
            long amount = a >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
            lock (_bytes) _bytes[(string)e.Payload[t]!] = _bytes.GetValueOrDefault((string)e.Payload[t]!) + amount;
        }

        /// <summary>The top types since the last call, as "share% type" items; starts over.</summary>
        public string Take(int top)
        {
            lock (_bytes)
            {
                long total = System.Math.Max(1, _bytes.Values.Sum());
                var s = string.Join("; ", _bytes.OrderByDescending(kv => kv.Value).Take(top).Select(kv => $"{100.0 * kv.Value / total:F1}% {kv.Key}"));
                _bytes.Clear();
                return s;
            }
        }
    }

    /// <summary>Times each collection's phases from the runtime's GC events: suspending the threads, the collection, resuming.</summary>
    private sealed class GcTimer : System.Diagnostics.Tracing.EventListener
    {
        private readonly List<string> _done = [];
        private long _suspendAt, _suspended, _startAt;
        private int _gen, _heaps;
        private string _reason = "";

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Informational, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        private static object? Field(System.Diagnostics.Tracing.EventWrittenEventArgs e, string name) =>
            e.PayloadNames?.IndexOf(name) is int i and >= 0 ? e.Payload![i] : null;

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // events reach a listener late: their own time stamps tell when they happened
            long now = e.TimeStamp.Ticks;
            switch (e.EventName)
            {
                case string n when n.StartsWith("GCSuspendEEBegin"): _suspendAt = now; break;
                case string n when n.StartsWith("GCSuspendEEEnd"): _suspended = now - _suspendAt; break;
                case string n when n.StartsWith("GCStart"):
                    _startAt = now;
                    _gen = Convert.ToInt32(Field(e, "Depth") ?? -1);
                    _reason = Field(e, "Reason")?.ToString() ?? "";
                    break;
                case string n when n.StartsWith("GCGlobalHeapHistory"): _heaps = Convert.ToInt32(Field(e, "NumHeaps") ?? 0); break;
                case string n when n.StartsWith("GCRestartEEEnd"):
                    double Ms(long t) => t / (double)TimeSpan.TicksPerMillisecond;
                    lock (_done) _done.Add($"gen{_gen}/{_reason}/h{_heaps}: suspend {Ms(_suspended):F1} ms, collect {Ms(now - _startAt):F1} ms, total {Ms(now - _suspendAt):F1} ms");
                    break;
            }
        }

        public string Take() { lock (_done) { var s = string.Join("; ", _done); _done.Clear(); return s; } }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec, MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>This process's voluntary context switches, its ended threads' included; -1 where that cannot be read.</summary>
    private static long VoluntarySwitches()
    {
        try { return GetRUsage(0, out var u) == 0 ? u.NvCsw : -1; } // RUSAGE_SELF
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    private static AllocationSampler? _sampler;
    private static GcTimer? _gcTimer;
    /// <summary>Set to 1 in the children's environment (--child-env): they time the phases of their collections.</summary>
    private const string TimeGcs = "BENCH_GC_EVENTS";
    /// <summary>Set to 1 in the children's environment (--child-env): they sample the types they allocate.</summary>
    private const string SampleTypes = "BENCH_ALLOCATION_TYPES";

    // answers the parent's questions until it closes our input to stop us
    private static async Task Answer()
    {
        if (Environment.GetEnvironmentVariable(SampleTypes) == "1") _sampler = new AllocationSampler();
        if (Environment.GetEnvironmentVariable(TimeGcs) == "1") _gcTimer = new GcTimer();
        while (await Console.In.ReadLineAsync() is { } line)
            if (line == "alloc") Console.WriteLine("ALLOC " + GC.GetTotalAllocatedBytes(true));
            else if (line == "wake") Console.WriteLine("WAKE " + VoluntarySwitches());
            else if (line == "paused") Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PAUSED {GC.GetTotalPauseDuration().TotalMilliseconds} {GC.CollectionCount(0)}"));
            else if (line == "types") Console.WriteLine("TYPES " + (_sampler?.Take(25) ?? ""));
            else if (line == "gcs") Console.WriteLine("GCS " + (_gcTimer?.Take() ?? ""));
            else if (line == "mem")
            {
                var gc = GC.GetGCMemoryInfo();
                string Mb(long b) => (b >> 20).ToString();
                Console.WriteLine($"MEM managed heap {Mb(gc.HeapSizeBytes)} MB (gens {string.Join("/", gc.GenerationInfo.ToArray().Select(g => Mb(g.SizeAfterBytes)))}), " +
                                  $"committed {Mb(gc.TotalCommittedBytes)} MB, fragmented {Mb(gc.FragmentedBytes)} MB, server GC {System.Runtime.GCSettings.IsServerGC}, " +
                                  $"pinned {gc.PinnedObjectsCount}, GC {string.Join(" ", GC.GetConfigurationVariables().Where(kv => kv.Key.Contains("HeapCount") || kv.Key.Contains("Adaptation")).Select(kv => kv.Key + "=" + kv.Value))}, threads {System.Diagnostics.Process.GetCurrentProcess().Threads.Count}; " +
                                  $"so far collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, longest of the last {gc.PauseDurations.ToArray().Max().TotalMilliseconds:F1} ms");
            }
    }

    private sealed class Server : IAsyncDisposable
    {
        public Process Process = null!;
        public string Url = "";
        public string Name = "";

        public static async Task<Server> Start(string kind, bool spinLimit0, string name, string? benchDll = null, IEnumerable<string>? env = null)
        {
            var self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (benchDll is not null) psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false, ArgumentList = { benchDll } };
            else if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RoomEfficiencyBench).Assembly.Location);
            psi.ArgumentList.Add("room-efficiency-child");
            psi.ArgumentList.Add(kind);
            foreach (var (k, v) in benchDll is null ? _nodeRuntime : _earlierRuntime)
                if (spinLimit0 || k != "DOTNET_ThreadPool_UnfairSemaphoreSpinLimit") psi.Environment[k] = v;
            foreach (var kv in env ?? []) psi.Environment[kv.Split('=', 2)[0]] = kv.Split('=', 2)[1];
            var p = Process.Start(psi)!;
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (line is null || !line.StartsWith("URL ")) throw new InvalidOperationException($"{kind} server did not start: {line}");
            return new Server { Process = p, Url = line[4..], Name = name, Earlier = benchDll is not null, RawLoad = kind == "raw" };
        }

        /// <summary>The bare Node relay (bench/node-relay), its package installed there first; null when there is no node.</summary>
        public static async Task<Server?> StartNodeRelay(string name)
        {
            var dir = NodeRelay.Find();
            if (dir is null || !await NodeRelay.Install(dir)) return null;
            var psi = new ProcessStartInfo("node") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = dir, ArgumentList = { "relay.js" } };
            var p = Process.Start(psi)!;
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (line is null || !line.StartsWith("URL ")) { try { p.Kill(true); } catch { } throw new InvalidOperationException($"the Node relay did not start: {line}"); }
            return new Server { Process = p, Url = line[4..], Name = name, Foreign = true, RawLoad = true };
        }

        /// <summary>Driven like the raw relay (rooms by URL), not through the room protocol.</summary>
        public bool RawLoad;
        /// <summary>Not one of ours: answers only "wake".</summary>
        public bool Foreign;

        /// <summary>
        /// Voluntary context switches of the server so far: how often its threads went to sleep and were woken. Its own
        /// count where it answers; else the sum over its live threads (missing those that ended).
        /// </summary>
        public long Wakeups()
        {
            if (!Earlier && Ask("wake", "WAKE ") is { } own && long.TryParse(own, out long counted) && counted >= 0) return counted;
            long n = 0;
            try
            {
                foreach (var task in Directory.EnumerateDirectories($"/proc/{Process.Id}/task"))
                {
                    try
                    {
                        foreach (var l in File.ReadLines(Path.Combine(task, "status")))
                            if (l.StartsWith("voluntary_ctxt_switches:")) { n += long.Parse(l.AsSpan(24).Trim()); break; }
                    }
                    catch (IOException) { } // the thread ended meanwhile
                }
            }
            catch (IOException) { return -1; }
            catch (UnauthorizedAccessException) { return -1; }
            return n;
        }

        public TimeSpan Cpu { get { Process.Refresh(); return Process.TotalProcessorTime; } }

        /// <summary>An earlier build (--baseline) answers only "alloc".</summary>
        public bool Earlier;
        // a question that went unanswered leaves a read pending: no question is asked after it
        private bool _unanswered;

        /// <summary>Asks the child one question; null when it does not answer it within 5 s.</summary>
        private string? Ask(string question, string answer)
        {
            if (_unanswered || (Foreign && question != "wake") || (Earlier && question != "alloc")) return null;
            Process.StandardInput.WriteLine(question);
            Process.StandardInput.Flush();
            var read = Process.StandardOutput.ReadLineAsync();
            if (read.Wait(TimeSpan.FromSeconds(5)) && read.Result is { } l && l.StartsWith(answer)) return l[answer.Length..];
            _unanswered = true;
            return null;
        }

        /// <summary>Bytes the server allocated so far; -1 from a build that does not answer.</summary>
        public long Allocated() => Ask("alloc", "ALLOC ") is { } a ? long.Parse(a) : -1;
        public long RssMb { get { Process.Refresh(); return Process.WorkingSet64 >> 20; } }

        /// <summary>The server's GC pauses so far (ms) and its collections; (-1, -1) from a build that does not answer.</summary>
        public (double ms, int collections) Paused()
        {
            if (Ask("paused", "PAUSED ") is not { } a) return (-1, -1);
            var f = a.Split(' ');
            return (double.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(f[1]));
        }

        /// <summary>The types the server allocated most since the last ask; empty unless the children sample them.</summary>
        public string Types() => _nodeRuntime.ContainsKey(SampleTypes) ? Ask("types", "TYPES ") ?? "" : "";

        /// <summary>The server's collections since the last ask, phase by phase; empty unless the children time them.</summary>
        public string Gcs() => _nodeRuntime.ContainsKey(TimeGcs) ? Ask("gcs", "GCS ") ?? "" : "";

        /// <summary>The server's own account of its memory; empty from a build that does not answer.</summary>
        public string Memory() => Ask("mem", "MEM ") ?? "";

        public async ValueTask DisposeAsync()
        {
            try { Process.StandardInput.Close(); } catch { }
            if (!await Task.Run(() => Process.WaitForExit(10000))) Process.Kill(true);
            Process.Dispose();
        }
    }

    /// <summary>One measured round: the latencies and what the server and the load generators spent meanwhile.</summary>
    private sealed record Round(ServicesBench.Result R, double ServerCpuPct, double LoadCpuPct, long RssMb, double AllocBytes, double Seconds, double MachinePct)
    {
        public double CpuUsPerDelivery => R.RecvPerSecond <= 0 ? 0 : ServerCpuPct / 100 * 1_000_000 / R.RecvPerSecond;
        public double BytesPerDelivery => AllocBytes < 0 || R.RecvPerSecond <= 0 ? -1 : AllocBytes / (R.RecvPerSecond * Seconds);
        public string Memory { get; init; } = "";
        /// <summary>The generators' own lateness against their plan (p99, µs) and their GC pauses (ms, summed).</summary>
        public double LagP99 { get; init; }
        public double LoadGcMs { get; init; }
        /// <summary>The server's GC pauses over the measured seconds (ms) and how many collections; -1 from an earlier build.</summary>
        public double ServerGcMs { get; init; }
        public int ServerGcs { get; init; }
        /// <summary>The server's threads' voluntary context switches per delivery; -1 when /proc cannot tell.</summary>
        public double WakeupsPerDelivery { get; init; }
    }

    /// <summary>
    /// The runtime settings of a load generator child: one small GC heap collected in the background (its paths
    /// allocate next to nothing once set up, so a collection is rare and short), no pool spinning, so the server
    /// keeps the cores.
    /// </summary>
    private static readonly Dictionary<string, string> _loadRuntime = new()
    {
        ["DOTNET_gcServer"] = "0",
        ["DOTNET_gcConcurrent"] = "1",
        ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0",
    };

    /// <summary>
    /// Entry of a load generator child: sets up its share of the rooms, says READY, drives them once the parent sends
    /// a line, then reports its counts and a latency histogram and exits.
    /// Args: relay|raw URL ROOMS RATE SECONDS TAG WARMUP
    /// </summary>
    public static async Task<int> LoadChild(string[] args)
    {
        ThreadPool.SetMinThreads(Environment.ProcessorCount, Environment.ProcessorCount);
        string kind = args[0], url = args[1], tag = args[5];
        int rooms = int.Parse(args[2]), rate = int.Parse(args[3]), seconds = int.Parse(args[4]), warmup = args.Length > 6 ? int.Parse(args[6]) : 1;
        int gcAtGo = 0;
        double pausedAtGo = 0;
        async Task Ready()
        {
            // the set-up's garbage goes now, not in the measured seconds
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
            (gcAtGo, pausedAtGo) = (GC.CollectionCount(0), GC.GetTotalPauseDuration().TotalMilliseconds);
            Console.WriteLine("READY");
            await Console.In.ReadLineAsync();
        }
        var r = kind == "raw"
            ? await ServicesBench.RunEcho(url, rooms * 3, seconds, rate, group: 3, ready: Ready, groupTag: tag + "-", warmup: warmup)
            : await ServicesBench.RunRelay(url, rooms, seconds, rate, ready: Ready, warmup: warmup);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"RESULT {r.Clients} {r.SentPerSecond} {r.RecvPerSecond} {r.Lost} {r.Max} {GC.CollectionCount(0) - gcAtGo} {GC.GetTotalPauseDuration().TotalMilliseconds - pausedAtGo}"));
        Console.WriteLine("HIST " + string.Join(" ", r.Latencies.Snapshot().Select(b => $"{b.Key}:{b.Value}")));
        Console.WriteLine("LAG " + string.Join(" ", r.SendLag.Snapshot().Select(b => $"{b.Key}:{b.Value}")));
        // stay until the parent has read our CPU time: it closes our input
        await Console.In.ReadLineAsync();
        return 0;
    }

    /// <summary>A started load generator child, set up and waiting for the word to go.</summary>
    private sealed class LoadProcess : IDisposable
    {
        public Process Process = null!;

        public static async Task<LoadProcess> Start(string kind, string url, int rooms, int rate, int seconds, string tag, int warmup)
        {
            var self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RoomEfficiencyBench).Assembly.Location);
            foreach (var a in new[] { "room-efficiency-load", kind, url, rooms.ToString(), rate.ToString(), seconds.ToString(), tag, warmup.ToString() }) psi.ArgumentList.Add(a);
            foreach (var (k, v) in _loadRuntime) psi.Environment[k] = v;
            var p = Process.Start(psi)!;
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
            if (line != "READY") { try { p.Kill(true); } catch { } throw new InvalidOperationException($"load generator did not get ready: {line}"); }
            return new LoadProcess { Process = p };
        }

        private TimeSpan _cpu;

        /// <summary>CPU time used so far (the last reading once the child has gone).</summary>
        public TimeSpan Cpu
        {
            get
            {
                try { Process.Refresh(); _cpu = Process.TotalProcessorTime; }
                catch (InvalidOperationException) { }
                return _cpu;
            }
        }

        public void Go()
        {
            Process.StandardInput.WriteLine("GO");
            Process.StandardInput.Flush();
        }

        /// <summary>What a generator child reports at its end.</summary>
        public sealed record Report(int Clients, double Sent, double Recv, long Lost, double Max, int Collections, double PausedMs,
            SortedDictionary<int, long> Latencies, SortedDictionary<int, long> Lag);

        public async Task<Report> ReadReport()
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            string? result = null, hist = null, lag = null;
            while ((result is null || hist is null || lag is null) && await Process.StandardOutput.ReadLineAsync(limit.Token) is { } l)
            {
                if (l.StartsWith("RESULT ")) result = l[7..];
                else if (l.StartsWith("HIST ")) hist = l[5..];
                else if (l.StartsWith("LAG ")) lag = l[4..];
            }
            if (result is null || hist is null || lag is null) throw new InvalidOperationException("load generator ended without a report");
            static SortedDictionary<int, long> Buckets(string text)
            {
                var h = new SortedDictionary<int, long>();
                foreach (var b in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var kv = b.Split(':');
                    h[int.Parse(kv[0])] = long.Parse(kv[1]);
                }
                return h;
            }
            var f = result.Split(' ');
            return new Report(int.Parse(f[0]), double.Parse(f[1], inv), double.Parse(f[2], inv), long.Parse(f[3]), double.Parse(f[4], inv),
                int.Parse(f[5]), double.Parse(f[6], inv), Buckets(hist), Buckets(lag));
        }

        public void Dispose()
        {
            try { Process.StandardInput.Close(); } catch (IOException) { }
            if (!Process.WaitForExit(10000)) try { Process.Kill(true); } catch { }
            Process.Dispose();
        }
    }

    /// <summary>Busy and total jiffies of the whole machine, from /proc/stat.</summary>
    private static (long busy, long total) MachineTicks()
    {
        try
        {
            var f = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(long.Parse).ToArray();
            long idle = f[3] + (f.Length > 4 ? f[4] : 0);
            return (f.Sum() - idle, f.Sum());
        }
        catch (IOException) { return (0, 0); }
    }

    /// <summary>
    /// One round driven by <paramref name="procs"/> load generator children, each with its share of the rooms; the server's
    /// CPU, allocations and RSS and the children's CPU are read over the measured seconds.
    /// </summary>
    private static async Task<Round> Drive(Server s, int rooms, int rate, int seconds, int procs, int warmup)
    {
        procs = System.Math.Max(1, System.Math.Min(procs, rooms));
        string kind = s.RawLoad ? "raw" : "relay";
        var loads = await Task.WhenAll(Enumerable.Range(0, procs).Select(i =>
            LoadProcess.Start(kind, s.Url, rooms / procs + (i < rooms % procs ? 1 : 0), rate, seconds, $"g{i}", warmup)));
        try
        {
            foreach (var l in loads) l.Go();
            await Task.Delay(warmup * 1000); // the children's warm-up
            var me = Process.GetCurrentProcess();
            long a0 = s.Allocated();
            var p0 = s.Paused();
            s.Types();
            s.Gcs();
            var c0 = s.Cpu;
            var l0 = loads.Sum(l => l.Cpu.TotalSeconds);
            var m0 = MachineTicks();
            long w0 = s.Wakeups();
            long t0 = Stopwatch.GetTimestamp();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var c1 = s.Cpu;
            var l1 = loads.Sum(l => l.Cpu.TotalSeconds);
            var m1 = MachineTicks();
            long w1 = s.Wakeups();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = s.Allocated();
            var p1 = s.Paused();
            long rss = s.RssMb;
            string memory = s.Memory();
            if (s.Types() is { Length: > 0 } types) Console.WriteLine($"  allocated by {s.Name}, by type: {types}");
            if (s.Gcs() is { Length: > 0 } gcs) Console.WriteLine($"  collections of {s.Name} while measured: {gcs}");
            var reports = await Task.WhenAll(loads.Select(l => l.ReadReport()));
            SortedDictionary<int, long> Merge(Func<LoadProcess.Report, SortedDictionary<int, long>> of)
            {
                var h = new SortedDictionary<int, long>();
                foreach (var r in reports)
                    foreach (var (k, n) in of(r)) h[k] = h.GetValueOrDefault(k) + n;
                return h;
            }
            var hist = Merge(r => r.Latencies);
            var result = new ServicesBench.Result(reports.Sum(r => r.Clients), reports.Sum(r => r.Sent), reports.Sum(r => r.Recv),
                LatencyHistogram.Quantile(hist, 0.50), LatencyHistogram.Quantile(hist, 0.99), reports.Max(r => r.Max), reports.Sum(r => r.Lost));
            double secs = (t1 - t0) / (double)Stopwatch.Frequency;
            double machine = m1.total - m0.total <= 0 ? 0 : 100.0 * (m1.busy - m0.busy) / (m1.total - m0.total);
            return new Round(result, (c1 - c0).TotalSeconds / secs * 100, (l1 - l0) / secs * 100, rss, a0 < 0 || a1 < 0 ? -1 : a1 - a0, secs, machine) { Memory = memory, LagP99 = LatencyHistogram.Quantile(Merge(r => r.Lag), 0.99), LoadGcMs = reports.Sum(r => r.PausedMs),
                ServerGcMs = p0.ms < 0 || p1.ms < 0 ? -1 : p1.ms - p0.ms, ServerGcs = p0.ms < 0 || p1.ms < 0 ? -1 : p1.collections - p0.collections,
                WakeupsPerDelivery = w0 < 0 || w1 < 0 || result.RecvPerSecond <= 0 ? -1 : (w1 - w0) / (result.RecvPerSecond * secs) };
        }
        finally
        {
            foreach (var l in loads) l.Dispose();
        }
    }

    public static async Task<int> Run(string[] args)
    {
        // warm-up: a node's GC sizes its heaps to the load in the first seconds of a round
        int seconds = 5, rounds = 3, joins = 10000, procs = 6, warmup = 3;
        string? baseline = null;
        bool withSpin = false, showMemory = false, withRaw = true, withNodeRelay = true;
        var variants = new List<(string name, string[] env)>();
        var loads = new List<(int rooms, int rate)> { (100, 10), (1000, 10) };
        var sat = new List<(int rooms, int rate)> { (1000, 40) };
        static List<(int, int)> Parse(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(x => x.Split('x')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToList();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = int.Parse(args[++i]); break;
                case "--rounds": rounds = int.Parse(args[++i]); break;
                case "--warmup": warmup = int.Parse(args[++i]); break;
                case "--loads": loads = Parse(args[++i]); break;
                case "--sat": sat = Parse(args[++i]); break;
                case "--joins": joins = int.Parse(args[++i]); break;
                case "--procs": procs = int.Parse(args[++i]); break;
                case "--baseline": baseline = args[++i]; break;
                case "--with-spin": withSpin = true; break;
                case "--no-raw": withRaw = false; break;
                case "--no-node-relay": withNodeRelay = false; break;
                case "--memory": showMemory = true; break;
                case "--variant":
                    // NAME:KEY=VALUE,KEY=VALUE: this build's node once more with these environment settings
                    var nv = args[++i].Split(':', 2);
                    variants.Add((nv[0], nv[1].Split(',', StringSplitOptions.RemoveEmptyEntries)));
                    break;
                case "--load-env":
                    var lv = args[++i].Split('=', 2);
                    _loadRuntime[lv[0]] = lv[1];
                    break;
                case "--child-env":
                    var kv = args[++i].Split('=', 2);
                    _nodeRuntime[kv[0]] = kv[1];
                    break;
                case "--baseline-env":
                    var bv = args[++i].Split('=', 2);
                    _earlierRuntime[bv[0]] = bv[1];
                    break;
            }
        }
        ThreadPool.SetMinThreads(64, 64);
        Console.WriteLine($"room efficiency: rooms of 3, each call to the other 2, {seconds} s per round after {warmup} s of warm-up, {rounds} rounds in rotating order; " +
                          $"{Environment.ProcessorCount} cores, load average {LoadAverage()}; children: {string.Join(" ", _nodeRuntime.Select(e => e.Key + "=" + e.Value))}; generators: {string.Join(" ", _loadRuntime.Select(e => e.Key + "=" + e.Value))}");
        var servers = new List<Server>();
        // the bare Node relay every figure is set against
        if (withNodeRelay)
        {
            if (await Server.StartNodeRelay(NodeRelayName) is { } nodeRelay) servers.Add(nodeRelay);
            else Console.WriteLine("note: no Node relay in this run (node or npm missing, or its package did not install)");
        }
        if (withRaw) servers.Add(await Server.Start("raw", spinLimit0: true, "raw"));
        servers.Add(await Server.Start("node", spinLimit0: true, "rooms"));
        // an earlier build of this bench (its bench.dll), with the node's runtime settings
        if (baseline is not null) servers.Add(await Server.Start("node", spinLimit0: true, "before", baseline));
        // this build with the thread pool spinning as by default: the code's share of a change apart from the setting's
        if (withSpin) servers.Add(await Server.Start("node", spinLimit0: false, "rooms-spin"));
        foreach (var (name, env) in variants) servers.Add(await Server.Start("node", spinLimit0: true, name, env: env));
        try
        {
            Console.WriteLine("idle RSS: " + string.Join(", ", servers.Select(x => $"{x.Name} {x.RssMb} MB")));
            Console.WriteLine($"{"case",-26}{"deliv/s",10}{"target",9}{"p50 µs",9}{"p99 µs",10}{"lost",7}{"CPU %",8}{"µs CPU/deliv",14}{"RSS MB",8}{"B/deliv",9}{"loadgen %",11}{"procs",6}{"machine %",11}{"gen lag p99",12}{"gen GC ms",10}{"srv GC ms/n",12}{"wake/deliv",11}");

            async Task<Round> One(Server s, int rooms, int rate, int procs)
            {
                var round = await Drive(s, rooms, rate, seconds, procs, warmup);
                var r = round.R;
                Console.WriteLine($"{s.Name + $" {rooms}x{rate}/s",-26}{r.RecvPerSecond,10:F0}{rooms * 6 * rate,9}{r.P50,9:F0}{r.P99,10:F0}{r.Lost,7}{round.ServerCpuPct,8:F0}{round.CpuUsPerDelivery,14:F2}{round.RssMb,8}{round.BytesPerDelivery,9:F0}{round.LoadCpuPct,11:F0}{procs,6}{round.MachinePct,11:F0}{round.LagP99,12:F0}{round.LoadGcMs,10:F0}{(round.ServerGcMs < 0 ? "-" : $"{round.ServerGcMs:F0}/{round.ServerGcs}"),12}{round.WakeupsPerDelivery,11:F3}");
                if (showMemory && round.Memory.Length > 0) Console.WriteLine($"  {s.Name} memory: RSS {round.RssMb} MB, {round.Memory}");
                return round;
            }

            // one generator child per 30,000 deliveries a second, up to --procs
            int Generators(int rooms, int rate) => System.Math.Clamp((int)System.Math.Ceiling(rooms * 6.0 * rate / 30_000), 1, procs);
            var held = servers.ToDictionary(x => x.Name, _ => 0.0);
            foreach (var (rooms, rate) in loads.Concat(sat))
            {
                var got = servers.ToDictionary(x => x.Name, _ => new List<Round>());
                for (int r = 0; r < rounds; r++)
                    for (int k = 0; k < servers.Count; k++)
                    {
                        var srv = servers[(k + r) % servers.Count];
                        got[srv.Name].Add(await One(srv, rooms, rate, Generators(rooms, rate)));
                    }
                // a rate holds when every round delivered it all within p99 50 ms
                foreach (var srv in servers)
                    if (got[srv.Name].All(q => q.R.Lost == 0 && q.R.P99 <= 50_000))
                        held[srv.Name] = System.Math.Max(held[srv.Name], got[srv.Name].Min(q => q.R.RecvPerSecond));
                double M(string n, Func<Round, double> f) => got[n].Select(f).Order().ElementAt(got[n].Count / 2);
                string Cmp(string x, string y) =>
                    $"{x}/{y}: p50 {M(x, q => q.R.P50):F0}/{M(y, q => q.R.P50):F0} µs ({M(x, q => q.R.P50) / System.Math.Max(1, M(y, q => q.R.P50)):F2}x), " +
                    $"p99 {M(x, q => q.R.P99):F0}/{M(y, q => q.R.P99):F0} µs ({M(x, q => q.R.P99) / System.Math.Max(1, M(y, q => q.R.P99)):F2}x), " +
                    $"CPU/delivery {M(x, q => q.CpuUsPerDelivery):F2}/{M(y, q => q.CpuUsPerDelivery):F2} µs ({M(x, q => q.CpuUsPerDelivery) / System.Math.Max(0.001, M(y, q => q.CpuUsPerDelivery)):F2}x), " +
                    $"RSS {M(x, q => q.RssMb):F0}/{M(y, q => q.RssMb):F0} MB, allocated per delivery {M(x, q => q.BytesPerDelivery):F0}/{M(y, q => q.BytesPerDelivery):F0} B";
                Console.WriteLine($"  => {rooms}x{rate}/s, medians of rounds; lost {string.Join("/", servers.Select(x => got[x.Name].Sum(q => q.R.Lost)))}; load average {LoadAverage()}");
                if (withRaw) Console.WriteLine("     " + Cmp("rooms", "raw"));
                if (baseline is not null)
                {
                    if (withRaw) Console.WriteLine("     " + Cmp("before", "raw"));
                    Console.WriteLine("     " + Cmp("rooms", "before"));
                }
                if (withSpin) Console.WriteLine("     " + Cmp("rooms-spin", baseline is not null ? "before" : "rooms"));
                foreach (var (name, _) in variants) Console.WriteLine("     " + Cmp(name, "rooms"));
                if (got.ContainsKey(NodeRelayName)) PrintAgainstNode(servers.Select(x => x.Name).ToList(), rooms, rate, n => got[n]);
            }

            if (sat.Count > 0)
                Console.WriteLine("highest rate held (every round: p99 <= 50 ms, nothing lost), deliveries/s: " + string.Join(", ", servers.Select(x => $"{x.Name} {held[x.Name]:F0}")));
            foreach (var srv in servers.Where(x => !x.RawLoad))
                if (joins > 0) await JoinOrCreate(srv, joins, 200);
        }
        finally
        {
            foreach (var srv in servers) await srv.DisposeAsync();
        }
        return 0;
    }

    /// <summary>Join-random-or-create for rooms of three by many clients at once; checks the rooms came out full.</summary>
    private static async Task JoinOrCreate(Server node, int clients, int inFlight)
    {
        var peers = Enumerable.Range(0, clients).Select(_ => new ServicesBench.Peer()).ToArray();
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var ping = FrameCodec.Encode(new Ping());
        var beats = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try { await Task.Delay(2000, stop.Token); } catch (OperationCanceledException) { return; }
                foreach (var p in peers) if (p.Ws.State == WebSocketState.Open) _ = p.Send(ping);
            }
        });
        var connect = Stopwatch.StartNew();
        await ServicesBench.ForAll(peers, inFlight, async (p, idx) =>
        {
            await p.Ws.ConnectAsync(new Uri(node.Url), CancellationToken.None);
            p.OnData = data => FrameCodec.ReadHeader(data, out _).Type == MessageType.Pong;
            _ = Task.Run(p.ReceiveLoop);
            await p.Send(FrameCodec.Encode(new Hello { AppId = ServiceOptions.DefaultRoomAppId, AppVersion = "bench-join" }));
            await p.Expect<Welcome>();
        });
        connect.Stop();
        var names = new string[clients];
        var cpu0 = node.Cpu;
        long alloc0 = node.Allocated();
        node.Types();
        var sw = Stopwatch.StartNew();
        await ServicesBench.ForAll(peers, inFlight, async (p, i) =>
        {
            await p.Send(FrameCodec.Encode(new JoinRandom { ExpectedMaxPlayers = 3, CreateIfNone = true, Options = new RoomOptions { MaxPlayers = 3 } }));
            names[i] = (await p.Expect<Joined>()).Room.Name;
        });
        sw.Stop();
        var cpu = node.Cpu - cpu0;
        long alloc1 = node.Allocated();
        if (node.Types() is { Length: > 0 } types) Console.WriteLine($"  allocated by {node.Name} while joining, by type: {types}");
        long rss = node.RssMb;
        var sizes = names.GroupBy(n => n).Select(g => g.Count()).ToArray();
        int expectedRooms = (clients + 2) / 3;
        Console.WriteLine($"join-or-create on {node.Name}: {clients} clients, {inFlight} in flight: {sw.Elapsed.TotalSeconds:F2} s ({clients / sw.Elapsed.TotalSeconds:F0}/s; connecting took {connect.Elapsed.TotalSeconds:F2} s), " +
                          $"node CPU {cpu.TotalSeconds:F1} s ({cpu.TotalMilliseconds * 1000 / clients:F0} µs a join, {(alloc0 < 0 || alloc1 < 0 ? -1 : (alloc1 - alloc0) / clients)} B allocated a join), RSS with {clients} connections {rss} MB; rooms {sizes.Length} (expected {expectedRooms}), " +
                          $"full {sizes.Count(s => s == 3)}, sizes {string.Join(" ", sizes.GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"))}; load average {LoadAverage()}");
        stop.Cancel();
        await beats;
        await ServicesBench.ForAll(peers, 256, async (p, _) =>
        {
            try { await p.Ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", new CancellationTokenSource(2000).Token); } catch { }
            p.Ws.Dispose();
        });
    }

    private const string NodeRelayName = "ws-node";

    /// <summary>Medians of each server's rounds, each beside its ratio to the Node relay's.</summary>
    private static void PrintAgainstNode(List<string> names, int rooms, int rate, Func<string, List<Round>> rounds)
    {
        double M(string n, Func<Round, double> f) => rounds(n).Select(f).Order().ElementAt(rounds(n).Count / 2);
        (string, Func<Round, double>, string)[] columns =
        [
            ("CPU µs/deliv", q => q.CpuUsPerDelivery, "F2"), ("p50 µs", q => q.R.P50, "F0"), ("p99 µs", q => q.R.P99, "F0"),
            ("RSS MB", q => q.RssMb, "F0"), ("wake/deliv", q => q.WakeupsPerDelivery, "F3"), ("lost", q => q.R.Lost, "F0"),
        ];
        Console.WriteLine($"  {rooms}x{rate}/s against {NodeRelayName} (medians; ratio to {NodeRelayName}), load average {LoadAverage()}:");
        Console.WriteLine("  " + $"{"server",-12}" + string.Concat(columns.Select(c => $"{c.Item1,22}")));
        foreach (var n in names)
            Console.WriteLine("  " + $"{n,-12}" + string.Concat(columns.Select(c =>
            {
                double v = M(n, c.Item2), node = M(NodeRelayName, c.Item2);
                return $"{v.ToString(c.Item3) + (node > 0 ? $" ({v / node:F2}x)" : ""),22}";
            })));
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
