/*
 * Checks two pure mappings of the desktop layer: keys to native Raylib keys and back, and the
 * intersection of nested clip rectangles.
 */
using Raylib_cs;
using vantor.platform.desktop;

namespace vantor.tests.desktop;

public class MappingTests
{
    [Fact]
    public void EveryKeyMapsToOneNativeKeyAndBack()
    {
        foreach (var key in Enum.GetValues<DesktopKey>().Where(k => k != DesktopKey.None))
        {
            // The round trip also proves that no two keys share a native key, since FromNative can
            // return only one of them.
            var native = DesktopKeys.ToNative(key);
            Assert.True(native != KeyboardKey.Null, $"{key} has no native key");
            Assert.Equal(key, DesktopKeys.FromNative(native));
        }
        Assert.Equal(DesktopKey.Grave, DesktopKeys.FromNative(KeyboardKey.Grave));   // the console key
    }

    /// <summary>
    /// For the disjoint row the left edge is max(0, 200) = 200 and the right edge min(100, 210) =
    /// 100. The width of -100 must come out as 0, while the height stays 10.
    /// </summary>
    public static TheoryData<Rectangle, Rectangle, Rectangle> Clips => new()
    {
        { new(0, 0, 100, 100), new(50, 50, 100, 100), new(50, 50, 50, 50) },
        { new(0, 0, 100, 100), new(10, 20, 30, 40), new(10, 20, 30, 40) },      // nested inside
        { new(0, 0, 100, 100), new(200, 0, 10, 10), new(200, 0, 0, 10) },       // disjoint: nothing shows
        { new(0, 0, 100, 100), new(100, 0, 10, 10), new(100, 0, 0, 10) },       // touching edge
        { new(0, 0, 100, 100), new(-50, -50, 300, 300), new(0, 0, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void NestedClipsIntersect(Rectangle outer, Rectangle inner, Rectangle expected)
    {
        var r = DesktopRenderer.Intersect(outer, inner);
        Assert.Equal((expected.X, expected.Y, expected.Width, expected.Height), (r.X, r.Y, r.Width, r.Height));
    }
}
