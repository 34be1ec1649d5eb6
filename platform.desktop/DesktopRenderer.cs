using System.Numerics;
using Raylib_cs;
using vantor.platform.desktop.fonts;
using Texture = vantor.platform.media.Texture;

namespace vantor.platform.desktop;

/// <summary>Border widths in image pixels for nine-slice drawing.</summary>
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom)
{
    public bool IsEmpty => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}

/// <summary>
/// Drawing primitives for the UI draw list: rectangles, rounded rectangles, sprites, text, lines, with nested
/// clip rectangles (intersected) and nested opacity (multiplied). Coordinates are window units, y down.
/// </summary>
public sealed unsafe class DesktopRenderer : IDisposable
{
    /// <summary>Textures not drawn for this many frames are released.</summary>
    public int EvictAfterFrames { get; set; } = 600;

    private readonly DesktopFontService _fonts;
    private readonly Dictionary<Texture, CachedTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rectangle> _clips = new();
    private readonly Stack<float> _opacities = new();
    private Rectangle? _appliedClip;
    private float _opacity = 1f;
    private long _frame;

    public DesktopRenderer(DesktopFontService fonts) => _fonts = fonts;

    public DesktopFontService Fonts => _fonts;
    public int CachedTextureCount => _textures.Count;
    /// <summary>Texture uploads (new or changed images) since the renderer was made.</summary>
    public int TextureUploads { get; private set; }

    /// <summary>Starts a frame: no clip, full opacity.</summary>
    public void BeginFrame()
    {
        _frame++;
        _clips.Clear();
        _opacities.Clear();
        _opacity = 1f;
        ApplyClip(null);
    }

    /// <summary>Ends a frame: drops clipping and releases textures that have gone unused.</summary>
    public void EndFrame()
    {
        ApplyClip(null);
        if (_frame % 60 != 0) return;
        List<Texture>? stale = null;
        foreach (var (img, t) in _textures)
            if (_frame - t.LastUsed > EvictAfterFrames) (stale ??= new()).Add(img);
        if (stale == null) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var img in stale) { Raylib.UnloadTexture(_textures[img].Texture); _textures.Remove(img); }
    }

    // ---- clipping and opacity ----

    /// <summary>Clips to <paramref name="r"/> intersected with the current clip until <see cref="PopClip"/>.</summary>
    public void PushClip(Rectangle r)
    {
        var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), r) : r;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        _clips.Pop();
        ApplyClip(_clips.Count > 0 ? _clips.Peek() : null);
    }

    /// <summary>The clip in force, or null for the whole window.</summary>
    public Rectangle? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void PushOpacity(float opacity)
    {
        _opacities.Push(_opacity);
        _opacity *= Math.Clamp(opacity, 0f, 1f);
    }

    public void PopOpacity()
    {
        if (_opacities.Count == 0) throw new InvalidOperationException("PopOpacity without PushOpacity");
        _opacity = _opacities.Pop();
    }

    public float CurrentOpacity => _opacity;

    public static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Scissor in whole pixels covering the clip; same clip twice costs nothing (a change flushes the batch).</summary>
    private void ApplyClip(Rectangle? clip)
    {
        if (Same(clip, _appliedClip)) return;
        if (_appliedClip != null) Raylib.EndScissorMode();
        _appliedClip = clip;
        if (clip is { } c)
        {
            int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
            int x1 = (int)MathF.Ceiling(c.X + c.Width), y1 = (int)MathF.Ceiling(c.Y + c.Height);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static bool Same(Rectangle? a, Rectangle? b) =>
        a is null ? b is null : b is { } y && a.Value.X == y.X && a.Value.Y == y.Y && a.Value.Width == y.Width && a.Value.Height == y.Height;

    private bool ClippedAway => _clips.Count > 0 && (_clips.Peek().Width <= 0 || _clips.Peek().Height <= 0);

    private Color Fade(Color c) => _opacity >= 1f ? c : new Color(c.R, c.G, c.B, (byte)MathF.Round(c.A * _opacity));

    // ---- primitives ----

    public void FillRect(Rectangle r, Color color, float cornerRadius = 0)
    {
        if (ClippedAway || r.Width <= 0 || r.Height <= 0) return;
        var c = Fade(color);
        if (c.A == 0) return;
        if (cornerRadius <= 0) { Raylib.DrawRectangleRec(r, c); return; }
        float roundness = Math.Clamp(2 * cornerRadius / Math.Min(r.Width, r.Height), 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, 0, c);
    }

    public void DrawLine(Vector2 from, Vector2 to, Color color, float thickness = 1)
    {
        if (ClippedAway) return;
        var c = Fade(color);
        if (c.A != 0) Raylib.DrawLineEx(from, to, thickness, c);
    }

    public void DrawRectOutline(Rectangle r, Color color, float thickness = 1)
    {
        if (ClippedAway) return;
        var c = Fade(color);
        if (c.A != 0) Raylib.DrawRectangleLinesEx(r, thickness, c);
    }

    /// <summary>Draws <paramref name="source"/> (image pixels; null for all) of the image into <paramref name="dest"/>, nine-sliced when a border is given.</summary>
    public void DrawSprite(Texture image, Rectangle dest, Color tint, Rectangle? source = null, SliceBorder border = default)
    {
        if (ClippedAway || dest.Width <= 0 || dest.Height <= 0 || image.width <= 0 || image.height <= 0) return;
        var c = Fade(tint);
        if (c.A == 0) return;
        var tex = TextureFor(image);
        var src = source ?? new Rectangle(0, 0, image.width, image.height);
        if (border.IsEmpty)
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, c);
        else
        {
            var info = new NPatchInfo
            {
                Source = src, Left = (int)border.Left, Top = (int)border.Top, Right = (int)border.Right, Bottom = (int)border.Bottom,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0, c);
        }
    }

    /// <summary>Draws a text run with its top-left at <paramref name="topLeft"/>.</summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color, TextStyle style = TextStyle.Normal)
    {
        if (ClippedAway) return;
        _fonts.Draw(text, topLeft, size, Fade(color), style);
    }

    // ---- textures ----

    private sealed class CachedTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    /// <summary>The texture for an image: uploaded on first use and again when its version changes.</summary>
    public Texture2D TextureFor(Texture image)
    {
        if (_textures.TryGetValue(image, out var t))
        {
            t.LastUsed = _frame;
            if (t.Version == image.Version) return t.Texture;
            if (t.Texture.Width == image.width && t.Texture.Height == image.height)
            {
                fixed (byte* p = Checked(image)) Raylib.UpdateTexture(t.Texture, p);
                t.Version = image.Version;
                TextureUploads++;
                return t.Texture;
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(t.Texture);
            _textures.Remove(image);
        }
        Texture2D tex;
        fixed (byte* p = Checked(image))
        {
            var img = new Image { Data = p, Width = image.width, Height = image.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[image] = new CachedTexture { Texture = tex, Version = image.Version, LastUsed = _frame };
        TextureUploads++;
        return tex;
    }

    private static ReadOnlySpan<byte> Checked(Texture image)
    {
        var px = image.RawPixels;
        if (px.Length < image.width * image.height * 4)
            throw new ArgumentException($"image of {image.width}x{image.height} has {px.Length} bytes, needs {image.width * image.height * 4}");
        return px;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) // textures die with the window's context
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
    }
}
