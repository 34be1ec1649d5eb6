/*
 * Runs the desktop window code in child processes on the X display of the fixture and judges each
 * run from outside. The first argument picks what the child does, and the fresh temp directory
 * passed to most runs receives its result.json, PNG images and marker files. Most tests wait for
 * the child to end and then check exit code, output and pixels. Tests that must act on a live
 * window start the child without waiting and order the steps through marker files such as ready,
 * exposed and stop. Pixel checks take their positions from Scene and Glyphs, so drawing and
 * checking share one layout.
 */
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using vantor.platform.desktop;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.desktop;

public class WindowTests(XvfbFixture x, ITestOutputHelper output) : IClassFixture<XvfbFixture>
{
    /// <summary>
    /// Bounds a whole child run, and separately the polling for the ready file, so a test that does
    /// both can take up to twice this long.
    /// </summary>
    private static readonly TimeSpan _childTimeout = TimeSpan.FromSeconds(90);

    [XvfbFact]
    public void SceneDrawsShapesClippedTextAndChineseGlyphs()
    {
        var dir = TempDir();
        var run = Child.Run(Self, Env(x.Display), _childTimeout, "scene", dir);
        Assert.True(run.ExitCode == 0, $"scene exited {run.ExitCode}: {run.Stderr}");
        var result = ReadResult(dir);
        Report(result);
        var png = Png.Load(Path.Combine(dir, "scene.png"));

        Assert.Equal((900, 500), (png.Width, png.Height));
        // Over 5 % of the frame must differ from the background; checking this first tells an
        // undrawn frame from a single wrong colour.
        Assert.True(png.FractionUnlike(Px(Scene.Background), 0, 0, png.Width, png.Height) > 0.05, "the frame is blank");
        Assert.True(png.Near(Center(Scene.Red), new Rgba32(220, 40, 40, 255)), $"red rectangle: {png.At(Center(Scene.Red))}");
        Assert.True(png.Near(Center(Scene.Rounded), new Rgba32(40, 200, 80, 255)));
        // One pixel in from the corner of the bounding box lies outside the rounding, so the
        // background must still show there.
        Assert.True(png.Near(((int)Scene.Rounded.X + 1, (int)Scene.Rounded.Y + 1), Px(Scene.Background)), "rounded corner is filled");
        // Blending white at half opacity gives the mean of 255 and the background channel: 142
        // fits a channel near 29, 145 one near 35. Changing Scene.Background therefore needs new
        // numbers here.
        Assert.True(png.Near(Center(Scene.HalfWhite), new Rgba32(142, 142, 145, 255), 4), $"half opacity: {png.At(Center(Scene.HalfWhite))}");
        // Samples one pixel in from the left edge at half height, which hits the border slice and
        // misses the corners.
        Assert.True(png.Near(((int)Scene.Sliced.X + 1, (int)(Scene.Sliced.Y + Scene.Sliced.Height / 2)), new Rgba32(40, 80, 220, 255), 30), "nine-slice border");
        Assert.True(png.Near(Center(Scene.Sliced), new Rgba32(128, 128, 128, 255), 4), "nine-slice middle");

        // every Han glyph cell of the Chinese part has glyph pixels
        Assert.Equal("Noto Sans CJK SC", result.Face);
        // Total width divided by character count is the width of one cell only while all
        // characters of this part advance equally.
        float cell = result.ChineseWidth / Scene.ChinesePart.Length;
        foreach (int i in new[] { 0, 1, 3, 4 })
        {
            int lit = png.CountBright((int)(Scene.TextAt.X + i * cell), (int)Scene.TextAt.Y, (int)cell, (int)result.LineHeight);
            Assert.True(lit > 40, $"glyph '{Scene.ChinesePart[i]}' has {lit} lit pixels");
        }
        // clipping: yellow inside the clip, none right of it on the same rows
        var c = Scene.Clip;
        // This count gives the next one its meaning: text that was never drawn would also leave no
        // yellow outside the clip.
        Assert.True(png.CountColor(new Rgba32(253, 249, 0, 255), (int)c.X, (int)c.Y, (int)c.Width, (int)c.Height, 60) > 50);
        Assert.Equal(0, png.CountColor(new Rgba32(253, 249, 0, 255), (int)(c.X + c.Width) + 1, (int)c.Y, 500, (int)c.Height, 60));

        Assert.Equal("剪贴板 clip 123", result.Clipboard);
    }

    [XvfbFact(Xdotool = true)]
    public void TypedAsciiAndChineseReachTheInput()
    {
        var dir = TempDir();
        const string text = "abc 中文";
        // Start returns while the child is still running, unlike Run, because the keys must go to
        // a live window.
        using var child = Child.Start(Self, Env(x.Display), "scene", dir, text);
        // The polling stops at the first of three events: the marker exists, the child ended, or
        // time ran out. The assertion after it sorts out which.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(dir, "ready")) && !child.HasExited && wait.Elapsed < _childTimeout) Thread.Sleep(50);
        Assert.True(File.Exists(Path.Combine(dir, "ready")), "the window never drew its first frames");
        // xdotool binds a spare key code to each Chinese character only briefly: type slowly enough for a frame to read it
        var xdo = XvfbServer.Xdotool(x.Display, "search", "--sync", "--name", Scene.Title, "windowfocus", "--sync", "type", "--delay", "250", text);
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        // Nothing here tells the child to stop, so it must end by itself; its result and image are
        // read only after that.
        var run = child.Wait(_childTimeout);
        Assert.Equal(0, run.ExitCode);
        var result = ReadResult(dir);
        Assert.Equal(text, result.Typed);
        var png = Png.Load(Path.Combine(dir, "typed.png"));
        Assert.True(png.CountBright((int)Scene.TypedAt.X, (int)Scene.TypedAt.Y, 120, 40) > 100, "typed text is not drawn");
    }

