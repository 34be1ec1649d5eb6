using vantor.ChatGame;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.tests.game;

/// <summary>A device that loses its connection in the game scene: rejoins while its place is kept, or goes back to the lobby.</summary>
public class DropTests
{
    private const string Alert = "Canvas/Alert";

    private static string AlertText(LobbyDevice d) => d.Ui.Find<TextLabel>(Alert + "/Text").text;

    /// <summary>More frames in one go than the service's rate limit allows: the service closes this connection.</summary>
    private static void Flood(LobbyDevice d) => d.On(() =>
    {
        var name = RoomService.NickName;
        for (int i = 0; i < 400; i++) RoomService.NickName = name;
        return 0;
    });

    [Fact]
    public async Task ADroppedPlayerRejoinsWithinItsTimeToLiveAndIsAnnouncedBack()
    {
        var service = new LobbyServiceFixture();
        await service.InitializeAsync();
        try
        {
            using var t = new GameTable(service, Menu.SealedVault, 3, "drop", names: ["甲", "乙", "丙"]);
            t.Step(() => t.Devices.All(GameTable.Started), "game started");
            var c = t[2];
            Flood(c);
            t.Step(() => c.Active(Alert) && AlertText(c) == RoomGameManager.ReconnectingText, "reconnecting alert on C");
            Assert.False(c.Active(Alert + "/OKBtn"));
            t.Step(() => !c.Active(Alert) && c.On(() => RoomService.InRoom), "C back in the room, alert hidden");
            t.Step(() => GameTable.Texts(t[0]).Contains("玩家丙回到游戏。"), "master announces C's return");
            t.Step(() => GameTable.Texts(t[1]).Contains("玩家丙回到游戏。"), "B sees it too");
            // the master renamed C on arrival; the rejoin brings back the name C gave itself
            Assert.Contains("玩家C离开了游戏。", GameTable.Texts(t[1]));
            // the game goes on: C's line reaches A, C's deadline still runs
            GameTable.Say(c, "1 0");
            t.Step(() => GameTable.Texts(t[0])[^1] == "1 0", "C's line after the rejoin");
            Assert.True(c.On(() => RoomGameManager.Instance!.IsDelayedCallPending(nameof(RoomGameManager.GameLose))));
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    [Fact]
    public async Task WithTheServiceGoneForGoodThePlayerEndsAtTheAlertThatLeadsToTheLobby()
    {
        var service = new LobbyServiceFixture();
        await service.InitializeAsync();
        using var t = new GameTable(service, Menu.SealedVault, 3, "gone");
        t.Step(() => t.Devices.All(GameTable.Started), "game started");
        await service.DisposeAsync();
        var b = t[1];
        t.Step(() => b.Active(Alert) && AlertText(b) == RoomGameManager.ReconnectingText, "reconnecting alert");
        // the place in the room lasts 60 s: the device's clock runs on while it keeps trying
        t.StepSeconds = 0.5f;
        t.Step(() => AlertText(b) == RoomGameManager.RejoinFailedText, "rejoin failed alert", 60);
        Assert.True(b.Active(Alert + "/OKBtn"));
        Assert.InRange(b.Log.Texts.Count(x => x.StartsWith("OnDisconnected")), 2, 200);
        b.Ui.Click(Alert + "/OKBtn");
        b.Device.RunFrames(2);
        Assert.Equal(GameScenes.MenuName, b.Scene);
    }
}
