using System.Globalization;
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.app.demo;

/// <summary>
/// The demo's UI (also the gallery's text and input page): a label in Chinese and Latin, a picture, a button that counts clicks, an input field whose
/// submitted text becomes a new bubble, and a scroll view of chat bubbles (picture and text) in a vertical stack.
/// </summary>
public sealed class DemoController : Behaviour
{
    public const string LabelText = "你好，世界 Hello, world — 密室逃脱 demo";
    public const string Placeholder = "输入文字 Type here…";
    public const int BubbleCount = 200;

    public static readonly Color Text = Rgb(235, 235, 240);
    public static readonly Color ButtonColor = Rgb(60, 130, 230);
    public static readonly Color Panel = Rgb(48, 50, 60);
    public static readonly Color OthersBubble = Rgb(70, 74, 86);
    public static readonly Color OwnBubble = Rgb(40, 150, 90);
    public static readonly Color Field = Rgb(24, 24, 28);

    public Canvas Canvas { get; private set; } = null!;
    public TextLabel Label { get; private set; } = null!;
    public Image Picture { get; private set; } = null!;
    public Button Button { get; private set; } = null!;
    public InputField Input { get; private set; } = null!;
    public ScrollView Chat { get; private set; } = null!;
    public int Clicks { get; private set; }
    public int BubblesShown => Chat.content!.childCount;

    /// <summary>Moves the chat a little every frame (to measure frames that rebuild the draw list).</summary>
    public bool AutoScroll { get; set; }

    private Sprite _picture = null!, _avatar = null!;
    private int _frames;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    protected override void OnCreate()
    {
        _picture = Sprite.Create(DemoScene.MakePicture(128));
        _avatar = Sprite.Create(DemoScene.MakePicture(32));
        // on a UI object below a canvas the demo fills that object (a gallery page); otherwise it makes its own canvas
        var host = transform as RectangleTransform;
        var parentCanvas = host != null ? GetComponentInParent<Canvas>() : null;
        Canvas = parentCanvas ?? UI.CreateCanvas("Canvas");
        Transform root = parentCanvas != null ? host! : Canvas.transform;

        Label = UI.CreateLabel("Label", root, LabelText, 28);
        Label.color = Text;
        Label.wrap = false;
        TopLeft(Label.rectTransform, 24, 20, 1232, 40);

        Picture = UI.CreateImage("Picture", root, Color.white, new Vector2(160, 160));
        Picture.sprite = _picture;
        TopLeft(Picture.rectTransform, 24, 76, 160, 160);

        Button = UI.CreateButton("Button", root, "", new Vector2(260, 56));
        var face = (Image)Button.targetGraphic!;
        face.color = ButtonColor;
        face.cornerRadius = 10;
        var caption = Button.GetComponentInChildren<TextLabel>()!;
        caption.fontSize = 24;
        caption.color = Color.white;
        caption.text = Caption();
        TopLeft(Button.rectTransform, 208, 76, 260, 56);
        Button.onClick.AddListener(() =>
        {
            Clicks++;
            caption.text = Caption();
            Device.Log.Info($"button clicked {Clicks} time(s)");
        });

        Input = UI.CreateInputField("Input", root, new Vector2(520, 48), Placeholder);
        StyleField(Input, Field, Text, Rgb(130, 130, 140), 22, 10);
        TopLeft(Input.rectTransform, 208, 152, 520, 48);
        Input.onSubmit.AddListener(text =>
        {
            if (text.Length == 0) return;
            AddBubble(text, own: true);
            Device.Log.Info($"bubble added: {text}");
            Input.text = "";
            LayoutRebuilder.RebuildNow(Chat.content!);   // the new bubble's height counts before scrolling to it
            Chat.verticalNormalizedPosition = 0;
        });

        Chat = UI.CreateScrollView("Chat", root, Vector2.Zero);
        var panel = Chat.GetComponent<Image>()!;
        panel.color = Panel;
        panel.cornerRadius = 8;
        var rt = Chat.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(24, 24);
        rt.offsetMax = new Vector2(-24, -256);
        var stack = Chat.content!.GetComponent<VerticalStack>()!;
        stack.spacing = 8;
        stack.padding = new RectangleOffset(0, 0, 8, 8);
        stack.controlChildWidth = true;
        stack.expandChildWidth = true;
        for (int i = 1; i <= BubbleCount; i++) AddBubble($"第 {i} 条消息 · bubble {i}", own: i % 2 == 0);
    }

