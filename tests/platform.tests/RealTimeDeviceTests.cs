/*
 * Runs a headless device on the real clock and checks that it opens its host once, presents frames
 * no faster than the target rate and closes the host once after a quit request. CountingHost only
 * counts calls; the test waits for three frames, asks for the quit and compares the count with the
 * elapsed time.
 */
using System.Collections;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.platform;

public class RealTimeDeviceTests
{
    private sealed class CountingHost : vantor.platform.runtime.IDeviceHost
    {
        /// <summary>
        /// Fields and not properties, because Volatile.Read needs a reference to Presented while
        /// the device is still running.
        /// </summary>
        public int Opened, Presented, Closed;
        public void Open(Device device) => Opened++;
        public bool PollEvents(Device device) => true;
        public void Present(Device device) => Presented++;
        public void Close(Device device) => Closed++;
    }

    [Fact]
    public async Task RunsFramesAtTheTargetRateUntilQuit()
    {
        var d = Device.CreateHeadless(new DeviceOptions { Name = "rt", DataFolder = TestDevices.TempFolder("rt"), ManualClock = false, TargetFrameRate = 100, LogToConsole = false });
        var host = new CountingHost();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var exited = d.StartRealTime(host);
        await Wait.UntilAsync("frames presented", () => Volatile.Read(ref host.Presented) >= 3, 30);
        d.RequestQuit();
        // WhenAny returns whichever task ends first, so this fails if the device takes more than
        // 10 seconds to stop.
        Assert.Same(exited, await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(10))));
        // Taken after the exit, so it covers the whole run. The upper bound allows 20 percent and
        // two frames extra: 0.5 seconds permits 62.
        double seconds = clock.Elapsed.TotalSeconds;
        Assert.Equal(1, host.Opened);
        Assert.Equal(1, host.Closed);
        // paced, not free-running: never more frames than the target rate allows, and some frames ran
        Assert.InRange(host.Presented, 3, (int)(seconds * 100 * 1.2) + 2);
        d.Dispose();
    }
}
