using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using vantor.platform.desktop.fonts;
using vantor.platform.desktop.ui;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;
using Color = Raylib_cs.Color;

namespace vantor.platform.desktop;

public sealed record DesktopHostOptions
{
    public WindowOptions Window { get; init; } = new();
    public FontServiceOptions Fonts { get; init; } = new();
    /// <summary>Save a PNG of the frame this many seconds after the first frame, then <see cref="QuitAfterScreenshot"/>.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; }
    public bool QuitAfterScreenshot { get; init; } = true;
    /// <summary>When set, the screenshot also waits for this to hold (checked on the device thread each frame).</summary>
    public Func<bool>? ScreenshotWhen { get; init; }
    /// <summary>False keeps sound silent (no sound device opened).</summary>
    public bool OpenAudio { get; init; } = true;
    public Color Background { get; init; } = new(30, 30, 36, 255);
    /// <summary>After the first frame, time this many frames and log their work time once; 0 for none.</summary>
    public int FrameStatsFrames { get; init; } = 120;
    /// <summary>
    /// Repaint only frames whose drawing changed (the window keeps showing the last one), with a fresh paint at
    /// least this often; 0 repaints every frame.
    /// </summary>
    public double IdleRepaintSeconds { get; init; } = 2;
    /// <summary>The same while the window system reports the window's exposures (those repaint at once).</summary>
    public double IdleRepaintSecondsWithExposures { get; init; } = 30;
}

/// <summary>What a frame's drawing gets: the renderer and the size to lay out in.</summary>
public readonly record struct DesktopFrame(DesktopRenderer Renderer, Vector2 ScreenSize, Device Device);

/// <summary>
/// Runs a real-time device in the native window: opens the window on the device's main thread, gives the device's UI
/// the window's size, fonts and clipboard, feeds the device's input each frame, draws the UI's draw list in the Draw
/// phase (after every other Draw system), then the <see cref="Draw"/> hook on top, and presents.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a device host: Close(Device) disposes what Open made")]
public sealed class DesktopHost : IDeviceHost, IDeviceSystem
{
    private readonly DesktopHostOptions _options;
    private readonly InputFeed _feed = new();
    private readonly InputFrame _frame = new();
    private DesktopWindow? _window;
    private DesktopInput? _input;
    private DesktopAudio? _audio;
    private DesktopAudioOutput? _output;
    private Device? _device;
    private Action<DesktopLogLevel, string>? _previousSink;
    private bool _drawing, _screenshotTaken;
    private readonly Stopwatch _sinceFirstFrame = new();

    public DesktopHost(DesktopHostOptions? options = null) => _options = options ?? new DesktopHostOptions();

    private Task<DesktopWindow?>? _opening;
    private Task<DesktopFontService>? _fonts;

