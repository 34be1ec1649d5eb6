/*
 * Keeps the caller's items in a list and parents them to a content stack chosen by direction.
 * Adding or removing changes the list and the content's length at once, by one item plus one gap;
 * a routine then animates only the item. A leaving item is therefore no longer counted while it is
 * still a child of the content, until its routine ends in Detach. Start-up and changes of margin,
 * spacing or direction measure the whole content anew. The stack must have been found before the
 * first add, which otherwise throws.
 */
using System.Collections;
using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ui;

/// <summary>
/// A scrolling list of caller-made items in a vertical or horizontal stack below the object. The content's length
/// follows the items; items grow in and shrink out along the list's axis over <see cref="AnimationTime"/> seconds;
/// an item that has left is handed to <see cref="RemoveMethod"/> (by default its object is destroyed).
/// </summary>
public class ListView : Behaviour
{
    public enum Layout { Vertical = 0, Horizontal = 1 }

    public const string ClipWarning = "ListView.AddItem()：给定索引超出ListView元素数量，被自动裁剪为【{0}】。";
    public const string MissingWarning = "ListView.RemoveListItem()：没有索引为【{0}】的元素，移除失败。";

    /// <summary>
    /// Runs after the item has been unparented. With null in its place, the item is only detached
    /// and stays alive.
    /// </summary>
    public Action<RectangleTransform> RemoveMethod = item => Destroy(item.sceneObject);
    private ScrollView? _scrollRect;
    private StackLayout? _content;
    private Layout _layout = Layout.Vertical;
    private RectangleOffset _padding;
    private float _spacing = 0;
    public bool NewElementOnTop = false;
    public bool FixedElementLength = true;
    public float AnimationTime = 0.2f;
    /// <summary>
    /// Negative means nothing has been measured yet. With FixedElementLength on, the first item's
    /// length is kept here and used for every later add and remove.
    /// </summary>
    private float _itemLenght = -1;
    private readonly List<RectangleTransform> _items = new();

    public int ItemCount => _items.Count;

