/*
 * Checks the app's JSON settings file against the AppSettings class and against the setting list
 * of the services host. The tests find the repository by climbing from the test binaries, then
 * read the file as raw JSON, through AppSettings.Load, or both, and compare. Values are compared
 * as the text Show returns for a section and member, so one loop covers settings of any type. The
 * theory writes small files of its own instead, to show that a value lands in its own member and
 * nowhere else.
 */
using System.Text.Json;
using vantor.app;

namespace vantor.tests.app;

/// <summary>The shipped settings file against the declared settings and against the services host's own file.</summary>
public class SettingsFileTests
{
    /// <summary>
    /// Strict JSON parsing would throw on comments and trailing commas, so both are allowed for the
    /// settings file.
    /// </summary>
    private static readonly JsonDocumentOptions _json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Climbs from the test output folder to the directory that holds vantor.slnx and joins the
    /// parts to it. Passing the filesystem root leaves root null, which throws at the join.
    /// </summary>
    private static string SourceFile(params string[] parts)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "vantor.slnx"))) root = root.Parent;
        return Path.Combine([root?.FullName ?? throw new InvalidOperationException("vantor.slnx not found"), .. parts]);
    }

    [Fact]
    public void TheShippedFileStatesEveryDeclaredSettingAtItsDefault()
    {
        var path = SourceFile("app", AppSettings.FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(path), _json);
        var warnings = new StringWriter();
        var shipped = AppSettings.Load(path, warnings);
        Assert.Equal("", warnings.ToString());
        var defaults = new AppSettings();
        foreach (var section in AppSettings.Sections)
        {
            Assert.True(doc.RootElement.TryGetProperty(section.Name, out var stated), $"the file has no section {section.Name}");
            // Both lists are sorted, so the order in the file is free, but a missing, extra or
            // repeated member fails.
            Assert.Equal(section.Members.Select(m => m.Name).Order(), stated.EnumerateObject().Select(p => p.Name).Order());
            foreach (var m in section.Members)
                Assert.True(defaults.Show(section, m.Name) == shipped.Show(section, m.Name),
                    $"{section.Name}.{m.Name}: the file says {shipped.Show(section, m.Name)}, the default is {defaults.Show(section, m.Name)}");
        }
    }

    /// <summary>
    /// Each row gives a section, a member, the JSON to write and the text Show must return. The
    /// last two differ where the value is normalised: "websocket" comes back as WebSocket, true as
    /// True, and an array as its items joined by commas.
    /// </summary>
    [Theory]
    [InlineData("Window", "Title", "\"t\"", "t")]
    [InlineData("Window", "Width", "900", "900")]
    [InlineData("Window", "Height", "600", "600")]
    [InlineData("Window", "X", "-5", "-5")]
    [InlineData("Window", "Y", "7", "7")]
    [InlineData("Window", "Fps", "0", "0")]
    [InlineData("Font", "Path", "\"/f.ttf\"", "/f.ttf")]
    [InlineData("RoomService", "AppId", "\"a\"", "a")]
    [InlineData("RoomService", "ChatAppId", "\"c\"", "c")]
    [InlineData("RoomService", "Server", "\"h:1\"", "h:1")]
    [InlineData("RoomService", "Servers", "[\"a:1\", \"b:2\"]", "a:1,b:2")]
    [InlineData("RoomService", "Port", "65535", "65535")]
    [InlineData("RoomService", "Region", "\"eu\"", "eu")]
    [InlineData("RoomService", "Protocol", "\"websocket\"", "WebSocket")]
    [InlineData("RoomService", "LogLevel", "\"error\"", "Error")]
    [InlineData("Images", "MaxPixels", "1", "1")]
    [InlineData("Scripts", "InstructionBudget", "5000000000", "5000000000")]
    [InlineData("Scripts", "TimeBudgetSeconds", "3600", "3600")]
    [InlineData("Scripts", "MemoryMegabytes", "8", "8")]
    [InlineData("Scripts", "MaxTextBytes", "100", "100")]
    [InlineData("Resources", "MaxBytes", "4096", "4096")]
    [InlineData("Resources", "AllowNetwork", "true", "True")]
    [InlineData("Game", "LoseAfterSeconds", "1000.5", "1000.5")]
    [InlineData("Game", "WarnAfterSeconds", "30", "30")]
    [InlineData("Game", "ChatLimit", "50", "50")]
    public void EachDeclaredSettingTakesItsOwnValueFromTheFile(string section, string member, string json, string shown)
    {
        using var dir = new vantor.tests.support.TempFolder("settings");
        var path = Path.Combine(dir.Path, AppSettings.FileName);
        // In a $$ string single braces are literal and double ones insert a value, so the first
        // row writes { "Window": { "Title": "t" } }.
        File.WriteAllText(path, $$"""{ "{{section}}": { "{{member}}": {{json}} } }""");
        var read = AppSettings.Load(path, TextWriter.Null);
        var defaults = new AppSettings();
        foreach (var s in AppSettings.Sections)
            foreach (var m in s.Members)
                Assert.Equal(s.Name == section && m.Name == member ? shown : defaults.Show(s, m.Name), read.Show(s, m.Name));
    }

    [Fact]
    public void EveryKeyOfTheServicesSectionIsADeclaredServerSetting()
    {
        // Flattens nested objects into colon-joined paths, as .NET configuration names its keys.
        // Arrays and scalars end a path, and an empty object yields no key.
        static IEnumerable<string> Keys(JsonElement e, string prefix) => e.ValueKind == JsonValueKind.Object
            ? e.EnumerateObject().SelectMany(p => Keys(p.Value, prefix.Length == 0 ? p.Name : prefix + ":" + p.Name))
            : [prefix];
        var section = JsonDocument.Parse(File.ReadAllText(SourceFile("app", AppSettings.FileName)), _json).RootElement.GetProperty(AppSettings.ServicesSection);
        var declared = vantor.services.ServiceSettings.All.Select(s => s.Path).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var keys = Keys(section, "").ToList();
        // Without one key known to be there, an empty list would pass the next check and prove
        // nothing.
        Assert.Contains("Clustering:Mode", keys);
        Assert.Equal([], keys.Where(k => !declared.Contains(k)).ToArray());
    }
}
