/*
 * Exercises three callback mechanisms on headless devices: an event dispatcher that walks a parent
 * chain, a messenger keyed by name, and a keyboard manager polled by frame. The test bodies run
 * inside Device.Run, because the messenger's table and the keyboard manager are looked up for the
 * device that is running. Key input and scene loads take effect only when frames are stepped, so
 * those tests leave Run, call RunFrames and enter Run again to look at the result. Handlers append
 * to call lists that are compared whole, so a missing, extra or misplaced call fails the test.
 */
using vantor.io;
using vantor.platform.input;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

public sealed class EventDispatcherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so listeners left behind on
    /// this device cannot reach another case; Dispose then ends it.
    /// </summary>
    private readonly Device _d = TestDevices.Headless("dispatch");
    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Opens the inherited _parent field for writing. This link alone forms the dispatch chain
    /// here: Make does not parent the scene objects to one another.
    /// </summary>
    public class Node : EventDispatcher
    {
        public EventDispatcher? parent { set => _parent = value; }
    }

    /// <summary>
    /// Gives the node a scene object of its own, whose name the traces print. A null parent makes
    /// the node the root of its chain. It creates scene objects, so it is called inside Run.
    /// </summary>
    private static Node Make(string name, Node? parent = null)
    {
        var n = new SceneObject(name).AddComponent<Node>();
        n.parent = parent;
        return n;
    }

    private sealed class Trace
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Reads the phase and current target while the listener runs, because one event object is
        /// passed along the chain and its state changes from node to node. "P:3:P" means that the
        /// listener labelled P ran in phase 3 on node P.
        /// </summary>
        public EventDispatcher.EventDelegate Listener(string label) =>
            e => calls.Add($"{label}:{e.eventPhase}:{e.currentTarget!.name}");
    }

    [Fact]
    public void ListenersAreHeldOncePerTypeAndPhaseInOrderOfAdding()
    {
        _d.Run(() =>
        {
            var t = new Trace();
            var n = Make("n");
            EventDispatcher.EventDelegate a = t.Listener("A"), b = t.Listener("B"), c = t.Listener("C");
            n.addEventListener("x", a);
            // Adding the same delegate again for the same type and phase has no effect, which is
            // why A shows up once in the trace below.
            n.addEventListener("x", a);
            n.addEventListener("x", b);
            // A priority of 99 does not move C ahead of A and B; the order of adding decides.
            n.addEventListener("x", c, priority: 99, useWeakReference: true);
            // The capture registration is held apart from the one above. It stays silent in this
            // dispatch, since n is itself the target and its capture listeners do not run there.
            n.addEventListener("x", a, useCapture: true);
            Assert.True(n.dispatchEvent(new EventObject("x")));
            Assert.Equal(new[] { "A:2:n", "B:2:n", "C:2:n" }, t.calls);

            t.calls.Clear();
            n.removeEventListener("x", b);
            // Removing a listener that is already gone, or one under a type that was not
            // registered, passes without an error and leaves A and C in place.
            n.removeEventListener("x", b);
            n.removeEventListener("other", a);
            n.dispatchEvent(new EventObject("x", cancelable: true));
            Assert.Equal(new[] { "A:2:n", "C:2:n" }, t.calls);

            n.removeEventListener("x", a);
            n.removeEventListener("x", c);
            Assert.True(n.hasEventListener("x")); // the capture table still holds a
            n.removeEventListener("x", a, useCapture: true);
            Assert.False(n.hasEventListener("x"));
        });
    }

    /// <summary>
    /// The chain is R, then P, then T, with the dispatch on T. Capture listeners run from the root
    /// down in phase 1, the target's plain listeners in phase 2, and with bubbling the plain
    /// listeners of P and R in phase 3. Without bubbling the capture walk still happens and the
    /// event ends at T. T-cap is registered but expected in neither row.
    /// </summary>
    [Theory]
    [InlineData(true, "R-cap:1:R", "P-cap:1:P", "T:2:T", "P:3:P", "R:3:R")]
    [InlineData(false, "R-cap:1:R", "P-cap:1:P", "T:2:T")]
    public void EventsWalkDownThroughCaptureAndUpWhenTheyBubble(bool bubbles, params string[] expected)
    {
        _d.Run(() =>
        {
            var t = new Trace();
            var r = Make("R");
            var p = Make("P", r);
            var target = Make("T", p);
            foreach (var n in new[] { r, p, target })
            {
                n.addEventListener(EventObject.CHANGE, t.Listener(n.name));
                n.addEventListener(EventObject.CHANGE, t.Listener(n.name + "-cap"), useCapture: true);
            }
            Assert.True(target.willTrigger(EventObject.CHANGE));
            var e = new EventObject(EventObject.CHANGE, bubbles);
            // Phase 0 marks an event that has not been dispatched yet.
            Assert.Equal(0, e.eventPhase);
            Assert.True(target.dispatchEvent(e));
            Assert.Equal(expected, t.calls);
            Assert.Same(target, e.target);
            // The event keeps the state of its last stop after the dispatch: R in phase 3 when it
            // bubbled up to the root, T in phase 2 when it did not.
            Assert.Equal(bubbles ? "R" : "T", e.currentTarget!.name);
            Assert.Equal(bubbles ? EventPhase.BUBBLING_PHASE : EventPhase.AT_TARGET, e.eventPhase);
        });
    }

    /// <summary>
    /// A node's listeners are fixed once its turn starts, but nodes further along are read when the
    /// walk reaches them. So removing self does not make adder get skipped, late has to wait for
    /// another dispatch, and the listener put on the parent still runs in this one.
    /// </summary>
    [Fact]
    public void ListenersChangedDuringADispatchCountFromTheNextOne()
    {
        _d.Run(() =>
        {
            var calls = new List<string>();
            var parent = Make("P");
            var n = Make("n", parent);
            // Declared before the lambda is assigned, so that the lambda can capture the variable
            // and remove itself by the same delegate.
            EventDispatcher.EventDelegate? self = null;
            self = e => { calls.Add("self"); n.removeEventListener("x", self!); };
            n.addEventListener("x", self);
            n.addEventListener("x", e =>
            {
                calls.Add("adder");
                n.addEventListener("x", _ => calls.Add("late"));
                parent.addEventListener("x", _ => calls.Add("parent"));
            });
            n.dispatchEvent(new EventObject("x", bubbles: true));
            Assert.Equal(new[] { "self", "adder", "parent" }, calls);
        });
    }

    [Fact]
    public void ADestroyedParentEndsTheChain()
    {
        _d.Run(() =>
        {
            var t = new Trace();
            var parent = Make("P");
            var n = Make("n", parent);
            parent.addEventListener("x", t.Listener("P"));
            Assert.True(n.willTrigger("x"));
            // hasEventListener looks at the node itself, while willTrigger also looks up the
            // chain; the listener sits on P, so the two answers differ.
            Assert.False(n.hasEventListener("x"));
            // DestroyNow acts at once, without waiting for a frame. The node's parent link is not
            // reset here, so the dispatcher has to notice that P is destroyed and end the chain
            // there.
            RuntimeObject.DestroyNow(parent.sceneObject);
            Assert.False(n.willTrigger("x"));
            n.dispatchEvent(new EventObject("x", bubbles: true));
            Assert.Empty(t.calls);
        });
    }

    [Fact]
    public void NullArgumentsAndFailingListeners()
    {
        _d.Run(() =>
        {
            var n = Make("n");
            Assert.Equal("Parameter listener must be non-null.", Assert.Throws<ArgumentException>(() => n.addEventListener("x", null!)).Message);
            Assert.Equal("Parameter listener must be non-null.", Assert.Throws<ArgumentException>(() => n.removeEventListener("x", null!)).Message);
            Assert.Equal("Parameter EventObject must be non-null.", Assert.Throws<ArgumentException>(() => n.dispatchEvent(null!)).Message);
            // The rejected calls above must not leave an entry for "x" behind.
            Assert.False(n.hasEventListener("x"));

            var calls = new List<int>();
            n.addEventListener("x", _ => calls.Add(1));
            n.addEventListener("x", _ => throw new InvalidOperationException("boom"));
            n.addEventListener("x", _ => calls.Add(3));
            // The exception leaves dispatchEvent unwrapped and cuts the round short: the first
            // listener has run, the third is not reached.
            Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => n.dispatchEvent(new EventObject("x"))).Message);
            Assert.Equal(new[] { 1 }, calls);
        });
    }
}

