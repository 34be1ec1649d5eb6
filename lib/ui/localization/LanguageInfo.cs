/*
 * Wraps a language name as a value that lists can search by content, comparing names ordinally, so
 * "english" and "English" differ.
 */
namespace Language;

/// <summary>A language, known by its name; equal names are equal languages.</summary>
public sealed class LanguageInfo : IEquatable<LanguageInfo>
{
    public static readonly LanguageInfo English = new("English");

    public LanguageInfo(string name) => Name = name;

    public string Name { get; }

    public bool Equals(LanguageInfo? other) => other is not null && string.Equals(Name, other.Name, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is LanguageInfo l && Equals(l);
    /// <summary>
    /// Ordinal like Equals, so equal languages share a hash code; a null name is hashed as an empty
    /// one.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Name ?? "");
    public override string ToString() => Name;
}
