using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using vantor.platform.desktop;
using vantor.platform.desktop.fonts;
using Texture = vantor.platform.media.Texture;

namespace vantor.tests.desktop;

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
