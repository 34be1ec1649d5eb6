using vantor.platform.media;
using vantor.platform.runtime;

public static class ColorUtil
{
    /// <summary>An opaque colour with random red, green and blue.</summary>
    public static Color RandomColor()
    {
        float r = SharedRandom.value, g = SharedRandom.value, b = SharedRandom.value;
        return new Color(r, g, b, 1f);
    }
}
