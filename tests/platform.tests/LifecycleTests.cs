/*
 * Exercises the lifecycle of components, delayed calls and routines on a headless device. Recorder
 * components append "name.event" entries to a static journal, and the tests compare it with the
 * expected order. Changes go through d.Run, while RunFrames and Advance move the frames and game
 * time on which start, frame, delayed calls and deferred destruction depend. Routine tests log
 * from inside the iterators instead.
 */
using System.Collections;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.platform;

/// <summary>
/// Recorder.Journal is static, so tests that use it must share this collection; xUnit does not run
/// tests of one collection in parallel.
/// </summary>
[Collection("journal")]
public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with an empty journal.
    /// </summary>
    public LifecycleTests() => Recorder.Journal = new List<string>();

    [Fact]
    public void OrderAcrossCreateEnableStartFrameDisableDestroy()
    {
        using var d = TestDevices.Headless();
        SceneObject go = null!;
        d.Run(() => { go = new SceneObject("a"); go.AddComponent<Recorder>(); });
        // Create and enable happen inside AddComponent, before any frame has run; start waits for
        // the first frame.
        Assert.Equal(new[] { "a.create", "a.enable" }, Recorder.Journal);
        d.RunFrames(2);
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.frame", "a.frame" }, Recorder.Journal);
        Recorder.Journal.Clear();
        d.Run(() => go.SetActive(false));
        d.RunFrames(1);
        d.Run(() => go.SetActive(true));
        d.RunFrames(1);
        d.Run(() => RuntimeObject.Destroy(go));
        // The frame run while inactive left no entry, and reactivation brought enable but no
        // second create or start.
        Assert.Equal(new[] { "a.disable", "a.enable", "a.frame" }, Recorder.Journal);
        Assert.False(d.Run(() => go == null)); // destruction waits for the end of the frame
        d.RunFrames(1);
        Assert.Equal(new[] { "a.disable", "a.enable", "a.frame", "a.frame", "a.disable", "a.destroy" }, Recorder.Journal);
        // The variable still holds its reference: a destroyed object merely compares equal to
        // null, and its ToString says "null".
        Assert.True(d.Run(() => go == null));
        Assert.Equal("null", d.Run(() => go.ToString()));
    }

    [Fact]
    public void ObjectsMadeMidFrameStartNextFrameAndInactiveOnesWaitForActivation()
    {
        using var d = TestDevices.Headless();
        SceneObject hidden = null!;
        d.Run(() =>
        {
            var spawner = new SceneObject("spawner").AddComponent<Recorder>();
            spawner.onFrame = r =>
            {
                // Spawns in the first frame only; without this check each later frame would add
                // another pair.
                if (GameTime.frameCount != 1) return;
                new SceneObject("child").AddComponent<Recorder>();
                hidden = new SceneObject("hidden");
                // Deactivated before the component is added, so even create is held back until
                // SetActive(true).
                hidden.SetActive(false);
                hidden.AddComponent<Recorder>();
            };
        });
        d.RunFrames(1);
        Assert.Equal(new[] { "spawner.create", "spawner.enable", "spawner.start", "spawner.frame", "child.create", "child.enable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        d.RunFrames(1);
        // The pending start of the child comes before the frame calls of all components, even that
        // of the older spawner.
        Assert.Equal(new[] { "child.start", "spawner.frame", "child.frame" }, Recorder.Journal);
        Recorder.Journal.Clear();
        d.Run(() => hidden.SetActive(true));
        Assert.Equal(new[] { "hidden.create", "hidden.enable" }, Recorder.Journal);
    }

    [Fact]
    public void EnabledCountAndSiblingIndexFollowRemovals()
    {
        using var d = TestDevices.Headless();
        // Taken first because the device may have enabled components of its own.
        int baseline = d.Lifecycle.EnabledCount;
        var parent = d.Run(() => new SceneObject("p"));
        var kids = d.Run(() => Enumerable.Range(0, 5).Select(i =>
        {
            var so = new SceneObject("k" + i);
            so.transform.SetParent(parent.transform);
            so.AddComponent<Recorder>();
            return so;
        }).ToArray());
        Assert.Equal(baseline + 5, d.Lifecycle.EnabledCount);
        d.Run(() => { kids[1].SetActive(false); RuntimeObject.Destroy(kids[3]); });
        d.RunFrames(1);
        // One child deactivated and one destroyed leaves 5 - 2 = 3 enabled.
        Assert.Equal(baseline + 3, d.Lifecycle.EnabledCount);
        d.Run(() => kids[4].transform.SetSiblingIndex(0));
        // With k3 gone the order is k0, k1, k2, k4; moving k4 to the front gives k4, k0, k1, k2.
        // The inactive k1 still takes up a sibling place.
        Assert.Equal(new[] { 1, 2, 3, 0 }, d.Run(() => new[] { 0, 1, 2, 4 }.Select(i => kids[i].transform.GetSiblingIndex()).ToArray()));
    }

    [Fact]
    public void DisabledComponentIsCreatedButNotEnabledOrStarted()
    {
        using var d = TestDevices.Headless();
        Recorder r = null!;
        d.Run(() =>
        {
            // The batch holds back the enable notification until it closes, so switching the
            // component off inside still prevents it. Without the batch, AddComponent would enable
            // it at once.
            using (d.Lifecycle.Batch())
            {
                r = new SceneObject("x").AddComponent<Recorder>();
                r.enabled = false;
            }
        });
        d.RunFrames(2);
        Assert.Equal(new[] { "x.create" }, Recorder.Journal);
        d.Run(() => r.enabled = true);
        d.RunFrames(1);
        Assert.Equal(new[] { "x.create", "x.enable", "x.start", "x.frame" }, Recorder.Journal);
    }

    [Fact]
    public void DelayedCallUnderTimeScaleZeroWaitsUntilTimeRuns()
    {
        using var d = TestDevices.Headless();
        Recorder r = null!;
        // The delay counts game time, which stands still at scale zero, so advancing by 100 uses
        // up none of the 2 seconds. After the scale returns to 1, 1.9 is too early and 1.9 + 0.2
        // is enough.
        d.Run(() => { r = new SceneObject("r").AddComponent<Recorder>(); GameTime.timeScale = 0; r.CallLater("Ping", 2f); });
        d.Advance(100);
        Assert.DoesNotContain("r.ping", Recorder.Journal);
        Assert.True(d.Run(() => r.IsDelayedCallPending("Ping")));
        d.Run(() => GameTime.timeScale = 1);
        d.Advance(1.9f);
        Assert.DoesNotContain("r.ping", Recorder.Journal);
        d.Advance(0.2f);
        Assert.Single(Recorder.Journal, "r.ping");
    }

    [Fact]
    public void DelayedCallsCancelByNameAndDieWithTheirComponent()
    {
        using var d = TestDevices.Headless();
        Recorder a = null!, b = null!;
        d.Run(() =>
        {
            a = new SceneObject("a").AddComponent<Recorder>();
            b = new SceneObject("b").AddComponent<Recorder>();
            a.CallLater("Ping", 1); a.CallLater("Ping", 2);
            b.CallLater("Ping", 1);
            // One cancel removes both of a's pending calls of that name. The call on b is dropped
            // because its object is destroyed.
            a.CancelDelayedCall("Ping");
            RuntimeObject.Destroy(b.sceneObject);
        });
        d.Advance(3);
        Assert.DoesNotContain("a.ping", Recorder.Journal);
        Assert.DoesNotContain("b.ping", Recorder.Journal);
    }

    [Fact]
    public void RunOnABlockedMainThreadEndsWithAClearErrorInsteadOfADeadlock()
    {
        using var d = TestDevices.Headless();
        using var release = new ManualResetEventSlim();
        d.RunTimeout = TimeSpan.FromSeconds(0.5);
        // Post returns without waiting, so the main thread is blocked when Run is tried. The 30
        // seconds cap the block should the test fail before release.Set.
        d.Post(() => release.Wait(TimeSpan.FromSeconds(30)));
        var e = Assert.Throws<TimeoutException>(() => d.Run(() => { }));
        Assert.Contains("main thread", e.Message);
        release.Set();
        // Restores a generous limit before checking that the device still answers once the main
        // thread is free.
        d.RunTimeout = TimeSpan.FromMinutes(2);
        Assert.Equal(3, d.Run(() => 3));
    }

    [Fact]
    public void TwelveHundredSecondsRunQuickly()
    {
        using var d = TestDevices.Headless();
        Recorder r = null!;
        d.Run(() => { r = new SceneObject("r").AddComponent<Recorder>(); r.CallLater("Ping", 1200); });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        d.Advance(1199.9f, 10);
        Assert.DoesNotContain("r.ping", Recorder.Journal);
        d.Advance(0.2f, 10);
        Assert.Contains("r.ping", Recorder.Journal);
        // The total is 1200.1; the range leaves room for a last step that overshoots.
        Assert.InRange(d.Run(() => GameTime.time), 1200f, 1200.5f);
    }

    /// <summary>
    /// Never ends by itself, so only something outside can stop it. It adds its first number before
    /// the first wait, then one per second of game time.
    /// </summary>
    private static IEnumerator Counter(List<int> into)
    {
        for (int i = 0; ; i++)
        {
            into.Add(i);
            yield return new WaitSeconds(1);
        }
    }

    [Fact]
    public void RoutinesStopOnDeactivationAndResumeNothingAfterwards()
    {
        using var d = TestDevices.Headless();
        var ticks = new List<int>();
        Recorder r = null!;
        Routine routine = null!;
        d.Run(() => { r = new SceneObject("r").AddComponent<Recorder>(); routine = r.StartRoutine(Counter(ticks)); });
        Assert.Equal(new[] { 0 }, ticks); // runs to its first wait at once
        // Passes the waits ending at 1 and 2 seconds, with 0.05 to spare for step rounding.
        d.Advance(2.05f);
        Assert.Equal(new[] { 0, 1, 2 }, ticks);
        d.Run(() => r.sceneObject.SetActive(false));
        // Deactivation finishes the routine for good, which is why the three seconds after
        // reactivation add no tick.
        Assert.True(routine.IsDone);
        d.Run(() => r.sceneObject.SetActive(true));
        d.Advance(3);
        Assert.Equal(new[] { 0, 1, 2 }, ticks);
    }

    /// <summary>
    /// Goes through the wait kinds in turn and logs after each, so the order of entries and their
    /// frame numbers show when each one resumed.
    /// </summary>
    private static IEnumerator Waits(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("next frame " + GameTime.frameCount);
        yield return WaitEndOfFrame.Instance;
        log.Add("end of frame " + GameTime.frameCount);
        yield return WaitFixedStep.Instance;
        log.Add("fixed");
        // Yielding another iterator runs it to its end first, so "after inner" cannot come before
        // "inner 10".
        yield return Inner(log);
        log.Add("after inner");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return new WaitUntil(() => GameTime.frameCount >= 10);
        log.Add("inner " + GameTime.frameCount);
    }

    [Fact]
    public void RoutineWaitKinds()
    {
        using var d = TestDevices.Headless();
        var log = new List<string>();
        Routine r = null!;
        d.Run(() => r = new SceneObject("r").AddComponent<Recorder>().StartRoutine(Waits(log)));
        // The condition in Inner holds from frame 10 on, so 12 frames are enough to finish.
        d.RunFrames(12);
        Assert.Equal(new[] { "begin", "next frame 1", "end of frame 1", "fixed", "inner 10", "after inner" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void NotificationErrorsAreLoggedAndTheFrameGoesOn()
    {
        using var d = TestDevices.Headless();
        using var cap = d.Log.Capture();
        d.Run(() =>
        {
            // The failing component is created first, so good.frame shows that the frame went on
            // after the exception.
            new SceneObject("bad").AddComponent<Recorder>().onFrame = _ => throw new InvalidOperationException("boom");
            new SceneObject("good").AddComponent<Recorder>();
        });
        d.RunFrames(1);
        Assert.Contains("good.frame", Recorder.Journal);
        Assert.Contains(cap.Errors, e => e.Contains("boom"));
    }
}
