/*
 * Checks easing curves and the tweens that use them, with time moved by the tests and not by a
 * real clock. The curve tests call Eases.Evaluate directly. The others create a headless device,
 * start tweens inside d.Run, step time with Advance or RunFrames, and read the target back. Locals
 * captured by setters and WhenDone callbacks record values and completions, and TweenSystem's
 * active count shows whether a finished tween has been let go.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;
using vantor.tests.support;

namespace vantor.tests.platform;

public class TweenTests
{
    /// <summary>
    /// Expected values follow from the curve formulas: out-quad at 0.25 is 1 - 0.75 * 0.75 =
    /// 0.4375, and in-out-cubic at 0.25 is 4 * 0.25^3 = 0.0625. In-back mirrors out-back, so at 0.5
    /// it is 1 - 1.0876975 = -0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void EaseValuesAtSamplePoints(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
        Assert.Equal(0, Eases.Evaluate(ease, 0), 4);
        Assert.Equal(1, Eases.Evaluate(ease, 1), 4);
    }

    [Fact]
    public void OutBackPeaksAtAboutOnePointOneNearFiftyEightPercent()
    {
        // Samples run from 0 to 1 in steps of 0.001, both ends included, which is fine enough to
        // place the peak within the 0.02 wide range below.
        var samples = Enumerable.Range(0, 1001).Select(i => (t: i / 1000f, v: Eases.Evaluate(Ease.OutBack, i / 1000f))).ToList();
        var peak = samples.MaxBy(s => s.v);
        Assert.InRange(peak.v, 1.099f, 1.101f);
        Assert.InRange(peak.t, 0.57f, 0.59f);
    }

    [Fact]
    public void DelayThenDefaultOutQuadAndCompletion()
    {
        using var d = TestDevices.Headless();
        float value = 0;
        int done = 0;
        // No ease is given, so the default applies: halfway through, out-quad gives 10 * (1 - 0.5
        // * 0.5) = 7.5.
        d.Run(() => Tweens.Float(() => value, v => value = v, 10, 1).Delay(0.5f).WhenDone(() => done++));
        d.Advance(0.5f, 10);
        Assert.Equal(0, value);               // the delay has just passed; the start value is taken now
        d.Advance(0.5f, 10);
        Assert.Equal(7.5f, value, 3);         // out-quad at half time
        d.Advance(0.5f, 10);
        Assert.Equal(10, value);
        Assert.Equal(1, done);
        Assert.Equal(0, d.Run(() => TweenSystem.Current.ActiveCount));
    }

    [Theory]
    [InlineData("kill", 0.5f, 0)]
    [InlineData("kill-complete", 1f, 1)]
    [InlineData("complete", 1f, 1)]
    public void KillStopsWhereItIsAndCompleteJumpsToTheEnd(string how, float expectedAlpha, int completions)
    {
        using var d = TestDevices.Headless();
        UIGroup group = null!;
        int done = 0;
        d.Run(() =>
        {
            group = UI.Create<UIGroup>("g");
            group.alpha = 0;
            Tweens.Alpha(group, 1, 2).WithEase(Ease.Linear).WhenDone(() => done++);
        });
        d.Advance(1f, 10);
        d.Run(() =>
        {
            int n = how switch { "kill" => Tweens.Kill(group), "kill-complete" => Tweens.Kill(group, true), _ => Tweens.Complete(group) };
            Assert.Equal(1, n);
        });
        // This second would finish a tween that was still running, so an alpha of 0.5 after "kill"
        // shows that it was really removed, and the count shows that WhenDone did not fire.
        d.Advance(1f, 10);
        Assert.Equal(expectedAlpha, d.Run(() => group.alpha), 3);
        Assert.Equal(completions, done);
    }

    [Fact]
    public void UnscaledTweensMoveUnderTimeScaleZeroAndTheDefaultAppliesToLaterTweens()
    {
        using var d = TestDevices.Headless();
        Image img = null!;
        Transform t = null!;
        float scaled = 0, unscaledExplicit = 0;
        d.Run(() =>
        {
            GameTime.timeScale = 0;
            img = UI.Create<Image>("img");
            t = new SceneObject("zoom").transform;
            Tweens.Float(() => scaled, v => scaled = v, 1, 1);
            Tweens.Float(() => unscaledExplicit, v => unscaledExplicit = v, 1, 1).UseUnscaledTime();
            // Set after the two Float tweens were made, so it must change neither; only the Color
            // and Scale tweens below pick it up.
            Tweens.unscaledByDefault = true;
            Tweens.Color(img, Color.red.WithAlpha(0), 1).WithEase(Ease.Linear);
            Tweens.Scale(t, 2, 1);
        });
        d.Advance(0.5f, 10);
        Assert.Equal(0, scaled);
        // Half a second of out-quad covers 0.75 of the way, so the scale from 1 to 2 reads 1.75.
        // The linear colour is midway between white and transparent red.
        Assert.Equal(0.75f, unscaledExplicit, 3);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), d.Run(() => img.color));
        Assert.Equal(1.75f, d.Run(() => t.localScale.X), 3);
        d.Run(() => GameTime.timeScale = 1);
        d.Advance(1f, 10);
        Assert.Equal(1, scaled, 3);
    }

    [Fact]
    public void TweenOfADestroyedTargetEndsSilently()
    {
        using var d = TestDevices.Headless();
        int done = 0;
        d.Run(() =>
        {
            var img = UI.Create<Image>("img");
            Tweens.Alpha(img, 0, 1).WhenDone(() => done++);
            // The target goes before the tween has run a frame. Two seconds then pass, more than
            // its duration, without a completion or a logged error.
            RuntimeObject.Destroy(img.sceneObject);
        });
        using var log = d.Log.Capture();
        d.Advance(2f, 10);
        Assert.Equal(0, done);
        Assert.Empty(log.Errors);
        Assert.Equal(0, d.Run(() => TweenSystem.Current.ActiveCount));
    }

    [Fact]
    public void ZoomFromStartScaleWithOutBackAfterAZeroLengthReset()
    {
        using var d = TestDevices.Headless();
        Transform t = null!;
        d.Run(() =>
        {
            t = UI.Create("zoom");
            Tweens.Complete(t);
            Tweens.Scale(t, 0.5f, 0);                                  // reset: takes the start scale
            // The start scale has to be read after the delay, when the reset has set 0.5. Read at
            // creation it could be the untouched scale, and the peak would miss the range below.
            Tweens.Scale(t, 1, 1).Delay(0.2f).WithEase(Ease.OutBack);
        });
        d.RunFrames(1);
        Assert.Equal(0.5f, d.Run(() => t.localScale.X), 4);
        var seen = new List<float>();
        // Twelve frames at 10 per second cover the 0.2 delay and the 1 second tween, so the last
        // sample is the end value.
        for (int i = 0; i < 12; i++) { d.RunFrames(1, 10); seen.Add(d.Run(() => t.localScale.X)); }
        Assert.InRange(seen.Max(), 1.04f, 1.06f);                       // 0.5 + 0.5 * 1.1
        Assert.Equal(1f, seen[^1], 4);
    }
}
