using System.Text.Json;
using vantor.ChatGame;
using vantor.platform.net;

namespace vantor.app;

public sealed class WindowSettings
{
    /// <summary>Window sizes the app accepts: smaller windows hold no usable layout, larger ones no display can show.</summary>
    public const int MinWidth = 160, MinHeight = 120, MaxSize = 8192;

    public string Title { get; set; } = "vantor";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int? X { get; set; }
    public int? Y { get; set; }
    public int Fps { get; set; } = 60;
}

public sealed class FontSettings
{
    /// <summary>A .ttf/.otf/.ttc file; null picks a system font with Chinese glyphs.</summary>
    public string? Path { get; set; }
}

public sealed class ImageSettings
{
    /// <summary>Largest image (width times height) decoded; a file declaring more is refused before memory is taken.</summary>
    public long MaxPixels { get; set; } = vantor.platform.media.ImageCodecs.DefaultMaxPixels;
}

/// <summary>What a story's Lua may spend (section "Scripts"); past a limit the entry ends with an error naming it.</summary>
public sealed class ScriptSettings
{
    public long InstructionBudget { get; set; } = vantor.platform.scripting.ScriptLimits.Default.Instructions;
    public double TimeBudgetSeconds { get; set; } = vantor.platform.scripting.ScriptLimits.Default.Time.TotalSeconds;
    public int MemoryMegabytes { get; set; } = (int)(vantor.platform.scripting.ScriptLimits.Default.Memory >> 20);
    /// <summary>Longest text a script may hand to a command.</summary>
    public int MaxTextBytes { get; set; } = vantor.platform.scripting.ScriptLimits.Default.HostText;

    public vantor.platform.scripting.ScriptLimits ToLimits(string where)
    {
        if (!double.IsFinite(TimeBudgetSeconds) || TimeBudgetSeconds <= 0 || TimeBudgetSeconds > 3600)
            throw new SettingsException($"{where}: Scripts.TimeBudgetSeconds must be above 0 and at most 3600 ({TimeBudgetSeconds})");
        var limits = new vantor.platform.scripting.ScriptLimits
        {
            Instructions = InstructionBudget, Time = TimeSpan.FromSeconds(TimeBudgetSeconds),
            Memory = (long)MemoryMegabytes << 20, HostText = MaxTextBytes,
        };
        try { limits.Validate(); }
        catch (ArgumentOutOfRangeException e) { throw new SettingsException($"{where}: Scripts: {e.ParamName} {e.Message.Split(" (Parameter")[0]}"); }
        return limits;
    }
}

/// <summary>What a resource list may load (section "Resources").</summary>
public sealed class ResourceSettings
{
    /// <summary>Largest resource read; a longer file, device or response fails without being read whole.</summary>
    public long MaxBytes { get; set; } = vantor.io.ResourcePolicy.DefaultMaxBytes;
    /// <summary>Whether listed resources may come from network addresses other than the list's own.</summary>
    public bool AllowNetwork { get; set; }
}

/// <summary>How the game's client reaches the room service (section "RoomService"). The server's own options are the
/// section "Services" of the same file, read by the services host.</summary>
public sealed class RoomServiceSettings
{
    /// <summary>Application id the room client connects with; the service must list it.</summary>
    public string AppId { get; set; } = "vantor-rooms";
    public string ChatAppId { get; set; } = "vantor-chat";
    /// <summary>"host", "host:port" or "ws://host:port"; empty = the default server on this machine.</summary>
    public string Server { get; set; } = "";
    /// <summary>Port used when <see cref="Server"/> names none; 0 = the default port.</summary>
    public int Port { get; set; }
    /// <summary>Further nodes of the same service, tried in turn when a rejoin cannot reach the room's node.</summary>
    public List<string> Servers { get; set; } = [];
    /// <summary>Empty = best region.</summary>
    public string Region { get; set; } = "";
    public ConnectionProtocol Protocol { get; set; } = ConnectionProtocol.WebSocket;
    public DiagnosticLevel LogLevel { get; set; } = DiagnosticLevel.Warning;

