using System.Text.Json;
using vantor.ChatGame;
using vantor.net;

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

    public static SettingsSection<WindowSettings> Declared { get; } = new SettingsSection<WindowSettings>("Window", a => a.Window)
        .Text("Title", w => w.Title, (w, v) => w.Title = v!, "Window title")
        .Int("Width", w => w.Width, (w, v) => w.Width = v, "Window width in pixels", MinWidth, MaxSize)
        .Int("Height", w => w.Height, (w, v) => w.Height = v, "Window height in pixels", MinHeight, MaxSize)
        .OptionalInt("X", w => w.X, (w, v) => w.X = v, "Window left edge on the desktop; null lets the desktop place it")
        .OptionalInt("Y", w => w.Y, (w, v) => w.Y = v, "Window top edge on the desktop; null lets the desktop place it")
        .Int("Fps", w => w.Fps, (w, v) => w.Fps = v, "Target frame rate; 0 = as fast as the display shows frames", min: 0);
}

public sealed class FontSettings
{
    public string? Path { get; set; }

    public static SettingsSection<FontSettings> Declared { get; } = new SettingsSection<FontSettings>("Font", a => a.Font)
        .Text("Path", f => f.Path, (f, v) => f.Path = v, "A .ttf/.otf/.ttc file; null picks a system font with Chinese glyphs");
}

public sealed class ImageSettings
{
    public long MaxPixels { get; set; } = vantor.platform.media.ImageCodecs.DefaultMaxPixels;

    public static SettingsSection<ImageSettings> Declared { get; } = new SettingsSection<ImageSettings>("Images", a => a.Images)
        .Whole("MaxPixels", i => i.MaxPixels, (i, v) => i.MaxPixels = v,
            "Largest image (width times height) decoded; a file declaring more is refused before memory is taken", min: 1);
}

/// <summary>What a story's Lua may spend (section "Scripts"); past a limit the entry ends with an error naming it.</summary>
public sealed class ScriptSettings
{
    public long InstructionBudget { get; set; } = vantor.platform.scripting.ScriptLimits.Default.Instructions;
    public double TimeBudgetSeconds { get; set; } = vantor.platform.scripting.ScriptLimits.Default.Time.TotalSeconds;
    public int MemoryMegabytes { get; set; } = (int)(vantor.platform.scripting.ScriptLimits.Default.Memory >> 20);
    public int MaxTextBytes { get; set; } = vantor.platform.scripting.ScriptLimits.Default.HostText;

    /// <summary>The ranges of the budgets are the script limits' own (<see cref="ToLimits"/>).</summary>
    public static SettingsSection<ScriptSettings> Declared { get; } = new SettingsSection<ScriptSettings>("Scripts", a => a.Scripts)
        .Whole("InstructionBudget", s => s.InstructionBudget, (s, v) => s.InstructionBudget = v, "Lua instructions one entry may run")
        .Number("TimeBudgetSeconds", s => s.TimeBudgetSeconds, (s, v) => s.TimeBudgetSeconds = v, "Seconds one entry may run", above: 0, max: 3600)
        .Int("MemoryMegabytes", s => s.MemoryMegabytes, (s, v) => s.MemoryMegabytes = v, "Memory a story's Lua may hold")
        .Int("MaxTextBytes", s => s.MaxTextBytes, (s, v) => s.MaxTextBytes = v, "Longest text a script may hand to a command");

    public vantor.platform.scripting.ScriptLimits ToLimits(string where)
    {
        Declared.Check(this, where);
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
    public long MaxBytes { get; set; } = vantor.io.ResourcePolicy.DefaultMaxBytes;
    public bool AllowNetwork { get; set; }

    public static SettingsSection<ResourceSettings> Declared { get; } = new SettingsSection<ResourceSettings>("Resources", a => a.Resources)
        .Whole("MaxBytes", r => r.MaxBytes, (r, v) => r.MaxBytes = v,
            "Largest resource read; a longer file, device or response fails without being read whole", min: 1)
        .Flag("AllowNetwork", r => r.AllowNetwork, (r, v) => r.AllowNetwork = v,
            "Whether listed resources may come from network addresses other than the list's own");
}

/// <summary>How the game's client reaches the room service (section "RoomService"). The server's own options are the
/// section "Services" of the same file, read by the services host.</summary>
public sealed class RoomServiceSettings
{
    public string AppId { get; set; } = "vantor-rooms";
    public string ChatAppId { get; set; } = "vantor-chat";
    public string Server { get; set; } = "";
    public int Port { get; set; }
    public List<string> Servers { get; set; } = [];
    public string Region { get; set; } = "";
    public ConnectionProtocol Protocol { get; set; } = ConnectionProtocol.WebSocket;
    public DiagnosticLevel LogLevel { get; set; } = DiagnosticLevel.Warning;

