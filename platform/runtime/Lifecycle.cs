/*
 * Moves behaviours from creation through enabling, start and frame passes to destruction, and
 * holds the queue of objects to destroy. Changes to components, active flags and enabled flags end
 * in Create, Enable and Disable, which keep flags on the behaviour and its places in the
 * BehaviourLists that the Run methods walk. Those flags and lists are updated before the matching
 * notification goes out, so a notification that makes further changes meets finished state. Batch
 * holds activation back until the outermost scope ends.
 */
namespace vantor.platform.runtime;

/// <summary>
/// Ordered list of behaviours that tolerates changes while it is being walked. Each behaviour keeps its own place in
/// each list (<see cref="Behaviour.listSlots"/>), so adding and removing need no look-up table however many there are.
/// </summary>
internal sealed class BehaviourList(int kind)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count, _holes, _walking;

    /// <summary>Members present, not counting the gaps left by removals.</summary>
    public int Count => _count - _holes;

    /// <summary>Index + 1 of <paramref name="b"/> in this list; 0 when it is not in it.</summary>
    private ref int Slot(Behaviour b) => ref b.listSlots[kind];

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot != 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = b;
        // Taken after the increment, so it is index + 1: the first member sits at index 0 and gets
        // slot 1, leaving 0 free to mean absent.
        slot = _count;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot == 0) return;
        // Only a gap is left, since moving later members would make a running walk skip some.
        // Count stays right because _holes grows while _count does not shrink.
        _items[slot - 1] = null;
        slot = 0;
        _holes++;
        // Compacting waits until no walk is running and the gaps are both more than 32 and more
        // than half: 60 places with 33 gaps compact, 100 with 33 do not.
        if (_walking == 0 && _holes > 32 && _holes > _count / 2) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            w++;
            // w is already raised, so this is index + 1 again. For [A, gap, C], C moves to index 1
            // and its slot goes from 3 to 2.
            Slot(b) = w;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>Calls <paramref name="action"/> for each member present when the walk began and still present.</summary>
    public void Walk(Action<Behaviour> action)
    {
        _walking++;
        try
        {
            // The end is fixed here, so members added by the action wait for the next walk. _items
            // is read afresh at each step because such an Add may replace the array.
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b != null) action(b);
            }
        }
        finally
        {
            // Runs even if the action throws, or compaction would stay blocked. Walks can nest,
            // and only the end of the outermost one may compact.
            _walking--;
            if (_walking == 0 && _holes > 32 && _holes > _count / 2) Compact();
        }
    }

    public List<Behaviour> Snapshot()
    {
        var list = new List<Behaviour>(_count - _holes);
        for (int i = 0; i < _count; i++) if (_items[i] is { } b) list.Add(b);
        return list;
    }
}

/// <summary>Runs the notifications of behaviours and the deferred destruction of a device.</summary>
public sealed class Lifecycle
{
    private readonly Device _device;
    /// <summary>
    /// The numbers pick entries of Behaviour.listSlots, so they must differ between lists and stay
    /// below that array's length.
    /// </summary>
    internal readonly BehaviourList enabledAll = new(0);
    internal readonly BehaviourList frameList = new(1);
    internal readonly BehaviourList lateList = new(2);
    internal readonly BehaviourList fixedList = new(3);
    internal readonly BehaviourList overlayList = new(4);
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<RuntimeObject> _destroyQueue = new();
    private int _batchDepth;
    private readonly List<SceneObject> _batchTouched = new();

    internal Lifecycle(Device device) => this._device = device;

    /// <summary>Number of enabled behaviours on active objects.</summary>
    public int EnabledCount => enabledAll.Count;

    // ---- batches: build a tree and wire its fields before any creation notification ----

