using System.CommandLine;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using vantor.platform.runtime;
using vantor.services;

namespace vantor.app.play;

/// <summary>The services in this process on a free loopback port (or a local cluster of nodes), and one player process per window, all pointed at it.</summary>
public static class LocalRoom
{
    private static readonly string[] _names = ["A", "B", "C", "D"];
    private const int Gap = 8;

    public static int Run(ParseResult result, RunOptions options, int players, string? shotsFolder, bool reportReady = false, int clusterNodes = 0, string? windowProgram = null)
    {
        if (clusterNodes > 0) return RunOnCluster(result, options, players, shotsFolder, reportReady, clusterNodes, windowProgram);
        var started = Stopwatch.StartNew();
        // the windows open while the services start: they are told the port now and wait for it to answer
        int port = LocalCluster.FreePort();
        var children = StartPlayers(result, options, players, shotsFolder, reportReady, _ => $"ws://127.0.0.1:{port}", waitForServer: true, windowProgram);
        RunningService service;
        try { service = StartServicesAsync(port).GetAwaiter().GetResult(); }
        catch (ServiceUsageException)
        {
            // the port was taken in the meantime: start again, the services first
            foreach (var c in children) { Terminate(c); c.WaitForExit(15000); c.Dispose(); }
            service = StartServicesAsync().GetAwaiter().GetResult();
            children = StartPlayers(result, options, players, shotsFolder, reportReady, _ => service.Address, waitForServer: false, windowProgram);
        }
        Console.WriteLine($"services on {service.Address} ({started.ElapsedMilliseconds} ms)");
        try { return WaitForPlayers(children); }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // players take the nodes in turn; each knows the others for a rejoin after its node died
    private static int RunOnCluster(ParseResult result, RunOptions options, int players, string? shotsFolder, bool reportReady, int nodes, string? windowProgram)
    {
        var started = Stopwatch.StartNew();
        using var cluster = LocalCluster.Start(nodes, quiet: true);
        Console.WriteLine($"cluster of {nodes} nodes on {string.Join(", ", cluster.Addresses)} (Redis {cluster.RedisAddress}, {started.ElapsedMilliseconds} ms)");
        var a = cluster.Addresses;
        return WaitForPlayers(StartPlayers(result, options, players, shotsFolder, reportReady,
            i => string.Join(",", Enumerable.Range(0, a.Count).Select(k => a[(i + k) % a.Count])), waitForServer: false, windowProgram));
    }

    private static List<Process> StartPlayers(ParseResult result, RunOptions options, int players, string? shotsFolder, bool reportReady, Func<int, string> serverOf, bool waitForServer, string? windowProgram)
    {
        var window = options.Settings.Window;
        // side by side: the settings' size unless the command line gave one, narrowed to share a 1920-pixel row
        int width = Given(result, "--width") ? window.Width : System.Math.Min(window.Width, (1920 - Gap * (players - 1)) / players);
        int height = Given(result, "--height") ? window.Height : System.Math.Min(window.Height, 720);
        int left = window.X ?? 0, top = window.Y ?? 0;
        var dataRoot = options.DataFolder ?? Device.DefaultDataFolder("vantor-play");
        if (shotsFolder != null) Directory.CreateDirectory(shotsFolder);

        var children = new List<Process>();
        for (int i = 0; i < players; i++)
        {
            var name = _names[i];
            var args = new List<string>
            {
                "join", "--server", serverOf(i), "--name", name,
                "--data", Path.Combine(dataRoot, name),
                "--x", (left + i * (width + Gap)).ToString(System.Globalization.CultureInfo.InvariantCulture), "--y", top.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--title", $"vantor {name}",
            };
            foreach (var passed in new[] { "--settings", "--font", "--fps", "--lose-after", "--warn-after" })
                if (Value(result, passed) is { } v) { args.Add(passed); args.Add(v); }
            if (options.Headless) args.Add("--headless");
            if (options.After is { } after) { args.Add("--after"); args.Add(after.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
            if (options.ScreenshotPath is { } shot) { args.Add("--screenshot"); args.Add(Path.GetFullPath(WithSeat(shot, name))); }
            if (reportReady) args.Add("--report-ready");
            if (shotsFolder != null) { args.Add("--shot-when-full"); args.Add(Path.GetFullPath(Path.Combine(shotsFolder, name + ".png"))); }
            if (waitForServer) { args.Add("--wait-for-server"); args.Add("60"); }
            children.Add(Start(name, windowProgram == null ? args : NativeWindowProgram.WithSettings(args, result), program: windowProgram));
        }
        return children;
    }

    private static int WaitForPlayers(List<Process> children)
    {
        // Ctrl+C, or a request to end (a closed terminal, a session ending): every window quits the way it would by itself
        using (EndRequests.Watch(() => { foreach (var c in children) Terminate(c); }))
            foreach (var c in children) c.WaitForExit();
        int worst = children.Select(c => c.ExitCode).Where(code => code != 0).DefaultIfEmpty(0).First();
        foreach (var c in children) c.Dispose();
        return worst;
    }

    /// <summary>The room and chat services in this process on a free 127.0.0.1 port, clustered with themselves only.</summary>
    public static Task<RunningService> StartServicesAsync(int port = 0)
    {
        var serviceOptions = ServiceCommandLine.ReadOptions([]);
        serviceOptions.Port = port;
        serviceOptions.Urls = null;
        serviceOptions.ListenAddress = "127.0.0.1";
        serviceOptions.PublicAddress = null;
        serviceOptions.Clustering.Mode = ClusteringMode.Localhost;
        serviceOptions.Clustering.SiloPort = 0;
        serviceOptions.Clustering.PrimarySiloPort = 0;
        return ServiceHost.StartAsync(serviceOptions, l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Asks a child of ours to end the way it would by itself (SIGTERM: a child started in the background ignores
    /// SIGINT); where signals cannot be sent, it is killed.
    /// </summary>
    internal static void Terminate(Process p)
    {
        try
        {
            if (p.HasExited) return;
            if (OperatingSystem.IsWindows() || kill(p.Id, 15) != 0) p.Kill();
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>"shot.png" for seat A is "shot-A.png": one screenshot per window.</summary>
    internal static string WithSeat(string path, string seat)
    {
        var ext = Path.GetExtension(path);
        return path[..^ext.Length] + "-" + seat + ext;
    }

    private static bool Given(ParseResult r, string option) => r.Tokens.Any(t => t.Value == option);

    private static string? Value(ParseResult r, string option)
    {
        var tokens = r.Tokens;
        for (int i = 0; i + 1 < tokens.Count; i++)
            if (tokens[i].Value == option) return tokens[i + 1].Value;
        return null;
    }

    /// <summary>
    /// The program each player window runs: <paramref name="given"/> when there is one (it must exist), else the
    /// native window build beside this program, else null (this program again).
    /// </summary>
    public static string? WindowProgram(string? given)
    {
        if (given != null)
            return File.Exists(given) ? Path.GetFullPath(given) : throw new SettingsException($"--window-program: no such file: {given}");
        return NativeWindowProgram.Beside();
    }

    /// <summary>
    /// Starts <paramref name="program"/> (a .dll through dotnet), or this executable again, with <paramref name="args"/>;
    /// its output comes through prefixed with <paramref name="name"/>.
    /// </summary>
    internal static Process Start(string name, List<string> args, bool quiet = false, string? program = null)
    {
        string? assembly = program != null && program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? program : null;
        var self = program == null ? Environment.ProcessPath ?? "dotnet" : assembly != null ? "dotnet" : program;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(assembly ?? typeof(LocalRoom).Assembly.Location);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start a player process");
        p.OutputDataReceived += (_, e) => { if (e.Data != null && !quiet) Console.Out.WriteLine($"[{name}] {e.Data}"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"[{name}] {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
