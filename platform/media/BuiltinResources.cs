/*
 * Finds and loads files under one root folder by a name without extension. Each loader hands
 * Resolve the extensions it accepts, gets back a full path or null, and reads the file as text,
 * bytes, a clip or a texture. Nothing is cached here, so each call goes back to the disk. A name
 * that matches no file gives null, and a folder that can't be listed gives an empty list.
 */
using vantor.platform.runtime;

namespace vantor.platform.media;

/// <summary>
/// The application's built-in resources (the "resources" folder next to the executable), loaded by name without
/// extension; names may hold "/"-separated folders. A name that leaves the folder gives nothing.
/// </summary>
public static class BuiltinResources
{
    private static readonly string[] _textExt = { ".txt", ".json", ".xml", ".csv", ".bytes", ".lua", ".md" };
    private static readonly string[] _audioExt = { ".wav", ".ogg", ".mp3" };
    private static readonly string[] _imageExt = { ".png", ".jpg", ".jpeg" };

    private static string Root => (Device.Current?.ResourceFolder) ?? Path.Combine(AppContext.BaseDirectory, "resources");

    private static string? Resolve(string name, string[] extensions)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var root = Path.GetFullPath(Root);
        var stem = Path.GetFullPath(Path.Combine(root, name.Replace('\\', '/')));
        // The separator after the root stops a sibling such as "resources2/a" from matching as a
        // prefix. Testing the full path covers "../a" and also a rooted name, for which
        // Path.Combine drops the root.
        if (!stem.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // The first extension that exists wins, so with _textExt "a.txt" hides "a.json".
        foreach (var ext in extensions)
            if (File.Exists(stem + ext)) return stem + ext;
        return null;
    }

    public static string? LoadText(string name)
    {
        var p = Resolve(name, _textExt);
        return p == null ? null : File.ReadAllText(p);
    }

    public static byte[]? LoadBytes(string name)
    {
        // Text extensions come first, then audio, then images, which settles names shared between
        // kinds.
        var p = Resolve(name, _textExt.Concat(_audioExt).Concat(_imageExt).ToArray());
        return p == null ? null : File.ReadAllBytes(p);
    }

    public static AudioClip? LoadAudioClip(string name)
    {
        var p = Resolve(name, _audioExt);
        if (p == null) return null;
        // The extension is only a hint: FromBytes prefers the format it detects in the bytes.
        return AudioClip.FromBytes(name, File.ReadAllBytes(p), AudioClip.FormatFromExtension(p));
    }

    public static Texture? LoadTexture(string name)
    {
        var p = Resolve(name, _imageExt);
        if (p == null) return null;
        var t = Texture.FromBytes(File.ReadAllBytes(p));
        if (t != null) t.name = name;
        return t;
    }

    /// <summary>Names (without extension) of the text resources directly in <paramref name="folder"/>, in name order.</summary>
    public static IReadOnlyList<string> TextNamesIn(string folder)
    {
        var root = Path.GetFullPath(Root);
        var dir = Path.GetFullPath(Path.Combine(root, folder.Replace('\\', '/')));
        // The separator is added to dir as well, so an empty folder name, which resolves to the
        // root itself, passes.
        if (!(dir + Path.DirectorySeparatorChar).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !Directory.Exists(dir))
            return Array.Empty<string>();
        // Distinct is needed because "a.txt" and "a.json" both shorten to "a".
        return Directory.GetFiles(dir)
            .Where(f => _textExt.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }
}
