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
        int idle = 0;
        device.Run(() => { painted = host.PaintedFrames; idle = changed; });
        Thread.Sleep(600);
        device.Run(() => { painted = host.PaintedFrames - painted; idle = changed - idle; label!.text = "after"; });
        int before = Volatile.Read(ref changed);
        Thread.Sleep(400);
        int after = Volatile.Read(ref changed) - before;
        device.RequestQuit();
        if (!exited.Wait(TimeSpan.FromSeconds(60))) return 1;
        Console.WriteLine($"idle-painted {painted} idle-changed {idle} changed-after-edit {after}");
        return 0;
    }

    /// <summary>Writes a file the test waits for whole: it appears only with its text in it.</summary>
    internal static void Signal(string path, string text)
    {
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
        Signal(Path.Combine(outDir, "ready"), watching ? "watching" : "not watching");
        var limit = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(outDir, "stop")) && limit.Elapsed.TotalSeconds < 60)
        {
            window.PollOnly();
            input.Poll();
            if (input.Exposed) File.AppendAllText(Path.Combine(outDir, "exposed"), "exposed\n");
            Thread.Sleep(16);
        }
        window.Close();
        return 0;
    }
}

/// <summary>Where the scene puts things, shared with the checks.</summary>
public static class Scene
{
    public const string Title = "desktop scene";
    public const string Mixed = "你好，世界 Hello 密室逃脱";
    public const string ChinesePart = "你好，世界";
    public const float TextSize = 32;
    public static readonly Vector2 TextAt = new(40, 160);
    public static readonly Rectangle Red = new(40, 40, 200, 80);
    public static readonly Rectangle Rounded = new(280, 40, 200, 80);
    public static readonly Rectangle HalfWhite = new(520, 40, 100, 80);
    public static readonly Rectangle Sliced = new(660, 40, 160, 80);
    public static readonly Rectangle Clip = new(40, 260, 100, 50);
    public static readonly Vector2 TypedAt = new(40, 420);
    public static readonly Color Background = new(30, 30, 36, 255);

    public sealed record Result(double ProcessToFirstFrameMs, double OpenMs, double FirstFrameMs, double FontMs, double Atlas3600Ms,
        float MixedWidth, float ChineseWidth, float LineHeight, string Clipboard, string Typed, float Dpi, string Face);

    public static int Run(string outDir, string? expectTyped)
    {
        Directory.CreateDirectory(outDir);
        var sw = Stopwatch.StartNew();
        using var fonts = new DesktopFontService();
        double fontMs = sw.Elapsed.TotalMilliseconds;
        var window = new DesktopWindow(new WindowOptions { Title = Title, Width = 900, Height = 500, X = 0, Y = 0 });
        window.Open();
        fonts.PixelScale = window.DpiScale;
        var renderer = new DesktopRenderer(fonts);
        var input = new DesktopInput();
        var checker = Checker();

        DesktopClipboard.SetText("剪贴板 clip 123");
        string clip = DesktopClipboard.GetText();

        string typed = "";
        bool sawExpected = false;
        var deadline = Stopwatch.StartNew();
        int frame = 0, doneAt = -1;
        while (!window.ShouldClose)
        {
            frame++;
            window.BeginFrame();
            renderer.BeginFrame();
            Draw(renderer, checker, typed);
            if (frame == 3) window.CaptureAtEndOfFrame(Path.Combine(outDir, "scene.png"), (_, ok) => Program.Signal(Path.Combine(outDir, "ready"), ok ? "ok" : "failed"));
            if (frame == doneAt) window.CaptureAtEndOfFrame(Path.Combine(outDir, "typed.png"));
            renderer.EndFrame();
            window.EndFrame();
            input.Poll();
            typed += input.Typed;
            if (frame >= 3 && expectTyped == null) break;
            if (expectTyped != null && !sawExpected && typed.Contains(expectTyped)) { sawExpected = true; doneAt = frame + 2; }
            if (frame == doneAt || deadline.Elapsed.TotalSeconds > 60) break;   // bounded, with room for a loaded machine
        }
        double processMs = (window.FirstFrameAt - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        // a fresh size, so the atlas starts from the prebuilt set
        var atlas = fonts.Atlas(21);
        var cps = Enumerable.Range(0x4E00, 3600).ToArray();
        sw.Restart();
        atlas.Add(cps);
        double atlasMs = sw.Elapsed.TotalMilliseconds;

        var result = new Result(processMs, window.OpenSeconds * 1000, window.FirstFrameSeconds * 1000, fontMs, atlasMs,
            fonts.MeasureWidth(Mixed, TextSize), fonts.MeasureWidth(ChinesePart, TextSize), fonts.LineHeight(TextSize),
            clip, typed, window.DpiScale, fonts.Face?.Family ?? "");
        File.WriteAllText(Path.Combine(outDir, "result.json"), JsonSerializer.Serialize(result));
        renderer.Dispose();
        fonts.Dispose();
        window.Close();
        return 0;
    }

    private static void Draw(DesktopRenderer r, Texture checker, string typed)
    {
        r.FillRect(Red, new Color(220, 40, 40, 255));
        r.FillRect(Rounded, new Color(40, 200, 80, 255), 20);
        r.PushOpacity(0.5f);
        r.FillRect(HalfWhite, Color.White);
        r.PopOpacity();
        r.DrawSprite(checker, Sliced, Color.White, border: new SliceBorder(4, 4, 4, 4));
        r.DrawText(Mixed, TextAt, TextSize, Color.White);
        r.PushClip(new Rectangle(0, 0, 900, 400));
        r.PushClip(Clip);
        r.DrawText("中文裁剪测试 clipped text", new Vector2(Clip.X, Clip.Y), TextSize, Color.Yellow);
        r.PopClip();
        r.PopClip();
        r.DrawText("粗体 Bold", new Vector2(40, 330), 28, Color.White, TextStyle.Bold);
        r.DrawText("斜体 Italic", new Vector2(260, 330), 28, Color.White, TextStyle.Italic);
        r.DrawLine(new Vector2(40, 390), new Vector2(860, 390), Color.SkyBlue, 2);
        if (typed.Length > 0) r.DrawText(typed, TypedAt, 28, Color.White);
    }

    /// <summary>16x16 with a 4 px blue border and a grey middle, for nine-slice drawing.</summary>
    public static Texture Checker()
    {
        var img = new Texture(16, 16);
        var px = img.RawPixels;
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                bool edge = x < 4 || y < 4 || x >= 12 || y >= 12;
                int i = (y * 16 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = edge ? ((byte)40, (byte)80, (byte)220, (byte)255) : ((byte)128, (byte)128, (byte)128, (byte)255);
            }
        img.Apply();
        return img;
    }
}

/// <summary>
/// Lines drawn twice, with the fallback fonts and with the main face alone (boxes for what it lacks), and pairs of
/// lines that differ only by characters that draw nothing.
/// </summary>
public static class Glyphs
{
    public const float Size = 32;
    public const int RowHeight = 56;
    /// <summary>Each sample: its text; it is drawn at row 2k (fallbacks) and 2k+1 (main face only).</summary>
    public static readonly string[] Samples = ["😀", "❤", "שלום", "مرحبا", "♔⚕", "⌬𝄞"];
    /// <summary>Pairs drawn with the fallbacks: the second must look exactly like the first.</summary>
    public static readonly (string plain, string withInvisible)[] Invisible =
    [
        ("ab中", "a\u200Bb\u200D中"),
        ("ab", "a\u202Eb\u202C\u200E\u2066\u2069"),
        ("ab", "a\u007Fb\uFEFF\u00AD"),
    ];
    public const int InvisibleTop = 700;
    /// <summary>A paragraph indented by two ideographic spaces, drawn at <see cref="IndentTop"/>.</summary>
    public const string IndentedLine = "\u3000\u3000中";
    public const int IndentTop = 860;

