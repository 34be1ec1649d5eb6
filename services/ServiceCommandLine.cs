using Microsoft.Extensions.Configuration;

namespace vantor.services;

/// <summary>The node's command line and settings: appsettings.json, environment (VANTOR_SERVICES__...) and switches.</summary>
public static class ServiceCommandLine
{
    /// <summary>The node's own command-line switches: switch, setting, value name, help.</summary>
    public static IReadOnlyList<(string Switch, string Key, string Value, string Help)> Switches { get; } =
    [
        ("--port", "Services:Port", "PORT", "port to listen on (0 = a free port; default 5055)"),
        ("--listen", "Services:ListenAddress", "IP", "address to listen on (default 127.0.0.1)"),
        ("--urls", "Services:Urls", "URLS", "URL list to listen on, e.g. http://0.0.0.0:5055; replaces --listen and --port"),
        ("--public-address", "Services:PublicAddress", "ws://HOST:PORT", "address clients are sent to when they move to this node"),
        ("--clustering", "Services:Clustering:Mode", "Localhost|Redis", "how nodes find each other (default Localhost)"),
        ("--redis", "Services:Clustering:RedisConnectionString", "HOST:PORT", "Redis for --clustering Redis"),
        ("--silo-port", "Services:Clustering:SiloPort", "PORT", "node-to-node port (0 = a free port, the default)"),
        ("--primary-silo-port", "Services:Clustering:PrimarySiloPort", "PORT", "Localhost clustering: silo port of the first node to join"),
        ("--cluster-id", "Services:Clustering:ClusterId", "ID", "nodes of one cluster share it (default vantor)"),
        ("--room-storage", "Services:Clustering:RoomStorage", "Auto|Memory|Redis|None", "where rooms keep their state (Auto: Redis with Redis clustering, else Memory)"),
        ("--drain-time", "Services:Timing:DrainSeconds", "SECONDS", "on SIGTERM or Ctrl+C: time to close connections and leave the cluster (default 10)"),
    ];

    /// <summary>Help text for the node's own switches.</summary>
    public static string SwitchHelp()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (sw, _, value, help) in Switches) sb.AppendLine($"  {(sw + " " + value),-36} {help}");
        sb.AppendLine($"  {"--Services:<Name>=VALUE",-36} any setting of the \"Services\" section (see docs/protocol.md)");
        return sb.ToString();
    }

    /// <summary>Reads settings from appsettings.json, environment (VANTOR_SERVICES__...) and the command line.
    /// An unknown switch, a missing value or a value out of range is a <see cref="ServiceUsageException"/>.</summary>
    public static ServiceOptions ReadOptions(string[] args)
    {
        CheckSwitches(args);
        var map = Switches.ToDictionary(s => s.Switch, s => s.Key);
        IConfigurationRoot config;
        try
        {
            config = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables("VANTOR_")
                .AddCommandLine(args, map)
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException)
        {
            throw new ServiceUsageException(e.Message);
        }
        var options = new ServiceOptions();
        var section = config.GetSection(ServiceOptions.Section);
        try
        {
            section.Bind(options);
            // lists bind by index onto the defaults; take the configured ones as they are
            if (section.GetSection("RoomAppIds").Exists()) options.RoomAppIds = section.GetSection("RoomAppIds").Get<List<string>>() ?? [];
            if (section.GetSection("ChatAppIds").Exists()) options.ChatAppIds = section.GetSection("ChatAppIds").Get<List<string>>() ?? [];
        }
        catch (InvalidOperationException e)
        {
            // the binder names the setting in the message and the value in the inner exception
            var m = System.Text.RegularExpressions.Regex.Match(e.Message, @"value '(.*)' at '(.*)' to type '([^']*)'");
            if (!m.Success) throw new ServiceUsageException(e.Message.Split('\n')[0]);
            var type = Type.GetType(m.Groups[3].Value) ?? typeof(ServiceOptions).Assembly.GetType(m.Groups[3].Value);
            string wanted = type == typeof(int) || type == typeof(long) ? "a whole number"
                : type == typeof(double) ? "a number"
                : type == typeof(bool) ? "true or false"
                : type is { IsEnum: true } ? "one of " + string.Join(", ", Enum.GetNames(type))
                : m.Groups[3].Value;
            throw new ServiceUsageException($"{m.Groups[2].Value} must be {wanted} (got \"{m.Groups[1].Value}\")");
        }
        ServiceValidation.Check(options);
        return options;
    }

    private static void CheckSwitches(string[] args)
    {
        var known = Switches.Select(s => s.Switch).ToHashSet(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new ServiceUsageException($"unexpected argument \"{a}\"");
            int eq = a.IndexOf('=');
            var name = eq < 0 ? a : a[..eq];
            bool generic = name.StartsWith("--" + ServiceOptions.Section + ":", StringComparison.OrdinalIgnoreCase) && name.Length > ServiceOptions.Section.Length + 3;
            if (!known.Contains(name) && !generic) throw new ServiceUsageException($"unknown option {name} (see --help)");
            if (eq >= 0) continue;
            if (i + 1 >= args.Length || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && !double.TryParse(args[i + 1], out _)))
                throw new ServiceUsageException($"option {name} needs a value");
            i++;
        }
    }
}
