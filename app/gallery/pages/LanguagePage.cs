/*
 * Builds one button per distinct language name and two labels that depend on the current language.
 * A click stores the choice through GalleryUI.SetLanguage, then Update recolours the buttons and
 * rebinds both labels.
 */
using Language;
using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

/// <summary>The language switch: one button per language of the localization config; every label follows.</summary>
public sealed class LanguagePage : GalleryPage
{
    public override string TitleKey => "page.language";

    public override void Build(SceneObject content)
    {
        var c = content.transform;
        var service = LanguageService.Instance;
        GalleryUI.Label(c, "language.intro");
        var row = GalleryUI.Row(c, 48, "Languages");
        var current = GalleryUI.Label(c, "language.current", 22, "Current");
        var sample = GalleryUI.Literal(c, "", 20, "Sample");
        var names = service.LanguageNames.Distinct().ToArray();
        var buttons = new List<vantor.platform.ui.Button>();
        void Update()
        {
            // Comparing names works because each button is created with its language name as
            // object name.
            foreach (var b in buttons)
                ((vantor.platform.ui.Image)b.targetGraphic!).color = b.name == service.Language.Name ? GalleryUI.Accent : GalleryUI.ButtonColor;
            GalleryUI.SetArgs(current, GalleryUI.Text("language.name." + service.Language.Name));
            // The plural form depends on the language, so the key itself may change on a switch
            // and is bound again.
            GalleryUI.Count(sample, "language.sample", names.Length, GalleryPages.All().Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var name in names)
        {
            var n = name;
            buttons.Add(GalleryUI.Button(row, "language.name." + n, () => { GalleryUI.SetLanguage(n); Update(); }, 160, 44, n));
        }
        // Runs after the loop, when the list holds the buttons to colour.
        Update();
    }
}
