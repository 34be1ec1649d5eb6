/*
 * Checks protocol behaviour by sending single messages over raw connections and looking at the
 * exact answers, error codes and close statuses. Hello opens a connection and completes the
 * greeting, and each test then goes on from that state. All tests of the class share the one
 * service of the fixture, so room, lobby and channel names are made unique to keep the tests from
 * meeting each other.
 */
using System.Net.WebSockets;
using vantor.protocol;

namespace vantor.tests.services;

/// <summary>What docs/protocol.md promises, checked on the wire (raw clients send no heartbeats).</summary>
public class ProtocolPromiseTests(PatientFixture f) : IClassFixture<PatientFixture>
{
    private static string Unique(string s) => s + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Returns the Welcome along with the client because its SessionToken is what a second
    /// connection presents to be taken for the same player. The caller disposes of the client.
    /// </summary>
    private async Task<(RawClient Client, Welcome Welcome)> Hello(string endpoint = "/rooms", byte[]? token = null)
    {
        var c = await RawClient.Open(f.Service.Address + endpoint);
        await c.Send(new Hello { AppId = endpoint == "/rooms" ? "vantor-rooms" : "vantor-chat", AppVersion = "1", SessionToken = token });
        return (c, (await c.Expect<Welcome>())!);
    }

    [Fact]
    public async Task AConnectionTakingALivePlayersPlaceWithItsTokenDisplacesItWithLeftReplaced()
    {
        var room = Unique("replace");
        var (first, welcome) = await Hello();
        await using var _1 = first;
        await first.Send(new CreateRoom { RoomName = room, Options = new RoomOptions { MaxPlayers = 3, PlayerTtlMs = 60000 } });
        Assert.NotNull(await first.Expect<Joined>());

        // The first connection is still open and in the room, so the second one claims a place
        // that is in use, not one left behind by a lost connection.
        var (second, _) = await Hello(token: welcome.SessionToken);
        await using var _2 = second;
        await second.Send(new RejoinRoom { RoomName = room });
        var joined = await second.Expect<Joined>();
        Assert.True(joined!.Rejoined);

        var left = await first.Expect<Left>();
        Assert.Equal((ErrorCode.Replaced, false), (left!.Reason, left.KeptPlace));
        // the old connection is out of the room and may match again
        await first.Send(new RemoteCall { Method = "M", Target = RemoteTarget.All, RawArgs = WireReader.EncodeAny(Array.Empty<object?>()) });
        // An error answer, and not a close, shows two things at once: the old connection has lost
        // its room, yet it is still served.
        Assert.Equal(ErrorCode.NotInRoom, (await first.Expect<ErrorMessage>())!.Code);
    }

