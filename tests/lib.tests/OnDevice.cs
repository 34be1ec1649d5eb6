using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

internal static class OnDevice
{
    /// <summary>Runs <paramref name="action"/> on the main thread of a fresh headless device; returns what it logged.</summary>
    public static IReadOnlyList<LogLine> Logged(Action action)
    {
        using var d = TestDevices.Headless();
        using var log = d.Log.Capture();
        d.Run(action);
        return log.Lines;
    }
}
