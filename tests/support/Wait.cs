using System.Diagnostics;

namespace vantor.tests.support;

/// <summary>The one way tests wait: a named condition, a time limit in seconds, and an optional step run between checks.</summary>
public static class Wait
{
    public const double DefaultSeconds = 15;

    /// <summary>Checks <paramref name="condition"/>, running <paramref name="step"/> (default: a 2 ms pause) between checks,
    /// until it holds; throws a <see cref="TimeoutException"/> naming <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public static void Until(string what, Func<bool> condition, double seconds = DefaultSeconds, Action? step = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"not reached within {seconds:0.#} s: {what}");
            if (step != null) step(); else Thread.Sleep(2);
        }
    }

    /// <summary>The same for work that goes on in tasks: <paramref name="step"/> (default: a 5 ms delay) is awaited between checks.</summary>
    public static async Task UntilAsync(string what, Func<bool> condition, double seconds = DefaultSeconds, Func<Task>? step = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"not reached within {seconds:0.#} s: {what}");
            await (step != null ? step() : Task.Delay(5));
        }
    }
}
