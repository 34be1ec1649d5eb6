/*
 * Implements the pointer-driven widgets of the UI: a tinted base control, a button, a slider and a
 * scroll view. Pointer events arrive through the receiver interfaces; the base control turns them
 * into hover and press flags, from which one method picks the tint. The slider funnels value,
 * range and pointer changes through a single setter that clamps, redraws and then notifies. The
 * scroll view keeps no position of its own: it derives it from the world rectangles of content and
 * viewport. User input there runs as move, clamp, notify, and the same clamp and notify run after
 * layout.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>Base of the controls: interactable flag, a target graphic tinted for normal, hover, pressed and disabled states.</summary>
public abstract class Control : UIComponent, IHoverReceiver, IPressReceiver
{
    private bool _interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color hoverColor = new(0.96f, 0.96f, 0.96f, 1);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [NotCopied] private bool _hovering, _pressing;

    public bool interactable
    {
        get => _interactable;
        set
        {
            // Setting the same value again does nothing, so the hook below runs on real changes
            // only. It sees the new flag but runs before the tint is refreshed.
            if (_interactable == value) return;
            _interactable = value;
            OnInteractableChanged();
            RefreshState();
        }
    }

    protected virtual void OnInteractableChanged() { }

    /// <summary>Own flag and every UI group above allow interaction.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled && UISystem.GroupsAllowInteraction(this);

    public bool IsHovered => _hovering;
    public bool IsPressed => _pressing;

    protected internal override void OnCreate()
    {
        // A graphic assigned beforehand is kept; otherwise the one on the same object is used, and
        // with none the control works untinted.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        RefreshState();
    }

    protected internal override void OnDisabled()
    {
        // Hover and press are forgotten here, so a control disabled while held does not come back
        // looking pressed.
        _hovering = _pressing = false;
        base.OnDisabled();
        // Set directly because RefreshState tests isActiveAndEnabled and would pick disabledColor
        // for an inactive control.
        if (targetGraphic) targetGraphic!.tint = normalColor;
    }

    /// <summary>Applies the tint of the current state.</summary>
    public void RefreshState()
    {
        if (!targetGraphic) return;
        // The order is the priority: disabled beats pressed, and pressed beats hover. A held
        // control therefore keeps pressedColor after the pointer leaves it, until the release.
        targetGraphic!.tint = !IsInteractable() ? disabledColor : _pressing ? pressedColor : _hovering ? hoverColor : normalColor;
    }

    public virtual void OnHoverEnter(PointerEvent e) { _hovering = true; RefreshState(); }
    public virtual void OnHoverExit(PointerEvent e) { _hovering = false; RefreshState(); }
    public virtual void OnPress(PointerEvent e) { _pressing = true; RefreshState(); }
    public virtual void OnRelease(PointerEvent e) { _pressing = false; RefreshState(); }
}

/// <summary>A control that raises <see cref="onClick"/> when clicked while interactable.</summary>
public sealed class Button : Control, IClickReceiver
{
    public SceneEvent onClick = new();

    public void OnClick(PointerEvent e)
    {
        // Checked at the moment of the click, so UI groups above that block interaction also
        // silence the button.
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, moved by pressing or dragging along the slider.
/// The fill rectangle's right anchor and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Control, IDragReceiver
{
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;
    public RectangleTransform? fillRect;
    public RectangleTransform? handleRect;
    public SceneEvent<float> onValueChanged = new();

    /// <summary>
    /// A range change passes the current value through Set again: with value 8, lowering the
    /// maximum to 5 gives 5 and raises the event. Set the range before the value, since 5 assigned
    /// under the default maximum of 1 is stored as 1.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    /// <summary>Value as a fraction of the range.</summary>
    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed range works too: from
        // 10 to 0, the value 10 reads as 0 and 0 reads as 1.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so a reversed range is
        // sorted first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, because a new range alone moves the fraction. It
        // comes before the event, so listeners find the fill and handle already in place.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect)
        {
            fillRect!.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect)
        {
            handleRect!.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }

    private void MoveTo(PointerEvent e)
    {
        if (!IsInteractable()) return;
        // Anchors are fractions of the parent rectangle, so measuring the pointer in the fill's
        // parent puts the fill's edge under it. With xMin -50 and width 100, a local X of -20
        // gives 0.3.
        var area = (fillRect?.parentRectangle) ?? rectTransform;
        var local = area.ScreenToLocal(e.position);
        var r = area.rect;
        if (r.width <= 0) return;
        normalizedValue = Math.Clamp((local.X - r.xMin) / r.width, 0, 1);
    }

    public override void OnPress(PointerEvent e) { base.OnPress(e); MoveTo(e); }
    public void OnDragStart(PointerEvent e) => MoveTo(e);
    public void OnDrag(PointerEvent e) => MoveTo(e);
    public void OnDragEnd(PointerEvent e) { }
}

/// <summary>
/// Scrolls a content rectangle inside a viewport that clips it. Normalized positions run 0..1 per axis:
/// horizontal 0 = left end, vertical 0 = bottom end. Movement is clamped to the content's bounds.
/// </summary>
public sealed class ScrollView : UIComponent, IDragReceiver, IWheelReceiver
{
    public RectangleTransform? content;
    private RectangleTransform? _viewport;
    public bool horizontal = true;
    public bool vertical = true;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 30;
    public SceneEvent<Vector2> onValueChanged = new();
    /// <summary>
    /// NaN marks that nothing has been reported yet; Notify relies on it to recognise its first
    /// call.
    /// </summary>
    [NotCopied] private Vector2 _reported = new(float.NaN, float.NaN);
    [NotCopied] private bool _dragging;

    /// <summary>The clipping rectangle; the scroll view's own rectangle when not set.</summary>
    public RectangleTransform viewport
    {
        get => _viewport ?? rectTransform;
        set { _viewport = value; EnsureClip(); SetVisualsDirty(); }
    }

    private void EnsureClip()
    {
        var v = viewport;
        if (v.GetComponent<ClipArea>() == null) v.sceneObject.AddComponent<ClipArea>();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        // Covers the default case, where the viewport setter never ran and the view's own
        // rectangle must clip.
        EnsureClip();
        System.AddScrollView(this);
    }

    protected internal override void OnDisabled()
    {
        System.RemoveScrollView(this);
        base.OnDisabled();
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private bool Bounds(out Rect view, out Rect cont)
    {
        view = default; cont = default;
        if (!content) return false;
        view = viewport.worldRect;
        cont = content!.worldRect;
        return true;
    }

    private float Normalized(int axis)
    {
        if (!Bounds(out var v, out var c)) return 0;
        float vMin = Get(v.min, axis), cMin = Get(c.min, axis);
        // The length of content that does not fit, in pixels. With the view at 0..100 and content
        // at -150..250, 300 is hidden and the position is 150 / 300 = 0.5.
        float hidden = Get(c.size, axis) - Get(v.size, axis);
        // Content that fits has no range to divide by, so the result is only 0 or 1, depending on
        // whether the content starts below the view's lower edge.
        if (hidden <= 0.0001f) return vMin > cMin + 0.001f ? 1 : 0;
        return (vMin - cMin) / hidden;
    }

    private Vector2 ParentScale()
    {
        var p = content!.parentRectangle;
        return p != null ? p.worldScale : Vector2.One;
    }

    /// <summary>Moves the content by a world (pixel, y up) offset.</summary>
    private void MoveContent(Vector2 worldDelta)
    {
        if (!content || worldDelta == Vector2.Zero) return;
        var s = ParentScale();
        // anchoredPosition is in the parent's units, so pixels are divided by its world scale: 30
        // pixels at scale 2 move it by 15. An axis scaled to zero stays put.
        content!.anchoredPosition += new Vector2(s.X == 0 ? 0 : worldDelta.X / s.X, s.Y == 0 ? 0 : worldDelta.Y / s.Y);
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var v, out var c)) return;
        value = Math.Clamp(value, 0, 1);
        float hidden = Get(c.size, axis) - Get(v.size, axis);
        if (hidden <= 0) return;
        // Inverse of Normalized: 0 aligns the lower edges, 1 the upper ones. The horizontal and
        // vertical flags are not consulted, so code can also position an axis the user cannot
        // scroll.
        float target = Get(v.min, axis) - value * hidden;
        float d = target - Get(c.min, axis);
        MoveContent(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
    }

    /// <summary>Keeps the content within bounds on the scrolling axes.</summary>
    private void Clamp()
    {
        if (!Bounds(out var v, out var c)) return;
        var delta = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            float vMin = Get(v.min, axis), cMin = Get(c.min, axis);
            float hidden = Get(c.size, axis) - Get(v.size, axis);
            float target;
            // Here hidden is negative, and the pivot shares out the spare room. For a view at
            // 0..100 and content 40 long, pivot 0 starts it at 0, 0.5 at 30 and 1 at 60.
            if (hidden <= 0) target = vMin - hidden * Get(content!.pivot, axis);
            else target = Math.Clamp(cMin, vMin - hidden, vMin);
            float d = target - cMin;
            // Tiny differences are ignored so rounding noise does not keep moving the content.
            if (MathF.Abs(d) > 0.0001f) { if (axis == 0) delta.X = d; else delta.Y = d; }
        }
        MoveContent(delta);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Both axes move before the one Notify, so listeners get a single event with the final
        // position.
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); Notify(); }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set { SetNormalized(0, value); Notify(); }
    }

    /// <summary>0 = scrolled to the bottom, 1 = to the top.</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set { SetNormalized(1, value); Notify(); }
    }

    private void Notify()
    {
        var n = normalizedPosition;
        // Comparisons with NaN are false, so the first call always passes; it only records the
        // starting position and raises no event.
        if (MathF.Abs(n.X - _reported.X) < 1e-5f && MathF.Abs(n.Y - _reported.Y) < 1e-5f) return;
        bool first = float.IsNaN(_reported.X);
        _reported = n;
        if (!first) onValueChanged.Invoke(n);
    }

    /// <summary>After layouts: keep the content in bounds and report a changed position.</summary>
    internal void AfterLayout()
    {
        if (!content) return;
        // During a drag, OnDrag does the clamping itself.
        if (!_dragging) Clamp();
        Notify();
    }

    public void OnDragStart(PointerEvent e) => _dragging = true;

    public void OnDrag(PointerEvent e)
    {
        // MoveContent takes y up, so the pointer's Y is negated to make the content follow it.
        var d = new Vector2(horizontal ? e.delta.X : 0, vertical ? -e.delta.Y : 0);
        MoveContent(d);
        Clamp();
        Notify();
    }

    public void OnDragEnd(PointerEvent e)
    {
        _dragging = false;
        Clamp();
        Notify();
    }

    public void OnWheel(PointerEvent e)
    {
        var w = e.wheel;
        // A view that scrolls only sideways uses the vertical wheel when there is no horizontal
        // step. The sign flip makes a positive wheel Y move the content right, toward position 0.
        if (!vertical && horizontal && w.X == 0) w = new Vector2(-w.Y, 0);
        // Converts canvas units to the pixels MoveContent expects: sensitivity 30 at scale 2 gives
        // 60 pixels per step, on both axes.
        float k = scrollSensitivity * viewport.worldScale.Y;
        var d = new Vector2(horizontal ? -w.X * k : 0, vertical ? -w.Y * k : 0);
        MoveContent(d);
        Clamp();
        Notify();
    }
}