    /// <summary>The client's connection settings; <paramref name="serverOverride"/> (a command-line address, or several
    /// separated by commas: the first to connect to, the others for rejoins) wins over <see cref="Server"/>.</summary>
    public NetSettings ToNetSettings(string? serverOverride = null)
    {
        var given = (serverOverride ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var server = given.Length == 0 ? Server : given[0];
        return new NetSettings
        {
            RoomAppId = AppId,
            ChatAppId = ChatAppId,
            UseDefaultServer = string.IsNullOrWhiteSpace(server),
            Server = string.IsNullOrWhiteSpace(server) ? null : server.Trim(),
            Port = Port,
            FixedRegion = string.IsNullOrWhiteSpace(Region) ? null : Region,
            Protocol = Protocol,
            NetworkLogging = LogLevel,
            Servers = [.. given.Skip(1), .. Servers],
        };
    }
}

/// <summary>The chat room game (section "Game"): the deadlines, for testers, and the chat's bound.</summary>
public sealed class GameSection
{
    /// <summary>Seconds from the start of a game to its loss.</summary>
    public double LoseAfterSeconds { get; set; } = GameSettings.DefaultLoseAfter;
    /// <summary>Seconds from the start to the narrator's warning; always before the loss.</summary>
    public double WarnAfterSeconds { get; set; } = GameSettings.DefaultWarnAfter;
    /// <summary>Chat lines the chat keeps; the oldest go first.</summary>
    public int ChatLimit { get; set; } = GameSettings.DefaultChatLimit;

    /// <summary>The game's settings with the command line's deadlines (when given) over the file's.</summary>
    public GameSettings ToGameSettings(double? loseAfter = null, double? warnAfter = null, string where = "settings")
    {
        var g = new GameSettings
        {
            LoseAfter = (float)(loseAfter ?? LoseAfterSeconds), WarnAfter = (float)(warnAfter ?? WarnAfterSeconds),
            ChatLimit = ChatLimit,
        };
        return g.Problem() is { } problem ? throw new SettingsException($"{where}: {problem}") : g;
    }
}

/// <summary>The settings file next to the executable ("appsettings.json"), merged with the command line.</summary>
public sealed class AppSettings
{
    public const string FileName = "appsettings.json";

    public WindowSettings Window { get; set; } = new();
    public FontSettings Font { get; set; } = new();
    public RoomServiceSettings RoomService { get; set; } = new();
    public ImageSettings Images { get; set; } = new();
    public ScriptSettings Scripts { get; set; } = new();
    public ResourceSettings Resources { get; set; } = new();
    public GameSection Game { get; set; } = new();

