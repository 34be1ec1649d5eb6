using System.Diagnostics;
using Xunit;

namespace vantor.tests.support;

/// <summary>A private X server for window tests, on a display number nobody uses.</summary>
public sealed class XvfbServer : IDisposable
{
    public static string? BinaryPath { get; } = FindOnPath("Xvfb");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Missing =>
        !OperatingSystem.IsLinux() ? "window tests under Xvfb run on Linux only"
        : BinaryPath == null ? "Xvfb is not installed (apt-get install xvfb): window test skipped" : null;
    public static string? XdotoolPath { get; } = FindOnPath("xdotool");
    public static string? ImportPath { get; } = FindOnPath("import");

    public string Display { get; }
    private readonly Process _process;

    private XvfbServer(string display, Process process) { Display = display; _process = process; }

    public static XvfbServer Start(int width = 1280, int height = 800)
    {
        if (BinaryPath == null) throw new InvalidOperationException("Xvfb is not installed");
        int first = 140 + Random.Shared.Next(200);
        for (int k = 0; k < 400; k++)
        {
            int n = 140 + (first - 140 + k) % 400;
            // a lock whose server still runs is taken; a stale one (its process gone) Xvfb clears by itself
            if (LockOwner(n) is int owner && Alive(owner)) continue;
            var psi = new ProcessStartInfo(BinaryPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            // ours only when the display's lock names our process: another test may have started a server there just now
            while (wait.Elapsed.TotalSeconds < 10 && !p.HasExited && !(File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id))
                Thread.Sleep(20);
            if (!p.HasExited && LockOwner(n) == p.Id) return new XvfbServer($":{n}", p);
            if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); }
            p.Dispose();
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    private static int? LockOwner(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static bool Alive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    /// <summary>Runs xdotool against <paramref name="display"/> and waits (at most a minute) for it to end.</summary>
    public static Child.Outcome Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(XdotoolPath ?? throw new InvalidOperationException("xdotool is not installed"))
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("xdotool hung"); }
        return new Child.Outcome(p.ExitCode, stdout.Result, err.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>One X server shared by the tests of a class, started on first use.</summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Lazy<XvfbServer> _server = new(() => XvfbServer.Start());
    public string Display => _server.Value.Display;
    public void Dispose() { if (_server.IsValueCreated) _server.Value.Dispose(); }
}

/// <summary>A test that needs Xvfb; skipped with the reason when it is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = XvfbServer.Missing;

    /// <summary>The test also drives the window with xdotool: skipped, with the reason, without it.</summary>
    public bool Xdotool { get => false; set { if (value) Skip = WindowTools.NeedXdotool(Skip); } }

    /// <summary>The test also captures the screen with ImageMagick's import: skipped, with the reason, without it.</summary>
    public bool ImageMagick { get => false; set { if (value) Skip = WindowTools.NeedImport(Skip); } }
}

/// <summary>A table of cases that need Xvfb; skipped with the reason when it is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = XvfbServer.Missing;

    /// <summary>The cases also drive the window with xdotool: skipped, with the reason, without it.</summary>
    public bool Xdotool { get => false; set { if (value) Skip = WindowTools.NeedXdotool(Skip); } }
}

/// <summary>Skip reasons for the tools window tests drive the X server with.</summary>
internal static class WindowTools
{
    public static string? NeedXdotool(string? skip) =>
        skip ?? (XvfbServer.XdotoolPath == null ? "xdotool is not installed (apt-get install xdotool): window test skipped" : null);

    public static string? NeedImport(string? skip) =>
        skip ?? (XvfbServer.ImportPath == null ? "ImageMagick's import is not installed (apt-get install imagemagick): window test skipped" : null);
}

/// <summary>Runs a .NET assembly's Main (a .dll, through dotnet) or a native program in a child process with a chosen environment.</summary>
public static class Child
{
    public sealed record Outcome(int ExitCode, string Stdout, string Stderr);

    public static Outcome Run(string assembly, IDictionary<string, string?> env, TimeSpan timeout, params string[] args) =>
        Start(assembly, env, args).Wait(timeout);

    public static Running Start(string assembly, IDictionary<string, string?> env, params string[] args)
    {
        bool managed = assembly.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(managed ? dotnet : assembly) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed)
        {
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(assembly);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return new Running(Process.Start(psi)!);
    }

    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly Task<string> _out, _err;

        public Running(Process p) { _p = p; _out = p.StandardOutput.ReadToEndAsync(); _err = p.StandardError.ReadToEndAsync(); }

        public bool HasExited => _p.HasExited;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        /// <summary>Sends SIGINT, as Ctrl+C in a terminal does (Unix only).</summary>
        public void Interrupt()
        {
            if (!_p.HasExited && kill(_p.Id, 2) != 0) throw new InvalidOperationException($"cannot interrupt the child: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
        }

        public Outcome Wait(TimeSpan timeout)
        {
            if (!_p.WaitForExit((int)timeout.TotalMilliseconds))
            {
                _p.Kill(true);
                _p.WaitForExit(5000);
                throw new TimeoutException($"child did not finish in {timeout.TotalSeconds} s: {_err.Result}");
            }
            return new Outcome(_p.ExitCode, _out.Result, _err.Result);
        }

        public void Dispose()
        {
            if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(5000); }
            _p.Dispose();
        }
    }

}

/// <summary>Waits for lines in a file another process writes (a device's log.txt).</summary>
public static class LogFile
{
    /// <summary>The first line containing <paramref name="fragment"/>, polled until <paramref name="timeout"/> or until <paramref name="child"/> exits; null when none came.</summary>
    public static string? WaitForLine(string path, string fragment, TimeSpan timeout, Child.Running? child = null)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (File.Exists(path))
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
                    if (line.Contains(fragment)) return line;
            }
            if (wait.Elapsed > timeout || child is { HasExited: true }) return null;
            Thread.Sleep(50);
        }
    }
}