    [Theory]
    [InlineData(MessageType.JoinRoom)]
    [InlineData(MessageType.RejoinRoom)]
    [InlineData(MessageType.JoinRandom)]
    public async Task ManyRequestsAtOnceForARoomThatDoesNotExistAllAnswerWithMatchFailed(MessageType request)
    {
        var room = Unique("nowhere");
        // All 30 clients are connected and greeted before the first request goes out, so the
        // requests reach the service close together.
        var clients = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Hello()));
        try
        {
            Message m = request switch
            {
                MessageType.JoinRoom => new JoinRoom { RoomName = room },
                MessageType.RejoinRoom => new RejoinRoom { RoomName = room },
                _ => new JoinRandom { Lobby = Unique("lobby"), RoomName = room },
            };
            await Task.WhenAll(clients.Select(c => c.Client.Send(m)));
            // Takes the very next frame instead of skipping to a MatchFailed, so any other message
            // sent first fails the type check. A connection closed without an answer fails at
            // Value.
            var answers = await Task.WhenAll(clients.Select(async c => (await c.Client.Receive(10000))!.Value.Message));
            // A request that names its room gets RoomNotFound, whereas JoinRandom gets
            // NoMatchFound even though it carries a room name here.
            var expected = request == MessageType.JoinRandom ? ErrorCode.NoMatchFound : ErrorCode.RoomNotFound;
            Assert.All(answers, a => Assert.Equal(expected, Assert.IsType<MatchFailed>(a).Code));
        }
        finally { foreach (var c in clients) await c.Client.DisposeAsync(); }
    }

    [Fact]
    public async Task AChatSubscriptionToAChannelWithoutHistoryStartsItsStreamAt1()
    {
        // A name never used before, so nothing can have been published to the channel ahead of
        // this test.
        var channel = Unique("fresh");
        var (sub, _) = await Hello("/chat");
        await using var _1 = sub;
        await sub.Send(new Subscribe { Channels = [channel] });
        var subscribed = await sub.Expect<Subscribed>();
        Assert.Equal(new[] { true }, subscribed!.Results);
        await sub.Send(new Publish { Channel = channel, RawContent = WireReader.EncodeAny("one") });
        await sub.Send(new Publish { Channel = channel, RawContent = WireReader.EncodeAny("two") });
        var seqs = new List<long>();
        // The subscriber is also the publisher and gets its own messages back. Frames of other
        // types are passed over, and if a message never comes, the timeout in Receive ends the
        // test.
        while (seqs.Count < 2)
        {
            var frame = (await sub.Receive())!.Value;
            if (frame.Message is ChannelMessages) seqs.Add(frame.Header.Seq);
        }
        Assert.Equal([1L, 2L], seqs);
    }

    [Theory]
    [InlineData(new byte[] { 0x68, 0x69 }, WebSocketCloseStatus.InvalidMessageType)]  // a text frame: 1003 after an Error frame
    [InlineData(new byte[] { 0xC3, 0x28 }, WebSocketCloseStatus.InvalidPayloadData)]  // invalid UTF-8: 1007 from the WebSocket layer
    public async Task TextFramesCloseTheConnectionWithTheDocumentedStatus(byte[] payload, WebSocketCloseStatus status)
    {
        var (c, _) = await Hello();
        await using var _1 = c;
        await c.Ws.SendAsync(payload, WebSocketMessageType.Text, true, CancellationToken.None);
        // Keeps the last frame before the close, because the reason for status 1003 is told in an
        // Error frame sent ahead of it.
        Message? last = null;
        try
        {
            while ((await c.Receive()) is { } frame) last = frame.Message;
        }
        catch (WebSocketException) when (status == WebSocketCloseStatus.InvalidPayloadData && c.Ws.State == WebSocketState.Aborted)
        {
            // the WebSocket layer sends its 1007 and drops the connection at once: the reset can overtake the close
            return;
        }
        catch (WebSocketException) { }
        // Reached after a normal close and also after a dropped connection that the filter above
        // did not accept. In the second case it is the recorded status that decides.
        Assert.Equal(status, c.Ws.CloseStatus);
        if (status == WebSocketCloseStatus.InvalidMessageType)
            Assert.Equal(ErrorCode.MalformedFrame, Assert.IsType<ErrorMessage>(last).Code);
    }

    /// <summary>
    /// Covers NUL, escape, a line break, a text direction override and delete. U+202E is a format
    /// character for which char.IsControl returns false, so a check built on that method alone
    /// would let it pass.
    /// </summary>
    public static TheoryData<string> BadNames => new() { "a\0b", "esc\u001b[2J", "two\r\nlines", "evil\u202Eexe.txt", "del\u007f" };

    [Theory]
    [MemberData(nameof(BadNames))]
    public async Task RoomMethodSceneAndChannelNamesWithControlCharactersAreRefused(string bad)
    {
        var (c, _) = await Hello();
        await using var _1 = c;
        // Refusals come in three forms: MatchFailed for creating or joining a room, ErrorMessage
        // for calls, scenes, nicknames and publishing, and a false result for a subscription. None
        // of them ends the connection, which is used again for the next request.
        await c.Send(new CreateRoom { RoomName = bad });
        var failed = await c.Expect<MatchFailed>();
        Assert.Equal((MatchOperation.Create, ErrorCode.InvalidArgument), (failed!.Operation, failed.Code));
        await c.Send(new JoinRoom { RoomName = bad });
        Assert.Equal(ErrorCode.InvalidArgument, (await c.Expect<MatchFailed>())!.Code);

        // A valid room has to come first: outside a room a RemoteCall is answered with NotInRoom,
        // which would hide the check on the name.
        await c.Send(new CreateRoom { RoomName = Unique("clean") });
        Assert.NotNull(await c.Expect<Joined>());
        await c.Send(new RemoteCall { Method = bad, Target = RemoteTarget.All, RawArgs = WireReader.EncodeAny(Array.Empty<object?>()) });
        Assert.Equal(ErrorCode.InvalidArgument, (await c.Expect<ErrorMessage>())!.Code);
        await c.Send(new LoadScene { SceneName = bad });
        Assert.Equal(ErrorCode.InvalidArgument, (await c.Expect<ErrorMessage>())!.Code);
        await c.Send(new SetNickname { Nickname = bad });
        Assert.Equal(ErrorCode.InvalidArgument, (await c.Expect<ErrorMessage>())!.Code);

        var (chat, _) = await Hello("/chat");
        await using var _2 = chat;
        await chat.Send(new Publish { Channel = bad, RawContent = WireReader.EncodeAny("x") });
        Assert.Equal(ErrorCode.InvalidArgument, (await chat.Expect<ErrorMessage>())!.Code);
        // Subscribe answers per channel, so the refusal is the false entry at the position of the
        // bad name.
        await chat.Send(new Subscribe { Channels = [bad] });
        var refused = await chat.Expect<Subscribed>();
        Assert.Equal(new[] { false }, refused!.Results);
    }
}
