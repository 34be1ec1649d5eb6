/*
 * Declares the options shared by the commands and turns one parsed command line into the
 * RunOptions a command runs with. RunOptions.From loads the settings file, writes the given
 * options over its values, validates the merged result and then copies some limits into
 * process-wide statics. Options that are not settings (data folder, headless, screenshot, after)
 * are checked last and travel as separate members. The GlobalOptions passed to From must be the
 * instance whose options were added to the parsed command, because ParseResult looks values up by
 * option object.
 */
using System.CommandLine;

namespace vantor.app;

/// <summary>Options every command takes; they override the settings file.</summary>
public sealed class GlobalOptions
{
    public Option<string?> Data { get; } = new("--data") { Description = "Writable data folder (preferences, log); one per window when several run on one machine", HelpName = "DIR", Recursive = true };
    public Option<string?> Font { get; } = new("--font") { Description = "Font file to draw text with (.ttf, .otf, .ttc)", HelpName = "PATH", Recursive = true };
    public Option<int?> Width { get; } = new("--width") { Description = "Window width", Recursive = true };
    public Option<int?> Height { get; } = new("--height") { Description = "Window height", Recursive = true };
    public Option<int?> X { get; } = new("--x") { Description = "Window left edge on the desktop", Recursive = true };
    public Option<int?> Y { get; } = new("--y") { Description = "Window top edge on the desktop", Recursive = true };
    public Option<string?> Title { get; } = new("--title") { Description = "Window title", Recursive = true };
    public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window", Recursive = true };
    public Option<string?> Screenshot { get; } = new("--screenshot") { Description = "Save a PNG of the window after --after seconds, then exit", HelpName = "PATH", Recursive = true };
    public Option<double?> After { get; } = new("--after") { Description = "Seconds to run before the screenshot or before exiting", HelpName = "SECONDS", Recursive = true };
    public Option<int?> Fps { get; } = new("--fps") { Description = "Target frame rate", Recursive = true };
    public Option<string?> Settings { get; } = new("--settings") { Description = "Settings file (default: appsettings.json next to the executable)", HelpName = "PATH", Recursive = true };

    /// <summary>
    /// Returns the same option objects on each call, in a new array. An option declared above but
    /// left out here is missed by code that registers options through this list.
    /// </summary>
    public IEnumerable<Option> All => new Option[] { Data, Font, Width, Height, X, Y, Title, Headless, Screenshot, After, Fps, Settings };
}

/// <summary>The settings and options one run works with.</summary>
public sealed record RunOptions
{
    public required AppSettings Settings { get; init; }
    public string? DataFolder { get; init; }
    public bool Headless { get; init; }
    public string? ScreenshotPath { get; init; }
    public double? After { get; init; }

    /// <summary>Reads the settings file and lays the command line over it; a bad value is a <see cref="SettingsException"/>.</summary>
    public static RunOptions From(ParseResult r, GlobalOptions g)
    {
        // GetResult tells a given --settings from an absent one, so the default path is used only
        // when the option is absent, not when its value is null.
        var settingsFile = r.GetResult(g.Settings) != null ? Usage.ExistingFile("--settings", r.GetValue(g.Settings)) : AppSettings.DefaultPath;
        var s = AppSettings.Load(settingsFile);
        // A null value means the option was not given and the file's value stands. X, Y and the
        // title are taken over without a check at this point.
        if (r.GetValue(g.Width) is { } w) s.Window.Width = Usage.InRange("--width", w, WindowSettings.MinWidth, WindowSettings.MaxSize);
        if (r.GetValue(g.Height) is { } h) s.Window.Height = Usage.InRange("--height", h, WindowSettings.MinHeight, WindowSettings.MaxSize);
        if (r.GetValue(g.Fps) is < 0) throw new SettingsException($"--fps takes a whole number of 0 or more, not {r.GetValue(g.Fps)}");
        if (r.GetValue(g.X) is { } x) s.Window.X = x;
        if (r.GetValue(g.Y) is { } y) s.Window.Y = y;
        if (r.GetValue(g.Title) is { } t) s.Window.Title = t;
        if (r.GetValue(g.Fps) is { } fps) s.Window.Fps = fps;
        if (r.GetValue(g.Font) is { } f) s.Font.Path = Usage.ExistingFile("--font", f);
        // Validated after the overrides, so the check sees the values the run will use, whichever
        // source they came from.
        s.Validate("command line");
        // These four are static and so apply to the whole process; they are set after Validate so
        // that settings it refuses never reach them.
        vantor.platform.media.ImageCodecs.MaxPixels = s.Images.MaxPixels;
        vantor.platform.scripting.ScriptLimits.Default = s.Scripts.ToLimits("settings");
        vantor.io.ResourcePolicy.MaxBytes = s.Resources.MaxBytes;
        vantor.io.ResourcePolicy.AllowNetwork = s.Resources.AllowNetwork;
        var after = r.GetValue(g.After);
        // Null passes, as does 0. NaN is not below 0, so the finite check is what refuses it.
        if (after is < 0 || (after is { } a && !double.IsFinite(a)))
            throw new SettingsException($"--after takes a number of seconds, 0 or more, not {after}");
        var shot = r.GetValue(g.Screenshot);
        bool headless = r.GetValue(g.Headless);
        if (shot != null && headless) throw new SettingsException("--screenshot needs a window: drop --headless");
        if (shot != null && string.IsNullOrWhiteSpace(shot)) throw new SettingsException("--screenshot takes a file path, not an empty text");
        var data = r.GetResult(g.Data) != null ? Usage.WritableFolder("--data", r.GetValue(g.Data)) : null;
        return new RunOptions
        {
            Settings = s,
            DataFolder = data,
            Headless = headless,
            ScreenshotPath = shot,
            After = after,
        };
    }
}
