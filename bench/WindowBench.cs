using System.Diagnostics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace vantor.bench;

/// <summary>
/// Real windows (needs DISPLAY, e.g. Xvfb): process start to first frame of the app's demo against a bare window of
/// the same library showing one text, in the same run; the bare window's resident memory idle; then <c>play</c>: time
/// from the services answering /health to each of the three lobbies being ready, and the three windows left idle,
/// their CPU share and resident memory. With --before OLD/vantor.dll the old build runs alternately in the same run.
/// Run: dotnet run -c Release --project bench -- window --app PATH/vantor.dll [--before PATH] [--seconds 30] [--runs 3]
/// </summary>
public static partial class WindowBench
{
    public static int Run(string[] args)
    {
        string? app = null, before = null;
        int seconds = 30, runs = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--app" && i + 1 < args.Length) app = args[++i];
            else if (args[i] == "--before" && i + 1 < args.Length) before = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = int.Parse(args[++i]);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.WriteLine("window bench: DISPLAY is not set"); return 1; }
        if (app == null || !File.Exists(app)) { Console.WriteLine("window bench: --app PATH/vantor.dll is required"); return 1; }
        if (before != null && !File.Exists(before)) { Console.WriteLine($"window bench: {before} does not exist"); return 1; }
        var builds = before == null ? new[] { ("app", app) } : new[] { ("before", before), ("after", app) };

        var bare = new List<double>();
        // a build that carries the native window build also has its demo timed from that program, which play starts
        var starts = builds.Concat(builds.Select(b => (b.Item1 + ", native window", NativeWindow(b.Item2))).Where(b => File.Exists(b.Item2))).ToArray();
        var demo = starts.ToDictionary(b => b.Item1, _ => new List<double>());
        for (int r = 0; r < runs; r++)
        {
            bare.Add(BareWindowFirstFrame());
            foreach (var (name, program) in starts) demo[name].Add(DemoFirstFrame(program));
        }
        double mb = Median(bare);
        Console.WriteLine($"bare window: first frame {mb:F0} ms after process start (median of {runs}; `dotnet bench.dll hello-window`, the bench's own build)");
        foreach (var (name, _) in starts)
        {
            double md = Median(demo[name]);
            Console.WriteLine($"{name}: demo start to first frame {md:F0} ms, {md / mb:F2}x the bare window (target ≤ 2x); runs {string.Join(", ", demo[name].Select(v => v.ToString("F0")))}");
        }
        Console.WriteLine($"bare window idle: {BareWindowIdleMb(seconds):F0} MB resident");

