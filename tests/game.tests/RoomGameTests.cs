/*
 * Plays whole games through the real service and UI, from the waiting screen to the win or lose
 * window. A GameTable holds the devices in seat order, so index 0 is seat A and also the master.
 * Its Step method runs the devices until a condition holds, which is needed wherever something
 * must travel to another device; plain asserts check what is already true locally. StartedTable
 * does the common opening, while tests that must change a device before it enters create the table
 * with seat: false and seat it later. The service is shared by the tests of the class, and each
 * gives its table a different name.
 */
using vantor.ChatGame;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.tests.game;

/// <summary>Three headless devices play the chat room game against the service in-process, through their UI.</summary>
public class RoomGameTests(LobbyServiceFixture service) : IClassFixture<LobbyServiceFixture>
{
    private const string Welcome = "欢迎玩家{0}加入游戏。";
    private const string Waiting = "等待其他玩家苏醒中";
    private static readonly string[] _startLines = ["所有玩家苏醒，游戏正式开始。", "点击左上角按钮返回各自房间。", "毒气机关将在20分钟后启动，请在此前解除防御系统。"];

    private static string W(string nick) => string.Format(Welcome, nick);

    /// <summary>
    /// Returns a table on which the game has started and the opening lines have arrived, so that
    /// callers can compare chat texts without a race.
    /// </summary>
    private static GameTable StartedTable(LobbyServiceFixture service, string name)
    {
        var t = new GameTable(service, Menu.SealedVault, 3, name);
        // checked after every frame: the waiting strip goes in the frame the game starts, not one later
        var stripAfterStart = new List<string>();
        // The condition also collects evidence: at each check it notes any device that has started
        // but still shows the waiting strip. Checking only after the wait would miss a strip that
        // lingered for a frame.
        t.Step(() =>
        {
            stripAfterStart.AddRange(t.Devices.Where(d => GameTable.Started(d) && d.Active("Canvas/Waiting")).Select(d => d.Device.Name));
            return t.Devices.All(GameTable.Started);
        }, "game started everywhere");
        Assert.Empty(stripAfterStart);
        // The counts follow from who was there to hear. A has two greetings, the waiting line and
        // three start lines, 6 in all; B has a private line on top, 7; C came last and has its own
        // greeting, three start lines and a private line, 5.
        t.Step(() => GameTable.Texts(t[0]).Length >= 6 && GameTable.Texts(t[1]).Length >= 7 && GameTable.Texts(t[2]).Length >= 5, "start lines everywhere");
        return t;
    }

