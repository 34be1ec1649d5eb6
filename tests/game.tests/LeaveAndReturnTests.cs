using vantor.ChatGame;
using vantor.net;
using vantor.platform.ui;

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
    public void TheMasterLeavingForGoodIsAnnouncedAndEndsAGameThatCanNoLongerBeWon()
    {
        using var t = Started(service, "masterleaves");
        var (a, b, c) = (t[0], t[1], t[2]);
        a.On(() => RoomService.LeaveRoom(becomeInactive: false));
        t.Step(() => b.Active("Canvas/LoseWindow") && c.Active("Canvas/LoseWindow"), "lose window on B and C");
        t.Step(() => Count(c, "玩家A已经离开房间，密室无法再解除，请返回大厅。") == 1, "the new master says the game is over");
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