    /// <summary>
    /// Defers creation and enabling notifications of objects made inside the scope until it ends,
    /// so that fields can be wired first (scene builders and copies do this).
    /// </summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(Lifecycle owner) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner.EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // The depth is back to zero, so components added by the notifications below are handled at
        // once. An object can be listed several times, once per behaviour added; repeats do no
        // harm because Create and Enable return when their flag is set.
        var touched = _batchTouched.ToArray();
        _batchTouched.Clear();
        foreach (var so in touched)
            if (!so.IsDestroyed && so.activeInHierarchy) ActivateSubtree(so);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var so = c.sceneObject;
        if (_batchDepth > 0) { _batchTouched.Add(so); return; }
        if (!so.activeInHierarchy) return;
        Create(b);
        // Tested after Create, because OnCreate may have disabled the behaviour or deactivated its
        // object.
        if (b.enabled && b.isActiveAndEnabled) Enable(b);
    }

    internal void HierarchyActivationChanged(SceneObject so, bool isActive)
    {
        if (isActive)
        {
            if (_batchDepth > 0) { _batchTouched.Add(so); return; }
            ActivateSubtree(so);
        }
        else DeactivateSubtree(so);
    }

    internal void EnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || b.OwnerOrNull == null) return;
        // Nothing is sent for a behaviour that is inactive or not yet created; ActivateSubtree
        // reads enabled when its turn comes.
        if (!b.sceneObject.activeInHierarchy || !b.createdCalled) return;
        if (b.enabled) Enable(b);
        else Disable(b);
    }

    /// <summary>
    /// Goes depth first, parent before children, and finishes Create and Enable for one component
    /// before the next is created. A notification that deactivates the object ends the work for its
    /// remaining components and children.
    /// </summary>
    private void ActivateSubtree(SceneObject so)
    {
        if (!so.activeSelfRaw || so.IsDestroyed) return;
        // components may add components or children while being notified: walk copies
        var comps = so.components.ToArray();
        foreach (var c in comps)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (!so.activeInHierarchy) return;
            Create(b);
            if (b.enabled && so.activeInHierarchy && !b.IsDestroyed) Enable(b);
        }
        foreach (var child in so.transform.children.ToArray())
            if (so.activeInHierarchy) ActivateSubtree(child.sceneObject);
    }

    private void DeactivateSubtree(SceneObject so)
    {
        foreach (var c in so.components.ToArray())
            if (c is Behaviour b && !b.IsDestroyed)
            {
                // Routines are stopped for disabled behaviours too, so this stands outside the
                // enabledCalled test.
                _device.Routines.StopAll(b);
                if (b.enabledCalled) Disable(b);
            }
        foreach (var child in so.transform.children.ToArray())
            if (child.sceneObject.activeSelfRaw) DeactivateSubtree(child.sceneObject);
    }

    private void Create(Behaviour b)
    {
        if (b.createdCalled) return;
        // Set before the call, so OnCreate runs once even if it throws or sets off another
        // activation.
        b.createdCalled = true;
        Safe(b, static x => x.OnCreate());
    }

    private void Enable(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        // Listing comes before OnEnabled, so that a behaviour disabling itself there is taken out
        // again by Disable.
        enabledAll.Add(b);
        if (b.hooks.Frame) frameList.Add(b);
        if (b.hooks.LateFrame) lateList.Add(b);
        if (b.hooks.FixedStep) fixedList.Add(b);
        if (b.hooks.Overlay) overlayList.Add(b);
        if (!b.startCalled && !b.startQueued)
        {
            b.startQueued = true;
            _startQueue.Add(b);
        }
        Safe(b, static x => x.OnEnabled());
    }

    private void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        enabledAll.Remove(b);
        frameList.Remove(b);
        lateList.Remove(b);
        fixedList.Remove(b);
        overlayList.Remove(b);
        Safe(b, static x => x.OnDisabled());
    }

    // ---- frame passes ----

    internal void RunStarts()
    {
        // Repeats until the queue is empty, so behaviours enabled by an OnStart are started in the
        // same call.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                // Cleared before the test, so that a behaviour skipped as inactive is queued again
                // by its next Enable.
                b.startQueued = false;
                if (b.startCalled || !b.isActiveAndEnabled) continue;
                b.startCalled = true;
                Safe(b, static x => x.OnStart());
            }
        }
    }

    // made once: a walk per frame allocates nothing
    private Action<Behaviour>? _frameCall, _lateCall, _fixedCall, _overlayCall;

    internal void RunFrame() => frameList.Walk(_frameCall ??= b => { if (b.startCalled && b.enabledCalled) Safe(b, static x => x.OnFrame()); });
    internal void RunLateFrame() => lateList.Walk(_lateCall ??= b => { if (b.startCalled && b.enabledCalled) Safe(b, static x => x.OnLateFrame()); });
    internal void RunFixedStep() => fixedList.Walk(_fixedCall ??= b => { if (b.startCalled && b.enabledCalled) Safe(b, static x => x.OnFixedStep()); });
    /// <summary>
    /// Unlike the three passes above, this one does not wait for OnStart.
    /// </summary>
    internal void RunOverlay() => overlayList.Walk(_overlayCall ??= b => { if (b.enabledCalled) Safe(b, static x => x.OnOverlay()); });

    internal void RunSceneLoaded(Scene scene) => enabledAll.Walk(b =>
    {
        if (b.hooks.SceneLoaded && b.enabledCalled) Safe(b, x => x.OnSceneLoaded(scene));
    });

    internal void RunQuit() => enabledAll.Walk(b =>
    {
        if (b.hooks.Quit && b.enabledCalled) Safe(b, static x => x.OnQuit());
    });

    // ---- destruction ----

    internal void QueueDestroy(RuntimeObject obj) => _destroyQueue.Add(obj);

    internal void QueueDestroyLater(RuntimeObject obj, float delay) =>
        _device.DelayedCalls.AddAction(null, () => RuntimeObject.Destroy(obj), delay);

    internal void RunDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            // Requests made by the notifications land in the emptied queue and are met by the next
            // round. An object may already be gone because its parent came earlier in the batch.
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
                if (!obj.IsDestroyed) obj.DestroyCore();
        }
    }

    internal void DestroyImmediately(RuntimeObject obj)
    {
        _destroyQueue.Remove(obj);
        obj.DestroyCore();
    }

    internal void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        var all = new List<SceneObject>();
        Collect(so, all);
        // Marked before the notifications, so a Destroy of one of these objects made by a
        // notification is ignored.
        foreach (var o in all) o.IsDestroyRequested = true;
        // disabling first, then destruction, parents before children
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed)
                {
                    _device.Routines.StopAll(b);
                    if (b.enabledCalled) Disable(b);
                }
        // This pass sets no IsDestroyed flag, so references within the tree still compare as live
        // during OnDestroyed, which goes only to behaviours that had OnCreate.
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
            {
                if (c is Behaviour b && !b.IsDestroyed)
                {
                    _device.DelayedCalls.Cancel(b, null);
                    if (b.createdCalled) Safe(b, static x => x.OnDestroyed());
                }
            }
        foreach (var o in all)
        {
            // Released is called with both flags already set. The loop runs over the live list, so
            // Released must not add or remove components of this object.
            foreach (var c in o.components) { c.IsDestroyRequested = true; c.IsDestroyed = true; c.Released(); }
            o.IsDestroyed = true;
        }
        var t = so.transform;
        if (t.parent != null) t.parent.RemoveChildInternal(t);
        else so.scene?.RemoveRoot(so);
        _device.Scenes.Forget(so);
    }

    private static void Collect(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        foreach (var c in so.transform.children) Collect(c.sceneObject, into);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        // An object cannot be left without its transform, so destroying that takes the whole
        // object.
        if (c is Transform) { DestroyObject(c.sceneObject); return; }
        if (c is Behaviour b)
        {
            _device.Routines.StopAll(b);
            if (b.enabledCalled) Disable(b);
            _device.DelayedCalls.Cancel(b, null);
            if (b.createdCalled) Safe(b, static x => x.OnDestroyed());
        }
        c.IsDestroyRequested = true;
        c.IsDestroyed = true;
        c.Released();
        c.OwnerOrNull?.components.Remove(c);
    }

    // ---- errors in notifications are logged, not fatal ----

    internal void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { _device.Log.Exception(e, b); }
    }
}