    /// <summary>A dark single-line field: rounded background, left-aligned unwrapped text and placeholder inset from its edges.</summary>
    public static void StyleField(InputField f, Color background, Color text, Color placeholder, float fontSize, float inset)
    {
        var back = (Image)f.targetGraphic!;
        back.color = background;
        back.cornerRadius = 6;
        f.caretColor = text;
        foreach (var l in new[] { f.textComponent!, (TextLabel)f.placeholder! })
        {
            l.fontSize = fontSize;
            l.alignment = Alignment.MiddleLeft;
            l.wrap = false;
            l.rectTransform.Stretch(inset);
        }
        f.textComponent!.color = text;
        ((TextLabel)f.placeholder!).color = placeholder;
    }

    /// <summary>Places a rectangle by its top-left corner from the canvas's top-left, in canvas units.</summary>
    private static void TopLeft(RectangleTransform rt, float x, float y, float w, float h) =>
        rt.Place(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y));

    private string Caption() => $"点击 Click ({Clicks})";

    /// <summary>A row across the chat with a bubble (picture and text, sized to fit) at its left or right.</summary>
    public void AddBubble(string text, bool own)
    {
        var row = UI.Create<HorizontalStack>($"Row {BubblesShown + 1}", Chat.content);
        row.padding = new RectangleOffset(12, 12, 0, 0);
        row.childAlignment = own ? Alignment.UpperRight : Alignment.UpperLeft;

        var bubble = UI.CreateImage("Bubble", row.transform, own ? OwnBubble : OthersBubble, Vector2.Zero);
        bubble.cornerRadius = 14;
        var inner = bubble.sceneObject.AddComponent<HorizontalStack>();
        inner.padding = new RectangleOffset(8, 14, 8, 8);
        inner.spacing = 10;
        inner.childAlignment = Alignment.MiddleLeft;
        var fit = bubble.sceneObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = FitMode.PreferredSize;
        fit.verticalFit = FitMode.PreferredSize;

        var avatar = UI.CreateImage("Avatar", bubble.transform, Color.white, new Vector2(28, 28));
        avatar.sprite = _avatar;
        avatar.cornerRadius = 14;
        var size = avatar.sceneObject.AddComponent<LayoutElement>();
        size.preferredWidth = size.preferredHeight = 28;

        var label = UI.CreateLabel("Text", bubble.transform, text, 20);
        label.color = Text;
        label.richText = false;
    }

    protected override void OnFrame()
    {
        _frames++;
        // the first frame has been presented before the second one runs: say where things are
        if (_frames == 2) Device.Log.Info("demo ready: " + string.Join(" ", new (string, Component)[]
            { ("label", Label), ("picture", Picture), ("button", Button), ("input", Input), ("chat", Chat) }.Select(e => $"{e.Item1}={Describe(e.Item2)}")));
        if (AutoScroll)
        {
            float t = (_frames % 240) / 240f;
            Chat.verticalNormalizedPosition = 1 - (t < 0.5f ? t * 2 : 2 - t * 2);
        }
    }

    private static string Describe(Component c)
    {
        var r = ((RectangleTransform)c.transform).screenRect;
        return string.Create(CultureInfo.InvariantCulture, $"{r.x:0},{r.y:0},{r.width:0},{r.height:0}");
    }
}

/// <summary>The demo scene.</summary>
public sealed class DemoScene
{
    public const string Name = "Demo";

    public DemoController? Controller { get; private set; }
    public bool AutoScroll { get; init; }

    public SceneDefinition Definition => new(Name, _ =>
    {
        var root = new SceneObject("Demo");
        Controller = root.AddComponent<DemoController>();
        Controller.AutoScroll = AutoScroll;
    });

    /// <summary>A square picture: a diagonal gradient with a yellow disc in the middle.</summary>
    public static Texture MakePicture(int n)
    {
        var t = new Texture(n, n) { name = "demo picture" };
        var px = t.RawPixels;
        float r = n * 36 / 128f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                float dx = x - n / 2f, dy = y - n / 2f;
                bool disc = dx * dx + dy * dy < r * r;
                px[i] = disc ? (byte)250 : (byte)(40 + x * 128 / n);
                px[i + 1] = disc ? (byte)200 : (byte)(60 + y * 128 / n);
                px[i + 2] = disc ? (byte)40 : (byte)200;
                px[i + 3] = 255;
            }
        t.Apply();
        return t;
    }
}
