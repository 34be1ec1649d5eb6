/*
 * Plays the shipped story on a StoryDevice, which clicks the canvas buttons and reads back the
 * host and player state, and checks what a reader would see. A test starts on the title screen,
 * enters the story scene, advances by background clicks, choices or the toolbar modes, and may
 * return to the title for another play. Plays inside one test share stored values, so their order
 * matters: a later play is expected to show what an earlier one left behind.
 */
using vantor.LumoAvgEngine.scenes;

namespace vantor.tests.adventure;

/// <summary>The shipped story played from the title screen with clicks and choices, as a player would.</summary>
public class PlaythroughTests
{
    /// <summary>Plays until the title screen comes back, picking <paramref name="choices"/> in order; the talk lines shown.</summary>
    private static List<string> PlayToTheEnd(StoryDevice d, params int[] choices)
    {
        // Replaced on each step, so the caller gets the list as it stood on the last step that was
        // still in the story scene, the ending's lines included.
        var lines = new List<string>();
        int picked = 0;
        // The normal way out is the change of scene; 200 steps only bound a story that stops
        // moving, which then fails below.
        for (int step = 0; step < 200 && d.Scene == AdventureScenes.StoryName; step++)
        {
            d.Settle();
            // Settling can itself end the story, so the scene is checked again before the lines
            // are replaced.
            if (d.Scene != AdventureScenes.StoryName) break;
            lines = d.Lines;
            // A choice point beyond the supplied ones indexes past the array and throws, which
            // fails the test.
            if (d.On(() => d.Host.ChoicesShowing)) d.Pick(choices[picked++]);
            else d.ClickBackground();
        }
        if (d.Scene != AdventureScenes.TitleName) Assert.Fail($"stuck at entry {d.Count}: {string.Join(" | ", d.Log.Texts.TakeLast(5))}");
        // Catches the opposite case: a supplied choice that the story never asked for.
        Assert.Equal(choices.Length, picked);
        return lines;
    }

    private static void Start(StoryDevice d)
    {
        d.Ui.Click("Canvas/StartBtn");
        Assert.Equal(AdventureScenes.StoryName, d.Scene);
        d.WaitReady();
    }

    [Fact]
    public void BothEndingsFromTheTitleAndTheSecondPlayRemembersTheFirst()
    {
        using var d = new StoryDevice(fromTitle: true);
        Start(d);
        Assert.True(d.Active("Canvas/Hint"));
        var first = PlayToTheEnd(d, 1, 1);
        Assert.Contains("信纸上只有一行字：「等雨停了，我们去看海。」", first);
        Assert.Contains("你终于回来了。", first);
        Assert.Contains("【结局一 · 雨停之后】", first);
        // No ending has been stored yet, so the line recalling the last play must be absent here
        // and present in the second play.
        Assert.DoesNotContain(first, l => l.Contains("上一次"));
        Assert.DoesNotContain("【结局二 · 末班车】", first);
        Assert.Empty(d.Log.Errors);

        Start(d);
        var second = PlayToTheEnd(d, 2, 2);
        Assert.Contains("……奇怪，这一幕好像在哪里见过。上一次，故事停在了「雨停之后」。", second);
        Assert.Contains("这是写给你的，应该由你来读。", second);
        Assert.Contains("我始终不知道，那封信上写了什么。", second);
        Assert.Contains("【结局二 · 末班车】", second);
        Assert.DoesNotContain("【结局一 · 雨停之后】", second);
        Assert.Equal(2f, d.On(() => vantor.platform.storage.Preferences.GetFloat("plays")));
        Assert.Empty(d.Log.Errors);
    }

    [Fact]
    public void AnEndingSeenOutlivesContinuingAnOlderSave()
    {
        using var d = new StoryDevice(fromTitle: true);
        Start(d);
        // Three clicks put the save well before any ending, so the slot itself holds nothing of
        // the ending reached next.
        for (int i = 0; i < 3; i++) { d.ClickBackground(); d.Settle(); }
        d.Ui.Click("Canvas/Toolbar/SaveBtn");
        d.Ui.Click("Canvas/Slots/Box/Slot1");
        PlayToTheEnd(d, 1, 1);
        d.Ui.Click("Canvas/ContinueBtn");          // the older save
        d.WaitReady();
        d.Device.RunFrames(1);
        // The value was set after the save was made, so finding it here shows that loading did not
        // roll it back.
        Assert.Equal("雨停之后", d.On(() => d.Host.GetValue("lastEnding")));
        d.Ui.Click("Canvas/Toolbar/TitleBtn");     // nothing new since the load: no question
        Start(d);
        for (int i = 0; i < 4; i++) { d.ClickBackground(); d.Settle(); }
        Assert.Contains(d.Lines, l => l.Contains("上一次，故事停在了「雨停之后」"));
    }

