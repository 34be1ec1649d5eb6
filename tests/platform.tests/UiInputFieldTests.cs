/*
 * Drives an input field through simulated clicks, keys, typing and pasting, and checks text,
 * caret, scrolling, focus and events. The Field helper creates the field at a fixed place, records
 * its events in lists and runs one frame before a test acts on it. Tests then send input through
 * rig.Driver and read field state inside rig.Run. A field must be clicked before it receives typed
 * text, so most tests begin with a click. Positions in the tests rely on the field starting at x
 * 100, its text inset of 4 and letters 7 units wide.
 */
using System.Numerics;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;

namespace vantor.tests.platform;

public class UiInputFieldTests
{
    /// <summary>
    /// Each list grows by one entry per event, in order, so tests can check both how often an event
    /// fired and with what text.
    /// </summary>
    private static (InputField field, List<string> changes, List<string> submits, List<string> ends) Field(UiRig rig, LineType type)
    {
        var changes = new List<string>(); var submits = new List<string>(); var ends = new List<string>();
        var f = rig.Run(() =>
        {
            var f = UI.CreateInputField("field", rig.Canvas.transform, new Vector2(300, 40), "Type here", type);
            UiRig.At(f.rectTransform, 100, 400, 300, 40);
            f.onValueChanged.AddListener(changes.Add);
            f.onSubmit.AddListener(submits.Add);
            f.onEndEdit.AddListener(ends.Add);
            return f;
        });
        // One frame runs after creation, before the test clicks the field or reads what it draws.
        rig.Device.RunFrames(1);
        return (f, changes, submits, ends);
    }

    /// <summary>Only '0', '1' and space pass.</summary>
    private static char OnlyBinary(string text, int index, char c) => c is '0' or '1' or ' ' ? c : '\0';

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ValidationChainRejectsTypedAndPastedCharactersAlike(bool paste)
    {
        using var rig = new UiRig();
        var (f, changes, _, _) = Field(rig, LineType.SingleLine);
        rig.Run(() =>
        {
            f.AddValidator(OnlyBinary);
            // The order of adding matters: the space must pass OnlyBinary before this step turns
            // it into an underscore, which OnlyBinary itself would reject.
            f.AddValidator((t, i, c) => c == ' ' ? '_' : c); // later steps see the earlier result and may replace it
        });
        rig.Driver.Click("Canvas/field");
        Assert.True(rig.Run(() => f.isFocused));
        if (paste) rig.Driver.Paste("1a0 2\n1");
        else rig.Driver.Type("1a0 2\n1");
        // Of "1a0 2\n1", the a, the 2 and the newline are dropped and the space is replaced, which
        // leaves 1, 0, _ and 1.
        Assert.Equal("10_1", rig.Run(() => f.text));
        Assert.Equal("10_1", changes[^1]);
        Assert.Equal(4, changes.Count); // one change per accepted character
        Assert.Equal("10_1", rig.Driver.TextRuns("10_1").Single().Text);
        // Only the first validator is removed; x now passes because the remaining one changes
        // nothing but spaces.
        rig.Run(() => f.RemoveValidator(OnlyBinary));
        rig.Driver.Type("x");
        Assert.Equal("10_1x", rig.Run(() => f.text));
    }

    [Theory]
    // line type, submit listener swallowing Enter, expected text, submits, focused afterwards
    [InlineData(LineType.MultiLineNewline, false, "ab\ncd", 0, true)]
    [InlineData(LineType.MultiLineNewline, true, "abcd", 1, true)]
    [InlineData(LineType.SingleLine, false, "abcd", 1, false)]
    [InlineData(LineType.MultiLineSubmit, false, "abcd", 1, false)]
    public void EnterInsertsANewlineUnlessAValidatorSwallowsIt(LineType type, bool swallow, string expected, int submitCount, bool stillFocused)
    {
        using var rig = new UiRig();
        var (f, _, submits, ends) = Field(rig, type);
        var seen = new List<string>();
        if (swallow)
            rig.Run(() => f.AddValidator((text, i, c) =>
            {
                if (c != '\n') return c;
                // The validator receives the text as it was before the newline, so "ab" is
                // recorded; returning '\0' then drops the character.
                seen.Add(text);
                return '\0';
            }));
        rig.Driver.Click("Canvas/field");
        rig.Driver.Type("ab");
        rig.Driver.PressEnter();
        // Where Enter submits, the field loses focus and must be clicked again. That click places
        // the caret by position, so End is needed before "cd" is typed. Where the field stays
        // focused, typing just continues.
        if (stillFocused) rig.Driver.Type("cd");
        else { rig.Driver.Click("Canvas/field"); rig.Driver.Key(KeyCode.End); rig.Driver.Type("cd"); }
        Assert.Equal(expected, rig.Run(() => f.text));
        // Both ways of acting on Enter are added up: the submit event, and the validator that
        // swallows the newline as a chat box might.
        Assert.Equal(submitCount, submits.Count + seen.Count);
        if (swallow) Assert.Equal(new[] { "ab" }, seen);
        if (!stillFocused) { Assert.Equal("ab", submits[0]); Assert.Equal("ab", ends[0]); }
        // Submitting ends the edit once. The second edit is still open at this point, so it adds
        // no entry.
        Assert.Equal(stillFocused ? 0 : 1, ends.Count);
    }