    /// <summary>A settings file is a page of text; anything larger is no settings file.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>One line for each member of the file that no setting takes (a misspelt name is otherwise silently lost).</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>
    /// Reads the file; a missing file gives the defaults, a broken or unreadable one a <see cref="SettingsException"/>.
    /// Each unknown member is named on one line of <paramref name="warnings"/> (standard error when null).
    /// </summary>
    public static AppSettings Load(string path, TextWriter? warnings = null)
    {
        if (!File.Exists(path)) return new AppSettings();
        try
        {
            var s = SettingsReader.Read(ReadBounded(path));
            s.Window ??= new();
            s.Font ??= new();
            s.RoomService ??= new();
            s.Images ??= new();
            s.Scripts ??= new();
            s.Resources ??= new();
            s.Game ??= new();
            s.Validate(path);
            foreach (var w in s.Warnings) (warnings ?? Console.Error).WriteLine($"{Usage.Program}: warning: {path}: {w}");
            return s;
        }
        catch (JsonException e) { throw new SettingsException($"{path}: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SettingsException($"{path} cannot be read: {e.Message}"); }
    }

    private static string ReadBounded(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[MaxFileBytes + 1];
        int n = 0, got;
        while (n < buffer.Length && (got = file.Read(buffer, n, buffer.Length - n)) > 0) n += got;
        if (n > MaxFileBytes) throw new SettingsException($"{path} is no settings file: it is over {MaxFileBytes / 1024} KB");
        try { return new System.Text.UTF8Encoding(false, true).GetString(buffer, 0, n); }
        catch (System.Text.DecoderFallbackException) { throw new SettingsException($"{path} is no settings file: it is not UTF-8 text"); }
    }

    public static string DefaultPath => System.IO.Path.Combine(AppContext.BaseDirectory, FileName);

    public void Validate(string where)
    {
        if (Window.Width is < WindowSettings.MinWidth or > WindowSettings.MaxSize || Window.Height is < WindowSettings.MinHeight or > WindowSettings.MaxSize)
            throw new SettingsException($"{where}: the window size must be from {WindowSettings.MinWidth}x{WindowSettings.MinHeight} to " +
                                        $"{WindowSettings.MaxSize}x{WindowSettings.MaxSize} ({Window.Width}x{Window.Height})");
        if (Window.Fps < 0) throw new SettingsException($"{where}: the frame rate cannot be negative ({Window.Fps})");
        if (RoomService.Port is < 0 or > 65535) throw new SettingsException($"{where}: RoomService.Port must be 0-65535 ({RoomService.Port})");
        if (string.IsNullOrWhiteSpace(RoomService.AppId)) throw new SettingsException($"{where}: RoomService.AppId is empty");
        if (Images.MaxPixels <= 0) throw new SettingsException($"{where}: Images.MaxPixels must be above 0 ({Images.MaxPixels})");
        Scripts.ToLimits(where);
        if (Resources.MaxBytes <= 0) throw new SettingsException($"{where}: Resources.MaxBytes must be above 0 ({Resources.MaxBytes})");
        Game.ToGameSettings(where: where + ": Game");
    }
}

public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// Reads the settings file with the document reader (names in any case, comments and trailing commas allowed,
/// unknown members skipped): no serializer code is compiled at start-up.
/// </summary>
internal static class SettingsReader
{
    private static readonly JsonDocumentOptions _options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static AppSettings Read(string json)
    {
        using var doc = JsonDocument.Parse(json, _options);
        var s = new AppSettings();
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return s;
        foreach (var p in Members(root, "$"))
        {
            var v = p.Value;
            if (v.ValueKind == JsonValueKind.Null) continue;
            if (Is(p, "Window"))
            {
                foreach (var w in Members(v, "Window"))
                {
                    if (Is(w, "Title")) s.Window.Title = Text(w, "Window")!;
                    else if (Is(w, "Width")) s.Window.Width = Int(w, "Window");
                    else if (Is(w, "Height")) s.Window.Height = Int(w, "Window");
                    else if (Is(w, "X")) s.Window.X = w.Value.ValueKind == JsonValueKind.Null ? null : Int(w, "Window");
                    else if (Is(w, "Y")) s.Window.Y = w.Value.ValueKind == JsonValueKind.Null ? null : Int(w, "Window");
                    else if (Is(w, "Fps")) s.Window.Fps = Int(w, "Window");
                    else Unknown(s, "Window", w);
                }
            }
            else if (Is(p, "Font"))
            {
                foreach (var f in Members(v, "Font"))
                {
                    if (Is(f, "Path")) s.Font.Path = Text(f, "Font");
                    else Unknown(s, "Font", f);
                }
            }
            else if (Is(p, "Game"))
            {
                foreach (var g in Members(v, "Game"))
                {
                    if (Is(g, "LoseAfterSeconds")) s.Game.LoseAfterSeconds = Number(g, "Game");
                    else if (Is(g, "WarnAfterSeconds")) s.Game.WarnAfterSeconds = Number(g, "Game");
                    else if (Is(g, "ChatLimit")) s.Game.ChatLimit = Int(g, "Game");
                    else Unknown(s, "Game", g);
                }
            }
            else if (Is(p, "RoomService"))
            {
                var r = s.RoomService;
                foreach (var m in Members(v, "RoomService"))
                {
                    if (Is(m, "AppId")) r.AppId = Text(m, "RoomService")!;
                    else if (Is(m, "ChatAppId")) r.ChatAppId = Text(m, "RoomService")!;
                    else if (Is(m, "Server")) r.Server = Text(m, "RoomService")!;
                    else if (Is(m, "Port")) r.Port = Int(m, "RoomService");
                    else if (Is(m, "Region")) r.Region = Text(m, "RoomService")!;
                    else if (Is(m, "Servers")) r.Servers = Texts(m, "RoomService");
                    else if (Is(m, "Protocol")) r.Protocol = (ConnectionProtocol)Named(m, "RoomService", typeof(ConnectionProtocol));
                    else if (Is(m, "LogLevel")) r.LogLevel = (DiagnosticLevel)Named(m, "RoomService", typeof(DiagnosticLevel));
                    else Unknown(s, "RoomService", m);
                }
            }
            else if (Is(p, "Images"))
            {
                foreach (var m in Members(v, "Images"))
                {
                    if (Is(m, "MaxPixels")) s.Images.MaxPixels = Long(m, "Images");
                    else Unknown(s, "Images", m);
                }
            }
            else if (Is(p, "Scripts"))
            {
                foreach (var m in Members(v, "Scripts"))
                {
                    if (Is(m, "InstructionBudget")) s.Scripts.InstructionBudget = Long(m, "Scripts");
                    else if (Is(m, "TimeBudgetSeconds")) s.Scripts.TimeBudgetSeconds = Number(m, "Scripts");
                    else if (Is(m, "MemoryMegabytes")) s.Scripts.MemoryMegabytes = Int(m, "Scripts");
                    else if (Is(m, "MaxTextBytes")) s.Scripts.MaxTextBytes = Int(m, "Scripts");
                    else Unknown(s, "Scripts", m);
                }
            }
            else if (Is(p, "Resources"))
            {
                foreach (var m in Members(v, "Resources"))
                {
                    if (Is(m, "MaxBytes")) s.Resources.MaxBytes = Long(m, "Resources");
                    else if (Is(m, "AllowNetwork")) s.Resources.AllowNetwork = m.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? m.Value.GetBoolean()
                        : throw new JsonException($"Resources.AllowNetwork must be true or false, not {m.Value.GetRawText()}");
                    else Unknown(s, "Resources", m);
                }
            }
            // the services host reads its own section
            else if (!Is(p, "Services")) Unknown(s, null, p);
        }
        return s;
    }

    private static void Unknown(AppSettings s, string? section, JsonProperty p) =>
        s.Warnings.Add($"unknown setting {(section == null ? "" : section + ".")}{p.Name} (ignored)");

    private static bool Is(JsonProperty p, string name) => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase);

    private static JsonElement.ObjectEnumerator Members(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new JsonException($"{path} must be an object, not {e.ValueKind.ToString().ToLowerInvariant()}");

    private static int Int(JsonProperty p, string section) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) ? v
            : throw new JsonException($"{section}.{p.Name} must be a whole number, not {p.Value.GetRawText()}");

    private static long Long(JsonProperty p, string section) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long v) ? v
            : throw new JsonException($"{section}.{p.Name} must be a whole number, not {p.Value.GetRawText()}");

