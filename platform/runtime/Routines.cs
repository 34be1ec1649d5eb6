/*
 * Runs iterator methods as routines that pause at each yield and go on in a later pass. Step
 * advances a routine until it yields something to wait for, then files it in one of three waiting
 * lists: frame, time and condition waits, end of frame, or fixed step. RunFrame, RunEndOfFrame and
 * RunFixedStep take due routines out of their list and call Step again. A routine ends when its
 * outermost iterator finishes, when it throws, when Stop is called or when its owner is found
 * inactive or destroyed at a step.
 */
using System.Collections;

namespace vantor.platform.runtime;

/// <summary>Waits a routine can yield. Yielding null waits for the next frame.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something a routine can wait for: done on a later frame.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>A running routine; it is itself something another routine can wait for.</summary>
public sealed class Routine : IPendingOperation
{
    /// <summary>
    /// The iterators in progress, innermost on top: yielding an IEnumerator pushes it, and the one
    /// below goes on when it has finished.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour? owner;
    internal RoutineScheduler? scheduler;
    internal int kind; // 0 next frame, 1 scaled time, 2 real time, 3 end of frame, 4 fixed step, 5 condition
    /// <summary>
    /// Frame number at which the routine began to wait; used by kinds 0 and 3.
    /// </summary>
    internal long frame;
    /// <summary>
    /// Clock time to wait for, in scaled seconds for kind 1 and real seconds for kind 2.
    /// </summary>
    internal double until;
    internal Func<bool>? condition;

    /// <summary>
    /// True while MoveNext runs, so that Stop can tell whether the routine is stopping from within
    /// its own step.
    /// </summary>
    internal bool stepping;

    public bool IsDone { get; internal set; }

    /// <summary>Ends the routine; its pending finally blocks run (at once, or right after its current step).</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        scheduler?.Remove(this);
        // An iterator in the middle of MoveNext cannot be unwound yet; Step disposes the stack as
        // soon as that call returns.
        if (!stepping) DisposeStack();
    }

    internal void DisposeStack()
    {
        // Unwinds from the innermost iterator outwards, as nested finally blocks would run. An
        // error in one is logged and the rest are still disposed.
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { scheduler?.ReportError(ex, owner); }
        }
    }
}

/// <summary>Steps the routines of one device.</summary>
public sealed class RoutineScheduler
{
    private readonly Device _device;
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _fixedStep = new();

    internal RoutineScheduler(Device device) => this._device = device;

