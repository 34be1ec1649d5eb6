/*
 * Tests room A's puzzle on a single offline device, together with the tip line, the letter chart
 * and the tone clips. Most tests build a RoomAScene, act through its UI driver as a player would,
 * and then read labels, active flags or RoomA's fields. Tests about the computer set hasPower
 * directly instead of playing the colour sequence, because without power a click on the computer
 * gives only a tip. The chart coding and tone clip tests need no scene.
 */
using vantor.ChatGame;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.game;

public class PuzzleTests
{
    /// <summary>
    /// The sequence is 7, 3, 1. In "7,7,3,1" the second 7 wipes the progress and does not count as
    /// a new start, so 3 and 1 meet an empty progress and are ignored. In "7,3,5,7,3,1" the 5 does
    /// the wiping and the next 7 starts afresh. In the last row the later picks 2 and 6 leave the
    /// order empty, but the power stays on.
    /// </summary>
    [Theory]
    [InlineData("7,3,1", true, "731")]
    [InlineData("7,7,3,1", false, "")]
    [InlineData("7,3,5,7,3,1", true, "731")]
    [InlineData("3,1", false, "")]
    [InlineData("7,3", false, "73")]
    [InlineData("7,3,1,2,6", true, "")]
    public void ThePowerSequenceCountsOnlyFromAnEmptyProgressAndStaysOn(string picks, bool power, string order)
    {
        using var s = new RoomAScene();
        foreach (var p in picks.Split(',')) s.Pick(int.Parse(p));
        Assert.Equal((power, order), s.On(() => (s.Room.hasPower, s.Room.musicOrder)));
        if (power) Assert.Equal("电脑好像通电了", s.Tip);
    }

    [Fact]
    public void TheColourPanelShowsTheSevenColoursAndTheComputerNeedsPower()
    {
        using var s = new RoomAScene();
        s.Ui.Click("Canvas/RoomA/Computer");
        Assert.Equal("没有电源", s.Tip);
        Assert.False(s.Ui.Find("Canvas/RoomA/PC").activeSelf);

        s.Ui.Click("Canvas/RoomA/ColourPanelBtn");
        // The order fixes what the option numbers mean elsewhere: 7, 3, 1 is 紫, 黄, 赤.
        Assert.Equal(["赤", "橙", "黄", "绿", "青", "蓝", "紫"],
            Enumerable.Range(1, 7).Select(i => s.Ui.Find<TextLabel>($"Canvas/RoomA/Selections/Option{i}/Text").text));
        Assert.Equal(7, Level1Scene.OptionColors.Distinct().Count());
        // Clicked directly, because the panel is already open here and Pick would first press its
        // button, which closes an open panel.
        s.Ui.Click("Canvas/RoomA/Selections/Option7");
        s.Pick(3);
        s.Pick(1);
        s.Ui.Click("Canvas/RoomA/Computer");
        Assert.True(s.Ui.Find("Canvas/RoomA/PC").activeSelf);
    }

    /// <summary>
    /// The rows with a space before or after the word show that the input is compared untrimmed.
    /// </summary>
    [Theory]
    [InlineData("KELP", true)]
    [InlineData("kElP", true)]
    [InlineData(" kelp", false)]
    [InlineData("kelp ", false)]
    public void ThePasswordIgnoresCaseAndNothingElse(string password, bool wins)
    {
        using var s = new RoomAScene();
        s.Device.Run(() => s.Room.hasPower = true);
        s.Ui.Click("Canvas/RoomA/Computer");
        s.TryPassword(password);
        // Ten tries are allowed, so the first wrong one leaves 9.
        Assert.Equal(wins ? "密码正确，密室已经解除" : "密码错误，剩余次数9次", s.PcTip);
        Assert.Equal(wins, s.Ui.Find("Canvas/WinWindow").activeSelf);
    }

