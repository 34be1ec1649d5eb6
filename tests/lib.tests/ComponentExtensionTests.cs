/*
 * Checks the helpers that bind fields to child objects, search and activate subtrees, remove
 * components, delay actions and hide objects at start-up. The binding, search and subtree tests
 * share the object tree built by Hierarchy(), whose names, order and inactive parts are chosen so
 * that a wrong rule picks a different object. The delay and start-up tests build their own objects
 * and depend on the device's clock and on which scene is loaded first.
 */
using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.tests.support;

namespace vantor.tests.lib;

public class ComponentExtensionTests
{
    /// <summary>
    /// The target for binding: a field is matched to a descendant by its name, so renaming a field
    /// or a child in Hierarchy() changes what is tested. Each field stands for one rule, such as a
    /// wrong type, a value already set or a child that does not exist.
    /// </summary>
    public sealed class Binder : Behaviour
    {
        public Button? OkBtn;
        public Button? Taken;
        public SceneObject? Panel;
        public Transform? Header;
        public RectangleTransform? Footer;
        public TextLabel? Gone;
        public Button? NoSuchChild;
        public TextLabel? Plain;
#pragma warning disable CS0169, CS0649
#pragma warning disable IDE1006 // bound by name to the child object "Hidden"
        private Button? Hidden;
#pragma warning restore IDE1006
#pragma warning restore CS0169, CS0649
        /// <summary>
        /// Lets the test see the private field without making it public, which would make it
        /// eligible for binding.
        /// </summary>
        public Button? HiddenValue => Hidden;
    }