    private static double Number(JsonProperty p, string section) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double v) ? v
            : throw new JsonException($"{section}.{p.Name} must be a number, not {p.Value.GetRawText()}");

    private static string? Text(JsonProperty p, string section) => p.Value.ValueKind switch
    {
        JsonValueKind.String => p.Value.GetString(),
        JsonValueKind.Null => null,
        _ => throw new JsonException($"{section}.{p.Name} must be a text, not {p.Value.GetRawText()}"),
    };

    private static List<string> Texts(JsonProperty p, string section)
    {
        if (p.Value.ValueKind != JsonValueKind.Array) throw new JsonException($"{section}.{p.Name} must be a list of texts, not {p.Value.GetRawText()}");
        var list = new List<string>();
        foreach (var e in p.Value.EnumerateArray())
            list.Add(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new JsonException($"{section}.{p.Name} must hold texts, not {e.GetRawText()}"));
        return list;
    }

    /// <summary>An enumeration value by name (any case) or by number.</summary>
    private static object Named(JsonProperty p, string section, Type type)
    {
        var v = p.Value;
        if (v.ValueKind == JsonValueKind.String && !int.TryParse(v.GetString(), out _) && Enum.TryParse(type, v.GetString(), true, out var named)) return named!;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return Enum.ToObject(type, n);
        throw new JsonException($"{section}.{p.Name} must be one of {string.Join(", ", Enum.GetNames(type))}, not {v.GetRawText()}");
    }
}
