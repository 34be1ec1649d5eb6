/*
 * Covers the diagnostic helpers: screenshots on a key, function timing, the logging singleton and
 * the status rectangle. Screenshot tests press and release P on a headless device, step frames,
 * and read the requested paths from ScreenCaptureRequests instead of looking for image files.
 * Logging tests run their code inside OnDevice.Logged, which returns the lines written meanwhile
 * with their level and text.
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

public class DiagnosticToolTests
{
    [Fact]
    public void HoldingTheScreenshotKeyAsksForOneFilePerFrameNamedByTheTime()
    {
        using var d = TestDevices.Headless();
        d.Run(() => new SceneObject("Shots").AddComponent<Snapshoter>());
        d.Input.PressKey(KeyCode.P);
        // File names come from the clock, so the short pause lets time move on between frames; the
        // Distinct check below needs three different names.
        for (int i = 0; i < 3; i++) { d.RunFrames(1); Thread.Sleep(2); }
        d.Input.ReleaseKey(KeyCode.P);
        // These frames run with the key up and must add nothing to the three requests.
        d.RunFrames(2);
        var asked = d.Run(() => ScreenCaptureRequests.For(d).History.ToArray());
        Assert.Equal(3, asked.Length);
        Assert.Equal(3, asked.Distinct().Count());
        foreach (var p in asked)
        {
            Assert.StartsWith(d.DataFolder + "/", p);
            Assert.Matches(@"/\d{18}\.png$", p);
            Assert.StartsWith(DateTime.Now.ToString("yyyyMMdd"), Path.GetFileName(p));
        }
    }

    /// <summary>
    /// The default calendars of these cultures are not Gregorian. Thai years, for instance, run 543
    /// ahead, so a stamp formatted with the culture would turn 2024 into 2567.
    /// </summary>
    [Theory]
    [InlineData("th-TH")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    public void TheStampIsGregorianDigitsWhateverTheCulture(string culture)
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            // Set inside d.Run so that it applies on the thread where the component builds the
            // name, not just on the test's own.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            new SceneObject("Shots").AddComponent<Snapshoter>();
        });
        d.Input.PressKey(KeyCode.P);
        d.RunFrames(1);
        d.Input.ReleaseKey(KeyCode.P);
        d.RunFrames(1);
        var name = Path.GetFileName(Assert.Single(d.Run(() => ScreenCaptureRequests.For(d).History.ToArray())));
        Assert.Matches(@"^\d{18}\.png$", name);
        Assert.StartsWith(DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture), name);
    }

    [Fact]
    public void AQuickTapWithinOneFrameSavesOneFile()
    {
        using var d = TestDevices.Headless();
        d.Run(() => new SceneObject("Shots").AddComponent<Snapshoter>());
        // Both events arrive before any frame is stepped, so the press has to be remembered until
        // the next frame, and the two frames after that must not repeat it.
        d.Input.PressKey(KeyCode.P);
        d.Input.ReleaseKey(KeyCode.P);
        d.RunFrames(3);
        Assert.Single(d.Run(() => ScreenCaptureRequests.For(d).History.ToArray()));
    }

    [Fact]
    public void FunctionTimingLogsWholeMillisecondsPerCallAndStopsAtAnError()
    {
        int calls = 0;
        var lines = OnDevice.Logged(() => Effective.FunctionTiming(() => { calls++; Thread.Sleep(20); }, 3));
        Assert.Equal(3, calls);
        Assert.Equal(3, lines.Count);
        // The pattern rules out fractions and units. Each call sleeps 20 ms, and asking for only
        // 10 leaves room for coarse timers.
        Assert.All(lines, l => { Assert.Equal(LogLevel.Info, l.Level); Assert.Matches(@"^\d+$", l.Text); Assert.True(int.Parse(l.Text) >= 10); });

        Assert.Empty(OnDevice.Logged(() => Effective.FunctionTiming(() => calls++, 0)));
        calls = 0;
        Exception? error = null;
        lines = OnDevice.Logged(() =>
        {
            // The first call finishes and logs its time; the second throws before its line is
            // written, and the third does not run, hence two calls and one line. Catching inside
            // the delegate lets Logged return that line.
            try { Effective.FunctionTiming(() => { if (++calls == 2) throw new InvalidOperationException("boom"); }, 3); }
            catch (InvalidOperationException e) { error = e; }
        });
        Assert.Equal("boom", error?.Message);
        Assert.Equal(2, calls);
        Assert.Single(lines);
    }

    [Fact]
    public void DebugLogForwardsAtThreeLevelsThroughTheSingleton()
    {
        var lines = OnDevice.Logged(() =>
        {
            SingletonMono<DebugLogMono>.Instance.Log("a");
            DebugLogMono.Instance.LogWarning("b");
            DebugLogMono.Instance.LogError("c");
            Assert.Equal("(Singleton) vantor.utils.DebugLogMono", DebugLogMono.Instance.name);
        });
        Assert.Equal(new[] { (LogLevel.Info, "a"), (LogLevel.Warning, "b"), (LogLevel.Error, "c") }, lines.Select(l => (l.Level, l.Text)));
    }

    [Fact]
    public void RuntimeStatusSetsItsRectangleOnStart()
    {
        using var d = TestDevices.Headless();
        var s = d.Run(() => new SceneObject("Status").AddComponent<RuntimeStatus>());
        // The rectangle is still empty after AddComponent, because the start step that fills it
        // runs with the first frame.
        Assert.Equal((true, 0.5f, new Rect()), (s.m_isShow, s.position, s.rect));
        d.RunFrames(1);
        Assert.Equal(new Rect(0, 0, 400, 400), s.rect);
    }
}
