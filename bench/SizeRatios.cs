using System.Diagnostics;
using vantor.platform.runtime;

namespace vantor.bench;

/// <summary>
/// One timed operation on a subject; <see cref="Reset"/> runs untimed after each run of <see cref="Work"/>, and
/// <see cref="Prepare"/> untimed before each batch (the state the operation starts from, as others share the subject).
/// </summary>
public sealed record SizedOp(string Name, Action Work, Action? Reset = null, Action? Prepare = null)
{
    /// <summary>The two operations every scrolling view is timed on: a frame with nothing changing, and one wheel
    /// step (up and down in turn) with its frame, both after <paramref name="prepare"/>.</summary>
    public static SizedOp[] IdleAndWheel(Device device, float dt, Action prepare)
    {
        int dir = 1;
        return
        [
            new("idle frame", () => device.Frame(dt), Prepare: prepare),
            new("wheel step", () =>
            {
                device.Input.Scroll(new System.Numerics.Vector2(0, dir));
                dir = -dir;
                device.Frame(dt);
            }, Prepare: prepare),
        ];
    }
}

/// <summary>A device holding one size of the thing measured, with the operations to time on it.</summary>
public sealed record SizedSubject(int Size, Device Device, IReadOnlyList<SizedOp> Ops);

/// <summary>
/// Times the same operations on subjects of several sizes, interleaved: after a warm-up, every round runs one batch of
/// each operation on each subject (the subjects' order turns from round to round), each batch on its device's main
/// thread after a collection, so drift, a late compilation or a collection hits every size alike. Prints per size the
/// median microseconds per run with the quartiles and the bytes allocated per run, and per larger size the median of
/// the rounds' ratios against the smallest size with their quartiles. A batch runs an operation as often as fills
/// about <see cref="Options.BatchMs"/> on the smallest size (the same count on every size) after a few untimed runs,
/// so the figures are the steady cost of one run, not the wake-up of a thread or caches filled by another device;
/// its figure is the median of its slices, so another process taking the core spoils one slice, not the batch.
/// </summary>
public static class SizeRatios
{
    public sealed record Options(int Rounds = 31, double BatchMs = 3, double WarmupSeconds = 2)
    {
        /// <summary>Reads --rounds N, --batch-ms MS and --warmup S over these defaults; the other arguments are returned.</summary>
        public (Options, List<string> Others) Parse(string[] args)
        {
            var o = this;
            var rest = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                bool value = i + 1 < args.Length;
                if (args[i] == "--rounds" && value) o = o with { Rounds = int.Parse(args[++i]) };
                else if (args[i] == "--batch-ms" && value) o = o with { BatchMs = double.Parse(args[++i]) };
                else if (args[i] == "--warmup" && value) o = o with { WarmupSeconds = double.Parse(args[++i]) };
                else rest.Add(args[i]);
            }
            return (o, rest);
        }
    }

    public sealed record OpResult(string Op, int Size, int RunsPerBatch, double MedianUs, double P25Us, double P75Us, double BytesPerRun,
                                  double Ratio, double RatioP25, double RatioP75);

    public static List<OpResult> Run(IReadOnlyList<SizedSubject> subjects, Options options)
    {
        var ordered = subjects.OrderBy(s => s.Size).ToList();
        int ops = ordered[0].Ops.Count;
        if (ordered.Any(s => s.Ops.Count != ops)) throw new ArgumentException("Every subject needs the same operations.");

        // warm-up: long enough for the optimised code to be in place before anything counts
        var warm = Stopwatch.StartNew();
        var counts = Enumerable.Repeat(20, ops).ToArray();
        while (warm.Elapsed.TotalSeconds < options.WarmupSeconds)
            foreach (var s in ordered)
                for (int o = 0; o < ops; o++)
                {
                    var (us, _) = Batch(s, s.Ops[o], counts[o]);
                    if (s == ordered[0]) counts[o] = System.Math.Clamp((int)(options.BatchMs * 1000 / System.Math.Max(us, 0.01)), 20, 1_000_000);
                }

        var times = new double[ordered.Count, ops, options.Rounds];
        var bytes = new double[ordered.Count, ops, options.Rounds];
        for (int round = 0; round < options.Rounds; round++)
        {
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            for (int o = 0; o < ops; o++)
                for (int j = 0; j < ordered.Count; j++)
                {
                    // turn and reverse the order so that no size always runs first or right after another
                    int k = (j + round) % ordered.Count;
                    if ((round / ordered.Count) % 2 == 1) k = ordered.Count - 1 - k;
                    var s = ordered[k];
                    GC.Collect(0);
                    var (us, b) = Batch(s, s.Ops[o], counts[o]);
                    times[k, o, round] = us;
                    bytes[k, o, round] = b;
                }
        }

        var results = new List<OpResult>();
        for (int o = 0; o < ops; o++)
            for (int k = 0; k < ordered.Count; k++)
            {
                var t = Row(times, k, o);
                var ratios = Enumerable.Range(0, options.Rounds).Select(r => times[k, o, r] / times[0, o, r]).ToArray();
                results.Add(new OpResult(ordered[k].Ops[o].Name, ordered[k].Size, counts[o], Quantile(t, 0.5), Quantile(t, 0.25), Quantile(t, 0.75),
                    Row(bytes, k, o).Average(), Quantile(ratios, 0.5), Quantile(ratios, 0.25), Quantile(ratios, 0.75)));
            }
        return results;
    }

    /// <summary>Prints the results as a table; the ratio columns are against the smallest size.</summary>
    public static void Print(IEnumerable<OpResult> results, string sizeName, Options options)
    {
        string load = File.Exists("/proc/loadavg") ? $" (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores)" : "";
        Console.WriteLine($"{options.Rounds} interleaved rounds of a ~{options.BatchMs:0.#} ms batch per operation and size, after {options.WarmupSeconds:0.#} s of warm-up{load};");
        Console.WriteLine("µs per run: median of the rounds [25th–75th percentile]; ratio: median of the rounds' ratios to the smallest size [quartiles]");
        Console.WriteLine($"{"operation",-20}{sizeName,10}{"runs/batch",11}{"µs per run",12}{"quartiles µs",20}{"bytes/run",11}{"ratio",8}{"ratio quartiles",18}");
        foreach (var r in results)
            Console.WriteLine($"{r.Op,-20}{r.Size,10:N0}{r.RunsPerBatch,11}{r.MedianUs,12:F2}{$"[{r.P25Us:F2}–{r.P75Us:F2}]",20}{r.BytesPerRun,11:F0}" +
                              $"{r.Ratio,7:F2}x{$"[{r.RatioP25:F2}–{r.RatioP75:F2}]",18}");
    }

    private static double[] Row(double[,,] a, int k, int o)
    {
        int n = a.GetLength(2);
        var row = new double[n];
        for (int r = 0; r < n; r++) row[r] = a[k, o, r];
        return row;
    }

    /// <summary>Sub-samples per batch: a batch's figure is their median, so a thread switched out lands in one of them only.</summary>
    private const int Slices = 10;

    /// <summary>Microseconds per run over one batch (median of its slices) and allocated bytes per run, on the device's main thread.</summary>
    private static (double Us, double Bytes) Batch(SizedSubject s, SizedOp op, int n) => s.Device.Run(() =>
    {
        op.Prepare?.Invoke();
        for (int i = 0; i < System.Math.Min(5, n / 10 + 1); i++) { op.Work(); op.Reset?.Invoke(); }
        long a0 = GC.GetAllocatedBytesForCurrentThread(), resetBytes = 0;
        double[] samples;
        if (op.Reset == null)
        {
            // slices of several runs timed together: a run may be shorter than the timer's resolution
            int per = System.Math.Max(1, n / Slices);
            samples = new double[Slices];
            for (int k = 0; k < Slices; k++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < per; i++) op.Work();
                samples[k] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / per;
            }
            n = per * Slices;
        }
        else
        {
            samples = new double[n];
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                op.Work();
                samples[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                long r0 = GC.GetAllocatedBytesForCurrentThread();
                op.Reset();
                resetBytes += GC.GetAllocatedBytesForCurrentThread() - r0;
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - a0 - resetBytes;
        return (Quantile(samples, 0.5), allocated / (double)n);
    });

    public static double Quantile(double[] values, double q)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        double pos = q * (s.Length - 1);
        int lo = (int)System.Math.Floor(pos), hi = (int)System.Math.Ceiling(pos);
        return s[lo] + (s[hi] - s[lo]) * (pos - lo);
    }
}
