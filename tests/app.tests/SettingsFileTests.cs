using System.Text.Json;
using vantor.app;

namespace vantor.tests.app;

/// <summary>The shipped settings file against the declared settings and against the services host's own file.</summary>
public class SettingsFileTests
{
    private static readonly JsonDocumentOptions _json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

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
            Assert.Equal(section.Members.Select(m => m.Name).Order(), stated.EnumerateObject().Select(p => p.Name).Order());
            foreach (var m in section.Members)
                Assert.True(defaults.Show(section, m.Name) == shipped.Show(section, m.Name),
                    $"{section.Name}.{m.Name}: the file says {shipped.Show(section, m.Name)}, the default is {defaults.Show(section, m.Name)}");
        }
    }

    [Fact]
    public void TheServicesSectionHoldsEveryKeyOfTheServicesHostsFile()
    {
        static IEnumerable<string> Keys(JsonElement e, string prefix) => e.ValueKind == JsonValueKind.Object
            ? e.EnumerateObject().SelectMany(p => Keys(p.Value, prefix + ":" + p.Name))
            : [prefix];
        JsonElement Services(params string[] file) =>
            JsonDocument.Parse(File.ReadAllText(SourceFile(file)), _json).RootElement.GetProperty(AppSettings.ServicesSection);
        var ours = Keys(Services("app", AppSettings.FileName), "").ToHashSet();
        var theirs = Keys(Services("services", "appsettings.json"), "").ToList();
        Assert.Empty(theirs.Where(k => !ours.Contains(k)));
    }
}