    [Fact]
    public void TenWrongPasswordsLose()
    {
        using var s = new RoomAScene();
        s.Device.Run(() => s.Room.hasPower = true);
        s.Ui.Click("Canvas/RoomA/Computer");
        // Nine wrong tries leave one and must not lose yet; only the tenth, which brings the count
        // to 0, opens the lose window.
        for (int i = 1; i <= 9; i++) s.TryPassword("kalp");
        Assert.Equal("密码错误，剩余次数1次", s.PcTip);
        Assert.False(s.Ui.Find("Canvas/LoseWindow").activeSelf);
        s.TryPassword("kalp");
        Assert.Equal("密码错误，剩余次数0次", s.PcTip);
        Assert.True(s.Ui.Find("Canvas/LoseWindow").activeSelf);
        Assert.Contains("密码已经输错 10 次", s.Ui.Find<TextLabel>("Canvas/LoseWindow/Details").text);
    }

    [Fact]
    public void AWrongPasswordClearsTheFieldSoThatEnterAloneCostsNoTry()
    {
        using var s = new RoomAScene();
        s.Device.Run(() => s.Room.hasPower = true);
        s.Ui.Click("Canvas/RoomA/Computer");
        s.Ui.Click("Canvas/RoomA/PC/PasswordField");
        s.Ui.Type("kalp");
        // Enter submits just as the OK button does: one try is gone and the field is empty
        // afterwards.
        s.Ui.PressEnter();
        Assert.Equal("", s.Ui.Find<InputField>("Canvas/RoomA/PC/PasswordField").text);
        Assert.Equal("密码错误，剩余次数9次", s.PcTip);
    }

    [Fact]
    public void TheLetterChartSetsEachLetterApartFromItsCodeReadablyInANarrowWindow()
    {
        using var s = new RoomAScene();
        // The returned 0 only satisfies On, which wants a function with a result. The frame run
        // afterwards lets the layout follow the new size before anything is measured.
        s.On(() => { UISystem.For(s.Device).SetScreenSize(634, 720); return 0; });
        s.Device.RunFrames(1);
        // Holds the cells already checked. Comparing each new cell with these covers each pair
        // once.
        var cells = new List<Rect>();
        for (char letter = 'A'; letter <= 'Z'; letter++)
        {
            string cell = "Canvas/RoomA/Chart/Cell_" + letter;
            Assert.Equal(letter.ToString(), s.Ui.Find<TextLabel>(cell + "/Letter").text);
            var code = s.Ui.Find<TextLabel>(cell + "/Code");
            Assert.Equal(LetterChart.Code(letter), code.text);
            Assert.True(code.fontSize >= 18, $"{letter}: {code.fontSize}");
            var (l, c) = (s.Ui.ScreenRect(cell + "/Letter"), s.Ui.ScreenRect(cell + "/Code"));
            // the code starts clear of the letter, and fits its cell
            Assert.True(c.xMin - (l.xMin + s.On(() => s.Ui.Find<TextLabel>(cell + "/Letter").preferredWidth)) >= 6, $"{letter}: {l} {c}");
            Assert.True(s.On(() => code.preferredWidth) <= c.width, $"{letter}: code {c.width} wide");
            var r = s.Ui.ScreenRect(cell);
            Assert.True(r.xMin >= 0 && r.xMax <= 634 && r.yMax <= 720, $"{letter}: {r}");
            Assert.DoesNotContain(cells, o => o.Overlaps(r));
            cells.Add(r);
        }
    }

    /// <summary>
    /// Whichever way the panel is closed, the 7 picked before must still count, which the picks 3
    /// and 1 prove by completing the sequence.
    /// </summary>
    [Theory]
    [InlineData("esc")]
    [InlineData("outside")]
    [InlineData("button")]
    public void TheColourPanelClosesWithoutAPickAndKeepsTheProgress(string how)
    {
        using var s = new RoomAScene();
        s.Pick(7);
        s.Ui.Click("Canvas/RoomA/ColourPanelBtn");
        Assert.True(s.Ui.Find("Canvas/RoomA/Selections").activeSelf);
        switch (how)
        {
            case "esc": s.Ui.Key(vantor.platform.input.KeyCode.Escape); break;
            case "outside": s.Ui.ClickAt(new System.Numerics.Vector2(5, 5)); break;
            default: s.Ui.Click("Canvas/RoomA/ColourPanelBtn"); break;
        }
        Assert.False(s.Ui.Find("Canvas/RoomA/Selections").activeSelf);
        Assert.False(s.Ui.Find("Canvas/RoomA/OutsideSelections").activeSelf);
        Assert.Equal("7", s.On(() => s.Room.musicOrder));
        s.Pick(3);
        s.Pick(1);
        Assert.True(s.On(() => s.Room.hasPower));
    }

