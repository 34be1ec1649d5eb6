using vantor.ChatGame;
using vantor.net;
using vantor.platform.ui;
using vantor.protocol;

namespace vantor.tests.game;

/// <summary>Players dropping, coming back and leaving for good during a game, the master among them.</summary>
public class LeaveAndReturnTests(LobbyServiceFixture service) : IClassFixture<LobbyServiceFixture>
{
    private const string Alert = "Canvas/Alert";

    /// <summary>More frames in one go than the service's rate limit allows: the service closes this connection.</summary>
    private static void Flood(LobbyDevice d) => d.On(() =>
    {
        var name = RoomService.NickName;
        for (int i = 0; i < 400; i++) RoomService.NickName = name;
        return 0;
    });

    private static int Count(LobbyDevice d, string line) => GameTable.Texts(d).Count(x => x == line);

    private static GameTable Started(LobbyServiceFixture service, string name)
    {
        var t = new GameTable(service, Menu.SealedVault, 3, name);
        t.Step(() => t.Devices.All(GameTable.Started), "game started");
        // and the master's start lines are in, the last one of each device's last: none comes in later mid-test
        t.Step(() => GameTable.Texts(t[0]).Contains("毒气机关将在20分钟后启动，请在此前解除防御系统。")
            && GameTable.Texts(t[1]).Contains("[私聊]玩家B请竖起耳朵。")
            && GameTable.Texts(t[2]).Contains("[私聊]注意：你的手机只能输入1、0和空格"), "start lines in");
        return t;
    }

    private static void DropAndReturn(GameTable t, LobbyDevice d)
    {
        Flood(d);
        t.Step(() => d.Active(Alert), d.Device.Name + " dropped");
        t.Step(() => !d.Active(Alert) && d.On(() => RoomService.InRoom), d.Device.Name + " back in the room");
    }

    [Fact]
    public void DropsAndReturnsOfAnySeatAreAnnouncedOnceWithTheSeatsNameWhoeverIsMaster()
    {
        using var t = Started(service, "announce");
        var (a, b, c) = (t[0], t[1], t[2]);

        // a line typed under the reconnecting alert goes nowhere: the alert takes the keyboard as it takes the pointer
        c.Ui.Click(GameTable.ChatField);
        c.Ui.Type("1");
        int bubbles = GameTable.Texts(c).Length;
        Flood(c);
        t.Step(() => c.Active(Alert), "C dropped");
        c.Ui.Type("0 1");
        c.Ui.PressEnter();
        Assert.Equal(bubbles, GameTable.Texts(c).Length);
        Assert.Equal("1", c.Ui.Find<InputField>(GameTable.ChatField).text);

        // C never typed a name: it comes back as C, not as an empty name
        t.Step(() => !c.Active(Alert) && c.On(() => RoomService.InRoom), "C back in the room");
        t.Step(() => Count(b, "玩家C回到游戏。") == 1, "C's return announced");
        Assert.Equal(1, Count(a, "玩家C离开了游戏。"));
        Assert.DoesNotContain("玩家回到游戏。", GameTable.Texts(b));
        // the notice that the reconnect worked
        Assert.Equal(RoomGameManager.ReconnectedText, c.Ui.Find<TextLabel>("Canvas/Tip/Text").text);

        // the master drops: the next master tells the others, naming A (not its own seat)
        DropAndReturn(t, a);
        t.Step(() => Count(c, "玩家A回到游戏。") == 1 && Count(b, "玩家A回到游戏。") == 1, "A's return announced");
        foreach (var d in new[] { b, c })
        {
            Assert.Equal(1, Count(d, "玩家A离开了游戏。"));
            Assert.DoesNotContain("玩家B离开了游戏。", GameTable.Texts(d));
        }
        t.RunFor(300);
        Assert.All(new[] { b, c }, d => Assert.Equal(1, Count(d, "玩家A回到游戏。")));
        // the game goes on
        Assert.All(t.Devices, d => Assert.Null(d.On(() => RoomGameManager.Instance!.End)));
    }

