/*
 * Runs a private Xvfb process for window tests and finds the command-line tools used against it.
 * Start tries display numbers until a process it launched holds that display's lock file, then
 * hands the process to a new instance. The caller owns that instance and must dispose it, which
 * kills the server. Xdotool is static and takes the display as an argument, so it keeps no link to
 * an instance.
 */
using System.Diagnostics;
using Xunit;

namespace vantor.tests.support;

/// <summary>A private X server for window tests, on a display number nobody uses.</summary>
public sealed class XvfbServer : IDisposable
{
    /// <summary>
    /// Looked up once, when the type is initialised; a later change to PATH goes unnoticed.
    /// </summary>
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
        // A random start between 140 and 339 makes parallel test processes less likely to try the
        // same number at once.
        int first = 140 + Random.Shared.Next(200);
        for (int k = 0; k < 400; k++)
        {
            // Wraps within 140 to 539, so 400 rounds try each number once: from first = 339, k =
            // 200 gives 539 and k = 201 gives 140.
            int n = 140 + (first - 140 + k) % 400;
            // a lock whose server still runs is taken; a stale one (its process gone) Xvfb clears by itself
            if (LockOwner(n) is int owner && Alive(owner)) continue;
            var psi = new ProcessStartInfo(BinaryPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Both pipes are read and their text dropped, since a full pipe would block the
            // server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            // ours only when the display's lock names our process: another test may have started a server there just now
            while (wait.Elapsed.TotalSeconds < 10 && !p.HasExited && !(File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id))
                Thread.Sleep(20);
            if (!p.HasExited && LockOwner(n) == p.Id) return new XvfbServer($":{n}", p);
            // Another server won this number or ours did not come up in time: end it before trying
            // the next.
            if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); }
            p.Dispose();
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    /// <summary>
    /// Gives null for a lock that is absent, unreadable or not a number; Start then tries the
    /// display.
    /// </summary>
    private static int? LockOwner(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static bool Alive(int pid)
    {
        // GetProcessById throws ArgumentException when no process has this id.
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public void Dispose()
    {
        // The process may end between the check and the kill.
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
        // Both reads start before the wait, so xdotool cannot stall on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("xdotool hung"); }
        return new Child.Outcome(p.ExitCode, stdout.Result, err.Result);
    }

    /// <summary>
    /// The first PATH directory holding the file wins; null when none does.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
