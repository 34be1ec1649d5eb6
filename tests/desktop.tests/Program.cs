using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using vantor.platform.desktop;
using vantor.platform.desktop.fonts;
using Texture = vantor.platform.media.Texture;

namespace vantor.tests.desktop;

/// <summary>Window scenarios the tests run in a child process (one window per process, DISPLAY chosen by the test).</summary>
public static class Program
{
    /// <summary>
    /// Differs from 0 for success and 2 for wrong usage, so the parent can tell a missing display
    /// from other failures.
    /// </summary>
    public const int NoDisplayExit = 3;

    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "open-window")
        {
            try { new DesktopWindow().Open(); }
            catch (NoDisplayException e) { Console.WriteLine(e.Message); return NoDisplayExit; }
            return 0;
        }
        if (args.Length >= 2 && args[0] == "scene") return Scene.Run(args[1], args.Length > 2 ? args[2] : null);
        if (args.Length >= 2 && args[0] == "exposures") return Exposures(args[1]);
        if (args.Length >= 3 && args[0] == "host-with-font") return HostWithFont(args[1], args[2]);
        if (args.Length >= 2 && args[0] == "glyphs") return Glyphs.Run(args[1]);
        if (args.Length >= 2 && args[0] == "frame-reports") return FrameReports(args[1]);
        Console.Error.WriteLine("usage: open-window | scene OUTDIR [TEXT-TO-TYPE] | exposures OUTDIR | host-with-font FONT DATADIR | frame-reports DATADIR");
        return 2;
    }

    public const string ExposuresTitle = "desktop exposures";
    public const int NoFontExit = 5;

    /// <summary>
    /// A device with a text label in a window host that may use only <paramref name="font"/>: prints the host's font
    /// failure and exits with <see cref="NoFontExit"/>, or runs a few frames and exits 0.
    /// </summary>
    private static int HostWithFont(string font, string dataDir)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Window = new WindowOptions { Title = "desktop font", Width = 320, Height = 200, X = 0, Y = 0 },
            Fonts = new FontServiceOptions { FontPath = font, UseSystemFonts = false },
        });
        host.BeginOpen();
        var scene = new vantor.platform.runtime.SceneDefinition("S", _ =>
        {
            var canvas = vantor.platform.ui.UI.CreateCanvas();
            vantor.platform.ui.UI.CreateLabel("label", canvas.transform, "你好 hello", 20);
        });
        using var device = vantor.platform.runtime.Device.CreateHeadless(new vantor.platform.runtime.DeviceOptions
        {
            Name = "font-test", DataFolder = dataDir, BuildList = [scene], FirstScene = "S", ManualClock = false,
        });
        var exited = device.StartRealTime(host);
        if (!exited.Wait(TimeSpan.FromSeconds(2))) device.RequestQuit();
        if (!exited.Wait(TimeSpan.FromSeconds(60))) return 1;
        if (host.FontFailure is { } failure) { Console.WriteLine(failure); return NoFontExit; }
        return 0;
    }

    /// <summary>
    /// A label in a window host that repaints an unchanged drawing every 50 ms: prints the frames painted and the
    /// changed frames reported while idle, then the changed frames reported after the label's text changed.
    /// </summary>
    private static int FrameReports(string dataDir)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Window = new WindowOptions { Title = "desktop frames", Width = 320, Height = 200, X = 0, Y = 0 },
            OpenAudio = false, IdleRepaintSeconds = 0.05, IdleRepaintSecondsWithExposures = 0.05, FrameStatsFrames = 0,
        });
        host.BeginOpen();
        vantor.platform.ui.TextLabel? label = null;
        var scene = new vantor.platform.runtime.SceneDefinition("S", _ =>
            label = vantor.platform.ui.UI.CreateLabel("label", vantor.platform.ui.UI.CreateCanvas().transform, "before", 20));
        using var device = vantor.platform.runtime.Device.CreateHeadless(new vantor.platform.runtime.DeviceOptions
        {
            Name = "frames-test", DataFolder = dataDir, BuildList = [scene], FirstScene = "S", ManualClock = false,
        });
        int changed = 0;
        host.ChangedFramePresented += _ => Interlocked.Increment(ref changed);
        var exited = device.StartRealTime(host);
        // the first frames are changes; after them the drawing stands still
        Thread.Sleep(1000);
        long painted = 0;
        int idle = 0, before = 0;
        device.Run(() => { painted = host.PaintedFrames; idle = changed; });
        Thread.Sleep(600);
        device.Run(() => { painted = host.PaintedFrames - painted; idle = changed - idle; before = changed; label!.text = "after"; });
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref changed) == before && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
        int after = Volatile.Read(ref changed) - before;
        device.RequestQuit();
        if (!exited.Wait(TimeSpan.FromSeconds(60))) return 1;
        Console.WriteLine($"idle-painted {painted} idle-changed {idle} changed-after-edit {after}");
        return 0;
    }

    /// <summary>Writes a file the test waits for whole: it appears only with its text in it.</summary>
    internal static void Signal(string path, string text)
    {
        // The text goes to a neighbouring ".part" file first. The rename then brings the final
        // name into being with its content, so a parent polling for that name does not read a
        // half-written file.
        File.WriteAllText(path + ".part", text);
        File.Move(path + ".part", path, overwrite: true);
    }

    /// <summary>
    /// A window painted once, then only polled: writes "ready" (with whether exposures are watched), adds a line to
    /// "exposed" for each poll that saw one, and ends when "stop" appears (or after a minute).
    /// </summary>
    private static int Exposures(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var window = new DesktopWindow(new WindowOptions { Title = ExposuresTitle, Width = 400, Height = 300, X = 0, Y = 0 });
        window.Open();
        using var input = new DesktopInput();
        bool watching = input.WatchExposures();
        window.BeginFrame();
        window.EndFrame();
        // Signalled only after the first frame has ended, so whatever the parent does to the
        // window comes after that paint.
        Signal(Path.Combine(outDir, "ready"), watching ? "watching" : "not watching");
        var limit = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(outDir, "stop")) && limit.Elapsed.TotalSeconds < 60)
        {
            // Window events are pumped before the input is read, so Exposed reflects this round.
            // Nothing is redrawn in this loop.
            window.PollOnly();
            input.Poll();
            // Appends one line per poll that saw an exposure, so the line count is a number of
            // polls and not of exposure events.
            if (input.Exposed) File.AppendAllText(Path.Combine(outDir, "exposed"), "exposed\n");
            Thread.Sleep(16);
        }
        window.Close();
        return 0;
    }
}