    /// <summary>
    /// root ─ A ─ OkBtn (button, grandchild)
    ///      │   └ Dup (grandchild below the earlier sibling)
    ///      ├ Panel (no components) ─ Inner
    ///      ├ Header, Footer, Hidden (buttons), Gone, Plain (a plain object, no label)
    ///      └ Dup (direct child)
    /// </summary>
    private static (Binder binder, SceneObject root) Hierarchy()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("A", root.transform);
        UI.CreateButton("OkBtn", a.transform, "ok", Vector2.One);
        new SceneObject("Dup", a.transform);
        var panel = new SceneObject("Panel", root.transform);
        // Inner starts inactive, which both the search and the activation test rely on.
        new SceneObject("Inner", panel.transform).SetActive(false);
        // All of these children exist and carry a button, so a field that stays null or unchanged
        // was passed over by a rule and not for want of a child.
        foreach (var n in new[] { "Header", "Footer", "Hidden", "Taken" }) UI.CreateButton(n, root.transform, n, Vector2.One);
        UI.CreateLabel("Gone", root.transform, "g");
        new SceneObject("Plain", root.transform);
        new SceneObject("Dup", root.transform);
        return (root.AddComponent<Binder>(), root);
    }

    [Fact]
    public void BindingFillsOnlyEmptyOrDestroyedPublicBehaviourAndObjectFieldsFromNamedDescendants()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var (b, root) = Hierarchy();
            var elsewhere = UI.CreateButton("Elsewhere", null!, "", Vector2.One);
            b.Taken = elsewhere;
            var stale = UI.CreateLabel("Stale", root.transform, "s");
            b.Gone = stale;
            // The field still holds a reference to the destroyed label, so a plain null test would
            // not see it as empty; binding has to replace it.
            RuntimeObject.DestroyNow(stale.sceneObject);

            b.BindFieldsWithChildren();
            Assert.Same(root.transform.Find("A/OkBtn")!.sceneObject.GetComponent<Button>(), b.OkBtn);   // a grandchild
            Assert.Same(elsewhere, b.Taken);                                  // a live reference stays
            Assert.Same(root.transform.Find("Panel")!.sceneObject, b.Panel);
            Assert.Null(b.Header);                                            // transforms are native components
            Assert.Null(b.Footer);
            Assert.Null(b.HiddenValue);                                       // private
            Assert.Same(root.transform.Find("Gone")!.sceneObject.GetComponent<TextLabel>(), b.Gone);     // rebound
            Assert.Null(b.NoSuchChild);
            Assert.Null(b.Plain);                                             // the object has no label
        });
    }

    [Fact]
    public void FindingADescendantPrefersDirectChildrenThenSearchesBelowEachChildInOrder()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var (_, root) = Hierarchy();
            var t = root.transform;
            // Hierarchy() adds the direct Dup last, hence the last index. A plain depth-first
            // search would reach the one below A first.
            Assert.Same(t.GetChild(t.childCount - 1), t.FindChildInTransform("Dup"));
            // A path with a slash works as well as a bare name.
            Assert.Same(t.Find("A")!.GetChild(0), t.FindChildInTransform("A/OkBtn"));
            Assert.Same(t.Find("Panel/Inner"), t.FindChildInTransform("Inner"));   // inactive ones count
            // The starting object is not part of its own search, and names are case-sensitive, so
            // neither of these finds anything.
            Assert.Null(t.FindChildInTransform("root"));
            Assert.Null(t.FindChildInTransform("okbtn"));
        });
    }

    [Fact]
    public void SubtreeActivationSetsEveryOwnFlagAndRemoveComponentDestroysTheFirst()
    {
        using var d = TestDevices.Headless();
        var (b, root) = d.Run(() => Hierarchy());
        d.Run(() =>
        {
            // With Panel off and Inner created inactive, a walk that skipped inactive objects
            // would leave Inner's own flag false.
            root.transform.Find("Panel")!.sceneObject.SetActive(false);
            root.SetActivateWithChildren(true);
            Assert.True(root.transform.Find("Panel/Inner")!.sceneObject.activeSelf);
            root.SetActivateWithChildren(false);
            Assert.All(root.GetComponentsInChildren<Transform>(true), t => Assert.False(t.sceneObject.activeSelf));
            root.SetActive(true);
            b.RemoveComponent<Binder>();
            b.RemoveComponent<Button>();                                    // none there: nothing happens
        });
        // The removal is checked only after a frame has run, so it need not take effect within the
        // call.
        d.RunFrames(1);
        Assert.Null(d.Run(() => root.GetComponent<Binder>()));
    }

    [Fact]
    public void ADelayedActionWaitsInScaledTimeAndDiesWithItsObject()
    {
        using var d = TestDevices.Headless();
        int called = 0, orphan = 0;
        var (b, other) = d.Run(() =>
        {
            var a = new SceneObject("a").AddComponent<BehaviourAssistant>();
            var o = new SceneObject("o").AddComponent<BehaviourAssistant>();
            // Time is stopped before either action is queued, so the 5 s advanced below must not
            // count towards their delays.
            d.Clock.TimeScale = 0;
            a.Invoke(() => called++, 2);
            o.Invoke(() => orphan++, 1);
            Assert.Equal(0, called);
            return (a, o);
        });
        d.Advance(5, 10);
        Assert.Equal(0, called);                                              // time is stopped
        d.Run(() => { d.Clock.TimeScale = 1; other.sceneObject.SetActive(false); });
        // The 2 s action has waited 1.9 s here and falls due in the next 0.2 s. The other one's 1
        // s is already over, so its count of zero comes from the deactivation.
        d.Advance(1.9f, 10);
        Assert.Equal(0, called);
        d.Advance(0.2f, 10);
        Assert.Equal(1, called);
        Assert.Equal(0, orphan);
        Action? none = null;
        // An extension method can be called on a null delegate; this one must then do nothing
        // instead of throwing.
        none.TryInvoke();
        d.Run(() => b.transform.SetY(3));
        Assert.Equal(new Vector3(0, 3, 0), d.Run(() => b.transform.position));
    }

    [Fact]
    public void TheStartUpHiderHidesObjectsOfTheFirstSceneOnly()
    {
        // Both scenes are built in the same way with the hiding flag set, so a different outcome
        // can only come from the order in which they are loaded.
        static SceneDefinition Scene(string name) => new(name, _ => new SceneObject("Hinted").AddComponent<BehaviourAssistant>().HideInStart = true);
        using var d = TestDevices.Headless("hider", new[] { Scene("First"), Scene("Later") }, "First");
        d.RunFrames(1);
        Assert.False(d.Run(() => d.Scenes.ActiveScene.RootObjects.Single(o => o.name == "Hinted").activeSelf));
        d.Advance(0.5f);
        d.Run(() => d.Scenes.Load("Later"));
        // The scene change is given two frames before the new active scene is read.
        d.RunFrames(2);
        Assert.True(d.Run(() => d.Scenes.ActiveScene.RootObjects.Single(o => o.name == "Hinted").activeSelf));
    }
}
