using System.Text.Json;
using System.Text.Json.Serialization;

namespace vantor.app;

public sealed class WindowSettings
{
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

public sealed class ServiceSettings
{
    /// <summary>The room service application id the client connects with.</summary>
    public string ApplicationId { get; set; } = "";
    /// <summary>Address of the room service, e.g. "ws://127.0.0.1:5080".</summary>
    public string ServerAddress { get; set; } = "";
}

/// <summary>The settings file next to the executable ("appsettings.json"), merged with the command line.</summary>
public sealed class AppSettings
{
    public const string FileName = "appsettings.json";

    public WindowSettings Window { get; set; } = new();
    public FontSettings Font { get; set; } = new();
    public ServiceSettings Services { get; set; } = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>Reads the file; a missing file gives the defaults, a broken one a <see cref="SettingsException"/>.</summary>
    public static AppSettings Load(string path)
    {
        if (!File.Exists(path)) return new AppSettings();
        try
        {
            var s = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path), Json) ?? new AppSettings();
            s.Window ??= new();
            s.Font ??= new();
            s.Services ??= new();
            s.Validate(path);
            return s;
        }
        catch (JsonException e) { throw new SettingsException($"{path}: {e.Message}"); }
        catch (IOException e) { throw new SettingsException($"{path}: {e.Message}"); }
    }

    public static string DefaultPath => System.IO.Path.Combine(AppContext.BaseDirectory, FileName);

    public void Validate(string where)
    {
        if (Window.Width <= 0 || Window.Height <= 0) throw new SettingsException($"{where}: the window size must be positive ({Window.Width}x{Window.Height})");
        if (Window.Fps < 0) throw new SettingsException($"{where}: the frame rate cannot be negative ({Window.Fps})");
    }
}

public sealed class SettingsException(string message) : Exception(message);