    [XvfbFact(Xdotool = true)]
    public void AnExposedWindowIsReportedSoThatItRepaintsAtOnce()
    {
        var dir = TempDir();
        using var child = Child.Start(Self, Env(x.Display), "exposures", dir);
        var ready = Path.Combine(dir, "ready");
        // The wait also ends when the child dies early; the read on the next line then fails at
        // once instead of after a minute.
        Wait.Until("the window is up", () => File.Exists(ready) || child.HasExited, 60);
        Assert.Equal("watching", File.ReadAllText(ready));
        // The first showing of the window may already have left this marker. Removing it means
        // that only an exposure after this point can satisfy the wait below; File.Delete accepts a
        // file that does not exist.
        File.Delete(Path.Combine(dir, "exposed"));
        // hidden and shown again: what it showed is gone on a plain X server, so the window must hear of it
        var xdo = XvfbServer.Xdotool(x.Display, "search", "--sync", "--name", Program.ExposuresTitle, "windowunmap", "--sync", "%1", "windowmap", "--sync", "%1");
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        Wait.Until("the exposure is reported", () => File.Exists(Path.Combine(dir, "exposed")), 10);
        // The child watches until this file appears; without it the wait for its exit would run
        // into the timeout.
        File.WriteAllText(Path.Combine(dir, "stop"), "");
        Assert.Equal(0, child.Wait(_childTimeout).ExitCode);
    }

    /// <summary>
    /// Two ways to lack a display: no DISPLAY value at all, and a display number where no server
    /// should answer. The test confirms the second with DisplayProbe.
    /// </summary>
    public static TheoryData<string?> MissingDisplays => new() { null, ":4999" };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void OpeningAWindowWithoutADisplayReportsItAndDoesNotCrash(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = Env(display);
        // Clears the Wayland variable too, or a desktop session on the developer's machine could
        // still supply a display.
        env["WAYLAND_DISPLAY"] = null;
        var run = Child.Run(Self, env, _childTimeout, "open-window");
        // A process killed by signal 11, a segmentation fault, is reported as 128 + 11 = 139,
        // which tells a native crash from the orderly exit expected here.
        Assert.True(run.ExitCode == Program.NoDisplayExit, $"exit {run.ExitCode} (139 = crashed): {run.Stdout} {run.Stderr}");
        Assert.Contains("no display", run.Stdout);
        Assert.False(DisplayProbe.Check(":4999").Available);
    }