    [Fact]
    public void SaveLoadAndContinueResumeWithTheSameEntry()
    {
        using var d = new StoryDevice(fromTitle: true);
        Start(d);
        for (int i = 0; i < 8; i++) { d.ClickBackground(); d.Settle(); }
        // The reference point for both ways back: loading slot 1 from the toolbar and continuing
        // from the title.
        int saved = d.Count;
        var linesAtSave = d.Lines;
        var bg = d.On(() => d.Host.Shown.Background);
        Assert.True(saved > 3);

        d.Ui.Click("Canvas/Toolbar/SaveBtn");
        Assert.True(d.Active("Canvas/Slots"));
        d.Ui.Click("Canvas/Slots/Box/Slot1");
        Assert.False(d.Active("Canvas/Slots"));
        Assert.True(File.Exists(d.On(() => StorySaves.ThumbOf(d.Host.Story, 1, StorySaves.Read(d.Host.Story, 1).Save))));

        d.ClickBackground();
        d.Settle();
        var nextLine = d.Lines[^1];
        d.ClickBackground();
        d.Settle();
        // Two advances past the save, so a load that did nothing could not pass the equality
        // checks below.
        Assert.True(d.Count > saved + 1);

        d.Ui.Click("Canvas/Toolbar/LoadBtn");
        Assert.Contains(d.Ui.TextRuns("存档 1 · "), r => true);
        d.Ui.Click("Canvas/Slots/Box/Slot1");
        Assert.Equal(saved, d.Count);
        Assert.Equal(linesAtSave, d.Lines);
        d.ClickBackground();
        d.Settle();
        Assert.Equal(nextLine, d.Lines[^1]);

        d.Ui.Click("Canvas/Toolbar/TitleBtn");
        d.Ui.Click("Canvas/Confirm/Box/YesBtn");   // the line after the load is not saved
        Assert.Equal(AdventureScenes.TitleName, d.Scene);
        d.Ui.Click("Canvas/ContinueBtn");
        d.WaitReady();
        d.Device.RunFrames(1);
        Assert.Equal(saved, d.Count);
        Assert.Equal(bg, d.On(() => d.Host.Shown.Background));
        // The hint shows on a fresh start, as the first test checks, but not when a save is
        // continued.
        Assert.False(d.Active("Canvas/Hint"));
        d.ClickBackground();
        d.Settle();
        Assert.Equal(nextLine, d.Lines[^1]);
        Assert.Empty(d.Log.Errors);
    }

    [Fact]
    public void SkipRunsToTheFirstChoiceAndAutoWaitsLongerForLongerLines()
    {
        using var d = new StoryDevice(fromTitle: true);
        Start(d);
        d.ClickBackground();
        d.Ui.Click("Canvas/Toolbar/SkipBtn");
        d.Device.RunFrames(120);
        Assert.True(d.On(() => d.Host.ChoicesShowing));
        // Skip switches itself off on reaching the choice, well within the 120 frames, so the
        // choice is left for the reader.
        Assert.False(d.On(() => d.Player.Skip));
        Assert.Contains("（要不要打开它？）", d.Lines);

        d.Pick(1);
        d.Ui.Click("Canvas/Toolbar/AutoBtn");
        int before = d.Count;
        // The delay is worked out from the line now showing. The clock first stops 0.2 short of
        // it, then moves 0.4, ending 0.2 past it: with a delay of 2.0 that is 1.8, then 2.2.
        // Exactly one entry must have passed.
        float delay = d.On(() => StoryPlayer.AutoDelayFor(d.Lines[^1]));
        d.Device.Advance(delay - 0.2f);
        Assert.Equal(before, d.Count);
        d.Device.Advance(0.4f);
        Assert.Equal(before + 1, d.Count);
        Assert.True(d.On(() => StoryPlayer.AutoDelayFor("一二三四五六七八九十") > StoryPlayer.AutoDelayFor("一")));
    }
}
