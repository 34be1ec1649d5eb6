/*
 * Checks ListView: item order, content length, animated insertion and removal, scrolling to an
 * index, and changing direction. List builds the scroll view with both stacks that a list view
 * works on, Item makes loose items to add, and Order reads the names back by index. The tests run
 * their steps inside d.Run and, where only the change matters, compare the content length with the
 * value read before the first add. Only the animation test steps time between its calls.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;
using vantor.ui;

namespace vantor.tests.lib;

public class ListViewTests
{
    /// <summary>A 300 x 100 scroll view with a list view and both stacks below it; items are 100 x <paramref name="itemHeight"/>.</summary>
    private static ListView List(float spacing = 10, float animation = 0, ListView.Layout layout = ListView.Layout.Vertical)
    {
        var canvas = UI.CreateCanvas("Canvas");
        var img = UI.CreateImage("List", canvas.transform, Color.white, new Vector2(300, 100));
        img.sceneObject.AddComponent<ScrollView>();
        var v = UI.Create<VerticalStack>("Vertical", img.transform);
        // The stack must leave item heights alone, because the list view changes them itself
        // during an animation.
        v.controlChildHeight = false;
        // Anchored to the top edge and stretched across the width, the stack has sizeDelta.Y as
        // its full height, which is the content length the tests read. The horizontal stack
        // mirrors this with sizeDelta.X.
        v.rectTransform.anchorMin = new Vector2(0, 1);
        v.rectTransform.anchorMax = new Vector2(1, 1);
        v.rectTransform.pivot = new Vector2(0.5f, 1);
        v.rectTransform.sizeDelta = Vector2.Zero;
        var h = UI.Create<HorizontalStack>("Horizontal", img.transform);
        h.controlChildWidth = false;
        h.rectTransform.anchorMin = Vector2.Zero;
        h.rectTransform.anchorMax = new Vector2(0, 1);
        h.rectTransform.pivot = new Vector2(0, 0.5f);
        h.rectTransform.sizeDelta = Vector2.Zero;
        // Added last, so the scroll view and both stacks are already there when the list view
        // starts to work.
        var list = img.sceneObject.AddComponent<ListView>();
        // Zero makes insertion and removal finish within the call, which lets most tests check
        // results without stepping frames.
        list.AnimationTime = animation;
        list.Configure(layout, default, spacing);
        return list;
    }

    /// <summary>
    /// Items are square, so the same length counts in either direction. Each one starts under a
    /// canvas of its own, outside the list, until it is added.
    /// </summary>
    private static RectangleTransform Item(string name, float length = 40) => UI.CreateImage(name, UI.CreateCanvas("Loose").transform, Color.white, new Vector2(length, length)).rectTransform;

    private static string Order(ListView l) => string.Join(",", Enumerable.Range(0, l.ItemCount).Select(i => l.GetItem(i).name));

    [Theory]
    [InlineData(false, "a,b")]
    [InlineData(true, "b,a")]
    public void AddWithoutIndexGoesToTheTailOrTheHead(bool onTop, string expected)
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var l = List();
            l.NewElementOnTop = onTop;
            l.AddItem(Item("a"));
            l.AddItem(Item("b"));
            Assert.Equal(expected, Order(l));
            // The stack lays out its children in sibling order, so that order has to match the
            // list's own.
            Assert.Equal(expected, string.Join(",", l.Content!.Children.Select(c => c.name)));
        });
    }

    /// <summary>
    /// Three items allow insertion at 0 to 3. Index 3 is a plain append and gives no warning; 5 is
    /// cut to 3 and does.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(1, 1, false)]
    public void AnIndexPastTheEndIsClippedWithAWarning(int index, int expectedAt, bool warned)
    {
        using var d = TestDevices.Headless();
        using var log = d.Log.Capture();
        d.Run(() =>
        {
            var l = List();
            foreach (var n in new[] { "a", "b", "c" }) l.AddItemToBottom(Item(n));
            var x = Item("x");
            l.AddItem(x, index);
            Assert.Same(x, l.GetItem(expectedAt));
            Assert.Equal(expectedAt, x.GetSiblingIndex());
        });
        Assert.Equal(warned, log.Lines.Any(x => x.Text == "ListView.AddItem()：给定索引超出ListView元素数量，被自动裁剪为【3】。"));
    }

    [Fact]
    public void WithoutAnimationItemsShowAtFullSizeAndGoToTheRemovalActionAtOnce()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var l = List(spacing: 10);
            var removed = new List<string>();
            // The removal action receives each item that has left the list; here it only notes the
            // name.
            l.RemoveMethod = i => removed.Add(i.name);
            var content = l.Content!;
            float start = content.sizeDelta.Y;
            var a = Item("a");
            l.AddItem(a);
            l.AddItem(Item("b"));
            Assert.Equal(start + 2 * 50, content.sizeDelta.Y);              // 40 high + 10 spacing each
            Assert.Equal(new Vector2(40, 40), a.sizeDelta);
            Assert.True(l.RemoveItem(a));
            Assert.Equal(start + 50, content.sizeDelta.Y);
            Assert.Equal(new[] { "a" }, removed);
            // The item is detached from the content, not left behind as a hidden child.
            Assert.Null(a.parent);
            Assert.False(l.RemoveItem(a));                                  // not in the list any more
        });
    }

    [Fact]
    public void InsertGrowsAndRemoveShrinksTheItemFrameByFrameWhileTheContentChangesAtOnce()
    {
        using var d = TestDevices.Headless();
        d.Advance(0.1f, 10);                                                 // frames of 0.1 s from here on
        var removed = new List<string>();
        var (l, a) = d.Run(() =>
        {
            var list = List(spacing: 10, animation: 0.2f);
            list.RemoveMethod = i => removed.Add(i.name);
            return (list, Item("a"));
        });
        // Gives the new list a frame of its own before its starting length is read.
        d.Advance(0.1f, 10);
        float start = d.Run(() => l.Content!.sizeDelta.Y);
        d.Run(() =>
        {
            l.AddItem(a);
            Assert.Equal(start + 50, l.Content!.sizeDelta.Y);
            Assert.Equal(20, a.sizeDelta.Y, 3);                               // first step at once: half of 0.2 s
            // Only the axis of the list is scaled; the width keeps its scale of 1.
            Assert.Equal(0.5f, a.localScale.Y, 3);
            Assert.Equal(1, a.localScale.X);
        });
        d.Advance(0.2f, 10);
        d.Run(() =>
        {
            Assert.Equal(40, a.sizeDelta.Y, 3);
            Assert.Equal(1, a.localScale.Y);
            Assert.True(l.RemoveItem(a));
            // The content gives up the item's 50 at once, although the item itself is still
            // visible and shrinking. ItemCount has dropped too, so count and length agree while
            // the child count lags behind.
            Assert.Equal(start, l.Content!.sizeDelta.Y);
            Assert.Equal(0, l.ItemCount);
            Assert.Same(l.Content, a.parent);                                 // still shrinking inside the content
            Assert.Equal(20, a.sizeDelta.Y, 3);
            Assert.Empty(removed);
        });
        d.Advance(0.1f, 10);
        // RemoveItem took the first shrinking step itself, yet after one more frame of 0.1 s the
        // item is not handed over. The removal action runs only by the second frame.
        Assert.Empty(removed);
        d.Advance(0.1f, 10);
        Assert.Equal(new[] { "a" }, removed);
        Assert.Null(d.Run(() => a.parent));
    }

    [Theory]
    [InlineData(ListView.Layout.Vertical)]
    [InlineData(ListView.Layout.Horizontal)]
    public void AListThatStartedEmptyHasTheContentLengthOfItsItemsAndGaps(ListView.Layout layout)
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var l = List(spacing: 10, layout: layout);
            l.Padding = new RectangleOffset(3, 4, 5, 6);
            // Padding is given as left, right, top, bottom, so the vertical margin is 5 + 6 = 11
            // and the horizontal one 3 + 4 = 7.
            float margin = layout == ListView.Layout.Vertical ? 11 : 7;
            float Length() => layout == ListView.Layout.Vertical ? l.Content!.sizeDelta.Y : l.Content!.sizeDelta.X;
            for (int i = 0; i < 3; i++) l.AddItem(Item("i" + i));
            // Each add grows the content by 40 + 10, so three adds bring 150. The total is margin
            // + 140 because an empty list counts as one spacing short of its margin, which cancels
            // the gap after the last item.
            Assert.Equal(margin + 140, Length());                            // 3 x 40 + 2 gaps of 10
            l.Spacing = 10;                                                  // counted again from the children
            Assert.Equal(margin + 140, Length());
            l.RemoveAllItems();
            l.AddItem(Item("again"));
            // Clearing the list must bring back the empty length, or this single item would be
            // counted with a gap too many.
            Assert.Equal(margin + 40, Length());
        });
    }

    [Theory]
    [InlineData(true, 100)]                                                // both adds count the first length, 40 + 10
    [InlineData(false, 140)]                                               // 50 + 90
    public void AFixedElementLengthIsMeasuredOnce(bool fixedLength, float grown)
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var l = List(spacing: 10);
            // When on, the length of the first item stands for all later ones, and the 80 high
            // item adds only 50. The setting suits lists whose items are equally long; otherwise
            // the content comes out too short for them.
            l.FixedElementLength = fixedLength;
            float start = l.Content!.sizeDelta.Y;
            l.AddItem(Item("small", 40));
            l.AddItem(Item("big", 80));
            Assert.Equal(start + grown, l.Content.sizeDelta.Y);
        });
    }

    /// <summary>
    /// Index 2 of four items expects 0.75, not 0.5. Index 0 and the negative index expect 0, and 9,
    /// past the end, expects 1.
    /// </summary>
    [Theory]
    [InlineData(ListView.Layout.Vertical, 0f, 0f)]
    [InlineData(ListView.Layout.Horizontal, 0f, 0f)]
    [InlineData(ListView.Layout.Vertical, 2, 0.75f)]
    [InlineData(ListView.Layout.Vertical, 9, 1f)]
    [InlineData(ListView.Layout.Horizontal, 2, 0.75f)]
    [InlineData(ListView.Layout.Vertical, -3, 0f)]
    public void LocateToAnIndexSetsTheNormalizedPositionOfTheListsAxis(ListView.Layout layout, float index, float expected)
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var l = List(layout: layout);
            // Four items of 200 and three gaps of 10 make 830, more than the 300 x 100 view in
            // either direction, so there is room to scroll.
            for (int i = 0; i < 4; i++) l.AddItem(Item("i" + i, 200));
            var sv = l.GetComponent<ScrollView>()!;
            // The float overload takes a normalized position and moves the list to 1 first, so an
            // expected 0 cannot pass just because nothing moved. The cast on the next call selects
            // the overload that takes an index.
            l.LocateTo(1f);
            l.LocateTo((int)index);
            float pos = layout == ListView.Layout.Vertical ? sv.verticalNormalizedPosition : sv.horizontalNormalizedPosition;
            Assert.Equal(expected, pos, 3);
        });
    }

    [Fact]
    public void RemovingWhatIsNotThereWarnsPerMissingItemAndAnEmptyListClearsSilently()
    {
        using var d = TestDevices.Headless();
        using var log = d.Log.Capture();
        d.Run(() =>
        {
            var l = List();
            Assert.Equal(0, l.RemoveAllItems());
            Assert.Empty(log.Lines);
            l.AddItem(Item("a"));
            // One item is there and three are asked for. The first removal succeeds and the other
            // two each warn about index 0, which gives the two equal lines expected below.
            l.RemoveTop(3);
            Assert.Equal(0, l.ItemCount);
            Assert.False(l.RemoveItem(7));
            // Reading a missing index throws, whereas removing one only warns and returns false.
            Assert.Throws<ArgumentOutOfRangeException>(() => l.GetItem(0));
        });
        Assert.Equal(new[] { "ListView.RemoveListItem()：没有索引为【0】的元素，移除失败。", "ListView.RemoveListItem()：没有索引为【0】的元素，移除失败。",
            "ListView.RemoveListItem()：没有索引为【7】的元素，移除失败。" }, log.Lines.Select(x => x.Text));
    }

    [Fact]
    public void SortFindAndRemoveAllWorkInListOrder()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var l = List();
            foreach (var n in new[] { "c", "a", "b" }) l.AddItem(Item(n));
            // Sorting must move the children as well as the list entries, or the display would
            // keep the old order.
            l.Sort((x, y) => string.CompareOrdinal(x.name, y.name));
            Assert.Equal("a,b,c", Order(l));
            Assert.Equal("a,b,c", string.Join(",", l.Content!.Children.Select(c => c.name)));
            // The search runs in list order and stops at the first match, here b, since a is ruled
            // out.
            Assert.Equal("b", l.FindItem(i => i.name != "a")!.name);
            Assert.Equal(new[] { "b", "c" }, l.FindItems(i => i.name != "a").Select(i => i.name));
            Assert.Null(l.FindItem(i => i.name == "z"));
            Assert.Equal(3, l.RemoveAllItems());
            Assert.Equal(0, l.Content.childCount);
        });
    }

    [Fact]
    public void ChangingTheDirectionInCodeSwitchesStacksScrollingAndTheMeasuredAxis()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var l = List(spacing: 5);
            var sv = l.GetComponent<ScrollView>()!;
            // Setting the direction makes the other stack the scroll content, turns scrolling to
            // its axis and deactivates the old stack, all before any item is added.
            l.ListLayout = ListView.Layout.Horizontal;
            Assert.True(sv.horizontal);
            Assert.False(sv.vertical);
            Assert.Equal("Horizontal", sv.content!.name);
            Assert.False(l.transform.Find("Vertical")!.sceneObject.activeSelf);
            l.AddItem(Item("a", 30));
            l.AddItem(Item("b", 30));
            l.Padding = new RectangleOffset(4, 6, 0, 0);
            // Two items of 30, one gap of 5 and the side padding of 4 and 6 make 75. The padding
            // is set after the items, so setting it has to update the length.
            Assert.Equal(4 + 30 + 5 + 30 + 6, l.Content!.sizeDelta.X);
            // The padding has to reach the stack too, since the stack places the items while the
            // list view only works out the length.
            Assert.Equal(4, l.Content.GetComponent<HorizontalStack>()!.padding.left);
        });
    }
}
