/*
 * Exercises LanguageService and the LanguageText component on a headless device whose resource
 * folder is written by the test. LocalizationConfig.json names the languages and the default, and
 * the JSON files under Localization, in one folder per language, supply the string tables. Tests
 * reach the service through LanguageService.Instance inside d.Run, after the files and device
 * exist. A change of the service's Language reloads the tables and relabels the LanguageText
 * components, which is why labels are checked straight after the assignment.
 */
using Language;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.tests.support;

namespace vantor.tests.lib;

public class LocalizationTests
{
    /// <summary>A device whose built-in resources are the given files (name → text, under a temporary folder).</summary>
    private static Device WithResources(TempFolder folder, params (string Name, string Text)[] files)
    {
        // The files are written before the device is created, so the service finds them at its
        // first read. Names may contain folders, which is why the parent directory is created each
        // time.
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(folder.Path, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return Device.CreateHeadless(new DeviceOptions
        {
            Name = "lan", DataFolder = Path.Combine(folder.Path, "data"), ResourceFolder = folder.Path, LogToConsole = false,
        });
    }

    /// <summary>
    /// The entries are chosen to collide and to vary: "both" is in tables a and b, "n" is a number
    /// instead of a string, "sum" has two placeholders, and the config lists English under an
    /// arbitrary member name.
    /// </summary>
    private static readonly (string, string)[] _twoLanguages =
    {
        ("LocalizationConfig.json", "{ \"Default\": \"Chinese\", \"b\": \"English\" }"),
        ("Localization/Chinese/a.json", "{ \"hello\": \"你好\", \"both\": \"A 的\", \"sum\": \"{0} 加 {1}\" }"),
        ("Localization/Chinese/b.json", "{ \"both\": \"B 的\", \"bye\": \"再见\", \"n\": 3 }"),
        ("Localization/English/a.json", "{ \"hello\": \"Hello\", \"both\": \"A's\", \"sum\": \"{0} plus {1}\" }"),
        ("Localization/English/b.json", "{ \"both\": \"B's\", \"bye\": \"Bye\" }"),
    };

    [Fact]
    public void TheDefaultLanguageListsAndTablesFollowTheConfigAndTheFirstTableWinsADuplicate()
    {
        // Using declarations are disposed in reverse order, so the device shuts down before the
        // folder it reads from is deleted.
        using var folder = new TempFolder();
        using var d = WithResources(folder, _twoLanguages);
        using var log = d.Log.Capture();
        d.Run(() =>
        {
            var s = LanguageService.Instance;
            // English heads the list before the config is applied, then each config value follows
            // in order: Chinese from "Default", English from "b". The duplicate stays in
            // Languages, whereas LanguageNames holds just the two config values.
            Assert.Equal(new[] { "English", "Chinese", "English" }, s.Languages.Select(l => l.Name));
            Assert.Equal(new[] { "Chinese", "English" }, s.LanguageNames);
            Assert.Equal("Chinese", s.Language.Name);
            Assert.Equal(new[] { "a", "b" }, s.Files);
            // Strings merges the tables in file order and keeps the first value, so table a wins
            // for "both". The value in b is not lost: GetFromFile still reads it from its own
            // table.
            Assert.Equal("A 的", s.Strings["both"]);
            Assert.Equal("B 的", s.GetFromFile("b", "both", "x"));
            Assert.Equal("3", s.GetFromFile("b", "n", "x"));                 // values are taken as text
            Assert.Equal("missing", s.GetFromFile("b", "missing", "x"));     // a loaded table without the key: the key
            Assert.Equal("x", s.GetFromFile("c", "hello", "x"));             // no such table: the fallback
            Assert.Equal("fb", s.GetStringByKey("nope", "fb"));
        });
        Assert.Contains(log.Lines, l => l.Text == "Duplicate string : b : both");
        Assert.Contains(log.Lines, l => l.Text == "Localization File Not Found : c");
        Assert.Contains(log.Lines, l => l.Text == "Localization Key Not Found Chinese : nope ");
    }

    [Fact]
    public void WithoutADefaultMemberEnglishStaysAndAnUnknownLanguageIsUsedWithErrors()
    {
        using var folder = new TempFolder();
        using var d = WithResources(folder, ("LocalizationConfig.json", "{ \"x\": \"Chinese\" }"),
            ("Localization/English/a.json", "{ \"hello\": \"Hello\" }"));
        using var log = d.Log.Capture();
        d.Run(() =>
        {
            var s = LanguageService.Instance;
            Assert.Equal("English", s.Language.Name);
            Assert.Equal("Hello", s.Strings["hello"]);
            // An unknown language is neither rejected nor replaced by the default: the name is
            // taken over, the merged strings become empty, and two lines are logged.
            s.Language = new LanguageInfo("Klingon");
            Assert.Equal("Klingon", s.Language.Name);
            Assert.Empty(s.Strings);
        });
        Assert.Contains(log.Lines, l => l.Text == "Invalid Language Klingon");
        Assert.Contains(log.Lines, l => l.Text == "Localization Files Not Found : Klingon");
    }

    /// <summary>
    /// Builds a label with a LanguageText on it. Key is assigned last because its setter refreshes
    /// the text: File and lanParams must be in place by then, or "sum" would be formatted without
    /// its parameters.
    /// </summary>
    private static TextLabel Labelled(string file, string key, string text = "", params string[] args)
    {
        var label = UI.CreateLabel("L", UI.CreateCanvas().transform, text);
        var lt = label.sceneObject.AddComponent<LanguageText>();
        lt.File = file;
        lt.lanParams = args;
        lt.Key = key;
        return label;
    }

    /// <summary>
    /// Labels follow the language even while inactive, as "hidden" shows. A key missing from a
    /// loaded table displays the key itself, whereas a label whose table does not exist keeps the
    /// text it had.
    /// </summary>
    [Fact]
    public void SwitchingTheLanguageRelabelsEveryLabelAndLabelsFillTheirParameters()
    {
        using var folder = new TempFolder();
        using var d = WithResources(folder, _twoLanguages);
        d.Run(() =>
        {
            var hello = Labelled("a", "hello");
            var bye = Labelled("b", "bye");
            var sum = Labelled("a", "sum", "", "3", "5");
            var gone = Labelled("a", "hello");
            var hidden = Labelled("a", "hello");
            hidden.sceneObject.SetActive(false);
            var missing = Labelled("a", "no.such.key");
            var noTable = Labelled("zzz", "hello", "kept");
            Assert.Equal(("你好", "再见", "3 加 5"), (hello.text, bye.text, sum.text));
            RuntimeObject.DestroyNow(gone.sceneObject);                      // a destroyed label is not called again

            var s = LanguageService.Instance;
            // Languages contains English twice; First picks the leading entry, and either would do
            // since only the name is compared.
            s.Language = s.Languages.First(l => l.Name == "English");
            Assert.Equal(("Hello", "Bye", "3 plus 5", "Hello"), (hello.text, bye.text, sum.text, hidden.text));
            Assert.Equal("no.such.key", missing.text);
            Assert.Equal("kept", noTable.text);
        });
    }

    [Fact]
    public void SettingTheSameKeyDoesNotRefreshAndUpdateTextFillsOneParameterPerPass()
    {
        using var folder = new TempFolder();
        using var d = WithResources(folder, _twoLanguages);
        d.Run(() =>
        {
            var label = Labelled("a", "hello");
            label.text = "changed";
            // Assigning an equal key is ignored, so text set by hand survives; SetParams, by
            // contrast, refreshes even with an empty array.
            label.GetComponent<LanguageText>()!.Key = "hello";
            Assert.Equal("changed", label.text);
            label.GetComponent<LanguageText>()!.SetParams(Array.Empty<string>());
            Assert.Equal("你好", label.text);

            var s = LanguageService.Instance;
            var target = UI.CreateLabel("T", UI.CreateCanvas().transform, "before");
            s.UpdateText(target.sceneObject, "hello", Array.Empty<string>());
            Assert.Equal("你好", target.text);
            s.UpdateText(target.sceneObject, "nope", new[] { "1" });
            Assert.Equal("你好", target.text);                             // fallback: the label's own text
            // UpdateText formats once per parameter. The first pass applies only "3" to a string
            // that also holds {1}, and string formatting throws because that index has no
            // argument. LanguageText passes its parameters together, so the same string works
            // there.
            Assert.Throws<FormatException>(() => s.UpdateText(target.sceneObject, "sum", new[] { "3", "5" }));
        });
    }
}
