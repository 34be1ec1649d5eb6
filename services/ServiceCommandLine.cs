using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace vantor.services;

/// <summary>The node's command line: its switches as options, read over appsettings.json and the environment
/// (VANTOR_SERVICES__...); any setting also as --Services:&lt;Path&gt;=VALUE.</summary>
public static class ServiceCommandLine
{
    /// <summary>The node's switches as options, new ones for each command that offers them.</summary>
    public static List<Option<string>> CreateOptions() =>
        ServiceSettings.Switched.Select(s => new Option<string>(s.Switch!) { Description = s.HelpWithDefault, HelpName = s.ValueName }).ToList();

    /// <summary>Help text for the node's own switches.</summary>
    public static string SwitchHelp()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in ServiceSettings.Switched) sb.AppendLine(CultureInfo.InvariantCulture, $"  {(s.Switch + " " + s.ValueName),-36} {s.HelpWithDefault}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"  {"--" + ServiceOptions.Section + ":<Name>=VALUE",-36} any setting of the \"{ServiceOptions.Section}\" section (see docs/protocol.md)");
        return sb.ToString();
    }

    /// <summary>Reads settings from appsettings.json, environment and <paramref name="args"/>.
    /// An unknown switch, a missing value or a value out of range is a <see cref="ServiceUsageException"/>.</summary>
    public static ServiceOptions ReadOptions(string[] args)
    {
        var command = new Command("node");
        var switches = CreateOptions();
        foreach (var o in switches) command.Options.Add(o);
        command.TreatUnmatchedTokensAsErrors = false;
        // "@file" is an argument like any other, not a file of further arguments
        return ReadOptions(command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null }), switches);
    }

    /// <summary>Reads settings with the command line that <paramref name="switches"/> (from <see cref="CreateOptions"/>) parsed.</summary>
    public static ServiceOptions ReadOptions(ParseResult result, IReadOnlyList<Option<string>> switches)
    {
        if (result.Errors.Count > 0)
        {
            var error = result.Errors[0];
            throw new ServiceUsageException(error.SymbolResult is OptionResult o ? $"option {o.Option.Name} needs a value" : error.Message);
        }
        // the parser drops the end-of-options marker; the node has no arguments for it to end options before
        if (result.Tokens.Any(t => t.Type == TokenType.DoubleDash)) throw new ServiceUsageException("unexpected argument \"--\"");
        var given = new List<KeyValuePair<string, string?>>();
        foreach (var o in switches)
            if (result.GetResult(o) is { Implicit: false }) given.Add(Switch(o.Name, result.GetValue(o)));
        var generic = new List<string>();
        var tokens = result.UnmatchedTokens;
        for (int i = 0; i < tokens.Count; i++)
        {
            var a = tokens[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2) throw new ServiceUsageException($"unexpected argument \"{a}\"");
            int eq = a.IndexOf('=');
            var name = eq < 0 ? a : a[..eq];
            string? value = eq >= 0 ? a[(eq + 1)..] : i + 1 < tokens.Count && !NeedsValue(tokens[i + 1]) ? tokens[++i] : null;
            if (ServiceSettings.Switched.FirstOrDefault(s => string.Equals(s.Switch, name, StringComparison.OrdinalIgnoreCase)) is { } named)
            {
                given.Add(Switch(named.Switch!, value));
                continue;
            }
            bool any = name.StartsWith("--" + ServiceOptions.Section + ":", StringComparison.OrdinalIgnoreCase) && name.Length > ServiceOptions.Section.Length + 3;
            if (!any) throw new ServiceUsageException($"unknown option {name} (see --help)");
            given.Add(new(name[2..], value ?? throw new ServiceUsageException($"option {name} needs a value")));
        }
        IConfigurationRoot config;
        try
        {
            config = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables("VANTOR_")
                .AddInMemoryCollection(given)
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException)
        {
            throw new ServiceUsageException(e.Message);
        }
        var options = ServiceSettings.Bind(config);
        ServiceValidation.Check(options);
        return options;
    }

    private static KeyValuePair<string, string?> Switch(string name, string? value)
    {
        if (value is null || NeedsValue(value)) throw new ServiceUsageException($"option {name} needs a value");
        return new(ServiceSettings.Switched.First(s => s.Switch == name).Key, value);
    }

    // a switch's value may be a negative number, not another switch
    private static bool NeedsValue(string token) => token.StartsWith("--", StringComparison.Ordinal) && !double.TryParse(token, out _);
}
