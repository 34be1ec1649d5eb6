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

    public static byte[] Wav() => File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, "resources", "a.wav"));
}

public static class DeviceWaits
{
    /// <summary>Steps frames (with a little real time for the I/O) until the condition, checked on the main thread, holds.</summary>
    public static bool Until(this Device d, Func<bool> condition, string what = "the condition", double seconds = Wait.DefaultSeconds)
    {
        Wait.Until(what, () => d.Run(condition), seconds, () => { d.RunFrames(1); Thread.Sleep(1); });
        return true;
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames on the frame clock: after the event a test waited for, every routine that
    /// reacts to it has had its frames, so what has not happened by then does not happen.
    /// </summary>
    public static void Settle(this Device d, int frames = 5) => d.RunFrames(frames);
}
