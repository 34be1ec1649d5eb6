/*
 * Checks the `SimpleFPS` counter: its colour rating, the refresh of its text at intervals, its
 * decimals and the place of its window. The rating is tested as a plain static call. The other
 * tests drive a headless device at chosen frame rates and read the component, or the drawn text
 * through `UiDriver`. Timing matters, because the shown value changes at a refresh, about every
 * half second, and not on each frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;
using vantor.utils;

namespace vantor.tests.lib;

public class SimpleFpsTests
{
    [Theory]
    [InlineData(30f, 30, "green")]
    [InlineData(15f, 30, "yellow")]
    [InlineData(14.9f, 30, "red")]
    [InlineData(29f, 59, "yellow")]     // half of 59 rounds down to 29
    [InlineData(28.9f, 59, "red")]
    [InlineData(60f, 0, "green")]       // no target: 60
    [InlineData(59.9f, 0, "yellow")]
    [InlineData(float.NaN, 60, "red")]
    public void TheRatingIsGreenAtTheTargetYellowFromHalfAndRedBelow(float fps, int target, string colour)
    {
        var want = colour switch { "green" => Color.green, "yellow" => Color.yellow, _ => Color.red };
        Assert.Equal(want, SimpleFPS.RateColor(fps, target));
    }

    private static (Device d, SimpleFPS fps) Rig(Action<SimpleFPS>? setup = null)
    {
        var d = TestDevices.Headless();
        var fps = d.Run(() =>
        {
            var f = new SceneObject("FPS").AddComponent<SimpleFPS>();
            // The setup runs before the first frame, so the component starts with these settings
            // in place.
            setup?.Invoke(f);
            return f;
        });
        return (d, fps);
    }

    [Fact]
    public void TheFirstRefreshShowsNaNInRedThenRealValuesEveryFrequencySeconds()
    {
        var (d, fps) = Rig();
        using var _ = d;
        d.RunFrames(1, 64);
        Assert.Equal(("NaN", Color.red), d.Run(() => (fps.Shown, fps.Rating)));
        var label = Assert.Single(new UiDriver(d).TextRuns(" fps"));
        Assert.Equal("NaN fps", label.Text);
        Assert.Equal(Color.red, label.Color);                       // the window's tint
        d.Advance(0.25f, 64);
        Assert.Equal("NaN", d.Run(() => fps.Shown));                // not refreshed yet
        d.Advance(0.3f, 64);                                        // 1/64 s frames are exact in binary
        Assert.Equal(("64.0", Color.green), d.Run(() => (fps.Shown, fps.Rating)));
        d.Advance(0.25f, 20);
        // About 0.8 s have passed, so the 0.5 s value still stands; the refresh at 1.0 s will mix
        // frames of both rates.
        Assert.Equal("64.0", d.Run(() => fps.Shown));
        d.Advance(0.75f, 20);                                       // the refresh at 1.5 s counts only 20 fps frames
        Assert.Equal(("20.0", Color.red), d.Run(() => (fps.Shown, fps.Rating)));
        d.Run(() => fps.updateColor = false);
        d.RunFrames(1, 20);
        // With `updateColor` off the label is drawn white, although the rating at 20 fps is red.
        Assert.Equal(Color.white, Assert.Single(new UiDriver(d).TextRuns(" fps")).Color);
    }

    [Theory]
    [InlineData(3, @"^\d+\.\d{3}$")]
    [InlineData(20, @"^\d+\.\d{10}$")]
    [InlineData(-2, @"^\d+$")]
    public void DecimalsAreClampedTo0To10(int decimals, string pattern)
    {
        var (d, fps) = Rig(f => f.nbDecimal = decimals);
        using var _ = d;
        // 0.6 s takes the counter past its second refresh; before that the text is "NaN", which
        // matches none of the patterns.
        d.Advance(0.6f, 50);
        Assert.Matches(pattern, d.Run(() => fps.Shown));
    }

    [Fact]
    public void TheWindowStartsAtTheLowerLeftAndMovesOnlyWhenDraggingIsAllowed()
    {
        var (d, fps) = Rig();
        using var _ = d;
        d.RunFrames(2);
        Assert.Equal(new Rect(0, 720 - 40, 75, 50), d.Run(() => fps.startRect));     // its lower 10 pixels below the screen
        var ui = new UiDriver(d);
        // (30, 700) lies inside the window, which spans y 680 to 730; the drag moves its corner
        // from (0, 680) to (200, 380).
        ui.DragAt(new Vector2(30, 700), new Vector2(200, -300));
        d.RunFrames(1);
        Assert.Equal(new Rect(200, 380, 75, 50), d.Run(() => fps.startRect));
        d.Run(() => fps.allowDrag = false);
        // This point is inside the moved window, so only `allowDrag` keeps it in place.
        ui.DragAt(new Vector2(230, 400), new Vector2(100, 100));
        Assert.Equal(new Rect(200, 380, 75, 50), d.Run(() => fps.startRect));

        var (d2, kept) = Rig(f => { f.forceToLowerLeft = false; f.startRect = new Rect(50, 60, 75, 50); });
        using var __ = d2;
        d2.RunFrames(1);
        Assert.Equal(new Rect(50, 60, 75, 50), d2.Run(() => kept.startRect));
    }
}
