/*
 * Starts the play command as a child process and checks it from outside: by its printed lines,
 * exit code, files, process table entries and, for real windows, screen pixels. Output handlers
 * feed a shared Lines object, and the tests block on Lines.Await until enough matching lines have
 * arrived, so the printed lines set the pace of every scripted step. In the full game, Window
 * turns control positions read from those lines into xdotool input, and screenshots taken on the
 * way are examined once the game is won. Positions must therefore be collected before a control
 * can be clicked.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>`play` in real windows under Xvfb: three players press the three-player mode and end in one room.</summary>
public class PlayWindowTests(ITestOutputHelper output)
{
    private static string App => Path.Combine(AppContext.BaseDirectory, "vantor.dll");

    /// <summary>
    /// Process.Kill can only end a process by force. The tests also need signals that play can
    /// answer: 15, 1 and 2.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// The output handlers add lines on other threads while the test thread reads, hence the
    /// concurrent queue. Nothing is ever removed, so a search covers the whole run so far.
    /// </summary>
    private sealed class Lines
    {
        private readonly ConcurrentQueue<string> _all = new();
        /// <summary>
        /// The data events deliver null once when the stream closes; that is no line and is
        /// dropped.
        /// </summary>
        public void Add(string? l) { if (l != null) _all.Enqueue(l); }
        public string[] All => _all.ToArray();
        public string Text => string.Join("\n", _all);

        /// <summary>Waits (bounded) until <paramref name="count"/> lines match.</summary>
        public Match[] Await(string pattern, int count, int seconds, string what)
        {
            // A line yields one match at most, so the result counts lines and keeps their order of
            // arrival.
            var re = new Regex(pattern);
            Match[] found = [];
            try
            {
                // Every poll, 50 ms apart, searches again from the first line. Lines printed
                // before the call count too, and the result can hold more than count matches; to
                // wait for a repeated line, the caller must ask for one more than are already
                // there.
                Wait.Until(what, () => (found = All.Select(l => re.Match(l)).Where(m => m.Success).ToArray()).Length >= count, seconds,
                    () => Thread.Sleep(50));
            }
            catch (TimeoutException e)
            {
                // Adds how many lines matched and the whole output so far, since the bare timeout
                // would not show how far play got.
                throw new TimeoutException($"{e.Message}: {found.Length} of {count} lines\n{Text}", e);
            }
            return found;
        }
    }

    /// <summary>
    /// Needs no X server: DISPLAY is null and --headless is given. The run ends by itself through
    /// --after, well inside the 90 second limit.
    /// </summary>
    [Fact]
    public void HeadlessPlayBringsThreePlayersToAReadyLobbyAndEndsAfterTheWait()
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

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(1)]  // SIGHUP: the terminal closed
    public void PlayAskedToEndClosesEveryWindowAndStopsTheServices(int signal)
    {
        using var folder = new TempFolder("play-signal");
        // started as from a script in the background: SIGINT is ignored by play and by every window it starts
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The shell takes the word after its script as $0 (dotnet) and the rest as $@. An ignored
        // signal stays ignored across exec, and exec keeps the process id, so play.Id is play
        // itself and not a shell around it; both the signal and the child search depend on that.
        foreach (var a in new[] { "-c", "trap '' INT; exec \"$0\" \"$@\"", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                     "exec", App, "play", "--headless", "--players", "2", "--data", folder.Path, "--report-ready" })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var play = Process.Start(psi)!;
        var lines = new Lines();
        // Both streams go into one Lines here, so a failure message shows errors among the normal
        // output.
        play.OutputDataReceived += (_, e) => lines.Add(e.Data);
        play.ErrorDataReceived += (_, e) => lines.Add(e.Data);
        play.BeginOutputReadLine();
        play.BeginErrorReadLine();
        var windows = new List<int>();
        try
        {
            lines.Await(@"^\[[AB]\] READY lobby", 2, 60, "lobbies ready");
            // Must be read while play is alive, because the windows are found by their parent id,
            // and that link is lost once play has ended.
            windows.AddRange(ChildrenOf(play.Id));
            // Two players mean two direct children. A further helper process started directly by
            // play would break this count.
            Assert.Equal(2, windows.Count);
            kill(play.Id, signal);
            Assert.True(play.WaitForExit(30_000), "play did not end\n" + lines.Text);
            Assert.Equal(0, play.ExitCode);
            Assert.All(windows, pid => Assert.False(Alive(pid), $"window process {pid} outlived play"));
        }
        finally
        {
            // Reached after failures too. Killing play takes its process tree along; the next line
            // catches windows that outlived play and so are no longer in that tree.
            if (!play.HasExited) play.Kill(true);
            foreach (var pid in windows.Where(Alive)) kill(pid, 9);
        }
    }

    /// <summary>
    /// Finds direct children only. A stat line such as "123 (dotnet) S 100 ..." splits at ") " into
    /// a second part "S 100 ...", whose second word is the parent id, here 100. A process that ends
    /// between the listing and the read raises an IOException and is passed over.
    /// </summary>
    private static IEnumerable<int> ChildrenOf(int pid) =>
        Directory.EnumerateDirectories("/proc").Select(Path.GetFileName).Where(n => int.TryParse(n, out _)).Select(int.Parse!)
            .Where(p => { try { return File.ReadAllText($"/proc/{p}/stat").Split(") ")[1].Split(" ")[1] == pid.ToString(); } catch (IOException) { return false; } });

    /// <summary>
    /// A zombie (state Z) has ended and only waits to be collected by its parent, so it counts as
    /// not alive. A missing stat file means the process is gone.
    /// </summary>
    private static bool Alive(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/stat").Split(") ")[1][0] != 'Z'; }
        catch (IOException) { return false; }
    }

    /// <summary>A player window of the test: its name, its controls' centres (window pixels) and clicks and keys through xdotool.</summary>
    private sealed class Window(string display, string name, Lines lines)
    {
        public readonly string Name = name;
        /// <summary>
        /// Filled by the test from the printed positions: first the lobby button, later the
        /// controls of the game. The numbers stay strings because they go to xdotool unchanged.
        /// </summary>
        public readonly Dictionary<string, (string X, string Y)> At = new();

        public void Click(string path)
        {
            // The name pattern is anchored at both ends so that only this player's window matches,
            // and %1 is the first window found by the search in the same xdotool call.
            var (x, y) = At.TryGetValue(path, out var p) ? p : throw new KeyNotFoundException(Name + " has no " + path);
            // held for a while: under load a frame can take a few hundred ms, and the window reads buttons once per frame
            Xdo("search", "--sync", "--name", $"^vantor {Name}$", "windowfocus", "--sync", "%1",
                "mousemove", "--window", "%1", x, y, "sleep", "0.2", "mousedown", "1", "sleep", "0.3", "mouseup", "1", "sleep", "0.1");
        }

        /// <summary>Clicks until the window reports <paramref name="signal"/> (a few tries: a click can fall between frames).</summary>
        public void ClickFor(string path, string signal)
        {
            // The same signal can come many times in a game. If "SHOWN room" was printed twice
            // before, the wait below asks for three, so an old line cannot pass for the answer to
            // this click.
            int before = lines.All.Count(l => l == $"[{Name}] {signal}");
            for (int attempt = 0; attempt < 3; attempt++)
            {
                Click(path);
                // Each try waits 5 seconds. The filter lets the first two timeouts pass into
                // another click, while the third leaves the method and fails the test.
                try { lines.Await($"^\\[{Name}\\] {System.Text.RegularExpressions.Regex.Escape(signal)}$", before + 1, 5, $"{Name}: {signal} after {path}"); return; }
                catch (TimeoutException) when (attempt < 2) { }
            }
        }

        /// <summary>Types into the window's focused field (the X input focus on this window), then presses Enter when asked.</summary>
        public void Type(string text, bool enter = false)
        {
            // The text goes to whichever field holds the focus inside the window, so callers first
            // click the field and wait for its FOCUS line.
            Xdo("search", "--sync", "--name", $"^vantor {Name}$", "windowfocus", "--sync", "%1", "type", "--delay", "40", text);
            if (enter) Xdo("search", "--sync", "--name", $"^vantor {Name}$", "windowfocus", "--sync", "%1", "sleep", "0.1", "key", "--delay", "200", "Return", "sleep", "0.15");
        }

        private void Xdo(params string[] args)
        {
            var r = XvfbServer.Xdotool(display, args);
            Assert.True(r.ExitCode == 0, "xdotool failed: " + r.Stderr);
        }
    }

    /// <summary>The whole X screen (all three windows side by side) as a PNG.</summary>
    private static Png Screen(string display, string path)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-display", display, "-window", "root", "PNG32:" + path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, "screen capture failed: " + p.StandardError.ReadToEnd());
        return Png.Load(path);
    }

    [XvfbTheory(Xdotool = true)]
    [InlineData(false)]
    [InlineData(true)] // each window the native build that release builds start
    public void ThreeWindowsPlayTheGameToAWinThroughRealInput(bool nativeWindows)
    {
        // Without the capture tool the test returns early and counts as passed, with only this
        // note in its output.
        if (!File.Exists("/usr/bin/import")) { output.WriteLine("imagemagick's import is not installed: play not checked"); return; }
        using var x = XvfbServer.Start(1940, 760);
        using var folder = new TempFolder("play-test");
        var dir = folder.Path;
        var shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(shots);

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", App, "play", "--data", Path.Combine(dir, "data"), "--report-ready" }) psi.ArgumentList.Add(a);
        // Reading Program may publish the native build, which can take minutes; here that happens
        // before the stopwatch starts and before play is launched.
        if (nativeWindows) { psi.ArgumentList.Add("--window-program"); psi.ArgumentList.Add(NativeWindowBuild.Program); }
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
        var windows = new[] { "A", "B", "C" }.ToDictionary(n => n, n => new Window(x.Display, n, lines));
        try
        {
            var ready = lines.Await(@"^\[([ABC])\] READY lobby (\d+) ms button (\d+),(\d+)$", 3, 60, "lobbies ready");
            // The windows enter one at a time in letter order, each confirmed before the next
            // click, so the order of joining is fixed when window and seat letters are compared
            // below.
            foreach (var m in ready.OrderBy(m => m.Groups[1].Value))
            {
                var w = windows[m.Groups[1].Value];
                w.At["SealedVault"] = (m.Groups[3].Value, m.Groups[4].Value);
                w.Click("SealedVault");
                lines.Await($@"^\[{w.Name}\] .*Now in a room$", 1, 20, w.Name + " in a room");
            }

            // the narrator starts the game; each window learns where its controls are
            lines.Await(@"^\[([ABC])\] READY game seat ([ABC])", 3, 30, "game started everywhere");
            var first = lines.Await(@"^\[A\] NARRATOR first line (\d+) ms", 1, 10, "first narrator line")[0];
            output.WriteLine($"launch to the first narrator line: {started.ElapsedMilliseconds} ms by the test's clock at the check, " +
                             $"{first.Groups[1].Value} ms from window A's process start");
            // Waits for 36 positions over all windows together and returns as soon as they are
            // there. If the windows come to report more controls, this number has to grow, or a
            // late position may be missing from At and Click will throw.
            foreach (var m in lines.Await(@"^\[([ABC])\] AT (\S+) (\d+),(\d+)$", 36, 10, "control positions"))
                windows[m.Groups[1].Value].At[m.Groups[2].Value] = (m.Groups[3].Value, m.Groups[4].Value);
            foreach (var m in lines.Await(@"^\[([ABC])\] READY game seat ([ABC])", 3, 1, "seats"))
                Assert.Equal(m.Groups[1].Value, m.Groups[2].Value);
            lines.Await(@"^\[C\] LINE other \[私聊\]注意", 1, 10, "C's private line");
            Thread.Sleep(600); // the list's scroll to the newest line
            Screen(x.Display, Path.Combine(shots, "1-start.png"));

            // everyone goes back to the own room
            foreach (var w in windows.Values) w.ClickFor("ChatPanel/TopBar/BackBtn", "SHOWN room");
            Thread.Sleep(300);
            var rooms = Screen(x.Display, Path.Combine(shots, "2-rooms.png"));

            // each seat says something; C can only send 0, 1 and space
            (string Name, string Typed, string Sent)[] said =
            [
                ("A", "A here: colour panel and computer", "A here: colour panel and computer"),
                ("B", "B here: melody c g b", "B here: melody c g b"),
                ("C", "0x1011 00101 01100 10000", "01011 00101 01100 10000"),
            ];
            // C's text shows the filter at work: "0x1011" loses only its x and arrives as "01011",
            // the rest unchanged. The sender must print the sent text as its own line and the two
            // others as another's. The texts all differ, so waiting for one match is enough.
            foreach (var (name, typed, sent) in said)
            {
                var w = windows[name];
                w.ClickFor("ChatBtn", "SHOWN chat");
                w.ClickFor("ChatPanel/InputBar/InputField", "FOCUS InputField");
                w.Type(typed, enter: true);
                foreach (var other in windows.Keys.Where(n => n != name))
                    lines.Await($@"^\[{other}\] LINE other {System.Text.RegularExpressions.Regex.Escape(sent)}$", 1, 15, $"{name}'s line on {other}");
                lines.Await($@"^\[{name}\] LINE own {System.Text.RegularExpressions.Regex.Escape(sent)}$", 1, 5, $"{name}'s own line");
            }
            Thread.Sleep(800);
            var chat = Screen(x.Display, Path.Combine(shots, "3-chat.png"));

            // A presses 紫, 黄, 赤 and only B plays c, g, b
            var a = windows["A"];
            a.ClickFor("ChatPanel/TopBar/BackBtn", "SHOWN room");
            // Choosing an option leads back to the room, so the colour panel is opened anew for
            // each of the three.
            foreach (var option in new[] { "7", "3", "1" })
            {
                a.ClickFor("RoomA/ColourPanelBtn", "SHOWN colours");
                a.ClickFor("RoomA/Selections/Option" + option, "SHOWN room");
            }
            // The pattern accepts a tone from any window, so one played by A or C would land in
            // this list and break the comparison, which also checks the order.
            var tones = lines.Await(@"^\[([ABC])\] TONE (\w)$", 3, 15, "three tones");
            Assert.Equal(["B c", "B g", "B b"], tones.Select(m => m.Groups[1].Value + " " + m.Groups[2].Value));

            // the computer takes the password: every window shows the win
            a.ClickFor("RoomA/Computer", "SHOWN computer");
            a.ClickFor("RoomA/PC/PasswordField", "FOCUS PasswordField");
            a.Type("KELP");
            // The password was typed without Enter, so this button submits it. The answer is a WIN
            // line from the windows, not a signal of A's alone, which is why a plain Click and a
            // separate wait stand here.
            a.Click("RoomA/PC/OkBtn");
            lines.Await(@"^\[([ABC])\] WIN$", 3, 15, "win everywhere");
            Thread.Sleep(300);
            var win = Screen(x.Display, Path.Combine(shots, "4-win.png"));
            Assert.DoesNotContain(lines.All, l => l.EndsWith(" LOSE"));

            // pixels: each window's third of the screen
            var winGreen = new Rgba32(46, 140, 82);
            var bubble = new Rgba32(61, 69, 87);
            var ownBubble = new Rgba32(51, 115, 82);
            for (int i = 0; i < 3; i++)
            {
                // Each window gets 634 columns, starting at 0, 642 and 1284. The last ends at
                // 1918, inside the 1940 wide screen.
                int left = i * 642, width = 634;
                // More than half of the window's area must be the win colour: 634 * 720 / 2 is
                // 228240 pixels.
                Assert.True(win.CountColor(winGreen, left, 0, width, 720, 12) > width * 720 / 2, $"window {i}: no win window");
                Assert.True(chat.CountColor(bubble, left, 60, width, 580, 10) > 3000, $"window {i}: no bubbles of the others");
                Assert.True(chat.CountColor(ownBubble, left, 60, width, 580, 10) > 1000, $"window {i}: no own bubble");
                Assert.True(chat.CountBright(left, 60, width, 580) > 800, $"window {i}: no text in the chat");
                Assert.True(rooms.CountBright(left, 0, width, 300) > 1500, $"window {i}: no room text");
            }
            output.WriteLine("screenshots: " + shots);
        }
        finally
        {
            if (!play.HasExited) kill(play.Id, 2);                 // Ctrl+C: the windows close, the service stops
            if (!play.WaitForExit(30_000)) play.Kill(true);
        }
        // Stands after the finally block so that it cannot hide an earlier failure. It also
        // requires that play ended with 0 after the interrupt.
        Assert.Equal(0, play.ExitCode);
        Assert.Contains(lines.All, l => l.StartsWith("services on ws://127.0.0.1:"));
    }

    [XvfbFact]
    public void PlayWithAScreenshotSavesOnePerWindowNamedBySeatAndPrintsNoTestLines()
    {
        using var x = XvfbServer.Start(1280, 760);
        using var dir = new TempFolder("play-shot");
        // The path serves as a pattern: with two players the files are shot-A.png and shot-B.png,
        // and shot.png itself must not appear. Without --report-ready no READY line may be
        // printed.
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
