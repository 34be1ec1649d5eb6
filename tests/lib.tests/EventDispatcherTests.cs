/*
 * Checks how events travel through a chain of dispatchers: which listeners are called, in which
 * order and phase, and what happens when the chain or the listener lists change. Each test builds
 * its own nodes with Make, links them child to parent, dispatches from one node and compares the
 * recorded calls with an exact list. The bodies run inside the Run method of one headless device,
 * which is created with the test object and disposed with it.
 */
using vantor.io;
using vantor.platform.input;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

public sealed class EventDispatcherTests : IDisposable
{
    private readonly Device _d = TestDevices.Headless("dispatch");
    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Opens up the inherited _parent field through a setter, so that a test can build a chain by
    /// hand.
    /// </summary>
    public class Node : EventDispatcher
    {
        public EventDispatcher? parent { set => _parent = value; }
    }

    /// <summary>
    /// Each node sits on a scene object of its own; the parent passed in is only the dispatcher
    /// link, and the scene objects are not nested.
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
        /// Each call returns a new delegate, so a test that wants to add twice or remove must keep
        /// the one it got. An entry such as "A:2:n" means label A, phase 2 (at target), current
        /// target n.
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
            n.addEventListener("x", a);
            n.addEventListener("x", b);
            // The high priority does not move C forward: it is still called last, in order of
            // adding.
            n.addEventListener("x", c, priority: 99, useWeakReference: true);
            n.addEventListener("x", a, useCapture: true);
            Assert.True(n.dispatchEvent(new EventObject("x")));
            // A appears once, although it was added twice for this phase and once for capture: the
            // repeat is dropped, and a capture listener is not called on the target itself.
            Assert.Equal(new[] { "A:2:n", "B:2:n", "C:2:n" }, t.calls);

            t.calls.Clear();
            n.removeEventListener("x", b);
            // Removing a listener again, or for a type that was never added, must be a silent
            // no-op.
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
    /// The capture walk from the root happens whether or not the event bubbles. "T-cap" is in
    /// neither list because the target runs only its plain listeners.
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
            Assert.Equal(0, e.eventPhase);
            Assert.True(target.dispatchEvent(e));
            Assert.Equal(expected, t.calls);
            Assert.Same(target, e.target);
            // After the dispatch the event keeps the last stop it made: R in phase 3 when it
            // bubbled, otherwise T in phase 2.
            Assert.Equal(bubbles ? "R" : "T", e.currentTarget!.name);
            Assert.Equal(bubbles ? EventPhase.BUBBLING_PHASE : EventPhase.AT_TARGET, e.eventPhase);
        });
    }

    [Fact]
    public void ListenersChangedDuringADispatchCountFromTheNextOne()
    {
        _d.Run(() =>
        {
            var calls = new List<string>();
            var parent = Make("P");
            var n = Make("n", parent);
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
            // The list of n is fixed before its first listener runs, so removing "self" does not
            // skip "adder", and "late" has to wait. The parent's list is read only when the event
            // gets there, so the listener just added to it is called.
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
            Assert.False(n.hasEventListener("x"));
            RuntimeObject.DestroyNow(parent.sceneObject);
            // The node still has its link, but a destroyed parent no longer counts as part of the
            // chain.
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
            Assert.False(n.hasEventListener("x"));

            var calls = new List<int>();
            n.addEventListener("x", _ => calls.Add(1));
            n.addEventListener("x", _ => throw new InvalidOperationException("boom"));
            n.addEventListener("x", _ => calls.Add(3));
            Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => n.dispatchEvent(new EventObject("x"))).Message);
            // The exception reaches the caller of dispatchEvent and ends the dispatch, so the
            // third listener does not run.
            Assert.Equal(new[] { 1 }, calls);
        });
    }
}
