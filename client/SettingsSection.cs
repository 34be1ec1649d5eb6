/*
 * Builds a table of typed settings for one section of AppSettings and drives reading, showing and
 * range checking from it. Each kind of member (Text, Whole, Choice and so on) wraps its getter and
 * setter in a Setting through Add, which returns the section so that declarations chain. Read
 * matches the file's members to the table and sets them through their readers, which refuse a
 * wrong kind but do not look at the declared range. Only Check does that, so it has to run after
 * Read and after later changes to the values.
 */
using System.Globalization;
using System.Text.Json;

namespace vantor.app;

/// <summary>
/// The declaration of one section: each member once, with its name, help text and range. Reading the file, the
/// unknown-member warnings and the range checks all come from it.
/// </summary>
public sealed class SettingsSection<TSection>(string name, Func<AppSettings, TSection> of) : ISettingsSection
{
    /// <summary>
    /// In declaration order, which Members reports and Check follows. Find takes the first name
    /// that matches without regard to case, so two names must differ by more than case.
    /// </summary>
    private readonly List<Setting<TSection>> _settings = [];

    public string Name { get; } = name;
    public IReadOnlyList<Setting<TSection>> Settings => _settings;
    public IEnumerable<(string Name, string Help, string? Range)> Members => _settings.Select(s => (s.Name, s.Help, s.Range));

    public string? Show(AppSettings settings, string member) => Find(member) is { } s ? s.Show(of(settings)) : throw new ArgumentException($"no setting {Name}.{member}", nameof(member));