    /// <summary>
    /// Follows one complete game in the order the players need: greetings, chat, the code from C,
    /// the melody from A to B, then the password. Later parts rely on earlier ones, for example A
    /// must leave the chat before it can use the room.
    /// </summary>
    [Fact]
    public void ThreePlayersAreSeatedGreetedChatAndWinWithTheMelodyAndThePassword()
    {
        using var t = StartedTable(service, "win");
        var (a, b, c) = (t[0], t[1], t[2]);

        // seats and rooms
        string[] rooms = ["Canvas/RoomA", "Canvas/RoomB", "Canvas/RoomC"];
        for (int i = 0; i < 3; i++)
            for (int r = 0; r < 3; r++)
                Assert.Equal(i == r, t[i].Active(rooms[r]));

        // the narrator's lines, in order; the private ones only on B and C
        Assert.Equal([W("B"), Waiting, W("C"), .. _startLines], GameTable.Texts(a));
        Assert.Equal([W("B"), Waiting, W("C"), .. _startLines, "[私聊]玩家B请竖起耳朵。"], GameTable.Texts(b));
        // C has no greeting for B, because B came in before C was there.
        Assert.Equal([W("C"), .. _startLines, "[私聊]注意：你的手机只能输入1、0和空格"], GameTable.Texts(c));
        // The narrator's bubbles are on the far side on each device and carry the avatar name
        // "Empty".
        foreach (var d in t.Devices)
            Assert.All(GameTable.Bubbles(d), x => Assert.Equal((false, "Empty"), (x.Own, x.Avatar)));
        Assert.True(a.Active(GameTable.Chat + "/TopBar/BackBtn"));
        Assert.All(t.Devices, d => Assert.False(d.Active("Canvas/Waiting")));

        // a line typed by A: on A's side at once, on the others' side elsewhere
        GameTable.Say(a, "大家好，我是A");
        // Asserted without a Step, because the sender's own bubble must not wait for the service.
        Assert.Equal(new Bubble(true, "大家好，我是A", "A"), GameTable.Bubbles(a)[^1]);
        Assert.Equal("", a.Ui.Find<InputField>(GameTable.ChatField).text);
        t.Step(() => GameTable.Texts(b)[^1] == "大家好，我是A" && GameTable.Texts(c)[^1] == "大家好，我是A", "A's line elsewhere");
        Assert.Equal(new Bubble(false, "大家好，我是A", "A"), GameTable.Bubbles(b)[^1]);
        Assert.Equal(new Bubble(false, "大家好，我是A", "A"), GameTable.Bubbles(c)[^1]);

        // C's field keeps only 0, 1 and space, typed or pasted; A and B type anything
        c.Ui.Click(GameTable.ChatField);
        c.Ui.Type("K=01011 e?9");
        // Dropped are K, =, e, ? and 9. The space is kept, so the pasted groups below join on
        // without running into 01011.
        Assert.Equal("01011 ", c.Ui.Find<InputField>(GameTable.ChatField).text);
        c.Ui.Paste("00101 x01100 L10000");
        Assert.Equal("01011 00101 01100 10000", c.Ui.Find<InputField>(GameTable.ChatField).text);
        c.Ui.PressEnter();
        Assert.Equal(new Bubble(true, "01011 00101 01100 10000", "C"), GameTable.Bubbles(c)[^1]);
        t.Step(() => GameTable.Texts(a)[^1] == "01011 00101 01100 10000", "C's code reaches A");
        // The text C could type with only 0, 1 and spaces is enough to carry the password to A.
        Assert.Equal("KELP", LetterChart.Decode(GameTable.Texts(a)[^1]));
        b.Ui.Click(GameTable.ChatField);
        b.Ui.Type("Abc? 12");
        Assert.Equal("Abc? 12", b.Ui.Find<InputField>(GameTable.ChatField).text);

        // A goes back to the room and presses 紫, 黄, 赤: only B plays c, g, b
        a.Ui.Click(GameTable.Chat + "/TopBar/BackBtn");
        Assert.False(a.Active(GameTable.Chat));
        a.Ui.Click("Canvas/RoomA/Computer");
        Assert.False(a.Active("Canvas/RoomA/PC"));
        // The click was answered with a tip and not with the computer's screen, as there is no
        // power yet.
        t.Step(() => a.Ui.Find<TextLabel>("Canvas/Tip/Text").text == "没有电源", "no power tip");
        foreach (var option in new[] { 7, 3, 1 })
        {
            a.Ui.Click("Canvas/RoomA/ColourPanelBtn");
            Assert.True(a.Active("Canvas/RoomA/Selections"));
            a.Ui.Click("Canvas/RoomA/Selections/Option" + option);
            Assert.False(a.Active("Canvas/RoomA/Selections"));
        }
        Assert.Equal("电脑好像通电了", a.Ui.Find<TextLabel>("Canvas/Tip/Text").text);
        t.Step(() => t.Audio[1].Played.Length == 3, "three tones on B");
        // Waits until C has received the tones too. Without this, the empty list for C below could
        // just mean that they had not arrived yet. The log text is matched exactly as the game
        // spells it.
        t.Step(() => c.Log.Texts.Count(x => x.StartsWith("OnRecevieSound:")) == 3, "three tones reach C");
        Assert.Equal(["c", "g", "b"], t.Audio[1].Played);
        Assert.Empty(t.Audio[0].Played);
        Assert.Empty(t.Audio[2].Played);

        // the computer: "KELP" in capitals wins on every device and stops every deadline
        a.Ui.Click("Canvas/RoomA/Computer");
        Assert.True(a.Active("Canvas/RoomA/PC"));
        a.Ui.Click("Canvas/RoomA/PC/PasswordField");
        a.Ui.Type("KELP");
        a.Ui.Click("Canvas/RoomA/PC/OkBtn");
        Assert.Equal("密码正确，密室已经解除", a.Ui.Find<TextLabel>("Canvas/RoomA/PC/TipText").text);
        t.Step(() => t.Devices.All(d => d.Active("Canvas/WinWindow")), "win window everywhere");
        foreach (var d in t.Devices)
        {
            // The details are read by line: the time used comes first and the players' names last.
            var details = d.Ui.Find<TextLabel>("Canvas/WinWindow/Details").text.Split('\n');
            Assert.Matches(@"^用时 \d\d:\d\d$", details[0]);
            Assert.Equal("A：玩家A，B：玩家B，C：玩家C", details[^1]);
            Assert.False(d.Active("Canvas/LoseWindow"));
            // The win cancels GameLose, so the game cannot be lost afterwards. The TimeTip call is
            // expected to be still pending.
            Assert.False(d.On(() => RoomGameManager.Instance!.IsDelayedCallPending(nameof(RoomGameManager.GameLose))));
            Assert.True(d.On(() => RoomGameManager.Instance!.IsDelayedCallPending(nameof(RoomGameManager.TimeTip))));
        }
    }

