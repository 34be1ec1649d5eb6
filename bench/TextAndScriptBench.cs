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
        int reps = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 7;
        args = args.ToArray();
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
                    device.Frame(1f / 60);

                    long t = Stopwatch.GetTimestamp();
                    label.text = han;
                    device.Frame(1f / 60);
                    layoutPart.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    DrawGlyphs(fonts, ui.DrawList);
                    big.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);

                    t = Stopwatch.GetTimestamp();
                    other.text = "玩家A：我们需要找到密码 Hello 123";
                    other.fontSize = 23.5f;
                    device.Frame(1f / 60);
                    DrawGlyphs(fonts, ui.DrawList);
                    size.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);

                    if (args.Contains("--parts"))
                    {
                        var spans = RichText.Parse(han, 20, FontStyle.Normal, true);
                        var uf = new DesktopUiFonts(fonts);
                        long q = Stopwatch.GetTimestamp();
                        TextLayout.Build(spans, uf, float.PositiveInfinity, 1, 20);
                        double nat = Stopwatch.GetElapsedTime(q).TotalMilliseconds;
                        q = Stopwatch.GetTimestamp();
                        TextLayout.Build(spans, uf, 600, 1, 20);
                        Console.WriteLine($"  natural layout {nat:F2} ms, wrapped {Stopwatch.GetElapsedTime(q).TotalMilliseconds:F2} ms");
                    }
                    var fresh = string.Concat(Enumerable.Range(0x4E00 + 9000, 500).Select(c => (char)c));
                    t = Stopwatch.GetTimestamp();
                    fonts.MeasureLineWidth(fresh, 31);
                    measure.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                });
            }
            finally { device.Dispose(); }
        }
        static double Med(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine($"text, median of {reps} fresh font services:");
        Console.WriteLine($"  frame showing 3,000 new Chinese characters in one label: {Med(big):F1} ms (target ≤ 50 ms; layout and draw list {Med(layoutPart):F1} ms of it)");
        Console.WriteLine($"  frame showing a label at a new font size:               {Med(size):F2} ms (target ≤ 10 ms)");
        Console.WriteLine($"  measuring 500 characters never drawn at a new size:     {Med(measure):F2} ms");
        return 0;
    }

    /// <summary>What drawing does on the CPU: the glyphs of every text command in its atlas.</summary>
    private static void DrawGlyphs(DesktopFontService fonts, DrawList list)
    {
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
        _cached = _raw.GetFunction("add");
        _env = new LuaEnvironment();
        _env.Run("function add(a, b) return a + b end");
    }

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
}
