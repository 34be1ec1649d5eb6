using Raylib_cs;
using vantor.platform.media;
using Texture = vantor.platform.media.Texture;

namespace vantor.platform.desktop;

/// <summary>
/// Image and sound decoders on the window library's CPU functions (no window or sound device needed):
/// JPEG, BMP, GIF, QOI, PSD and TGA images; OGG and MP3 sounds.
/// </summary>
public static unsafe class DesktopCodecs
{
    private static int _registered;

    /// <summary>Adds the decoders to the platform's codec lists; only the first call registers.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        ImageCodecs.Register(TryDecodeImage);
        AudioCodecs.Register(TryDecodeAudio);
    }

    /// <summary>The file extension the image library expects for these bytes, or null for none it reads.</summary>
    public static string? ImageExtension(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })) return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        if (d.Length >= 2 && d[0] == 'B' && d[1] == 'M') return ".bmp";
        if (d.Length >= 4 && d[..4].SequenceEqual("GIF8"u8)) return ".gif";
        if (d.Length >= 4 && d[..4].SequenceEqual("qoif"u8)) return ".qoi";
        if (d.Length >= 4 && d[..4].SequenceEqual("8BPS"u8)) return ".psd";
        // TGA has no magic number: an uncompressed or RLE true-colour/grey header
        if (d.Length >= 18 && d[1] <= 1 && d[2] is 2 or 3 or 10 or 11 && d[16] is 8 or 16 or 24 or 32) return ".tga";
        return null;
    }

    /// <summary>Width and height an image's header declares, read without decoding; null when the header holds none.</summary>
    public static (int width, int height)? DeclaredSize(ReadOnlySpan<byte> d, string extension)
    {
        static int U16L(ReadOnlySpan<byte> s, int at) => s[at] | s[at + 1] << 8;
        static long U32B(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
        static (int, int)? Checked(long w, long h) => w is > 0 and <= int.MaxValue && h is > 0 and <= int.MaxValue ? ((int)w, (int)h) : null;
        switch (extension)
        {
            case ".png" when d.Length >= 24: return Checked(U32B(d, 16), U32B(d, 20));
            case ".qoi" when d.Length >= 12: return Checked(U32B(d, 4), U32B(d, 8));
            case ".psd" when d.Length >= 22: return Checked(U32B(d, 18), U32B(d, 14));
            case ".gif" when d.Length >= 10: return Checked(U16L(d, 6), U16L(d, 8));
            case ".tga" when d.Length >= 18: return Checked(U16L(d, 12), U16L(d, 14));
            case ".bmp" when d.Length >= 26:
                if (System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d[14..]) == 12) return Checked(U16L(d, 18), U16L(d, 20));
                // a negative height is a top-down picture
                return Checked(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d[18..]),
                    Math.Abs((long)System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d[22..])));
            case ".jpg":
                // the first start-of-frame marker holds the size; markers before it are skipped by their lengths
                for (int at = 2; at + 9 <= d.Length;)
                {
                    if (d[at] != 0xFF) return null;
                    byte marker = d[at + 1];
                    if (marker == 0xFF) { at++; continue; }
                    if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                        return Checked(d[at + 7] << 8 | d[at + 8], d[at + 5] << 8 | d[at + 6]);
                    if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }
                    at += 2 + (d[at + 2] << 8 | d[at + 3]);
                }
                return null;
            default: return null;
        }
    }

    private static bool TryDecodeImage(byte[] data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        var ext = ImageExtension(data);
        if (ext == null) return false;
        var t = DecodeImage(data, ext);
        if (t == null) return false;
        (width, height, rgba) = (t.width, t.height, t.RawPixels);
        return true;
    }

    /// <summary>Decodes image bytes into a texture; null when the library cannot read them.</summary>
    public static Texture? DecodeImage(byte[] data, string? extension = null)
    {
        extension ??= ImageExtension(data);
        if (extension == null || data.Length == 0) return null;
        // the library takes the memory the header asks for: a small file may declare gigabytes
        var size = DeclaredSize(data, extension);
        if (size is not { } wh)
        {
            vantor.platform.runtime.Log.Warning($"Image refused: its {extension} header gives no size.");
            return null;
        }
        if ((long)wh.width * wh.height > ImageCodecs.MaxPixels)
        {
            vantor.platform.runtime.Log.Warning("Image refused: " + ImageCodecs.OverBudget(wh.width, wh.height, ImageCodecs.MaxPixels));
            return null;
        }
        NativeQuiet.Apply();
        var img = Raylib.LoadImageFromMemory(extension, data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) { if (img.Data != null) Raylib.UnloadImage(img); return null; }
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            return new Texture(img.Width, img.Height, px);
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static AudioClip? TryDecodeAudio(string name, byte[] data, AudioFormat format)
    {
        string? ext = format switch { AudioFormat.Ogg => ".ogg", AudioFormat.Mp3 => ".mp3", _ => null };
        if (ext == null && DesktopAudio.DetectFormat(data) is { } d && d is ".ogg" or ".mp3") ext = d;
        if (ext == null) return null;
        return DecodeAudio(name, data, ext);
    }

    /// <summary>Decodes a sound to interleaved float samples; null when the data cannot be read.</summary>
    public static AudioClip? DecodeAudio(string name, byte[] data, string extension)
    {
        if (data.Length == 0) return null;
        NativeQuiet.Apply();
        var wave = Raylib.LoadWaveFromMemory(extension, data);
        if (wave.Data == null || wave.SampleRate == 0 || wave.Channels == 0)
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
            return null;
        }
        try
        {
            int channels = (int)wave.Channels, rate = (int)wave.SampleRate;
            // the first field counts frames (samples per channel)
            int count = checked((int)wave.SampleCount * channels);
            float* samples = Raylib.LoadWaveSamples(wave);
            float[] copy;
            try { copy = new ReadOnlySpan<float>(samples, count).ToArray(); }
            finally { Raylib.UnloadWaveSamples(samples); }
            var fmt = extension == ".ogg" ? AudioFormat.Ogg : AudioFormat.Mp3;
            return new AudioClip(name, data, fmt, (float)wave.SampleCount / rate, channels, rate, copy);
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
