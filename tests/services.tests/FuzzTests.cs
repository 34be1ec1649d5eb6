using System.Net.Http.Json;
using System.Net.WebSockets;
using vantor.net;
using vantor.services;
using vantor.protocol;

namespace vantor.tests.services;

public class FuzzTests(SmallQueueFixture f) : IClassFixture<SmallQueueFixture>
{
    public static TheoryData<string, string> Endpoints() => new() { { "/rooms", "vantor-rooms" }, { "/chat", "vantor-chat" } };

    private string Url(string path) => f.Service.Address + path;

    private async Task<RawClient> Greeted(string path, string app)
    {
        var c = await RawClient.Open(Url(path));
        await c.Send(new Hello { AppId = app, AppVersion = "1" });
        Assert.NotNull(await c.Expect<Welcome>());
        return c;
    }

    /// <summary>A room client in a room, to show that the others keep being served.</summary>
    private async Task<Device> Bystander(string room)
    {
        var d = (await Device.ConnectAll(f, "bystander"))[0];
        d.Client.CreateRoom(room);
        try { await Pump.Until(() => d.Rec.Joined, d.Client); }
        catch (TimeoutException e) { throw new TimeoutException($"{e.Message}: {d.Client.State} [{string.Join(", ", d.Rec.Log)}]", e); }
        return d;
    }

    private static async Task StillServed(Device d, string tag)
    {
        d.Client.SendCall(1, tag, CallTarget.All);
        await Pump.Until(() => d.Rec.CallNames.Contains(tag), d.Client);
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task RandomAndMutatedFramesGetAnErrorOrACloseAndTheOthersKeepBeingServed(string path, string app)
    {
        using var bystander = await Bystander("fuzz-" + path.Trim('/') + Guid.NewGuid().ToString("N")[..6]);
        var rng = new Random(path.Length * 7919);
        var valid = new Message[]
        {
            new JoinRandom { ExpectedMaxPlayers = 3, RoomName = "SealedVault", CreateIfNone = true, Options = new RoomOptions { MaxPlayers = 3 } },
            new RemoteCall { Method = "OnReceiveChat", Target = RemoteTarget.OthersBuffered, Args = ["A", "hi", new[] { 1, 2 }] },
            new Publish { Channel = "channelA", Content = "text" },
            new Subscribe { Channels = ["channelA", "b"] },
            new SetStatus { Status = 2, SetMessage = true, StatusMessage = "x" },
            new CreateRoom { RoomName = "r", Options = new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 10 } },
        };
        int errors = 0, closes = 0;
        for (int round = 0; round < 40; round++)
        {
            await using var c = await Greeted(path, app);
            byte[] frame;
            if (round % 2 == 0)
            {
                frame = new byte[rng.Next(0, 64)];
                rng.NextBytes(frame);
                if (frame.Length > 1 && rng.Next(2) == 0) { frame[0] = ProtocolVersion.Current; frame[1] = (byte)valid[rng.Next(valid.Length)].Type; }
            }
            else
            {
                frame = FrameCodec.Encode(valid[rng.Next(valid.Length)]);
                for (int k = rng.Next(1, 4); k > 0; k--) frame[rng.Next(1, frame.Length)] = (byte)rng.Next(256);
            }
            await c.Send(frame);
            // the node may have closed the connection over the frame before the ping goes out
            try { await c.Send(new Ping { ClientTime = round }); }
            catch (WebSocketException) { closes++; continue; }
            // whatever the frame did, the connection answers or is closed; it never hangs
            while (true)
            {
                Frame? got;
                try { got = await c.Receive(3000); }
                catch (WebSocketException) { got = null; }
                if (got is null) { closes++; break; }
                if (got.Value.Message is ErrorMessage) errors++;
                if (got.Value.Message is Pong) break;
            }
        }
        Assert.True(errors + closes > 0);
        await StillServed(bystander, "after-fuzz");
        Assert.Equal("ok", (await new HttpClient().GetFromJsonAsync<Dictionary<string, object>>(f.Service.HttpAddress + "health"))!["status"].ToString());
    }

    public static TheoryData<string, string, string> Abuse() => new()
    {
        { "/rooms", "vantor-rooms", "truncated" }, { "/chat", "vantor-chat", "truncated" },
        { "/rooms", "vantor-rooms", "oversized" }, { "/chat", "vantor-chat", "oversized" },
        { "/rooms", "vantor-rooms", "text" }, { "/chat", "vantor-chat", "text" },
        { "/rooms", "vantor-rooms", "before hello" }, { "/chat", "vantor-chat", "before hello" },
        { "/rooms", "vantor-rooms", "unknown app" }, { "/chat", "vantor-chat", "unknown app" },
        { "/rooms", "vantor-rooms", "bad version" },
        { "/rooms", "vantor-rooms", "silent" }, { "/chat", "vantor-chat", "silent" },
        { "/rooms", "vantor-rooms", "no hello" }, { "/chat", "vantor-chat", "no hello" },
    };

