/*
 * Loads the JSON text tables of one current language and answers lookups by key. Construction runs
 * LoadContent, which reads the language list and assigns Language; that setter runs Reload, which
 * empties the tables and hands the folder's files to ReadTable one by one. Lookups use either
 * Strings, merged over the files, or StringsByFile, which keeps them apart. changeLanCB runs after
 * each file, so listeners refresh while a reload is still under way.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using vantor.platform.media;
using vantor.platform.runtime;

namespace Language;

/// <summary>
/// The language tables: the language list of the built-in resource "LocalizationConfig" and every text table of the
/// current language's folder "Localization/" + name + "/". One per device (one per process off any device).
/// </summary>
public sealed class LanguageService
{
    public const string ConfigResource = "LocalizationConfig";
    public const string Folder = "Localization/";

    private static readonly DeviceLocal<LanguageService> perDevice = new(_ => new LanguageService());
    private static LanguageService? offDevice;
    private static readonly object offDeviceLock = new();

    /// <summary>The service, created and loaded on first use.</summary>
    public static LanguageService Instance
    {
        get
        {
            if (Device.Current != null) return perDevice.Value;
            // The lock keeps two threads without a device from each building a service.
            lock (offDeviceLock) return offDevice ??= new LanguageService();
        }
    }

    private LanguageInfo _language = new("English");

    public List<string> Files { get; } = new();
    public Dictionary<string, Dictionary<string, string>> StringsByFile { get; } = new();
    public Dictionary<string, string> Strings { get; } = new();
    /// <summary>
    /// Starts with English so that one language is listed even when the config cannot be read.
    /// </summary>
    public List<LanguageInfo> Languages = new() { LanguageInfo.English };
    public List<string> LanguageNames = new();

    /// <summary>Called after each table has been loaded.</summary>
    public Callback? changeLanCB;

    private LanguageService() => LoadContent();

    /// <summary>The current language; setting it reloads the tables, also for a language that is not listed.</summary>
    public LanguageInfo Language
    {
        get => _language;
        set
        {
            if (!Languages.Contains(value)) Error("Invalid Language " + value.Name);
            _language = value;
            Reload();
        }
    }

    /// <summary>Reads the language list and sets the default language.</summary>
    public void LoadContent()
    {
        var def = LanguageInfo.English;
        var text = BuiltinResources.LoadText(ConfigResource);
        JsonObject? config = null;
        // Broken JSON leaves config null, so it is reported below like JSON that is not an object,
        // and English stays the default.
        try { config = text == null ? null : JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { }
        if (config == null)
            Error(text == null ? $"Localization config not found: {ConfigResource}" : $"Localization config is not a JSON object: {ConfigResource}");
        else
            foreach (var (member, value) in config)
            {
                var lan = new LanguageInfo(AsText(value));
                LanguageNames.Add(lan.Name);
                Languages.Add(lan);
                // The member "Default" is listed like the others and also picks the language:
                // {"Default":"French","x":"German"} lists both and starts in French.
                if (member == "Default") def = lan;
            }
        // Assigning the property, not the field, is what loads the tables. It comes after the list
        // is filled because the setter checks against that list.
        Language = def;
    }

    private void Reload()
    {
        Strings.Clear();
        StringsByFile.Clear();
        Files.Clear();
        var folder = Folder + _language.Name + "/";
        var names = BuiltinResources.TextNamesIn(folder);
        if (names.Count == 0) Error("Localization Files Not Found : " + _language.Name);
        foreach (var n in names) ReadTable(n, BuiltinResources.LoadText(folder + n) ?? "");
    }

    private void ReadTable(string file, string text)
    {
        JsonObject? table;
        try { table = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException e)
        {
            Error($"Localization file is not JSON: {file}: {e.Message}");
            table = null;
        }
        // Registered even when parsing failed: the file then has an empty table, so GetFromFile
        // answers with the key instead of the fallback.
        Files.Add(file);
        var own = new Dictionary<string, string>();
        StringsByFile[file] = own;
        if (table != null)
            foreach (var (key, value) in table)
            {
                var v = AsText(value);
                own[key] = v;
                // The file read first wins in the merged view; the later value stays reachable
                // through StringsByFile.
                if (Strings.ContainsKey(key)) Warn("Duplicate string : " + file + " : " + key);
                else Strings[key] = v;
            }
        // Runs once per file, so a listener may find later files not yet loaded; a folder without
        // files causes no call.
        changeLanCB?.Invoke();
    }

    /// <summary>
    /// Strings come back unquoted, other values as JSON text (5 gives "5"), and null gives empty
    /// text.
    /// </summary>
    private static string AsText(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? s : node?.ToJsonString() ?? "";

    public string GetStringByKey(string key, string fallback = "")
    {
        if (Strings.TryGetValue(key, out var s)) return s;
        Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Localization Key Not Found {0} : {1} ", _language.Name, key));
        return fallback;
    }

    public string GetFromFile(string groupId, string key, string fallback)
    {
        if (groupId == null || !StringsByFile.TryGetValue(groupId, out var table))
        {
            Warn("Localization File Not Found : " + groupId);
            return fallback;
        }
        // A key missing from a known file yields the key itself, without a warning.
        return table.TryGetValue(key, out var s) ? s : key;
    }

    /// <summary>Sets the label on <paramref name="textObj"/> from a key, filling "{0}" with each parameter in turn.</summary>
    public void UpdateText(SceneObject textObj, string key, string[] value)
    {
        var label = textObj.GetComponent<vantor.platform.ui.TextLabel>();
        if (label == null) return;
        // The label's present text is the fallback, so an unknown key keeps it.
        var s = GetStringByKey(key, label.text);
        if (value != null)
            foreach (var p in value) s = string.Format(System.Globalization.CultureInfo.InvariantCulture, s, p);
        label.text = s;
    }

    /// <summary>
    /// Without a current device the message is dropped.
    /// </summary>
    private static void Error(string message) => Device.Current?.Log.Error(message);
    private static void Warn(string message) => Device.Current?.Log.Warning(message);
}