    public static SettingsSection<RoomServiceSettings> Declared { get; } = new SettingsSection<RoomServiceSettings>("RoomService", a => a.RoomService)
        .Text("AppId", r => r.AppId, (r, v) => r.AppId = v!, "Application id the room client connects with; the service must list it")
        .Text("ChatAppId", r => r.ChatAppId, (r, v) => r.ChatAppId = v!, "Application id the chat client connects with")
        .Text("Server", r => r.Server, (r, v) => r.Server = v!, "\"host\", \"host:port\" or \"ws://host:port\"; empty = the default server on this machine")
        .Texts("Servers", r => r.Servers, (r, v) => r.Servers = v, "Further nodes of the same service, tried in turn when a rejoin cannot reach the room's node")
        .Int("Port", r => r.Port, (r, v) => r.Port = v, "Port used when Server names none; 0 = the default port", 0, 65535)
        .Text("Region", r => r.Region, (r, v) => r.Region = v!, "Empty = best region")
        .Choice("Protocol", r => r.Protocol, (r, v) => r.Protocol = v, "How the client talks to the service")
        .Choice("LogLevel", r => r.LogLevel, (r, v) => r.LogLevel = v, "How much the network client logs");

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
    public double LoseAfterSeconds { get; set; } = GameSettings.DefaultLoseAfter;
    public double WarnAfterSeconds { get; set; } = GameSettings.DefaultWarnAfter;
    public int ChatLimit { get; set; } = GameSettings.DefaultChatLimit;

    /// <summary>The ranges are the game's own (<see cref="GameSettings.Problem"/>).</summary>
    public static SettingsSection<GameSection> Declared { get; } = new SettingsSection<GameSection>("Game", a => a.Game)
        .Number("LoseAfterSeconds", g => g.LoseAfterSeconds, (g, v) => g.LoseAfterSeconds = v, "Seconds from the start of a game to its loss")
        .Number("WarnAfterSeconds", g => g.WarnAfterSeconds, (g, v) => g.WarnAfterSeconds = v, "Seconds from the start to the narrator's warning; always before the loss")
        .Int("ChatLimit", g => g.ChatLimit, (g, v) => g.ChatLimit = v, "Chat lines the chat keeps; the oldest go first");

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

    /// <summary>The file's sections, each declaring its members; the section "Services" is the services host's.</summary>
    public static IReadOnlyList<ISettingsSection> Sections { get; } =
    [
        WindowSettings.Declared, FontSettings.Declared, RoomServiceSettings.Declared, ImageSettings.Declared,
        ScriptSettings.Declared, ResourceSettings.Declared, GameSection.Declared,
    ];

    /// <summary>A member's value, as the file writes it.</summary>
    public string? Show(ISettingsSection section, string member) => section.Show(this, member);

    /// <summary>The section the services host reads from the same file.</summary>
    public const string ServicesSection = "Services";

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
            var s = SettingsSections.Read(ReadBounded(path));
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

    /// <summary>Each member within its declared range, then what the sections check across their members.</summary>
    public void Validate(string where)
    {
        foreach (var section in Sections) section.Check(this, where);
        if (string.IsNullOrWhiteSpace(RoomService.AppId)) throw new SettingsException($"{where}: RoomService.AppId is empty");
        Scripts.ToLimits(where);
        Game.ToGameSettings(where: where + ": Game");
    }
}

public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// Reads the settings file with the document reader (names in any case, comments and trailing commas allowed,
/// unknown members skipped and named) into the declared sections: no serializer code is compiled at start-up.
/// </summary>
internal static class SettingsSections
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
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            if (AppSettings.Sections.FirstOrDefault(x => Is(p, x.Name)) is { } section) section.Read(s, p.Value, s.Warnings);
            else if (!Is(p, AppSettings.ServicesSection)) s.Warnings.Add($"unknown setting {p.Name} (ignored)");
        }
        return s;
    }

    public static JsonElement.ObjectEnumerator Members(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new JsonException($"{path} must be an object, not {e.ValueKind.ToString().ToLowerInvariant()}");

    private static bool Is(JsonProperty p, string name) => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase);
}
