/*
 * Plays short stories on a test device with the clicks, keys and wheel turns a reader would use,
 * then checks the panels, the lines shown, the saves and the sound. State inside the player is
 * read through On, while Ui looks at what is drawn. Tests about things that must outlive a session
 * open two devices in turn on one data folder, disposing the first before the second starts. Those
 * about the text reveal and skipping ask for the reader's defaults.
 */
using vantor.LumoAvgEngine.scenes;
using vantor.platform.input;
using vantor.platform.runtime;
using vantor.platform.storage;
using vantor.tests.support;

namespace vantor.tests.adventure;

/// <summary>What a reader expects around the story: history, rollback, the reveal, settings, quick saves, questions.</summary>
public class PlayerFeatureTests
{
    /// <summary>
    /// Three clicks run entries 0 to 2 and leave the choice showing; a pick then runs entry 3.
    /// 'route' shows whether a value was rolled back, and 'visits' grows by one whenever entry 2
    /// runs. math.floor is there because getValue gives a float: 0.0 becomes 0, and 1 is stored.
    /// </summary>
    private const string Story = """
        <data keep="visits">
        <s>setValue("route", "none") talk("me", "first")</s>
        <s>talk("lin", "second")</s>
        <s>setValue("visits", math.floor(getValue("visits")) + 1) showOptions({"left", "right"})</s>
        <s>setValue("route", lastSelectString) talk("me", "went " .. lastSelectString)</s>
        <s>talk("me", "a long line that takes a while to appear on the screen")</s>
        <s>talk("me", "last")</s>
        </data>
        """;

    private const string MusicStory = "<data><s>playMusic('music_rain') talk('me', 'x')</s><s>talk('me', 'y')</s></data>";

    private static string Write(TempFolder dir, string xml = Story)
    {
        var file = Path.Combine(dir.Path, "main.xml");
        File.WriteAllText(file, xml);
        return file;
    }

    /// <summary>
    /// One click is one entry only while lines appear at once. With a slow text speed a click may
    /// just complete the line, so such tests click singly or set the speed to 0.
    /// </summary>
    private static void Clicks(StoryDevice d, int n)
    {
        for (int i = 0; i < n; i++) d.ClickBackground();
    }

