/*
 * Builds a list view with two rows of buttons that add, remove and sort its items. NewItem makes
 * each item and numbers it, and the list then places it; the item's number lives in its object
 * name, which Number reads back for sorting. Actions that change the number of items call Count
 * afterwards to refresh the label.
 */
using System.Globalization;
using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.ui;

namespace vantor.app.gallery.pages;

/// <summary>The list view: add and remove at the head, the tail or an index, with the grow and shrink animations.</summary>
public sealed class ListPage : GalleryPage
{
    public override string TitleKey => "page.list";

    public override void Build(SceneObject content)
    {
        var c = content.transform;
        GalleryUI.Label(c, "list.intro");
        var adds = GalleryUI.Row(c, 44, "Adds");
        var removes = GalleryUI.Row(c, 44, "Removes");
        var count = GalleryUI.Label(c, "list.count", 20, "Count");
        var holder = GalleryUI.Box(c, "ListHolder", -1, 360, GalleryUI.Rgb(36, 38, 46));
        var list = MakeList(holder.transform, new Vector2(520, 350));

        // Counts items ever made, not those in the list, so a number is not reused after a
        // removal.
        int made = 0;
        var colors = new[] { GalleryUI.Accent, GalleryUI.Good, GalleryUI.Rgb(150, 90, 180), GalleryUI.Rgb(200, 130, 50) };
        RectangleTransform NewItem()
        {
            int n = ++made;
            // The name must keep the form "Item n", since Number parses it. Width 0 is enough
            // because the vertical stack sets the width; the height of 44 is kept. Item 1 takes
            // colour 1 and item 4 wraps round to colour 0.
            var item = UI.CreateImage("Item " + n, holder.transform, colors[n % colors.Length], new Vector2(0, 44));
            item.cornerRadius = 6;
            var label = GalleryUI.Label(item.transform, "list.item", 20);
            GalleryUI.SetArgs(label, n.ToString(CultureInfo.InvariantCulture));
            label.alignment = Alignment.MiddleLeft;
            label.rectTransform.Stretch(10);
            return item.rectTransform;
        }
        void Count() => GalleryUI.SetArgs(count, list.ItemCount.ToString(CultureInfo.InvariantCulture));

        GalleryUI.Label(adds, "list.index", 18, "IndexLabel");
        var index = GalleryUI.Input(adds, "", 60, 40, "Index");
        index.text = "2";
        index.characterLimit = 4;
        // Only ASCII digits pass, and with the limit of four characters typed input stays within 0
        // to 9999.
        index.AddValidator((_, _, ch) => char.IsAsciiDigit(ch) ? ch : '\0');
        // An empty field does not parse and counts as index 0.
        int Index() => int.TryParse(index.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

        GalleryUI.Button(adds, "list.addHead", () => { list.AddItemToTop(NewItem()); Count(); }, 150, 40, "AddHead");
        GalleryUI.Button(adds, "list.addTail", () => { list.AddItemToBottom(NewItem()); Count(); }, 150, 40, "AddTail");
        GalleryUI.Button(adds, "list.addAt", () => { list.AddItem(NewItem(), System.Math.Max(0, Index())); Count(); }, 160, 40, "AddAt");
        GalleryUI.Button(removes, "list.removeHead", () => { list.RemoveTop(); Count(); }, 150, 40, "RemoveHead");
        GalleryUI.Button(removes, "list.removeTail", () => { list.RemoveBottom(); Count(); }, 150, 40, "RemoveTail");
        GalleryUI.Button(removes, "list.removeAt", () => { list.RemoveItem(Index()); Count(); }, 160, 40, "RemoveAt");
        GalleryUI.Button(removes, "list.removeAll", () => { list.RemoveAllItems(); Count(); }, 130, 40, "RemoveAll");
        // Compares numbers rather than names, so item 10 comes after item 9. The item count stays
        // the same, so the label needs no refresh.
        GalleryUI.Button(removes, "list.sort", () => list.Sort((a, b) => Number(a).CompareTo(Number(b))), 100, 40, "Sort");

        // the first items are there at full size: the list measures its content from its children when it starts
        float grow = list.AnimationTime;
        // Zero applies only to the four starting items; the saved time is put back after the loop
        // so that later clicks animate.
        list.AnimationTime = 0;
        for (int i = 0; i < 4; i++) list.AddItemToBottom(NewItem());
        list.AnimationTime = grow;
        Count();
    }

    /// <summary>
    /// Skips the five characters of "Item ", so "Item 12" gives 12. A name without a number there
    /// throws.
    /// </summary>
    private static int Number(RectangleTransform item) => int.Parse(item.name.AsSpan(5), CultureInfo.InvariantCulture);

    /// <summary>A list view on a scroll view of the given size, with both stacks below it (the vertical one in use).</summary>
    public static ListView MakeList(Transform parent, Vector2 size)
    {
        var back = UI.CreateImage("List", parent, GalleryUI.Rgb(28, 28, 34), size);
        back.rectTransform.Place(new Vector2(0, 1), size, new Vector2(5, -5));
        back.sceneObject.AddComponent<ScrollView>();
        var vertical = UI.Create<VerticalStack>("Vertical", back.transform);
        // Items keep their own height while the two width settings below stretch them across the
        // list.
        vertical.controlChildHeight = false;
        vertical.controlChildWidth = true;
        vertical.expandChildWidth = true;
        var v = vertical.rectTransform;
        // Anchored to the full top edge with the pivot at the top, so the content grows downwards
        // as items are added.
        v.anchorMin = new Vector2(0, 1);
        v.anchorMax = new Vector2(1, 1);
        v.pivot = new Vector2(0.5f, 1);
        v.sizeDelta = Vector2.Zero;
        var horizontal = UI.Create<HorizontalStack>("Horizontal", back.transform);
        horizontal.controlChildWidth = false;
        var h = horizontal.rectTransform;
        // The same idea turned sideways: anchored to the full left edge with the pivot on the
        // left, so it grows to the right.
        h.anchorMin = Vector2.Zero;
        h.anchorMax = new Vector2(0, 1);
        h.pivot = new Vector2(0, 0.5f);
        h.sizeDelta = Vector2.Zero;
        var list = back.sceneObject.AddComponent<ListView>();
        // Configured last, when both stacks already exist below this object.
        list.Configure(ListView.Layout.Vertical, new RectangleOffset(8, 8, 8, 8), 6);
        return list;
    }
}