public sealed class MessengerTests : IDisposable
{
    /// <summary>
    /// Two empty scenes let a test load B and then A again, to see which listeners outlive a load.
    /// </summary>
    private readonly Device _d = TestDevices.Headless("messenger",
        new[] { new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }) }, firstScene: "A");
    public void Dispose() => _d.Dispose();

    [Fact]
    public void BroadcastsReachEveryListenerOfTheSignature()
    {
        _d.Run(() =>
        {
            var calls = new List<string>();
            // A name without listeners takes a broadcast of whatever arity without an error,
            // because there is no delegate type to compare with.
            Messenger.Broadcast("nobody");
            Messenger.Broadcast("nobody", 1, "two", 3.0);

            Callback<int, string> h = (i, s) => calls.Add($"h {i} {s}");
            Messenger.AddListener("pair", h);
            // Unlike the event dispatcher, the messenger holds a delegate as often as it was
            // added, so one broadcast calls h twice. The removal further down takes away a single
            // one of the two.
            Messenger.AddListener("pair", h);
            Messenger.AddListener<int, string>("pair", (i, s) => calls.Add("other"));
            Messenger.Broadcast("pair", 1, "a");
            Assert.Equal(new[] { "h 1 a", "h 1 a", "other" }, calls);

            calls.Clear();
            Messenger.RemoveListener("pair", h);
            Messenger.Broadcast("pair", 2, "b");
            Assert.Equal(new[] { "h 2 b", "other" }, calls);

            // Kept in a variable because the removal below needs an equal delegate; writing the
            // lambda a second time would create a different one.
            Callback none = () => calls.Add("none");
            Messenger.AddListener("zero", none);
            Messenger.AddListener<bool>("one", b => calls.Add("one " + b));
            Messenger.AddListener<int, int, int>("three", (a, b, c) => calls.Add($"{a + b + c}"));
            calls.Clear();
            Messenger.Broadcast("zero");
            Messenger.Broadcast("one", true);
            Messenger.Broadcast("three", 1, 2, 3);
            Assert.Equal(new[] { "none", "one True", "6" }, calls);

            Messenger.RemoveListener("zero", none);
            // Taking away the last listener deletes the entry and with it the signature bound to
            // the name, so the string broadcast below no longer conflicts with the earlier
            // parameterless one.
            Assert.False(Messenger.eventTable.ContainsKey("zero"));
            Messenger.Broadcast("zero");
            Messenger.Broadcast<string>("zero", "now any signature");
        });
    }

    /// <summary>
    /// Each row holds a label, a call that must fail and the exact message. The calls are delegates
    /// because they have to run later, inside the device and after the test has registered a
    /// parameterless listener for "e". The messages print reflection names, where Callback`2 is the
    /// generic Callback with two type parameters.
    /// </summary>
    public static TheoryData<string, Action, string> ListenerErrors => new()
    {
        { "add other signature", () => Messenger.AddListener<int>("e", _ => { }),
            "Attempting to add listener with inconsistent signature for event type e. Current listeners have type Callback and listener being added has type Callback`1" },
        { "remove other signature", () => Messenger.RemoveListener<int, int>("e", (_, _) => { }),
            "Attempting to remove listener with inconsistent signature for event type e. Current listeners have type Callback and listener being removed has type Callback`2" },
        { "remove unknown name", () => Messenger.RemoveListener("unknown", () => { }),
            "Attempting to remove listener for type \"unknown\" but Messenger doesn't know about this event type." },
        { "remove from an empty entry", () => { Messenger.eventTable["empty"] = null; Messenger.RemoveListener("empty", () => { }); },
            "Attempting to remove listener with for event type \"empty\" but current listener is null." },
    };

    [Theory, MemberData(nameof(ListenerErrors))]
    public void ListenerErrorsLeaveTheTableAsItWas(string _, Action call, string message)
    {
        _d.Run(() =>
        {
            var calls = 0;
            // Binds "e" to the parameterless Callback type, which the first two rows then clash
            // with. The broadcast after the failed call shows that this listener is still held
            // exactly once.
            Messenger.AddListener("e", () => calls++);
            var e = Assert.Throws<Messenger.ListenerException>(call);
            Assert.Equal(message, e.Message);
            Messenger.Broadcast("e");
            Assert.Equal(1, calls);
            Messenger.RemoveListener("e", () => { }); // right type, not held: nothing happens
            Assert.True(Messenger.eventTable.ContainsKey("e"));
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(-1)] // one argument of another type
    public void BroadcastsOfAnotherSignatureFailAndCallNothing(int arity)
    {
        _d.Run(() =>
        {
            var calls = 0;
            Messenger.AddListener<int>("one", _ => calls++);
            // The -1 row falls to the default arm, where 1L makes the compiler infer a long
            // argument. The listener takes an int, and the messenger compares delegate types
            // without converting numbers, so this fails just like a wrong argument count.
            Action broadcast = arity switch
            {
                0 => () => Messenger.Broadcast("one"),
                2 => () => Messenger.Broadcast("one", 1, 2),
                3 => () => Messenger.Broadcast("one", 1, 2, 3),
                _ => () => Messenger.Broadcast("one", 1L),
            };
            var e = Assert.Throws<Messenger.BroadcastException>(broadcast);
            Assert.Equal("Broadcasting message \"one\" but listeners have a different signature than the broadcaster.", e.Message);
            Assert.Equal(0, calls);
        });
    }

    [Fact]
    public void AFailingHandlerStopsTheBroadcast()
    {
        _d.Run(() =>
        {
            var calls = new List<int>();
            Messenger.AddListener("f", () => calls.Add(1));
            Messenger.AddListener("f", () => throw new InvalidOperationException("handler"));
            Messenger.AddListener("f", () => calls.Add(3));
            // The handler's exception comes out of Broadcast as it is, and the handler added after
            // it is skipped.
            Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("f"));
            Assert.Equal(new[] { 1 }, calls);
        });
    }

    [Fact]
    public void HandlersAddedDuringABroadcastRunFromTheNextOne()
    {
        _d.Run(() =>
        {
            var calls = new List<string>();
            Messenger.AddListener("g", () =>
            {
                calls.Add("first");
                // The running broadcast works on the delegate as it was at the start, so this
                // handler waits. The second broadcast runs first and one added, while first
                // registers yet another copy that would count from a third.
                Messenger.AddListener("g", () => calls.Add("added"));
            });
            Messenger.Broadcast("g");
            Assert.Equal(new[] { "first" }, calls);
            Messenger.Broadcast("g");
            Assert.Equal(new[] { "first", "first", "added" }, calls);
        });
    }

    [Fact]
    public void OnlyPermanentNamesSurviveASceneLoad()
    {
        _d.Run(() =>
        {
            Messenger.AddListener("kept", () => { });
            Messenger.AddListener("Kept-case", () => { });
            Messenger.AddListener<int>("dropped", _ => { });
            Messenger.MarkAsPermanent("kept");
            Messenger.MarkAsPermanent("kept");
            // Names are compared with case: this marks "kept-case", not the registered
            // "Kept-case", so that entry is dropped at the load. Marking "kept" twice above does
            // no harm.
            Messenger.MarkAsPermanent("kept-case");
            Assert.NotNull(SceneObject.Find("MessengerHelper"));
            // The load is carried out by the frame stepped after Run returns, so the table is
            // checked in a new Run.
            Scenes.Load("B");
        });
        _d.RunFrames(1);
        _d.Run(() =>
        {
            Assert.Equal(new[] { "kept" }, Messenger.eventTable.Keys);
            Assert.NotNull(SceneObject.Find("MessengerHelper")?.GetComponent<MessengerHelper>());
            // Registered in scene B without a mark, so the next load clears it, while the mark on
            // "kept" still holds after a second load.
            Messenger.AddListener("again", () => { });
            Scenes.Load("A");
        });
        _d.RunFrames(1);
        Assert.Equal(new[] { "kept" }, _d.Run(() => Messenger.eventTable.Keys.ToArray()));
    }

    [Fact]
    public void EachDeviceHasItsOwnTable()
    {
        // Both devices are alive at the same time, and the static table resolves to the device
        // whose Run is active.
        using var other = TestDevices.Headless("messenger-2");
        _d.Run(() => Messenger.AddListener("mine", () => { }));
        Assert.False(other.Run(() => Messenger.eventTable.ContainsKey("mine")));
        Assert.True(_d.Run(() => Messenger.eventTable.ContainsKey("mine")));
    }

    [Fact]
    public void PrintEventTableLogsEachNameWithItsCallbackType()
    {
        // Capturing starts before the print, and the texts are compared as a whole list, so an
        // extra log line from the messenger would fail the test too.
        using var log = _d.Log.Capture();
        _d.Run(() =>
        {
            Messenger.AddListener<int>("n", _ => { });
            Messenger.PrintEventTable();
        });
        Assert.Equal(new[]
        {
            "\t\t\t=== MESSENGER PrintEventTable ===",
            "\t\t\tn\t\tCallback`1[System.Int32]",
            "\n",
        }, log.Texts);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }
}

