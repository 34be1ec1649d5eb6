/*
 * Drives a running service over raw WebSocket connections until its resource limits answer. The
 * first two tests share the node of SmallLimitsFixture and open their connections through Hello,
 * which completes the handshake before any other frame is sent. They cover chat channels and their
 * history, then a room's call cache, its empty time to live and the number of rooms created per
 * minute. The last test starts a node of its own, because it needs a different connection limit.
 * Names come from Unique, so tests on the shared node do not meet in the same room or channel.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

public class ResourceLimitTests(SmallLimitsFixture f) : IClassFixture<SmallLimitsFixture>
{
    private static string Unique(string s) => s + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Opens a connection and returns it after the Welcome has been read. The app id follows the
    /// endpoint: "/rooms" introduces itself as the rooms app, anything else as the chat app.
    /// </summary>
    private async Task<RawClient> Hello(string endpoint)
    {
        var c = await RawClient.Open(f.Service.Address + endpoint);
        await c.Send(new Hello { AppId = endpoint == "/rooms" ? "vantor-rooms" : "vantor-chat", AppVersion = "1" });
        Assert.NotNull(await c.Expect<Welcome>());
        return c;
    }

    private static byte[] Text(int length) => WireReader.EncodeAny(new string('x', length));

    [Fact]
    public async Task ChatChannelsWithoutSubscribersGoAndHistoryIsBoundedInBytes()
    {
        // The node is shared, so channels may exist already; the later checks compare with this
        // starting count and not with zero.
        long idle = f.Service.Metrics.Channels;
        await using var publisher = await Hello("/chat");
        // a subscriber holds one channel; the others get a new name on every publish, nobody listening
        var kept = Unique("kept");
        await using var holder = await Hello("/chat");
        // This subscription keeps the channel alive while the reader is not there yet. It asks for
        // no history, as the reader below is the one that checks it.
        await holder.Send(new Subscribe { Channels = [kept], HistoryLength = 0 });
        Assert.NotNull(await holder.Expect<Subscribed>());
        for (int i = 0; i < 40; i++) await publisher.Send(new Publish { Channel = Unique("spam"), RawContent = Text(2000) });
        // Each content starts with its index, "0yyy…" to "4yyy…", so the first character tells
        // later which messages were kept.
        for (int i = 0; i < 5; i++) await publisher.Send(new Publish { Channel = kept, RawContent = WireReader.EncodeAny(i + new string('y', 390)) });
        // frames of one connection are handled in order: the answer to a ping comes after every publish
        await publisher.Send(new Ping { ClientTime = 7 });
        Assert.NotNull(await publisher.Expect<Pong>());
        // The publishes used 41 names. The 40 without a subscriber must go, which leaves the
        // starting count plus the held channel.
        await Wait.UntilAsync("unused channels gone", () => f.Service.Metrics.Channels <= idle + 1, 10);

        // the channel keeps the newest messages that fit in 1000 bytes
        await using var reader = await Hello("/chat");
        await reader.Send(new Subscribe { Channels = [kept] });
        var history = await reader.Expect<ChannelMessages>();
        // A message is 391 characters long, so two take about 800 bytes and a third would pass
        // 1000. Of the five, the two newest remain, in the order they were published.
        Assert.Equal(["3", "4"], history!.Messages.Select(m => ((string)m!)[..1]));
        // Both subscribers have to leave, since one remaining subscription would keep the channel
        // and its history.
        foreach (var c in new[] { reader, holder })
        {
            await c.Send(new Unsubscribe { Channels = [kept] });
            Assert.NotNull(await c.Expect<Unsubscribed>());
        }

        // then it goes, history and all
        await Wait.UntilAsync("idle channel gone", () => f.Service.Metrics.Channels <= idle, 10);
        await reader.Send(new Subscribe { Channels = [kept] });
        Assert.NotNull(await reader.Expect<Subscribed>());
        await publisher.Send(new Publish { Channel = kept, RawContent = WireReader.EncodeAny("new") });
        var next = await reader.Expect<ChannelMessages>();
        // Had the old history survived, the new subscription would have brought "3" and "4" first.
        // A single "new" shows that the channel started empty again.
        Assert.Equal(["new"], next!.Messages.Cast<string>());
    }

    [Fact]
    public async Task ARoomsCacheIsBoundedInBytesAndAConnectionCreatesFewRoomsAMinuteWithABoundedEmptyTimeToLive()
    {
        await using var c = await Hello("/rooms");
        await c.Send(new CreateRoom { RoomName = Unique("ttl"), Options = new RoomOptions { EmptyRoomTtlMs = 24 * 3600 * 1000 } });
        // A day is above the longest empty time to live this node accepts. The request is refused
        // outright and not shortened, and the connection stays usable for the valid request that
        // follows.
        Assert.Equal(ErrorCode.InvalidRoomOptions, (await c.Expect<MatchFailed>())!.Code);

        await c.Send(new CreateRoom { RoomName = Unique("cache"), Options = new RoomOptions { EmptyRoomTtlMs = 60_000 } });
        Assert.NotNull(await c.Expect<Joined>());
        // Each buffered call carries a little over 3000 bytes. Three come to about 9000, and the
        // fourth, which would bring the cache to about 12000, is the one expected to be refused.
        var blob = WireReader.EncodeAny(new object?[] { new byte[3000] });
        for (int i = 0; i < 3; i++)
            await c.Send(new RemoteCall { Method = "Blob", Target = RemoteTarget.OthersBuffered, RawArgs = blob });
        await c.Send(new RemoteCall { Method = "Blob", Target = RemoteTarget.OthersBuffered, RawArgs = blob });
        Assert.Equal(ErrorCode.CacheFull, (await c.Expect<ErrorMessage>())!.Code);

        // two more rooms fit the minute's three, the fourth does not (JoinRandom creating counts too)
        for (int i = 0; i < 2; i++)
        {
            // The connection has to be out of its room before it can create another, and waiting
            // for Left makes sure of that. The cache room was the first of the three, these are
            // the second and third; the refused ttl room did not use up a place.
            await c.Send(new LeaveRoom());
            Assert.NotNull(await c.Expect<Left>());
            await c.Send(new CreateRoom { RoomName = Unique("more") });
            Assert.NotNull(await c.Expect<Joined>());
        }
        await c.Send(new LeaveRoom());
        Assert.NotNull(await c.Expect<Left>());
        await c.Send(new CreateRoom { RoomName = Unique("one-too-many") });
        Assert.Equal(ErrorCode.TooManyRooms, (await c.Expect<MatchFailed>())!.Code);
        // The lobby name is new, so there is no room to find and the request can only succeed by
        // creating one. That runs into the same limit.
        await c.Send(new JoinRandom { Lobby = Unique("lobby"), CreateIfNone = true });
        Assert.Equal(ErrorCode.TooManyRooms, (await c.Expect<MatchFailed>())!.Code);
    }

    [Fact]
    public async Task ConnectionsFromOneAddressAreLimitedUnlessItIsExemptLoopback()
    {
        var o = ServiceFixture.TestOptions();
        o.Limits.MaxConnectionsPerAddress = 3;
        // The test itself connects over loopback, so the limit would not apply to it with the
        // exemption on.
        o.Limits.ExemptLoopback = false;
        await using var node = await ServiceHost.StartAsync(o, l => l.AddFilter(_ => false));
        var open = new List<ClientWebSocket>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var ws = new ClientWebSocket();
                await ws.ConnectAsync(new Uri(node.RoomsUrl), CancellationToken.None);
                open.Add(ws);
            }
            using var fourth = new ClientWebSocket();
            // The three open sockets are on the rooms endpoint and this one goes to chat, so the
            // count is shared by both endpoints. The refusal comes during the HTTP upgrade, as
            // status 429, which the client reports as a WebSocketException.
            var refused = await Assert.ThrowsAsync<WebSocketException>(() => fourth.ConnectAsync(new Uri(node.ChatUrl), CancellationToken.None));
            Assert.Contains("429", refused.Message);

            // Abort drops the socket without a closing handshake, so the node needs a moment to
            // notice. Connecting before the metric falls below 3 could be refused again.
            open[0].Abort();
            using var again = new ClientWebSocket();
            await Wait.UntilAsync("a place freed", () => node.Metrics.RoomConnections < 3, 5);
            await again.ConnectAsync(new Uri(node.ChatUrl), CancellationToken.None);
        }
        finally { foreach (var ws in open) ws.Dispose(); }
    }
}
