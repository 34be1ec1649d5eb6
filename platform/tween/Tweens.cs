using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;
using MColor = vantor.platform.media.Color;

namespace vantor.platform.tween;

/// <summary>Easing curves: f(0) = 0, f(1) = 1.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
}

public static class Eases
{
    /// <summary>The standard overshoot of the back eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float s = DefaultOvershoot)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return (s + 1) * t * t * t - s * t * t;
            case Ease.OutBack: { float u = t - 1; return 1 + (s + 1) * u * u * u + s * u * u; }
            case Ease.InOutBack:
            {
                float s2 = s * 1.525f;
                return t < 0.5f
                    ? (MathF.Pow(2 * t, 2) * ((s2 + 1) * 2 * t - s2)) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((s2 + 1) * (t * 2 - 2) + s2) + 2) / 2;
            }
            default: return t;
        }
    }
}

/// <summary>
/// One running tween: moves a value from what it is when the tween starts (after its delay) to an end value over a
/// duration with an ease. Settings chain: <c>Tweens.Alpha(group, 0, 4).Delay(1).WithEase(Ease.Linear)</c>.
/// </summary>
public sealed class Tween
{
    private readonly TweenSystem _system;
    private readonly Action _begin;
    private readonly Action<float> _apply;
    internal readonly long createdFrame;
    internal float elapsed;
    private bool _started;
    private Action? _whenDone;

    internal Tween(TweenSystem system, object? target, float duration, Action begin, Action<float> apply)
    {
        this._system = system;
        Target = target;
        Duration = MathF.Max(0, duration);
        this._begin = begin;
        this._apply = apply;
        EaseKind = system.DefaultEase;
        Unscaled = system.UnscaledByDefault;
        createdFrame = system.Device.Clock.FrameCount;
    }

    /// <summary>What the tween belongs to (for kill and complete by target).</summary>
    public object? Target { get; }
    public float Duration { get; }
    public float StartDelay { get; private set; }
    public Ease EaseKind { get; private set; }
    public float Overshoot { get; private set; } = Eases.DefaultOvershoot;
    /// <summary>Runs on unscaled time (unaffected by the time scale).</summary>
    public bool Unscaled { get; private set; }
    /// <summary>Still running (not completed, killed or ended by its target's destruction).</summary>
    public bool IsActive { get; private set; } = true;
    public bool HasStarted => _started;

    public Tween Delay(float seconds) { StartDelay = MathF.Max(0, seconds); return this; }
    public Tween WithEase(Ease ease) { EaseKind = ease; return this; }
    public Tween WithOvershoot(float overshoot) { Overshoot = overshoot; return this; }
    public Tween UseUnscaledTime(bool unscaled = true) { Unscaled = unscaled; return this; }
    /// <summary>Adds a callback for the tween's completion (not run when killed without completing, nor when its target is destroyed).</summary>
    public Tween WhenDone(Action callback) { _whenDone += callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        else IsActive = false;
    }

    /// <summary>Jumps to the end value and runs the completion.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (TargetGone) { IsActive = false; return; }
        if (!_started) { _started = true; _begin(); }
        _apply(1);
        Finish();
    }

    internal bool TargetGone => Target is RuntimeObject ro && ro.IsDestroyed;

    private void Finish()
    {
        IsActive = false;
        _whenDone?.Invoke();
    }

    /// <summary>Advances by a frame's time; false once the tween is over.</summary>
    internal void Step(float scaledDelta, float unscaledDelta, long frame)
    {
        if (!IsActive) return;
        if (TargetGone) { IsActive = false; return; }
        if (frame != createdFrame) elapsed += Unscaled ? unscaledDelta : scaledDelta;
        if (elapsed < StartDelay) return;
        if (!_started) { _started = true; _begin(); }
        float t = Duration <= 0 ? 1 : Math.Clamp((elapsed - StartDelay) / Duration, 0, 1);
        _apply(t >= 1 ? 1 : Eases.Evaluate(EaseKind, t, Overshoot));
        if (t >= 1) Finish();
    }
}