    [Fact]
    public void HistoryListsEverySpeakerLineAndChoiceAndClosesWithEscapeOrAClickOutside()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(Write(dir));
        // Runs entries 0 to 2, which leaves the choice open for the pick.
        Clicks(d, 3);
        d.Pick(2);
        d.Ui.Key(KeyCode.L);
        Assert.True(d.Active("Canvas/History"));
        d.Device.RunFrames(1);
        // The history shows the speakers' display names, not the ids 'me' and 'lin' of the script,
        // and a choice has its own label. The colon is the full-width one, so an ASCII colon would
        // not match.
        Assert.NotEmpty(d.Ui.TextRuns("我：first"));
        Assert.NotEmpty(d.Ui.TextRuns("林夏：second"));
        Assert.NotEmpty(d.Ui.TextRuns("选择：right"));
        Assert.NotEmpty(d.Ui.TextRuns("我：went right"));
        d.ClickBackground();                       // the story waits while it is open; a click outside the box closes it
        Assert.False(d.Active("Canvas/History"));
        // Still the entry the pick ran, so the click that closed the panel did not reach the
        // story.
        Assert.Equal(3, d.Count);
        d.Ui.Click("Canvas/Toolbar/HistoryBtn");
        d.Ui.Key(KeyCode.Escape);
        Assert.False(d.Active("Canvas/History"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void EveryHistoryLineGetsTheHeightItsTextTakes(int width, int height)
    {
        using var dir = new TempFolder();
        // Three ways for a text to need several rows: explicit breaks, 81 characters without a
        // space, and 144 characters of short words. The doubled backslash leaves the break for Lua
        // to read.
        var lines = new[] { "一\\n二\\n三\\n四", string.Concat(Enumerable.Repeat("末班车，就要开了。", 9)), string.Concat(Enumerable.Repeat("a few words ", 12)) };
        using var d = new StoryDevice(Write(dir, "<data>" + string.Concat(lines.Select(l => $"<s>talk('me', '{l}')</s>")) + "</data>"));
        // The size is set before any line is read or the history opened, so the panel is laid out
        // for this width.
        d.Device.Run(() => vantor.platform.ui.UISystem.For(d.Device).SetScreenSize(width, height));
        Clicks(d, 3);
        d.Ui.Key(KeyCode.L);
        d.Device.RunFrames(2);
        // Pairs the height each text takes when drawn with the height of its own rectangle.
        var fits = d.On(() => SceneObject.FindFirst<HistoryPanel>()!.list!.content!.Children
            .Select(c => c.sceneObject.GetComponent<vantor.platform.ui.TextLabel>()!)
            .Select(l => (line: l.text, need: l.DrawnLayout.Height, room: l.rectTransform.rect.height)).ToList());
        Assert.Equal(3, fits.Count);
        // Checks both sides: too little room would cut the text off, and 29 or more to spare fails
        // as well.
        Assert.All(fits, f => Assert.True(f.room >= f.need && f.room < f.need + 29, $"'{f.line[..8]}…' takes {f.need} in {f.room}"));
    }

    [Fact]
    public void TheHistoryOpensAtTheNewestLine()
    {
        using var dir = new TempFolder();
        // Forty lines, 0 to 39, so that the first and the last do not fit in the panel together.
        var lines = string.Concat(Enumerable.Range(0, 40).Select(i => $"<s>talk('me', 'line {i}')</s>"));
        using var d = new StoryDevice(Write(dir, $"<data>{lines}</data>"));
        Clicks(d, 40);
        d.Ui.Key(KeyCode.L);
        d.Device.RunFrames(2);
        // A line scrolled out of view may still have a text run, so a run counts as seen only when
        // its centre lies inside its clip area.
        bool Seen(string text) => d.Ui.TextRuns(text).Any(r => r.Clip.Contains(r.Rect.center));
        Assert.True(Seen("我：line 39"));
        Assert.False(Seen("我：line 0"));
    }

    [Fact]
    public void RollbackStepsBackThroughLinesAndAChoiceAndForwardAgainWithoutRunningEntriesTwice()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(Write(dir));
        // Two lines and the choice; the pick then sets 'route' to left and adds the third line.
        Clicks(d, 3);
        d.Pick(1);
        Assert.Equal("left", d.On(() => d.Host.GetValue("route")));
        Assert.Equal(1.0, d.On(() => Convert.ToDouble(d.Host.GetValue("visits"))));

        d.Ui.Scroll("Canvas/Stage/Bg", 1);         // wheel up over the picture: back to the choice
        Assert.True(d.On(() => d.Host.ChoicesShowing));
        Assert.Equal(["first", "second"], d.Lines);
        // The value entry 0 set is back, so the step undid what entry 3 stored as well as its
        // line.
        Assert.Equal("none", d.On(() => d.Host.GetValue("route")));
        d.Ui.Key(KeyCode.PageUp);                  // and a line further
        // The lines are the same as one step earlier because entry 2 speaks none; only the closed
        // choice shows that the step was taken.
        Assert.Equal(["first", "second"], d.Lines);
        Assert.False(d.On(() => d.Host.ChoicesShowing));
        d.Ui.Key(KeyCode.PageUp);
        Assert.Equal(["first"], d.Lines);

        d.ClickBackground();                       // forward again: the states come back, the entries do not run again
        d.ClickBackground();
        Assert.True(d.On(() => d.Host.ChoicesShowing));
        // Running entry 2 again on a stored 1 would have made it 2.
        Assert.Equal(1.0, d.On(() => Convert.ToDouble(d.Host.GetValue("visits"))));
        d.Pick(2);                                 // a choice rolled back may be chosen again
        Assert.Equal("went right", d.Lines[^1]);
        Assert.Equal("right", d.On(() => d.Host.GetValue("route")));
        // The step that led to 'left' is dropped once another choice is made, so a later click
        // cannot go forward into the old branch.
        Assert.Equal(0, d.On(() => d.Player.Recall.ForwardSteps));
    }

    [Fact]
    public void ALineAppearsAtTheTextSpeedAndAClickCompletesItBeforeTheNextClickAdvances()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(Write(dir), readerDefaults: true);
        // Fixes the default speed before the test sets its own.
        Assert.Equal(60, d.On(() => PlayerSettings.TextSpeed));
        // At 20 characters a second 'first' needs 0.25 seconds, so after 0.05 it is still
        // appearing and the click below lands in the middle of it.
        d.On(() => PlayerSettings.TextSpeed = 20);
        d.ClickBackground();
        d.Device.Advance(0.05f);
        Assert.True(d.On(() => d.Player.Revealing));
        Assert.Empty(d.Ui.TextRuns("first"));
        d.ClickBackground();                       // completes the line
        Assert.Equal(0, d.Count);
        Assert.False(d.On(() => d.Player.Revealing));
        d.Device.RunFrames(2);
        Assert.NotEmpty(d.Ui.TextRuns("first"));
        d.ClickBackground();
        Assert.Equal(1, d.Count);
        // Six characters at 20 a second take 0.3 seconds, less than the half second given.
        d.Device.Advance(0.5f);                    // "second" at 20 a second has appeared by itself
        Assert.False(d.On(() => d.Player.Revealing));
    }

