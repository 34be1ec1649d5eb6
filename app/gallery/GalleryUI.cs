using System.Numerics;
using Language;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.app.gallery;

/// <summary>The gallery's look and the small builders pages use: labels from the text table, buttons, rows, fixed sizes.</summary>
public static class GalleryUI
{
    public static readonly Color Background = Rgb(30, 30, 36);
    public static readonly Color MenuColor = Rgb(40, 42, 52);
    public static readonly Color TextColor = Rgb(235, 235, 240);
    public static readonly Color Dim = Rgb(150, 152, 165);
    public static readonly Color Accent = Rgb(60, 130, 230);
    public static readonly Color ButtonColor = Rgb(64, 68, 84);
    public static readonly Color Panel = Rgb(48, 50, 60);
    public static readonly Color Good = Rgb(40, 150, 90);
    public static readonly Color Bad = Rgb(200, 70, 70);

    /// <summary>The gallery's text table: "Localization/{language}/gallery" among the built-in resources.</summary>
    public const string TableName = "gallery";

    public static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    /// <summary>A label showing the text table's entry <paramref name="key"/>; it follows language changes.</summary>
    public static TextLabel Label(Transform parent, string key, float fontSize = 20, string? name = null)
    {
        var l = Literal(parent, key, fontSize, name ?? key);
        Localize(l, key);
        return l;
    }

    /// <summary>A label with text that is not looked up (values, results).</summary>
    public static TextLabel Literal(Transform parent, string text, float fontSize = 20, string name = "Text")
    {
        var l = UI.CreateLabel(name, parent, text, fontSize);
        l.color = TextColor;
        return l;
    }

    /// <summary>Binds a label to a key of the gallery's text table.</summary>
    public static LanguageText Localize(TextLabel label, string key, params string[] args)
    {
        var lt = label.sceneObject.GetComponent<LanguageText>() ?? label.sceneObject.AddComponent<LanguageText>();
        lt.File = TableName;
        lt.lanParams = args;
        if (lt.Key == key) lt.Refresh();
        else lt.Key = key;
        return lt;
    }

    /// <summary>Sets the parameters ({0}, {1}, ...) of a label bound with <see cref="Label"/> or <see cref="Localize"/>.</summary>
    public static void SetArgs(TextLabel label, params string[] args) =>
        (label.sceneObject.GetComponent<LanguageText>() ?? Localize(label, label.text)).SetParams(args);

    /// <summary>The gallery table's text for <paramref name="key"/> in the current language, filled with <paramref name="args"/>.</summary>
    public static string Text(string key, params string[] args)
    {
        var s = LanguageService.Instance.GetFromFile(TableName, key, key);
        return args.Length == 0 ? s : string.Format(System.Globalization.CultureInfo.InvariantCulture, s, args);
    }

    /// <summary>
    /// The plural form of <paramref name="count"/> in the current language: "one" or "other" (languages that do not
    /// inflect for number use "other" only). The tables hold "key.one" and "key.other".
    /// </summary>
    public static string PluralForm(long count) =>
        LanguageService.Instance.Language.Name switch
        {
            "Chinese" or "Japanese" or "Korean" => "other",
            _ => count == 1 ? "one" : "other",
        };

    /// <summary>The table key of <paramref name="key"/>'s form for <paramref name="count"/> ("key.one", "key.other").</summary>
    public static string PluralKey(string key, long count) => key + "." + PluralForm(count);

    /// <summary>Binds a label to the form of <paramref name="key"/> for <paramref name="count"/>, filled with the count and <paramref name="more"/>.</summary>
    public static void Count(TextLabel label, string key, long count, params string[] more) =>
        Localize(label, PluralKey(key, count), [count.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more]);

    /// <summary>Switches every gallery label to <paramref name="language"/> and keeps the choice for the next run.</summary>
    public static void SetLanguage(string language)
    {
        var service = LanguageService.Instance;
        var info = service.Languages.FirstOrDefault(l => l.Name == language) ?? new LanguageInfo(language);
        if (!service.Language.Equals(info)) service.Language = info;
        vantor.platform.runtime.Device.Current?.Log.Info($"gallery language: {language}");
        vantor.platform.storage.Preferences.SetString(LanguagePreference, language);
        vantor.platform.storage.Preferences.Save();
    }

    /// <summary>Preference store key of the chosen language.</summary>
    public const string LanguagePreference = "galleryLanguage";

    /// <summary>A single-line input field of a fixed size with a placeholder from the text table.</summary>
    public static InputField Input(Transform parent, string placeholderKey, float width, float height = 40, string name = "Input")
    {
        var f = UI.CreateInputField(name, parent, new Vector2(width, height), "");
        vantor.app.demo.DemoController.StyleField(f, Rgb(24, 24, 28), TextColor, Dim, 18, 8);
        if (placeholderKey.Length > 0) Localize((TextLabel)f.placeholder!, placeholderKey);
        Fixed(f.rectTransform, width, height);
        return f;
    }

    /// <summary>A button labelled from the text table, a fixed size in its stack.</summary>
    public static Button Button(Transform parent, string key, Action onClick, float width = 160, float height = 40, string? name = null)
    {
        var b = UI.CreateButton(name ?? key, parent, "", new Vector2(width, height));
        var face = (Image)b.targetGraphic!;
        face.color = ButtonColor;
        face.cornerRadius = 6;
        var caption = b.GetComponentInChildren<TextLabel>()!;
        caption.fontSize = 18;
        caption.color = TextColor;
        caption.wrap = false;
        Localize(caption, key);
        Fixed(b.rectTransform, width, height);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal row in a stack.</summary>
    public static RectangleTransform Row(Transform parent, float height, string name = "Row", float spacing = 12)
    {
        var row = UI.Create<HorizontalStack>(name, parent);
        row.spacing = spacing;
        row.childAlignment = Alignment.MiddleLeft;
        row.controlChildWidth = true;
        row.controlChildHeight = true;
        var rt = row.rectTransform;
        Fixed(rt, -1, height);
        return rt;
    }

    /// <summary>Gives a rectangle a fixed preferred size in its stack (-1 leaves an axis to its content).</summary>
    public static LayoutElement Fixed(RectangleTransform rt, float width, float height)
    {
        var le = rt.sceneObject.GetComponent<LayoutElement>() ?? rt.sceneObject.AddComponent<LayoutElement>();
        le.preferredWidth = width;
        le.preferredHeight = height;
        if (width >= 0) le.minWidth = width;
        if (height >= 0) le.minHeight = height;
        return le;
    }

    /// <summary>A plain panel of a fixed size in a stack, for things placed inside it by hand.</summary>
    public static Image Box(Transform parent, string name, float width, float height, Color? color = null)
    {
        var img = UI.CreateImage(name, parent, color ?? Panel, new Vector2(width, height));
        img.cornerRadius = 6;
        Fixed(img.rectTransform, width, height);
        return img;
    }
}