    [Fact]
    public void EditingKeysCaretSelectionAndClipboard()
    {
        using var rig = new UiRig();
        var (f, _, _, _) = Field(rig, LineType.SingleLine);
        var d = rig.Driver;
        d.Click("Canvas/field");
        d.Type("hello world");
        d.Key(KeyCode.Home);
        d.Key(KeyCode.Delete);                                   // "ello world"
        d.Key(KeyCode.End);
        d.Key(KeyCode.Backspace);                                // "ello worl"
        // Each step with Shift held moves the caret and leaves the other end of the selection in
        // place: from 9 to 7 in "ello worl".
        d.Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        d.Key(KeyCode.LeftArrow, KeyCode.LeftShift);             // selects "rl"
        Assert.Equal("rl", rig.Run(() => f.selectedText));
        d.Key(KeyCode.X, KeyCode.LeftControl);                   // cut -> "ello wo"
        Assert.Equal("ello wo", rig.Run(() => f.text));
        Assert.Equal("rl", rig.Run(() => UISystem.Current.Clipboard.GetText()));
        d.Key(KeyCode.Home);
        d.Key(KeyCode.V, KeyCode.LeftControl);                   // paste at the start
        Assert.Equal("rlello wo", rig.Run(() => f.text));
        // The caret ends after the pasted text, and "rl" is two characters long.
        Assert.Equal(2, rig.Run(() => f.caretPosition));
        d.Key(KeyCode.A, KeyCode.LeftControl);
        d.Key(KeyCode.C, KeyCode.LeftControl);
        d.Type("Z");                                             // typing replaces the selection
        Assert.Equal("Z", rig.Run(() => f.text));
        // Replacing a selection by typing must not touch the clipboard, which still holds what
        // Ctrl+C copied.
        Assert.Equal("rlello wo", rig.Run(() => UISystem.Current.Clipboard.GetText()));
        d.Key(KeyCode.RightArrow); d.Key(KeyCode.RightArrow);    // clamped at the end
        // Had the two right steps gone past the end, one left step would not reach index 0 and A
        // would not land before Z.
        d.Key(KeyCode.LeftArrow);
        d.Type("A");
        Assert.Equal("AZ", rig.Run(() => f.text));
        // the caret is drawn as a thin rectangle after the text
        var cmds = d.DrawCommands();
        Assert.Contains(cmds, c => ReferenceEquals(c.Source, f) && c.Kind == DrawKind.Rect);
    }

    [Fact]
    public void FocusByClickEndEditOnClickElsewhereAndNoFocusWhenNotInteractable()
    {
        using var rig = new UiRig();
        var (f, _, _, ends) = Field(rig, LineType.SingleLine);
        rig.Driver.Type("ignored");                  // not focused yet
        rig.Driver.Click("Canvas/field");
        rig.Driver.Type("abc");
        rig.Driver.ClickAt(new Vector2(1000, 50));   // nothing there
        // Clicking empty space takes the focus away and ends the edit, with the text typed so far
        // as the event's value.
        Assert.False(rig.Run(() => f.isFocused));
        Assert.Equal(new[] { "abc" }, ends);
        // a click inside the text puts the caret at the nearest character: 14 px per char at size 14, text inset by 4
        rig.Driver.ClickAt(new Vector2(100 + 4 + 7 + 1, 420));
        // The click was 8 units into the text. With letters 7 units wide the nearest gap is the
        // one after a, so X becomes the second character.
        rig.Driver.Type("X");
        Assert.Equal("aXbc", rig.Run(() => f.text));
        rig.Run(() => f.interactable = false);
        // Switching interactable off drops the focus at once, without waiting for a frame.
        Assert.False(rig.Run(() => f.isFocused));
        rig.Driver.Click("Canvas/field");
        rig.Driver.Type("Y");
        Assert.Equal("aXbc", rig.Run(() => f.text));
        // the placeholder shows only while the text is empty
        rig.Run(() => f.text = "");
        // The text was cleared from code, so a frame must run before the draw list shows the
        // placeholder.
        rig.Device.RunFrames(1);
        Assert.Single(rig.Driver.TextRuns("Type here"));
    }

