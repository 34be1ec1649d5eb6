using vantor.platform.runtime;

/// <summary>Phase numbers of the three-phase event model.</summary>
public class EventPhase
{
    public const int CAPTURING_PHASE = 1;
    public const int AT_TARGET = 2;
    public const int BUBBLING_PHASE = 3;
}

/// <summary>One event on its way through a chain of dispatchers.</summary>
public class EventObject
{
    public const string ACTIVATE = "activate";
    public const string ADDED = "added";
    public const string ADDED_TO_STAGE = "addedToStage";
    public const string CANCEL = "cancel";
    public const string CHANGE = "change";
    public const string CLEAR = "clear";
    public const string CLOSE = "close";
    public const string CLOSING = "closing";
    public const string COMPLETE = "complete";
    public const string CONNECT = "connect";
    public const string OPEN = "open";

    protected EventDispatcher? _target;
    protected int _eventPhase;
    protected EventDispatcher? _currentTarget;
    protected bool _bubbles;
    protected bool _cancelable;
    protected string _types;

    public EventObject(string types, bool bubbles = false, bool cancelable = false)
    {
        _types = types;
        _bubbles = bubbles;
        _cancelable = cancelable;
    }

    public EventDispatcher? target => _target;
    public EventDispatcher? currentTarget => _currentTarget;
    public int eventPhase => _eventPhase;
    public bool bubbles => _bubbles;
    public bool cancelable => _cancelable;
    public string types => _types;

    internal EventDispatcher? setTarget { set => _target = value; }
    internal EventDispatcher? setCurrentTarget { set => _currentTarget = value; }
    internal int setEventPhase { set => _eventPhase = value; }
}

/// <summary>
/// A component that keeps listeners by event type for the capture phase and for the target-and-bubbling phase,
/// and dispatches events down its chain of parents and back up.
/// </summary>
public abstract class EventDispatcher : Behaviour
{
    public delegate void EventDelegate(EventObject evt);

    protected Dictionary<string, List<EventDelegate>>? captureListeners;
    protected Dictionary<string, List<EventDelegate>>? bubbleListeners;
    protected EventDispatcher? _parent;

    protected EventDispatcher() { }

    /// <summary>Adds the listener once per type and phase. <paramref name="priority"/> and <paramref name="useWeakReference"/> have no effect.</summary>
    public void addEventListener(string types, EventDelegate listener, bool useCapture = false, int priority = 0, bool useWeakReference = false)
    {
        if (listener == null) throw new ArgumentException("Parameter listener must be non-null.");
        var map = useCapture ? captureListeners ??= new() : bubbleListeners ??= new();
        if (!map.TryGetValue(types, out var list)) map[types] = list = new List<EventDelegate>();
        if (!list.Contains(listener)) list.Add(listener);
    }

    public void removeEventListener(string types, EventDelegate listener, bool useCapture = false)
    {
        if (listener == null) throw new ArgumentException("Parameter listener must be non-null.");
        var map = useCapture ? captureListeners : bubbleListeners;
        if (map == null || !map.TryGetValue(types, out var list) || !list.Remove(listener)) return;
        if (list.Count == 0) map.Remove(types);
    }

    public bool hasEventListener(string types) =>
        captureListeners?.ContainsKey(types) == true || bubbleListeners?.ContainsKey(types) == true;

    /// <summary>Whether this dispatcher or one up its chain listens for the type.</summary>
    public bool willTrigger(string types)
    {
        for (var d = this; d; d = d!._parent)
            if (d!.hasEventListener(types)) return true;
        return false;
    }

    /// <summary>Capture phase down the ancestors, then the target, then (when the event bubbles) up the ancestors.</summary>
    public bool dispatchEvent(EventObject evt)
    {
        if (evt == null) throw new ArgumentException("Parameter EventObject must be non-null.");
        evt.setTarget = this;

        var branch = new List<EventDispatcher>();
        for (var d = this; d; d = d!._parent) branch.Add(d!);

        for (int i = branch.Count - 1; i >= 1; i--)
        {
            var d = branch[i];
            evt.setCurrentTarget = d;
            evt.setEventPhase = EventPhase.CAPTURING_PHASE;
            Call(d.captureListeners, evt);
        }

        evt.setEventPhase = EventPhase.AT_TARGET;
        for (int i = 0; i < branch.Count; i++)
        {
            var d = branch[i];
            evt.setCurrentTarget = d;
            if (i >= 1) evt.setEventPhase = EventPhase.BUBBLING_PHASE;
            Call(d.bubbleListeners, evt);
            if (!evt.bubbles) break;
        }
        return true;
    }

    private static void Call(Dictionary<string, List<EventDelegate>>? map, EventObject evt)
    {
        if (map == null || !map.TryGetValue(evt.types, out var list)) return;
        foreach (var listener in list.ToArray()) listener(evt);
    }
}