    /// <summary>
    /// Set before the content is found, the value is only stored; ApplyLayoutSettings hands it to
    /// the stack later.
    /// </summary>
    public RectangleOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            if (_content) _content!.padding = value;
            CalcContentLength();
        }
    }

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            if (_content) _content!.spacing = value;
            CalcContentLength();
        }
    }

    /// <summary>Direction of the list; setting it applies the settings again (<see cref="SettingsChanged"/>).</summary>
    public Layout ListLayout
    {
        get => _layout;
        set
        {
            _layout = value;
            SettingsChanged();
        }
    }

    /// <summary>The active content stack; items are its children.</summary>
    public RectangleTransform? Content => _content ? _content!.rectTransform : null;

    /// <summary>Sets direction, inner margin and spacing together, then applies them once.</summary>
    public void Configure(Layout layout, RectangleOffset padding, float spacing)
    {
        // Writes the fields, not the properties, because each property setter would measure the
        // content again, with the other values still old.
        _layout = layout;
        _padding = padding;
        _spacing = spacing;
        SettingsChanged();
    }

    /// <summary>Applies the settings: finds the layouts for the direction, sets margin and spacing, measures the content.</summary>
    public void SettingsChanged()
    {
        // Must come first: the two calls after it work on the stack that is picked here.
        InitLayout();
        ApplyLayoutSettings();
        CalcContentLength();
    }

    protected override void OnCreate()
    {
        InitLayout();
        ApplyLayoutSettings();
    }

    /// <summary>
    /// Counts children already placed under the content, though only AddItem puts items into the
    /// list, so ItemCount leaves them out.
    /// </summary>
    protected override void OnStart() => CalcContentLength();

    private void ApplyLayoutSettings()
    {
        if (!_content) return;
        _content!.padding = _padding;
        _content.spacing = _spacing;
    }

    private bool Vertical => _layout == Layout.Vertical;

    private float Along(RectangleTransform rt) => Vertical ? rt.sizeDelta.Y : rt.sizeDelta.X;

    private void SetAlong(RectangleTransform rt, float length) =>
        rt.sizeDelta = Vertical ? new Vector2(rt.sizeDelta.X, length) : new Vector2(length, rt.sizeDelta.Y);

    private void SetScaleAlong(RectangleTransform rt, float along, float across)
    {
        var s = rt.localScale;
        rt.localScale = Vertical ? new Vector3(across, along, s.Z) : new Vector3(along, across, s.Z);
    }

    private void InitLayout()
    {
        // Inactive stacks are searched too, since the one not in use is switched off below and
        // must be found again when the direction changes back.
        var vertical = sceneObject.GetComponentInChildren<VerticalStack>(true);
        var horizontal = sceneObject.GetComponentInChildren<HorizontalStack>(true);
        _scrollRect = GetComponent<ScrollView>();
        StackLayout? on = Vertical ? vertical : horizontal;
        StackLayout? off = Vertical ? horizontal : vertical;
        if (_scrollRect)
        {
            _scrollRect!.vertical = Vertical;
            _scrollRect.horizontal = !Vertical;
            if (on) _scrollRect.content = on!.rectTransform;
        }
        if (off) off!.sceneObject.SetActive(false);
        if (on) on!.sceneObject.SetActive(true);
        // Null when no stack exists for the direction; measuring and settings then do nothing, and
        // AddItem throws.
        _content = on;
    }

    /// <summary>Sets the content's length along the axis from its children, spacing and inner margin.</summary>
    private void CalcContentLength()
    {
        if (!_content) return;
        var content = _content!.rectTransform;
        // For example, margins of 10 and 10, spacing 5 and three children of 40 give 20 + 10 + 120
        // = 150. With no children it is 20 - 5 = 15, and adding a 40 makes 60, which is 20 + 40.
        int n = content.childCount;
        // an empty list is one spacing short, so that each add (length + spacing) comes out right
        float length = (Vertical ? _padding.top + _padding.bottom : _padding.left + _padding.right) + _spacing * (n - 1);
        for (int i = 0; i < n; i++)
            if (content.GetChild(i) is RectangleTransform child) length += Along(child);
        SetAlong(content, length);
    }

    /// <summary>
    /// Only the sign of power counts. With a fixed length of 40 and spacing 5, each add gives +45
    /// and each removal -45, even for an item of another size.
    /// </summary>
    private void AdjustContentLength(RectangleTransform itemTrans, int power)
    {
        if (!_content) return;
        if (!FixedElementLength || _itemLenght < 0) _itemLenght = Along(itemTrans);
        float sign = power < 0 ? -1 : 1;
        var content = _content!.rectTransform;
        SetAlong(content, Along(content) + sign * (_itemLenght + _spacing));
    }

    public void AddItem(RectangleTransform item, int index = -1)
    {
        if (!_content) throw new InvalidOperationException("ListView has no content layout below it.");
        item.SetParent(_content!.transform, false);
        // A negative index leaves the place to NewElementOnTop; an index equal to ItemCount
        // appends.
        if (index >= 0)
        {
            if (index > ItemCount)
            {
                // Clipped before the warning, so the message names the index used: 7 in a list of
                // 3 reports 3.
                index = ItemCount;
                Device.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, ClipWarning, index));
            }
            _items.Insert(index, item);
            item.SetSiblingIndex(index);
        }
        else if (NewElementOnTop)
        {
            _items.Insert(0, item);
            item.SetAsFirstSibling();
        }
        else
        {
            _items.Add(item);
            item.SetAsLastSibling();
        }
        // Has to precede the animation, which starts by setting the item's length to 0 and would
        // spoil the measurement.
        AdjustContentLength(item, +1);
        if (AnimationTime > 0 && CanAnimate) StartRoutine(IEAddItemAnim(item));
    }

    public void AddItemToTop(RectangleTransform item) => AddItem(item, 0);

    /// <summary>
    /// Passes the count explicitly so that NewElementOnTop has no say.
    /// </summary>
    public void AddItemToBottom(RectangleTransform item) => AddItem(item, ItemCount);

    public bool RemoveItem(RectangleTransform item)
    {
        // An item already shrinking out has left the list, so a second call returns false and the
        // content is not shortened twice.
        if (!_items.Contains(item)) return false;
        _items.Remove(item);
        AdjustContentLength(item, -1);
        RemoveListItem(item);
        return true;
    }

    public bool RemoveItem(int index)
    {
        if (index < 0 || index >= ItemCount)
        {
            Device.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingWarning, index));
            return false;
        }
        RemoveAt(index);
        return true;
    }

    /// <summary>
    /// Expects a checked index. The length is taken off before RemoveListItem, which may shrink or
    /// destroy the item.
    /// </summary>
    private void RemoveAt(int index)
    {
        var item = _items[index];
        _items.RemoveAt(index);
        AdjustContentLength(item, -1);
        RemoveListItem(item);
    }

    public void RemoveTop(int count = 1)
    {
        // Each pass beyond the last item logs a warning: a count of 5 on 3 items gives two.
        for (int i = 0; i < count; i++) RemoveItem(0);
    }

    public void RemoveBottom(int count = 1)
    {
        for (int i = 0; i < count; i++) RemoveItem(ItemCount - 1);
    }

    public int RemoveAllItems()
    {
        int n = ItemCount;
        // Runs from the back so that the remaining indices stay valid.
        for (int i = n - 1; i >= 0; i--) RemoveAt(i);
        return n;
    }

    public RectangleTransform GetItem(int index) => _items[index];

    public RectangleTransform? FindItem(Predicate<RectangleTransform> check) => _items.Find(check);

    public RectangleTransform[] FindItems(Predicate<RectangleTransform> check) => _items.FindAll(check).ToArray();

    public void LocateTo(int index)
    {
        if (index <= 0) LocateTo(0f);
        else if (index >= ItemCount) LocateTo(1f);
        else LocateTo((index + 1) / (float)ItemCount);
    }

    public void LocateTo(float percent)
    {
        if (!_scrollRect) return;
        percent = System.Math.Clamp(percent, 0, 1);
        if (Vertical) _scrollRect!.verticalNormalizedPosition = percent;
        else _scrollRect!.horizontalNormalizedPosition = percent;
    }

    public void Sort(Comparison<RectangleTransform> comparison)
    {
        // List.Sort is not stable: items that compare equal may change places.
        _items.Sort(comparison);
        for (int i = 0; i < _items.Count; i++) _items[i].SetSiblingIndex(i);
    }

    // routines run only on an active object; otherwise the change happens at once
    private bool CanAnimate => isActiveAndEnabled;

    private void RemoveListItem(RectangleTransform item)
    {
        if (AnimationTime > 0 && CanAnimate) StartRoutine(IERemoveItemAnim(item));
        else Detach(item);
    }

    private void Detach(RectangleTransform item)
    {
        // An item destroyed in the meantime is skipped, and RemoveMethod is not called for it.
        if (!item) return;
        item.SetParent(null, false);
        RemoveMethod?.Invoke(item);
    }

    private IEnumerator IEAddItemAnim(RectangleTransform item)
    {
        // Read before the length is set to 0, as it is the target of the growth.
        float originLength = Along(item);
        SetAlong(item, 0);
        SetScaleAlong(item, 0, 1);
        float timer = 0;
        while (timer < AnimationTime)
        {
            if (!item) yield break;
            timer += Device.Clock.FrameTime;
            float t = timer / AnimationTime;
            SetScaleAlong(item, t, 1);
            SetAlong(item, t * originLength);
            yield return null;
        }
        if (!item) yield break;
        // The last step can overshoot, for instance 0.21 s of 0.2 s gives t = 1.05, so the exact
        // length and a scale of 1 are set here.
        SetScaleAlong(item, 1, 1);
        SetAlong(item, originLength);
    }

    private IEnumerator IERemoveItemAnim(RectangleTransform item)
    {
        float originLength = Along(item);
        var size = item.sizeDelta;
        var scale = item.localScale;
        float timer = 0;
        while (timer < AnimationTime)
        {
            if (!item) yield break;
            timer += Device.Clock.FrameTime;
            float t = 1 - timer / AnimationTime;
            item.localScale = Vertical ? new Vector3(scale.X, t, scale.Z) : new Vector3(t, scale.Y, scale.Z);
            item.sizeDelta = Vertical ? new Vector2(size.X, t * originLength) : new Vector2(t * originLength, size.Y);
            yield return null;
        }
        // After the animation the item arrives with its length and scale still shrunk, so a
        // RemoveMethod that keeps items for reuse has to restore the length before adding them
        // again.
        Detach(item);
    }
}
