/*
 * Checks that KeyboardEventManager calls the handlers registered for a key's press and release,
 * and that its instance is found or made per device and scene. Tests register handlers on the main
 * thread through _d.Run, then call Frame, which feeds key input and steps the one frame in which
 * the manager polls. Handlers made by H write to _calls, which the tests compare. xUnit builds a
 * new object for each test, so device and call list start fresh.
 */
using vantor.io;
using vantor.platform.input;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

public sealed class KeyboardEventManagerTests : IDisposable
{
    /// <summary>
    /// Both scenes are empty, so no manager exists until a test asks for the instance. Scene B
    /// serves the test that changes scenes.
    /// </summary>
    private readonly Device _d = TestDevices.Headless("keys",
        new[] { new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }) }, firstScene: "A");
    private readonly List<string> _calls = new();
    public void Dispose() => _d.Dispose();

    private KeyEvent H(string label) => k => _calls.Add($"{label} {k}");

    /// <summary>
    /// Input goes in before the frame is stepped, so that frame's poll sees it. A press and a
    /// release fed together are both seen in the same poll.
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
        Frame(i => { i.PressKey(KeyCode.A); i.PressKey(KeyCode.B); i.ReleaseKey(KeyCode.B); });
        // Keys run in the order they were first registered, not pressed: B comes before A although
        // A went down first. Within B, press handlers precede release handlers, and the handler
        // registered twice runs twice, in its places.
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
            // With false as the last argument only the handler goes and the key stays, so the
            // release handler survives. Repeating the call, or naming a key that was never
            // registered, does nothing.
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
            // With true the whole key is removed, press handlers included, even though the handler
            // passed here was never registered.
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
            // A null handler leaves an entry with nothing to call. The poll has to pass over it
            // and still reach key B.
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
            // Changes made by a handler count at once for removal but not for addition. B is
            // pressed in this frame yet no longer runs, and C, added and pressed, has to wait for
            // a later press.
            m.RegisterKeyDown(KeyCode.A, k => { _calls.Add("a"); m.RemoveKey(KeyCode.A); m.RegisterKeyDown(KeyCode.C, H("c")); m.RemoveKey(KeyCode.B); });
            m.RegisterKeyDown(KeyCode.B, H("b"));
        });
        Frame(i => { i.PressKey(KeyCode.A); i.PressKey(KeyCode.B); i.PressKey(KeyCode.C); });
        Assert.Equal(new[] { "a" }, _calls);
        Frame(i => { i.ReleaseKey(KeyCode.C); });
        // A and C were both released, so these are new presses. C now runs, while A stays silent
        // because it was removed.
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
        // The exception stops the poll before it reaches B and ends up in the device log; it does
        // not come out of the frame call.
        Assert.Empty(_calls);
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
            m.RegisterKeyDown(KeyCode.A, H("old"));
            Scenes.Load("B");
        });
        // Steps a frame after the load, so the instance asked for next belongs to scene B.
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
        // The handler named "old" was registered with scene A's manager. Handlers do not move to
        // the next scene and must be registered again.
        Assert.Empty(_calls);

        using var other = TestDevices.Headless("keys-2");
        Assert.NotSame(_d.Run(() => KeyboardEventManager.instance), other.Run(() => KeyboardEventManager.instance));
    }

    [Fact]
    public void AManagerInTheSceneRegistersItselfAndIsFound()
    {
        using var withManager = TestDevices.Headless("keys-scene",
            new[] { new SceneDefinition("S", _ => new SceneObject("input").AddComponent<KeyboardEventManager>()) }, firstScene: "S");
        withManager.Run(() =>
        {
            var m = KeyboardEventManager.instance;
            Assert.Equal("input", m.name);
            // A manager placed by the scene is used as it is, so no temporary object is made
            // beside it.
            Assert.Null(SceneObject.Find(KeyboardEventManager.TemporaryName));
        });
    }
}