public sealed class KeyboardEventManagerTests : IDisposable
{
    private readonly Device _d = TestDevices.Headless("keys",
        new[] { new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }) }, firstScene: "A");
    private readonly List<string> _calls = new();
    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Returns a new delegate on each call, so two handlers with the same label are still
    /// different. A test that registers or unregisters the same handler twice has to keep it in a
    /// variable.
    /// </summary>
    private KeyEvent H(string label) => k => _calls.Add($"{label} {k}");

    /// <summary>
    /// Feeds the input first and then steps one frame, so that the manager's poll sees it. Call it
    /// outside Run, as it steps the device itself.
    /// </summary>
    private void Frame(Action<InputState>? feed = null)
    {
        feed?.Invoke(_d.Input);
        _d.RunFrames(1);
    }

    [Fact]
    public void HandlersRunPerKeyPressBeforeReleaseInOrderOfRegistration()
    {
        _d.Run(() =>
        {
            var m = KeyboardEventManager.instance;
            var first = H("down1");
            m.RegisterKeyDown(KeyCode.B, first);
            m.RegisterKeyDown(KeyCode.B, H("down2"));
            m.RegisterKeyUp(KeyCode.B, H("up"));
            m.RegisterKeyDown(KeyCode.A, H("a"));
            m.RegisterKeyDown(KeyCode.B, first); // held twice now
        });
        // Keys are served in the order they were registered, B before A, although A is pressed
        // first here. Within B the down handlers run before the up handler, and a press and
        // release within one frame are both noticed.
        Frame(i => { i.PressKey(KeyCode.A); i.PressKey(KeyCode.B); i.ReleaseKey(KeyCode.B); });
        Assert.Equal(new[] { "down1 B", "down2 B", "down1 B", "up B", "a A" }, _calls);

        _calls.Clear();
        Frame(i => i.ReleaseKey(KeyCode.A));
        Frame(i => i.PressKey(KeyCode.C));
        Assert.Empty(_calls);
    }

    [Fact]
    public void UnregisteringKeepsTheOtherKindUnlessTheKeyIsRemoved()
    {
        KeyEvent down = H("down"), up = H("up");
        _d.Run(() =>
        {
            var m = KeyboardEventManager.instance;
            m.RegisterKeyDown(KeyCode.K, down);
            m.RegisterKeyUp(KeyCode.K, up);
            // With false as the last argument only the down handlers are touched, so the up
            // handler for K still runs. Repeating the call, or naming the unregistered key Z,
            // changes nothing.
            m.UnregisterKeyDown(KeyCode.K, down, false);
            m.UnregisterKeyDown(KeyCode.K, down, false);
            m.UnregisterKeyUp(KeyCode.Z, up, false);
        });
        Frame(i => i.PressKey(KeyCode.K));
        Frame(i => i.ReleaseKey(KeyCode.K));
        Assert.Equal(new[] { "up K" }, _calls);

        _calls.Clear();
        _d.Run(() =>
        {
            var m = KeyboardEventManager.instance;
            m.RegisterKeyDown(KeyCode.K, down);
            // With true the whole key goes, whether or not the given handler was registered: both
            // the up handler left from the first half and the down handler just added are lost.
            m.UnregisterKeyUp(KeyCode.K, H("never registered"), true);
        });
        Frame(i => { i.PressKey(KeyCode.K); i.ReleaseKey(KeyCode.K); });
        Assert.Empty(_calls);
    }

    [Fact]
    public void AnEmptyHandlerEntryIsSkippedAndLaterKeysStillRun()
    {
        _d.Run(() =>
        {
            var m = KeyboardEventManager.instance;
            // A null handler still creates an entry for A, and A comes before B in the poll. If
            // the poll tried to invoke it, B would not be reached.
            m.RegisterKeyDown(KeyCode.A, null!);
            m.RegisterKeyUp(KeyCode.A, null!);
            m.RegisterKeyDown(KeyCode.B, H("b"));
        });
        Frame(i => { i.PressKey(KeyCode.A); i.PressKey(KeyCode.B); i.ReleaseKey(KeyCode.A); });
        Assert.Equal(new[] { "b B" }, _calls);
    }

    [Fact]
    public void HandlersMayChangeTheKeysDuringThePoll()
    {
        _d.Run(() =>
        {
            var m = KeyboardEventManager.instance;
            // Changes the key set while it is being walked. B is removed before its turn and so
            // stays silent, and C is new and waits for a later poll even though it is pressed in
            // this very frame.
            m.RegisterKeyDown(KeyCode.A, k => { _calls.Add("a"); m.RemoveKey(KeyCode.A); m.RegisterKeyDown(KeyCode.C, H("c")); m.RemoveKey(KeyCode.B); });
            m.RegisterKeyDown(KeyCode.B, H("b"));
        });
        Frame(i => { i.PressKey(KeyCode.A); i.PressKey(KeyCode.B); i.PressKey(KeyCode.C); });
        Assert.Equal(new[] { "a" }, _calls);
        // C has to be released first, because its handler needs a fresh press and the key is still
        // held from the frame before.
        Frame(i => { i.ReleaseKey(KeyCode.C); });
        Frame(i => { i.ReleaseKey(KeyCode.A); i.PressKey(KeyCode.A); i.PressKey(KeyCode.C); });
        Assert.Equal(new[] { "a", "c C" }, _calls);
    }

    [Fact]
    public void AFailingHandlerEndsThatFramesPoll()
    {
        using var log = _d.Log.Capture();
        _d.Run(() =>
        {
            var m = KeyboardEventManager.instance;
            m.RegisterKeyDown(KeyCode.A, _ => throw new InvalidOperationException("handler failed"));
            m.RegisterKeyDown(KeyCode.B, H("b"));
        });
        Frame(i => { i.PressKey(KeyCode.A); i.PressKey(KeyCode.B); });
        Assert.Empty(_calls);
        // The failure does not come out of RunFrames; it ends up in the device's error log, and
        // B's handler is not run in that frame.
        Assert.Contains(log.Errors, e => e.Contains("handler failed"));
    }

    [Fact]
    public void TheInstanceIsFoundOrMadeOncePerDeviceAndScene()
    {
        _d.Run(() =>
        {
            var m = KeyboardEventManager.instance;
            Assert.Same(m, KeyboardEventManager.instance);
            Assert.Equal(KeyboardEventManager.TemporaryName, m.name);
            Assert.Single(Scenes.Active.RootObjects, o => o.name == KeyboardEventManager.TemporaryName);
            // Registered on scene A's manager, which the load replaces. The key press at the end
            // shows that this handler went with it.
            m.RegisterKeyDown(KeyCode.A, H("old"));
            Scenes.Load("B");
        });
        _d.RunFrames(1);
        _d.Run(() =>
        {
            var fresh = KeyboardEventManager.instance;
            Assert.True(fresh);
            // a second manager made while one is registered stays unregistered
            var extra = new SceneObject("extra").AddComponent<KeyboardEventManager>();
            Assert.Same(fresh, KeyboardEventManager.instance);
        });
        Frame(i => i.PressKey(KeyCode.A));
        Assert.Empty(_calls);

        using var other = TestDevices.Headless("keys-2");
        Assert.NotSame(_d.Run(() => KeyboardEventManager.instance), other.Run(() => KeyboardEventManager.instance));
    }

    [Fact]
    public void AManagerInTheSceneRegistersItselfAndIsFound()
    {
        // The scene's builder adds a manager on an object named "input". Asking for the instance
        // must return that one and create no temporary object beside it.
        using var withManager = TestDevices.Headless("keys-scene",
            new[] { new SceneDefinition("S", _ => new SceneObject("input").AddComponent<KeyboardEventManager>()) }, firstScene: "S");
        withManager.Run(() =>
        {
            var m = KeyboardEventManager.instance;
            Assert.Equal("input", m.name);
            Assert.Null(SceneObject.Find(KeyboardEventManager.TemporaryName));
        });
    }
}
