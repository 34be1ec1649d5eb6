/*
 * Finds redis-server on the PATH and marks a test as skipped when there is none.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace vantor.tests.support;

/// <summary>Runs only where redis-server is installed (CI installs it).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    /// <summary>
    /// Searched once per process; the first folder on the PATH that holds the program wins, and
    /// null means none does.
    /// </summary>
    public static readonly string? ServerPath = Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public RedisFactAttribute()
    {
        if (ServerPath is null) Skip = "redis-server is not installed: the two-node Redis cluster test needs it (apt-get install redis-server)";
    }
}
