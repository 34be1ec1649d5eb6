using System.CommandLine;
using System.Text.RegularExpressions;
using vantor.app;
using vantor.app.demo;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>Runs the real executable in child processes.</summary>
public class AppTests(XvfbFixture x, ITestOutputHelper output) : IClassFixture<XvfbFixture>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    static string App => Path.Combine(AppContext.BaseDirectory, "vantor.dll");

    static Child.Outcome Run(string? display, params string[] args) =>
        Child.Run(App, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, Timeout, args);

    static string TempDir() => Directory.CreateTempSubdirectory("app-test-").FullName;

    [Fact]
    public void Help_lists_the_commands_and_global_options()
    {
        var writer = new StringWriter();
        int code = Program.BuildRoot().Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = writer });
        var help = writer.ToString();
        Assert.Equal(0, code);
        foreach (var word in new[] { "demo", "play", "join", "server", "adventure", "--data", "--font", "--width", "--height", "--x", "--y", "--title", "--headless", "--screenshot", "--after", "--fps" })
            Assert.Contains(word, help);
    }

    public static TheoryData<string[], int> BadCommandLines => new()
    {
        { new[] { "--width", "-5" }, ExitCodes.Usage },
        { new[] { "--fps", "-1" }, ExitCodes.Usage },
        { new[] { "--after", "-1", "--headless" }, ExitCodes.Usage },
        { new[] { "--headless", "--screenshot", "x.png" }, ExitCodes.Usage },
        { new[] { "--width", "wide" }, 1 },
        { new[] { "--no-such-option" }, 1 },
        { new[] { "join" }, 1 },                                          // --server is required
        { new[] { "play", "--players", "9" }, ExitCodes.Usage },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_fail_with_a_message_before_anything_runs(string[] args, int expected)
    {
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.BuildRoot().Parse(args).Invoke(new InvocationConfiguration { Error = err, Output = TextWriter.Null }); }
        finally { Console.SetError(saved); }
        Assert.Equal(expected, code);
        Assert.NotEqual("", err.ToString().Trim());
    }

    [Theory]
    [InlineData("{ \"Window\": { \"Width\": ", "appsettings")]            // broken JSON
    [InlineData("{ \"Window\": { \"Width\": 0 } }", "window size")]
    public void A_bad_settings_file_is_reported_with_its_path(string json, string expected)
    {
        var path = Path.Combine(TempDir(), "appsettings.json");
        File.WriteAllText(path, json);
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(ExitCodes.Usage, Program.BuildRoot().Parse(new[] { "--settings", path, "--headless" }).Invoke()); }
        finally { Console.SetError(saved); }
        Assert.Contains(expected, err.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4999")]
    public void Without_a_display_the_app_says_so_and_exits_non_zero(string? display)
    {
        var run = Run(display, "--data", TempDir());
        Assert.True(run.ExitCode == ExitCodes.NoDisplay, $"exit {run.ExitCode} (139 = crashed): {run.Stdout} {run.Stderr}");
        Assert.Contains("no display", run.Stderr);
        Assert.Contains("--headless", run.Stderr);
    }

    [Fact]
    public void Headless_runs_the_demo_for_the_given_time_and_exits_cleanly()
    {
        var data = TempDir();
        var started = DateTime.UtcNow;
        var run = Run(null, "demo", "--headless", "--after", "0.5", "--data", data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.5));
        Assert.True(File.Exists(Path.Combine(data, "log.txt")), "the device's log is in the data folder");
    }

    [XvfbFact]
    public void The_demo_window_draws_text_image_button_and_bubbles_with_settings_and_options_merged()
    {
        var dir = TempDir();
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, "{ \"Window\": { \"Width\": 800, \"Height\": 500, \"Title\": \"from settings\" } }");
        var shot = Path.Combine(dir, "shots", "demo.png");
        var run = Run(x.Display, "--settings", settings, "--height", "560", "--x", "0", "--y", "0", "--screenshot", shot, "--after", "0.5", "--data", dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stdout} {run.Stderr}");
        var firstFrame = Regex.Match(run.Stdout, @"first frame (\d+) ms after process start");
        Assert.True(firstFrame.Success, run.Stdout);
        output.WriteLine($"process start to first frame: {firstFrame.Groups[1].Value} ms");

        var png = Png.Load(shot);
        Assert.Equal((800, 560), (png.Width, png.Height));                  // width from the file, height from the command line
        var background = new Rgba32(30, 30, 36);
        Assert.True(png.FractionUnlike(background, 0, 0, png.Width, png.Height) > 0.3, "the frame is nearly blank");

        var layout = DemoLayout.For(new(800, 560));
        Assert.True(png.CountBright((int)layout.Label.X, (int)layout.Label.Y, 400, 40) > 200, "the label has no glyphs");
        Assert.True(png.Near(((int)(layout.Image.X + layout.Image.W / 2), (int)(layout.Image.Y + layout.Image.H / 2)), new Rgba32(250, 200, 40)), "image middle");
        Assert.True(png.CountColor(new Rgba32(60, 130, 230), (int)layout.Button.X, (int)layout.Button.Y, (int)layout.Button.W, (int)layout.Button.H, 12) > 2000, "button");
        var s = layout.Scroll;
        Assert.True(png.CountColor(new Rgba32(40, 150, 90), (int)s.X, (int)s.Y, (int)s.W, (int)s.H, 12) > 3000, "own bubbles");
        Assert.True(png.CountColor(new Rgba32(70, 74, 86), (int)s.X, (int)s.Y, (int)s.W, (int)s.H, 8) > 3000, "others' bubbles");
        // the scroll view clips: nothing of the bubbles below its bottom edge
        Assert.Equal(0, png.CountColor(new Rgba32(40, 150, 90), 0, (int)(s.Y + s.H) + 1, png.Width, png.Height, 12));
    }

    [XvfbFact]
    public void Clicks_and_typed_text_reach_the_demo_through_the_window()
    {
        if (XvfbServer.XdotoolPath == null) { output.WriteLine("xdotool is not installed: input not checked"); return; }
        var dir = TempDir();
        const string title = "vantor input test";
        using var app = Child.Start(App, new Dictionary<string, string?> { ["DISPLAY"] = x.Display },
            "--title", title, "--width", "800", "--height", "560", "--after", "30", "--data", dir);
        var l = DemoLayout.For(new(800, 560));
        (int, int) Mid(Box b) => ((int)(b.X + b.W / 2), (int)(b.Y + b.H / 2));
        var (bx, by) = Mid(l.Button);
        var (ix, iy) = Mid(l.Input);
        // xdotool binds a spare key code to each Chinese character only briefly: type slowly enough for a frame to read it
        var xdo = Tool(XvfbServer.XdotoolPath, x.Display, "search", "--sync", "--name", title, "windowfocus", "--sync",
            // the window sees button states once per frame: hold each press for a few frames, as a hand does
            "mousemove", "--window", "%1", $"{bx}", $"{by}", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.2",
            "mousemove", "--window", "%1", $"{ix}", $"{iy}", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.2",
            "type", "--delay", "200", "abc 中文");                            // type takes every argument after it as text
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        xdo = Tool(XvfbServer.XdotoolPath, x.Display, "key", "Return", "sleep", "0.3");   // a tap shorter than a frame
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        app.Interrupt();                                                   // Ctrl+C ends the run cleanly
        var run = app.Wait(Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains("button clicked 1 time(s)", run.Stdout);
        Assert.Contains("bubble added: abc 中文", run.Stdout);
    }

    static Child.Outcome Tool(string exe, string display, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("xdotool hung"); }
        return new Child.Outcome(p.ExitCode, stdout.Result, err.Result);
    }
}
