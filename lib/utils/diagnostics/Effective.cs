namespace vantor.utils;

/// <summary>Timing helpers for tests.</summary>
internal static class Effective
{
    /// <summary>Calls <paramref name="f"/> <paramref name="repeat"/> times and logs each call's whole milliseconds.</summary>
    public static void FunctionTiming(Action f, int repeat)
    {
        for (int i = 0; i < repeat; i++)
        {
            long start = Environment.TickCount64;
            f();
            long end = Environment.TickCount64;
            vantor.platform.runtime.Log.Info((end - start).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
