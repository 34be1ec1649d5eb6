/*
 * Paints a fixed scene of shapes, a nine-slice sprite and styled, clipped text in a real window,
 * and leaves screenshots and measurements in a folder for checks to read. Run opens the window,
 * sets the font scale from its DPI, then loops: Draw paints the scene, the frame ends and input is
 * polled, so typed text shows one frame later. After the loop it times a glyph atlas fill and
 * writes a Result as JSON. The static rectangles and positions are shared, so a change here moves
 * what the checks look for.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using vantor.platform.desktop;
using vantor.platform.desktop.fonts;
using Texture = vantor.platform.media.Texture;

namespace vantor.tests.desktop;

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

    /// <summary>
    /// Fields ending in Ms are milliseconds; the window reports seconds, so Run multiplies those by
    /// 1000.
    /// </summary>
    public sealed record Result(double ProcessToFirstFrameMs, double OpenMs, double FirstFrameMs, double FontMs, double Atlas3600Ms,
        float MixedWidth, float ChineseWidth, float LineHeight, string Clipboard, string Typed, float Dpi, string Face);

    /// <summary>
    /// With expectTyped null the run ends after frame 3; otherwise it goes on until that text has
    /// been typed and captured, the window is closed or a minute has passed.
    /// </summary>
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
        // Frames count from 1, so a doneAt of -1 matches none until the expected text arrives.
        int frame = 0, doneAt = -1;
        while (!window.ShouldClose)
        {
            frame++;
            window.BeginFrame();
            renderer.BeginFrame();
            Draw(renderer, checker, typed);
            // "ready" is written from the capture's callback, so whoever waits for it learns
            // whether the capture succeeded.
            if (frame == 3) window.CaptureAtEndOfFrame(Path.Combine(outDir, "scene.png"), (_, ok) => Program.Signal(Path.Combine(outDir, "ready"), ok ? "ok" : "failed"));
            if (frame == doneAt) window.CaptureAtEndOfFrame(Path.Combine(outDir, "typed.png"));
            renderer.EndFrame();
            window.EndFrame();
            input.Poll();
            typed += input.Typed;
            if (frame >= 3 && expectTyped == null) break;
            // Text polled in frame 10 is first drawn in frame 11 and captured in frame 12, after
            // which the loop ends.
            if (expectTyped != null && !sawExpected && typed.Contains(expectTyped)) { sawExpected = true; doneAt = frame + 2; }
            if (frame == doneAt || deadline.Elapsed.TotalSeconds > 60) break;   // bounded, with room for a loaded machine
        }
        double processMs = (window.FirstFrameAt - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        // a fresh size, so the atlas starts from the prebuilt set
        var atlas = fonts.Atlas(21);
        // The code points are built before the stopwatch restarts, so the timing covers just the
        // atlas adding 3600 consecutive CJK ideographs from U+4E00.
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
        // The border of 4 matches the 4 px edge Checker paints, so the blue stays in the frame and
        // the grey fills the middle.
        r.DrawSprite(checker, Sliced, Color.White, border: new SliceBorder(4, 4, 4, 4));
        r.DrawText(Mixed, TextAt, TextSize, Color.White);
        // Tests nested clips: Clip lies inside the outer area, so the text is cut to 100x50. Both
        // must be popped before the typed text, which sits at y 420, below the outer clip's end at
        // 400.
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
                // Four bytes per pixel, row by row: x 5, y 2 starts at (2 * 16 + 5) * 4 = 148.
                int i = (y * 16 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = edge ? ((byte)40, (byte)80, (byte)220, (byte)255) : ((byte)128, (byte)128, (byte)128, (byte)255);
            }
        img.Apply();
        return img;
    }
}
