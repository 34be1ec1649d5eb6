/*
 * Lets code on one device signal other code by string name, keeping the listeners of a name as one
 * combined delegate. Adding and removing first check the handler's type against the stored
 * delegate, then combine or subtract it. A broadcast looks the name up, tests the delegate against
 * the argument types of the call and invokes it. The factory that makes a device's table also
 * creates a helper component, which calls Cleanup after scene loads.
 */
using vantor.platform.runtime;

/// <summary>Clears the messenger's table after every scene load of its device.</summary>
public class MessengerHelper : Behaviour
{
    private SceneManager? scenes;

    protected override void OnCreate()
    {
        // The object has to outlive scene loads: destroyed along with a scene, it would
        // unsubscribe and later loads would clear nothing.
        sceneObject.KeepAcrossLoads();
        scenes = Device.Scenes;
        scenes.SceneLoaded += OnLoaded;
    }

    protected override void OnDestroyed()
    {
        if (scenes != null) scenes.SceneLoaded -= OnLoaded;
        scenes = null;
    }

    private void OnLoaded(Scene scene) => Messenger.Cleanup();
}

/// <summary>
/// Name-keyed broadcasts with zero to three typed arguments. All listeners of a name share one signature.
/// Names not marked permanent are forgotten after each scene load. One table per device.
/// </summary>
public static class Messenger
{
    private sealed class State
    {
        public readonly Dictionary<string, Delegate?> eventTable = new();
        public readonly List<string> permanentMessages = new();
        public MessengerHelper? helper;
    }

    /// <summary>
    /// Creating the helper together with the state means callers need no set-up call before names
    /// are cleared after loads.
    /// </summary>
    private static readonly DeviceLocal<State> state = new(_ =>
    {
        var s = new State();
        s.helper = new SceneObject("MessengerHelper").AddComponent<MessengerHelper>();
        return s;
    });

    public static Dictionary<string, Delegate?> eventTable => state.Value.eventTable;
    public static List<string> permanentMessages => state.Value.permanentMessages;

    public sealed class BroadcastException : Exception
    {
        public BroadcastException(string msg) : base(msg) { }
    }

    public sealed class ListenerException : Exception
    {
        public ListenerException(string msg) : base(msg) { }
    }

    /// <summary>
    /// Marks the name, not its listeners, so it may run before a listener exists. A repeated call
    /// stores a duplicate, which Cleanup's lookup tolerates.
    /// </summary>
    public static void MarkAsPermanent(string eventType) => permanentMessages.Add(eventType);

    /// <summary>Removes every name that is not permanent.</summary>
    public static void Cleanup()
    {
        var table = eventTable;
        var permanent = permanentMessages;
        // ToList finishes walking the keys before the first removal, so the table does not change
        // while it is being enumerated.
        var remove = table.Keys.Where(k => !permanent.Contains(k, StringComparer.Ordinal)).ToList();
        foreach (var k in remove) table.Remove(k);
    }

    public static void PrintEventTable()
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (name, callback) in eventTable)
            Log.Info("\t\t\t" + name + "\t\t" + callback);
        Log.Info("\n");
    }

    /// <summary>
    /// Leaves an entry in place, null for a new name, so that Add can read it without a missing-key
    /// exception. A mismatch throws with the table unchanged.
    /// </summary>
    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        var table = eventTable;
        if (!table.ContainsKey(eventType)) table.Add(eventType, null);
        var d = table[eventType];
        // Exact delegate types are compared: with a Callback<int> stored, a Callback<float> or a
        // plain Callback is refused.
        if (d != null && d.GetType() != listenerBeingAdded.GetType())
            throw new ListenerException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, d.GetType().Name, listenerBeingAdded.GetType().Name));
    }

    /// <summary>
    /// Throws for an unknown name, a null entry or another delegate type. Since Cleanup drops
    /// names, removing a listener after a scene load throws unless its name is permanent or was
    /// added again.
    /// </summary>
    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
        if (!eventTable.TryGetValue(eventType, out var d))
            throw new ListenerException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Attempting to remove listener for type \"{0}\" but Messenger doesn't know about this event type.", eventType));
        if (d == null)
            throw new ListenerException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Attempting to remove listener with for event type \"{0}\" but current listener is null.", eventType));
        if (d.GetType() != listenerBeingRemoved.GetType())
            throw new ListenerException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, d.GetType().Name, listenerBeingRemoved.GetType().Name));
    }

    /// <summary>
    /// Drops a name whose last listener is gone, so that broadcasting it returns quietly instead of
    /// failing the delegate type test on null.
    /// </summary>
    public static void OnListenerRemoved(string eventType)
    {
        var table = eventTable;
        if (table.TryGetValue(eventType, out var d) && d == null) table.Remove(eventType);
    }

    public static void OnBroadcasting(string eventType) { }

    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));

    private static void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        OnListenerAdding(eventType, handler);
        // Combining with null yields the handler alone, which covers the first listener. A handler
        // added twice runs twice per broadcast and takes two removals to undo.
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    private static void Remove(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        OnListenerRemoving(eventType, handler);
        // Takes out the last matching occurrence and gives null when nothing is left. A handler of
        // the right type that was not added leaves the entry unchanged, without an exception.
        eventTable[eventType] = Delegate.Remove(eventTable[eventType], handler);
        OnListenerRemoved(eventType);
    }

    public static void AddListener(string eventType, Callback handler) => Add(eventType, handler);
    public static void AddListener<T>(string eventType, Callback<T> handler) => Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) => Add(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, Callback handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Remove(eventType, handler);

    /// <summary>
    /// False means the name has no entry, which the broadcasts treat as nobody listening, not as an
    /// error.
    /// </summary>
    private static bool Listeners(string eventType, out Delegate? d)
    {
        OnBroadcasting(eventType);
        return eventTable.TryGetValue(eventType, out d);
    }

    public static void Broadcast(string eventType)
    {
        if (!Listeners(eventType, out var d)) return;
        // Listeners run in the order added, and an exception from one skips the rest. Delegates
        // are immutable, so adding or removing listeners during the call affects later broadcasts,
        // not this one.
        if (d is Callback c) c();
        else throw CreateBroadcastSignatureException(eventType);
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        if (!Listeners(eventType, out var d)) return;
        // T usually comes from the argument's compile-time type: passing 5 looks for a
        // Callback<int> and throws if the listeners are Callback<float>.
        if (d is Callback<T> c) c(arg1);
        else throw CreateBroadcastSignatureException(eventType);
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        if (!Listeners(eventType, out var d)) return;
        if (d is Callback<T, U> c) c(arg1, arg2);
        else throw CreateBroadcastSignatureException(eventType);
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        if (!Listeners(eventType, out var d)) return;
        if (d is Callback<T, U, V> c) c(arg1, arg2, arg3);
        else throw CreateBroadcastSignatureException(eventType);
    }
}