    [Theory]
    [InlineData(LineType.SingleLine, 60)]                                  // 7 units a letter at size 14: 420 in 292
    [InlineData(LineType.MultiLineSubmit, 100)]                            // three lines in a one-line field
    [InlineData(LineType.MultiLineNewline, 100)]
    public void ALongLineScrollsSoTheCaretStaysInsideTheField(LineType type, int length)
    {
        using var rig = new UiRig();
        var (f, _, _, _) = Field(rig, type);
        var d = rig.Driver;
        // Length must be a multiple of 10, so that the text ends in "hij", which is how its last
        // run is found below. There are no spaces, so the multi-line cases wrap between letters:
        // 41 fit in 292 units, and 100 letters take three lines.
        var line = string.Concat(Enumerable.Repeat("abcdefghij", length / 10));
        d.Click("Canvas/field");
        d.Type(line);
        var box = d.ScreenRect("Canvas/field/Text");                     // the field less its 4-unit inset
        // Reads the draw commands anew on each call, since the caret moves between checks. Single
        // also fails if the field draws no caret or more than one rectangle.
        Rect Caret() => d.DrawCommands().Single(c => ReferenceEquals(c.Source, f) && c.Kind == DrawKind.Rect).Rect;
        Assert.True(box.ContainsRect(Caret(), 0.5f), $"caret {Caret()} outside {box}");
        var runs = d.TextRuns();
        // In the multi-line cases only a run on the lowest line counts as the end of the text.
        var last = runs.Single(r => r.Text!.EndsWith("hij", StringComparison.Ordinal) && r.Rect.y >= runs.Max(x => x.Rect.y));
        // the end of the text is in sight: its last line's right end and the line as a whole
        Assert.InRange(last.Rect.xMax, box.x, box.xMax + 0.5f);
        Assert.InRange(last.Rect.y, box.y - 0.5f, box.yMax - last.Rect.height + 0.5f);
        Assert.True(box.ContainsRect(last.Clip, 0.5f), "the overflowing text is cut at its rectangle");
        // no line shows only its lower part above the caret's line
        Assert.DoesNotContain(runs, r => r.Rect.y < box.y - 0.5f && r.Rect.yMax > box.y + 0.5f);

        // Moving the caret back must undo the scrolling completely, not just far enough to show
        // the caret, so the offset is exactly zero and the text starts at the left edge of the
        // box.
        d.Key(type == LineType.SingleLine ? KeyCode.Home : KeyCode.UpArrow);
        Assert.Equal(Vector2.Zero, rig.Run(() => f.textScroll));
        Assert.Equal(box.x, d.TextRuns("abc").Min(r => r.Rect.x), 2);
        Assert.True(box.ContainsRect(Caret(), 0.5f));
    }

    [Fact]
    public void AClickInAScrolledFieldPutsTheCaretAtTheCharacterShownThere()
    {
        using var rig = new UiRig();
        var (f, _, _, _) = Field(rig, LineType.SingleLine);
        var d = rig.Driver;
        d.Click("Canvas/field");
        d.Type(string.Concat(Enumerable.Repeat("abcdefghij", 6)));
        // Read before the click, because the expected index depends on the offset the user sees
        // when clicking.
        float scroll = rig.Run(() => f.textScroll.X);
        Assert.True(scroll > 0);
        d.ClickAt(new Vector2(100 + 4 + 1, 420));                        // the field's left edge shows character scroll / 7
        d.Type("X");
        // The click is 1 unit into the text box, so it is scroll + 1 units into the text, rounded
        // to the nearest letter gap. With a scroll of 130, for example, 131 / 7 is 18.7 and X
        // would go to index 19.
        Assert.Equal((int)MathF.Round((scroll + 1) / 7), rig.Run(() => f.text.IndexOf('X')));
    }

