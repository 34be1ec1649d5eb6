/*
 * Exercises scenes and objects on headless devices: loading, building, searching, placing, copying
 * and destroying. Work on objects happens inside Run, which makes that device the current one for
 * static calls such as Scenes.Load and SceneObject.Find. A requested load needs a frame to take
 * effect, so tests call RunFrames between asking for it and checking it. The load test reads the
 * static Recorder journal, which the constructor replaces.
 */
using System.Numerics;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.platform;

[Collection("journal")]
public class SceneTests
{
    /// <summary>
    /// The test framework creates a new instance for each test, so no test sees journal lines left
    /// by an earlier one.
    /// </summary>
    public SceneTests() => Recorder.Journal = new List<string>();

    /// <summary>
    /// The objects are made inside the callback, when the scene is built, and each carries a
    /// Recorder, so its creation and destruction reach the journal.
    /// </summary>
    private static SceneDefinition Scene(string name, params string[] objects) => new(name, s =>
    {
        foreach (var o in objects) new SceneObject(o).AddComponent<Recorder>();
    });

    [Fact]
    public void LoadKeepsSurvivorsDropsTheRestAndNotifies()
    {
        using var d = TestDevices.Headless(scenes: new[] { Scene("One", "a", "b"), Scene("Two", "c") }, firstScene: "One");
        var loaded = new List<string>();
        SceneObject keeper = null!;
        d.Run(() =>
        {
            // The handler lists the root objects at the time of the notification. The expected
            // "Two:c" shows that the kept object is not counted among the new scene's roots.
            Scenes.Loaded += s => loaded.Add(s.name + ":" + string.Join(",", s.RootObjects.Select(r => r.name)));
            keeper = new SceneObject("keeper");
            keeper.AddComponent<Recorder>();
            keeper.KeepAcrossLoads();
            Scenes.Load("Two");
            Assert.Equal("One", Scenes.Active.name); // takes effect at the end of the frame
        });
        d.RunFrames(1);
        Assert.Equal(new[] { "Two:c" }, loaded);
        d.Run(() =>
        {
            Assert.Equal("Two", Scenes.Active.name);
            Assert.Equal(1, Scenes.Active.buildIndex);
            Assert.Null(SceneObject.Find("a"));
            Assert.NotNull(SceneObject.Find("c"));
            // Uses the overloaded == because a destroyed object equals null through it while the
            // reference itself remains; a plain null check would pass either way.
            Assert.False(keeper == null);
            Assert.NotNull(SceneObject.Find("keeper"));
        });
        Assert.Contains("a.destroy", Recorder.Journal);
        Assert.DoesNotContain("keeper.destroy", Recorder.Journal);
        // Loads by position in the list given to the device, where 0 is "One" and 1 is "Two".
        d.Run(() => Scenes.Load(0));
        d.RunFrames(1);
        Assert.Equal("One", d.Run(() => Scenes.Active.name));
    }

    [Fact]
    public void SceneBuilderWiresFieldsBeforeCreation()
    {
        string? seen = null;
        var def = new SceneDefinition("S", s =>
        {
            // OnCreate must wait until the builder has finished. If AddComponent ran it at once,
            // onCreate would still be null and seen would stay null.
            var a = new SceneObject("a").AddComponent<Wired>();
            a.value = "wired";
            a.onCreate = w => seen = w.value;
        });
        using var d = TestDevices.Headless(scenes: new[] { def }, firstScene: "S");
        Assert.Equal("wired", seen);
    }

    public class Wired : Behaviour
    {
        public string value = "";
        public Action<Wired>? onCreate;
        protected internal override void OnCreate() => onCreate?.Invoke(this);
    }

    [Fact]
    public void HierarchyLookupsAndPlacement()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var root = new SceneObject("root");
            var a = new SceneObject("a", root.transform);
            var b = new SceneObject("b", a.transform);
            var c = new SceneObject("c", root.transform);
            a.SetActive(false);
            Assert.Same(b.transform, root.transform.Find("a/b")); // inactive found by path
            Assert.Null(SceneObject.Find("b")); // but not by the scene-wide search of active objects
            Assert.Same(c, SceneObject.Find("root/c"));
            Assert.False(b.activeInHierarchy);
            Assert.True(b.activeSelf);
            // Moves c in front of a, although a was added first.
            c.transform.SetSiblingIndex(0);
            Assert.Equal(new[] { "c", "a" }, root.transform.Children.Select(t => t.sceneObject.name));