    /// <summary>
    /// Starts opening the window and reading the font on threads of their own, so that the device can build its first
    /// scene meanwhile; <see cref="Open"/> then takes the window over (or opens it itself when it could not be moved).
    /// </summary>
    public void BeginOpen()
    {
        if (_opening != null) return;
        _fonts = Task.Run(() => new DesktopFontService(_options.Fonts));
        var window = NewWindow();
        _opening = Task.Factory.StartNew<DesktopWindow?>(() =>
        {
            window.Open();
            if (GlContext.Release() is { } context) { _handOver = context; return window; }
            // a context that cannot move: the device thread opens its own window
            window.Close();
            return null;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private GlContext.Handle _handOver;

    // the device paces frames: no frame cap and no vsync wait in the window on top of it
    private DesktopWindow NewWindow() => new(_options.Window with { TargetFps = 0, VSync = false }) { ClearColor = _options.Background };

    /// <summary>The window opened by <see cref="BeginOpen"/> and made current on this thread, or one opened here.</summary>
    private DesktopWindow OpenHere(DeviceLog log)
    {
        if (_opening is { } opening)
        {
            _opening = null;
            var early = opening.GetAwaiter().GetResult();
            if (early != null)
            {
                if (GlContext.Take(_handOver)) return early;
                log.Warning("the window's drawing context could not be moved to the device thread: opening it again");
                early.Close();
            }
        }
        var window = NewWindow();
        window.Open();
        return window;
    }

    /// <summary>Extra drawing (tools, debug lines) over the UI; runs inside the window's frame.</summary>
    public Action<DesktopFrame>? Draw { get; set; }

    /// <summary>Milliseconds spent painting the UI's draw list in the last frame.</summary>
    public double LastPaintMs { get; private set; }

    public DesktopWindow? Window => _window;
    /// <summary>Why the window did not open (no display); the device then quits at its first poll.</summary>
    public NoDisplayException? OpenFailure { get; private set; }
    /// <summary>Why no font file could be used (none found, none readable); the device then quits at its first poll.</summary>
    public string? FontFailure { get; private set; }
    public DesktopFontService? Fonts { get; private set; }
    public DesktopRenderer? Renderer { get; private set; }
    public DesktopAudioOutput? AudioOutput => _output;

    /// <summary>Milliseconds from process start to the first presented frame; set after that frame.</summary>
    public double? ProcessToFirstFrameMs { get; private set; }

    /// <summary>Raised on the device thread after the screenshot was attempted: path and success.</summary>
    public event Action<string, bool>? ScreenshotSaved;
    public bool? ScreenshotSucceeded { get; private set; }

    /// <summary>Draw systems with lower order run first; the host draws last.</summary>
    public int Order => 10_000;

    public void Open(Device device)
    {
        _previousSink = DesktopLog.Sink;
        var log = device.Log;
        DesktopLog.Sink = (level, text) => log.Write(level switch
        {
            DesktopLogLevel.Warning => LogLevel.Warning,
            DesktopLogLevel.Error => LogLevel.Error,
            _ => LogLevel.Info,
        }, text);
        DesktopCodecs.Register();

        _device = device;
        // the font file is mapped and parsed while the window opens
        var fonts = _fonts ?? Task.Run(() => new DesktopFontService(_options.Fonts));
        _fonts = null;
        // the sound device needs no window: it opens while the window does
        var audio = Task.Run(() => new DesktopAudio(_options.OpenAudio));
        // and the input reader with its connection for every button press (it listens on the whole screen)
        var input = Task.Run(() => new DesktopInput());
        StartupTrace.Mark("host open");
        var prepared = _opening is { IsCompleted: false } ? PrepareFirstFrame(device, fonts) : null;
        DesktopWindow window;
        try { window = OpenHere(log); }
        catch (NoDisplayException e)
        {
#pragma warning disable RS0030 // the task has completed: reading its result does not block
            fonts.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); });
            audio.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); });
            input.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); });
#pragma warning restore RS0030
            // an exception here would end the device thread and the process: the device quits at its first poll instead
            OpenFailure = e;
            log.Error($"cannot open the window: {e.Message}");
            return;
        }
        var loaded = fonts.GetAwaiter().GetResult();
        if (loaded.Face == null)
        {
            // the built-in bitmap font has no Chinese and measuring with it crashes off the window's thread
            FontFailure = loaded.Problem;
            log.Error($"cannot draw text: {loaded.Problem}");
            loaded.Dispose();
            window.Close();
#pragma warning disable RS0030 // the tasks have completed or end on their own: nothing waits for them
            audio.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); });
            input.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); });
