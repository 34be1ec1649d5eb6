using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace vantor.platform.desktop;

public sealed record WindowOptions
{
    public string Title { get; init; } = "vantor";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Top-left of the window on the desktop; null lets the system place it.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool Resizable { get; init; } = true;
    public bool HighDpi { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Frame cap; 0 for none (vsync alone).</summary>
    public int TargetFps { get; init; } = 60;
    public int MinWidth { get; init; } = 320;
    public int MinHeight { get; init; } = 240;
    public bool Hidden { get; init; }
}

/// <summary>
/// The native window. The caller owns the loop: <see cref="BeginFrame"/>, draw, <see cref="EndFrame"/>, once per
/// frame, until <see cref="ShouldClose"/>. One window per process.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? _open;

    public WindowOptions Options { get; }
    public bool IsOpen { get; private set; }
    public Color ClearColor { get; set; } = new(30, 30, 36, 255);
    /// <summary>Seconds from <see cref="Open"/> call to the window being ready, and to the end of the first frame.</summary>
    public double OpenSeconds { get; private set; }
    public double FirstFrameSeconds { get; private set; }
    /// <summary>When the first frame was presented.</summary>
    public DateTime FirstFrameAt { get; private set; }
    public long FrameCount { get; private set; }

    private readonly Stopwatch _since = new();
    private string? _pendingCapture;
    private Action<string, bool>? _captureDone;

    public DesktopWindow(WindowOptions? options = null) => Options = options ?? new WindowOptions();

    /// <summary>Opens the window; throws <see cref="NoDisplayException"/> (and never calls into the window system) when there is no display.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (_open != null) throw new InvalidOperationException("a window is already open in this process");
        var display = DisplayProbe.Check();
        if (!display.Available) throw new NoDisplayException(display.Reason);
        _since.Restart();
        NativeQuiet.Apply();
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (Options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        vantor.platform.runtime.StartupTrace.Mark("display checked");
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        vantor.platform.runtime.StartupTrace.Mark("native window made");
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("the window could not be created (no OpenGL context)");
        _open = this;
        IsOpen = true;
        if (Options.X is { } x && Options.Y is { } y) Raylib.SetWindowPosition(x, y);
        if (Options.Resizable) Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        Raylib.SetTargetFPS(Options.TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the application
        OpenSeconds = _since.Elapsed.TotalSeconds;
    }

    /// <summary>Size to lay out in: window units (equal to pixels unless the system scales).</summary>
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    /// <summary>Size of the framebuffer in pixels.</summary>
    public Vector2 RenderSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    /// <summary>Framebuffer pixels per window unit.</summary>
    public float DpiScale { get { var s = Raylib.GetWindowScaleDPI(); return s.X > 0 ? s.X : 1f; } }
    public bool Resized => Raylib.IsWindowResized();
    public bool ShouldClose => IsOpen && Raylib.WindowShouldClose();
    public bool Focused => Raylib.IsWindowFocused();
    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    public Vector2 Position
    {
        get => Raylib.GetWindowPosition();
        set => Raylib.SetWindowPosition((int)value.X, (int)value.Y);
    }

    public string Title { set => Raylib.SetWindowTitle(value); }

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>Changes the frame cap; 0 removes it.</summary>
    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);
    }

    /// <summary>Saves this frame as a PNG when it ends (after everything is drawn); <paramref name="done"/> gets the path and success.</summary>
    public void CaptureAtEndOfFrame(string path, Action<string, bool>? done = null)
    {
        _pendingCapture = path;
        _captureDone = done;
    }

    /// <summary>A capture waits for the next painted frame.</summary>
    public bool CapturePending => _pendingCapture != null;

    /// <summary>Presents the frame, then polls input and waits for the frame cap.</summary>
    public void EndFrame()
    {
        if (_pendingCapture is { } path)
        {
            _pendingCapture = null;
            bool ok = ScreenCapture.TrySavePng(path);
            _captureDone?.Invoke(path, ok);
        }
        Raylib.EndDrawing();
        FrameCount++;
        if (FrameCount == 1) { FirstFrameSeconds = _since.Elapsed.TotalSeconds; FirstFrameAt = DateTime.Now; }
    }

    /// <summary>Reads the window's input without presenting (the window keeps showing the last frame).</summary>
    public void PollOnly() => Raylib.PollInputEvents();

    public void Close()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        IsOpen = false;
        _open = null;
    }

    public void Dispose() => Close();
}
