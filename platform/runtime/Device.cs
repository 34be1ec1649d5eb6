using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using vantor.platform.input;

namespace vantor.platform.runtime;

/// <summary>Phases of a frame at which device systems (UI, network, drawing) take part.</summary>
public enum FramePhase
{
    /// <summary>After the clock and input moved, before any notification (pointer events are routed here).</summary>
    Input,
    /// <summary>After the frame notifications, routines and late-frame notifications (layout is rebuilt here).</summary>
    LateFrame,
    /// <summary>After the due delayed calls: network dispatch.</summary>
    Network,
    /// <summary>Drawing: the draw list is produced and the backend draws it; the overlay pass runs inside.</summary>
    Draw,
    /// <summary>After the end-of-frame routines and destruction, after a pending scene load.</summary>
    EndFrame,
}

/// <summary>Something that takes part in a device's frames.</summary>
public interface IDeviceSystem
{
    /// <summary>Lower numbers run first within a phase.</summary>
    int Order => 0;
    void OnPhase(FramePhase phase);
}

/// <summary>What a window backend gives a real-time device.</summary>
public interface IDeviceHost
{
    /// <summary>Runs on the device's main thread before the first frame.</summary>
    void Open(Device device);
    /// <summary>Feeds input for the coming frame; false when the window was asked to close.</summary>
    bool PollEvents(Device device);
    /// <summary>Presents the frame (after the Draw phase).</summary>
    void Present(Device device);
    void Close(Device device);
}

public sealed class DeviceOptions
{
    public string Name { get; set; } = "device";
    /// <summary>Writable data folder; default: the platform's per-user folder for the device name.</summary>
    public string? DataFolder { get; set; }
    /// <summary>Read-only asset folder; default: "assets" next to the executable.</summary>
    public string? AssetFolder { get; set; }
    /// <summary>Built-in resources; default: "resources" next to the executable.</summary>
    public string? ResourceFolder { get; set; }
    public IEnumerable<SceneDefinition> BuildList { get; set; } = Array.Empty<SceneDefinition>();
    /// <summary>Scene loaded before the first frame; none when null.</summary>
    public string? FirstScene { get; set; }
    public float FixedStep { get; set; } = 0.02f;
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Manual clock (tests, headless stepping) or the wall clock.</summary>
    public bool ManualClock { get; set; } = true;
    public bool LogToConsole { get; set; } = true;
    public bool LogToFile { get; set; } = true;
    /// <summary>Most fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
}

/// <summary>
/// One running copy of the application: its own scenes, clock, input, preference store, data folder, log and main thread.
/// Several devices run in one process without seeing each other; static facades resolve to <see cref="Current"/>.
/// </summary>
public sealed class Device : IDisposable
{
    [ThreadStatic] private static Device? _current;

    private readonly Thread _thread;
    private readonly BlockingCollection<Action> _work = new();
    private readonly List<IDeviceSystem> _systems = new();
    private readonly Dictionary<object, object?> _locals = new(ReferenceEqualityComparer.Instance);
    private volatile bool _stopping;
    private bool _quitDone;
    private IDeviceHost? _host;
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The device whose main thread is running, or null.</summary>
    public static Device? Current => _current;

    public DeviceOptions Options { get; }
    public string Name => Options.Name;
    public string DataFolder { get; }
    public string AssetFolder { get; }
    public string ResourceFolder { get; }
    public DeviceClock Clock { get; }
    public InputState Input { get; } = new();
    public DeviceLog Log { get; }
    public SceneManager Scenes { get; }
    public Lifecycle Lifecycle { get; }
    public DelayedCalls DelayedCalls { get; }
    public RoutineScheduler Routines { get; }
    public bool IsQuitting { get; private set; }

    private vantor.platform.storage.PreferenceStore? _preferences;

    /// <summary>The device's key-value preference store ("prefs.db" in the data folder), opened on first use.</summary>
    public vantor.platform.storage.PreferenceStore Preferences
    {
        get
        {
            if (_preferences != null) return _preferences;
            lock (_work)
            {
                if (_preferences == null)
                {
                    _preferences = new vantor.platform.storage.PreferenceStore(DataFolder, warn: Log.Warning);
                    DisposeWithDevice(_preferences);
                }
            }
            return _preferences;
        }
    }
    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>Raised on the main thread when an application quit was requested (before the quit notifications).</summary>
    public event Action? QuitRequested;