    /// <summary>
    /// Moves the devices' clocks by hand past both limits: 590 s is short of the warning, 601 s is
    /// past it, and 1201 s is past the loss.
    /// </summary>
    [Fact]
    public void TheClockPassing600SWarnsEveryoneAnd1200SLosesEverywhere()
    {
        using var t = StartedTable(service, "clock");
        const string Warning = "毒气机关启动还有10分钟。";
        foreach (var d in t.Devices) d.Device.Advance(590, 10);
        Assert.All(t.Devices, d => Assert.DoesNotContain(Warning, GameTable.Texts(d)));
        // 1200 s less the 590 s gone leaves 610 s, shown as 10:10.
        Assert.Equal("剩余 10:10", t[1].Ui.Find<TextLabel>("Canvas/Countdown").text);
        foreach (var d in t.Devices) d.Device.Advance(11, 10);
        // Exactly one line on each device, although each has its own clock. The log check at the
        // end shows that the master sent the line once.
        t.Step(() => t.Devices.All(d => GameTable.Texts(d).Count(x => x == Warning) == 1), "warning on every device");
        Assert.All(t.Devices, d => Assert.False(d.Active("Canvas/LoseWindow")));

        foreach (var d in t.Devices) d.Device.Advance(600, 10);
        t.Step(() => t.Devices.All(d => d.Active("Canvas/LoseWindow")), "lose window everywhere");
        Assert.All(t.Devices, d => Assert.False(d.Active("Canvas/WinWindow")));
        Assert.Equal("", t[2].Ui.Find<TextLabel>("Canvas/Countdown").text);
        // the master's clock ran out first here (the devices advance one after the other): its reason reaches the others
        Assert.StartsWith("用时 20:00\n", t[0].Ui.Find<TextLabel>("Canvas/LoseWindow/Details").text);
        Assert.All(t.Devices, d => Assert.Contains("\n时间到", d.Ui.Find<TextLabel>("Canvas/LoseWindow/Details").text));
        Assert.Equal(1, t[0].Log.Texts.Count(x => x == "SendChatAll:AI," + Warning));
    }

    [Fact]
    public void ShortenedDeadlinesWarnAndLoseEarlierAndAnUnusablePairKeepsTheDefaults()
    {
        // Not seated yet, because the settings must be in place before the game manager takes its
        // deadlines from them.
        using var t = new GameTable(service, Menu.SealedVault, 3, "short", seat: false);
        foreach (var d in t.Devices.Take(2)) d.On(() => GameSettings.Current = new GameSettings { LoseAfter = 60, WarnAfter = 30 });
        // the warning after the loss: not used
        t[2].On(() => GameSettings.Current = new GameSettings { LoseAfter = 20, WarnAfter = 30 });
        t.Seat(Menu.SealedVault);
        t.Step(() => t.Devices.All(GameTable.Started), "game started");
        Assert.Equal((60f, 30f), t[0].On(() => (RoomGameManager.Instance!.LoseAfterSeconds, RoomGameManager.Instance.WarnAfterSeconds)));
        // The pair is rejected as a whole: C does not keep its loss at 20 s but gets 1200 and 600.
        Assert.Equal((1200f, 600f), t[2].On(() => (RoomGameManager.Instance!.LoseAfterSeconds, RoomGameManager.Instance.WarnAfterSeconds)));
        foreach (var d in t.Devices) d.Device.Advance(31, 10);
        t.Step(() => GameTable.Texts(t[1]).Contains("毒气机关启动还有10分钟。"), "the master's early warning");
        // Only A and B move on, to 61 s of their 60. C stays at 31 s of its 1200, so its lose
        // window can only come from the others.
        foreach (var d in t.Devices.Take(2)) d.Device.Advance(30, 10);
        t.Step(() => t.Devices.All(d => d.Active("Canvas/LoseWindow")), "lose window everywhere (the master's loss reaches C)");
    }