#pragma warning restore RS0030
            return;
        }
        _window = window;
        StartupTrace.Mark("window open");
        Fonts = loaded;
        StartupTrace.Mark("fonts ready");
        var ui = UISystem.For(device);
        // laid out ahead with the real font: only a different pixel scale lays it out again
        if (prepared == null || window.DpiScale != Fonts.PixelScale)
        {
            Fonts.PixelScale = window.DpiScale;
            ui.FontService = new DesktopUiFonts(Fonts);
        }
        Renderer = new DesktopRenderer(Fonts);
        ui.Clipboard = new DesktopUiClipboard();
        SyncScreenSize(ui);
        _input = input.GetAwaiter().GetResult();
        _exposuresKnown = _input.WatchExposures();
        _audio = audio.GetAwaiter().GetResult();
        _output = new DesktopAudioOutput(_audio);
        AudioSource.SetOutput(device, _output);
        WindowMode.SetFor(device, new DesktopWindowMode(window));
        StartupTrace.Mark("input and audio ready");
        device.AddSystem(this);
        ScreenCaptureRequests.For(device).Served = true;
        log.Info($"window {window.ScreenSize.X}x{window.ScreenSize.Y} open in {window.OpenSeconds * 1000:F0} ms; font {Fonts.Face?.Family ?? "built-in"}; sound {(_audio.DeviceReady ? "on" : "silent")}");
    }

    /// <summary>
    /// While the window opens on its own thread: lays the first scene out with the real font at the size the window
    /// is asked for, and rasterizes the glyphs its text needs, so that the first frame has little left to do.
    /// </summary>
    private DesktopUiFonts? PrepareFirstFrame(Device device, Task<DesktopFontService> fonts)
    {
        DesktopFontService service;
        try { service = fonts.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
        if (service.Face == null) return null;
        var ui = UISystem.For(device);
        var uiFonts = new DesktopUiFonts(service);
        ui.FontService = uiFonts;
        if (_options.Window.Width > 0 && _options.Window.Height > 0) ui.SetScreenSize(_options.Window.Width, _options.Window.Height);
        ui.Refresh();
        DrawListPainter.PrepareGlyphs(service, ui.DrawList);
        StartupTrace.Mark("first scene laid out, glyphs ready");
        return uiFonts;
    }

    private long _frameStart;
    private readonly List<(double work, double paint)> _stats = new();

    /// <summary>The logged timing of <see cref="DesktopHostOptions.FrameStatsFrames"/> frames, once taken.</summary>
    public FrameStats? Stats { get; private set; }

    public bool PollEvents(Device device)
    {
        _frameStart = Stopwatch.GetTimestamp();
        if (_window == null || _input == null) return false;
        // the close button asks the device, which may hold it once to ask the user first
        bool close = _window.ShouldClose;
        if (close && !_closing) device.RequestClose();
        _closing = close;
        if (device.IsQuitting) return false;
        _input.Poll();
        if (_input.Exposed) _repaint = true;
        _frame.ReadFrom(_input);
        var state = device.Input;
        _feed.Feed(_frame, state, _input.CursorLocked);
        bool wantLock = InputFeed.SyncCursorLock(state, _input.CursorLocked, _window.Focused);
        if (wantLock != _input.CursorLocked) _input.LockCursor(wantLock);
        else if (!wantLock && !state.CursorVisible != _hidden) { _input.ShowCursor(state.CursorVisible); _hidden = !state.CursorVisible; }
        if (_window.Resized)
        {
            _repaint = true;
            Fonts!.PixelScale = _window.DpiScale;
            SyncScreenSize(UISystem.For(device));
        }
        _output?.Update();
        return true;
    }

    private bool _hidden, _exposuresKnown, _closing;

    /// <summary>The UI lays out in window units; the font service turns them into framebuffer pixels.</summary>
    private void SyncScreenSize(UISystem ui)
    {
        var size = _window!.ScreenSize;
        if (size.X > 0 && size.Y > 0) ui.SetScreenSize(size.X, size.Y);
    }

    private int _paintedCanvas = -1;
    private readonly List<DrawCommand> _paintedOverlay = new();
    private readonly Stopwatch _sincePaint = new();
    private bool _repaint = true;

    /// <summary>Frames painted and frames that only polled input because nothing on screen changed.</summary>
    public long PaintedFrames { get; private set; }
    public long SkippedFrames { get; private set; }

    /// <summary>Paints the next frame even if its drawing did not change (drawing outside the draw list changed).</summary>
    public void RequestRepaint() => _repaint = true;

    /// <summary>
    /// Raised on the device thread after a presented frame whose drawing may differ from the one before (not a
    /// repaint of the same drawing), with the window's frame count.
    /// </summary>
    public event Action<long>? ChangedFramePresented;

    private bool _paintChanged;

    /// <summary>Whether the next frame's drawing may differ from the last painted one.</summary>
    private bool DrawingChanged(DrawList list) =>
        _repaint || Draw != null || _window!.FrameCount < 3
        // the world is outside the draw list: while the last paint drew a camera, every frame may differ
        || WorldPainter.LastCameraCount > 0
        || list.CanvasVersion != _paintedCanvas || !SameOverlay(list.Overlay);

    private bool NeedsPaint(DrawList list)
    {
        _paintChanged = DrawingChanged(list);
        if (_paintChanged) return true;
        double every = _options.IdleRepaintSeconds <= 0 ? 0 : _exposuresKnown ? _options.IdleRepaintSecondsWithExposures : _options.IdleRepaintSeconds;
        if (every <= 0) return true;
        if ((_options.ScreenshotPath != null && !_screenshotTaken) || _window!.CapturePending) return true;
        // requested captures are outside the draw list too
        if (ScreenCaptureRequests.For(_device!).Pending.Count > 0) return true;
        return _sincePaint.Elapsed.TotalSeconds >= every;
    }

    private bool SameOverlay(IReadOnlyList<DrawCommand> overlay)
    {
        if (overlay.Count != _paintedOverlay.Count) return false;
        for (int i = 0; i < overlay.Count; i++)
        {
            DrawCommand a = overlay[i], b = _paintedOverlay[i];
            if (a.Kind != b.Kind || a.Rect != b.Rect || a.Color != b.Color || a.Opacity != b.Opacity || a.Clip != b.Clip
                || a.CornerRadius != b.CornerRadius || !ReferenceEquals(a.Sprite, b.Sprite) || a.Border != b.Border
                || a.Text != b.Text || a.FontSize != b.FontSize || a.Style != b.Style) return false;
        }
        return true;
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Draw || _window == null || Renderer == null) return;
        var drawList = UISystem.For(_device!).DrawList;
        if (!NeedsPaint(drawList)) { SkippedFrames++; return; }
        _repaint = false;
        PaintedFrames++;
        _paintedCanvas = drawList.CanvasVersion;
        _paintedOverlay.Clear();
        _paintedOverlay.AddRange(drawList.Overlay);
        _sincePaint.Restart();
        _window.BeginFrame();
        _drawing = true;
        Renderer.BeginFrame();
        try
        {
            var started = Stopwatch.GetTimestamp();
            WorldPainter.Paint(_device!, _window);
            var list = UISystem.For(_device!).DrawList;
            if (PaintedFrames == 1) StartupTrace.Mark("first paint begins");
            DrawListPainter.Paint(Renderer, list);
            if (PaintedFrames == 1) StartupTrace.Mark("first paint done");
            LastPaintMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var frame = new DesktopFrame(Renderer, _window.ScreenSize, _device!);
            if (Draw != null) Draw(frame);
            else if (list.Count == 0) DrawPlaceholder(frame);
        }
        finally { Renderer.EndFrame(); }
    }

    /// <summary>What a host with nothing to draw shows: the background and a line of text.</summary>
    public static void DrawPlaceholder(DesktopFrame f) =>
        f.Renderer.DrawText($"vantor — {f.Device.Name} 窗口已就绪", new Vector2(24, 24), 24, new Color(230, 230, 235, 255));

    public void Present(Device device)
    {
        if (_window == null) return;
        if (!_drawing)
        {
            // nothing new to show: the window keeps the last frame and only its input is read
            _window.PollOnly();
            return;
        }
        _drawing = false;
        if (_options.ScreenshotPath is { } path && !_screenshotTaken && _window.FrameCount > 0
            && _sinceFirstFrame.Elapsed.TotalSeconds >= _options.ScreenshotAfterSeconds && (_options.ScreenshotWhen?.Invoke() ?? true))
        {
            _screenshotTaken = true;
            _window.CaptureAtEndOfFrame(path, (p, ok) =>
            {
                ScreenshotSucceeded = ok;
                device.Log.Write(ok ? LogLevel.Info : LogLevel.Error, ok ? $"screenshot saved to {p}" : $"screenshot to {p} failed");
                ScreenshotSaved?.Invoke(p, ok);
                if (_options.QuitAfterScreenshot) device.RequestQuit();
            });
        }
        ServeCaptureRequests(device);
        _window.EndFrame();
        if (_paintChanged) ChangedFramePresented?.Invoke(_window.FrameCount);
        if (_window.FrameCount > 1 && Stats == null && _options.FrameStatsFrames > 0)
        {
            _stats.Add((Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds, LastPaintMs));
            if (_stats.Count == _options.FrameStatsFrames)
            {
                Stats = FrameStats.Of(_stats, UISystem.For(device).DrawList.Count);
                device.Log.Info(Stats.ToString());
            }
        }
        if (_window.FrameCount == 1)
        {
            StartupTrace.Mark("first frame presented");
            _sinceFirstFrame.Start();
            ProcessToFirstFrameMs = (_window.FirstFrameAt - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            device.Log.Info($"first frame {ProcessToFirstFrameMs:F0} ms after process start (window open {_window.OpenSeconds * 1000:F0} ms, open to first frame {_window.FirstFrameSeconds * 1000:F0} ms)");
        }
    }

    /// <summary>Writes the frame to every path components asked for this frame (one capture for all of them).</summary>
    private static void ServeCaptureRequests(Device device)
    {
        var paths = ScreenCaptureRequests.For(device).Take();
        if (paths.Length == 0) return;
        byte[] png;
        try { png = ScreenCapture.CapturePng(); }
        catch (InvalidOperationException e) { device.Log.Error($"screenshot failed: {e.Message}"); return; }
        foreach (var p in paths)
        {
            try
            {
                var full = Path.GetFullPath(p);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, png);
                device.Log.Info($"screenshot saved to {full}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                device.Log.Error($"screenshot to {p} failed: {e.Message}");
            }
        }
    }

    public void Close(Device device)
    {
        device.RemoveSystem(this);
        _input?.Dispose();
        _input = null;
        _output?.Dispose();
        _audio?.Dispose();
        Renderer?.Dispose();
        Fonts?.Dispose();
        _window?.Close();
        _output = null; _audio = null; Renderer = null; Fonts = null; _window = null;
        if (_previousSink != null) DesktopLog.Sink = _previousSink;
    }
}

/// <summary>Work time of a run of frames (events, frame, draw, present; not the wait for the next frame), in ms.</summary>
public sealed record FrameStats(int Frames, double Average, double P95, double Max, double PaintAverage, int Commands)
{
    public static FrameStats Of(IReadOnlyList<(double work, double paint)> frames, int commands)
    {
        var work = frames.Select(f => f.work).Order().ToArray();
        return new FrameStats(work.Length, work.Average(), work[Math.Min(work.Length - 1, (int)(work.Length * 0.95))], work[^1],
            frames.Average(f => f.paint), commands);
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"frame work over {Frames} frames: avg {Average:F2} ms, p95 {P95:F2} ms, max {Max:F2} ms; UI paint avg {PaintAverage:F2} ms; {Commands} draw commands");
}

/// <summary>Full screen for the desktop window as a borderless window over the whole monitor (no video mode change).</summary>
internal sealed class DesktopWindowMode(DesktopWindow window) : IWindowMode
{
    public bool FullScreen
    {
        get => window.IsOpen && Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (!window.IsOpen || value == FullScreen) return;
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            Log.Info($"window: full screen {(FullScreen ? "on" : "off")}");
        }
    }
}
