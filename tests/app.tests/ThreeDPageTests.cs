/*
 * Tests the gallery's 3D page in two ways: in process on a headless device, and as a separate
 * process in a window on a virtual X display. The headless test drives the page with UiDriver and
 * looks at scene objects directly. The window test knows the app only from outside: it reads
 * screen positions from the log, sends input with xdotool, and counts coloured pixels in the
 * screenshot the app saves. Within each test the order matters, since later checks rely on the
 * page and the positions that earlier steps left.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using vantor.app.gallery;
using vantor.app.gallery.pages;
using vantor.platform.camera;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui.testing;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>
/// xUnit builds the fixture once for the class, so the tests share one virtual display; only the
/// window test uses it.
/// </summary>
public class ThreeDPageTests(XvfbFixture x, ITestOutputHelper output) : IClassFixture<XvfbFixture>
{
    private static readonly TimeSpan _timeout = AppTests.Timeout;
    private static string App => AppTests.App;

    [Fact]
    public void ThePageDragsShapesDrawsDebugLinesAndCleansUpWhenAnotherPageOpens()
    {
        var gallery = new GalleryScene();
        using var d = TestDevices.Headless("gallery3d", new[] { gallery.Definition }, GalleryScene.Name);
        var ui = new UiDriver(d);
        d.RunFrames(2);
        ui.Click("Canvas/Menu/ThreeD");
        d.RunFrames(3);
        var view = d.Run(() => SceneObject.FindFirst<ThreeDView>())!;
        Assert.NotNull(view);
        Assert.False(d.Run(() => SceneObject.Find("Canvas/Background") != null));      // hidden: the world shows through
        // The count fits two four-sided outlines and one ray: 2 * 4 + 1 = 9.
        Assert.Equal(9, d.Run(() => DebugPass.For(d).Lines.Count));                    // two outlines and the mouse ray

        Vector3 Pos(SceneObject so) => d.Run(() => so.transform.position);
        Vector2 Screen(SceneObject so) => d.Run(() => view.ScreenOf(so));

        // The world position is read before each drag and compared after it. Screen gives the
        // shape's current place in the window, which is where the press has to land.
        var red = Pos(view.Red);
        ui.DragAt(Screen(view.Red), new Vector2(120, -40));
        // How far a pixel drag carries a shape in the world depends on the camera, so only a lower
        // bound is checked. The height is compared separately, to four decimals.
        Assert.True(Vector3.Distance(red, Pos(view.Red)) > 1, "the red cube did not move");
        Assert.Equal(red.Y, Pos(view.Red).Y, 4);                                       // still standing on the floor
        var blue = Pos(view.Blue);
        ui.DragAt(Screen(view.Blue), new Vector2(-50, 60));
        Assert.Equal(blue.Y, Pos(view.Blue).Y, 4);
        Assert.True(Vector3.Distance(blue, Pos(view.Blue)) > 0.5f, "the blue ball did not move");

        var green = Pos(view.Green);
        ui.DragAt(Screen(view.Green), new Vector2(-60, -80));
        Assert.Equal(green.Y, Pos(view.Green).Y, 4);                                   // keeps its height
        Assert.True(Vector3.Distance(green, Pos(view.Green)) > 1);

        var grey = Pos(view.Grey);
        ui.DragAt(Screen(view.Grey), new Vector2(100, 0));
        d.RunFrames(1);
        Assert.True(Vector3.Distance(grey, Pos(view.Grey)) < 1e-4f, "the locked pillar moved");

        ui.Click("Canvas/Menu/ThreeD");                                                // opened again: one world, still shown
        d.RunFrames(2);
        // Find returns a single object, so a second world would go unnoticed. Counting the scene's
        // roots by name catches it.
        Assert.Single(d.Run(() => SceneObject.Find("World3D")!.Scene!.RootObjects.Where(o => o.name == "World3D").ToArray()));
        Assert.Null(d.Run(() => SceneObject.Find("Canvas/Background")));
        Assert.True(d.Run(() => DebugPass.For(d).Enabled));

        // Leaving the page has to undo what it changed around it: the world goes, the canvas
        // background returns and debug drawing is switched off.
        ui.Click("Canvas/Menu/Basics");
        d.RunFrames(2);
        Assert.Null(d.Run(() => SceneObject.Find("World3D")));
        Assert.NotNull(d.Run(() => SceneObject.Find("Canvas/Background")));
        Assert.False(d.Run(() => DebugPass.For(d).Enabled));
    }

    /// <summary>
    /// Turns the name=x,y pairs of a log line into a lookup, so "red=400,300" gives red the point
    /// (400, 300). An entry with four numbers, such as overview, keeps its first two. Negative
    /// numbers do not match, and a repeated name makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, (int X, int Y)> Points(string line) =>
        Regex.Matches(line, @"(\w+)=(\d+),(\d+)").ToDictionary(m => m.Groups[1].Value, m => (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value)));

    [XvfbFact(Xdotool = true)]
    public void InTheWindowShapesOutlinesAndTheFrameRateWindowShowAndAMouseDragMovesAShape()
    {
        // The folder is passed to the app as its data directory, and the log.txt in it is how the
        // test learns what the app has done.
        var dir = Directory.CreateTempSubdirectory("app-3d-").FullName;
        var log = Path.Combine(dir, "log.txt");
        const string title = "vantor 3d test";
        // Position and size are fixed because later steps use plain pixel numbers: the pointer
        // target 640,560 and the rows 680 to 719 at the bottom.
        using var app = Child.Start(App, new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null },
            "gallery", "--title", title, "--width", "1280", "--height", "720", "--x", "0", "--y", "0", "--data", dir);
        var ready = LogFile.WaitForLine(log, "gallery ready:", _timeout, app);
        // The error output is fetched only when the app has already exited, as a running one would
        // first have to be waited for.
        Assert.True(ready != null, $"the gallery never got ready: {(app.HasExited ? app.Wait(_timeout).Stderr : "")}");
        var menu = Regex.Match(ready, @"ThreeD=(\d+),(\d+),(\d+),(\d+)");
        Assert.True(menu.Success, ready);
        // The log gives the button as left, top, width and height, and half the size leads to its
        // centre: 20,100,200,40 gives 120,120.
        int mx = int.Parse(menu.Groups[1].Value) + int.Parse(menu.Groups[3].Value) / 2, my = int.Parse(menu.Groups[2].Value) + int.Parse(menu.Groups[4].Value) / 2;
        // In xdotool %1 is the first window the search found, and --window makes the coordinates
        // relative to it. The button is held for 0.2 seconds so that the press lasts over several
        // frames.
        var xdo = XvfbServer.Xdotool(x.Display, "search", "--sync", "--name", title, "windowfocus", "--sync",
            "mousemove", "--window", "%1", $"{mx}", $"{my}", "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        var page = LogFile.WaitForLine(log, "3d page ready:", _timeout, app);
        Assert.True(page != null, "the 3D page did not open");
        var at = Points(page);
        var (rx, ry) = at["red"];

        // drag the red cube 160 pixels to the right, in steps a frame apart; hold the press for a few frames first
        var args = new List<string> { "search", "--name", title, "mousemove", "--window", "%1", $"{rx}", $"{ry}", "sleep", "0.3", "mousedown", "1", "sleep", "0.3" };
        for (int i = 1; i <= 8; i++) args.AddRange(new[] { "mousemove", "--window", "%1", $"{rx + 20 * i}", $"{ry}", "sleep", "0.1" });
        // The release waits 0.3 seconds after the last move, which gives the app frames to take in
        // the final position before the shape is dropped.
        args.AddRange(new[] { "sleep", "0.3", "mouseup", "1", "sleep", "0.3", "mousemove", "--window", "%1", "640", "560", "sleep", "0.3" });
        xdo = XvfbServer.Xdotool(x.Display, args.ToArray());
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        var dropped = LogFile.WaitForLine(log, "Red Cube dropped at", _timeout, app);
        Assert.True(dropped != null, "the drag did not reach the red cube");
        var drop = Regex.Match(dropped, @"dropped at (-?[\d.]+),(-?[\d.]+),(-?[\d.]+) screen (\d+),(\d+)");
        // The log writes a decimal point, so the number must not be parsed by the machine's
        // culture, which may expect a comma.
        float dx = float.Parse(drop.Groups[1].Value, CultureInfo.InvariantCulture);
        int sx = int.Parse(drop.Groups[4].Value), sy = int.Parse(drop.Groups[5].Value);
        output.WriteLine($"red cube from screen {rx},{ry} to {sx},{sy}: {dropped}");
        // The cube has to end more than one world unit to the right of x = -3.5, so beyond -2.5.
        Assert.True(dx > -3.5f + 1, $"the cube should have moved right: {dropped}");
        // On screen the cube should have followed the 160 pixels of the drag, give or take 40.
        Assert.InRange(sx - rx, 120, 200);

        // P takes a screenshot through the page's screenshot component
        xdo = XvfbServer.Xdotool(x.Display, "search", "--name", title, "windowfocus", "--sync", "keydown", "p", "sleep", "0.05", "keyup", "p");
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        var saved = LogFile.WaitForLine(log, "screenshot saved to", _timeout, app);
        Assert.True(saved != null, "no screenshot was saved");
        // "screenshot saved to " is 20 characters long, so the slice leaves just the path.
        var shot = saved[(saved.IndexOf("screenshot saved to ", StringComparison.Ordinal) + 20)..].Trim();
        Assert.Matches(@"/\d{18}\.png$", shot);
        var png = Png.Load(shot);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "vantor-3d-page.png"), true);

        var redShape = Rgb(ThreeDView.RedShape);
        // The box at the drop point has 30 * 30 = 900 pixels, of which more than 300 must be red.
        // The box at the start has 400, of which fewer than 40 may be. Both are needed to tell a
        // moved cube from one drawn in two places.
        Assert.True(png.CountColor(redShape, sx - 15, sy - 15, 30, 30, 12) > 300, "the red cube is not where it was dropped");
        Assert.True(png.CountColor(redShape, rx - 10, ry - 10, 20, 20, 12) < 40, "the red cube is still where it started");
        var (gx, gy) = at["green"];
        Assert.True(png.CountColor(Rgb(ThreeDView.GreenShape), gx - 15, gy - 15, 30, 30, 12) > 300, "green cube");
        var (bx, by) = at["blue"];
        // The ball is held to a looser test than the cubes: more than 200 matches among the 80 *
        // 60 = 4800 pixels of its box.
        Assert.True(png.CountColor(Rgb(ThreeDView.BlueShape), bx - 40, by - 30, 80, 60, 30) > 200, "blue ball");
        // the overview shows the yellow and the red outline
        var o = Regex.Match(page, @"overview=(\d+),(\d+),(\d+),(\d+)");
        int ox = int.Parse(o.Groups[1].Value), oy = int.Parse(o.Groups[2].Value), ow = int.Parse(o.Groups[3].Value), oh = int.Parse(o.Groups[4].Value);
        Assert.True(png.CountColor(new Rgba32(255, 235, 4), ox, oy, ow, oh, 40) > 30, "yellow outline");
        Assert.True(png.CountColor(new Rgba32(255, 0, 0), ox, oy, ow, oh, 40) > 30, "red outline");
        // the frame rate window at the lower left: tinted text on its dark box
        int lit = 0;
        // Scans the bottom left corner, x 0 to 74 and y 680 to 719. A pixel counts as text when
        // its brightest channel is above 150, so the tint does not matter.
        for (int py = 680; py < 720; py++)
            for (int px = 0; px < 75; px++) { var c = png.At((px, py)); if (System.Math.Max(c.R, System.Math.Max(c.G, c.B)) > 150) lit++; }
        Assert.True(lit > 10, "frame rate text");
        // The timing is only printed for the reader; if the line does not come, an empty string is
        // written and nothing fails.
        output.WriteLine(LogFile.WaitForLine(log, "ms per frame over", TimeSpan.FromSeconds(10), app) ?? "");

        // Exit code 0 after the interrupt shows that the app shut down in order.
        app.Interrupt();
        var run = app.Wait(_timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
    }

    /// <summary>
    /// Maps channels from 0..1 to 0..255. Rounding comes before the cast because a cast alone cuts
    /// off the fraction: 0.999 * 255 = 254.7 would become 254, not 255.
    /// </summary>
    private static Rgba32 Rgb(Color c) => new((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));
}
