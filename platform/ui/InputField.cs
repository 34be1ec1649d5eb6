using System.Numerics;
using System.Text;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.platform.ui;

public enum LineType
{
    /// <summary>One line; Enter submits and ends the edit.</summary>
    SingleLine,
    /// <summary>Wrapped lines; Enter submits and ends the edit.</summary>
    MultiLineSubmit,
    /// <summary>Wrapped lines; Enter inserts a newline (through the validation chain).</summary>
    MultiLineNewline,
}

/// <summary>
/// One step of an input field's validation chain: given the text before the insertion, the insertion index and the
/// character, returns the character to insert, or '\0' to reject it.
/// </summary>
public delegate char InputValidator(string text, int charIndex, char addedChar);

/// <summary>
/// An editable text: focus by click, typed and pasted characters through a validation chain, caret and selection,
/// arrows, home/end, backspace/delete, select-all/copy/cut/paste (the device's clipboard), Enter by line type.
/// </summary>
public sealed class InputField : Control, IKeyboardReceiver, IClickReceiver, IDragReceiver, IDrawAfterChildren
{
    /// <summary>
    /// Never null: SetText turns null into an empty string before assigning.
    /// </summary>
    private string _text = "";
    private LineType _lineType = LineType.SingleLine;
    public TextLabel? textComponent;
    public Graphic? placeholder;
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int characterLimit;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1);
    public Color selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
    /// <summary>
    /// Width before scaling; it is multiplied by the label's horizontal world scale and drawn at
    /// least one pixel wide.
    /// </summary>
    public float caretWidth = 1.5f;
    /// <summary>Seconds per caret blink phase; 0 keeps the caret steady.</summary>
    public float caretBlinkRate = 0.5f;

    private readonly List<InputValidator> _validators = new();
    public SceneEvent<string> onValueChanged = new();
    /// <summary>Raised with the text when Enter submits (single-line and multi-line-submit fields).</summary>
    public SceneEvent<string> onSubmit = new();
    /// <summary>Raised with the text when the field loses focus.</summary>
    public SceneEvent<string> onEndEdit = new();

    [NotCopied] private bool _focused;
    [NotCopied] private int _caret, _anchor;
    [NotCopied] private double _blinkStart;
    [NotCopied] private bool _caretShown = true;
    [NotCopied] private Vector2 _scroll;
    [NotCopied] private ClipArea? _labelClip;
    // what the scroll was worked out from: nothing to do while none of it changed
    [NotCopied] private (TextLayout? layout, int caret, float width, float height, Alignment alignment) _scrolledFor;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify) => SetText(value, notify, -1);

    /// <summary>
    /// Sets the text; the caret goes to <paramref name="caret"/>, or (when negative) where the new text puts it: a text
    /// set over the old one (a filter dropping characters, say) keeps the caret after the same kept characters.
    /// </summary>
    private void SetText(string? value, bool notify, int caret)
    {
        value ??= "";
        if (_lineType == LineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "");
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..(char.IsHighSurrogate(value[characterLimit - 1]) ? characterLimit - 1 : characterLimit)];
        if (value == _text)
        {
            if (caret >= 0) _caret = _anchor = Math.Min(caret, _text.Length);
            return;
        }
        var old = _text;
        _text = value;
        if (caret >= 0) _caret = _anchor = Math.Min(caret, _text.Length);
        else
        {
            _caret = MapIndex(old, _text, _caret);
            _anchor = MapIndex(old, _text, _anchor);
        }
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Where an index of <paramref name="old"/> lands in <paramref name="now"/>: after the same characters when
    /// <paramref name="now"/> only drops characters of <paramref name="old"/>; otherwise by the common start and end.
    /// </summary>
    private static int MapIndex(string old, string now, int index)
    {
        index = Math.Clamp(index, 0, old.Length);
        if (now.Length < old.Length)
        {
            int kept = 0, j = 0;
            for (int i = 0; i < old.Length && j < now.Length; i++)
            {
                if (old[i] != now[j]) continue;
                if (i < index) kept++;
                j++;
            }
            if (j == now.Length) return kept;
        }
        int prefix = 0, max = Math.Min(old.Length, now.Length);
        while (prefix < max && old[prefix] == now[prefix]) prefix++;
        int suffix = 0;
        while (suffix < max - prefix && old[old.Length - 1 - suffix] == now[now.Length - 1 - suffix]) suffix++;
        if (index <= prefix) return index;
        if (index >= old.Length - suffix) return now.Length - (old.Length - index);
        return Math.Min(index, now.Length - suffix);
    }

    public LineType lineType
    {
        get => _lineType;
        set { _lineType = value; UpdateLabel(); }
    }

    public bool multiLine => _lineType != LineType.SingleLine;

    /// <summary>The validation chain, run in order for every typed or pasted character and for Enter's newline.</summary>
    public IReadOnlyList<InputValidator> validationChain => _validators;

    /// <summary>
    /// The same validator may be added twice and then runs twice; null throws.
    /// </summary>
    public void AddValidator(InputValidator v) => _validators.Add(v ?? throw new ArgumentNullException(nameof(v)));

    /// <summary>Removes the last occurrence of <paramref name="v"/>.</summary>
    public bool RemoveValidator(InputValidator v)
    {
        int i = _validators.LastIndexOf(v);
        if (i < 0) return false;
        _validators.RemoveAt(i);
        return true;
    }

    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Moved(); } }
    public int selectionStart => Math.Min(_caret, _anchor);
    public int selectionEnd => Math.Max(_caret, _anchor);
    public string selectedText => _text.Substring(selectionStart, selectionEnd - selectionStart);

    public void SelectAll() { _anchor = 0; _caret = _text.Length; Moved(); }

    /// <summary>Takes keyboard focus.</summary>
    public void ActivateInputField() { if (CanTakeFocus) System.SetFocus(this); }

    /// <summary>Gives keyboard focus up (raising <see cref="onEndEdit"/>).</summary>
    public void DeactivateInputField() { if (_focused) System.SetFocus(null); }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // An assigned label is kept; the search runs only when there is none.
        textComponent ??= FindLabel("Text");
        UpdateLabel();
    }

    private TextLabel? FindLabel(string childName)
    {
        var t = transform.Find(childName);
        // Falls back to a search among the children both when no child has the name and when that
        // child carries no TextLabel.
        return t?.sceneObject.GetComponent<TextLabel>() ?? GetComponentInChildren<TextLabel>(true);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        // Added only when missing, so enabling the field again doesn't stack another one.
        if (GetComponent<ClipArea>() == null) sceneObject.AddComponent<ClipArea>();
        UpdateLabel();
    }

    protected internal override void OnDisabled()
    {
        if (_focused)
        {
            // Cleared before the release, so code that runs during ReleaseFocus already sees the
            // field as unfocused.
            _focused = false;
            System.ReleaseFocus(this);
        }
        base.OnDisabled();
    }

    protected override void OnInteractableChanged()
    {
        if (!interactable && _focused) DeactivateInputField();
    }

    private void UpdateLabel()
    {
        if (textComponent)
        {
            // Markup stays off so that typed tags appear literally and layout indexes match
            // indexes into the text, which caret placement, hit testing and selection rely on.
            textComponent!.richText = false;
            textComponent.wrap = multiLine;
            textComponent.text = _text;
        }
        if (placeholder) placeholder!.enabled = _text.Length == 0;
        SetVisualsDirty();
    }

    /// <summary>
    /// Restarts the blink in its visible phase, so the caret stays shown for a full phase after
    /// every move or edit. Code that changes the caret or anchor directly calls this afterwards to
    /// get a redraw.
    /// </summary>
    private void Moved()
    {
        _blinkStart = Device.Clock.UnscaledTime;
        _caretShown = true;
        SetVisualsDirty();
    }

    // ---- focus ----

    public bool CanTakeFocus => IsInteractable();

    public void OnFocusGained(PointerEvent? e)
    {
        _focused = true;
        // Focus gained by pointer puts the caret at the pressed point; focus gained without one
        // selects the whole text, so typing replaces it.
        if (e != null) _caret = _anchor = IndexAt(e.position);
        else { _anchor = 0; _caret = _text.Length; }
        Moved();
    }

    public void OnFocusLost()
    {
        _focused = false;
        // The selection is collapsed and focus cleared before the event, so handlers see a
        // finished edit.
        _anchor = _caret;
        SetVisualsDirty();
        onEndEdit.Invoke(_text);
    }

    public override void OnPress(PointerEvent e)
    {
        base.OnPress(e);
        // A press on a field that isn't focused yet is left to OnFocusGained, which places the
        // caret itself.
        if (!_focused || !ReferenceEquals(System.Focused, this)) return;
        int i = IndexAt(e.position);
        // With Shift the anchor stays put, so the press extends the selection.
        if (System.Device.Input.ShiftHeld) _caret = i;
        else _caret = _anchor = i;
        Moved();
    }

    public void OnClick(PointerEvent e) { }
    public void OnDragStart(PointerEvent e) { }
    /// <summary>
    /// Moves only the caret; the anchor stays where the press left it, which makes the drag select.
    /// </summary>
    public void OnDrag(PointerEvent e) { if (_focused) { _caret = IndexAt(e.position); Moved(); } }
    public void OnDragEnd(PointerEvent e) { }

    private int IndexAt(Vector2 screen)
    {
        if (!textComponent) return _text.Length;
        var label = textComponent!;
        var rt = label.rectTransform;
        var layout = label.DrawnLayout;
        var local = rt.ScreenToLocal(screen);
        var r = rt.rect;
        float top = (r.height - layout.Height) * label.alignment.Vertical();
        float y = r.yMax - local.Y - top + _scroll.Y;
        int l = 0;
        while (l < layout.Lines.Count - 1 && y >= layout.Lines[l].Y + layout.Lines[l].Height) l++;
        float lineW = layout.Lines.Count > 0 ? layout.Lines[l].Width : 0;
        float x = local.X - r.xMin - (r.width - lineW) * label.alignment.Horizontal() + _scroll.X;
        return Math.Clamp(layout.IndexAt(x, y, System.FontService, label.fontSize, label.fontStyle), 0, _text.Length);
    }

    // ---- scrolling: the text moves within its label so that the caret stays inside ----

    /// <summary>How far the text is scrolled: to the left for one line, up for several.</summary>
    public Vector2 textScroll => _scroll;

    protected internal override void OnLateFrame() => UpdateScroll();

    private void UpdateScroll()
    {
        if (!textComponent) return;
        var label = textComponent!;
        var layout = label.DrawnLayout;
        var r = label.rectTransform.rect;
        var key = (layout, _caret, r.width, r.height, label.alignment);
        if (key == _scrolledFor) return;
        _scrolledFor = key;
        var scroll = Vector2.Zero;
        bool overflows = false;
        if (layout.Lines.Count > 0)
        {
            var (l, x) = layout.CaretPosition(_caret, System.FontService, label.fontSize, label.fontStyle);
            var line = layout.Lines[l];
            if (multiLine)
            {
                float top = (r.height - layout.Height) * label.alignment.Vertical();
                scroll.Y = Follow(_scroll.Y, top + line.Y, line.Height, r.height, top, top + layout.Height, out overflows);
                // whole lines only: a line cut by the top edge scrolls out of sight while the caret's line stays in view
                foreach (var other in layout.Lines)
                    if (top + other.Y < scroll.Y - 0.5f && top + other.Y + other.Height > scroll.Y + 0.5f)
                    {
                        scroll.Y = MathF.Min(top + other.Y + other.Height, top + line.Y);
                        break;
                    }
            }
            else
            {
                float left = (r.width - line.Width) * label.alignment.Horizontal();
                scroll.X = Follow(_scroll.X, left + x, caretWidth, r.width, left, left + line.Width + caretWidth, out overflows);
            }
        }
        // text that runs past its rectangle is cut at the rectangle, not at the field's edge
        if (overflows && !_labelClip && label.GetComponent<ClipArea>() == null) _labelClip = label.sceneObject.AddComponent<ClipArea>();
        if (_labelClip && _labelClip!.enabled != overflows) { _labelClip.enabled = overflows; SetVisualsDirty(); }
        if (scroll == _scroll) return;
        _scroll = scroll;
        label.scrollOffset = scroll;
    }

    /// <summary>
    /// The scroll along one axis that shows [at, at + size) in a window of <paramref name="view"/>, moving as little as
    /// possible from <paramref name="current"/>, within the text's extent [start, end].
    /// </summary>
    private static float Follow(float current, float at, float size, float view, float start, float end, out bool overflows)
    {
        float lo = MathF.Min(0, start), hi = MathF.Max(view, end) - view;
        overflows = hi - lo > 0.5f;
        float s = current;
        if (at - s < 0) s = at;
        else if (at + size - s > view) s = at + size - view;
        return Math.Clamp(s, lo, hi);
    }

    // ---- keyboard ----

    protected internal override void OnFrame()
    {
        // A rate of zero or less must leave here, as the rate is the divisor below.
        if (!_focused || caretBlinkRate <= 0) return;
        // Even phases show the caret and odd ones hide it: at rate 0.5, 0.7 s gives phase 1
        // (hidden) and 1.1 s gives phase 2 (shown).
        bool shown = ((int)((Device.Clock.UnscaledTime - _blinkStart) / caretBlinkRate) & 1) == 0;
        if (shown != _caretShown) { _caretShown = shown; SetVisualsDirty(); }
    }

    /// <summary>
    /// Typed characters are applied first, then each key in the fixed order below; the checks are
    /// independent, so several keys pressed in one frame all take effect.
    /// </summary>
    public void OnKeyboard(InputState input)
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool ctrl = input.ControlHeld, shift = input.ShiftHeld;

        foreach (char c in input.TypedText)
        {
            if (c < ' ' || c == '\u007f') continue; // Enter, Tab and control keys come as keys
            // Keeps the letters of Ctrl shortcuts out of the text.
            if (ctrl) continue;
            Insert(c);
        }

        if (ctrl)
        {
            if (input.KeyDown(KeyCode.A)) SelectAll();
            if (input.KeyDown(KeyCode.C)) Copy();
            if (input.KeyDown(KeyCode.X)) Cut();
            if (input.KeyDown(KeyCode.V)) Paste();
        }
        if (input.KeyDown(KeyCode.Backspace)) Backspace();
        if (input.KeyDown(KeyCode.Delete)) ForwardDelete();
        // Without Shift or Ctrl, an arrow collapses a selection to its near edge instead of
        // stepping. A step past either end is allowed here because MoveCaret clamps it.
        if (input.KeyDown(KeyCode.LeftArrow)) MoveCaret(ctrl ? WordLeft() : (selectionStart != selectionEnd && !shift ? selectionStart : _caret - CharBefore(_caret)), shift);
        if (input.KeyDown(KeyCode.RightArrow)) MoveCaret(ctrl ? WordRight() : (selectionStart != selectionEnd && !shift ? selectionEnd : _caret + CharAfter(_caret)), shift);
        if (input.KeyDown(KeyCode.Home)) MoveCaret(multiLine ? LineStart() : 0, shift);
        if (input.KeyDown(KeyCode.End)) MoveCaret(multiLine ? LineEnd() : _text.Length, shift);
        // Keeps the column, cut to the length of the line above. In "abcd\nef" with the caret at
        // 7, the line starts at 5, so column 2 gives index 2. Lines here are split by newlines,
        // not by wrapping; on the first line the caret goes to 0.
        if (input.KeyDown(KeyCode.UpArrow) && multiLine) MoveCaret(LineStart() > 0 ? LineStart(LineStart() - 1) + Math.Min(_caret - LineStart(), LineEnd(LineStart() - 1) - LineStart(LineStart() - 1)) : 0, shift);
        // Mirrors the step up: in "abcd\nef" with the caret at 3, the target 5 + 3 = 8 is cut to
        // that line's end, 7. On the last line the caret goes to the end of the text.
        if (input.KeyDown(KeyCode.DownArrow) && multiLine) MoveCaret(LineEnd() < _text.Length ? Math.Min(LineEnd() + 1 + (_caret - LineStart()), LineEnd(LineEnd() + 1)) : _text.Length, shift);
        if (input.KeyDown(KeyCode.Return) || input.KeyDown(KeyCode.KeypadEnter)) Enter();
        // Enter may already have ended the edit in this same call, so focus is checked again.
        if (_focused && input.KeyDown(KeyCode.Escape)) DeactivateInputField();
    }

    /// <summary>
    /// A negative argument means the caret's own line. The newline belongs to the line it ends, so
    /// an index on it still finds that line's start.
    /// </summary>
    private int LineStart(int from = -1)
    {
        int i = from < 0 ? _caret : from;
        while (i > 0 && _text[i - 1] != '\n') i--;
        return i;
    }

    private int LineEnd(int from = -1)
    {
        int i = from < 0 ? _caret : from;
        while (i < _text.Length && _text[i] != '\n') i++;
        return i;
    }

    /// <summary>
    /// Skips whitespace first and then the word: from the end of "foo bar " it goes from 8 over the
    /// space to 7, then to 4.
    /// </summary>
    private int WordLeft()
    {
        int i = _caret;
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Skips the rest of the word and then the whitespace, landing on the next word's start: from 0
    /// in "foo bar" to 4.
    /// </summary>
    private int WordRight()
    {
        int i = _caret;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Moved();
    }

    private void Enter()
    {
        if (_lineType == LineType.MultiLineNewline)
        {
            Insert('\n');
            return;
        }
        // Submit is raised while the field still has focus, so its handlers run before those of
        // onEndEdit.
        onSubmit.Invoke(_text);
        DeactivateInputField();
    }

    /// <summary>Runs a character through the chain and inserts the result at the caret (replacing the selection).</summary>
    private bool Insert(char c)
    {
        if (c == '\r') return false;
        if (c == '\n' && _lineType != LineType.MultiLineNewline) return false;
        int at = selectionStart;
        foreach (var v in _validators.ToArray())
        {
            c = v(_text, at, c);
            if (c == '\0') return false;
            if (!_focused || !isActiveAndEnabled) return false;
        }
        int selLen = selectionEnd - selectionStart;
        // a pair comes one unit at a time: its first half needs room for both, its second half its first
        int room = char.IsHighSurrogate(c) ? 2 : 1;
        if (characterLimit > 0 && _text.Length - selLen + room > characterLimit) return false;
        at = selectionStart;
        if (char.IsLowSurrogate(c) && (at == 0 || !char.IsHighSurrogate(_text[at - 1]))) return false;
        var t = _text.Remove(at, selLen).Insert(at, c.ToString());
        SetText(t, true, at + 1);
        Moved();
        return true;
    }

    private void DeleteRange(int start, int end)
    {
        if (end <= start) return;
        var t = _text.Remove(start, end - start);
        SetText(t, true, start);
        Moved();
    }

    private void Backspace()
    {
        if (selectionStart != selectionEnd) DeleteRange(selectionStart, selectionEnd);
        else if (_caret > 0) DeleteRange(_caret - CharBefore(_caret), _caret);
    }

    /// <summary>UTF-16 units of the character before / after an index: a surrogate pair is one character.</summary>
    private int CharBefore(int i) => i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? 2 : 1;
    /// <summary>
    /// Returns 1 at the end of the text too, so callers must check or clamp. For a letter followed
    /// by a surrogate pair (length 3), it gives 1 at index 0 and 2 at index 1.
    /// </summary>
    private int CharAfter(int i) => i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? 2 : 1;

    private void ForwardDelete()
    {
        if (selectionStart != selectionEnd) DeleteRange(selectionStart, selectionEnd);
        else if (_caret < _text.Length) DeleteRange(_caret, _caret + CharAfter(_caret));
    }

    public void Copy()
    {
        // Without a selection the clipboard keeps its content.
        if (selectionStart != selectionEnd) System.Clipboard.SetText(selectedText);
    }

    public void Cut()
    {
        if (selectionStart == selectionEnd) return;
        // Must come before the deletion, which collapses the selection that selectedText reads.
        System.Clipboard.SetText(selectedText);
        DeleteRange(selectionStart, selectionEnd);
    }

    /// <summary>Inserts the clipboard's text character by character through the validation chain.</summary>
    public void Paste()
    {
        var s = System.Clipboard.GetText();
        if (string.IsNullOrEmpty(s)) return;
        // The first accepted character replaces the selection and the rest follow it. Rejected
        // ones are skipped without stopping the paste: "12a3" through a digits-only validator
        // inserts "123". Each change raises onValueChanged separately.
        foreach (char c in s.Replace("\r\n", "\n"))
        {
            // Drops control characters, including a lone '\r', but lets newline and tab reach
            // Insert.
            if (c < ' ' && c != '\n' && c != '\t') continue;
            Insert(c);
            // A validator or change handler may end the edit midway; the remaining characters are
            // then dropped.
            if (!_focused) break;
        }
    }

    // ---- caret and selection drawing ----

    public void PopulateAfterChildren(DrawContext ctx)
    {
        if (!_focused || !textComponent) return;
        var label = textComponent!;
        var rt = label.rectTransform;
        var layout = label.DrawnLayout;
        var fonts = System.FontService;
        var r = rt.rect;
        var sr = rt.screenRect;
        var s = rt.worldScale;
        float top = (r.height - layout.Height) * label.alignment.Vertical() - _scroll.Y;
        float lineH = fonts.LineHeight(label.fontSize) * label.lineSpacing;

        (float x, float y, float h) Pos(int index)
        {
            if (layout.Lines.Count == 0) return ((r.width) * label.alignment.Horizontal(), (r.height - lineH) * label.alignment.Vertical(), lineH);
            var (l, x) = layout.CaretPosition(index, fonts, label.fontSize, label.fontStyle);
            var line = layout.Lines[l];
            return ((r.width - line.Width) * label.alignment.Horizontal() + x - _scroll.X, top + line.Y, line.Height);
        }

        if (selectionStart != selectionEnd && layout.Lines.Count > 0)
        {
            var (_, sy, _) = Pos(selectionStart);
            for (int l = 0; l < layout.Lines.Count; l++)
            {
                var line = layout.Lines[l];
                int a = Math.Max(selectionStart, line.CharStart), b = Math.Min(selectionEnd, line.CharEnd);
                if (b <= a) continue;
                float off = (r.width - line.Width) * label.alignment.Horizontal() - _scroll.X;
                float xa = off + fonts.MeasureWidth(layout.Plain.AsSpan(line.CharStart, a - line.CharStart), label.fontSize, label.fontStyle);
                float xb = off + fonts.MeasureWidth(layout.Plain.AsSpan(line.CharStart, b - line.CharStart), label.fontSize, label.fontStyle);
                var box = new Rect(sr.x + xa * s.X, sr.y + (top + line.Y) * s.Y, (xb - xa) * s.X, line.Height * s.Y);
                ctx.Add(DrawCommand.MakeRect(box, selectionColor, ctx.Clip, ctx.Opacity, 0, this));
            }
        }
        else if (_caretShown)
        {
            var (x, y, h) = Pos(_caret);
            var box = new Rect(sr.x + x * s.X, sr.y + y * s.Y, MathF.Max(1, caretWidth * s.X), h * s.Y);
            ctx.Add(DrawCommand.MakeRect(box, caretColor, ctx.Clip, ctx.Opacity, 0, this));
        }
    }
}
