/*
 * Runs the adventure command in child processes and judges it from outside, by exit code, output,
 * log file and screenshots. Story builds a small asset folder for the tests that need a document
 * of their own, and AppTests supplies the program path, the timeout and the way to run a child.
 * The checking and headless tests pass no display, while the window tests use the one from the
 * shared Xvfb fixture. In the close button test the steps wait for log lines, because the child
 * runs at its own pace.
 */
using vantor.app;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>app adventure in child processes: the checker's exit codes and report, a story of one's own, the window.</summary>
public class AdventureCommandTests(XvfbFixture x, ITestOutputHelper output) : IClassFixture<XvfbFixture>
{
    private static Child.Outcome Run(string? display, params string[] args) => AppTests.Run(display, args);

    /// <summary>
    /// Builds a complete asset folder: a resource list with the single name bg1, an image for it
    /// and the document. Tests call it twice on one folder, so the image copy must overwrite, and
    /// the second document replaces the first at the same path.
    /// </summary>
    private static string Story(TempFolder dir, string xml)
    {
        File.WriteAllText(Path.Combine(dir.Path, "resource.json"), """{ "resources": [ { "name": "bg1", "url": "bg1.png" } ] }""");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "avatars", "A.png"), Path.Combine(dir.Path, "bg1.png"), overwrite: true);
        var file = Path.Combine(dir.Path, "story.xml");
        File.WriteAllText(file, xml);
        return file;
    }

    [Fact]
    public void CheckPassesTheShippedStoryAndReportsEveryProblemOfAFaultyOne()
    {
        var shipped = Run(null, "adventure", "--check", Path.Combine(AppContext.BaseDirectory, "assets", "assets", "Scripts", "main.xml"));
        Assert.True(shipped.ExitCode == ExitCodes.Ok, shipped.Stdout + shipped.Stderr);
        Assert.Matches(@"^main\.xml: \d+ entries, \d+ keys, no problems", shipped.Stdout.Trim());

        using var dir = new TempFolder();
        var file = Story(dir, """
            <data>
            <s key="a">talk("me", "x" true)</s>
            <s>runScript("b")</s>
            <s>showPic("missing")</s>
            <s>rumble()</s>
            </data>
            """);
        var faulty = Run(null, "adventure", "--check", file);
        Assert.Equal(ExitCodes.Failed, faulty.ExitCode);
        var lines = faulty.Stdout.Trim().Split('\n');
        // Four problems of one line each plus the closing summary make five. An entry that does
        // not compile must not stop the check of those after it.
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("story.xml: entry 0 (key \"a\", line 2): does not compile: chunk line 1:", lines[0]);
        Assert.Contains("entry 1 (line 3): chunk line 1: runScript(\"b\")", lines[1]);
        Assert.Contains("entry 2 (line 4): chunk line 1: showPic(\"missing\")", lines[2]);
        Assert.Contains("entry 3 (line 5): chunk line 1: calls 'rumble'", lines[3]);
        Assert.Equal("story.xml: 4 problem(s) in 4 entries", lines[4]);

        // A document that cannot be parsed has no entries to check, yet it must end in the same
        // failure code and a readable reason.
        var broken = Run(null, "adventure", "--check", Story(dir, "<data><s>x</data>"));
        Assert.Equal(ExitCodes.Failed, broken.ExitCode);
        Assert.Contains("not well-formed XML", broken.Stdout);
    }

    [Fact]
    public void AStoryOfOnesOwnPlaysHeadlessWithItsFolderAsTheAssetFolder()
    {
        using var dir = new TempFolder();
        using var data = new TempFolder();
        var file = Story(dir, "<data><s>talk('me', 'hello', true)</s></data>");
        var run = Run(null, "adventure", "--script", file, "--headless", "--after", "1", "--data", data.Path);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.Stdout + run.Stderr);
        var log = File.ReadAllText(Path.Combine(data.Path, "log.txt"));
        // The resource list is looked for beside the script, which shows that the story's own
        // folder replaced the shipped assets.
        Assert.Contains("loadConfigFile:" + new Uri(dir.Path).AbsoluteUri + "/resource.json", log);
        Assert.Contains($"Story loaded: {file} (1 entries)", log);

        var broken = Run(null, "adventure", "--script", Story(dir, "<data>\n<s>talk('me', 'x')\n</data>"), "--headless", "--after", "1", "--data", data.Path);
        // Playing differs from checking here: a malformed document still ends with Ok, and the
        // problem is told on stderr and in the log. With --check the same kind of fault gives the
        // Failed code.
        Assert.True(broken.ExitCode == ExitCodes.Ok, broken.Stdout + broken.Stderr);
        Assert.Contains("story.xml: line 3: not well-formed XML", broken.Stderr);   // the checker ran first
        Assert.Contains("The story cannot be loaded: story.xml, line 3: not well-formed XML", File.ReadAllText(Path.Combine(data.Path, "log.txt")));

        var missing = Run(null, "adventure", "--script", Path.Combine(dir.Path, "nosuch.xml"), "--headless", "--after", "1", "--data", data.Path);
        // A path without a file is a mistake in the command line, so it gets the usage code
        // instead of a run that shows a problem.
        Assert.Equal(ExitCodes.Usage, missing.ExitCode);
        Assert.Contains("no story document", missing.Stderr);
    }

    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)] // the native window build: the scripts reach the story's functions by reflection there too
    public void TheWindowShowsTheTitleAFadeATalkLineWithTheCharacterAndAChoice(bool nativeWindow)
    {
        using var dir = new TempFolder();
        var shots = Path.Combine(dir.Path, "shots");
        // The tour saves one picture per stop into the shots folder. The window's size and
        // position are fixed because the pixel areas below are absolute coordinates.
        var run = AppTests.RunProgram(nativeWindow ? NativeWindowBuild.Program : AppTests.App, x.Display, "adventure", "--tour", shots, "--width", "1280", "--height", "720", "--x", "0", "--y", "0", "--data", dir.Path);
        Assert.True(run.ExitCode == ExitCodes.Ok, $"exit {run.ExitCode}: {run.Stdout} {run.Stderr}");
        foreach (var name in new[] { "title", "fade", "talk", "choice" })
            Assert.Contains($"SHOT {name} ", run.Stdout);

        var accent = new Rgba32(61, 133, 235);
        var title = Png.Load(Path.Combine(shots, "title.png"));
        Assert.True(title.CountBright(480, 150, 320, 100) > 2000, "the title's glyphs");
        // The button covers 420 by 64 pixels, 26880 in all, and three quarters, 20160, must be
        // near the accent colour. The rest leaves room for the caption.
        Assert.True(title.CountColor(accent, 430, 360, 420, 64, 20) > 420 * 64 * 3 / 4, "the start button");

        // the stage is the left 840 pixels, the chat panel the right 440
        var talk = Png.Load(Path.Combine(shots, "talk.png"));
        var coat = new Rgba32(90, 110, 150);
        Assert.True(talk.CountColor(coat, 0, 0, 840, 720, 12) > 20000, "the character over the background");
        Assert.True(talk.CountColor(new Rgba32(200, 180, 90), 0, 0, 840, 720, 20) > 2000, "the station's platform edge");
        int reddish = 0;
        // Counts pixels in the chat panel whose red clearly leads: (200, 150, 150) counts, while
        // (200, 170, 150) does not, because its red is only 30 above its green.
        for (int yy = 56; yy < 656; yy++) for (int xx = 840; xx < 1280; xx++) { var c = talk.At((xx, yy)); if (c.R > c.G + 40 && c.R > c.B + 25) reddish++; }
        Assert.True(reddish > 200, $"the speaker's avatar beside the line ({reddish} reddish pixels)");
        Assert.True(talk.CountBright(840, 56, 440, 600) > 1500, "the talk lines' text");

        var fade = Png.Load(Path.Combine(shots, "fade.png"));
        // Sums the colour channels of every fourth pixel in both directions over the stage,
        // leaving out the top 80 rows. Only the ratio of two such sums is used, so the sampling
        // step cancels out.
        double Light(Png p) { long sum = 0; for (int yy = 80; yy < 720; yy += 4) for (int xx = 0; xx < 840; xx += 4) { var c = p.At((xx, yy)); sum += c.R + c.G + c.B; } return sum; }
        double half = Light(fade) / Light(talk);
        output.WriteLine($"fade brightness: {half:P0} of the faded-in scene");
        // A ratio near 1 would mean that no fade was visible and one near 0 a black stage; the
        // wide range accepts any moment in between.
        Assert.InRange(half, 0.15, 0.8);

        var choice = Png.Load(Path.Combine(shots, "choice.png"));
        // Each button covers 520 by 64 pixels, 33280, and the threshold is 49920, so one button
        // alone cannot reach it.
        Assert.True(choice.CountColor(accent, 0, 200, 840, 520, 20) > 2 * 520 * 64 * 3 / 4, "two choice buttons");
        Assert.True(choice.CountBright(160, 200, 520, 520) > 1000, "the choices' labels and the letter");
    }

    [XvfbFact(Xdotool = true)]
    public void TheWindowsCloseButtonAsksFirstWithProgressNotSavedAndASecondCloseEndsTheApp()
    {
        using var dir = new TempFolder();
        var file = Story(dir, "<data><s>changeBg('bg1') talk('me', 'one')</s><s>talk('me', 'two')</s></data>");
        const string title = "close button story";
        var log = Path.Combine(dir.Path, "log.txt");
        // The title is passed to the app so that xdotool can find this window by name.
        using var child = Child.Start(AppTests.App, new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null },
            "--title", title, "--width", "960", "--height", "540", "--x", "0", "--y", "0", "--data", dir.Path, "adventure", "--script", file);
        Assert.NotNull(LogFile.WaitForLine(log, "Story loaded", AppTests.Timeout, child));
        var window = XvfbServer.Xdotool(x.Display, "search", "--sync", "--name", title).Stdout.Trim().Split('\n')[0];
        Assert.Equal(0, XvfbServer.Xdotool(x.Display, "mousemove", "--window", window, "200", "450").ExitCode);
        // the first line: progress not saved (a click before the story is ready does nothing, so click until it runs)
        string? ran = null;
        // The loop stops at the first sight of the line in the log, so the story is not clicked on
        // once it runs. It also stops if the child exits, and the check after it then fails at
        // once.
        for (int i = 0; i < 20 && ran == null && !child.HasExited; i++)
        {
            Assert.Equal(0, XvfbServer.Xdotool(x.Display, "click", "1").ExitCode);
            ran = LogFile.WaitForLine(log, "talk('me', 'one')", TimeSpan.FromSeconds(3), child);
        }
        Assert.NotNull(ran);

        WindowClose.Send(x.Display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        // Waiting for this log line before closing again makes sure that the app has dealt with
        // the first request, so that the second counts as a new one.
        Assert.NotNull(LogFile.WaitForLine(log, "Closing the window with progress not saved: asked first", AppTests.Timeout, child));
        Assert.False(child.HasExited);
        WindowClose.Send(x.Display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture)); // asked and closed again: it ends
        Assert.Equal(ExitCodes.Ok, child.Wait(AppTests.Timeout).ExitCode);
    }
}