    [Fact]
    public void ALineRevealedCharacterByCharacterNeverShowsHalfAnEmojiOrAMarkWithoutItsBase()
    {
        using var dir = new TempFolder();
        // Holds characters made of several UTF-16 units: emoji of two, an e with a combining
        // accent, and a family of three emoji held together by joiners. The whole line is 15 units
        // but five visible characters.
        const string line = "😀e\u0301😀👨\u200D👩\u200D👧好";
        using var d = new StoryDevice(Write(dir, $"<data><s>talk('me', '{line}')</s></data>"), readerDefaults: true);
        d.On(() => PlayerSettings.TextSpeed = 30);
        d.ClickBackground();
        var seen = new List<string>();
        // At 30 a second even 15 separate units take half a second, so 60 steps of 1/60 are enough
        // and a reveal that hangs cannot loop forever. LastOrDefault gives null on the empty list,
        // which lets the first step run.
        for (int i = 0; i < 60 && seen.LastOrDefault() != line; i++)
        {
            d.Device.Advance(1 / 60f);
            // The newest record is the last child, and its text is the part revealed so far.
            seen.Add(d.On(() => d.Host.chatPanel!.recordList!.scrollRect!.content!.Children[^1].sceneObject.GetComponent<ChatRecord>()!.text));
        }
        Assert.Equal(line, seen[^1]);
        // The length of the shown part is the place where the full line was cut, and that place
        // must not fall inside a cluster. The check before it makes sure the reveal reached the
        // end.
        Assert.All(seen, shown => Assert.False(vantor.platform.ui.TextChars.InsideCluster(line, shown.Length), $"'{shown}' ends inside a character"));
    }