    [Theory]
    // start text, left steps, typed or pasted text, expected: a filter on the text-change event drops characters
    [InlineData("0000", 2, "x1", "00100")]
    [InlineData("0000", 0, "ab1", "00001")]
    [InlineData("0000", 4, "1x", "10000")]
    [InlineData("10", 1, "xx0y1", "1010")]
    public void AFilterThatDropsACharacterKeepsTheCaretAfterTheKeptText(string start, int lefts, string typed, string expected)
    {
        using var rig = new UiRig();
        var (f, _, _, _) = Field(rig, LineType.SingleLine);
        rig.Run(() =>
        {
            // Set before the listener is added, so the start text does not pass through the
            // filter.
            f.text = start;
            f.onValueChanged.AddListener(_ =>
            {
                var kept = new string(f.text.Where(c => c is '0' or '1' or ' ').ToArray());
                // Assigning only when something was dropped keeps the listener from going round
                // again on a change it made itself.
                if (kept != f.text) f.text = kept;
            });
        });
        var d = rig.Driver;
        d.Click("Canvas/field");
        d.Key(KeyCode.End);
        for (int i = 0; i < lefts; i++) d.Key(KeyCode.LeftArrow);
        // In the first case x makes "00x00" and the listener sets the text back to "0000". The
        // caret must return to 2, not jump to an end, so that 1 gives "00100".
        d.Type(typed);
        Assert.Equal(expected, rig.Run(() => f.text));
        d.Key(KeyCode.End);
        d.Paste("x1y");                                                  // pasted characters go one by one alike
        Assert.Equal(expected + "1", rig.Run(() => f.text));
        // The y dropped after the 1 must not push the caret beyond the kept text.
        Assert.Equal(expected.Length + 1, rig.Run(() => f.caretPosition));
    }

    [Theory]
    [InlineData("abc", "😀", "abc")]          // one unit of room: the pair does not fit, nor half of it
    [InlineData("ab", "😀x", "ab😀")]
    [InlineData("", "abc😀", "abc")]
    public void ACharacterLimitNeverKeepsHalfAPair(string start, string typed, string expected)
    {
        using var rig = new UiRig();
        var (f, _, _, _) = Field(rig, LineType.SingleLine);
        // The limit counts UTF-16 units, and the emoji takes two: "ab" plus the emoji is exactly
        // 4, while "abc" plus the emoji would be 5.
        rig.Run(() => { f.characterLimit = 4; f.text = start; });
        rig.Driver.Click("Canvas/field");
        rig.Driver.Key(KeyCode.End);
        rig.Driver.Type(typed);
        Assert.Equal(expected, rig.Run(() => f.text));
        // Cutting at 4 units would leave the first half of the pair, so the whole pair goes and
        // three characters remain.
        rig.Run(() => f.text = "abc😀");              // a text set from code is cut the same way
        Assert.Equal("abc", rig.Run(() => f.text));
        // Emptied first so that the paste has all four units of room and meets the limit only at
        // the emoji.
        rig.Run(() => f.text = "");
        rig.Driver.Paste("xyz😀");
        Assert.Equal("xyz", rig.Run(() => f.text));
    }

    [Fact]
    public void OpenConsoleTakesTheKeyboardFromTheFocusedField()
    {
        using var rig = new UiRig();
        var (f, _, _, _) = Field(rig, LineType.SingleLine);
        rig.Driver.Click("Canvas/field");
        rig.Driver.Key(KeyCode.BackQuote);
        rig.Driver.Type("help");
        // The field had the focus when the console opened, yet the typed word must reach only the
        // console's input line.
        Assert.Equal("", rig.Run(() => f.text));
        Assert.Equal("help", rig.Run(() => vantor.platform.console.ConsoleSystem.Current.InputLine));

        // a keyboard sends the key and its character in one frame: the key that closes the console types nothing behind it
        void PressTyping(KeyCode key, string typed)
        {
            // Key and text are queued before the frame runs, so both are handled in that same
            // frame. The release gets its own frame, so the next press counts as a new one.
            rig.Driver.Input.PressKey(key);
            rig.Driver.Input.TypeText(typed);
            rig.Device.RunFrames(1);
            rig.Driver.Input.ReleaseKey(key);
            rig.Device.RunFrames(1);
        }
        PressTyping(KeyCode.BackQuote, "`");
        Assert.False(rig.Run(() => vantor.platform.console.ConsoleSystem.Current.IsOpen));
        // Opens the console again, so that closing it with Escape is covered as well as closing it
        // with its own key.
        PressTyping(KeyCode.BackQuote, "`");
        rig.Driver.Key(KeyCode.Escape);
        Assert.Equal("", rig.Run(() => f.text));
        // No new click is made: once the console is closed, the field takes typed text again.
        rig.Driver.Type("x");
        Assert.Equal("x", rig.Run(() => f.text));
    }
}