    /// <summary>
    /// Calls GameOver with the reason directly, since counting the ten tries is tested elsewhere.
    /// What matters here is that the reason reaches the other devices along with the loss.
    /// </summary>
    [Fact]
    public void TenWrongPasswordsOnTheMasterLoseEverywhereAndEveryLoseWindowSaysWhy()
    {
        using var t = StartedTable(service, "tries");
        t[0].On(() => { RoomGameManager.Instance!.GameOver(false, GameEnd.WrongPasswords); return 0; });
        t.Step(() => t.Devices.All(d => d.Active("Canvas/LoseWindow")), "lose window everywhere");
        Assert.All(t.Devices, d => Assert.Contains("\n密码已经输错 10 次\n", d.Ui.Find<TextLabel>("Canvas/LoseWindow/Details").text));
    }

    [Fact]
    public void OnSeatBsDeviceATonesKeyLightsAndItsNameShowsAndAMachineWithoutSoundSaysSoOnce()
    {
        using var t = new GameTable(service, Menu.SealedVault, 3, "seen", seat: false);
        // Replaced before seating, so that B's room already finds an output without sound when it
        // is set up.
        vantor.platform.media.AudioSource.SetOutput(t[1].Device, new vantor.platform.media.SilentAudioOutput(() => 0));
        t.Seat(Menu.SealedVault);
        t.Step(() => t.Devices.All(GameTable.Started), "game started");
        var (a, b, c) = (t[0], t[1], t[2]);
        const string Keys = "Canvas/RoomB/Keys/Key_";
        Assert.True(b.Active("Canvas/RoomB/NoSound"));
        Assert.Equal(ToneKeyboard.NoSoundText, b.Ui.Find<TextLabel>("Canvas/RoomB/NoSound").text);

        a.Ui.Click("Canvas/ChatPanel/TopBar/BackBtn");
        a.Ui.Click("Canvas/RoomA/ColourPanelBtn");
        a.Ui.Click("Canvas/RoomA/Selections/Option7"); // 紫: c
        t.Step(() => b.Active(Keys + "c/Lit"), "c lit on B");
        Assert.Equal("传来的音：c", b.Ui.Find<TextLabel>("Canvas/RoomB/NoteName").text);
        // Exactly one key may be lit, so a tone that lit its neighbours as well would fail.
        Assert.Single(Level1Scene.Keys, k => b.Active(Keys + k + "/Lit"));
        foreach (var other in new[] { a, c })
            Assert.DoesNotContain(Level1Scene.Keys, k => other.Ui.Find(Keys + k + "/Lit").activeSelf);

        // the next tone takes over; then the light goes out by itself
        a.Ui.Click("Canvas/RoomA/ColourPanelBtn");
        a.Ui.Click("Canvas/RoomA/Selections/Option3"); // 黄: g
        t.Step(() => b.Active(Keys + "g/Lit"), "g lit on B");
        // No time is advanced by hand before this check, so c must go out because g came, not
        // because its own time ran out.
        Assert.False(b.Active(Keys + "c/Lit"));
        // Goes just past the lit time, after which both the light and the note's name must be
        // gone.
        b.Device.Advance(ToneKeyboard.LitSeconds + 0.1f, 10);
        Assert.False(b.Active(Keys + "g/Lit"));
        Assert.Equal("", b.Ui.Find<TextLabel>("Canvas/RoomB/NoteName").text);
        // a machine with sound is not told
        Assert.False(a.Ui.Find("Canvas/RoomB/NoSound").activeSelf);
    }

    /// <summary>
    /// Unread lines are counted only while the chat is closed: two from B make 2, the narrator's
    /// warning makes 3, and opening the chat takes the badge away.
    /// </summary>
    [Fact]
    public void LinesThatArriveWhileTheChatIsClosedAreCountedOnItsButtonAndTheNarratorsWarningShowsInTheRoom()
    {
        using var t = StartedTable(service, "unread");
        var (a, b) = (t[0], t[1]);
        const string Badge = "Canvas/ChatBtn/Unread";
        Assert.False(a.Active(Badge));
        a.Ui.Click(GameTable.Chat + "/TopBar/BackBtn");
        GameTable.Say(b, "第一句");
        GameTable.Say(b, "第二句");
        t.Step(() => a.Active(Badge) && a.Ui.Find<TextLabel>(Badge + "/Count").text == "2", "two unread on A");

        // One second past the default warning time, and well before the loss.
        foreach (var d in t.Devices) d.Device.Advance(RoomGameManager.WarnAfter + 1, 10);
        t.Step(() => a.Ui.Find<TextLabel>("Canvas/Tip/Text").text == "毒气机关启动还有10分钟。", "the warning in A's room");
        // The warning shown as a tip in the room still counts as unread in the chat.
        Assert.Equal("3", a.Ui.Find<TextLabel>(Badge + "/Count").text);

        a.Ui.Click("Canvas/ChatBtn");
        a.Device.RunFrames(2);
        Assert.False(a.Active(Badge));
        Assert.False(b.Active(Badge)); // B's chat was open all along
    }

