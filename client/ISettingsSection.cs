using System.Text.Json;

namespace vantor.app;

/// <summary>A section of the settings file.</summary>
public interface ISettingsSection
{
    string Name { get; }
    /// <summary>Its members' names, help texts and ranges, in the file's order.</summary>
    IEnumerable<(string Name, string Help, string? Range)> Members { get; }
    /// <summary>A member's value in <paramref name="settings"/>, as the file writes it.</summary>
    string? Show(AppSettings settings, string member);
    /// <summary>Takes the file's object into <paramref name="settings"/>; each member no setting takes is one line of <paramref name="warnings"/>.</summary>
    void Read(AppSettings settings, JsonElement section, List<string> warnings);
    /// <summary>The first member out of its range, as one line beginning with <paramref name="where"/>.</summary>
    void Check(AppSettings settings, string where);
}
