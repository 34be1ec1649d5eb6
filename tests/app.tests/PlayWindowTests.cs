using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>`play` in real windows under Xvfb: three players press the three-player mode and end in one room.</summary>
public class PlayWindowTests(ITestOutputHelper output)
{
    static string App => Path.Combine(AppContext.BaseDirectory, "vantor.dll");

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    sealed class Lines
    {
        readonly ConcurrentQueue<string> _all = new();
        public void Add(string? l) { if (l != null) _all.Enqueue(l); }
        public string[] All => _all.ToArray();
        public string Text => string.Join("\n", _all);

        /// <summary>Waits (bounded) until <paramref name="count"/> lines match.</summary>
        public Match[] Await(string pattern, int count, int seconds, string what)
        {
            var re = new Regex(pattern);
            Match[] found = [];
            try
            {
                Wait.Until(what, () => (found = All.Select(l => re.Match(l)).Where(m => m.Success).ToArray()).Length >= count, seconds,
                    () => Thread.Sleep(50));
            }
            catch (TimeoutException e)
            {
                throw new TimeoutException($"{e.Message}: {found.Length} of {count} lines\n{Text}", e);
            }
            return found;
        }
    }

    [Fact]
    public void Headless_play_brings_three_players_to_a_ready_lobby_and_ends_after_the_wait()
    {
        using var folder = new TempFolder("play-test");
        var dir = folder.Path;
        var run = Child.Run(App, new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(90),
            "play", "--headless", "--after", "4", "--data", dir, "--report-ready");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stdout}\n{run.Stderr}");
        foreach (var name in new[] { "A", "B", "C" })
        {
            Assert.Matches($@"\[{name}\] READY lobby \d+ ms", run.Stdout);
            Assert.True(Directory.Exists(Path.Combine(dir, name)), name + " has its own data folder");
        }
    }

    [XvfbFact]
    public void Three_windows_press_the_three_player_mode_and_show_one_room_of_three()
    {
        if (XvfbServer.XdotoolPath == null) { output.WriteLine("xdotool is not installed: play not checked"); return; }
        using var x = XvfbServer.Start(1940, 760);
        using var folder = new TempFolder("play-test");
        var dir = folder.Path;
        var shots = Path.Combine(dir, "shots");

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", App, "play", "--data", Path.Combine(dir, "data"), "--shots", shots, "--report-ready" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var started = Stopwatch.StartNew();
        using var play = Process.Start(psi)!;
        var lines = new Lines();
        var err = new Lines();
        play.OutputDataReceived += (_, e) => lines.Add(e.Data);
        play.ErrorDataReceived += (_, e) => err.Add(e.Data);
        play.BeginOutputReadLine();
        play.BeginErrorReadLine();
        try
        {
            var ready = lines.Await(@"^\[([ABC])\] READY lobby (\d+) ms button (\d+),(\d+)$", 3, 60, "lobbies ready");
            output.WriteLine($"start to three lobbies ready: {started.ElapsedMilliseconds} ms; each window from its process start: " +
                             string.Join(", ", ready.Select(m => $"{m.Groups[1]} {m.Groups[2]} ms")));

            foreach (var m in ready.OrderBy(m => m.Groups[1].Value))
            {
                string name = m.Groups[1].Value, bx = m.Groups[3].Value, by = m.Groups[4].Value;
                // hold the press for a few frames, as a hand does; the window reads button states once per frame
                var xdo = XvfbServer.Xdotool(x.Display, "search", "--sync", "--name", $"^vantor {name}$",
                    "mousemove", "--window", "%1", bx, by, "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1").ExitCode;
                Assert.True(xdo == 0, "xdotool failed\n" + err.Text);
                lines.Await($@"^\[{name}\] .*Now in a room$", 1, 20, name + " in a room");
            }
            var full = lines.Await(@"^\[([ABC])\] READY room (\S+) (\d)/(\d) seat (\S)", 3, 30, "full room everywhere");
            foreach (var m in full)
            {
                Assert.Equal("SealedVault", m.Groups[2].Value);
                Assert.Equal(("3", "3"), (m.Groups[3].Value, m.Groups[4].Value));
                Assert.Equal(m.Groups[1].Value, m.Groups[5].Value);      // window A sits in seat A, and so on
            }
            lines.Await(@"^\[[ABC]\] SHOT ", 3, 20, "screenshots");

            var seatBlue = new Rgba32(61, 133, 235);
            foreach (var name in new[] { "A", "B", "C" })
            {
                var png = Png.Load(Path.Combine(shots, name + ".png"));
                Assert.True(png.FractionUnlike(new Rgba32(28, 31, 41), 0, 0, png.Width, png.Height) > 0.01, name + ": blank window");
                Assert.True(png.CountColor(seatBlue, 0, 250, png.Width, 150, 30) > 500, name + ": no seat label");
                output.WriteLine($"{name}: {Path.Combine(shots, name + ".png")}");
            }
        }
        finally
        {
            if (!play.HasExited) kill(play.Id, 2);                 // Ctrl+C: the windows close, the service stops
            if (!play.WaitForExit(30_000)) play.Kill(true);
        }
        Assert.Equal(0, play.ExitCode);
        Assert.Contains(lines.All, l => l.StartsWith("services on ws://127.0.0.1:"));
    }

    [XvfbFact]
    public void Play_with_a_screenshot_saves_one_per_window_named_by_seat_and_prints_no_test_lines()
    {
        using var x = XvfbServer.Start(1280, 760);
        using var dir = new TempFolder("play-shot");
        var shot = Path.Combine(dir, "shot.png");
        var run = Child.Run(App, new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null }, TimeSpan.FromSeconds(90),
            "play", "--players", "2", "--screenshot", shot, "--after", "2", "--data", Path.Combine(dir, "data"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stdout}\n{run.Stderr}");
        foreach (var seat in new[] { "A", "B" })
            Assert.True(Png.Load(Path.Combine(dir, $"shot-{seat}.png")).Width > 0, seat);
        Assert.False(File.Exists(shot));
        Assert.DoesNotContain("READY", run.Stdout);
    }
}