    [Fact]
    public void TheSettingsScreenChangesAutoDelayVolumeMuteAndFullScreenAndKeepsThemForTheUser()
    {
        using var dir = new TempFolder();
        // Shared by both devices below, so the second one reads what the first one kept.
        using var data = new TempFolder("data");
        var file = Write(dir, MusicStory);
        using (var d = new StoryDevice(file, dataFolder: data.Path))
        {
            d.ClickBackground();
            // The delay is taken for the same text before and after, so the difference comes from
            // the setting alone: one press adds 0.2 seconds.
            float before = d.On(() => StoryPlayer.AutoDelayFor("abc"));
            d.Ui.Click("Canvas/Toolbar/SettingsBtn");
            Assert.True(d.Active("Canvas/Settings"));
            d.Ui.Click("Canvas/Settings/Box/AutoDelayPlus");
            Assert.Equal(before + 0.2f, d.On(() => StoryPlayer.AutoDelayFor("abc")), 3);
            d.Ui.Click("Canvas/Settings/Box/MusicMinus");
            // One press lowers the volume from 1 to 0.9 while the music plays, and the mute after
            // it brings what is heard to 0.
            Assert.Equal(0.9f, d.On(() => d.Host.audioSource!.playedVolume), 3);
            d.Ui.Click("Canvas/Settings/Box/MutePlus");
            Assert.Equal(0f, d.On(() => d.Host.audioSource!.playedVolume));
            d.Ui.Click("Canvas/Settings/Box/FullScreenPlus");
            Assert.True(d.On(() => WindowMode.FullScreen));
            d.Ui.Click("Canvas/Settings/Box/CloseBtn");
            // F11 turns off what the button turned on, and Alt+Enter turns it on again. The
            // session must end in full screen, because the second device expects to find it so.
            d.Ui.Key(KeyCode.F11);
            Assert.False(d.On(() => WindowMode.FullScreen));
            d.Ui.Key(KeyCode.Return, KeyCode.LeftAlt);
            Assert.True(d.On(() => WindowMode.FullScreen));
            Assert.Equal(0, d.Count);              // Alt+Enter is not a click
        }
        // A story with another id, so settings that still hold here belong to the user and not to
        // one story.
        using (var d = new StoryDevice(Write(dir, "<data id=\"other\"><s>playMusic('music_rain')</s></data>"), dataFolder: data.Path, fromTitle: true))
        {
            d.Device.RunFrames(1);
            Assert.Equal((true, true, true), d.On(() => (PlayerSettings.Mute, PlayerSettings.FullScreen, WindowMode.FullScreen)));
            d.Ui.Click("Canvas/SettingsBtn");      // the same screen from the title
            Assert.True(d.Active("Canvas/Settings"));
            d.Device.RunFrames(1);
            // The music volume lowered in the first session, as the settings screen writes it.
            Assert.NotEmpty(d.Ui.TextRuns("90%"));
        }
    }

    [Fact]
    public void HidingTheChromeLeavesThePictureAndTheNextClickOrKeyBringsItBack()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(Write(dir));
        d.ClickBackground();
        d.Ui.Key(KeyCode.H);
        Assert.False(d.Active("Canvas/Toolbar"));
        Assert.False(d.Active("Canvas/ChatPanel"));
        d.ClickBackground();                       // shows it, does not advance
        Assert.True(d.Active("Canvas/Toolbar"));
        Assert.True(d.Active("Canvas/ChatPanel"));
        Assert.Equal(0, d.Count);

