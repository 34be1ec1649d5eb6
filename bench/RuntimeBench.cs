/*
 * Measures what one frame costs a headless device in three states: empty, with Count active
 * Spinner behaviours, and with Count delayed calls that stay pending. Setup builds one device per
 * state, and each benchmark advances only its own by a single frame, so the ratio to the empty
 * frame shows the added cost.
 */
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
    private Device _behaviours = null!, _delayed = null!, _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        DeviceOptions Opt(string n) => new() { Name = n, DataFolder = Path.Combine(Path.GetTempPath(), "vantor-bench-" + n), LogToConsole = false, LogToFile = false };
        _empty = Device.CreateHeadless(Opt("empty"));
        _behaviours = Device.CreateHeadless(Opt("behaviours"));
        _behaviours.Run(() => { for (int i = 0; i < Count; i++) new SceneObject("s" + i).AddComponent<Spinner>(); });
        _delayed = Device.CreateHeadless(Opt("delayed"));
        _delayed.Run(() =>
        {
            var s = new SceneObject("holder").AddComponent<Spinner>();
            // Disabled so that the holder's own frame work stays out of the delayed-call figure.
            s.enabled = false;
            // Delays run from 1,000,000 upwards, far beyond the frames a run advances, so the
            // pending set keeps its size.
            for (int i = 0; i < Count; i++) s.CallLater(nameof(Spinner.Tick), 1e6f + i);
        });
        // Two frames up front keep first-frame work out of the measurement.
        foreach (var d in new[] { _empty, _behaviours, _delayed }) d.RunFrames(2);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.RunFrames(1);

    [Benchmark]
    public void FrameWith10kBehaviours() => _behaviours.RunFrames(1);

    [Benchmark]
    public void FrameWith10kPendingDelayedCalls() => _delayed.RunFrames(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose(); _behaviours.Dispose(); _delayed.Dispose();
    }
}
