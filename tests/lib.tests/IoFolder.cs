/*
 * Gives tests a temporary folder to fill with resource files, plus two static sources of media
 * bytes that need no folder. Both Write overloads end in the byte version, which creates missing
 * parent directories.
 */
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

/// <summary>A folder of small resource files, deleted when disposed.</summary>
public sealed class IoFolder : IDisposable
{
    private readonly TempFolder _folder = new("vantor-io");
    public string Path => _folder.Path;
    public void Dispose() => _folder.Dispose();

    public string Write(string name, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string name, string text) => Write(name, System.Text.Encoding.UTF8.GetBytes(text));

    public static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture(w, h);
        t.Fill(c);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Reads from the output directory of the test run, so a.wav has to be copied there by the
    /// build.
    /// </summary>
    public static byte[] Wav() => File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, "resources", "a.wav"));
}
