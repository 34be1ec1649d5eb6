using System.Collections;
using System.Reflection;

namespace vantor.platform.runtime;

/// <summary>
/// Base of script-defined components. Notifications, in the order a component meets them:
/// <see cref="OnCreate"/> (on the object's first activation), <see cref="OnEnabled"/>, <see cref="OnStart"/> (once, before the
/// first <see cref="OnFrame"/>), <see cref="OnFrame"/> and <see cref="OnFixedStep"/>, <see cref="OnDisabled"/>, <see cref="OnDestroyed"/>.
/// Also <see cref="OnQuit"/>, <see cref="OnOverlay"/> and <see cref="OnSceneLoaded"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool createdCalled;
    internal bool startCalled;
    internal bool startQueued;
    internal bool enabledCalled; // OnEnabled ran and OnDisabled has not since
    internal int registryIndex = -1;
    /// <summary>Place + 1 in each of the lifecycle's walk lists (all enabled, frame, late frame, fixed step, overlay); 0: not in it.</summary>
    [NotCopied] internal ListSlots listSlots;
    internal readonly BehaviourHooks hooks;
    internal List<Routine>? routines;

    protected Behaviour()
    {
        hooks = BehaviourHooks.For(GetType());
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Device.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and its scene object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && OwnerOrNull != null && sceneObject.activeInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnOverlay() { }
    protected internal virtual void OnSceneLoaded(Scene scene) { }

    // ---- routines ----

    /// <summary>
    /// Starts a routine: it runs at once up to its first wait. It ends when its object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed || OwnerOrNull == null || !sceneObject.activeInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: '{name}' is not active.");
        return Device.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Device.Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string methodName, float delay) => Device.DelayedCalls.Add(this, methodName, delay, -1);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="interval"/> scaled seconds.</summary>
    public void CallRepeating(string methodName, float delay, float interval) => Device.DelayedCalls.Add(this, methodName, delay, interval);

    /// <summary>Cancels every pending delayed call of this component to <paramref name="methodName"/>.</summary>
    public void CancelDelayedCall(string methodName) => Device.DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelDelayedCalls() => Device.DelayedCalls.Cancel(this, null);

    public bool IsDelayedCallPending(string methodName) => Device.DelayedCalls.IsPending(this, methodName);

    public bool IsDelayedCallPending() => Device.DelayedCalls.IsPending(this, null);
}

/// <summary>Which notifications a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> _cache = new();
    public bool Frame, LateFrame, FixedStep, Overlay, SceneLoaded, Quit;

    public static BehaviourHooks For(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var h)) return h;
            h = new BehaviourHooks
            {
                Frame = Overrides(type, nameof(Behaviour.OnFrame)),
                LateFrame = Overrides(type, nameof(Behaviour.OnLateFrame)),
                FixedStep = Overrides(type, nameof(Behaviour.OnFixedStep)),
                Overlay = Overrides(type, nameof(Behaviour.OnOverlay)),
                SceneLoaded = Overrides(type, nameof(Behaviour.OnSceneLoaded)),
                Quit = Overrides(type, nameof(Behaviour.OnQuit)),
            };
            _cache[type] = h;
            return h;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component types are our own, and the native build keeps their assemblies whole")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component types are our own, and the native build keeps their assemblies whole")]
    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}

/// <summary>A behaviour's places in the lifecycle's five walk lists.</summary>
[System.Runtime.CompilerServices.InlineArray(5)]
internal struct ListSlots
{
    private int _first;
}