    public SettingsSection<TSection> Text(string name, Func<TSection, string?> get, Action<TSection, string?> set, string help) =>
        Add(name, help, null, get, (s, v, path) => set(s, v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => throw Wrong(path, "a text", v),
        }));

    public SettingsSection<TSection> Texts(string name, Func<TSection, List<string>> get, Action<TSection, List<string>> set, string help) =>
        Add(name, help, null, get, (s, v, path) =>
        {
            if (v.ValueKind != JsonValueKind.Array) throw Wrong(path, "a list of texts", v);
            // Filled completely before set is called, so a bad item leaves the section's list as
            // it was.
            var list = new List<string>();
            foreach (var e in v.EnumerateArray())
                list.Add(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new JsonException($"{path} must hold texts, not {e.GetRawText()}"));
            set(s, list);
        });

    /// <summary>
    /// The lambda around get boxes the bool: a Func returning a value type does not convert to one
    /// returning object, as Text's string getter does.
    /// </summary>
    public SettingsSection<TSection> Flag(string name, Func<TSection, bool> get, Action<TSection, bool> set, string help) =>
        Add(name, help, null, s => get(s), (s, v, path) =>
            set(s, v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Wrong(path, "true or false", v)));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public SettingsSection<TSection> Whole(string name, Func<TSection, long> get, Action<TSection, long> set, string help,
        long min = long.MinValue, long max = long.MaxValue, long limit = long.MaxValue) =>
        Add(name, help, WholeRange(min, max), s => get(s), (s, v, path) => set(s, Whole(v, path, limit)),
            s => get(s) is var x && (x < min || x > max) ? $"{WholeRange(min, max)} ({x.ToString(CultureInfo.InvariantCulture)})" : null);

    /// <summary>An int-sized whole number (<see cref="Whole"/>).</summary>
    public SettingsSection<TSection> Int(string name, Func<TSection, int> get, Action<TSection, int> set, string help, int min = int.MinValue, int max = int.MaxValue) =>
        Whole(name, s => get(s), (s, v) => set(s, (int)v), help, min, max, int.MaxValue);

    /// <summary>An int-sized whole number or null.</summary>
    public SettingsSection<TSection> OptionalInt(string name, Func<TSection, int?> get, Action<TSection, int?> set, string help) =>
        Add(name, help, null, s => get(s), (s, v, path) => set(s, v.ValueKind == JsonValueKind.Null ? null : (int)Whole(v, path, int.MaxValue)));

    /// <summary>A number; <paramref name="above"/> is excluded, <paramref name="max"/> included.</summary>
    public SettingsSection<TSection> Number(string name, Func<TSection, double> get, Action<TSection, double> set, string help,
        double above = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        // With above 0 and max 10 this reads "must be above 0 and at most 10": 0 is refused and 10
        // accepted. With neither bound it is null, which also turns the check below off.
        string? range = double.IsNegativeInfinity(above) && double.IsPositiveInfinity(max) ? null
            : double.IsPositiveInfinity(max) ? $"must be above {N(above)}" : $"must be above {N(above)} and at most {N(max)}";
        // IsFinite matters when only above is set: positive infinity would pass x <= max, since
        // max is itself infinity.
        return Add(name, help, range, s => get(s),
            (s, v, path) => set(s, v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? d : throw Wrong(path, "a number", v)),
            s => range != null && get(s) is var x && !(double.IsFinite(x) && x > above && x <= max) ? $"{range} ({N(x)})" : null);
    }

    /// <summary>One of <typeparamref name="TEnum"/>'s names (any case) or its number.</summary>
    public SettingsSection<TSection> Choice<TEnum>(string name, Func<TSection, TEnum> get, Action<TSection, TEnum> set, string help) where TEnum : struct, Enum =>
        Add(name, help, "one of " + string.Join(", ", Enum.GetNames<TEnum>()), s => get(s), (s, v, path) =>
        {
            // Enum.TryParse also accepts digits inside a text, so "2" in quotes is turned away
            // first; only a bare JSON number goes by value.
            if (v.ValueKind == JsonValueKind.String && !int.TryParse(v.GetString(), out _) && Enum.TryParse<TEnum>(v.GetString(), true, out var named)) set(s, named);
            else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) set(s, (TEnum)Enum.ToObject(typeof(TEnum), n));
            else throw new JsonException($"{path} must be one of {string.Join(", ", Enum.GetNames<TEnum>())}, not {v.GetRawText()}");
        });

    public void Read(AppSettings settings, JsonElement section, List<string> warnings)
    {
        // This must be the object that settings holds, not a copy, because the readers write
        // straight into it. Members the file leaves out keep their present values.
        var target = of(settings);
        foreach (var m in SettingsSections.Members(section, Name))
        {
            if (Find(m.Name) is { } s) s.Read(target, m.Value, $"{Name}.{m.Name}");
            else warnings.Add($"unknown setting {Name}.{m.Name} (ignored)");
        }
    }

    public void Check(AppSettings settings, string where) => Check(of(settings), where);

    /// <summary>The first member of <paramref name="section"/> out of its range is a <see cref="SettingsException"/>.</summary>
    public void Check(TSection section, string where)
    {
        foreach (var s in _settings)
            if (s.Problem(section) is { } problem) throw new SettingsException($"{where}: {Name}.{s.Name} {problem}");
    }

    private Setting<TSection>? Find(string member) => _settings.Find(s => string.Equals(s.Name, member, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Without a problem function the member counts as in range whatever it holds.
    /// </summary>
    private SettingsSection<TSection> Add(string name, string help, string? range, Func<TSection, object?> get,
        Action<TSection, JsonElement, string> read, Func<TSection, string?>? problem = null)
    {
        _settings.Add(new Setting<TSection>(name, help, range, get, read, problem ?? (_ => null)));
        return this;
    }

    /// <summary>
    /// Accepts -limit - 1 to limit, the span of a signed type: int.MaxValue gives -2147483648 to
    /// 2147483647, so the casts in Int and OptionalInt lose nothing and 3000000000 is refused. With
    /// long.MaxValue the lower bound is long.MinValue, without overflow.
    /// </summary>
    private static long Whole(JsonElement v, string path, long limit) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long x) && x <= limit && x >= -limit - 1 ? x : throw Wrong(path, "a whole number", v);

    /// <summary>
    /// Int passes its bounds widened to long, so int's extremes count as unbounded too. Arms are
    /// tried from the top: 0 with no maximum gives "cannot be negative", 5 with no maximum "must be
    /// at least 5", 1 and 10 "must be from 1 to 10".
    /// </summary>
    private static string? WholeRange(long min, long max) => (min, max) switch
    {
        (long.MinValue or int.MinValue, long.MaxValue or int.MaxValue) => null,
        (0, long.MaxValue or int.MaxValue) => "cannot be negative",
        (1, long.MaxValue or int.MaxValue) => "must be above 0",
        (_, long.MaxValue or int.MaxValue) => $"must be at least {min}",
        _ => $"must be from {min} to {max}",
    };

    private static JsonException Wrong(string path, string kind, JsonElement v) => new($"{path} must be {kind}, not {v.GetRawText()}");

    private static string N(double x) => x.ToString(CultureInfo.InvariantCulture);
}
