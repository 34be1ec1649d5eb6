namespace vantor.platform.media;

/// <summary>A CPU-side RGBA32 image, rows from the top. Backends upload it lazily; <see cref="Version"/> tells them it changed.</summary>
public sealed class Texture
{
    private byte[] _pixels;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    public Texture(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        _pixels = rgba;
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public string name { get; set; } = "";

    /// <summary>Changes each time the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>RGBA bytes, rows from the top. Call <see cref="Apply"/> after writing to it.</summary>
    public byte[] RawPixels => _pixels;

    public void Apply() => Version++;

    /// <summary>Pixel at x, y with y from the bottom row (0) upwards.</summary>
    public Color GetPixel(int x, int y)
    {
        int row = height - 1 - y;
        int i = (row * width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int row = height - 1 - y;
        int i = (row * width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < _pixels.Length; i += 4) { _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a; }
        Apply();
    }

    /// <summary>Replaces size and pixels with a decoded image (PNG headless; more formats where a backend adds a decoder).</summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageCodecs.TryDecode(data, out int w, out int h, out var rgba)) return false;
        width = w; height = h; _pixels = rgba;
        Apply();
        return true;
    }

    /// <summary>Decodes image bytes into a new texture, or null when they are no image the codecs know.</summary>
    public static Texture? FromBytes(byte[] data) =>
        ImageCodecs.TryDecode(data, out int w, out int h, out var rgba) ? new Texture(w, h, rgba) : null;

    public byte[] EncodeToPNG() => PngCodec.Encode(width, height, _pixels);
}

/// <summary>A rectangle of a texture with a pivot, drawn by images.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float x, float y, float width, float height, float pivotX = 0.5f, float pivotY = 0.5f, float pixelsPerUnit = 100f)
    {
        this.texture = texture;
        rect = (x, y, width, height);
        pivot = (pivotX, pivotY);
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture texture) => new(texture, 0, 0, texture.width, texture.height);

    public Texture texture { get; }
    /// <summary>In texture pixels, origin at the bottom left.</summary>
    public (float x, float y, float width, float height) rect { get; }
    public (float x, float y) pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; } = "";

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for none.</summary>
    public (float left, float bottom, float right, float top) border { get; set; }
}

/// <summary>Image decoders; a backend may add more (JPEG and the like).</summary>
public static class ImageCodecs
{
    public delegate bool Decoder(byte[] data, out int width, out int height, out byte[] rgba);

    /// <summary>Default of <see cref="MaxPixels"/>: 64 Mpx, 256 MB of pixels.</summary>
    public const long DefaultMaxPixels = 64L * 1024 * 1024;

    private static long _maxPixels = DefaultMaxPixels;
    private static readonly List<Decoder> _extra = new();

    /// <summary>
    /// Largest image (width times height) any decoder takes, for the whole process; checked from the file's header
    /// before pixel memory is taken. Images come from stories and servers someone else made.
    /// </summary>
    public static long MaxPixels
    {
        get => Interlocked.Read(ref _maxPixels);
        set => Interlocked.Exchange(ref _maxPixels, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the pixel budget must be above 0"));
    }

    /// <summary>The reason given for an image of <paramref name="width"/> by <paramref name="height"/> over <paramref name="maxPixels"/>.</summary>
    public static string OverBudget(int width, int height, long maxPixels) =>
        $"the image declares {width}x{height} pixels ({(long)width * height / 1e6:0.#} Mpx), more than the decoding budget of {maxPixels / 1e6:0.#} Mpx.";

    public static void Register(Decoder decoder)
    {
        lock (_extra) _extra.Add(decoder);
    }

    /// <summary>
    /// Decodes <paramref name="data"/>; false when no decoder reads it. A damaged PNG, or one over the pixel budget, is
    /// refused with a warning in the log that says why, and no other decoder is tried on it.
    /// </summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (PngCodec.IsPng(data))
        {
            try
            {
                (width, height, rgba) = PngCodec.Decode(data);
                return true;
            }
            catch (NotSupportedException) { } // valid, of a kind another decoder may read
            catch (InvalidDataException e)
            {
                vantor.platform.runtime.Log.Warning("Image refused: " + e.Message);
                return false;
            }
        }
        Decoder[] list;
        lock (_extra) list = _extra.ToArray();
        foreach (var d in list)
            if (d(data, out width, out height, out rgba)) return true;
        width = height = 0;
        rgba = Array.Empty<byte>();
        return false;
    }
}
