/*
 * Measures label text and script calls separately and prints the figures, some beside a target.
 * TextBench.Run gives each repetition its own font service and headless device, times the work
 * inside device.Run and reports medians after the loop. LuaCallBench keeps a raw NLua state and a
 * LuaEnvironment that define the same add function. BenchmarkDotNet can run its four benchmark
 * methods, or RunInterleaved calls Setup itself and hands them in twos to Pair, which times
 * alternating batches and compares the median ratio with a target.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NLua;
using vantor.platform.desktop.fonts;
using vantor.platform.desktop.ui;
using vantor.platform.runtime;
using vantor.platform.scripting;
using vantor.platform.ui;

namespace vantor.bench;

/// <summary>
/// Text with the real font (no window): the frame work of a label that gets 3,000 Chinese characters it has never
/// shown (layout, measuring and rasterizing the glyphs it draws), and a label at a font size not used before.
/// Each repetition starts from a fresh font service. Run: dotnet run -c Release --project bench -- text
/// </summary>
public static class TextBench
{
    public static int Run(string[] args)
    {
        // A first argument that is not an integer, such as --parts, leaves the default of 7
        // repetitions.
        int reps = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 7;
        args = args.ToArray();
        // 3,000 consecutive code points from U+6188 to U+6D3F, all different, so no glyph in the
        // label repeats.
        var han = string.Concat(Enumerable.Range(0x4E00 + 5000, 3000).Select(c => (char)c));
        var big = new List<double>();
        var size = new List<double>();
        var measure = new List<double>();
        var layoutPart = new List<double>();
        for (int r = 0; r < reps; r++)
        {
            using var fonts = new DesktopFontService();
            if (fonts.Face == null) { Console.WriteLine("no font found"); return 1; }
            var device = Device.CreateHeadless(new DeviceOptions
            {
                Name = "bench-text", LogToConsole = false, LogToFile = false,
                DataFolder = Path.Combine(Path.GetTempPath(), "vantor-bench-text-" + Guid.NewGuid().ToString("N")),
            });
            try
            {
                device.Run(() =>
                {
                    var ui = UISystem.Current;
                    ui.FontService = new DesktopUiFonts(fonts);
                    var canvas = UI.CreateCanvas();
                    var label = UI.CreateLabel("label", canvas.transform, "你好", 20);
                    label.rectTransform.sizeDelta = new Vector2(600, 400);
                    var other = UI.CreateLabel("other", canvas.transform, "", 20);
                    other.rectTransform.sizeDelta = new Vector2(600, 40);
                    // This untimed frame absorbs the first layout of the canvas and both labels,
                    // leaving only the text changes in the timings below.
                    device.Frame(1f / 60);

                    long t = Stopwatch.GetTimestamp();
                    label.text = han;
                    device.Frame(1f / 60);
                    // Read before the glyphs are drawn and from the same start as the total below,
                    // so this figure is a part of that one, not an addition to it.
                    layoutPart.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    DrawGlyphs(fonts, ui.DrawList);
                    big.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);

                    t = Stopwatch.GetTimestamp();
                    other.text = "玩家A：我们需要找到密码 Hello 123";
                    // The labels have used only size 20 so far in this font service, so 23.5 needs
                    // glyphs at a size it has not yet drawn.
                    other.fontSize = 23.5f;
                    device.Frame(1f / 60);
                    DrawGlyphs(fonts, ui.DrawList);
                    size.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);

                    if (args.Contains("--parts"))
                    {
                        // Lays out the same text twice: with infinite width nothing has to wrap,
                        // while 600 is the label's own width and adds the line breaking.
                        var spans = RichText.Parse(han, 20, FontStyle.Normal, true);
                        var uf = new DesktopUiFonts(fonts);
                        long q = Stopwatch.GetTimestamp();
                        TextLayout.Build(spans, uf, float.PositiveInfinity, 1, 20);
                        double nat = Stopwatch.GetElapsedTime(q).TotalMilliseconds;
                        q = Stopwatch.GetTimestamp();
                        TextLayout.Build(spans, uf, 600, 1, 20);
                        Console.WriteLine($"  natural layout {nat:F2} ms, wrapped {Stopwatch.GetElapsedTime(q).TotalMilliseconds:F2} ms");
                    }
                    // Starts at U+7128, beyond the end of the label's range, so none of these 500
                    // characters has been shown; size 31 is new as well.
                    var fresh = string.Concat(Enumerable.Range(0x4E00 + 9000, 500).Select(c => (char)c));
                    t = Stopwatch.GetTimestamp();
                    fonts.MeasureLineWidth(fresh, 31);
                    measure.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                });
            }
            finally { device.Dispose(); }
        }
        // Sorts the caller's list in place and takes the element at half the count: index 3 of 7,
        // or the upper of the two middle values when the count is even.
        static double Med(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine($"text, median of {reps} fresh font services:");
        // The two medians are taken independently, so the layout figure may come from a different
        // repetition than the total.
        Console.WriteLine($"  frame showing 3,000 new Chinese characters in one label: {Med(big):F1} ms (target ≤ 50 ms; layout and draw list {Med(layoutPart):F1} ms of it)");
        Console.WriteLine($"  frame showing a label at a new font size:               {Med(size):F2} ms (target ≤ 10 ms)");
        Console.WriteLine($"  measuring 500 characters never drawn at a new size:     {Med(measure):F2} ms");
        return 0;
    }

    /// <summary>What drawing does on the CPU: the glyphs of every text command in its atlas.</summary>
    private static void DrawGlyphs(DesktopFontService fonts, DrawList list)
    {
        // With no window, nothing paints the draw list, so the glyph work is requested here
        // directly; without it the timings would cover layout and the draw list only.
        DrawListPainter.PrepareGlyphs(fonts, list);
        foreach (var c in list.Texts) fonts.Prebuild(c.FontSize, c.Text, DrawListPainter.ToTextStyle(c.Style));
    }
}

/// <summary>Calling a script function through the platform against raw NLua with a cached function, and re-running a chunk.</summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    private Lua _raw = null!;
    private LuaFunction _cached = null!;
    private LuaEnvironment _env = null!;
    private const string Chunk = "local s = 0 for i = 1, 3 do s = s + i end return s";

    [GlobalSetup]
    public void Setup()
    {
        _raw = new Lua();
        _raw.DoString("function add(a, b) return a + b end");
        // Looked up once here, so the raw baseline pays for the call alone, whereas PlatformCall
        // passes the function's name each time.
        _cached = _raw.GetFunction("add");
        _env = new LuaEnvironment();
        _env.Run("function add(a, b) return a + b end");
    }

    /// <summary>
    /// The function handle refers into the raw Lua state, so it is released before that state is
    /// closed.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() { _cached.Dispose(); _raw.Dispose(); _env.Dispose(); }

    [Benchmark(Baseline = true)]
    public object? RawCachedFunction() => _cached.Call(1L, 2L)[0];

    [Benchmark]
    public object? PlatformCall() => _env.Call("add", 1L, 2L)[0];

    [Benchmark]
    public object? RawDoStringSameChunk() => _raw.DoString(Chunk, "chunk")[0];

    [Benchmark]
    public object? PlatformRunSameChunk() => _env.Run(Chunk)[0];

    /// <summary>
    /// `bench -- lua [ROUNDS]`: each pair timed in alternating batches in one process, so that drift on a busy machine
    /// hits both alike; prints the median of the rounds' ratios with their quartiles.
    /// </summary>
    public static int RunInterleaved(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 61;
        var b = new LuaCallBench();
        b.Setup();
        try
        {
            // Only this pair decides the exit code: 0 when the median ratio is at most 1.25,
            // otherwise 1.
            bool ok = Pair(b, rounds, "call a script function", b.RawCachedFunction, b.PlatformCall, 1.25, "raw NLua with a cached function", 2000);
            // A NaN target means the pair is reported without being judged, so its result is
            // ignored.
            Pair(b, rounds, "run the same chunk again", b.RawDoStringSameChunk, b.PlatformRunSameChunk, double.NaN, "raw NLua DoString", 200);
            return ok ? 0 : 1;
        }
        finally { b.Cleanup(); }
    }

    private static bool Pair(LuaCallBench b, int rounds, string what, Func<object?> raw, Func<object?> platform, double target, string rawName, int batch)
    {
        // Untimed warm-up of five batches a side, 10,000 calls each for a batch of 2000, keeps
        // first-call costs such as JIT compilation out of the rounds.
        for (int i = 0; i < 5 * batch; i++) { raw(); platform(); }
        var rawTimes = new List<double>();
        var platformTimes = new List<double>();
        var ratios = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            double t1, t2;
            // Even rounds time raw first and odd rounds the platform first, so neither side always
            // gains or loses by its position.
            if (round % 2 == 0) { t1 = Time(raw, batch); t2 = Time(platform, batch); }
            else { t2 = Time(platform, batch); t1 = Time(raw, batch); }
            // Dividing times from the same round cancels slowdowns that hit both; 1.10 means the
            // platform took 10 % longer.
            rawTimes.Add(t1); platformTimes.Add(t2); ratios.Add(t2 / t1);
        }
        // The median and quartiles are read by index, so the list must be sorted first: with 61
        // rounds they are items 15, 30 and 45.
        ratios.Sort();
        double median = ratios[ratios.Count / 2];
        // Any comparison with NaN is false, so the missing target has to be tested first to count
        // as met.
        bool met = double.IsNaN(target) || median <= target;
        Console.WriteLine($"{what}: {rawName} {Median(rawTimes) * 1e9:F0} ns, through the platform {Median(platformTimes) * 1e9:F0} ns; " +
                          $"ratio {median:F2}x [{ratios[ratios.Count / 4]:F2}-{ratios[3 * ratios.Count / 4]:F2}] over {rounds} rounds" +
                          (double.IsNaN(target) ? "" : $" (target <= {target:F2}x) {(met ? "ok" : "ABOVE TARGET")}"));
        return met;
    }

    /// <summary>
    /// Returns mean seconds per call. Loop and delegate overhead is included, but it is the same
    /// for both sides.
    /// </summary>
    private static double Time(Func<object?> action, int n)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < n; i++) action();
        return sw.Elapsed.TotalSeconds / n;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its round order.
    /// </summary>
    private static double Median(List<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
}
