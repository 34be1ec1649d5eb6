/*
 * Tests the application's command line, settings file and demo window from the outside. Checks of
 * arguments and settings mostly call Program.Run or AppSettings.Load in the test process with
 * captured writers, which is quick, while runs that need a clean process go through Run and
 * RunProgram as children. The window tests share one virtual display, wait for the demo's "demo
 * ready" log line and take from it the rectangles to click or to examine in a screenshot.
 * Temporary folders made by TempDir live until the test instance is disposed.
 */
using System.CommandLine;
using System.Text.RegularExpressions;
using vantor.app;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>Runs the real executable in child processes.</summary>
public class AppTests(XvfbFixture x, ITestOutputHelper output) : IClassFixture<XvfbFixture>, IDisposable
{
    /// <summary>
    /// Bounds each wait for a child or for one of its log lines, so that a hung program fails the
    /// test. The adventure command tests use it too.
    /// </summary>
    internal static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// The app is built into the tests' own output folder, so the path follows from where the tests
    /// run.
    /// </summary>
    internal static string App => Path.Combine(AppContext.BaseDirectory, "vantor.dll");

    internal static Child.Outcome Run(string? display, params string[] args) => RunProgram(App, display, args);

    /// <summary>Runs <paramref name="program"/> (the app's .dll or the native window build) on <paramref name="display"/>.</summary>
    internal static Child.Outcome RunProgram(string program, string? display, params string[] args) =>
        Child.Run(program, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, Timeout, args);

    // each test's folders are deleted when the test class instance is disposed
    private readonly List<TempFolder> _folders = new();
    /// <summary>
    /// Hands out only the path and keeps the folder in the list, so a test can use it in any
    /// expression without a using statement.
    /// </summary>
    private string TempDir()
    {
        var folder = new TempFolder("app-test");
        _folders.Add(folder);
        return folder.Path;
    }

    public void Dispose() { foreach (var f in _folders) f.Dispose(); }

