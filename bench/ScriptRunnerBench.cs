using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using manager;
using NLua;
using vantor.platform.scripting;

namespace vantor.bench;

public sealed class ScriptRunnerConfig : ManualConfig
{
    public ScriptRunnerConfig() => AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10));
}

/// <summary>
/// One story entry run through the script runner (entry lookup, its text, the log line, the sandboxed environment)
/// against NLua's own DoString of the same chunk with the same host function, in one run; Ratio is runner / raw.
/// Outside a device the runner's log line goes to standard output, which is a null writer here.
/// </summary>
[Config(typeof(ScriptRunnerConfig))]
[MemoryDiagnoser]
public class ScriptRunnerBench
{
    public static readonly string[] Chunks =
    [
        """talk("me", "十年了，这里一点都没变。", true)""",
        """local last = getValue("lastEnding") if last ~= 0 then talk("narrator", "上一次停在了「" .. last .. "」。", true) else talk("me", "……有人吗？", true) end""",
    ];

    [Params(0, 1)]
    public int Chunk;

    private Lua _raw = null!;
    private LuaEnvironment _env = null!;
    private ScriptRunner _runner = null!;
    private string _code = "";
    private TextWriter _savedOut = null!;
    private int _lines;

    private void Talk(string speaker, string text, bool next) => _lines++;
    private object GetValue(string key) => "雨停之后";

    [GlobalSetup]
    public void Setup()
    {
        _savedOut = Console.Out;
        Console.SetOut(TextWriter.Null);
        _code = Chunks[Chunk];

        _raw = new Lua();
        _raw.State.Encoding = System.Text.Encoding.UTF8;
        _raw.RegisterFunction("talk", this, typeof(ScriptRunnerBench).GetMethod(nameof(Talk), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);
        _raw.RegisterFunction("getValue", this, typeof(ScriptRunnerBench).GetMethod(nameof(GetValue), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);

        _env = new LuaEnvironment();
        _env.RegisterFunction("talk", (Action<string, string, bool>)Talk);
        _env.RegisterFunction("getValue", (Func<string, object>)GetValue);
        _runner = new ScriptRunner { luaEnv = _env };
        var doc = new System.Text.StringBuilder("<data>");
        for (int i = 0; i < 40; i++) doc.Append("<s key=\"k").Append(i).Append("\"><![CDATA[").Append(_code).Append("]]></s>");
        _runner.currentXml.LoadXml(doc.Append("</data>").ToString());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.SetOut(_savedOut);
        _raw.Dispose();
        _env.Dispose();
    }

    [Benchmark(Baseline = true, Description = "NLua DoString")]
    public object[] Raw() => _raw.DoString(_code, "chunk");

    private void RawVoid() => Raw();

    [Benchmark(Description = "ScriptRunner entry")]
    public int Runner()
    {
        _runner.RunScript((object)20);
        return _runner.count;
    }

    /// <summary>
    /// "bench scriptrunner [rounds]": the two in alternating batches, in one process, for a ratio that a busy machine
    /// disturbs less; prints the median time per run of each and raw speed / runner speed per chunk.
    /// </summary>
    public static int RunInterleaved(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 41;
        const int batch = 500;
        bool pass = true;
        for (int chunk = 0; chunk < Chunks.Length; chunk++)
        {
            var b = new ScriptRunnerBench { Chunk = chunk };
            b.Setup();
            var rawTimes = new List<double>();
            var runnerTimes = new List<double>();
            try
            {
                for (int i = 0; i < 2 * batch; i++) { b.Raw(); b.Runner(); } // warm up
                for (int round = 0; round < rounds; round++)
                {
                    // alternate which goes first so that drift hits both alike
                    if (round % 2 == 0) { rawTimes.Add(Time(b.RawVoid, batch)); runnerTimes.Add(Time(() => b.Runner(), batch)); }
                    else { runnerTimes.Add(Time(() => b.Runner(), batch)); rawTimes.Add(Time(b.RawVoid, batch)); }
                }
            }
            finally { b.Cleanup(); }
            double raw = Median(rawTimes), run = Median(runnerTimes), ratio = raw / run;
            pass &= ratio >= 0.8;
            Console.WriteLine($"chunk {chunk}: NLua DoString {raw * 1e6:F2} us, ScriptRunner entry {run * 1e6:F2} us, " +
                              $"runner speed / raw speed = {ratio:F2} (target >= 0.80) {(ratio >= 0.8 ? "ok" : "BELOW TARGET")}");
        }
        return pass ? 0 : 1;
    }

    private static double Time(Action action, int n)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < n; i++) action();
        return sw.Elapsed.TotalSeconds / n;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
