/*
 * Checks what happens after a game is over: players return to the lobby through the win window and
 * can start again on the same service. Each test starts a three-player GameTable, ends the game by
 * calling GameOver on the master instead of solving the puzzle, and waits until the win window is
 * open everywhere. BackToLobby then takes one device at a time back to the menu.
 */
using vantor.ChatGame;
using vantor.net;
using vantor.platform.ui;

namespace vantor.tests.game;

/// <summary>After a game ends, the same players go back to the lobby and play again on the same service.</summary>
public class ReplayTests(LobbyServiceFixture service) : IClassFixture<LobbyServiceFixture>
{
    /// <summary>
    /// Needs an open win window. Waits for the connected text as well as the scene, because the
    /// menu is of use for a new game only once the lobby reports that it is ready.
    /// </summary>
    private static void BackToLobby(LobbyDevice d)
    {
        d.Ui.Click("Canvas/WinWindow/BackToLobby");
        LobbyDevice.RunUntil(() => d.Scene == GameScenes.MenuName && d.Active("Canvas/ControlPanel")
            && d.Ui.Find<TextLabel>("Canvas/ProgressLabel").text == "已连接，请选择游戏模式", d.Device.Name + " in the lobby", d);
    }

    [Fact]
    public void TheMasterGoesBackToTheLobbyWithTheNameItGaveItselfNotItsSeat()
    {
        using var t = new GameTable(service, Menu.SealedVault, 3, "ownname", ["林夏", "", ""]);
        var a = t[0];
        // Kept in the device's preferences too, since the seat letter replaces the nick during the
        // game.
        a.On(() => { vantor.platform.storage.Preferences.SetString(NameInput.PlayerNameKey, "林夏"); return 0; });
        t.Step(() => t.Devices.All(GameTable.Started), "game started");
        Assert.Equal("A", a.On(() => RoomService.NickName));           // the seat names the master in the game
        a.On(() => { RoomGameManager.Instance!.GameOver(true); return 0; });
        t.Step(() => t.Devices.All(d => d.Active("Canvas/WinWindow")), "win everywhere");
        BackToLobby(a);
        Assert.Equal("林夏", a.On(() => RoomService.NickName));
    }

    [Theory]
    [InlineData(true)]  // everyone has left the old room before anyone presses the mode
    [InlineData(false)] // each presses the mode as soon as it is back, the others still in the old room
    public void ThreePlayersWhoPressTheModeAgainAreSeatedTogetherInANewRoom(bool allBackFirst)
    {
        using var t = new GameTable(service, Menu.SealedVault, 3, "again" + allBackFirst);
        t.Step(() => t.Devices.All(GameTable.Started), "first game started");
        t[0].On(() => { RoomGameManager.Instance!.GameOver(true); return 0; });
        t.Step(() => t.Devices.All(d => d.Active("Canvas/WinWindow")), "win everywhere");

        if (allBackFirst)
        {
            foreach (var d in t.Devices) BackToLobby(d);
            t.Seat(Menu.SealedVault);
        }
        else
        {
            // Goes in table order and lets each player finish entering before the next one starts,
            // which is what makes the seats A, B, C predictable below.
            for (int i = 0; i < 3; i++)
            {
                var d = t[i];
                BackToLobby(d);
                d.Ui.Click("Canvas/ControlPanel/" + Menu.SealedVault);
                t.Step(() => d.Scene == GameScenes.Level1Name && d.On(() => RoomService.InRoom), d.Device.Name + " in Level1 again");
                // The first player enters an empty room and gets no greeting of its own, so only
                // the second and third wait for one.
                if (i > 0)
                    t.Step(() => GameTable.Texts(d).Contains("欢迎玩家" + RoomGameManager.EnteringNames[i] + "加入游戏。"), d.Device.Name + " greeted again");
            }
        }

        t.Step(() => t.Devices.All(GameTable.Started), "second game started");
        var rooms = t.Devices.Select(d => d.On(() => RoomService.CurrentRoom!.Name)).Distinct().ToArray();
        // One distinct name means that nobody was put in a room apart or left behind in another.
        Assert.Single(rooms);
        // A missing seat becomes "(none)", so a failure shows which player had none.
        Assert.Equal(["A", "B", "C"], t.Devices.Select(d => d.On(RoomGameManager.LocalSeat) ?? "(none)").ToArray());
        Assert.Equal(3, t[0].On(() => RoomService.CurrentRoom!.MaxPlayers));
        t.Step(() => GameTable.Texts(t[2]).Contains("所有玩家苏醒，游戏正式开始。"), "the narrator opens the second game");
    }
}
