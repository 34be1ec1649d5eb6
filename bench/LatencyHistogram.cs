namespace vantor.bench;

/// <summary>
/// Latency counts in buckets, 1 µs wide below 1,024 µs, then 64 per doubling (under 1.6 % wide). Adding is
/// lock-free and allocates nothing, so a load generator can record every delivery on its receive path.
/// </summary>
internal sealed class LatencyHistogram
{
    // 2^40 µs (12 days) is the last bucket; anything longer lands there
    private const int Buckets = 1024 + (40 - 10) * 64;
    private readonly long[] _counts = new long[Buckets];
    private long _count, _max;

    public long Count => Interlocked.Read(ref _count);
    public long Max => Interlocked.Read(ref _max);

    public void Add(long us)
    {
        Interlocked.Increment(ref _counts[System.Math.Min(Buckets - 1, Index(us))]);
        Interlocked.Increment(ref _count);
        long m;
        while (us > (m = Interlocked.Read(ref _max)) && Interlocked.CompareExchange(ref _max, us, m) != m) { }
    }

    /// <summary>The non-empty buckets: index to count.</summary>
    public SortedDictionary<int, long> Snapshot()
    {
        var h = new SortedDictionary<int, long>();
        for (int i = 0; i < Buckets; i++)
            if (Interlocked.Read(ref _counts[i]) is var n and > 0) h[i] = n;
        return h;
    }

    public double Quantile(double q) => Quantile(Snapshot(), q);

    public static int Index(long us)
    {
        if (us < 1024) return (int)System.Math.Max(0, us);
        int e = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)us);
        return 1024 + (e - 10) * 64 + (int)((us >> (e - 6)) & 63);
    }

    /// <summary>The lowest value of a bucket.</summary>
    public static long Low(int index)
    {
        if (index < 1024) return index;
        int e = (index - 1024) / 64 + 10, sub = (index - 1024) % 64;
        return (64L + sub) << (e - 6);
    }

    /// <summary>The value at quantile q of bucket counts (a bucket's low end).</summary>
    public static double Quantile(SortedDictionary<int, long> h, double q)
    {
        long total = h.Values.Sum(), want = System.Math.Min(total - 1, (long)(q * total)), seen = 0;
        foreach (var (k, n) in h)
        {
            seen += n;
            if (seen > want) return Low(k);
        }
        return 0;
    }
}