        foreach (var (name, dll) in builds)
        {
            var p = Play(dll, seconds);
            if (p.LobbyMs.Count > 0)
                Console.WriteLine($"{name}: play, services answering /health to lobby ready: {string.Join(", ", p.LobbyMs.Select(v => $"{v:F0}"))} ms, " +
                                  $"last {p.LobbyMs.Max():F0} ms (target ≤ 1000 ms); services up {p.ServicesMs:F0} ms after start");
            else Console.WriteLine($"{name}: play, no lobby reported ready within 60 s");
            for (int i = 0; i < p.Cpu.Count; i++)
                Console.WriteLine($"{name}: idle play window {i + 1}: {p.Cpu[i]:F1} % of a core, {p.Rss[i]:F0} MB resident over {seconds} s (targets ≤ 5 %, ≤ 150 MB); " +
                                  $"its share of pages held with the other windows {p.Share[i].Pss:F0} MB, its own {p.Share[i].Private:F0} MB");
            if (p.Breakdown.Count > 0)
                Console.WriteLine($"{name}: resident memory of window 1 by mapping: {string.Join(", ", p.Breakdown.Take(14).Select(b => $"{b.Mapping} {b.Mb:F1}"))} MB");
        }
        return 0;
    }

    /// <summary>The native window build that release builds of the app carry in their "window" folder.</summary>
    private static string NativeWindow(string app) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(app))!, "window", "vantor-window");

    private static double Median(List<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }

    /// <summary>The bench started as "hello-window": open a window, draw one text, report the first frame; with a number of seconds, keep drawing at 60 fps that long.</summary>
    public static int HelloWindow(string[] args)
    {
        double stay = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(800, 450, "hello");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("Hello, world", 190, 200, 20, Color.DarkGray);
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"first frame {ms:F0}");
        Console.Out.Flush();
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < stay && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.DrawText("Hello, world", 190, 200, 20, Color.DarkGray);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }

    private static Process StartBare(params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        psi.ArgumentList.Add("hello-window");
        foreach (var e in extra) psi.ArgumentList.Add(e);
        return Process.Start(psi)!;
    }

    private static double BareWindowFirstFrame()
    {
        using var p = StartBare();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60_000);
        var m = Regex.Match(output, @"first frame (\d+)");
        return m.Success ? double.Parse(m.Groups[1].Value) : double.NaN;
    }

    /// <summary>Highest resident memory of a bare window drawing one text at 60 fps, over the last part of its run.</summary>
    private static double BareWindowIdleMb(int seconds)
    {
        int stay = System.Math.Max(8, System.Math.Min(seconds, 20));
        using var p = StartBare(stay.ToString());
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadLine();
        Thread.Sleep(5000);
        double rss = 0;
        for (int s = 5; s < stay - 1; s++) { Thread.Sleep(1000); rss = System.Math.Max(rss, RssMb(p.Id)); }
        if (!p.WaitForExit(30_000)) try { p.Kill(true); } catch (InvalidOperationException) { }
        return rss;
    }

    /// <summary>Start to first frame of the demo: <paramref name="app"/> is the app's .dll (run with dotnet) or a native program.</summary>
    private static double DemoFirstFrame(string app)
    {
        var data = Directory.CreateTempSubdirectory("bench-demo-").FullName;
        try
        {
            bool assembly = app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            var psi = new ProcessStartInfo(assembly ? "dotnet" : app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (assembly) psi.ArgumentList.Add(app);
            foreach (var a in new[] { "demo", "--data", data }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEndAsync();
            double ms = double.NaN;
            var wait = Stopwatch.StartNew();
            // the window logs its first frame; then it is closed
            for (var line = p.StandardOutput.ReadLine(); line != null && wait.Elapsed.TotalSeconds < 60; line = p.StandardOutput.ReadLine())
            {
                var m = Regex.Match(line, @"first frame (\d+) ms after process start");
                if (m.Success) { ms = double.Parse(m.Groups[1].Value); break; }
            }
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit(10_000);
            return ms;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private sealed record PlayFigures(double ServicesMs, List<double> LobbyMs, List<double> Cpu, List<double> Rss, List<(double Pss, double Private)> Share,
        List<(string Mapping, double Mb)> Breakdown);

    /// <summary>
    /// Starts <c>play --report-ready</c>; once it prints the services' address, asks /health until it answers and
    /// times each "READY lobby" line from then; then leaves the three windows idle and reads their CPU time and memory.
    /// </summary>
    private static PlayFigures Play(string app, int seconds)
    {
        var data = Directory.CreateTempSubdirectory("bench-play-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "play", "--data", data, "--report-ready" }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var play = Process.Start(psi)!;
        var health = new TaskCompletionSource<double>();
        double servicesMs = double.NaN;
        var lobbies = new List<double>();
        play.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var at = clock.Elapsed.TotalMilliseconds;
            var m = Regex.Match(e.Data, @"^services on (\S+)");
            if (m.Success)
            {
                servicesMs = at;
                var url = m.Groups[1].Value.Replace("ws://", "http://") + "/health";
                _ = Task.Run(() => health.TrySetResult(AnswersAt(url, clock)));
            }
            else if (e.Data.Contains("READY lobby")) lock (lobbies) lobbies.Add(at);
        };
        play.ErrorDataReceived += (_, _) => { };
        play.BeginOutputReadLine();
        play.BeginErrorReadLine();
        try
        {
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalSeconds < 60 && (lobbies.Count < 3 || !health.Task.IsCompleted)) Thread.Sleep(50);
            double up = health.Task.IsCompleted ? health.Task.Result : double.NaN;
            List<double> lobby;
            lock (lobbies) lobby = lobbies.Select(t => t - up).ToList();
            // settled in their lobby
            var windows = Children(play.Id);
            Thread.Sleep(10_000);
            var start = windows.ToDictionary(p => p, CpuTicks);
            var idle = Stopwatch.StartNew();
            var rss = windows.ToDictionary(p => p, _ => 0.0);
            var shared = windows.ToDictionary(p => p, _ => (Pss: 0.0, Private: 0.0));
            for (int s = 0; s < seconds; s++)
            {
                Thread.Sleep(1000);
                foreach (var p in windows)
                {
                    rss[p] = System.Math.Max(rss[p], RssMb(p));
                    var (pss, own) = ShareMb(p);
                    shared[p] = (System.Math.Max(shared[p].Pss, pss), System.Math.Max(shared[p].Private, own));
                }
            }
            double elapsed = idle.Elapsed.TotalSeconds;
            long hz = 100; // USER_HZ
            var cpu = windows.Select(p => (CpuTicks(p) - start[p]) / (double)hz / elapsed * 100).ToList();
            var breakdown = windows.Count > 0 ? Breakdown(windows[0]) : [];
            return new PlayFigures(up, lobby, cpu, windows.Select(p => rss[p]).ToList(), windows.Select(p => shared[p]).ToList(), breakdown);
        }
        finally
        {
            foreach (var c in Children(play.Id)) { try { Process.GetProcessById(c).Kill(true); } catch (ArgumentException) { } }
            try { play.Kill(true); } catch (InvalidOperationException) { }
            play.WaitForExit(10_000);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds on <paramref name="clock"/> when the loopback URL first answers 200 (NaN after 30 s).</summary>
    private static double AnswersAt(string url, Stopwatch clock)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 3000; i++)
        {
            try
            {
                using var r = http.GetAsync(url).GetAwaiter().GetResult();
                if (r.IsSuccessStatusCode) return clock.Elapsed.TotalMilliseconds;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Sleep(10);
        }
        return double.NaN;
    }

    private static List<int> Children(int parent)
    {
        var list = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // the player windows, not helper processes of the runtime
                if (int.Parse(fields[1]) == parent && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("\0join\0")) list.Add(pid);
            }
            catch (IOException) { }
        }
        return list;
    }

    private static long CpuTicks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(f[11]) + long.Parse(f[12]); // utime + stime
        }
        catch (IOException) { return 0; }
    }

    /// <summary>Resident MB per mapped file (by name) and for anonymous memory, largest first.</summary>
    private static List<(string Mapping, double Mb)> Breakdown(int pid)
    {
        var kb = new Dictionary<string, long>();
        string current = "";
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                var m = Regex.Match(line, @"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$");
                if (m.Success)
                {
                    var path = m.Groups[1].Value.Trim();
                    current = path.Length == 0 ? "anonymous" : path.StartsWith('/') ? Path.GetFileName(path) : path;
                    continue;
                }
                if (line.StartsWith("Rss:"))
                    kb[current] = kb.GetValueOrDefault(current) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            }
        }
        catch (IOException) { }
        return kb.OrderByDescending(e => e.Value).Select(e => (e.Key, e.Value / 1024.0)).ToList();
    }

    /// <summary>Proportional set size (shared pages split among the processes holding them) and private pages, in MB.</summary>
    private static (double Pss, double Private) ShareMb(int pid)
    {
        double pss = 0, own = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 2) continue;
                if (f[0] == "Pss:") pss = long.Parse(f[1]) / 1024.0;
                else if (f[0] is "Private_Clean:" or "Private_Dirty:") own += long.Parse(f[1]) / 1024.0;
            }
        }
        catch (IOException) { }
        return (pss, own);
    }

    private static double RssMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }
}
