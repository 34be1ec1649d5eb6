using vantor.platform.media;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

public static class DeviceWaits
{
    /// <summary>Steps frames (with a little real time for the I/O) until the condition, checked on the main thread, holds.</summary>
    public static bool Until(this Device d, Func<bool> condition, string what = "the condition", double seconds = Wait.DefaultSeconds)
    {
        Wait.Until(what, () => d.Run(condition), seconds, () => { d.RunFrames(1); Thread.Sleep(1); });
        return true;
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames on the frame clock: after the event a test waited for, every routine that
    /// reacts to it has had its frames, so what has not happened by then does not happen.
    /// </summary>
    public static void Settle(this Device d, int frames = 5) => d.RunFrames(frames);
}
