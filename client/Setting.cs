using System.Globalization;
using System.Text.Json;

namespace vantor.app;

/// <summary>One member of a section of the settings file: its name, its help text, the values it allows and where
/// its value lives. Its default is the one a new <typeparamref name="TSection"/> holds.</summary>
public sealed class Setting<TSection>
{
    private readonly Action<TSection, JsonElement, string> _read;
    private readonly Func<TSection, string?> _problem;
    private readonly Func<TSection, object?> _get;

    internal Setting(string name, string help, string? range, Func<TSection, object?> get,
        Action<TSection, JsonElement, string> read, Func<TSection, string?> problem)
    {
        Name = name; Help = help; Range = range; _get = get; _read = read; _problem = problem;
    }

    public string Name { get; }
    public string Help { get; }
    /// <summary>The values it allows, in words; null = any value of its kind.</summary>
    public string? Range { get; }

    /// <summary>The value as the settings file writes it (a list as its items joined by commas).</summary>
    public string? Show(TSection section) => _get(section) switch
    {
        null => null,
        string text => text,
        IEnumerable<string> texts => string.Join(",", texts),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString(),
    };

    /// <summary>Takes the file's value; one of the wrong kind is a <see cref="JsonException"/> naming <paramref name="path"/>.</summary>
    internal void Read(TSection section, JsonElement value, string path) => _read(section, value, path);

    /// <summary>Why the value in <paramref name="section"/> is out of range, or null.</summary>
    internal string? Problem(TSection section) => _problem(section);
}
