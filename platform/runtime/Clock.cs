using System.Diagnostics;

namespace vantor.platform.runtime;

/// <summary>
/// A device's clock. Manual clocks move only when frames are stepped (tests run 1200 s in milliseconds);
/// real clocks follow the wall clock.
/// </summary>
public sealed class DeviceClock
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private float _timeScale = 1f;

    internal DeviceClock(bool manual, float fixedStep)
    {
        IsManual = manual;
        FixedStep = fixedStep;
    }

    public bool IsManual { get; }

    /// <summary>Scaled seconds since start, at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of the current frame (the fixed step inside a fixed step).</summary>
    public float FrameTime => InFixedStep ? FixedStep : ScaledFrameTime;

    internal float ScaledFrameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public float UnscaledFrameTime { get; private set; }

    /// <summary>Seconds since the device started; with a manual clock, the stepped unscaled time.</summary>
    public double RealTime => IsManual ? UnscaledTime : _wall.Elapsed.TotalSeconds;

    public long FrameCount { get; private set; }

    public float FixedStep { get; set; }

    public double FixedTime { get; private set; }

    internal bool InFixedStep { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            _timeScale = value;
        }
    }

    public int TargetFrameRate { get; set; } = 60;

    private double _fixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledFrameTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        ScaledFrameTime = unscaledDelta * _timeScale;
        Time += ScaledFrameTime;
        _fixedAccumulator += ScaledFrameTime;
    }

    /// <summary>How many fixed steps this frame owes (at most <paramref name="max"/>; the rest is dropped).</summary>
    internal int TakeFixedSteps(int max)
    {
        if (FixedStep <= 0) return 0;
        int n = (int)Math.Floor(_fixedAccumulator / FixedStep + 1e-9);
        _fixedAccumulator -= n * FixedStep;
        if (n > max) n = max;
        return n;
    }

    internal void AdvanceFixed() => FixedTime += FixedStep;

    internal double WallSeconds => _wall.Elapsed.TotalSeconds;
}