    /// <summary>
    /// The first tip is opaque at 0.9 s and partly faded at 3.0 s. The second must bring the
    /// opacity back to 1 at once and hold it for another 0.9 s, which fails if the first fade is
    /// still running. At 5.1 s after the second tip it has gone.
    /// </summary>
    [Fact]
    public void ASecondTipDuringTheFadeStartsAgainAtFullOpacity()
    {
        using var s = new RoomAScene();
        UIGroup Group() => s.Ui.Find<UIGroup>("Canvas/Tip");
        s.Device.Run(() => Tip.Instance!.ShowTip("一"));
        s.Device.Advance(0.9f);
        Assert.Equal(1, s.On(() => Group().alpha));
        s.Device.Advance(2.1f);
        // A wide range, since only being somewhere in the middle of the fade matters, not the
        // exact value.
        Assert.InRange(s.On(() => Group().alpha), 0.05f, 0.95f);
        s.Device.Run(() => Tip.Instance!.ShowTip("二"));
        Assert.Equal(("二", 1f), (s.Tip, s.On(() => Group().alpha)));
        s.Device.Advance(0.9f);
        Assert.Equal(1, s.On(() => Group().alpha));
        s.Device.Advance(4.2f);
        Assert.Equal(0, s.On(() => Group().alpha));
    }

    [Fact]
    public void StartGameTwiceSchedulesTheDeadlineAndTheWarningOnce()
    {
        using var s = new RoomAScene();
        using var log = s.Device.Log.Capture();
        s.Device.Run(() =>
        {
            var m = RoomGameManager.Instance!;
            int before = s.Device.DelayedCalls.PendingCount;
            m.StartGame();
            m.StartGame();
            // Two calls in all, GameLose and TimeTip. If the second StartGame scheduled again
            // there would be four.
            Assert.Equal(before + 2, s.Device.DelayedCalls.PendingCount);
            Assert.True(m.IsDelayedCallPending(nameof(RoomGameManager.GameLose)) && m.IsDelayedCallPending(nameof(RoomGameManager.TimeTip)));
        });
        Assert.Equal(1, log.Texts.Count(t => t == "StartGame"));
    }

    /// <summary>
    /// Each letter becomes its place in the alphabet as five binary digits: K is 11, so 01011, and
    /// P is 16, so 10000. Case is lost on the way, so "az" comes back as "AZ". The group 11111 is
    /// 31, past Z at 26, and decodes to null.
    /// </summary>
    [Theory]
    [InlineData("KELP", "01011 00101 01100 10000")]
    [InlineData("az", "00001 11010")]
    public void TheLetterChartCodesAndDecodes(string word, string codes)
    {
        Assert.Equal(codes, LetterChart.Encode(word));
        Assert.Equal(word.ToUpperInvariant(), LetterChart.Decode(codes));
        Assert.Null(LetterChart.Decode("11111"));
    }

    [Fact]
    public void TheToneClipsAreTheNotesOfTheirNames()
    {
        using var d = TestDevices.Headless();
        // Frequencies in hertz of the notes from middle C up to the B above it.
        var pitch = new Dictionary<string, double> { ["c"] = 261.63, ["d"] = 293.66, ["e"] = 329.63, ["f"] = 349.23, ["g"] = 392.00, ["a"] = 440.00, ["b"] = 493.88 };
        d.Run(() =>
        {
            foreach (var (name, hz) in pitch)
            {
                var clip = vantor.platform.media.BuiltinResources.LoadAudioClip(name)!;
                Assert.InRange(clip.length, 0.7f, 0.9f);
                var s = clip.Samples!;
                // rising zero crossings over the steady part of the note
                int from = (int)(0.05 * clip.frequency), to = (int)(0.45 * clip.frequency), rising = 0;
                for (int i = from + 1; i < to; i++) if (s[i - 1] < 0 && s[i] >= 0) rising++;
                // Each cycle rises through zero once, so crossings divided by 0.4 s give hertz: a
                // at 440 Hz should show about 176.
                Assert.InRange(rising / 0.4, hz * 0.97, hz * 1.03);
                Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.05f, name + " starts and ends softly");
            }
        });
    }
}
