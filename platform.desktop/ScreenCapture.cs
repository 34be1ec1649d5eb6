using Raylib_cs;

namespace vantor.platform.desktop;

/// <summary>Saves what has been drawn so far this frame as a PNG file.</summary>
public static unsafe class ScreenCapture
{
    /// <summary>Encodes the current back buffer as PNG bytes; call after drawing, before the frame ends.</summary>
    public static byte[] CapturePng()
    {
        Rlgl.DrawRenderBatchActive(); // queued drawing must reach the framebuffer first
        var image = Raylib.LoadImageFromScreen();
        try { return EncodePng(image); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Writes the capture to <paramref name="path"/>, creating its folder; false (and a log line) on failure.</summary>
    public static bool TrySavePng(string path)
    {
        try
        {
            var png = CapturePng();
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            DesktopLog.Error($"screen capture to '{path}' failed: {e.Message}");
            return false;
        }
    }

    public static byte[] EncodePng(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }
}