    [Theory]
    [MemberData(nameof(Abuse))]
    public async Task BadConnectionsAreClosedWithAClearError(string path, string app, string kind)
    {
        using var bystander = await Bystander("abuse-" + Guid.NewGuid().ToString("N")[..8]);
        await using var c = await RawClient.Open(Url(path));
        ErrorCode expected;
        switch (kind)
        {
            case "truncated":
                await c.Send(FrameCodec.Encode(new Hello { AppId = app, AppVersion = "1", Nickname = "abcdef" })[..^3]);
                expected = ErrorCode.MalformedFrame;
                break;
            case "oversized":
                await c.Send(new Hello { AppId = app, AppVersion = "1" });
                await c.Send(new byte[5000]);
                expected = ErrorCode.FrameTooLarge;
                break;
            case "text":
                await c.Ws.SendAsync("{\"hello\":1}"u8.ToArray(), WebSocketMessageType.Text, true, default);
                expected = ErrorCode.MalformedFrame;
                break;
            case "before hello":
                await c.Send(path == "/rooms" ? new RemoteCall { Method = "StartGame" } : new Publish { Channel = "channelA", Content = "x" });
                expected = ErrorCode.NotConnected;
                break;
            case "unknown app":
                await c.Send(new Hello { AppId = "someone-else", AppVersion = "1" });
                expected = ErrorCode.InvalidApplicationId;
                break;
            case "bad version":
                var frame = FrameCodec.Encode(new Hello { AppId = app, AppVersion = "1" });
                frame[0] = 2;
                await c.Send(frame);
                expected = ErrorCode.UnsupportedVersion;
                break;
            case "no hello": // connects and says nothing at all
                expected = ErrorCode.HelloTimeout;
                break;
            default: // says hello, then nothing: no heartbeats
                await c.Send(new Hello { AppId = app, AppVersion = "1" });
                expected = ErrorCode.HeartbeatTimeout;
                break;
        }
        var err = await c.Expect<ErrorMessage>(5000);
        Assert.NotNull(err);
        Assert.Equal(expected, err!.Code);
        Assert.True(err.Fatal);
        Assert.True(await c.ClosedByServer());
        await StillServed(bystander, "after-" + kind);
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task ABurstOfPingsLargerThanTheSendQueueKeepsTheConnection(string path, string app)
    {
        // as when a client's heartbeats piled up while the node handled a slow request
        await using var c = await Greeted(path, app);
        for (int i = 0; i < 64; i++) await c.Send(new Ping { ClientTime = i });
        // answers to the burst may be skipped; the connection stays and a later ping is answered
        await Task.Delay(1000);
        await c.Send(new Ping { ClientTime = 1000 });
        Frame? got;
        while ((got = await c.Receive()) is { Message: not Pong { ClientTime: 1000 } })
            Assert.IsNotType<ErrorMessage>(got.Value.Message);
        Assert.True(got is not null, "the server closed the connection");
    }

    [Fact]
    public async Task RequestsOutOfOrderGetErrorsAndTheConnectionStays()
    {
        await using var room = await Greeted("/rooms", "vantor-rooms");
        await room.Send(new RemoteCall { Method = "StartGame" });
        Assert.Equal(ErrorCode.NotInRoom, (await room.Expect<ErrorMessage>())!.Code);
        await room.Send(new LeaveRoom());
        Assert.Equal(ErrorCode.NotInRoom, (await room.Expect<ErrorMessage>())!.Code);
        await room.Send(new Publish { Channel = "channelA" });
        Assert.Equal(ErrorCode.WrongEndpoint, (await room.Expect<ErrorMessage>())!.Code);
        await room.Send(new Hello { AppId = "vantor-rooms", AppVersion = "1" });
        Assert.Equal(ErrorCode.AlreadyConnected, (await room.Expect<ErrorMessage>())!.Code);
        await room.Send(new CreateRoom { Options = new RoomOptions { MaxPlayers = -1 } });
        Assert.Equal(ErrorCode.InvalidRoomOptions, (await room.Expect<MatchFailed>())!.Code);

        // still usable: join a room, then ask for what only the master may do
        var name = "order-" + Guid.NewGuid().ToString("N")[..8];
        using var master = await Bystander(name);
        await room.Send(new JoinRoom { RoomName = name });
        Assert.Equal(2, (await room.Expect<Joined>())!.LocalActor);
        await room.Send(new SetRoomProperties { IsOpen = false });
        Assert.Equal(ErrorCode.NotMaster, (await room.Expect<ErrorMessage>())!.Code);
        await room.Send(new LoadScene { SceneName = "Level1" });
        Assert.Equal(ErrorCode.NotMaster, (await room.Expect<ErrorMessage>())!.Code);
        await room.Send(new CreateRoom { RoomName = "second" });
        Assert.Equal(ErrorCode.AlreadyInRoom, (await room.Expect<MatchFailed>())!.Code);

        await using var chat = await Greeted("/chat", "vantor-chat");
        await chat.Send(new JoinRoom { RoomName = name });
        Assert.Equal(ErrorCode.WrongEndpoint, (await chat.Expect<ErrorMessage>())!.Code);
        await chat.Send(new Publish { Channel = "" });
        Assert.Equal(ErrorCode.InvalidArgument, (await chat.Expect<ErrorMessage>())!.Code);
        await chat.Send(new Unsubscribe { Channels = ["never"] });
        Assert.Empty((await chat.Expect<Unsubscribed>())!.Channels);
    }

    [Fact]
    public async Task ClientsRefuseToSendWhatExceedsTheFrameLimitAndStayConnected()
    {
        using var d = await Bystander("big-" + Guid.NewGuid().ToString("N")[..8]);
        var lines = new List<string>();
        d.Client.Diagnostic += (_, m) => lines.Add(m);
        Assert.False(d.Client.SendCall(1, "Big", CallTarget.All, new byte[5000]));
        await StillServed(d, "small");
        Assert.Contains(lines, l => l.Contains("frame limit of 4096"));

        var rec = new ChatRecorder();
        var chat = new ChatClient(rec);
        chat.Connect(ChatAppSettings.From(f.Settings()));
        await Pump.Until(() => rec.Connected, [], [chat]);
        Assert.False(chat.PublishMessage("channelA", new string('x', 5000)));
        chat.Service();
        Assert.Contains(rec.Diagnostics, x => x.Level == DiagnosticLevel.Error && x.Text.Contains("frame limit"));
        Assert.Equal(ChatState.Connected, chat.State);
        chat.Disconnect();
    }

    [Fact]
    public async Task AClientThatDoesNotReadIsDroppedAndTheRoomGoesOn()
    {
        var name = "slow-" + Guid.NewGuid().ToString("N")[..8];
        using var sender = await Bystander(name);
        var reader = (await Device.ConnectAll(f, "reader"))[0];
        reader.Client.JoinRoom(name);
        await Pump.Until(() => reader.Rec.Joined, sender.Client, reader.Client);

        // joins with a raw socket and never reads; its heartbeats go on, so only its full send queue can drop it
        var slow = await RawClient.Open(f.Service.RoomsUrl);
        await slow.Send(new Hello { AppId = "vantor-rooms", AppVersion = "1" });
        await slow.Send(new JoinRoom { RoomName = name });
        using var stopPings = new CancellationTokenSource();
        var pings = Task.Run(async () =>
        {
            try
            {
                while (!stopPings.IsCancellationRequested)
                {
                    await slow.Send(new Ping { ClientTime = 1 });
                    await Task.Delay(200, stopPings.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or System.Net.WebSockets.WebSocketException or ObjectDisposedException) { }
        });
        await Pump.Until(() => sender.Client.CurrentRoom!.PlayerCount == 3, sender.Client, reader.Client);

        long dropped = f.Service.Metrics.ConnectionsDropped;
        var blob = new byte[3000]; // under the 4096-byte frame limit
        int sent = 0;
        await Pump.Until(() =>
        {
            if (sent < 4000 && sender.Client.QueuedEvents == 0) { sender.Client.SendCall(1, "Blob", CallTarget.Others, blob); sent++; }
            return sender.Rec.Log.Contains("player left 3");
        }, [sender.Client, reader.Client], [], 60000, "slow client dropped");
        stopPings.Cancel();
        await pings;
        Assert.True(f.Service.Metrics.ConnectionsDropped > dropped);
        await Pump.Until(() => reader.Rec.Calls.Count == sent, sender.Client, reader.Client);
        await slow.DisposeAsync();
        reader.Dispose();
    }
}
