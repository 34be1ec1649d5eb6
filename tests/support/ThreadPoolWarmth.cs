namespace vantor.tests.support;

/// <summary>
/// Test processes host whole service nodes beside many parallel tests, whose blocking waits would otherwise leave the
/// thread pool to grow one thread at a time: start it with enough threads that a node's first requests are served.
/// </summary>
public static class ThreadPoolWarmth
{
    public static void Ensure(int minimum = 64)
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        if (workers < minimum || io < minimum) ThreadPool.SetMinThreads(Math.Max(workers, minimum), Math.Max(io, minimum));
    }
}