        // Mouse button 1 over the picture hides the chrome too. Press and release fall in
        // different frames, so the device sees both.
        var r = d.Ui.ScreenRect("Canvas/Stage/Bg");
        d.Ui.MoveTo(new System.Numerics.Vector2(r.x + 40, r.y + 40));
        d.Device.Run(() => d.Device.Input.PressMouse(1));
        d.Device.RunFrames(1);
        d.Device.Run(() => d.Device.Input.ReleaseMouse(1));
        d.Device.RunFrames(1);
        Assert.False(d.Active("Canvas/Toolbar"));
        d.Ui.Key(KeyCode.Space);
        Assert.True(d.Active("Canvas/Toolbar"));
        // The key that brings the chrome back is used up by that and does not advance the story.
        Assert.Equal(0, d.Count);
    }

    [Fact]
    public void SkipPassesOnlyReadLinesUnlessTheSettingAllowsMore()
    {
        using var dir = new TempFolder();
        using var data = new TempFolder("data");
        var lines = string.Concat(Enumerable.Range(0, 20).Select(i => $"<s>talk('me', 'line {i}')</s>"));
        var file = Write(dir, $"<data>{lines}</data>");
        using (var d = new StoryDevice(file, dataFolder: data.Path, readerDefaults: true))
        {
            // At speed 0 a line is complete at once, so each of the eight clicks runs an entry
            // instead of finishing a line.
            d.On(() => PlayerSettings.TextSpeed = 0);
            Clicks(d, 8);                          // entries 0-7 read
        }
        using (var d = new StoryDevice(file, dataFolder: data.Path, readerDefaults: true))
        {
            // Starts again at entry 0. The first session marked entries 0 to 7 as read, so the
            // skip may run on to 7 and then turns itself off.
            d.ClickBackground();
            d.Ui.Key(KeyCode.S);
            d.Device.RunFrames(60);
            Assert.Equal(7, d.Count);              // stops before the first unread line
            Assert.False(d.On(() => d.Player.Skip));
            d.Device.Run(() => d.Device.Input.PressKey(KeyCode.LeftControl));
            d.Device.RunFrames(3);                 // Ctrl held passes unread lines too
            d.Device.Run(() => d.Device.Input.ReleaseKey(KeyCode.LeftControl));
            d.Device.RunFrames(3);
            // Three frames with the key held pass one entry each, from 7 to 10; the three frames
            // after its release pass none.
            Assert.Equal(10, d.Count);
            d.On(() => PlayerSettings.SkipUnread = true);
            d.Ui.Key(KeyCode.S);
            d.Device.RunFrames(60);
            // With unread lines allowed the skip runs to the last of the 20 entries, index 19.
            Assert.Equal(19, d.Count);
        }
    }

    [Fact]
    public void QuickSaveAndLoadUseTheirOwnSlotAtOnce()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(Write(dir));
        // Leaves the story at entry 1, which is the state the quick save takes.
        Clicks(d, 2);
        d.Ui.Key(KeyCode.F5);
        Assert.False(d.Active("Canvas/Slots"));
        Assert.True(d.Active("Canvas/Notice"));
        Assert.True(File.Exists(d.On(() => StorySaves.FileOf(d.Host.Story, StorySaves.QuickSlot))));
        // The numbered slots stay empty, so a quick save does not use up one of them.
        Assert.Empty(d.On(() => Enumerable.Range(1, StorySaves.SlotCount).Where(n => !StorySaves.Read(d.Host.Story, n).Empty).ToList()));
        // Goes on through the choice to entry 3, so the load has something to undo: the count
        // returns to 1 and the line after the choice is gone.
        d.ClickBackground();
        d.Pick(1);
        d.Ui.Key(KeyCode.F9);
        Assert.Equal(1, d.Count);
        Assert.Equal(["first", "second"], d.Lines);
        Assert.Equal(-1, d.On(() => StorySaves.Newest(d.Host.Story)));
    }

    [Fact]
    public void OverwritingASlotAndLeavingUnsavedProgressAskFirst()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(Write(dir));
        d.ClickBackground();
        d.Ui.Click("Canvas/Toolbar/SaveBtn");
        d.Ui.Click("Canvas/Slots/Box/Slot1");      // an empty slot: saved at once
        Assert.False(d.Active("Canvas/Confirm"));
        d.Ui.Click("Canvas/Toolbar/TitleBtn");     // nothing new since the save: no question
        Assert.Equal(AdventureScenes.TitleName, d.Scene);

        d.Ui.Click("Canvas/StartBtn");
        // Starting from the title loads the story again, and clicks before it is ready would be
        // lost.
        d.WaitReady();
        Clicks(d, 2);
        d.Ui.Click("Canvas/Toolbar/SaveBtn");
        d.Ui.Click("Canvas/Slots/Box/Slot1");
        Assert.True(d.Active("Canvas/Confirm"));
        d.Ui.Click("Canvas/Confirm/Box/NoBtn");
        // The slot still holds the save made at entry 0, not the present entry 1, so the answer no
        // wrote nothing.
        Assert.Equal(0, d.On(() => StorySaves.Read(d.Host.Story, 1).Save!.Count));
        // Closes the slots panel, which stayed open behind the question, before the toolbar is
        // used again.
        d.Ui.Key(KeyCode.Escape);
        // The story has moved on since the slot was written, so leaving asks, and answering no
        // keeps the story scene.
        d.Ui.Click("Canvas/Toolbar/TitleBtn");
        Assert.True(d.Active("Canvas/Confirm"));
        d.Ui.Click("Canvas/Confirm/Box/NoBtn");
        Assert.Equal(AdventureScenes.StoryName, d.Scene);
        d.Ui.Click("Canvas/Toolbar/TitleBtn");
        d.Ui.Click("Canvas/Confirm/Box/YesBtn");
        Assert.Equal(AdventureScenes.TitleName, d.Scene);
    }

    /// <summary>
    /// Lists clip and volume of what sounds now. The cast holds only while the device uses the
    /// silent output, so a test that puts in its own output cannot call this.
    /// </summary>
    private static IReadOnlyList<(string Clip, float Volume)> Playing(StoryDevice d) =>
        d.On(() => ((vantor.platform.media.SilentAudioOutput)vantor.platform.media.AudioSource.Output).Playing);

    [Fact]
    public void MusicAndSoundVolumesAndMuteReachWhatPlaysAtOnceAndAreKept()
    {
        using var dir = new TempFolder();
        using var data = new TempFolder("data");
        var file = Write(dir, MusicStory);
        using (var d = new StoryDevice(file, dataFolder: data.Path))
        {
            d.ClickBackground();
            Assert.Equal([("music_rain", 1f)], Playing(d));
            d.Ui.Click("Canvas/Toolbar/SettingsBtn");
            d.Ui.Click("Canvas/Settings/Box/MusicMinus");
            d.Ui.Click("Canvas/Settings/Box/SoundMinus");  // heard at once on a sample tone
            d.Ui.Click("Canvas/Settings/Box/SoundMinus");
            // Two presses take the sound from 1 to 0.8 and one takes the music to 0.9. Rounding
            // hides the float error of the repeated steps.
            Assert.Equal([("music_rain", 0.9f), (SettingsPanel.SampleTone, 0.8f)], Playing(d).Select(p => (p.Clip, MathF.Round(p.Volume, 3))));
            // any sound of the device follows the sound volume, not only the panel's
            d.On(() =>
            {
                var tone = new SceneObject("Tone").AddComponent<vantor.platform.media.AudioSource>();
                tone.clip = vantor.platform.media.BuiltinResources.LoadAudioClip("c");
                // Looped, so the tone is still sounding at the later checks of volume and mute.
                tone.loop = true;
                tone.Play();
                return tone;
            });
            Assert.Equal(0.8f, Playing(d).Single(p => p.Clip == "c").Volume, 3);
            d.Ui.Click("Canvas/Settings/Box/MutePlus");
            Assert.All(Playing(d), p => Assert.Equal(0f, p.Volume));
            d.Ui.Click("Canvas/Settings/Box/MutePlus");
            // The volume returns to 0.8 after the mute, so muting leaves the setting itself
            // unchanged.
            Assert.Equal(0.8f, Playing(d).Single(p => p.Clip == "c").Volume, 3);
            d.Ui.Click("Canvas/Settings/Box/CloseBtn");
            d.Ui.Click("Canvas/Toolbar/TitleBtn");
            // Progress was not saved, so leaving for the title asks first.
            d.Ui.Click("Canvas/Confirm/Box/YesBtn");
            Assert.DoesNotContain(Playing(d), p => p.Clip == "music_rain");  // the story's music ends with it
        }
        using (var d = new StoryDevice(file, dataFolder: data.Path))
        {
            d.ClickBackground();
            Assert.Equal(0.9f, Playing(d).Single().Volume, 3);
            Assert.Equal((0.9f, 0.8f), d.On(() => (MathF.Round(PlayerSettings.MusicVolume, 3), MathF.Round(PlayerSettings.SoundVolume, 3))));
        }
    }

    /// <summary>
    /// Records each start of a clip, which a list of what is playing now cannot show: music stopped
    /// and started again would look the same there.
    /// </summary>
    private sealed class CountingAudio : vantor.platform.media.IAudioOutput
    {
        public readonly List<string> Started = new();

        public vantor.platform.media.IAudioVoice Play(vantor.platform.media.AudioClip clip, float volume, bool loop)
        {
            Started.Add(clip.name);
            return new Voice();
        }

        /// <summary>
        /// Plays until Stop is called and never ends by itself, so a second start in the list comes
        /// from the player and not from a clip that ran out. Volume is accepted and ignored.
        /// </summary>
        private sealed class Voice : vantor.platform.media.IAudioVoice
        {
            private bool _stopped;
            public bool IsPlaying => !_stopped;
            public void Stop() => _stopped = true;
            public float Volume { set { } }
        }
    }

    [Fact]
    public void RollbackKeepsTheMusicPlayingAndStopsItBeforeItBegan()
    {
        using var dir = new TempFolder();
        var audio = new CountingAudio();
        using var d = new StoryDevice(Write(dir, "<data><s>talk('me', 'quiet')</s><s>playMusic('music_rain') talk('me', 'a')</s><s>talk('me', 'b')</s><s>talk('me', 'c')</s></data>"),
            setup: () => vantor.platform.media.AudioSource.Output = audio);
        // Ends at entry 3. Two steps back reach entry 1, where the music began, and the third
        // reaches entry 0, before it.
        Clicks(d, 4);
        d.Ui.Key(KeyCode.PageUp);
        d.Ui.Key(KeyCode.PageUp);
        Assert.Equal(["music_rain"], audio.Started);   // the same music goes on across steps back
        d.Ui.Key(KeyCode.PageUp);                      // before it began: silence, and a save says so
        Assert.False(d.On(() => d.Host.audioSource!.isPlaying));
        Assert.Null(d.On(() => StorySaves.Take(d.Host).Music));
        d.ClickBackground();                           // forward again: it starts once more
        Assert.Equal(["music_rain", "music_rain"], audio.Started);
    }

    [Fact]
    public void RollbackStopsAtTheBoundTheSettingsScreenSets()
    {
        using var dir = new TempFolder();
        var lines = string.Concat(Enumerable.Range(0, 130).Select(i => $"<s>talk('me', 'line {i}')</s>"));
        using var d = new StoryDevice(Write(dir, $"<data>{lines}</data>"));
        // Presses the key 150 times, more than the bound of 100, so it is the bound that ends the
        // steps. Each entry speaks one line, so the lines lost equal the steps taken.
        int StepsBack()
        {
            int shown = d.Lines.Count;
            for (int i = 0; i < 150; i++) d.Ui.Key(KeyCode.PageUp);
            return shown - d.Lines.Count;
        }
        Clicks(d, 120);
        Assert.Equal(100, StepsBack());            // the default bound
        Assert.Equal("line 19", d.Lines[^1]);
        d.Ui.Click("Canvas/Toolbar/SettingsBtn");
        Assert.NotEmpty(d.Ui.TextRuns("100"));
        d.Ui.Click("Canvas/Settings/Box/RollbackMinus");
        d.Ui.Click("Canvas/Settings/Box/CloseBtn");
        Assert.Equal(50, d.On(() => PlayerSettings.RollbackSteps));
        Clicks(d, 60);                             // forward again through the steps rolled back, then on
        Assert.Equal(50, StepsBack());
    }

    [Fact]
    public void ClosingTheWindowWithUnsavedProgressAsksFirstAndASecondCloseQuitsAtOnce()
    {
        using var dir = new TempFolder();
        using (var d = new StoryDevice(Write(dir)))
        {
            d.Device.Run(d.Device.RequestClose);   // nothing read yet: closes at once
            Assert.True(d.Device.IsQuitting);
        }
        using (var d = new StoryDevice(Write(dir)))
        {
            d.ClickBackground();
            // Turns auto play on, so that the check below can show that the question switches it
            // off and the story does not run on behind it.
            d.Ui.Key(KeyCode.A);
            d.Device.Run(d.Device.RequestClose);
            Assert.True(d.Active("Canvas/Confirm"));
            Assert.False(d.Device.IsQuitting);
            Assert.False(d.On(() => d.Player.Auto));
            d.Ui.Click("Canvas/Confirm/Box/NoBtn"); // stays, and the next close asks again
            Assert.False(d.Device.IsQuitting);
            d.Device.Run(d.Device.RequestClose);
            Assert.True(d.Active("Canvas/Confirm"));
            d.Device.Run(d.Device.RequestClose);   // asked and closed again: the user is never kept in
            Assert.True(d.Device.IsQuitting);
        }
        // A fresh device, since the one before is already quitting; this time the question is
        // answered with yes.
        using (var d = new StoryDevice(Write(dir)))
        {
            d.ClickBackground();
            d.Device.Run(d.Device.RequestClose);
            d.Ui.Click("Canvas/Confirm/Box/YesBtn");
            Assert.True(d.Device.IsQuitting);
        }
    }
}
