using System.Diagnostics;
using Xunit;

namespace vantor.tests.support;

/// <summary>Waits for lines in a file another process writes (a device's log.txt).</summary>
public static class LogFile
{
    /// <summary>The first line containing <paramref name="fragment"/>, polled until <paramref name="timeout"/> or until <paramref name="child"/> exits; null when none came.</summary>
    public static string? WaitForLine(string path, string fragment, TimeSpan timeout, Child.Running? child = null)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (File.Exists(path))
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
                    if (line.Contains(fragment)) return line;
            }
            if (wait.Elapsed > timeout || child is { HasExited: true }) return null;
            Thread.Sleep(50);
        }
    }
}
