/*
 * Shows a small interactive scene whose input and drawing bypass the UI components. The definition
 * creates a DemoController, which handles pointer and keys in OnFrame and holds all the changing
 * state; Draw gives it the window size and passes it to DemoDrawing. DemoLayout is computed afresh
 * from that size whenever asked, so hit tests and scroll limits follow a resize without stored
 * boxes.
 */
using System.Numerics;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.app.demo;

/// <summary>A rectangle in window units, y down.</summary>
public readonly record struct Box(float X, float Y, float W, float H)
{
    /// <summary>
    /// Left and top edges count as inside, right and bottom do not, so a point on the border of two
    /// touching boxes hits only one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
}

/// <summary>Where the demo's pieces sit for a window size.</summary>
public sealed record DemoLayout(Box Label, Box Image, Box Button, Box Input, Box Scroll)
{
    public const float BubbleHeight = 44, BubbleGap = 8, BubbleStep = BubbleHeight + BubbleGap;

    public static DemoLayout For(Vector2 screen)
    {
        // Smaller windows are laid out as 480 by 400, which keeps sizes positive: the input is
        // then 248 wide and the scroll box 120 high.
        float w = System.Math.Max(screen.X, 480), h = System.Math.Max(screen.Y, 400);
        return new DemoLayout(
            Label: new Box(24, 20, w - 48, 40),
            Image: new Box(24, 76, 160, 160),
            Button: new Box(208, 76, 260, 56),
            Input: new Box(208, 152, System.Math.Min(520, w - 232), 48),
            Scroll: new Box(24, 256, w - 48, h - 280));
    }
}

/// <summary>
/// The demo scene's state and input handling. Temporary: it reads the pointer and keys itself and the app draws it
/// directly until the scene is made of UI components.
/// </summary>
public sealed class DemoController : Behaviour
{
    public const string LabelText = "你好，世界 Hello, world — 密室逃脱 demo";
    public const int BubbleCount = 200;

    public List<string> Bubbles { get; } = Enumerable.Range(1, BubbleCount).Select(i => $"第 {i} 条消息 · bubble {i}").ToList();
    public int Clicks { get; private set; }
    public string InputText { get; private set; } = "";
    public bool InputFocused { get; private set; }
    public float ScrollOffset { get; private set; }
    /// <summary>The window size; the draw hook sets it each frame (headless: a fixed size).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public DemoLayout Layout => DemoLayout.For(ScreenSize);

    /// <summary>
    /// The last bubble has no gap after it. At 1280x720 the scroll box is 440 high, so 200 bubbles
    /// give 200 * 52 - 8 - 440 = 9952; a list shorter than the box gives 0.
    /// </summary>
    public float MaxScroll => System.Math.Max(0, Bubbles.Count * DemoLayout.BubbleStep - DemoLayout.BubbleGap - Layout.Scroll.H);

    protected override void OnFrame()
    {
        var input = Device.Input;
        var layout = Layout;
        var p = input.PointerPosition;
        if (input.MouseDown(0))
        {
            if (layout.Button.Contains(p)) { Clicks++; Device.Log.Info($"button clicked {Clicks} time(s)"); }
            // A press anywhere outside the input box drops the focus, the button included.
            InputFocused = layout.Input.Contains(p);
        }
        if (InputFocused)
        {
            if (input.TypedText.Length > 0) InputText += input.TypedText;
            // A character outside the basic plane, such as an emoji, takes two chars; both go
            // together, since half a pair would leave invalid text.
            if (input.KeyDown(KeyCode.Backspace) && InputText.Length > 0)
                InputText = InputText[..(char.IsLowSurrogate(InputText[^1]) && InputText.Length > 1 ? InputText.Length - 2 : InputText.Length - 1)];
            // Comes after typed text is appended, so characters arriving in the same frame as
            // Enter are part of the new bubble.
            if ((input.KeyDown(KeyCode.Return) || input.KeyDown(KeyCode.KeypadEnter)) && InputText.Length > 0)
            {
                Bubbles.Add(InputText);
                Device.Log.Info($"bubble added: {InputText}");
                InputText = "";
                // Must follow the Add, because MaxScroll counts the bubbles; with the new one
                // included, the list ends at its true bottom.
                ScrollOffset = MaxScroll;
            }
        }
        // A positive wheel value moves towards the top by 40 units per step, and the clamp stops
        // at both ends.
        if (input.Wheel.Y != 0 && layout.Scroll.Contains(p))
            ScrollOffset = System.Math.Clamp(ScrollOffset - input.Wheel.Y * 40, 0, MaxScroll);
    }
}

/// <summary>The demo scene and its temporary draw hook.</summary>
public sealed class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Null until the scene is built; building it again replaces the controller, and Draw follows
    /// the new one.
    /// </summary>
    public DemoController? Controller { get; private set; }
    public Texture Image { get; } = MakeImage();

    public SceneDefinition Definition => new(Name, _ =>
    {
        var root = new SceneObject("Demo");
        Controller = root.AddComponent<DemoController>();
    });

    public void Draw(vantor.platform.desktop.DesktopFrame frame)
    {
        if (Controller == null) return;
        // Set before drawing so that the picture uses this frame's size; OnFrame hit-tests against
        // the size last set here.
        Controller.ScreenSize = frame.ScreenSize;
        DemoDrawing.Draw(frame.Renderer, Controller, Image);
    }

    /// <summary>A 128x128 picture: a diagonal gradient with a disc in the middle.</summary>
    static Texture MakeImage()
    {
        const int n = 128;
        var t = new Texture(n, n) { name = "demo picture" };
        var px = t.RawPixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Rows of four bytes per pixel: x 1, y 1 starts at (128 + 1) * 4 = 516.
                int i = (y * n + x) * 4;
                float dx = x - n / 2f, dy = y - n / 2f;
                // Compares squared distances, so no root is needed; the disc has radius 36 around
                // (64, 64).
                bool disc = dx * dx + dy * dy < 36 * 36;
                // The gradient stays within a byte: x and y end at 127, giving at most 167 here
                // and 187 in the next channel.
                px[i] = disc ? (byte)250 : (byte)(40 + x);
                px[i + 1] = disc ? (byte)200 : (byte)(60 + y);
                px[i + 2] = disc ? (byte)40 : (byte)200;
                px[i + 3] = 255;
            }
        t.Apply();
        return t;
    }
}
