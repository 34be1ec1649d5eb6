using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text.RegularExpressions;

namespace vantor.app;

/// <summary>
/// Usage errors: one line naming the option and what it takes, then a pointer to --help, exit code 2.
/// Commands check their own options with the helpers here (or throw <see cref="SettingsException"/>).
/// </summary>
public static partial class Usage
{
    public const string Program = "vantor";

    /// <summary>Writes the error line and the pointer to --help of <paramref name="command"/>; returns the usage exit code.</summary>
    public static int Report(string message, TextWriter error, Command? command = null)
    {
        error.WriteLine($"{Program}: {message}");
        var path = command == null || command is RootCommand ? Program : $"{Program} {command.Name}";
        error.WriteLine($"Try '{path} --help' for more information.");
        return ExitCodes.Usage;
    }

    /// <summary>The first parse error of <paramref name="r"/> in plain words.</summary>
    public static string Describe(ParseResult r) => Describe(r.Errors[0]);

    public static string Describe(ParseError e)
    {
        if (e.SymbolResult is OptionResult o && e.Message.StartsWith("Cannot parse", StringComparison.Ordinal))
            return $"{o.Option.Name} takes {Takes(o.Option.ValueType)}, not '{string.Join(" ", o.Tokens.Select(t => t.Value))}'";
        if (e.SymbolResult is ArgumentResult a && e.Message.StartsWith("Cannot parse", StringComparison.Ordinal))
            return $"{a.Argument.Name} takes {Takes(a.Argument.ValueType)}, not '{string.Join(" ", a.Tokens.Select(t => t.Value))}'";
        return TypeName().Replace(e.Message.TrimEnd('.'),
            m => Takes(Named(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value)));
    }

    // the value types the parser names in its messages; any other reads as text
    private static readonly Type[] _named = [typeof(int), typeof(long), typeof(short), typeof(uint), typeof(ulong), typeof(ushort), typeof(double), typeof(float), typeof(decimal), typeof(bool)];

    private static Type Named(string fullName) => Array.Find(_named, t => t.FullName == fullName) ?? typeof(string);

    /// <summary>What a value of <paramref name="type"/> looks like, in words.</summary>
    public static string Takes(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => n.ToLowerInvariant()));
        if (type == typeof(int) || type == typeof(long) || type == typeof(short)) return "a whole number";
        if (type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort)) return "a whole number of 0 or more";
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return "a number";
        if (type == typeof(bool)) return "true or false";
        return "a text";
    }

    [GeneratedRegex(@"System\.Nullable`1\[([\w.]+)\]|(?<![\w.])(System\.[A-Z]\w+)")]
    private static partial Regex TypeName();

    /// <summary>A whole number within <paramref name="min"/>..<paramref name="max"/>, or a usage error naming the option.</summary>
    public static int InRange(string option, int value, int min, int max) =>
        value >= min && value <= max ? value : throw new SettingsException($"{option} takes a whole number from {min} to {max}, not {value}");

    /// <summary>
    /// A service address ("host", "host:port", "ws://host:port" or "wss://host:port") with a port of 1-65535 when one is given,
    /// or a comma-separated list of them, or a usage error naming the option.
    /// </summary>
    public static string ServerAddress(string option, string? value)
    {
        var text = value?.Trim() ?? "";
        const string takes = "takes a service address: host, host:port or ws://host:port";
        if (text.Length == 0) throw new SettingsException($"{option} {takes}, not an empty text");
        // a list of nodes to try in turn: each one is checked
        if (text.Contains(',', StringComparison.Ordinal))
        {
            foreach (var one in text.Split(',')) ServerAddress(option, one.Length == 0 ? " " : one);
            return text;
        }
        var withScheme = text.Contains("://", StringComparison.Ordinal) ? text : "ws://" + text;
        if (!Uri.TryCreate(withScheme, UriKind.Absolute, out var uri) || uri.Host.Length == 0
            || uri.Scheme is not ("ws" or "wss" or "http" or "https") || uri.AbsolutePath != "/" || uri.Query.Length > 0
            || (uri.IsDefaultPort is false && uri.Port is < 1 or > 65535))
            throw new SettingsException($"{option} {takes} (port 1-65535), not '{text}'");
        return text;
    }

    /// <summary>
    /// A folder that can be written: created when missing; a usage error naming the option when the path is empty,
    /// names a file, lies under a file, or cannot be written. Returns the full path.
    /// </summary>
    public static string WritableFolder(string option, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new SettingsException($"{option} takes a folder path, not an empty text");
        string full;
        try { full = Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SettingsException($"{option} takes a folder path, not '{value}' ({e.Message})");
        }
        if (File.Exists(full)) throw new SettingsException($"{option} takes a folder, but {full} is a file");
        for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
            if (File.Exists(up)) throw new SettingsException($"{option} takes a folder, but {full} lies under the file {up}");
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{option} takes a folder this program can write, but {full} cannot be written ({e.Message})");
        }
        return full;
    }

    /// <summary>An existing file, or a usage error naming the option.</summary>
    public static string ExistingFile(string option, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new SettingsException($"{option} takes a file path, not an empty text");
        if (!File.Exists(value))
            throw new SettingsException(Directory.Exists(value)
                ? $"{option} takes a file, but {value} is a folder"
                : $"{option} takes an existing file, but there is no file {value}");
        return value;
    }
}
