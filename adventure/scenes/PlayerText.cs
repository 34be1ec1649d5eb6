using System.Text.Json;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>
/// The player's own labels (toolbar, title menu, save panel, notices) from the language table "adventure" of the
/// story's language (the document's lang attribute; Chinese when it names none or a language without a table).
/// </summary>
public static class PlayerText
{
    public const string Table = "adventure";
    public const string DefaultLanguage = "Chinese";

    private static readonly DeviceLocal<string?> language = new();
    private static readonly Dictionary<string, Dictionary<string, string>?> tables = new(StringComparer.Ordinal);

    /// <summary>The language the player's labels follow on this device.</summary>
    public static string Language { get => language.Value ?? DefaultLanguage; set => language.Value = value; }

    /// <summary>The label under <paramref name="key"/> in the current language, else the default language's, else <paramref name="fallback"/>.</summary>
    public static string Get(string key, string fallback) =>
        TableOf(Language)?.GetValueOrDefault(key) ?? TableOf(DefaultLanguage)?.GetValueOrDefault(key) ?? fallback;

    private static Dictionary<string, string>? TableOf(string lang)
    {
        lock (tables)
        {
            if (tables.TryGetValue(lang, out var t)) return t;
            var text = BuiltinResources.LoadText($"Localization/{lang}/{Table}");
            try { t = text == null ? null : JsonSerializer.Deserialize(text, StoryJson.Default.DictionaryStringString); }
            catch (JsonException e)
            {
                Log.Warning($"The player's language table for {lang} is not a JSON object of strings: {e.Message}");
                t = null;
            }
            tables[lang] = t;
            return t;
        }
    }
}
