using System.Globalization;
using System.Text;
using vantor.platform.storage;

/// <summary>
/// Tells whether any of a named set of plain preference entries was changed outside the program: a checksum of
/// their values, kept under "CHECKSUM" + the guard's name, is compared with one of the current values.
/// </summary>
public class SafePrefs
{
    private readonly string key;
    private readonly List<string> properties;

    /// <summary>Makes the values present now the trusted state.</summary>
    public SafePrefs(string key, string[] properties)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(properties);
        this.key = key;
        this.properties = new List<string>(properties);
        Save();
    }

    private string ChecksumKey => "CHECKSUM" + key;

    /// <summary>Makes the current values trusted and writes the store to disk.</summary>
    public void Save()
    {
        Preferences.SetString(ChecksumKey, GenerateChecksum());
        Preferences.Save();
    }

    public bool HasBeenEdited()
    {
        if (!Preferences.HasKey(ChecksumKey)) return true;
        return !string.Equals(Preferences.GetString(ChecksumKey), GenerateChecksum(), StringComparison.Ordinal);
    }

    private string GenerateChecksum()
    {
        var text = new StringBuilder();
        foreach (var p in properties)
        {
            text.Append(p).Append(':');
            if (Preferences.HasKey(p)) text.Append(ValueText(p));
        }
        text.Append(key);
        return EncryptedPrefs.MakeHash(text.ToString());
    }

    // The entry's value as text, whatever type it was stored with, so numeric entries are guarded as well;
    // numbers carry their kind, so a string "3" replaced by the integer 3 is an edit.
    private static string ValueText(string p)
    {
        var absent = new string('\0', 1);
        var s = Preferences.GetString(p, absent);
        if (!ReferenceEquals(s, absent)) return s;
        int i = Preferences.GetInt(p, int.MinValue);
        if (i != int.MinValue || Preferences.GetInt(p, int.MaxValue) == int.MinValue)
            return "\0i" + i.ToString(CultureInfo.InvariantCulture);
        float f = Preferences.GetFloat(p, 1f);
        if (f != 1f || Preferences.GetFloat(p, 2f) == 1f)
            return "\0f" + f.ToString("R", CultureInfo.InvariantCulture);
        return "";
    }
}
