using vantor.platform.desktop;
using vantor.platform.desktop.fonts;
using vantor.platform.runtime;

namespace vantor.app;

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;
    public const int ScreenshotFailed = 4;
    public const int NoFont = 5;
}

/// <summary>What a command runs: its scenes, the first one, and (for now) a direct draw hook.</summary>
public sealed record AppRun
{
    public required IReadOnlyList<SceneDefinition> Scenes { get; init; }
    public string? FirstScene { get; init; }
    /// <summary>Draws each frame in the window; null shows the host's placeholder.</summary>
    public Action<DesktopFrame>? Draw { get; init; }
    /// <summary>The screenshot also waits for this (on the device thread); the run then goes on until it is ended.</summary>
    public Func<bool>? ScreenshotWhen { get; init; }
    /// <summary>Runs on the device's main thread before the first frame, with the window host (null when headless).</summary>
    public Action<Device, DesktopHost?>? Setup { get; init; }
    /// <summary>The read-only asset folder; null for the one next to the executable.</summary>
    public string? AssetFolder { get; init; }
}

/// <summary>Runs a device in the window (or headless) until it quits, the window closes or --after passes.</summary>
public static class AppRunner
{
    public const string DeviceName = "vantor";

    public static int Run(RunOptions options, AppRun run)
    {
        if (!options.Headless)
        {
            var display = DisplayProbe.Check();
            if (!display.Available)
            {
                Console.Error.WriteLine($"vantor: cannot open a window: {display.Reason}; use --headless to run without one");
                return ExitCodes.NoDisplay;
            }
        }
        var s = options.Settings;
        StartupTrace.Mark("command parsed");
        DesktopHost? host = null;
        if (!options.Headless)
        {
            host = new DesktopHost(new DesktopHostOptions
            {
                Window = new WindowOptions { Title = s.Window.Title, Width = s.Window.Width, Height = s.Window.Height, X = s.Window.X, Y = s.Window.Y },
                Fonts = new FontServiceOptions { FontPath = s.Font.Path },
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAfterSeconds = options.After ?? 0.5,
                ScreenshotWhen = run.ScreenshotWhen,
                QuitAfterScreenshot = run.ScreenshotWhen == null,
            }) { Draw = run.Draw };
            // the window opens while the first scene is built
            host.BeginOpen();
        }
        using var device = Device.CreateHeadless(new DeviceOptions
        {
            Name = DeviceName,
            DataFolder = options.DataFolder,
            AssetFolder = run.AssetFolder,
            BuildList = run.Scenes,
            FirstScene = run.FirstScene,
            ManualClock = false,
            TargetFrameRate = s.Window.Fps,
        });
        StartupTrace.Mark("device created, first scene built");

        if (run.Setup is { } setup) device.Run(() => setup(device, host));

        // Ctrl+C, or a request to end (SIGTERM, a closed terminal): the window quits as if closed
        using (EndRequests.Watch(device.RequestQuit))
        {
            var exited = device.StartRealTime(host);
            // with a screenshot the host quits once it is saved; the limit only guards against a hang
            if (options.After is { } after && options.ScreenshotPath == null)
            {
                if (!exited.Wait(TimeSpan.FromSeconds(after))) device.RequestQuit();
            }
            else if (options.ScreenshotPath != null && run.ScreenshotWhen == null)
            {
                if (!exited.Wait(TimeSpan.FromSeconds((options.After ?? 0.5) + 60)))
                {
                    device.Log.Error("no screenshot within a minute of the wait: giving up");
                    device.RequestQuit();
                }
            }
#pragma warning disable RS0030 // the app lives as long as its main loop; the user ends it by closing the window or Ctrl+C
            exited.Wait();
#pragma warning restore RS0030
        }

        if (host?.OpenFailure is { } failure)
        {
            Console.Error.WriteLine($"vantor: cannot open a window: {failure.Message}; use --headless to run without one");
            return ExitCodes.NoDisplay;
        }
        if (host?.FontFailure is { } font)
        {
            Console.Error.WriteLine($"vantor: cannot draw text: {font}");
            return ExitCodes.NoFont;
        }
        if (options.ScreenshotPath != null && host?.ScreenshotSucceeded != true) return ExitCodes.ScreenshotFailed;
        return ExitCodes.Ok;
    }
}