    /// <summary>
    /// Looks for text that is cut off or covered in the worst case: three names of 16 characters,
    /// among them wide Chinese ones and a row of W, in a narrow window.
    /// </summary>
    [Fact]
    public void TheLoseWindowShowsEveryLineOfItsDetailsWithTheLongestNames()
    {
        var names = new[] { "一二三四五六七八九十一二三四五六", "WWWWWWWWWWWWWWWW", "长名字长名字长名字长名字长名字长" };
        using var t = new GameTable(service, Menu.SealedVault, 3, "longnames", names);
        t.Step(() => t.Devices.All(GameTable.Started), "game started everywhere");
        foreach (var d in t.Devices) d.Device.Advance(RoomGameManager.WarnAfter + 1, 10);
        // The second pass brings the clocks to 1202 s, past the 1200 s limit; the first alone only
        // reaches the warning.
        foreach (var d in t.Devices) d.Device.Advance(RoomGameManager.WarnAfter + 1, 10);
        t.Step(() => t.Devices.All(d => d.Active("Canvas/LoseWindow")), "lose window everywhere");
        var a = t[0];
        a.Device.Run(() => UISystem.For(a.Device).SetScreenSize(634, 720));   // the play window
        // Lets the layout settle at the new size, since the measurements below read what was
        // drawn.
        a.Device.RunFrames(2);
        var details = a.Ui.Find<TextLabel>("Canvas/LoseWindow/Details");
        // every seat shows every name, the master's too (its device gives it the seat's letter for everyone)
        Assert.All(t.Devices, d => Assert.EndsWith($"A：{names[0]}，B：{names[1]}，C：{names[2]}", d.Ui.Find<TextLabel>("Canvas/LoseWindow/Details").text));
        var (height, room) = a.On(() => (details.DrawnLayout.Height, details.rectTransform.rect.height));
        // Compares the height the text takes up when drawn with the height of its box. More text
        // than box would lose lines, most likely the names at the end.
        Assert.True(height <= room, $"{height} of text in {room}");
        // and nothing of it under the way back
        Assert.False(a.Ui.ScreenRect("Canvas/LoseWindow/Details").Overlaps(a.Ui.ScreenRect("Canvas/LoseWindow/BackToLobby")));
    }

    [Fact]
    public void MarkupInAPlayersLineIsShownAsTypedNotAsStyle()
    {
        using var t = StartedTable(service, "markup");
        var (a, b) = (t[0], t[1]);
        // If the tags were obeyed, the first would blow the text up to 400 and the second would
        // make it fully transparent.
        const string line = "<size=400>大</size><color=#00000000>看不见</color>";
        GameTable.Say(b, line);
        t.Step(() => GameTable.Texts(a).Contains(line), "the line on A");
        a.Device.RunFrames(2);
        var runs = a.On(() =>
        {
            // The newest line is the last child of the list's content. The drawn runs are read,
            // not the label's text, because only they show whether the markup was acted on.
            var content = SceneObject.FindFirst<ChatPanel>()!.recordList!.scrollRect!.content!;
            var label = content.GetChild(content.childCount - 1).sceneObject.GetComponent<ChatRecord>()!.label!;
            return label.DrawnLayout.Runs.ToList();
        });
        // The drawn text may be split into several runs, so they are joined before comparing. With
        // the tags obeyed, they would be missing here.
        Assert.Equal(line, string.Concat(runs.Select(r => r.Text)));
        // 18 is the size expected of the whole line, the part inside the size tag included.
        Assert.All(runs, r => Assert.Equal(18, r.Size));
    }