    public int Count => _active.Count + _endOfFrame.Count + _fixedStep.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { owner = owner, scheduler = this };
        r.stack.Push(body);
        (owner.routines ??= new List<Routine>()).Add(r);
        // The first step runs at once, so the body has reached its first real wait, or its end,
        // before the caller gets the routine. It is in the owner's list by then, so StopAll called
        // from the body finds it.
        Step(r);
        return r;
    }

    /// <summary>Starts a routine that belongs to no component (platform services use this).</summary>
    public Routine StartDetached(IEnumerator body)
    {
        var r = new Routine { scheduler = this };
        r.stack.Push(body);
        Step(r);
        return r;
    }

    internal void ReportError(Exception e, RuntimeObject? owner) => _device.Log.Exception(e, owner);

    internal void StopAll(Behaviour owner)
    {
        if (owner.routines == null) return;
        // Walks a copy, because Stop removes the routine from this very list.
        foreach (var r in owner.routines.ToArray()) r.Stop();
        owner.routines.Clear();
    }

    internal void Remove(Routine r)
    {
        _active.Remove(r);
        _endOfFrame.Remove(r);
        _fixedStep.Remove(r);
        r.owner?.routines?.Remove(r);
    }

    /// <summary>
    /// Loops as long as there is nothing to wait for, so entering or leaving a nested iterator, or
    /// yielding a condition that already holds, costs no frame. The caller must have taken the
    /// routine out of its waiting list.
    /// </summary>
    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.owner != null && (r.owner.IsDestroyed || !r.owner.sceneObject.activeInHierarchy)) { r.Stop(); return; }
            var top = r.stack.Peek();
            bool more;
            r.stepping = true;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                r.stepping = false;
                _device.Log.Exception(e, r.owner);
                // An error in a nested iterator ends the whole routine; the outer iterators cannot
                // catch it, but their finally blocks run.
                r.Stop();
                return;
            }
            r.stepping = false;
            if (r.IsDone) { r.DisposeStack(); return; }
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    Park(r, 0);
                    // A routine that yields null in frame 10 is resumed by the first RunFrame with
                    // a frame count of 11 or more, even if RunFrame comes later in frame 10.
                    r.frame = _device.Clock.FrameCount;
                    return;
                case WaitSeconds s:
                    Park(r, 1);
                    // Yielding 2 seconds at time 5 gives 7, and the first RunFrame at or after 7
                    // resumes the routine. A wait of 0 is due at the next RunFrame, without the
                    // frame check that null has.
                    r.until = _device.Clock.Time + s.Seconds;
                    return;
                case WaitRealSeconds s:
                    Park(r, 2);
                    r.until = _device.Clock.RealTime + s.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.kind = 3;
                    r.frame = _device.Clock.FrameCount;
                    _endOfFrame.Add(r);
                    return;
                case WaitFixedStep:
                    r.kind = 4;
                    _fixedStep.Add(r);
                    return;
                case WaitUntil w:
                    if (SafeCondition(r, w.Condition)) continue;
                    Park(r, 5);
                    r.condition = w.Condition;
                    return;
                // Covers other routines too, since Routine is an IPendingOperation; a stopped one
                // counts as done just like a finished one.
                case IPendingOperation op:
                    if (op.IsDone) continue;
                    Park(r, 5);
                    r.condition = () => op.IsDone;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                // An unknown value is treated like null and waits one frame.
                default:
                    Park(r, 0);
                    r.frame = _device.Clock.FrameCount;
                    return;
            }
        }
    }

    /// <summary>
    /// A condition that throws is logged and ends its routine, since it would probably throw again
    /// in every frame.
    /// </summary>
    private bool SafeCondition(Routine r, Func<bool> c)
    {
        try { return c(); }
        catch (Exception e) { _device.Log.Exception(e, r.owner); r.Stop(); return false; }
    }

    private void Park(Routine r, int kind)
    {
        r.kind = kind;
        _active.Add(r);
    }

    private void Finish(Routine r)
    {
        // The waiting lists need no clean-up here, because a routine is in none of them while it
        // is being stepped.
        r.IsDone = true;
        r.owner?.routines?.Remove(r);
    }

    /// <summary>Resumes routines waiting for the next frame, for time or for a condition.</summary>
    internal void RunFrame()
    {
        if (_active.Count == 0) return;
        // Routines parked during this pass are not in the copy and get their first check in the
        // next one.
        var batch = _active.ToArray();
        long frame = _device.Clock.FrameCount;
        double now = _device.Clock.Time, real = _device.Clock.RealTime;
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            bool ready = r.kind switch
            {
                0 => r.frame < frame,
                1 => now >= r.until,
                2 => real >= r.until,
                5 => SafeCondition(r, r.condition!),
                _ => false,
            };
            // The second IsDone check is needed because evaluating the condition may itself have
            // stopped the routine.
            if (!ready || r.IsDone) continue;
            _active.Remove(r);
            Step(r);
        }
    }

    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        long frame = _device.Clock.FrameCount;
        // Walks a copy: a routine that yields WaitEndOfFrame again here is resumed by the next
        // call, not endlessly in this one.
        foreach (var r in _endOfFrame.ToArray())
        {
            if (r.IsDone || r.frame > frame) continue;
            _endOfFrame.Remove(r);
            Step(r);
        }
    }

    internal void RunFixedStep()
    {
        if (_fixedStep.Count == 0) return;
        var batch = _fixedStep.ToArray();
        // Emptied before stepping, so routines that yield WaitFixedStep again collect for the next
        // step. The IsDone check below covers those stopped by an earlier routine of the same
        // batch.
        _fixedStep.Clear();
        foreach (var r in batch) if (!r.IsDone) Step(r);
    }
}
