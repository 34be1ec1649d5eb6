using System.Diagnostics;
using System.Text.RegularExpressions;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>The gallery in a real window: every page opened by clicks through X, each one captured from the screen.</summary>
public class GalleryWindowTests(XvfbFixture x, ITestOutputHelper output) : IClassFixture<XvfbFixture>
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(60);
    private static string App => Path.Combine(AppContext.BaseDirectory, "vantor.dll");
    private static readonly Rgba32 _accent = new(60, 130, 230);

    /// <summary>Lines of the app's log, read on as they come.</summary>
    private sealed class LogTail(string path, Child.Running app)
    {
        private int _seen;

        /// <summary>The next line after the last one taken that contains the fragment; lines between are passed over.</summary>
        public string Next(string fragment) => Take(fragment, _timeout) ?? throw new TimeoutException(
            $"no log line with '{fragment}'" + (app.HasExited ? $": the app exited: {app.Wait(_timeout).Stderr}" : ""));

        /// <summary>
        /// Waits until the window has presented no changed frame for a quarter of a second (or has presented a run of
        /// them, for a page that keeps moving): what is on the screen then is what the page last drew.
        /// </summary>
        public void Settled()
        {
            for (int frames = 0; frames < 30 && Take(FrameLine, TimeSpan.FromMilliseconds(250)) != null; frames++) { }
        }

        private string? Take(string fragment, TimeSpan timeout)
        {
            var wait = Stopwatch.StartNew();
            while (!app.HasExited)
            {
                if (File.Exists(path))
                {
                    using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    var lines = new StreamReader(stream).ReadToEnd().Split('\n');
                    for (int i = _seen; i < lines.Length - 1; i++)
                        if (lines[i].Contains(fragment)) { _seen = i + 1; return lines[i]; }
                }
                if (wait.Elapsed >= timeout) return null;
                Thread.Sleep(20);
            }
            return null;
        }
    }

    private const string FrameLine = " presented";

    private static Dictionary<string, (int X, int Y, int W, int H)> Rects(string line) =>
        Regex.Matches(line, @"(\S+)=(\d+),(\d+),(\d+),(\d+)").ToDictionary(m => m.Groups[1].Value,
            m => (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value)));

    private void Click((int X, int Y, int W, int H) r)
    {
        // the window sees button states once per frame: hold the press for several frames
        var xdo = XvfbServer.Xdotool(x.Display, "mousemove", $"{r.X + r.W / 2}", $"{r.Y + r.H / 2}", "sleep", "0.15",
            "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.1");
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
    }

    private Png Shoot(LogTail log, string folder, string name)
    {
        log.Settled();
        var path = Path.Combine(folder, name + ".png");
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-display", x.Display, "-window", "root", "-crop", "1280x720+0+0", "+repage", "PNG24:" + path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, "import failed: " + p.StandardError.ReadToEnd());
        output.WriteLine($"screenshot {path}");
        return Png.Load(path);
    }

    /// <summary>Asserts that part of the page looks different after it was used.</summary>
    private static void Changed(Png before, Png after, (int X, int Y, int W, int H) r, double least, string what)
    {
        double changed = after.FractionChanged(before, r.X, r.Y, r.W, r.H);
        Assert.True(changed >= least, $"{what}: {changed:P2} of the region changed, expected at least {least:P2}");
    }

    private static readonly (int X, int Y, int W, int H) _pageArea = (240, 0, 1040, 720);

    [XvfbFact(Xdotool = true, ImageMagick = true)]
    public void EveryGalleryPageIsReachedByClicksAndDrawn()
    {
        using var data = new TempFolder("gallery-window");
        var shots = Path.Combine(AppContext.BaseDirectory, "gallery-shots");
        Directory.CreateDirectory(shots);
        using var app = Child.Start(App, new Dictionary<string, string?> { ["DISPLAY"] = x.Display },
            "gallery", "--x", "0", "--y", "0", "--width", "1280", "--height", "720", "--data", data.Path, "--report-ready");
        var logPath = Path.Combine(data.Path, "log.txt");
        var log = new LogTail(logPath, app);
        var menu = Rects(log.Next("gallery ready:"));
        var page = Rects(log.Next("gallery page ready: Language"));

        Png Open(string id)
        {
            Click(menu[id]);
            log.Next($"gallery page opened: {id}");
            page = Rects(log.Next($"gallery page ready: {id}"));
            return Shoot(log, shots, id);
        }

        // the first page in Chinese, then the rest in English after a click on its switch
        var zh = Shoot(log, shots, "Language-zh");
        Click(page["English"]);
        log.Next("gallery language: English");
        log.Next(FrameLine);                                            // the relabelled menu is reported as a changed frame
        Png? previous = Shoot(log, shots, "Language-en");
        Assert.True(zh.FractionUnlike(new Rgba32(30, 30, 36), 0, 0, 1280, 720) > 0.05, "the first page is nearly blank");
        Assert.NotEqual(zh.CountBright(0, 0, 230, 720), previous.CountBright(0, 0, 230, 720));   // the menu was relabelled

        foreach (var id in menu.Keys.Where(k => k != "Language"))
        {
            var shot = Open(id);
            var b = menu[id];
            Assert.True(shot.CountColor(_accent, b.X, b.Y, b.W, b.H, 16) > b.W * b.H / 3, $"{id}: its menu entry is not highlighted");
            Assert.True(shot.FractionUnlike(new Rgba32(30, 30, 36), 240, 0, 1040, 720) > 0.01, $"{id}: the page is blank");
            switch (id)
            {
                case "Panels":
                    Click(page["Modal"]);
                    Click(page["Alert"]);
                    var dimmed = Shoot(log, shots, "Panels-alert");
                    // the alert's face (440 x 200) fills the middle of the window, where the page had none of its colour;
                    // the dimming reaches the menu
                    static int Face(Png p) => p.CountColor(new Rgba32(58, 60, 74), 420, 260, 440, 200, 6);
                    Assert.True(Face(shot) < 440 * 200 / 4 && Face(dimmed) > 440 * 200 / 2, $"the alert is missing: {Face(shot)} face pixels before, {Face(dimmed)} after");
                    Assert.True(dimmed.CountBright(0, 0, 230, 720) < shot.CountBright(0, 0, 230, 720) / 2, "the menu is not dimmed");
                    Click((640 - 70, 420 - 22, 140, 44));                      // its OK button, 18 above its bottom edge: the menu works again
                    break;
                case "Animators":
                    Click(page["To80"]);
                    Click(page["GroupHide"]);
                    Click(page["Behind"]);
                    Changed(shot, Shoot(log, shots, "Animators-used"), _pageArea, 0.01, "the animators did not move anything");
                    break;
                case "Grid":
                    var g = page["Grid"];
                    XvfbServer.Xdotool(x.Display, "mousemove", $"{g.X + g.W / 2}", $"{g.Y + g.H / 2}", "click", "--repeat", "12", "--delay", "60", "5");
                    Changed(shot, Shoot(log, shots, "Grid-scrolled"), g, 0.05, "the grid did not scroll");
                    break;
                case "List":
                    Click(page["AddHead"]);
                    Click(page["AddAt"]);
                    Click(page["RemoveTail"]);
                    Changed(shot, Shoot(log, shots, "List-used"), _pageArea, 0.005, "the list did not change");
                    break;
                case "Audio":
                    Click(page["Tone_c"]);
                    Changed(shot, Shoot(log, shots, "Audio-played"), _pageArea, 0.001, "playing a tone showed nothing");
                    break;
                case "Web":
                    Assert.NotNull(LogFile.WaitForLine(logPath, "gallery web server on", _timeout, app));
                    Click(page["FetchFile"]);
                    log.Next("gallery fetched file://");
                    Click(page["FetchHttp"]);
                    log.Next("gallery fetched http://127.0.0.1:");
                    Changed(shot, Shoot(log, shots, "Web-fetched"), _pageArea, 0.005, "the fetched results are not shown");
                    break;
                case "Network":
                    Assert.NotNull(LogFile.WaitForLine(logPath, "gallery network state: Ready", _timeout, app));
                    Click(page["CreateRoom"]);
                    log.Next("gallery network state: InRoom");
                    log.Next("gallery rooms: 1");                       // the room count is read every 2 s
                    Changed(shot, Shoot(log, shots, "Network-room"), _pageArea, 0.0005, "the room is not shown");
                    break;
            }
            previous = shot;
        }
        app.Interrupt();
        var run = app.Wait(_timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
    }
}
