/*
 * Checks the shared runtime helpers: per-device and process-wide singletons, showing and hiding,
 * adding components on demand, and multicast callbacks. Scene code runs inside Run on a headless
 * test device, which supplies the current scene and the singleton's scope. A scene load is
 * requested inside Run, and its effect is checked in a later Run after RunFrames(1) has advanced
 * the device. Devices are disposed at the end of each test.
 */
using vantor.platform.runtime;
using vantor.tests.support;
using vantor.utils;

namespace vantor.tests.lib;

public class SharedHelperTests
{
    public sealed class Probe : SingletonMono<Probe> { }

    /// <summary>
    /// Returns new definitions on each call, so the two devices in one test do not share a list.
    /// The scenes are empty.
    /// </summary>
    private static SceneDefinition[] BuildList() => new[] { new SceneDefinition("One", _ => { }), new SceneDefinition("Two", _ => { }) };

    [Fact]
    public void SingletonAccessCreatesOneKeptObjectPerDevice()
    {
        using var d1 = TestDevices.Headless("d1", BuildList(), "One");
        using var d2 = TestDevices.Headless("d2", BuildList(), "One");
        var a = d1.Run(() => Probe.Instance);
        var b = d2.Run(() => Probe.Instance);
        Assert.NotSame(a, b);
        Assert.Same(d1, a.Device);
        d1.Run(() =>
        {
            Assert.Equal("(Singleton) " + typeof(Probe).FullName, a.sceneObject.name);
            // Repeated reads must give the same object, even with another Probe in the scene and
            // after the switch to "Two": an instance made by the singleton itself survives a scene
            // load.
            Assert.Same(a, Probe.Instance);
            // a second, inactive instance elsewhere does not change the answer
            new SceneObject("other").AddComponent<Probe>();
            Assert.Same(a, Probe.Instance);
            LoadScene("Two");
        });
        d1.RunFrames(1);
        d1.Run(() =>
        {
            Assert.Equal("Two", Scenes.Active.name);
            Assert.True(a);
            Assert.Same(a, Probe.Instance);
        });
    }

    private static void LoadScene(string name) => Scenes.Load(name);

    [Fact]
    public void AnInstanceFoundInTheSceneGoesWithItAndTheNextReadMakesAnother()
    {
        using var d = TestDevices.Headless("d", BuildList(), "One");
        var found = d.Run(() =>
        {
            // The inactive Probe is created first, so getting placed back shows that inactive
            // objects are passed over and not merely found later.
            var inactive = new SceneObject("off");
            inactive.AddComponent<Probe>();
            inactive.SetActive(false);
            var placed = new SceneObject("placed").AddComponent<Probe>();
            Assert.Same(placed, Probe.Instance);
            LoadScene("Two");
            return placed;
        });
        d.RunFrames(1);
        d.Run(() =>
        {
            // The reference is not null; the object converts to false once it has been destroyed
            // with its scene. The next read must then make a new one instead of returning the dead
            // one.
            Assert.False(found);
            var next = Probe.Instance;
            Assert.NotSame(found, next);
            Assert.StartsWith("(Singleton) ", next.sceneObject.name);
        });
    }

    /// <summary>
    /// The sleep holds the constructor open for 50 ms, so a second thread that got past a missing
    /// lock would also construct one. The count is interlocked because such constructors would run
    /// in parallel.
    /// </summary>
    public sealed class Counted
    {
        public static int made;
        public Counted()
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void PlainSingletonIsMadeExactlyOnceUnderConcurrentFirstReads()
    {
        const int threads = 16;
        // Holds the 16 threads back until the last has arrived, so their first reads fall
        // together. The count must match the number of threads, or they wait forever.
        using var start = new Barrier(threads);
        var seen = new Counted[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Singleton<Counted>.Instance;
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        Assert.Equal(1, Counted.made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    private sealed class Plain : Behaviour { }

    [Fact]
    public void ShowHideAndGetAddComponent()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var so = new SceneObject("o");
            var c = so.AddComponent<Plain>();
            // Hide and Show on a component switch the scene object that owns it, not the
            // component's enabled flag.
            c.Hide();
            Assert.False(so.activeSelf);
            c.Show();
            Assert.True(so.activeSelf);
            so.Hide();
            Assert.False(so.activeSelf);
            so.Show();
            Assert.True(so.activeSelf);

            // An existing component is returned, and one is added only when none is there. Asking
            // through the object or through a sibling component gives the same one.
            Assert.Same(c, c.GetAddComponent<Plain>());
            var lumo = so.GetAddComponent<LumoBehaviour>();
            Assert.Same(lumo, so.GetAddComponent<LumoBehaviour>());
            Assert.Same(lumo, c.GetAddComponent<LumoBehaviour>());
            Assert.Single(so.GetComponents<LumoBehaviour>());
        });
    }

    [Fact]
    public void VisibleNeedsEnabledAndEveryAncestorActiveAndWritesOnlyTheOwnFlag()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c", parent.transform);
            var lumo = child.AddComponent<LumoBehaviour>();
            Assert.True(lumo.Visible);
            parent.SetActive(false);
            Assert.False(lumo.Visible);
            parent.SetActive(true);
            lumo.enabled = false;
            Assert.False(lumo.Visible);

            // Writing Visible sets the object's own active flag. Reading it also needs enabled and
            // active ancestors, so it can still be false right after being set to true, as here
            // with enabled off and below with the parent inactive.
            lumo.Visible = false;
            Assert.False(child.activeSelf);
            lumo.Visible = true;
            Assert.True(child.activeSelf);
            Assert.False(lumo.enabled);
            Assert.False(lumo.Visible);

            parent.SetActive(false);
            lumo.enabled = true;
            lumo.Visible = true;
            Assert.False(parent.activeSelf);
            Assert.False(lumo.Visible);
        });
    }

    [Fact]
    public void CallbacksHoldSeveralHandlersInOrder()
    {
        var calls = new List<string>();
        Callback<int, string> one = (n, s) => calls.Add("1" + n + s);
        Callback<int, string> two = (n, s) => calls.Add("2" + n + s);
        Callback<int, string>? cb = one;
        cb += two;
        cb += one;
        cb(5, "x");
        // Removing a delegate takes out its last occurrence: one, two, one becomes one, two, so
        // the second call records "16y" and then "26y".
        cb -= one;
        cb!(6, "y");
        Assert.Equal(new[] { "15x", "25x", "15x", "16y", "26y" }, calls);
    }
}
