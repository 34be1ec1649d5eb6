using BenchmarkDotNet.Attributes;
using vantor.platform.runtime;

namespace vantor.bench;

public class Spinner : Behaviour
{
    public float angle;
    protected override void OnFrame() => angle += GameTime.frameTime;
    public void Tick() => angle += 1;
}

/// <summary>Frame cost of a device with many active behaviours, and with many pending delayed calls.</summary>
[MemoryDiagnoser]
public class RuntimeFrameBench
{
    [Params(10_000)] public int Count;
    private Device behaviours = null!, delayed = null!, empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        DeviceOptions Opt(string n) => new() { Name = n, DataFolder = Path.Combine(Path.GetTempPath(), "vantor-bench-" + n), LogToConsole = false, LogToFile = false };
        empty = Device.CreateHeadless(Opt("empty"));
        behaviours = Device.CreateHeadless(Opt("behaviours"));
        behaviours.Run(() => { for (int i = 0; i < Count; i++) new SceneObject("s" + i).AddComponent<Spinner>(); });
        delayed = Device.CreateHeadless(Opt("delayed"));
        delayed.Run(() =>
        {
            var s = new SceneObject("holder").AddComponent<Spinner>();
            s.enabled = false;
            for (int i = 0; i < Count; i++) s.CallLater(nameof(Spinner.Tick), 1e6f + i);
        });
        foreach (var d in new[] { empty, behaviours, delayed }) d.RunFrames(2);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.RunFrames(1);

    [Benchmark]
    public void FrameWith10kBehaviours() => behaviours.RunFrames(1);

    [Benchmark]
    public void FrameWith10kPendingDelayedCalls() => delayed.RunFrames(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        empty.Dispose(); behaviours.Dispose(); delayed.Dispose();
    }
}