    /// <summary>
    /// Runs the parser in this process and takes the help text from its own writer, so nothing
    /// depends on the console. A command or global option that is renamed or dropped must be
    /// changed in the word list too.
    /// </summary>
    [Fact]
    public void HelpListsTheCommandsAndGlobalOptions()
    {
        var writer = new StringWriter();
        int code = Program.BuildRoot().Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = writer });
        var help = writer.ToString();
        Assert.Equal(0, code);
        foreach (var word in new[] { "gallery", "demo", "play", "join", "server", "adventure", "--data", "--font", "--width", "--height", "--x", "--y", "--title", "--headless", "--screenshot", "--after", "--fps" })
            Assert.Contains(word, help);
    }

    // "{file}" stands for an existing file, "{dir}" for an existing folder
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--width", "-5" }, "--width" },
        { new[] { "--width", "100000" }, "--width" },
        { new[] { "--width", "1", "--height", "1" }, "--width" },
        { new[] { "--height", "5" }, "--height" },
        { new[] { "--fps", "-1" }, "--fps" },
        { new[] { "--after", "-1", "--headless" }, "--after" },
        { new[] { "--headless", "--screenshot", "x.png" }, "--screenshot" },
        { new[] { "--width", "wide" }, "--width takes a whole number, not 'wide'" },
        { new[] { "--after", "soon" }, "--after takes a number, not 'soon'" },
        { new[] { "--no-such-option" }, "--no-such-option" },
        { new[] { "no-such-command" }, "no-such-command" },
        { new[] { "join" }, "--server" },
        { new[] { "join", "--server", "" }, "--server takes a service address" },
        { new[] { "join", "--server", "localhost:99999" }, "--server takes a service address" },
        { new[] { "join", "--server", "ws://localhost:0/x" }, "--server takes a service address" },
        { new[] { "play", "--players", "9" }, "--players takes a whole number from 1 to 4, not 9" },
        { new[] { "join", "--server", "localhost:1", "--lose-after", "100", "--warn-after", "98", "--headless" }, "the loss must come at least 5 s after the warning" },
        { new[] { "join", "--server", "localhost:1", "--lose-after", "500", "--headless" }, "the loss must come at least 5 s after the warning" },
        { new[] { "play", "--warn-after", "0", "--headless" }, "the warning must come at least 1 s after the start" },
        { new[] { "play", "--window-program", "{dir}/missing", "--headless" }, "--window-program: no such file" },
        { new[] { "--data", "", "--headless" }, "--data takes a folder path" },
        { new[] { "--data", "{file}", "--headless" }, "is a file" },
        { new[] { "--data", "{file}/below", "--headless" }, "lies under the file" },
        { new[] { "--settings", "{dir}/missing.json", "--headless" }, "--settings takes an existing file" },
        { new[] { "--font", "{dir}/missing.ttf", "--headless" }, "--font takes an existing file" },
        { new[] { "gallery", "--page", "NoSuchPage", "--headless" }, "--page takes one of" },
        { new[] { "--page", "NoSuchPage", "--headless" }, "--page takes one of" },          // the default command's own option
    };

    /// <summary>
    /// Each row holds one faulty command line and a text its error must contain. Some rows break a
    /// rule between two values: a loss at 100 s with a warning at 98 s leaves 2 s where 5 are
    /// required. A loss at 500 s given alone is refused as well, because it is measured against the
    /// default warning time.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesFailWithOneLineAndExitCode2BeforeAnythingRuns(string[] args, string expected)
    {
        using var dir = new TempFolder("app-args");
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        // Placeholders are replaced anywhere inside an argument, so "{file}/below" becomes a path
        // beneath an existing file, which can never be a folder.
        args = args.Select(a => a.Replace("{file}", file).Replace("{dir}", dir)).ToArray();
        var err = new StringWriter();
        var saved = Console.Error;
        // The writer is passed to Run and also set as the console's error stream, so a message is
        // caught whichever of the two it goes to. The console stream belongs to the whole process
        // and must be put back even if Run throws.
        Console.SetError(err);
        int code;
        try { code = Program.Run(args, TextWriter.Null, err); }
        finally { Console.SetError(saved); }
        var lines = err.ToString().TrimEnd().Split('\n');
        Assert.Equal(ExitCodes.Usage, code);
        // One line for the problem and one for the hint: a stack trace or a full help page would
        // break this count.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("vantor: ", lines[0]);
        Assert.Contains(expected, lines[0]);
        // The optional word lets the hint name the command that was being used, such as 'vantor
        // join --help', or just the program.
        Assert.Matches(@"^Try 'vantor( \w+)? --help' for more information\.$", lines[1]);
        // Exception type names begin with their namespace, so this keeps raw .NET exception text
        // out of the message.
        Assert.DoesNotContain("System.", lines[0]);
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenIsRefused()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root writes anywhere
        using var dir = new TempFolder("app-args");
        var locked = Directory.CreateDirectory(Path.Combine(dir, "locked")).FullName;
        // Read and execute without write lets the folder be entered, but nothing can be created in
        // it, so the data folder below it cannot be made.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var err = new StringWriter();
        Assert.Equal(ExitCodes.Usage, Program.Run(["--data", Path.Combine(locked, "data"), "--headless"], TextWriter.Null, err));
        Assert.Contains("cannot be written", err.ToString());
        // Write permission has to come back before the temporary folder is deleted at the end of
        // the test.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// For the broken JSON the expected word is part of the file's name, so the row passes only if
    /// the message gives the path. The 300 s loss stands alone in its file and is refused because
    /// it is checked together with the default warning time.
    /// </summary>
    [Theory]
    [InlineData("{ \"Window\": { \"Width\": ", "appsettings")]            // broken JSON
    [InlineData("{ \"Window\": { \"Width\": 0 } }", "Window.Width must be from 160 to 8192 (0)")]
    [InlineData("{ \"Game\": { \"LoseAfterSeconds\": 300 } }", "Game: the loss must come at least 5 s after the warning")]
    [InlineData("{ \"Game\": { \"ChatLimit\": 3 } }", "Game: the chat must keep at least 50 lines")]
    public void ABadSettingsFileIsReportedWithItsPath(string json, string expected)
    {
        var path = Path.Combine(TempDir(), "appsettings.json");
        File.WriteAllText(path, json);
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(ExitCodes.Usage, Program.Run(new[] { "--settings", path, "--headless" }, TextWriter.Null, err)); }
        finally { Console.SetError(saved); }
        Assert.Contains(expected, err.ToString());
    }

    [Fact]
    public void TheSettingsFileTakesCommentsTrailingCommasAndNamesInAnyCase()
    {
        // The document mixes a comment, trailing commas, section and member names in other cases,
        // explicit nulls, one unknown member and one section that belongs to another program.
        var path = Path.Combine(TempDir(), "appsettings.json");
        File.WriteAllText(path, """
            // window and service
            { "window": { "WIDTH": 900, "x": 10, "y": null, "Title": "t", },
              "Font": { "Path": null },
              "RoomService": { "Protocol": "websocket", "LogLevel": 3, "Servers": ["a:1", "b:2"], "Port": 5056, "Extra": [1] },
              "Services": { "Port": 1 } }
            """);
        var s = AppSettings.Load(path);
        // The height is not in the file and keeps its default of 720, while an explicit null for y
        // leaves the position unset and is no error.
        Assert.Equal((900, 720, 10, (int?)null, "t"), (s.Window.Width, s.Window.Height, s.Window.X, s.Window.Y, s.Window.Title));
        // The protocol is matched by name without regard to case, and the log level is accepted as
        // a number, where 3 stands for Info.
        Assert.Equal((vantor.net.ConnectionProtocol.WebSocket, vantor.net.DiagnosticLevel.Info, 5056),
            (s.RoomService.Protocol, s.RoomService.LogLevel, s.RoomService.Port));
        Assert.Equal(["a:1", "b:2"], s.RoomService.Servers);
        Assert.Null(s.Font.Path);
        // the services host's section is not ours to judge; a member no setting takes is named
        Assert.Equal(["unknown setting RoomService.Extra (ignored)"], s.Warnings);
    }

    [Fact]
    public void EachUnknownSettingIsWarnedAboutOnOneLineThatNamesIt()
    {
        var path = Path.Combine(TempDir(), "appsettings.json");
        // Only the Images section is spelled rightly throughout. The misspelled section "Windw"
        // gives a single warning for itself and none for the Width inside it.
        File.WriteAllText(path, """{ "Windw": { "Width": 900 }, "Window": { "Widht": 900 }, "Font": { "Size": 3 }, "Images": { "MaxPixels": 1000 } }""");
        var warnings = new StringWriter();
        var s = AppSettings.Load(path, warnings);
        // The warnings come in the order of the file, and each gives the file's path and the full
        // dotted name.
        Assert.Equal([$"vantor: warning: {path}: unknown setting Windw (ignored)", $"vantor: warning: {path}: unknown setting Window.Widht (ignored)",
            $"vantor: warning: {path}: unknown setting Font.Size (ignored)"], warnings.ToString().TrimEnd().Split(Environment.NewLine));
        // Misspelled settings change nothing, so the width stays at 1280, while the valid member
        // in the same file still takes effect.
        Assert.Equal((1280, 1000L), (s.Window.Width, s.Images.MaxPixels));
    }

    [Fact]
    public void TheScriptAndResourceLimitsComeFromTheSettingsFile()
    {
        var path = Path.Combine(TempDir(), "appsettings.json");
        File.WriteAllText(path, """{ "Scripts": { "InstructionBudget": 5000, "TimeBudgetSeconds": 0.25, "MemoryMegabytes": 8, "MaxTextBytes": 100 }, "Resources": { "MaxBytes": 4096, "AllowNetwork": true } }""");
        var s = AppSettings.Load(path, TextWriter.Null);
        // The file uses units that people write and the limits use those of the engine: 8
        // megabytes become 8 shifted left by 20, or 8388608 bytes, and 0.25 becomes a TimeSpan of
        // a quarter second.
        Assert.Equal(new vantor.platform.scripting.ScriptLimits { Instructions = 5000, Time = TimeSpan.FromSeconds(0.25), Memory = 8L << 20, HostText = 100 },
            s.Scripts.ToLimits("test"));
        Assert.Equal((4096L, true), (s.Resources.MaxBytes, s.Resources.AllowNetwork));
        // the shipped file states the defaults
        var shipped = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName), TextWriter.Null);
        // Ties the shipped settings file to the defaults in the code: whoever changes one of them
        // must change the other.
        Assert.Equal(vantor.platform.scripting.ScriptLimits.Default, shipped.Scripts.ToLimits("shipped"));
        Assert.Equal((vantor.io.ResourcePolicy.DefaultMaxBytes, false), (shipped.Resources.MaxBytes, shipped.Resources.AllowNetwork));
    }

    /// <summary>
    /// The device /dev/zero never reaches an end, so the loader has to stop at its size limit
    /// instead of reading on. The names in braces are replaced in the test by files it creates.
    /// </summary>
    public static TheoryData<string, string> UnreadableSettings => new()
    {
        { "/dev/zero", "is no settings file: it is over 1024 KB" },
        { "{binary}", "is no settings file: it is not UTF-8 text" },
        { "{locked}", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(UnreadableSettings))]
    public void AnUnreadableSettingsFileIsAUsageErrorOfOneLine(string file, string expected)
    {
        var dir = TempDir();
        var binary = Path.Combine(dir, "binary.json");
        // The bytes 0xFF and 0xFE cannot occur in UTF-8 text, so decoding has to fail even though
        // the content starts and ends with a brace.
        File.WriteAllBytes(binary, [0x7B, 0xFF, 0xFE, 0x00, 0x7D]);
        var locked = Path.Combine(dir, "locked.json");
        File.WriteAllText(locked, "{}");
        // With no permission bits set even the owner cannot open the file, but root can, which is
        // why the test treats that user apart.
        File.SetUnixFileMode(locked, UnixFileMode.None);
        file = file.Replace("{binary}", binary).Replace("{locked}", locked);
        Child.Outcome run;
        // As root the locked file would simply be read, so this one case runs in a child under an
        // ordinary account. All other cases stay in this process.
        if (file == locked && Environment.UserName == "root")
            run = AsOrdinaryUser("--settings", file, "--headless"); // root reads any file
        else
        {
            var err = new StringWriter();
            var saved = Console.Error;
            Console.SetError(err);
            int code;
            try { code = Program.Run(["--settings", file, "--headless"], TextWriter.Null, err); }
            finally { Console.SetError(saved); }
            // Wraps the result in the type a child run returns, so that both ways share the checks
            // below.
            run = new Child.Outcome(code, "", err.ToString());
        }
        var lines = run.Stderr.TrimEnd().Split('\n');
        Assert.True(run.ExitCode == ExitCodes.Usage, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Equal(2, lines.Length);
        Assert.Contains(expected, lines[0]);
        // Stack trace lines start with this text; the user should see only the message and the
        // hint.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    /// <summary>
    /// Starts the app's .dll through the dotnet host: the one named by DOTNET_HOST_PATH if it is
    /// set, otherwise the dotnet found by name.
    /// </summary>
    private static Child.Outcome AsOrdinaryUser(params string[] args) =>
        OrdinaryUser.Run(new Dictionary<string, string?>(), Timeout, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            [OrdinaryUser.Readable(App), .. args]);

    /// <summary>
    /// Rows cover wrong types, values outside a range and values just past a limit, such as port
    /// 65536 and 3601 seconds. The X of 3000000000 is a whole number in JSON but exceeds the 32-bit
    /// maximum of 2147483647, so it is refused by the same message as a wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"Window\": { \"Width\": \"wide\" } }", "Window.Width must be a whole number")]
    [InlineData("{ \"Window\": { \"Fps\": 1.5 } }", "Window.Fps must be a whole number")]
    [InlineData("{ \"RoomService\": { \"Protocol\": \"Pigeon\" } }", "RoomService.Protocol must be one of")]
    [InlineData("{ \"RoomService\": { \"Servers\": \"a\" } }", "RoomService.Servers must be a list")]
    [InlineData("{ \"Window\": [] }", "Window must be an object")]
    [InlineData("{ \"Scripts\": { \"MemoryMegabytes\": 0 } }", "Scripts: Memory")]
    [InlineData("{ \"Scripts\": { \"TimeBudgetSeconds\": 0 } }", "Scripts.TimeBudgetSeconds must be above 0")]
    [InlineData("{ \"Resources\": { \"AllowNetwork\": \"yes\" } }", "Resources.AllowNetwork must be true or false")]
    [InlineData("{ \"Resources\": { \"MaxBytes\": -1 } }", "Resources.MaxBytes must be above 0")]
    [InlineData("{ \"Window\": { \"Height\": 100000 } }", "Window.Height must be from 120 to 8192 (100000)")]
    [InlineData("{ \"Window\": { \"Fps\": -1 } }", "Window.Fps cannot be negative (-1)")]
    [InlineData("{ \"Window\": { \"X\": 3000000000 } }", "Window.X must be a whole number")]
    [InlineData("{ \"RoomService\": { \"Port\": 65536 } }", "RoomService.Port must be from 0 to 65535 (65536)")]
    [InlineData("{ \"Images\": { \"MaxPixels\": 0 } }", "Images.MaxPixels must be above 0 (0)")]
    [InlineData("{ \"Scripts\": { \"TimeBudgetSeconds\": 3601 } }", "Scripts.TimeBudgetSeconds must be above 0 and at most 3600 (3601)")]
    public void AWrongValueInTheSettingsFileNamesItsPlace(string json, string expected)
    {
        var path = Path.Combine(TempDir(), "appsettings.json");
        File.WriteAllText(path, json);
        // Load is called directly here, so the error arrives as an exception; turning it into an
        // exit code is left to Program.Run.
        var e = Assert.Throws<SettingsException>(() => AppSettings.Load(path));
        Assert.Contains(expected, e.Message);
        // The path must come first, so that the user knows which file to open before reading which
        // value is wrong.
        Assert.StartsWith(path, e.Message);
    }

    /// <summary>
    /// The two rows are an absent display and a display name that no server is expected to answer.
    /// Both must end in a message that points to --headless.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4999")]
    public void WithoutADisplayTheAppSaysSoAndExitsNonZero(string? display)
    {
        var run = Run(display, "--data", TempDir());
        // The message explains 139 because a shell reports a process killed by a segmentation
        // fault as 128 plus signal 11, which is how a failure in native window code would show.
        Assert.True(run.ExitCode == ExitCodes.NoDisplay, $"exit {run.ExitCode} (139 = crashed): {run.Stdout} {run.Stderr}");
        Assert.Contains("no display", run.Stderr);
        Assert.Contains("--headless", run.Stderr);
    }

    /// <summary>
    /// Needs no display: --after ends the run by itself and --data makes the log land where the
    /// test can look for it.
    /// </summary>
    [Fact]
    public void HeadlessRunsTheDemoForTheGivenTimeAndExitsCleanly()
    {
        var data = TempDir();
        var started = DateTime.UtcNow;
        var run = Run(null, "demo", "--headless", "--after", "0.5", "--data", data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.5));
        Assert.True(File.Exists(Path.Combine(data, "log.txt")), "the device's log is in the data folder");
    }

    [Fact]
    public void TheDefaultCommandTakesItsOwnOptionsWithoutBeingNamed()
    {
        var data = TempDir();
        // No command word is given, so --page and --server have to be taken by the default
        // command. The two log lines below show that both values reached the gallery.
        var run = Run(null, "--page", "Network", "--server", "ws://127.0.0.1:9", "--headless", "--after", "1", "--data", data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("gallery page opened: Network", log);
        Assert.Contains("gallery room service given: ws://127.0.0.1:9", log);
    }

    /// <summary>Screen rectangles the demo logs once its first frame is up ("demo ready: label=x,y,w,h ...").</summary>
    private static Dictionary<string, (int X, int Y, int W, int H)> ReadyRects(string line) =>
        Regex.Matches(line, @"(\w+)=(\d+),(\d+),(\d+),(\d+)").ToDictionary(m => m.Groups[1].Value,
            m => (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value)));

    /// <summary>
    /// The demo window's background colour, the reference for deciding whether anything was drawn
    /// at all.
    /// </summary>
    private static readonly Rgba32 _background = new(30, 30, 36);

    [XvfbFact]
    public void TheDemoWindowDrawsItsUiComponentsWithSettingsAndOptionsMerged()
    {
        var dir = TempDir();
        var settings = Path.Combine(dir, "settings.json");
        // The file sets both sizes and a title, and the command line repeats only the height. The
        // screenshot must then be 800 wide from the file and 560 high, not 500.
        File.WriteAllText(settings, "{ \"Window\": { \"Width\": 800, \"Height\": 500, \"Title\": \"from settings\" } }");
        var shot = Path.Combine(dir, "shots", "demo.png");
        var run = Run(x.Display, "demo", "--settings", settings, "--height", "560", "--x", "0", "--y", "0", "--screenshot", shot, "--after", "0.5", "--data", dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stdout} {run.Stderr}");
        // The time to the first frame is only written to the test output; the test requires that
        // it was reported, not that it was short.
        var firstFrame = Regex.Match(run.Stdout, @"first frame (\d+) ms after process start");
        Assert.True(firstFrame.Success, run.Stdout);
        output.WriteLine($"process start to first frame: {firstFrame.Groups[1].Value} ms");
        var r = ReadyRects(Regex.Match(run.Stdout, "demo ready:.*").Value);

        var png = Png.Load(shot);
        Assert.Equal((800, 560), (png.Width, png.Height));                  // width from the file, height from the command line
        // More than 30 percent of the pixels must differ from the background, which catches an
        // empty window before the checks of single components.
        Assert.True(png.FractionUnlike(_background, 0, 0, png.Width, png.Height) > 0.3, "the frame is nearly blank");

        // the label starts with five Han characters: each em-wide cell of them has glyph pixels
        var label = r["label"];
        for (int i = 0; i < 5; i++)
        {
            // A Han glyph is as wide as the line is high, so the label's height serves as the cell
            // width: with X 20 and H 30 the third glyph is looked for from x 80. Checking cell by
            // cell finds one missing glyph that a total would hide.
            int lit = png.CountBright(label.X + i * label.H, label.Y, label.H, label.H);
            Assert.True(lit > 15, $"Han glyph {i} of the label has {lit} lit pixels");
        }
        var pic = r["picture"];
        Assert.True(png.Near((pic.X + pic.W / 2, pic.Y + pic.H / 2), new Rgba32(250, 200, 40)), "picture middle");
        var b = r["button"];
        // More than half of the button must have its colour, within a tolerance of 12, which
        // leaves room for the caption that the next check looks for.
        Assert.True(png.CountColor(new Rgba32(60, 130, 230), b.X, b.Y, b.W, b.H, 12) > b.W * b.H / 2, "button");
        Assert.True(png.CountBright(b.X, b.Y, b.W, b.H) > 30, "button caption");
        var s = r["chat"];
        Assert.True(png.CountColor(new Rgba32(40, 150, 90), s.X, s.Y, s.W, s.H, 12) > 3000, "own bubbles");
        Assert.True(png.CountColor(new Rgba32(70, 74, 86), s.X, s.Y, s.W, s.H, 8) > 3000, "others' bubbles");
        // the scroll view clips: nothing of the bubbles below its bottom edge
        Assert.Equal(0, png.CountColor(new Rgba32(40, 150, 90), 0, s.Y + s.H + 1, png.Width, png.Height, 12));
    }

    [XvfbFact(Xdotool = true)]
    public void QuickClicksWhosePressAndReleaseFallInsideOneFrameClickTheButton()
    {
        var dir = TempDir();
        var log = Path.Combine(dir, "log.txt");
        const string title = "vantor quick click test";
        using var app = Child.Start(App, new Dictionary<string, string?> { ["DISPLAY"] = x.Display },
            "demo", "--title", title, "--width", "800", "--height", "560", "--data", dir);
        var ready = LogFile.WaitForLine(log, "demo ready:", Timeout, app);
        Assert.True(ready != null, $"the demo never got ready: {(app.HasExited ? app.Wait(Timeout).Stderr : "")}");
        // The rectangles come from the log instead of being fixed here, so the test keeps working
        // when the demo's layout moves.
        var b = ReadyRects(ready)["button"];
        // press and release back to back (a touchpad tap): both reach the window between two of its frames
        var xdo = XvfbServer.Xdotool(x.Display, "search", "--sync", "--name", title, "windowfocus", "--sync",
            "mousemove", "--window", "%1", $"{b.X + b.W / 2}", $"{b.Y + b.H / 2}", "sleep", "0.3",
            "mousedown", "1", "mouseup", "1", "sleep", "0.3", "mousedown", "1", "mouseup", "1", "sleep", "0.3");
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        Assert.True(LogFile.WaitForLine(log, "button clicked 2 time(s)", Timeout, app) != null, "a quick click did not reach the button");
        // Waits half a second for a third click that must not come, so a press counted twice would
        // fail the test.
        Assert.Null(LogFile.WaitForLine(log, "button clicked 3 time(s)", TimeSpan.FromSeconds(0.5), app));
    }

    [XvfbFact(Xdotool = true)]
    public void ClicksAndTypedTextReachTheDemoThroughTheWindowAndShowInTheField()
    {
        var dir = TempDir();
        var log = Path.Combine(dir, "log.txt");
        var shot = Path.Combine(dir, "typed.png");
        const string title = "vantor input test", typed = "abc 中文";
        // With --shoot-when-typed the screenshot waits until the field holds the whole text, so
        // the "screenshot saved" line also proves that all characters arrived.
        using var app = Child.Start(App, new Dictionary<string, string?> { ["DISPLAY"] = x.Display },
            "demo", "--title", title, "--width", "800", "--height", "560", "--data", dir, "--screenshot", shot, "--after", "0", "--shoot-when-typed", typed);
        // the demo says where things are once its first frame is on screen
        var ready = LogFile.WaitForLine(log, "demo ready:", Timeout, app);
        // If the child has already ended, its error output goes into the message; Wait is not
        // called on a running child, as that could block for the full timeout.
        Assert.True(ready != null, $"the demo never got ready: {(app.HasExited ? app.Wait(Timeout).Stderr : "")}");
        var r = ReadyRects(ready);
        (int, int) Mid((int X, int Y, int W, int H) b) => (b.X + b.W / 2, b.Y + b.H / 2);
        var (bx, by) = Mid(r["button"]);
        var (ix, iy) = Mid(r["input"]);
        // the window sees button states once per frame: hold each press for several frames, as a hand does;
        // xdotool binds a spare key code to each Chinese character only briefly: type slowly enough for a frame to read it
        var xdo = XvfbServer.Xdotool(x.Display, "search", "--sync", "--name", title, "windowfocus", "--sync",
            "mousemove", "--window", "%1", $"{bx}", $"{by}", "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.2",
            "mousemove", "--window", "%1", $"{ix}", $"{iy}", "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.2");
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        // Waiting for the button's log line first shows that clicks arrive at the logged positions
        // before any typing depends on them.
        Assert.True(LogFile.WaitForLine(log, "button clicked 1 time(s)", Timeout, app) != null, "the click did not reach the button");
        // Leaves 250 ms between characters, so several frames pass while each key is bound.
        xdo = XvfbServer.Xdotool(x.Display, "type", "--delay", "250", typed);
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        Assert.True(LogFile.WaitForLine(log, "screenshot saved", Timeout, app) != null, "the typed text never filled the field");

        var png = Png.Load(shot);
        var f = r["input"];
        // the typed text is light on the dark field; the grey italic placeholder is gone
        Assert.True(png.CountColor(new Rgba32(235, 235, 240), f.X, f.Y, f.W, f.H, 40) > 40, "typed text is not drawn in the field");
        int half = f.W / 2;
        // The width passed is the field's width minus the half, so an odd width loses no pixel:
        // 301 splits into 150 and 151. A light pixel here would mean text drawn too wide or in the
        // wrong place.
        Assert.True(png.CountBright(f.X + half, f.Y, f.W - half, f.H) == 0, "the right half of the field should be empty");
        // "abc " is about one field height wide at this size, the two Han glyphs the next one: far more lit pixels there
        // than the caret alone could give
        int latin = png.CountBright(f.X, f.Y, f.H, f.H), han = png.CountBright(f.X + f.H, f.Y, f.H, f.H);
        output.WriteLine($"lit pixels: Latin part {latin}, Han part {han}");
        Assert.True(latin > 40, "the Latin characters are not drawn");
        // The Han square begins one field height to the right of the Latin one, so the two counts
        // do not overlap.
        Assert.True(han > 80, "the Chinese characters are not drawn");

        xdo = XvfbServer.Xdotool(x.Display, "key", "Return");   // a tap shorter than a frame
        Assert.True(xdo.ExitCode == 0, $"xdotool failed: {xdo.Stderr}");
        // Submitting adds the text as a chat bubble, so this line shows that the field passed on
        // exactly what was typed, Chinese characters included.
        Assert.True(LogFile.WaitForLine(log, $"bubble added: {typed}", Timeout, app) != null, "Enter did not submit the field");
        app.Interrupt();                                                   // Ctrl+C ends the run cleanly
        var run = app.Wait(Timeout);
        // An interrupt has to end in the normal exit code, not in one that reports a killed
        // process.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
    }
}