    public sealed record Result(string[] Fallbacks, float[] Widths, float[] BoxWidths, float LineHeight);

    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        using var fonts = new DesktopFontService(new FontServiceOptions { FontPath = NotoCjkFactAttribute.Path, Prebuild = "" });
        using var bare = new DesktopFontService(new FontServiceOptions { FontPath = NotoCjkFactAttribute.Path, Prebuild = "", FallbackFonts = [] });
        var window = new DesktopWindow(new WindowOptions { Title = "desktop glyphs", Width = 600, Height = 920, X = 0, Y = 0 });
        window.Open();
        fonts.PixelScale = bare.PixelScale = window.DpiScale;
        var renderer = new DesktopRenderer(fonts);
        var boxes = new DesktopRenderer(bare);
        for (int frame = 1; frame <= 3; frame++)
        {
            window.BeginFrame();
            renderer.BeginFrame();
            for (int k = 0; k < Samples.Length; k++)
            {
                renderer.DrawText(Samples[k], new Vector2(20, 2 * k * RowHeight + 10), Size, Color.White);
                boxes.DrawText(Samples[k], new Vector2(20, (2 * k + 1) * RowHeight + 10), Size, Color.White);
            }
            for (int k = 0; k < Invisible.Length; k++)
            {
                renderer.DrawText(Invisible[k].plain, new Vector2(20, InvisibleTop + k * RowHeight), Size, Color.White);
                renderer.DrawText(Invisible[k].withInvisible, new Vector2(300, InvisibleTop + k * RowHeight), Size, Color.White);
            }
            renderer.DrawText(IndentedLine, new Vector2(20, IndentTop), Size, Color.White);
            if (frame == 3) window.CaptureAtEndOfFrame(Path.Combine(outDir, "glyphs.png"), (_, ok) => Program.Signal(Path.Combine(outDir, "ready"), ok ? "ok" : "failed"));
            renderer.EndFrame();
            window.EndFrame();
        }
        var result = new Result(fonts.Fallbacks.Select(f => f.Family).ToArray(),
            Samples.Select(t => fonts.MeasureWidth(t, Size)).ToArray(), Samples.Select(t => bare.MeasureWidth(t, Size)).ToArray(), fonts.LineHeight(Size));
        File.WriteAllText(Path.Combine(outDir, "result.json"), JsonSerializer.Serialize(result));
        renderer.Dispose();
        boxes.Dispose();
        window.Close();
        return 0;
    }
}
