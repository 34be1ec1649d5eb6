/*
 * Checks the zoom, slider and alpha animators on a headless device. Each test builds its UI inside
 * d.Run, moves time on with d.Advance(seconds, frames per second) and reads scene state through
 * d.Run again. The expected values are sampled during a tween as well as after it, so the
 * durations and the order of steps matter as much as the end values.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;
using vantor.tests.support;
using vantor.ui;

namespace vantor.tests.lib;

public class AnimatorTests
{
    [Fact]
    public void ZoomPopsInFromHalfSizePastOneAndSettlesOnEveryShow()
    {
        using var d = TestDevices.Headless();
        var zoom = d.Run(() => UI.Create<ZoomAnimator>("Pop", UI.CreateCanvas().transform));
        var t = d.Run(() => zoom.transform);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), d.Run(() => t.localScale));
        float peak = 0;
        // Thirty single frames of 0.01 s make 0.3 s, by which time the zoom must have settled;
        // reading after each frame catches the overshoot.
        for (int i = 0; i < 30; i++)
        {
            d.Advance(0.01f, 100);
            peak = MathF.Max(peak, d.Run(() => t.localScale.X));
        }
        // The top works out at 1.05, with 0.005 allowed either way because one sample per frame
        // need not hit it exactly.
        Assert.InRange(peak, 1.045f, 1.055f);                                 // 0.5 + 0.5 x 1.1
        Assert.Equal(new Vector3(1, 1, 0), d.Run(() => t.localScale));

        // shown again half way through: the old zoom is completed, and the new one starts from the start scale
        d.Run(() => { zoom.sceneObject.SetActive(false); zoom.sceneObject.SetActive(true); });
        d.Advance(0.1f, 100);
        // Both toggles and the checks share one Run with no Advance between them, so the scale
        // read is the one set by showing the object.
        d.Run(() =>
        {
            Assert.InRange(t.localScale.X, 0.6f, 1.1f);
            zoom.sceneObject.SetActive(false);
            zoom.sceneObject.SetActive(true);
            Assert.Equal(new Vector3(0.5f, 0.5f, 0), t.localScale);
            Assert.Equal(2, TweenSystem.Current.Of(t).Count());             // the new reset and zoom only
        });
    }

    [Theory]
    [InlineData(null, 0.4f)]
    [InlineData(1f, 1f)]
    [InlineData(-5f, 0.4f)]
    public void SliderMovesTakeTheGivenOrTheDefaultDuration(float? duration, float expected)
    {
        using var d = TestDevices.Headless();
        var anim = d.Run(() =>
        {
            var s = UI.CreateSlider("Slider", UI.CreateCanvas().transform, new Vector2(200, 20));
            var a = s.sceneObject.AddComponent<SliderAnimator>();
            // A null duration leaves the argument out and so tests the default; -5 is passed on
            // and must end up at 0.4 as well.
            if (duration is { } x) a.to(0.8f, x); else a.to(0.8f);
            return a;
        });
        // Stops 0.02 s early, at 0.38 s for the default, where the value must be near 0.8 but
        // below it. The next 0.03 s pass the end by 0.01 s.
        d.Advance(expected - 0.02f, 100);
        float before = d.Run(() => anim.slider!.value);
        Assert.InRange(before, 0.7f, 0.7999f);
        d.Advance(0.03f, 100);
        Assert.Equal(0.8f, d.Run(() => anim.slider!.value));
    }

    [Fact]
    public void AlphaAnimatorSwitchesTweensToUnscaledTimeAndCompletesFadesBelowItWhenDisabled()
    {
        using var d = TestDevices.Headless();
        var (root, shown, hidden) = d.Run(() =>
        {
            var canvas = UI.CreateCanvas();
            var r = UI.Create("Faded", canvas.transform);
            // The flag is static, so it is read before and after the component is added to show
            // that adding it makes the change.
            Assert.False(Tweens.unscaledByDefault);
            r.sceneObject.AddComponent<AlphaAnimator>();
            Assert.True(Tweens.unscaledByDefault);
            var a = UI.CreateImage("Shown", r, Color.white, Vector2.One);
            var b = UI.CreateImage("Off", r, Color.white, Vector2.One);
            b.sceneObject.SetActive(false);
            return (r, a, b);
        });
        d.Run(() =>
        {
            // Scaled time stands still from here, so only a tween on unscaled time can move.
            d.Clock.TimeScale = 0;
            Tweens.Alpha(shown, 0, 1);
            Tweens.Alpha(hidden, 0, 1);
        });
        d.Advance(0.5f, 10);
        Assert.InRange(d.Run(() => shown.alpha), 0.1f, 0.9f);                // runs although time is stopped
        // Half of each one-second fade is left at this point, so an alpha of 0 straight afterwards
        // means completion, not the passing of time.
        d.Run(() => root.sceneObject.SetActive(false));
        d.Run(() =>
        {
            Assert.Equal(0, shown.alpha);                                     // completed
            Assert.True(hidden.alpha > 0, "an inactive graphic's fade is not completed");
        });
    }
}
