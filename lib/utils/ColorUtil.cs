using vantor.lib.shim;

public static class ColorUtil
{
    /// <summary>An opaque colour with random red, green and blue.</summary>
    public static Color RandomColor()
    {
        float r = SharedRandom.Value, g = SharedRandom.Value, b = SharedRandom.Value;
        return new Color(r, g, b, 1f);
    }
}
