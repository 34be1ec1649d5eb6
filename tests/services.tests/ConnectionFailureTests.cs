using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.protocol;

namespace vantor.tests.services;

public class ConnectionFailureTests
{
    public static TheoryData<string, DisconnectCause> Cases() => new()
    {
        { "unknown app id", DisconnectCause.InvalidAppId },
        { "nothing listening", DisconnectCause.ConnectFailed },
        { "node stops", DisconnectCause.ServerClosed },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task RoomAndChatClientsReportWhyTheConnectionEnded(string what, DisconnectCause cause)
    {
        var node = await vantor.services.ServiceHost.StartAsync(ServiceFixture.TestOptions(), l => l.AddFilter(_ => false));
        var settings = new NetSettings { UseDefaultServer = false, Server = node.Address, AppVersion = "1" };
        if (what == "unknown app id") { settings.RoomAppId = "other"; settings.ChatAppId = "other"; }
        if (what == "nothing listening") { await node.DisposeAsync(); }

        var room = new Device("A");
        var chatRec = new ChatRecorder();
        var chat = new ChatClient(chatRec);
        room.Client.Connect(settings, "1");
        chat.Connect(ChatAppSettings.From(settings));
        if (what == "node stops")
        {
            await Pump.Until(() => room.Rec.Ready && chatRec.Connected, [room.Client], [chat]);
            _ = node.DisposeAsync().AsTask();
        }
        await Pump.Until(() => room.Rec.Disconnected && chatRec.Disconnected, [room.Client], [chat], 15000, what);
        Assert.Equal(cause, room.Rec.Cause);
        Assert.Equal(cause, chat.DisconnectedCause);
        Assert.Equal(what == "node stops", room.Rec.Ready);
        Assert.Equal(RoomClientState.Disconnected, room.Client.State);
        Assert.Equal(ChatState.Disconnected, chat.State);
        await node.DisposeAsync();
    }

    [Fact]
    public async Task AFirstConnectionWaitsForAServiceThatIsStillStartingThenGivesUp()
    {
        int port;
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        var settings = new NetSettings { UseDefaultServer = false, Server = $"ws://127.0.0.1:{port}", AppVersion = "1", WaitForServerSeconds = 30 };
        using var early = new Device("A");
        early.Client.Connect(settings, "1");
        await Pump.For(500, early.Client);
        Assert.False(early.Rec.Disconnected);
        var options = ServiceFixture.TestOptions();
        options.Port = port;
        var node = await vantor.services.ServiceHost.StartAsync(options, l => l.AddFilter(_ => false));
        try
        {
            await Pump.Until(() => early.Rec.Ready || early.Rec.Disconnected, early.Client);
            Assert.True(early.Rec.Ready);
        }
        finally { await node.DisposeAsync(); }

        // nothing comes up: the connection fails once the wait is over, not before
        settings.WaitForServerSeconds = 0.6;
        using var late = new Device("B");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        late.Client.Connect(settings, "1");
        await Pump.Until(() => late.Rec.Disconnected, late.Client);
        Assert.Equal(DisconnectCause.ConnectFailed, late.Rec.Cause);
        Assert.InRange(clock.ElapsedMilliseconds, 500, 15000);
    }
}