    private Device(DeviceOptions options)
    {
        Options = options;
        DataFolder = Path.GetFullPath(options.DataFolder ?? DefaultDataFolder(options.Name));
        Directory.CreateDirectory(DataFolder);
        AssetFolder = Path.GetFullPath(options.AssetFolder ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        ResourceFolder = Path.GetFullPath(options.ResourceFolder ?? Path.Combine(AppContext.BaseDirectory, "resources"));
        Clock = new DeviceClock(options.ManualClock, options.FixedStep) { TargetFrameRate = options.TargetFrameRate };
        Log = new DeviceLog(options.Name, options.LogToFile ? Path.Combine(DataFolder, "log.txt") : null, options.LogToConsole);
        Lifecycle = new Lifecycle(this);
        DelayedCalls = new DelayedCalls(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this, options.BuildList);
        _thread = new Thread(ThreadMain) { IsBackground = true, Name = "device " + options.Name };
        _thread.Start();
        Action<Device>[] hooks;
        lock (_startupHooks) hooks = _startupHooks.ToArray();
        foreach (var h in hooks) Post(() => h(this));
    }

    private static readonly List<Action<Device>> _startupHooks = new();

    /// <summary>Runs <paramref name="hook"/> on every device made from now on, on its main thread before any other work (platform systems register here).</summary>
    internal static void OnEveryDevice(Action<Device> hook)
    {
        lock (_startupHooks) _startupHooks.Add(hook);
    }

    /// <summary>The platform's per-user data folder for a device name.</summary>
    public static string DefaultDataFolder(string name)
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "vantor-data");
        return Path.Combine(baseDir, "vantor", name);
    }

    /// <summary>Makes a device whose frames run only when stepped (<see cref="RunFrames"/>, <see cref="Advance"/>).</summary>
    public static Device CreateHeadless(DeviceOptions options)
    {
        var d = new Device(options);
        if (options.FirstScene != null) d.Run(() => d.Scenes.LoadNow(d.FindScene(options.FirstScene)));
        return d;
    }

    internal SceneDefinition FindScene(string name) =>
        Scenes.BuildList.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"Scene '{name}' is not in the build list.");

    private void ThreadMain()
    {
        _current = this;
        try
        {
            foreach (var item in _work.GetConsumingEnumerable())
            {
                item();
                if (_stopping && _work.Count == 0) break;
            }
        }
        finally
        {
            try { _work.CompleteAdding(); } catch (ObjectDisposedException) { }
            // let callers still waiting on queued work go on
            while (_work.TryTake(out var left)) { try { left(); } catch { } }
            _exited.TrySetResult();
        }
    }

    public bool IsMainThread => Thread.CurrentThread == _thread;

    /// <summary>How long <see cref="Run(Action)"/> waits for the main thread before it gives up with an error.</summary>
    public TimeSpan RunTimeout { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread and waits for it; exceptions reach the caller. When the main thread
    /// does not get to it within <see cref="RunTimeout"/> (it is blocked, or waits for the calling thread) the caller gets a
    /// <see cref="TimeoutException"/> instead of a silent deadlock.
    /// </summary>
    public void Run(Action action)
    {
        if (IsMainThread) { action(); return; }
        ExceptionDispatchInfo? error = null;
        var done = new ManualResetEventSlim();
        Post(() =>
        {
            try { action(); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        if (!done.Wait(RunTimeout))
            throw new TimeoutException($"Device '{Name}': work sent to its main thread did not finish within {RunTimeout.TotalSeconds:0.#} s; " +
                                       "the main thread is blocked or waiting for the thread that sent it.");
        done.Dispose();
        error?.Throw();
    }

    public T Run<T>(Func<T> func)
    {
        T result = default!;
        Run(() => { result = func(); });
        return result;
    }

    /// <summary>Queues work for the main thread without waiting.</summary>
    public void Post(Action action)
    {
        try { _work.Add(action); }
        catch (InvalidOperationException) { throw new ObjectDisposedException(Name, "The device has stopped."); }
    }

    /// <summary>Steps <paramref name="frames"/> frames of 1/<paramref name="frameRate"/> s each on the main thread.</summary>
    public void RunFrames(int frames, float frameRate = 60)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        float dt = 1f / frameRate;
        Run(() => { for (int i = 0; i < frames && !_stopping; i++) Frame(dt); });
    }

    /// <summary>Steps frames at <paramref name="frameRate"/> until <paramref name="seconds"/> of unscaled time passed.</summary>
    public void Advance(float seconds, float frameRate = 60)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        int frames = (int)Math.Ceiling(seconds * frameRate - 1e-6);
        RunFrames(frames, frameRate);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (checked on the main thread) or the frame limit passes.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000, float frameRate = 60)
    {
        float dt = 1f / frameRate;
        for (int i = 0; i < maxFrames; i++)
        {
            if (Run(condition)) return true;
            Run(() => Frame(dt));
        }
        return Run(condition);
    }

    /// <summary>Runs frames in real time at the target frame rate until the host closes or the device quits.</summary>
    public Task StartRealTime(IDeviceHost? host = null)
    {
        this._host = host;
        Post(RealTimeLoop);
        return _exited.Task;
    }

    private void RealTimeLoop()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        try
        {
            _host?.Open(this);
            StartupTrace.Mark("host ready");
            bool first = true;
            while (!_stopping)
            {
                while (_work.TryTake(out var item)) item();
                if (_stopping) break;
                if (_host != null && !_host.PollEvents(this)) { RequestQuit(); break; }
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)Math.Clamp(now - last, 0, 0.25);
                last = now;
                if (first) StartupTrace.Mark("first frame begins");
                Frame(dt);
                if (first) StartupTrace.Mark("first frame logic and paint done");
                first = false;
                _host?.Present(this);
                int fps = Clock.TargetFrameRate;
                if (fps > 0)
                {
                    double next = now + 1.0 / fps;
                    // sleep, never spin: a window with nothing to do should cost next to nothing
                    double wait = next - clock.Elapsed.TotalSeconds;
#pragma warning disable RS0030 // the frame pacing of the real-time loop: the one place the main thread waits on purpose
                    if (wait > 0) Thread.Sleep((int)Math.Ceiling(wait * 1000));
#pragma warning restore RS0030
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, null);
        }
        finally
        {
            RunQuitNotifications();
            try { _host?.Close(this); } catch (Exception e) { Log.Exception(e, null); }
            _stopping = true;
            _work.CompleteAdding();
        }
    }

    /// <summary>One frame; only on the main thread.</summary>
    public void Frame(float unscaledDelta)
    {
        if (!IsMainThread) throw new InvalidOperationException("Frames run on the device's main thread.");
        Clock.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        RunSystems(FramePhase.Input);

        int steps = Clock.TakeFixedSteps(Options.MaxFixedStepsPerFrame);
        for (int i = 0; i < steps; i++)
        {
            Clock.AdvanceFixed();
            Clock.InFixedStep = true;
            Lifecycle.RunFixedStep();
            Clock.InFixedStep = false;
            Routines.RunFixedStep();
        }

        Lifecycle.RunStarts();
        Lifecycle.RunFrame();
        Routines.RunFrame();
        Lifecycle.RunLateFrame();
        RunSystems(FramePhase.LateFrame);
        if (StartupTrace.Enabled && Clock.FrameCount <= 1) StartupTrace.Mark($"frame {Clock.FrameCount} late phase done");
        DelayedCalls.RunDue();
        RunSystems(FramePhase.Network);
        RunSystems(FramePhase.Draw);
        Routines.RunEndOfFrame();
        Lifecycle.RunDestroyQueue();
        Scenes.ApplyPendingLoad();
        RunSystems(FramePhase.EndFrame);
        Input.EndFrame();
    }

    /// <summary>The overlay pass of the behaviours; the drawing system calls it inside the Draw phase.</summary>
    public void RunOverlayPass() => Lifecycle.RunOverlay();

    private void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].OnPhase(phase); }
            catch (Exception e) { Log.Exception(e, null); }
        }
    }

    public void AddSystem(IDeviceSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(IDeviceSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IDeviceSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Per-device storage behind static facades.</summary>
    internal bool TryGetLocal(object key, out object? value) => _locals.TryGetValue(key, out value);
    internal void SetLocal(object key, object? value) => _locals[key] = value;

    /// <summary>Asks the application to quit: quit notifications run, then the device stops.</summary>
    public void RequestQuit()
    {
        if (IsMainThread) QuitOnMain();
        else Post(QuitOnMain);
    }

    /// <summary>
    /// Raised on the main thread when the user asks the window to close (its close button). A listener may
    /// <see cref="CloseRequest.Hold"/> it to ask first; signals and <see cref="RequestQuit"/> never come through here.
    /// </summary>
    public event Action<CloseRequest>? CloseRequested;

    /// <summary>A close request was held and not answered yet: the next one quits at once.</summary>
    public bool CloseHeld { get; private set; }

    /// <summary>
    /// The user asks to close: quits unless a <see cref="CloseRequested"/> listener holds it. While one is held, another
    /// close request quits at once, so the user is never kept in.
    /// </summary>
    public void RequestClose()
    {
        if (!IsMainThread) { Post(RequestClose); return; }
        if (IsQuitting) return;
        if (CloseHeld) { RequestQuit(); return; }
        var request = new CloseRequest();
        try { CloseRequested?.Invoke(request); }
        catch (Exception e)
        {
            Log.Exception(e, null);
            request = new CloseRequest();
        }
        if (request.Held) CloseHeld = true;
        else RequestQuit();
    }

    /// <summary>The user chose to stay after a held close request: the next close request is asked about again.</summary>
    public void CloseDeclined() => CloseHeld = false;

    private void QuitOnMain()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        QuitRequested?.Invoke();
        if (_host == null) RunQuitNotifications();
        _stopping = true;
    }

    private void RunQuitNotifications()
    {
        if (_quitDone) return;
        _quitDone = true;
        IsQuitting = true;
        Lifecycle.RunQuit();
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.roots.ToArray())
                Lifecycle.DestroyObject(root);
        foreach (var s in _systems.OfType<IDisposable>().ToArray())
        {
            try { s.Dispose(); } catch (Exception e) { Log.Exception(e, null); }
        }
    }

    /// <summary>Task that completes when the main thread has ended.</summary>
    public Task Exited => _exited.Task;

    /// <summary>Quits (quit notifications, objects destroyed) and stops the main thread.</summary>
    public void Dispose()
    {
        if (!_work.IsAddingCompleted)
        {
            try
            {
                Run(() => { QuitOnMain(); RunQuitNotifications(); });
            }
            catch (ObjectDisposedException) { }
            _stopping = true;
            try { _work.Add(() => { }); } catch (InvalidOperationException) { }
        }
        if (!IsMainThread) _exited.Task.Wait(TimeSpan.FromSeconds(10));
        foreach (var d in _disposables) { try { d.Dispose(); } catch { } }
        Log.Dispose();
    }

    private readonly List<IDisposable> _disposables = new();

    /// <summary>Disposed after the main thread stopped (stores, files).</summary>
    public void DisposeWithDevice(IDisposable d) => _disposables.Add(d);
}

/// <summary>A value kept per device behind a static facade.</summary>
public sealed class DeviceLocal<T>
{
    private readonly Func<Device, T>? _factory;

    public DeviceLocal(Func<Device, T>? factory = null) => this._factory = factory;

    public T Value
    {
        get
        {
            var d = Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread.");
            return Get(d);
        }
        set
        {
            var d = Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread.");
            d.SetLocal(this, value);
        }
    }

    public T Get(Device d)
    {
        if (d.TryGetLocal(this, out var v)) return (T)v!;
        if (_factory == null) return default!;
        var made = _factory(d);
        d.SetLocal(this, made);
        return made;
    }

    public bool HasValue => Device.Current is { } d && d.TryGetLocal(this, out _);
}

/// <summary>A user's request to close the window; a listener holds it to ask the user first.</summary>
public sealed class CloseRequest
{
    public bool Held { get; private set; }

    /// <summary>Keeps the app open for now; answer with <see cref="Device.RequestQuit"/> or <see cref="Device.CloseDeclined"/>.</summary>
    public void Hold() => Held = true;
}
