/*
 * Static shortcuts to the clock, input, scenes and application state of whichever device owns the
 * calling thread. Each member asks CurrentDevice.Get anew and forwards to that device, so the
 * classes hold no state and several devices can share one process. Device.Current is set per
 * thread when a device's main thread starts, so a call from another thread, such as a pool thread,
 * throws InvalidOperationException.
 */
using System.Numerics;
using vantor.platform.input;

namespace vantor.platform.runtime;

internal static class CurrentDevice
{
    public static Device Get() => Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread.");
}

/// <summary>The current device's clock.</summary>
public static class GameTime
{
    /// <summary>Scaled seconds since start, at the start of this frame.</summary>
    public static float time => (float)CurrentDevice.Get().Clock.Time;
    /// <summary>
    /// Prefer this for long sessions: past 131072 s (about 36 hours) neighbouring float values lie
    /// 1/64 s apart, nearly a whole frame at 60 fps.
    /// </summary>
    public static double timeAsDouble => CurrentDevice.Get().Clock.Time;
    /// <summary>Scaled seconds of this frame.</summary>
    public static float frameTime => CurrentDevice.Get().Clock.FrameTime;
    public static float unscaledTime => (float)CurrentDevice.Get().Clock.UnscaledTime;
    public static float unscaledFrameTime => CurrentDevice.Get().Clock.UnscaledFrameTime;
    public static float realTime => (float)CurrentDevice.Get().Clock.RealTime;
    public static long frameCount => CurrentDevice.Get().Clock.FrameCount;
    public static float fixedStep { get => CurrentDevice.Get().Clock.FixedStep; set => CurrentDevice.Get().Clock.FixedStep = value; }
    public static float timeScale { get => CurrentDevice.Get().Clock.TimeScale; set => CurrentDevice.Get().Clock.TimeScale = value; }
    /// <summary>
    /// The real-time loop reads this after each frame and sleeps out the rest: 50 leaves 20 ms from
    /// one frame's start to the next. Zero or less skips the sleep.
    /// </summary>
    public static int targetFrameRate { get => CurrentDevice.Get().Clock.TargetFrameRate; set => CurrentDevice.Get().Clock.TargetFrameRate = value; }
}

/// <summary>The current device's input state.</summary>
public static class PlayerInput
{
    private static InputState S => CurrentDevice.Get().Input;
    public static bool KeyDown(KeyCode k) => S.KeyDown(k);
    public static bool KeyHeld(KeyCode k) => S.KeyHeld(k);
    public static bool KeyUp(KeyCode k) => S.KeyUp(k);
    public static bool MouseDown(int button) => S.MouseDown(button);
    public static bool MouseHeld(int button) => S.MouseHeld(button);
    public static bool MouseUp(int button) => S.MouseUp(button);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector2 Wheel => S.Wheel;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static string TypedText => S.TypedText;
    /// <summary>
    /// Locking also hides the cursor and unlocking shows it, so set CursorVisible afterwards to
    /// combine them differently.
    /// </summary>
    public static bool CursorLocked { get => S.CursorLocked; set { S.CursorLocked = value; S.CursorVisible = !value; } }
    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
}

/// <summary>The current device's scenes.</summary>
public static class Scenes
{
    public static void Load(string name) => CurrentDevice.Get().Scenes.Load(name);
    public static void Load(int buildIndex) => CurrentDevice.Get().Scenes.Load(buildIndex);
    public static Scene Active => CurrentDevice.Get().Scenes.ActiveScene;

    /// <summary>Subscribes to the current device's scene-loaded notification.</summary>
    public static event Action<Scene> Loaded
    {
        // Binds to the device current at this moment; unsubscribe on the same device's main
        // thread, or the handler stays attached.
        add => CurrentDevice.Get().Scenes.SceneLoaded += value;
        remove => CurrentDevice.Get().Scenes.SceneLoaded -= value;
    }
}

/// <summary>The running application on the current device: folders, quitting.</summary>
public static class AppHost
{
    public static Device Device => CurrentDevice.Get();
    /// <summary>Read-only asset folder.</summary>
    public static string AssetFolder => CurrentDevice.Get().AssetFolder;
    /// <summary>Writable data folder of this device.</summary>
    public static string DataFolder => CurrentDevice.Get().DataFolder;
    /// <summary>
    /// Already true when QuitRequested handlers run.
    /// </summary>
    public static bool IsQuitting => CurrentDevice.Get().IsQuitting;
    /// <summary>
    /// Runs on the main thread, so QuitRequested is raised before this returns. Without a window
    /// host the quit notifications and the destruction of scene objects also happen inside the
    /// call; with one, they wait until the real-time loop ends. Repeated calls do nothing.
    /// </summary>
    public static void Quit() => CurrentDevice.Get().RequestQuit();

    /// <summary>Subscribes to the current device's close requests (the window's close button).</summary>
    public static event Action<CloseRequest> CloseRequested
    {
        // If a listener throws, the request is replaced by a fresh one, so an earlier Hold is lost
        // and the device quits.
        add => CurrentDevice.Get().CloseRequested += value;
        remove => CurrentDevice.Get().CloseRequested -= value;
    }

    /// <summary>The user chose to stay after a held close request.</summary>
    public static void CloseDeclined() => CurrentDevice.Get().CloseDeclined();
}
