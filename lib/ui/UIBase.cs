using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ui;

/// <summary>A panel shown and hidden through its own scene object; a modal show puts a dimming background right behind it.</summary>
public class UIBase : UIComponent
{
    public static readonly Color DimColor = new(0, 0, 0, 0.49f);

    private Image? bg;

    /// <summary>The dimming background, once a modal show has made it.</summary>
    public Image? Background => bg;

    /// <summary>The object's own active flag; false (and writes ignored) once the object is gone.</summary>
    public bool visible
    {
        get => !IsDestroyed && sceneObject.activeSelf;
        set
        {
            if (!IsDestroyed) sceneObject.SetActive(value);
        }
    }

    private bool _modal;
    private IKeyboardReceiver? _focusBehind;
    private int _caretBehind;

    /// <summary>Shown modally: the pointer and the keyboard reach nothing behind the panel.</summary>
    public bool IsModal => _modal && visible && sceneObject.activeInHierarchy;

    protected override void OnCreate() => Init();

    public virtual void Show(bool isModal = false)
    {
        sceneObject.SetActive(true);
        _modal = isModal;
        if (isModal)
        {
            if (bg == null) bg = CreateBackground();
            bg.sceneObject.SetActive(true);
            TakeKeyboard();
        }
        else if (bg != null) bg.sceneObject.SetActive(false);
    }

    public virtual void Hide()
    {
        bool wasModal = IsModal;
        sceneObject.SetActive(false);
        if (bg != null) bg.sceneObject.SetActive(false);
        _modal = false;
        if (wasModal) GiveKeyboardBack();
    }

    protected override void OnFrame()
    {
        if (IsModal) TakeKeyboard();
    }

    // a field behind a modal panel loses the keyboard as it loses the pointer; it gets it back when the panel goes
    private void TakeKeyboard()
    {
        var ui = UISystem.For(Device);
        if (ui.Focused is not { } focused || Inside(focused)) return;
        if (_focusBehind == null)
        {
            _focusBehind = focused;
            _caretBehind = (focused as InputField)?.caretPosition ?? 0;
        }
        ui.SetFocus(null);
    }

    private void GiveKeyboardBack()
    {
        var behind = _focusBehind;
        _focusBehind = null;
        if (behind is InputField { IsDestroyed: false } field && field.sceneObject.activeInHierarchy && field.CanTakeFocus
            && UISystem.For(Device).Focused == null)
        {
            field.ActivateInputField();
            field.caretPosition = _caretBehind;
        }
    }

    private bool Inside(IKeyboardReceiver receiver) =>
        receiver is Component c && !c.IsDestroyed && (c.transform == transform || c.transform.IsChildOf(transform));

    /// <summary>Where a derived panel sets itself up; called once when the panel is created.</summary>
    public virtual void Init() { }

    private Image CreateBackground()
    {
        var so = new SceneObject("bg");
        so.AddComponent<RectangleTransform>();
        var image = so.AddComponent<Image>();
        image.color = DimColor;
        so.transform.SetParent(transform.parent, false);
        so.transform.SetSiblingIndex(transform.GetSiblingIndex());
        var rt = image.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.One;
        return image;
    }
}
