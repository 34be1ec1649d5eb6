/*
 * Holds timed calls in a queue ordered by due time and, beside it, in one list per owner for
 * cancelling and querying. Add and AddAction both end in Push; Device.Frame calls RunDue once per
 * frame, which takes due entries out, detaches them from their owner and runs them. Cancelling
 * only marks an entry and drops it from the list and the count, so the queue keeps it until it
 * comes due. The instance state has no lock and RunDue touches it on the device's main thread, so
 * other calls belong there too.
 */
using System.Reflection;

namespace vantor.platform.runtime;

/// <summary>Named delayed calls of a device, in scaled time. Due calls run once per frame, after the frame notifications.</summary>
public sealed class DelayedCalls
{
    /// <summary>
    /// Either action or method is set, never both; RunDue tries action first.
    /// </summary>
    private sealed class Entry
    {
        public Behaviour? owner;
        public string? name;
        public Action? action;
        public MethodInfo? method;
        public double due;
        public float interval;
        public bool cancelled;
        /// <summary>
        /// Breaks ties between equal due times in order of adding, and tells RunDue which entries
        /// are newer than its pass.
        /// </summary>
        public long seq;
    }

    private readonly Device _device;
    private readonly PriorityQueue<Entry, (double, long)> _queue = new();
    private readonly Dictionary<Behaviour, List<Entry>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private long _nextSeq;
    /// <summary>
    /// Shared by all devices, whose main threads run side by side, hence the lock in FindMethod.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> _methods = new();

    internal DelayedCalls(Device device) => this._device = device;

    /// <summary>
    /// Leaves out cancelled entries that are still in the queue.
    /// </summary>
    public int PendingCount { get; private set; }

    internal void Add(Behaviour owner, string methodName, float delay, float interval)
    {
        var method = FindMethod(owner.GetType(), methodName);
        if (method == null)
        {
            _device.Log.Warning($"Delayed call: '{owner.GetType().Name}' has no parameterless method '{methodName}'.");
            return;
        }
        Push(new Entry { owner = owner, name = methodName, method = method, due = _device.Clock.Time + Math.Max(0, delay), interval = interval });
    }

    /// <summary>
    /// Without a name, the call can only be cancelled together with all of its owner's calls;
    /// without an owner, Cancel cannot reach it.
    /// </summary>
    internal void AddAction(Behaviour? owner, Action action, float delay, string? name = null) =>
        Push(new Entry { owner = owner, name = name, action = action, due = _device.Clock.Time + Math.Max(0, delay), interval = -1 });

    private void Push(Entry e)
    {
        e.seq = _nextSeq++;
        _queue.Enqueue(e, (e.due, e.seq));
        PendingCount++;
        if (e.owner != null)
        {
            if (!_byOwner.TryGetValue(e.owner, out var list)) _byOwner[e.owner] = list = new List<Entry>();
            list.Add(e);
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component types are our own, and the native build keeps their assemblies whole")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component types are our own, and the native build keeps their assemblies whole")]
    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (_methods)
        {
            if (_methods.TryGetValue((type, name), out var m)) return m;
            // Walks up the base types because reflection on a derived type does not return private
            // methods of its bases. The most derived match wins, and a miss is cached as null.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            _methods[(type, name)] = m;
            return m;
        }
    }

    internal void Cancel(Behaviour owner, string? methodName)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (methodName == null || e.name == methodName)
            {
                e.cancelled = true;
                list.RemoveAt(i);
                PendingCount--;
            }
        }
        if (list.Count == 0) _byOwner.Remove(owner);
    }

    internal bool IsPending(Behaviour owner, string? methodName)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return false;
        foreach (var e in list) if (methodName == null || e.name == methodName) return true;
        return false;
    }

    /// <summary>Runs the calls due by now; calls added meanwhile wait for a later frame.</summary>
    internal void RunDue()
    {
        // Entries pushed from here on get a seq of at least this limit, so a zero-delay call that
        // adds itself again cannot loop within one frame.
        long limit = _nextSeq;
        double now = _device.Clock.Time;
        while (_queue.TryPeek(out var e, out var key) && key.Item1 <= now)
        {
            if (e.seq >= limit) break;
            _queue.Dequeue();
            if (e.cancelled) continue;
            // Detached before it runs, so IsPending does not count the call that is running.
            Detach(e);
            if (e.owner is { } owner && (owner.IsDestroyed || owner.IsDestroyRequested && owner.OwnerOrNull == null)) continue;
            try
            {
                if (e.action != null) e.action();
                else e.method!.Invoke(e.owner, null);
            }
            catch (TargetInvocationException tie) { _device.Log.Exception(tie.InnerException ?? tie, e.owner); }
            catch (Exception ex) { _device.Log.Exception(ex, e.owner); }
            if (e.interval > 0 && !e.cancelled && e.owner is { IsDestroyed: false })
            {
                // Counts from the old due time, not from now, so late frames cause no drift: due
                // 1.0 with interval 0.5, run at 1.1, comes due again at 1.5.
                e.due += e.interval;
                e.cancelled = false;
                Push(e);
            }
        }
    }

    private void Detach(Entry e)
    {
        PendingCount--;
        if (e.owner != null && _byOwner.TryGetValue(e.owner, out var list))
        {
            list.Remove(e);
            if (list.Count == 0) _byOwner.Remove(e.owner);
        }
    }
}