            root.transform.position = new Vector3(10, 0, 0);
            root.transform.localScale = new Vector3(2, 2, 2);
            // The parent's scale applies to the child's offset: 10 + 2 * 1 = 12.
            c.transform.localPosition = new Vector3(1, 0, 0);
            Assert.Equal(new Vector3(12, 0, 0), c.transform.position);
            // Keeping the world placement means rewriting the local values: the position becomes
            // 12, and the parent's scale of 2 moves into the child's own scale.
            c.transform.SetParent(null, worldPositionStays: true);
            Assert.Equal(new Vector3(12, 0, 0), c.transform.position);
            Assert.Equal(new Vector3(2, 2, 2), c.transform.localScale);

            b.AddComponent<Holder>();
            Assert.NotNull(root.GetComponentInChildren<Holder>(includeInactive: true));
            // b is itself switched on but lies under the inactive a, so the default search skips
            // it.
            Assert.Null(root.GetComponentInChildren<Holder>());
            Assert.NotNull(b.GetComponentInParent<Transform>(includeInactive: true));
        });
    }

    [Fact]
    public void CopyRemapsInternalReferencesAndKeepsOutsideOnes()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var outside = new SceneObject("outside");
            var template = new SceneObject("bubble");
            var label = new SceneObject("label", template.transform);
            var h = template.AddComponent<Holder>();
            var inner = label.AddComponent<Holder>();
            // Covers each kind of link a copy must handle: a child object, a component on that
            // child, something outside the template, a list entry and plain values.
            h.target = label; h.other = inner; h.outside = outside.transform; h.list.Add(label); h.number = 7; h.text = "hi";
            var parent = new SceneObject("content");

            var copy = SceneObject.Copy(template, parent.transform);
            var ch = copy.GetComponent<Holder>()!;
            // Looked up under the copy, so the assertions below compare against the new label and
            // not the template's.
            var copiedLabel = copy.transform.Find("label")!.sceneObject;
            Assert.Equal("bubble", copy.name);
            Assert.Same(parent.transform, copy.transform.parent);
            Assert.Same(copiedLabel, ch.target);
            Assert.Same(copiedLabel.GetComponent<Holder>(), ch.other);
            Assert.Same(outside.transform, ch.outside);
            Assert.Same(copiedLabel, Assert.Single(ch.list));
            // The list must be a new one; if it were shared, changing the copy would change the
            // template too.
            Assert.NotSame(h.list, ch.list);
            Assert.Equal((7, "hi"), (ch.number, ch.text));
            Assert.Same(label, h.target); // the template is untouched
        });
    }

    [Fact]
    public void TwoDevicesKeepSeparateScenesAndClocks()
    {
        using var d1 = TestDevices.Headless("one", new[] { Scene("S1", "x") }, "S1");
        using var d2 = TestDevices.Headless("two", new[] { Scene("S2", "y") }, "S2");
        // The devices advance by different amounts, so a shared clock would show in one of the
        // time checks below.
        d1.Advance(5);
        d2.Advance(1);
        Assert.Equal("S1", d1.Run(() => Scenes.Active.name));
        Assert.Equal("S2", d2.Run(() => Scenes.Active.name));
        Assert.Null(d1.Run(() => SceneObject.Find("y")));
        Assert.InRange(d1.Run(() => GameTime.time), 4.99f, 5.01f);
        Assert.InRange(d2.Run(() => GameTime.time), 0.99f, 1.01f);
        // Holds a separate value for each device: what is set on the first reads as null on the
        // second.
        var local = new DeviceLocal<string>();
        d1.Run(() => local.Value = "one");
        Assert.Null(d2.Run(() => local.Value));
    }

    [Fact]
    public void DestroyedObjectEqualsNull()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var go = new SceneObject("x");
            var h = go.AddComponent<Holder>();
            RuntimeObject.DestroyNow(go);
            // Both variables still refer to .NET objects; it is the overloaded comparison that
            // reports them as null. Destroying the object takes its component with it.
            Assert.True(go == null);
            Assert.True(h == null);
            Assert.False(go);
            // The call works because the reference is real, and a destroyed object describes
            // itself as "null".
            Assert.Equal("null", h!.ToString());
        });
    }
}
