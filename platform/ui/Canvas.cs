using System.Numerics;
using vantor.platform.runtime;

namespace vantor.platform.ui;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel times <see cref="Canvas.scaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>Units scale so that the reference resolution fills the screen (blend of width and height by <see cref="Canvas.matchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree: its rectangle fills the screen. Objects below it with graphics are drawn in hierarchy order
/// (sibling order is drawing order); canvases with a higher <see cref="sortOrder"/> draw over lower ones.
/// </summary>
public sealed class Canvas : UIComponent
{
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1280, 720);
    private float _match = 0.5f;
    private float _constantScale = 1;
    private int _sortOrder;
    [NotCopied] internal float appliedW = -1, appliedH = -1, appliedScale = -1;

    public CanvasScaleMode scaleMode { get => _scaleMode; set { _scaleMode = value; Invalidate(); } }
    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; Invalidate(); } }
    /// <summary>0 = scale with the width, 1 = with the height, between = a logarithmic blend.</summary>
    public float matchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0, 1); Invalidate(); } }
    /// <summary>Scale used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScale { get => _constantScale; set { _constantScale = value; Invalidate(); } }
    public int sortOrder { get => _sortOrder; set { _sortOrder = value; System.SortCanvases(); SetVisualsDirty(); } }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var sys = System;
            if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return _constantScale;
            if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0) return 1;
            float lw = MathF.Log2(sys.ScreenWidth / _referenceResolution.X);
            float lh = MathF.Log2(sys.ScreenHeight / _referenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * _match);
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 size => rectTransform.rect.size;

    internal bool IsRoot => transform.parent == null || transform.parent.sceneObject.GetComponentInParent<Canvas>() == null;

    private void Invalidate()
    {
        appliedScale = -1;
        System.VisualsChanged();
    }

    /// <summary>Fits the root rectangle to the screen when the screen or the scaling changed.</summary>
    internal void Apply(float screenW, float screenH)
    {
        if (!IsRoot) return;
        float s = scaleFactor;
        if (s <= 0 || float.IsNaN(s)) s = 1;
        if (screenW == appliedW && screenH == appliedH && s == appliedScale) return;
        appliedW = screenW; appliedH = screenH; appliedScale = s;
        var rt = rectTransform;
        rt.localScale = new Vector3(s, s, 1);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(screenW / s, screenH / s));
        rt.anchoredPosition = new Vector2(screenW / 2, screenH / 2);
    }

    protected internal override void OnEnabled()
    {
        appliedScale = -1;
        System.AddCanvas(this);
        base.OnEnabled();
    }

    protected internal override void OnDisabled()
    {
        System.RemoveCanvas(this);
        base.OnDisabled();
    }
}

/// <summary>Clips the drawing and the pointer of its object's descendants to its rectangle (a scroll view's viewport).</summary>
public sealed class ClipArea : UIComponent
{
}