/// <summary>A device's tweens, stepped in the late-frame phase before layouts are rebuilt.</summary>
public sealed class TweenSystem : IDeviceSystem
{
    private static readonly DeviceLocal<TweenSystem> _local = new(d => new TweenSystem(d));
    private readonly List<Tween> _tweens = new();

    public static TweenSystem For(Device device) => _local.Get(device);
    public static TweenSystem Current => For(Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread."));

    private TweenSystem(Device device)
    {
        Device = device;
        device.AddSystem(this);
    }

    public Device Device { get; }
    public int Order => -50;

    /// <summary>Tweens made from now on run on unscaled time.</summary>
    public bool UnscaledByDefault { get; set; }
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.LateFrame || _tweens.Count == 0) return;
        var clock = Device.Clock;
        float scaled = clock.FrameTime, unscaled = clock.UnscaledFrameTime;
        long frame = clock.FrameCount;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            try { t.Step(scaled, unscaled, frame); }
            catch (Exception e)
            {
                t.Kill();
                Device.Log.Exception(e, t.Target as RuntimeObject);
            }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }

    internal Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    public Tween Make<T>(object? target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
    {
        T from = default!;
        return Add(new Tween(this, target, duration, () => from = get(), k => set(lerp(from, to, k))));
    }

    public IEnumerable<Tween> Of(object target) => _tweens.Where(t => t.IsActive && Equals(t.Target, target));

    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public int Complete(object target) => Kill(target, true);

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
    }
}

/// <summary>Tweens on the current device: opacity, colour, scale, scroll position and any float.</summary>
public static class Tweens
{
    private static TweenSystem S => TweenSystem.Current;

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;

    /// <summary>Tweens made from now on use unscaled time (the global default).</summary>
    public static bool unscaledByDefault { get => S.UnscaledByDefault; set => S.UnscaledByDefault = value; }
    public static Ease defaultEase { get => S.DefaultEase; set => S.DefaultEase = value; }

    public static Tween Alpha(UIGroup group, float to, float duration) =>
        S.Make(group, () => group.alpha, v => group.alpha = v, to, duration, Lerp);

    public static Tween Alpha(Graphic graphic, float to, float duration) =>
        S.Make(graphic, () => graphic.alpha, v => graphic.alpha = v, to, duration, Lerp);

    /// <summary>All four channels of the graphic's colour.</summary>
    public static Tween Color(Graphic graphic, MColor to, float duration) =>
        S.Make(graphic, () => graphic.color, v => graphic.color = v, to, duration, MColor.LerpUnclamped);

    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        S.Make(transform, () => transform.localScale, v => transform.localScale = v, to, duration, Vector3.Lerp);

    public static Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to, to, to), duration);

    /// <summary>The scroll view's vertical normalized position (0 = bottom).</summary>
    public static Tween VerticalPosition(ScrollView view, float to, float duration) =>
        S.Make(view, () => view.verticalNormalizedPosition, v => view.verticalNormalizedPosition = v, to, duration, Lerp);

    public static Tween HorizontalPosition(ScrollView view, float to, float duration) =>
        S.Make(view, () => view.horizontalNormalizedPosition, v => view.horizontalNormalizedPosition = v, to, duration, Lerp);

    public static Tween NormalizedPosition(ScrollView view, Vector2 to, float duration) =>
        S.Make(view, () => view.normalizedPosition, v => view.normalizedPosition = v, to, duration, Vector2.Lerp);

    /// <summary>Any float through a getter and a setter; <paramref name="target"/> groups it for kill and complete.</summary>
    public static Tween Float(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        S.Make(target, getter, setter, to, duration, Lerp);

    /// <summary>Stops every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their ends first.</summary>
    public static int Kill(object target, bool complete = false) => S.Kill(target, complete);

    /// <summary>Jumps every tween of <paramref name="target"/> to its end (completions run).</summary>
    public static int Complete(object target) => S.Complete(target);

    public static bool IsTweening(object target) => S.Of(target).Any();

    public static void KillAll(bool complete = false) => S.KillAll(complete);
}
