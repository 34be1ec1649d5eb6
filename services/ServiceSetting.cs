using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace vantor.services;

/// <summary>
/// One setting of the section "Services": its path in the section, its switch if it has one, its help text and the
/// values it allows. Its default is the one a new <see cref="ServiceOptions"/> holds.
/// </summary>
public sealed class ServiceSetting
{
    private readonly Func<ServiceOptions, object?> _get;
    private readonly Action<ServiceOptions, IConfigurationSection> _read;
    private readonly Func<ServiceOptions, string?> _problem;

    internal ServiceSetting(string path, string help, string? range, string? @switch, string? valueName,
        Func<ServiceOptions, object?> get, Action<ServiceOptions, IConfigurationSection> read, Func<ServiceOptions, string?> problem)
    {
        Path = path; Help = help; Range = range; Switch = @switch; ValueName = valueName;
        _get = get; _read = read; _problem = problem;
    }

    /// <summary>Its path under the section, e.g. "Clustering:SiloPort".</summary>
    public string Path { get; }
    /// <summary>Its configuration key, e.g. "Services:Clustering:SiloPort".</summary>
    public string Key => ServiceOptions.Section + ":" + Path;
    public string Help { get; }
    /// <summary>The values it allows, in words; null = any value of its kind.</summary>
    public string? Range { get; }
    /// <summary>The node's own command-line switch for it, e.g. "--silo-port"; null = only --Services:Path=VALUE.</summary>
    public string? Switch { get; }
    /// <summary>What the switch's value is called in the help, e.g. "PORT".</summary>
    public string? ValueName { get; }
    /// <summary>What messages about it call it: its switch, else its path.</summary>
    public string Label => Switch ?? Path;

    /// <summary>The help line's text: the help with the default when there is one.</summary>
    public string HelpWithDefault => Show(new ServiceOptions()) is not { Length: > 0 } d ? Help
        : Help.EndsWith(')') ? $"{Help[..^1]}; default {d})" : $"{Help} (default {d})";

    /// <summary>The value as configuration writes it (a list as its items joined by commas).</summary>
    public string? Show(ServiceOptions options) => _get(options) switch
    {
        null => null,
        string text => text,
        IEnumerable<string> texts => string.Join(",", texts),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString(),
    };

    /// <summary>Takes the configured value, if any; one of the wrong kind is a <see cref="ServiceUsageException"/>.</summary>
    internal void Read(ServiceOptions options, IConfiguration config) => _read(options, config.GetSection(Key));

    /// <summary>Why the value in <paramref name="options"/> is out of range, or null.</summary>
    internal string? Problem(ServiceOptions options) => _problem(options);
}
