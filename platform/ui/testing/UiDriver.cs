using System.Numerics;
using vantor.platform.input;
using vantor.platform.runtime;

namespace vantor.platform.ui.testing;

/// <summary>
/// Drives a device's UI the way a player does: through the input state (pointer, buttons, wheel, keys, typed text)
/// and whole frames, so that routing, focus and layout take part. Call it from the test thread, not the device's.
/// </summary>
public sealed class UiDriver
{
    public UiDriver(Device device) => Device = device;

    public Device Device { get; }
    public InputState Input => Device.Input;

    /// <summary>Frames run after each action so that its effects settle.</summary>
    public int SettleFrames { get; set; } = 1;

    /// <summary>An object by "/"-separated path from a root of a loaded scene (inactive objects too).</summary>
    public SceneObject Find(string path) => Device.Run(() => FindOnMain(path));

    public T Find<T>(string path) where T : class =>
        Device.Run(() => FindOnMain(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}."));

    private SceneObject FindOnMain(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var scene in Device.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                if (root.name != parts[0] || root.IsDestroyed) continue;
                if (parts.Length == 1) return root;
                var t = root.transform.Find(parts[1]);
                if (t != null) return t.sceneObject;
            }
        throw new InvalidOperationException($"No object at '{path}'.");
    }

    /// <summary>Screen rectangle (pixels, top-left origin) of an object's rectangle transform, with layouts up to date.</summary>
    public Rect ScreenRect(string path) => Device.Run(() =>
    {
        var so = FindOnMain(path);
        UISystem.For(Device).RebuildLayouts();
        return (so.transform as RectangleTransform ?? throw new InvalidOperationException($"'{path}' is not a UI object.")).screenRect;
    });

    public Vector2 Center(string path) => ScreenRect(path).center;

    private void Settle() => Device.RunFrames(SettleFrames);

    public void MoveTo(Vector2 screen)
    {
        Input.MovePointer(screen);
        Settle();
    }

    /// <summary>Moves there, presses and releases the left button, a frame each.</summary>
    public void ClickAt(Vector2 screen)
    {
        MoveTo(screen);
        Input.PressMouse(0);
        Settle();
        Input.ReleaseMouse(0);
        Settle();
    }

    /// <summary>Clicks the centre of the object's screen rectangle.</summary>
    public void Click(string path) => ClickAt(Center(path));

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames by <paramref name="delta"/>, releases.</summary>
    public void DragAt(Vector2 from, Vector2 delta, int steps = 5)
    {
        MoveTo(from);
        Input.PressMouse(0);
        Settle();
        for (int i = 1; i <= steps; i++)
        {
            Input.MovePointer(from + delta * i / steps);
            Settle();
        }
        Input.ReleaseMouse(0);
        Settle();
    }

    public void Drag(string path, Vector2 delta, int steps = 5) => DragAt(Center(path), delta, steps);

    /// <summary>Types text (the characters a keyboard would send) in one frame.</summary>
    public void Type(string text)
    {
        Input.TypeText(text);
        Settle();
    }

    /// <summary>Presses and releases a key while holding the modifiers.</summary>
    public void Key(KeyCode key, params KeyCode[] modifiers)
    {
        foreach (var m in modifiers) Input.PressKey(m);
        Input.PressKey(key);
        Settle();
        Input.ReleaseKey(key);
        foreach (var m in modifiers) Input.ReleaseKey(m);
        Settle();
    }

    public void PressEnter() => Key(KeyCode.Return);

    /// <summary>Puts text on the device's clipboard and presses Ctrl+V.</summary>
    public void Paste(string text)
    {
        Device.Run(() => UISystem.For(Device).Clipboard.SetText(text));
        Key(KeyCode.V, KeyCode.LeftControl);
    }

    /// <summary>Wheel steps over the object (positive scrolls up).</summary>
    public void Scroll(string path, float steps)
    {
        MoveTo(Center(path));
        Input.Scroll(new Vector2(0, steps));
        Settle();
    }

    /// <summary>A copy of the last frame's draw list.</summary>
    public List<DrawCommand> DrawCommands() => Device.Run(() => UISystem.For(Device).DrawList.ToList());

    /// <summary>The text runs drawn in the last frame whose text contains <paramref name="fragment"/>.</summary>
    public List<DrawCommand> TextRuns(string fragment = "") =>
        DrawCommands().Where(c => c.Kind == DrawKind.Text && c.Text!.Contains(fragment)).ToList();
}
