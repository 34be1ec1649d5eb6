/*
 * Seats devices in one room through GameTable and has seats that are not the master send the
 * manager's remote calls directly. Each test lets the calls travel, then reads chat lines, result
 * windows and game state on the devices to show that nothing took effect. The master's log shows
 * that a refused call did arrive, so the quiet is not just a lost message. The service is shared
 * by the class, while each GameTable brings its own game version and devices.
 */
using vantor.ChatGame;
using vantor.net;

namespace vantor.tests.game;

/// <summary>A seat sending the calls that only the master may make, or chat lines under another seat's id.</summary>
public class ForgedCallTests(LobbyServiceFixture service) : IClassFixture<LobbyServiceFixture>
{
    [Fact]
    public void ANonMasterSeatCannotSpeakAsTheNarratorOrAnotherSeatNorEndTheGame()
    {
        using var t = new GameTable(service, Menu.SealedVault, 3, "forge");
        t.Step(() => t.Devices.All(GameTable.Started), "game started");
        var (a, b, c) = (t[0], t[1], t[2]);
        t.Step(() => GameTable.Texts(b).Contains("[私聊]玩家B请竖起耳朵。"), "start lines on B");

        GameTable.Send(c, nameof(RoomGameManager.OnReceiveChat), CallTarget.All, "AI", "假的旁白");
        GameTable.Send(c, nameof(RoomGameManager.OnReceiveChat), CallTarget.Others, "A", "我是A");
        GameTable.Send(c, nameof(RoomGameManager.OnReceiveChat), CallTarget.Others, "AI", "B", "假的私聊");
        GameTable.Send(c, nameof(RoomGameManager.GameOver), CallTarget.OthersBuffered, true);
        GameTable.Send(b, nameof(RoomGameManager.GameOver), CallTarget.OthersBuffered, false);
        // C's own line under its own seat still goes through, and comes after the forged calls
        GameTable.Say(c, "1 0");
        t.Step(() => GameTable.Texts(a).Contains("1 0") && GameTable.Texts(b).Contains("1 0"), "C's own line");
        // C's line proves nothing about B's forged GameOver, which travelled over another
        // connection, so the devices run a little longer before the checks that nothing happened.
        t.RunFor(200);

        foreach (var d in t.Devices)
        {
            var texts = GameTable.Texts(d);
            Assert.DoesNotContain(texts, x => x.Contains("假的") || x == "我是A");
            Assert.False(d.Active("Canvas/WinWindow"));
            Assert.False(d.Active("Canvas/LoseWindow"));
            Assert.Null(d.On(() => RoomGameManager.Instance!.End));
        }
        Assert.Contains(a.Log.Texts, x => x.StartsWith("Ignored GameOver from player"));

        // the master's own result still reaches everyone
        a.On(() => { RoomGameManager.Instance!.GameOver(true); return 0; });
        t.Step(() => t.Devices.All(d => d.Active("Canvas/WinWindow")), "the master's win everywhere");
    }

    [Fact]
    public void ANonMasterCannotStartTheGameBeforeTheRoomIsFull()
    {
        using var t = new GameTable(service, Menu.SealedVault, 2, "forgestart");
        GameTable.Send(t[1], nameof(RoomGameManager.StartGame), CallTarget.All);
        // A start that does not happen gives no event to wait for; the log check below confirms
        // the call reached the master within this time.
        t.RunFor(400);
        Assert.All(t.Devices, d => Assert.False(GameTable.Started(d)));
        Assert.Contains(t[0].Log.Texts, x => x.StartsWith("Ignored StartGame from player"));
    }
}
