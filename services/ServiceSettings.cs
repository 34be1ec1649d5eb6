/*
 * Builds a fixed table of rows, each holding delegates that read, parse and check one property of
 * a ServiceOptions, and uses it to turn configuration into checked options. The typed factories
 * (Text, Flag, Int, Number, Choice) supply a parser and perhaps a range to Scalar, which makes the
 * row; Texts makes its own because a list is not one value. Bind creates the options, runs every
 * row's read and then every row's check, and throws a ServiceUsageException at the first failure.
 * Rows keep no options themselves: the instance is passed in on each call, so one table serves any
 * number of Bind calls.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace vantor.services;

/// <summary>
/// Every setting of the section "Services", each declared once: reading configuration, the node's switches, their help
/// and the range checks all come from here. A new setting is its property (with its default) and one line below.
/// </summary>
public static class ServiceSettings
{
    /// <summary>
    /// The getter and setter of a row must name the same property, because the check and the
    /// displayed default go through the getter while configuration goes through the setter; a
    /// mismatch would still compile. Order matters: Switched keeps it, and when several values are
    /// bad, the earliest row in the failing pass is the one reported. Mind the positional
    /// arguments: Int takes its two bounds before the switch, while Text, Choice and Number take
    /// the switch straight after the help text.
    /// </summary>
    public static IReadOnlyList<ServiceSetting> All { get; } =
    [
        Text("ListenAddress", o => o.ListenAddress, (o, v) => o.ListenAddress = v, "address to listen on", "--listen", "IP"),
        Int("Port", o => o.Port, (o, v) => o.Port = v, "port to listen on (0 = a free port)", 0, 65535, "--port", "PORT"),
        Text("Urls", o => o.Urls, (o, v) => o.Urls = v, "URL list to listen on, e.g. http://0.0.0.0:5055; replaces --listen and --port", "--urls", "URLS"),
        Text("PublicAddress", o => o.PublicAddress, (o, v) => o.PublicAddress = v,
            "address clients are sent to when they move to this node; empty = the bound address", "--public-address", "ws://HOST:PORT"),
        Texts("RoomAppIds", o => o.RoomAppIds, (o, v) => o.RoomAppIds = v, "application ids the room endpoint accepts"),
        Texts("ChatAppIds", o => o.ChatAppIds, (o, v) => o.ChatAppIds = v, "application ids the chat endpoint accepts"),
        Choice("LogLevel", o => o.LogLevel, (o, v) => o.LogLevel = v, "lowest level the node's own loggers write; the cluster runtime's stay at Warning"),

        Choice("Clustering:Mode", o => o.Clustering.Mode, (o, v) => o.Clustering.Mode = v, "how nodes find each other", "--clustering", "Localhost|Redis"),
        Text("Clustering:ClusterId", o => o.Clustering.ClusterId, (o, v) => o.Clustering.ClusterId = v, "nodes of one cluster share it", "--cluster-id", "ID"),
        Text("Clustering:ServiceId", o => o.Clustering.ServiceId, (o, v) => o.Clustering.ServiceId = v, "the service the cluster's state belongs to"),
        Int("Clustering:SiloPort", o => o.Clustering.SiloPort, (o, v) => o.Clustering.SiloPort = v, "node-to-node port (0 = a free port)", 0, 65535, "--silo-port", "PORT"),
        Int("Clustering:PrimarySiloPort", o => o.Clustering.PrimarySiloPort, (o, v) => o.Clustering.PrimarySiloPort = v,
            "Localhost clustering: silo port of the first node to join (0 = this node is the first)", 0, 65535, "--primary-silo-port", "PORT"),
        Text("Clustering:RedisConnectionString", o => o.Clustering.RedisConnectionString, (o, v) => o.Clustering.RedisConnectionString = v,
            "Redis for --clustering Redis", "--redis", "HOST:PORT"),
        Text("Clustering:AdvertisedAddress", o => o.Clustering.AdvertisedAddress, (o, v) => o.Clustering.AdvertisedAddress = v, "address other nodes reach this one at"),
        Int("Clustering:ProbeTimeoutMs", o => o.Clustering.ProbeTimeoutMs, (o, v) => o.Clustering.ProbeTimeoutMs = v,
            "how long a liveness probe of another node may take at first; 0 = the cluster's default (5 s)"),
        Int("Clustering:MissedProbesLimit", o => o.Clustering.MissedProbesLimit, (o, v) => o.Clustering.MissedProbesLimit = v,
            "missed probes that make this node vote another dead; 0 = the cluster's default (3)"),
        Int("Clustering:DirectoryLeaseMs", o => o.Clustering.DirectoryLeaseMs, (o, v) => o.Clustering.DirectoryLeaseMs = v,
            "after a node dies, how long grains it held wait before starting elsewhere; 0 = the cluster's default (30 s)"),
        Int("Clustering:DirectoryCacheSize", o => o.Clustering.DirectoryCacheSize, (o, v) => o.Clustering.DirectoryCacheSize = v,
            "grain addresses this node remembers (room for all is taken at start); 0 = the runtime's default of a million"),
        Choice("Clustering:RoomStorage", o => o.Clustering.RoomStorage, (o, v) => o.Clustering.RoomStorage = v,
            "where rooms keep their state (Auto: Redis with Redis clustering, else Memory)", "--room-storage", "Auto|Memory|Redis|None"),
        Text("Clustering:StorageConnectionString", o => o.Clustering.StorageConnectionString, (o, v) => o.Clustering.StorageConnectionString = v,
            "Redis room storage: configuration string; empty = the clustering's Redis"),
        Int("Clustering:StoreCheckMs", o => o.Clustering.StoreCheckMs, (o, v) => o.Clustering.StoreCheckMs = v,
            "how often the node checks that it reaches Redis and that Redis kept the cluster's records; 0 = 1000 ms"),
        Number("Clustering:StartWaitSeconds", o => o.Clustering.StartWaitSeconds, (o, v) => o.Clustering.StartWaitSeconds = v,
            "at start, how long the node waits for Redis to answer before it gives up (exit code 3)"),

        Int("Limits:MaxFrameBytes", o => o.Limits.MaxFrameBytes, (o, v) => o.Limits.MaxFrameBytes = v, "largest frame accepted from a client, in bytes"),
        Int("Limits:SendQueueLength", o => o.Limits.SendQueueLength, (o, v) => o.Limits.SendQueueLength = v,
            "frames waiting to be sent to one connection; a client that lets more pile up is disconnected"),
        Int("Limits:MessagesPerSecond", o => o.Limits.MessagesPerSecond, (o, v) => o.Limits.MessagesPerSecond = v, "frames per second one connection may send, sustained"),
        Int("Limits:MessageBurst", o => o.Limits.MessageBurst, (o, v) => o.Limits.MessageBurst = v, "frames one connection may send in a burst above the sustained rate"),
        Int("Limits:MaxPlayersPerRoom", o => o.Limits.MaxPlayersPerRoom, (o, v) => o.Limits.MaxPlayersPerRoom = v, "players one room holds at most"),
        Int("Limits:MaxCachedCalls", o => o.Limits.MaxCachedCalls, (o, v) => o.Limits.MaxCachedCalls = v, "buffered calls a room keeps for later joiners"),
        Int("Limits:MaxCachedBytes", o => o.Limits.MaxCachedBytes, (o, v) => o.Limits.MaxCachedBytes = v, "bytes of buffered calls a room keeps for later joiners"),
        Int("Limits:RoomsPerMinute", o => o.Limits.RoomsPerMinute, (o, v) => o.Limits.RoomsPerMinute = v, "rooms one connection may create in a minute"),
        Int("Limits:MaxConnectionsPerAddress", o => o.Limits.MaxConnectionsPerAddress, (o, v) => o.Limits.MaxConnectionsPerAddress = v,
            "open connections from one address (both endpoints together); 0 = no limit"),
        Flag("Limits:ExemptLoopback", o => o.Limits.ExemptLoopback, (o, v) => o.Limits.ExemptLoopback = v,
            "loopback clients (a local game, tests) are not counted against the per-address limit"),
        Int("Limits:MaxNameLength", o => o.Limits.MaxNameLength, (o, v) => o.Limits.MaxNameLength = v, "longest room or player name"),
        Int("Limits:TrimMemoryAboveMb", o => o.Limits.TrimMemoryAboveMb, (o, v) => o.Limits.TrimMemoryAboveMb = v,
            "while traffic is low, memory held this many MB above what was live is given back; 0 = never"),
        Int("Limits:NativeHeapArenas", o => o.Limits.NativeHeapArenas, (o, v) => o.Limits.NativeHeapArenas = v,
            "Linux: heaps the C allocator keeps for the whole process, set when the first node starts; 0 = its default"),

        Int("Timing:HeartbeatIntervalMs", o => o.Timing.HeartbeatIntervalMs, (o, v) => o.Timing.HeartbeatIntervalMs = v, "interval at which clients send heartbeats (told them in Welcome)"),
        Int("Timing:ConnectionTimeoutMs", o => o.Timing.ConnectionTimeoutMs, (o, v) => o.Timing.ConnectionTimeoutMs = v, "a connection that sends nothing for this long is closed"),
        Int("Timing:HelloTimeoutMs", o => o.Timing.HelloTimeoutMs, (o, v) => o.Timing.HelloTimeoutMs = v, "time allowed between opening the socket and Hello"),
        Int("Timing:DefaultPlayerTtlMs", o => o.Timing.DefaultPlayerTtlMs, (o, v) => o.Timing.DefaultPlayerTtlMs = v,
            "player time-to-live of rooms that set none; 0 = a dropped player leaves at once"),
        Int("Timing:DefaultEmptyRoomTtlMs", o => o.Timing.DefaultEmptyRoomTtlMs, (o, v) => o.Timing.DefaultEmptyRoomTtlMs = v,
            "empty-room time-to-live of rooms that set none; 0 = an empty room goes at once"),
        Int("Timing:MaxTtlMs", o => o.Timing.MaxTtlMs, (o, v) => o.Timing.MaxTtlMs = v, "upper bound for the player time-to-live a client may ask for"),
        Int("Timing:MaxEmptyRoomTtlMs", o => o.Timing.MaxEmptyRoomTtlMs, (o, v) => o.Timing.MaxEmptyRoomTtlMs = v, "upper bound for the empty-room time-to-live a client may ask for"),
        Number("Timing:DrainSeconds", o => o.Timing.DrainSeconds, (o, v) => o.Timing.DrainSeconds = v,
            "on SIGTERM or Ctrl+C: time to close connections and leave the cluster", "--drain-time", "SECONDS", above: 0, max: 3600, unit: " seconds"),

        Int("Chat:HistoryLength", o => o.Chat.HistoryLength, (o, v) => o.Chat.HistoryLength = v, "messages a channel keeps and sends to new subscribers"),
        Int("Chat:HistoryBytes", o => o.Chat.HistoryBytes, (o, v) => o.Chat.HistoryBytes = v, "bytes of history a channel keeps at most"),
        Int("Chat:IdleChannelSeconds", o => o.Chat.IdleChannelSeconds, (o, v) => o.Chat.IdleChannelSeconds = v,
            "a channel without subscribers goes (with its history) after this long without use"),
        Int("Chat:MaxChannelsPerConnection", o => o.Chat.MaxChannelsPerConnection, (o, v) => o.Chat.MaxChannelsPerConnection = v, "channels one connection may subscribe to"),
        Int("Chat:MaxFriends", o => o.Chat.MaxFriends, (o, v) => o.Chat.MaxFriends = v, "friends one user may list"),
        Int("Chat:UserIdRetentionSeconds", o => o.Chat.UserIdRetentionSeconds, (o, v) => o.Chat.UserIdRetentionSeconds = v,
            "how long a user id and its secret stay valid after the user's last connection ended"),

        Flag("Transport:OwnSockets", o => o.Transport.OwnSockets, (o, v) => o.Transport.OwnSockets = v,
            "WebSocket upgrades are served on the node's own socket loop (Linux), other requests by the HTTP server"),
        Int("Transport:LoopThreads", o => o.Transport.LoopThreads, (o, v) => o.Transport.LoopThreads = v,
            "most threads the node's socket loop runs when the load asks for them; 0 = one per core", 0, 1024),
        Flag("Transport:InlineScheduling", o => o.Transport.InlineScheduling, (o, v) => o.Transport.InlineScheduling = v,
            "a connection's frames are handled on the thread its socket completed on, not queued to the thread pool first"),
        Flag("Transport:InlineCompletions", o => o.Transport.InlineCompletions, (o, v) => o.Transport.InlineCompletions = v,
            "socket completions run on the socket engine threads themselves (whole process, taken when it first uses a socket)"),
        Int("Transport:EngineThreads", o => o.Transport.EngineThreads, (o, v) => o.Transport.EngineThreads = v,
            "socket engine threads with inline completions (whole process); 0 = one per core"),
        Int("Transport:InlineSharePercent", o => o.Transport.InlineSharePercent, (o, v) => o.Transport.InlineSharePercent = v,
            "percent of a socket thread's time that frames may be handled on it in place before work spreads to other threads"),
        Flag("Transport:WaitForDataBeforeBuffer", o => o.Transport.WaitForDataBeforeBuffer, (o, v) => o.Transport.WaitForDataBeforeBuffer = v,
            "an idle connection holds no read buffer: it waits for data with an empty read first"),
    ];

    /// <summary>The settings that have a switch of their own, in the help's order.</summary>
    public static IEnumerable<ServiceSetting> Switched => All.Where(s => s.Switch is not null);

    /// <summary>Defaults, then each configured value; a value of the wrong kind or out of range is a <see cref="ServiceUsageException"/>.</summary>
    public static ServiceOptions Bind(IConfiguration config)
    {
        // The property initializers supply the defaults, and they also create the nested
        // Clustering, Limits, Timing, Chat and Transport objects that the setters write into. A
        // new instance per call keeps two nodes' settings apart.
        var options = new ServiceOptions();
        // A row whose key is absent leaves its default alone. A value that does not parse throws
        // here, so a wrong kind is reported before any range problem, even one in an earlier row.
        foreach (var s in All) s.Read(options, config);
        // Checks the values now in the options, whether configured or default, so a default
        // outside its own range would fail here too. Port 70000, for instance, parses as an int in
        // the first pass and is refused only in this one. The options are returned only once every
        // row reports null.
        foreach (var s in All)
            if (s.Problem(options) is { } problem) throw new ServiceUsageException(problem);
        return options;
    }

    /// <summary>
    /// Common builder for settings held in one configuration value. The wanted text completes the
    /// message for a value that does not parse, and range completes the one for a value that parses
    /// but is refused by allowed. A null allowed means no check, so a caller that passes a
    /// predicate able to refuse must pass a range text as well.
    /// </summary>
    private static ServiceSetting Scalar<T>(string path, Func<ServiceOptions, T> get, Action<ServiceOptions, T> set, string help,
        string wanted, TryParse<T> parse, string? range, Func<T, bool>? allowed, string? sw, string? valueName)
    {
        // Worked out here because the check below is a closure made before the ServiceSetting
        // exists, so it cannot ask for its Label; the rule is the same. Range messages therefore
        // name the switch, as in "--port must be 0 to 65535 (got 70000)", while parse messages
        // name the full key, as in "Services:Port must be a whole number (got "abc")".
        string label = sw ?? path;
        // The getter is wrapped in a lambda because delegate variance does not cover value types:
        // a Func returning int cannot be passed as one returning object, so the lambda boxes the
        // result.
        return new ServiceSetting(path, help, range, sw, valueName, o => get(o),
            (o, section) =>
            {
                // Null means the key has no value of its own, and the default stays. An empty
                // string is not null: it goes to the parser, which Text accepts and the number,
                // bool and enum parsers refuse. The parse runs while the setter's argument is
                // evaluated, so a failure throws before the property is touched.
                if (section.Value is not { } raw) return;
                set(o, parse(raw, out var v) ? v : throw new ServiceUsageException($"{section.Path} must be {wanted} (got \"{raw}\")"));
            },
            o => allowed is null || allowed(get(o)) ? null : $"{label} must be {range} (got {Invariant(get(o))})");
    }

    /// <summary>
    /// Func cannot declare an out parameter, hence this delegate. Its shape lets bool.TryParse be
    /// passed directly as a method group.
    /// </summary>
    private delegate bool TryParse<T>(string raw, out T value);

    /// <summary>
    /// The parser accepts every string, so a text setting can fail neither the parse nor a range
    /// check. T is string? so that getters of nullable properties such as Urls fit; the v! holds
    /// because Scalar calls the setter only after it has found a non-null raw value.
    /// </summary>
    private static ServiceSetting Text(string path, Func<ServiceOptions, string?> get, Action<ServiceOptions, string> set, string help,
        string? sw = null, string? valueName = null) =>
        Scalar<string?>(path, get, (o, v) => set(o, v!), help, "a text", (string raw, out string? v) => { v = raw; return true; }, null, null, sw, valueName);

    /// <summary>
    /// Lists have no switch and no range here, so messages and help know them by path, and their
    /// check always passes.
    /// </summary>
    private static ServiceSetting Texts(string path, Func<ServiceOptions, List<string>> get, Action<ServiceOptions, List<string>> set, string help) =>
        new(path, help, null, null, null, o => get(o),
            // a configured list replaces the default one rather than binding over it item by item
            (o, section) =>
            {
                // List items are child keys such as RoomAppIds:0 and RoomAppIds:1. Configuration
                // sources are merged key by key before this point, so a later source that sets
                // only item 0 of a three-item list changes that item and keeps the other two. A
                // child without a value becomes an empty item instead of being dropped.
                var items = section.GetChildren().Select(c => c.Value ?? "").ToList();
                // Indexed items win over a plain value on the same key. With no items, a plain
                // value is taken whole as a one-item list, and an empty one clears the list. With
                // neither, the default list stays.
                if (items.Count > 0) set(o, items);
                else if (section.Value is { } one) set(o, one.Length == 0 ? [] : [one]);
            },
            _ => null);

    /// <summary>
    /// bool.TryParse ignores case and surrounding white space but knows only the two words, so
    /// "True" is read and "1" or "yes" is refused. There is no parameter for a switch, so a flag is
    /// set through its configuration key.
    /// </summary>
    private static ServiceSetting Flag(string path, Func<ServiceOptions, bool> get, Action<ServiceOptions, bool> set, string help) =>
        Scalar(path, get, set, help, "true or false", bool.TryParse, null, null, null, null);

    /// <summary>
    /// The extreme int values stand for "no bound": with both left alone, Range is null and the
    /// predicate passes every int. Both bounds are inclusive, so LoopThreads takes 0 and 1024 and
    /// refuses -1. Parsing is culture-independent and allows a sign and outer spaces but no
    /// separators; "1,024" fails, and so does 3000000000, which overflows an int and is reported as
    /// not being a whole number.
    /// </summary>
    private static ServiceSetting Int(string path, Func<ServiceOptions, int> get, Action<ServiceOptions, int> set, string help,
        int min = int.MinValue, int max = int.MaxValue, string? sw = null, string? valueName = null) =>
        Scalar(path, get, set, help, "a whole number",
            (string raw, out int v) => int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out v),
            min == int.MinValue && max == int.MaxValue ? null : $"{min} to {max}", v => v >= min && v <= max, sw, valueName);

    /// <summary>A number; <paramref name="above"/> is excluded, <paramref name="max"/> included.</summary>
    private static ServiceSetting Number(string path, Func<ServiceOptions, double> get, Action<ServiceOptions, double> set, string help,
        string? sw = null, string? valueName = null, double above = double.NegativeInfinity, double max = double.PositiveInfinity, string unit = "")
    {
        // Setting either limit switches on the whole check, including the finiteness test. That
        // test matters when only the lower limit is given: the upper one is then positive
        // infinity, and an infinite value would pass the comparison with it.
        bool bounded = !double.IsNegativeInfinity(above) || !double.IsPositiveInfinity(max);
        // For DrainSeconds, above 0 and at most 3600, a value of 0 gives "--drain-time must be
        // above 0 and at most 3600 seconds (got 0)", while 0.5 and 3600 pass. The invariant
        // culture makes the point the decimal sign on every machine and the comma a group
        // separator, so "1,000" reads as 1000.
        return Scalar(path, get, set, help, "a number",
            (string raw, out double v) => double.TryParse(raw, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out v),
            bounded ? $"above {Invariant(above)} and at most {Invariant(max)}{unit}" : null,
            bounded ? v => double.IsFinite(v) && v > above && v <= max : null, sw, valueName);
    }

    /// <summary>
    /// Names match in any case, so "redis" selects Redis. The list in the error message comes from
    /// the enum itself and follows it when a member is added, but the value name shown in the help,
    /// such as "Localhost|Redis", is typed in the row and has to be changed by hand.
    /// </summary>
    private static ServiceSetting Choice<TEnum>(string path, Func<ServiceOptions, TEnum> get, Action<ServiceOptions, TEnum> set, string help,
        string? sw = null, string? valueName = null) where TEnum : struct, Enum =>
        Scalar(path, get, set, help, "one of " + string.Join(", ", Enum.GetNames<TEnum>()),
            (string raw, out TEnum v) => Enum.TryParse(raw, ignoreCase: true, out v), null, null, sw, valueName);

    /// <summary>
    /// Keeps numbers in messages and range texts the same under every system culture: 0.5 stays
    /// "0.5" where the local format would write "0,5". Values that are not formattable fall back to
    /// ToString, and null stays null, which an interpolated message shows as nothing.
    /// </summary>
    private static string? Invariant(object? value) => value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString();
}