    [Fact]
    public void ALeaveAnnouncedByAMasterThatLosesTheRoleAtOnceIsStillShown()
    {
        using var t = Started(service, "briefmaster");
        var (a, b, c) = (t[0], t[1], t[2]);
        int aActor = a.On(() => RoomService.LocalPlayer!.ActorNumber);
        // B runs no frame while A drops and comes back: in its next frame it takes the role, announces A's leave and
        // gives the role back, so the line reaches the others after they have seen A become master again
        Flood(a);
        LobbyDevice.RunUntil(() => a.Active(Alert), "A dropped", a, c);
        LobbyDevice.RunUntil(() => !a.Active(Alert) && a.On(() => RoomService.InRoom)
            && c.On(() => RoomService.CurrentRoom!.MasterActorNumber) == aActor, "A back and master again", a, c);
        t.Step(() => Count(b, "玩家A回到游戏。") == 1 && Count(c, "玩家A回到游戏。") == 1, "A's return announced");
        t.RunFor(300);
        Assert.All(new[] { b, c }, d => Assert.Equal(1, Count(d, "玩家A离开了游戏。")));
        Assert.All(new[] { b, c }, d => Assert.Equal(1, Count(d, "玩家A回到游戏。")));

        // once that moment has passed, B no longer speaks for the narrator
        foreach (var d in t.Devices) d.Device.RunFrames((int)(RoomGameManager.FormerMasterGrace * 60) + 1);
        GameTable.Send(b, nameof(RoomGameManager.OnReceiveChat), CallTarget.All, RoomGameManager.Narrator, "假的旁白");
        GameTable.Say(b, "B在这里");
        t.Step(() => Count(a, "B在这里") == 1 && Count(c, "B在这里") == 1, "B's own line after it");
        Assert.All(t.Devices, d => Assert.DoesNotContain("假的旁白", GameTable.Texts(d)));
    }

    [Fact]
    public void TheMasterLeavingForGoodIsAnnouncedAndEndsAGameThatCanNoLongerBeWon()
    {
        using var t = Started(service, "masterleaves");
        var (a, b, c) = (t[0], t[1], t[2]);
        a.On(() => RoomService.LeaveRoom(becomeInactive: false));
        t.Step(() => b.Active("Canvas/LoseWindow") && c.Active("Canvas/LoseWindow"), "lose window on B and C");
        // on B too: B's own lines come back to it through the service like anyone's, not before C has them
        t.Step(() => new[] { b, c }.All(d => Count(d, "玩家A已经离开房间，密室无法再解除，请返回大厅。") == 1), "the new master says the game is over");
        foreach (var d in new[] { b, c })
        {
            Assert.Equal(1, Count(d, "玩家A离开了游戏。"));
            Assert.Equal(GameEnd.SeatGone, d.On(() => RoomGameManager.Instance!.End));
            Assert.Contains("玩家A离开了房间", d.Ui.Find<TextLabel>("Canvas/LoseWindow/Details").text);
            Assert.False(d.On(() => RoomGameManager.Instance!.IsDelayedCallPending(nameof(RoomGameManager.GameLose))));
        }
        // and they can leave
        b.Ui.Click("Canvas/LoseWindow/BackToLobby");
        t.Step(() => b.Scene == GameScenes.MenuName, "B back in the lobby");
    }

    [Fact]
    public void APlayerAwayWhenTheRoomFillsStartsTheGameWhenItComesBack()
    {
        using var t = new GameTable(service, Menu.SealedVault, 3, "away", seat: false);
        var (a, b, c) = (t[0], t[1], t[2]);
        t.Enter(a, Menu.SealedVault, b, c);
        t.Enter(b, Menu.SealedVault, a, c);
        LobbyDevice.RunUntil(() => GameTable.Texts(b).Contains("欢迎玩家B加入游戏。"), "B greeted", a, b, c);
        int bActor = b.On(() => RoomService.LocalPlayer!.ActorNumber);

        // B drops and stays away (its device runs no frames) while C arrives and the game starts
        Flood(b);
        b.Device.RunFrames(1);
        LobbyDevice.RunUntil(() => a.On(() => RoomService.CurrentRoom!.GetPlayer(bActor)?.IsInactive == true), "B inactive", a);
        t.Enter(c, Menu.SealedVault, a);
        LobbyDevice.RunUntil(() => GameTable.Started(a) && GameTable.Started(c), "game started on A and C", a, c);
        Assert.False(GameTable.Started(b));

        t.Step(() => GameTable.Started(b) && b.On(() => RoomService.InRoom), "B back and started");
        Assert.NotNull(b.On(() => RoomGameManager.Instance!.TimeLeft));
        Assert.True(b.Active("Canvas/ChatPanel/TopBar/BackBtn"));
        Assert.False(b.Active(Alert));
        // the start lines are not sent a second time
        t.RunFor(300);
        Assert.Equal(1, Count(a, "所有玩家苏醒，游戏正式开始。"));
    }
}
