/*
 * Holds a decoded image and answers questions about its colours, for tests that check what was
 * drawn. At reads one pixel, and Region walks a rectangle through At; the fraction and count
 * queries are built on Region. Alpha is read but takes no part in a comparison.
 */
using vantor.platform.media;

namespace vantor.tests.support;

/// <summary>A decoded screenshot with pixel queries; y runs down from the top row.</summary>
public sealed class Png
{
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, row after row from the top, without padding.
    /// </summary>
    private readonly byte[] _px;
    public int Width { get; }
    public int Height { get; }

    public Png(int width, int height, byte[] rgba) { Width = width; Height = height; _px = rgba; }

    public static Png Load(string path)
    {
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(path));
        return new Png(w, h, rgba);
    }

    public Rgba32 At((int x, int y) p)
    {
        // With a Width of 10, pixel (3, 2) is number 23 and starts at byte 92.
        int i = (p.y * Width + p.x) * 4;
        return new Rgba32(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    public bool Near((int, int) p, Rgba32 want, int tolerance = 8)
    {
        var c = At(p);
        return Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;
    }

    private IEnumerable<Rgba32> Region(int x, int y, int w, int h)
    {
        // The rectangle is clipped to the image, so one wholly outside yields no pixels and the
        // queries return 0.
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
                yield return At((i, j));
    }

    public double FractionUnlike(Rgba32 bg, int x, int y, int w, int h)
    {
        int all = 0, unlike = 0;
        // The three channel differences are summed: 8 in each makes 24 and still counts as
        // background, 25 does not.
        foreach (var c in Region(x, y, w, h)) { all++; if (Math.Abs(c.R - bg.R) + Math.Abs(c.G - bg.G) + Math.Abs(c.B - bg.B) > 24) unlike++; }
        return all == 0 ? 0 : (double)unlike / all;
    }

    /// <summary>Share of the region's pixels that differ from <paramref name="other"/>'s by more than the tolerance in a channel.</summary>
    public double FractionChanged(Png other, int x, int y, int w, int h, int tolerance = 8)
    {
        // Pixels are paired by position in the two lists, so both images must clip the region
        // alike, as images of equal size do.
        var mine = Region(x, y, w, h).ToArray();
        var theirs = other.Region(x, y, w, h).ToArray();
        int changed = 0;
        for (int i = 0; i < mine.Length; i++)
            if (Math.Abs(mine[i].R - theirs[i].R) > tolerance || Math.Abs(mine[i].G - theirs[i].G) > tolerance || Math.Abs(mine[i].B - theirs[i].B) > tolerance) changed++;
        return mine.Length == 0 ? 0 : (double)changed / mine.Length;
    }

    /// <summary>
    /// Bright means a channel sum above 384, an average above 128.
    /// </summary>
    public int CountBright(int x, int y, int w, int h) => Region(x, y, w, h).Count(c => c.R + c.G + c.B > 3 * 128);

    /// <summary>
    /// Here the tolerance bounds the sum of the channel differences, while in Near it bounds each
    /// channel.
    /// </summary>
    public int CountColor(Rgba32 want, int x, int y, int w, int h, int tolerance) =>
        Region(x, y, w, h).Count(c => Math.Abs(c.R - want.R) + Math.Abs(c.G - want.G) + Math.Abs(c.B - want.B) <= tolerance);
}
