using System.Diagnostics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace vantor.bench;

/// <summary>
/// Real windows (needs DISPLAY, e.g. Xvfb): process start to first frame of the app's demo against a bare window of
/// the same library showing one text, in the same run; then three <c>play</c> windows left idle, their CPU share and
/// resident memory. Run: dotnet run -c Release --project bench -- window --app PATH/vantor.dll [--seconds 30] [--runs 3]
/// </summary>
public static partial class WindowBench
{
    public static int Run(string[] args)
    {
        string? app = null;
        int seconds = 30, runs = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--app" && i + 1 < args.Length) app = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = int.Parse(args[++i]);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.WriteLine("window bench: DISPLAY is not set"); return 1; }
        if (app == null || !File.Exists(app)) { Console.WriteLine("window bench: --app PATH/vantor.dll is required"); return 1; }

        var bare = new List<double>();
        var demo = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            bare.Add(BareWindowFirstFrame());
            demo.Add(DemoFirstFrame(app));
        }
        double mb = Median(bare), md = Median(demo);
        Console.WriteLine($"start to first frame (median of {runs}): bare window {mb:F0} ms, demo {md:F0} ms, ratio {md / mb:F2}x (target ≤ 2x)");

        var (cpu, rss) = IdlePlay(app, seconds);
        for (int i = 0; i < cpu.Count; i++)
            Console.WriteLine($"idle play window {i + 1}: {cpu[i]:F1} % of a core, {rss[i]:F0} MB resident over {seconds} s (targets ≤ 5 %, ≤ 150 MB)");
        return 0;
    }

    private static double Median(List<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }

    /// <summary>The bench started as "hello-window": open a window, draw one text, report the first frame.</summary>
    public static int HelloWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(800, 450, "hello");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("Hello, world", 190, 200, 20, Color.DarkGray);
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"first frame {ms:F0}");
        Raylib.CloseWindow();
        return 0;
    }

    private static double BareWindowFirstFrame()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        psi.ArgumentList.Add("hello-window");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60_000);
        var m = Regex.Match(output, @"first frame (\d+)");
        return m.Success ? double.Parse(m.Groups[1].Value) : double.NaN;
    }

    private static double DemoFirstFrame(string app)
    {
        var data = Directory.CreateTempSubdirectory("bench-demo-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { app, "demo", "--data", data }) psi.ArgumentList.Add(a);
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

    private static (List<double> cpu, List<double> rssMb) IdlePlay(string app, int seconds)
    {
        var data = Directory.CreateTempSubdirectory("bench-play-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "play", "--data", data }) psi.ArgumentList.Add(a);
        using var play = Process.Start(psi)!;
        play.OutputDataReceived += (_, _) => { };
        play.ErrorDataReceived += (_, _) => { };
        play.BeginOutputReadLine();
        play.BeginErrorReadLine();
        try
        {
            // three windows up and settled in their lobby
            var wait = Stopwatch.StartNew();
            List<int> windows = [];
            while (wait.Elapsed.TotalSeconds < 60 && (windows = Children(play.Id)).Count < 3) Thread.Sleep(200);
            Thread.Sleep(10_000);
            var start = windows.ToDictionary(p => p, CpuTicks);
            var clock = Stopwatch.StartNew();
            var rss = windows.ToDictionary(p => p, _ => 0.0);
            for (int s = 0; s < seconds; s++)
            {
                Thread.Sleep(1000);
                foreach (var p in windows) rss[p] = System.Math.Max(rss[p], RssMb(p));
            }
            double elapsed = clock.Elapsed.TotalSeconds;
            long hz = 100; // USER_HZ
            var cpu = windows.Select(p => (CpuTicks(p) - start[p]) / (double)hz / elapsed * 100).ToList();
            return (cpu, windows.Select(p => rss[p]).ToList());
        }
        finally
        {
            foreach (var c in Children(play.Id)) { try { Process.GetProcessById(c).Kill(true); } catch (ArgumentException) { } }
            try { play.Kill(true); } catch (InvalidOperationException) { }
            play.WaitForExit(10_000);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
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