    [XvfbFact]
    public void OnlyFramesWhoseDrawingChangedAreReportedAsChanged()
    {
        var run = Child.Run(Self, Env(x.Display), _childTimeout, "frame-reports", TempDir());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stdout} {run.Stderr}");
        var n = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"idle-painted (\d+) idle-changed (\d+) changed-after-edit (\d+)");
        Assert.True(n.Success, run.Stdout);
        output.WriteLine(n.Value);
        // At least three idle repaints are required, because zero changed frames would prove
        // nothing if no frame had been painted.
        Assert.True(int.Parse(n.Groups[1].Value, CultureInfo.InvariantCulture) >= 3, $"the idle window was not repainted: {n.Value}");
        Assert.Equal("0", n.Groups[2].Value);
        Assert.True(int.Parse(n.Groups[3].Value, CultureInfo.InvariantCulture) >= 1, $"the changed label was not reported: {n.Value}");
    }

    [XvfbFact]
    public void AWindowWithNoUsableFontEndsWithAClearErrorInsteadOfCrashing()
    {
        var dir = TempDir();
        // The directory is new and empty, so this path cannot exist on any machine.
        var missing = Path.Combine(dir, "missing.ttf");
        var run = Child.Run(Self, Env(x.Display), _childTimeout, "host-with-font", missing, dir);
        Assert.True(run.ExitCode == Program.NoFontExit, $"exit {run.ExitCode} (139 = crashed): {run.Stdout} {run.Stderr}");
        Assert.Contains(missing, run.Stdout);
        Assert.Contains("fonts-noto-cjk", run.Stdout);
    }

    [XvfbFact]
    public void MissingGlyphsComeFromFallbackFontsAndInvisibleCharactersDrawNothing()
    {
        if (!File.Exists(NotoCjkFactAttribute.Path)) { output.WriteLine("fonts-noto-cjk is not installed: skipped"); return; }
        var dir = TempDir();
        var run = Child.Run(Self, Env(x.Display), _childTimeout, "glyphs", dir);
        Assert.True(run.ExitCode == 0, $"glyphs exited {run.ExitCode}: {run.Stderr}");
        var r = JsonSerializer.Deserialize<Glyphs.Result>(File.ReadAllText(Path.Combine(dir, "result.json")))!;
        output.WriteLine($"fallbacks loaded: {string.Join(", ", r.Fallbacks)}");
        var png = Png.Load(Path.Combine(dir, "glyphs.png"));
        int h = (int)r.LineHeight;
        for (int k = 0; k < Glyphs.Samples.Length; k++)
        {
            // Each sample fills two rows: row 2k holds the normal drawing and row 2k + 1 the same
            // text as boxes. Sample 1 thus starts at 2 * RowHeight + 10, with its boxes one
            // RowHeight lower. The wider of the two sets the width compared.
            int w = (int)MathF.Max(r.Widths[k], r.BoxWidths[k]) + 4, y = 2 * k * Glyphs.RowHeight + 10;
            int lit = png.CountBright(20, y, w, h), boxLit = png.CountBright(20, y + Glyphs.RowHeight, w, h);
            // Compares the rows pixel by pixel, since a glyph and a box can have similar numbers
            // of lit pixels in different places.
            int differ = 0;
            for (int dy = 0; dy < h; dy++)
                for (int dx = 0; dx < w; dx++)
                    if (Bright(png.At((20 + dx, y + dy))) != Bright(png.At((20 + dx, y + Glyphs.RowHeight + dy)))) differ++;
            output.WriteLine($"'{Glyphs.Samples[k]}': {lit} lit pixels, {boxLit} as boxes, {differ} differ");
            Assert.True(lit > 20, $"'{Glyphs.Samples[k]}' drew {lit} pixels");
            // More than a third of the larger count must differ: with 90 lit pixels against 120
            // for the boxes, at least 41.
            Assert.True(differ > Math.Max(lit, boxLit) / 3, $"'{Glyphs.Samples[k]}' looks like the boxes the main face alone draws ({differ} pixels differ)");
        }
        Assert.DoesNotContain("Noto Color Emoji", r.Fallbacks);   // a colour bitmap font the renderer cannot draw
        for (int k = 0; k < Glyphs.Invisible.Length; k++)
        {
            int y = Glyphs.InvisibleTop + k * Glyphs.RowHeight;
            // Rules out two blank areas, which would pass the comparison below. That comparison
            // sets columns 20 to 279 against 300 to 559 of the same row.
            Assert.True(png.CountBright(20, y, 260, h) > 20);
            for (int dy = 0; dy < h; dy++)
                for (int dx = 0; dx < 260; dx++)
                    Assert.True(png.Near((300 + dx, y + dy), png.At((20 + dx, y + dy)), 40),
                        $"'{Glyphs.Invisible[k].withInvisible}' differs from '{Glyphs.Invisible[k].plain}' at ({dx}, {dy})");
        }
        // the ideographic spaces keep their room when drawn: the glyph after them starts two ems in
        Assert.Equal(0, png.CountBright(20, Glyphs.IndentTop, (int)(2 * Glyphs.Size) - 2, h));
        Assert.True(png.CountBright(20 + (int)(2 * Glyphs.Size), Glyphs.IndentTop, (int)Glyphs.Size, h) > 40, "the indented glyph is not two ems in");
        // Reached only when every check above passed; the copy has a fixed name, so each passing
        // run replaces the last one.
        File.Copy(Path.Combine(dir, "glyphs.png"), Path.Combine(Path.GetTempPath(), "vantor-glyphs-last.png"), true);
    }

    /// <summary>
    /// The mean of the channels must exceed 128: (130, 130, 130) sums to 390 and is bright, (128,
    /// 128, 128) sums to 384 and is not.
    /// </summary>
    private static bool Bright(Rgba32 c) => c.R + c.G + c.B > 3 * 128;

    private void Report(Scene.Result r) =>
        output.WriteLine($"process start to first frame {r.ProcessToFirstFrameMs:F0} ms; window open {r.OpenMs:F0} ms; open to first frame {r.FirstFrameMs:F0} ms; "
            + $"font service {r.FontMs:F0} ms; 3,600 glyphs into a fresh atlas {r.Atlas3600Ms:F0} ms; dpi {r.Dpi}");

    private static string Self => typeof(Program).Assembly.Location;

    private static Rgba32 Px(Color c) => new(c.R, c.G, c.B, c.A);

    private static Dictionary<string, string?> Env(string? display) => new() { ["DISPLAY"] = display };

    private static string TempDir() => Directory.CreateTempSubdirectory("desktop-test-").FullName;

    /// <summary>
    /// Call this only after the child has exited, when the file is complete.
    /// </summary>
    private static Scene.Result ReadResult(string dir) =>
        JsonSerializer.Deserialize<Scene.Result>(File.ReadAllText(Path.Combine(dir, "result.json")))!;

    /// <summary>
    /// The casts cut off fractions: a rectangle at 10 with width 25 has its centre at 22.5 and
    /// gives 22.
    /// </summary>
    private static (int, int) Center(Rectangle r) => ((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
}