    /// <summary>
    /// Only two devices take part, fewer than either mode needs, so the game cannot start and the
    /// waiting strip stays up.
    /// </summary>
    [Theory]
    [InlineData(Menu.SealedVault, 3)]
    [InlineData(Menu.KillGame, 4)]
    public void TheWaitingScreenCountsThePlayersAndLeadsBackToTheLobby(string mode, int max)
    {
        using var t = new GameTable(service, mode, 2, "waiting" + max, seat: false);
        var (a, b) = (t[0], t[1]);
        string Banner(LobbyDevice d) => d.Ui.Find<TextLabel>("Canvas/Waiting/Text").text;
        t.Enter(a, mode, b);
        t.Step(() => a.Active("Canvas/Waiting") && Banner(a) == $"等待玩家 1/{max}", "1 of " + max);
        t.Enter(b, mode, a);
        t.Step(() => Banner(a) == $"等待玩家 2/{max}" && Banner(b) == $"等待玩家 2/{max}", "2 of " + max);
        // the strip sits above the chat's lines, not over the first of them
        var strip = a.Ui.Find<RectangleTransform>("Canvas/Waiting").screenRect;
        Assert.False(strip.Overlaps(a.Ui.Find<RectangleTransform>(GameTable.Chat + "/RecordList").screenRect));
        b.Ui.Click("Canvas/Waiting/BackToLobby");
        // A's count falls from 2 to 1, so leaving through the button frees the place at once for
        // someone else.
        t.Step(() => b.Scene == GameScenes.MenuName && Banner(a) == $"等待玩家 1/{max}", "B back in the lobby, A waits alone again");
    }

    /// <summary>
    /// Red starts at exactly 120 s and the pulse at exactly 30 s; the rows at 120.5 and 30.5 are
    /// just outside. The pulse depends on the fraction of the second argument: opacity is 1 at a
    /// whole second, 0.665 a quarter later and 0.33 at the half. So 7.25 gives 0.665.
    /// </summary>
    [Theory]
    [InlineData(1200f, 0.0, false, 1f)]
    [InlineData(120.5f, 0.0, false, 1f)]
    [InlineData(120f, 0.0, true, 1f)]
    [InlineData(30.5f, 0.5, true, 1f)]
    [InlineData(30f, 0.0, true, 1f)]
    [InlineData(30f, 0.5, true, 0.33f)]
    [InlineData(1f, 7.25, true, 0.665f)]
    public void TheCountdownTurnsRedInTheLastTwoMinutesAndPulsesInTheLastThirtySeconds(float left, double time, bool red, float alpha)
    {
        var c = Countdown.Style(left, time);
        Assert.Equal(red ? Countdown.Red.r : Countdown.Normal.r, c.r);
        Assert.Equal(red ? Countdown.Red.g : Countdown.Normal.g, c.g);
        Assert.Equal(alpha, c.a, 0.01f);
    }

    /// <summary>
    /// The mode seats four players but there are only three rooms. The fourth, at index 3, gets
    /// none of them and may not speak.
    /// </summary>
    [Fact]
    public void AFourthPlayerOfAFourPlayerRoomHasNoSeatAndSendsNothing()
    {
        using var t = new GameTable(service, Menu.KillGame, 4, "four");
        t.Step(() => t.Devices.All(GameTable.Started), "game started everywhere");
        var fourth = t[3];
        foreach (var room in new[] { "Canvas/RoomA", "Canvas/RoomB", "Canvas/RoomC" }) Assert.False(fourth.Active(room));
        Assert.Contains("PlayerIndex:3", fourth.Log.Texts);
        // Lets late opening lines arrive before the counts are taken, or they would be mistaken
        // for the fourth player's line.
        t.RunFor(300);
        int before = GameTable.Texts(t[0]).Length;
        int own = GameTable.Texts(fourth).Length;

        GameTable.Say(fourth, "hello");
        t.RunFor(500);
        // Not even the fourth player's own chat shows the line, and the log confirms that nothing
        // was handed on for sending.
        Assert.Equal(own, GameTable.Texts(fourth).Length);
        Assert.Equal(before, GameTable.Texts(t[0]).Length);
        Assert.DoesNotContain(fourth.Log.Texts, x => x.StartsWith("SendChatOthers:"));
    }

    /// <summary>
    /// Starts the device directly in Level1 with no service behind it. Within three frames it must
    /// have left for the menu instead of waiting in a room that does not exist.
    /// </summary>
    [Fact]
    public void Level1WithoutAConnectionGoesStraightBackToTheLobby()
    {
        using var d = vantor.tests.support.TestDevices.Headless("no-connection", GameScenes.BuildList, GameScenes.Level1Name);
        d.RunFrames(3);
        Assert.Equal(GameScenes.MenuName, d.Run(() => d.Scenes.ActiveScene.name));
    }
}
