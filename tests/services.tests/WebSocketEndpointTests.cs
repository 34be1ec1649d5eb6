/*
 * Checks the node's HTTP upgrade and WebSocket framing by writing exact bytes through RawTcp and
 * comparing what comes back. Replies and Show turn server frames into short texts such as
 * "Welcome" or "pong:x", which the tests compare with their expected lists. Writes and Faulty map
 * a case name to the byte blocks to send, so a new case needs an entry both there and in the
 * test's InlineData. The tests share one node, so the fault tests keep a second connection open
 * and read the node's connection counts to show that nothing but the faulty connection was
 * affected.
 */
using System.Text;
using System.Text.Json;
using vantor.protocol;

namespace vantor.tests.services;

/// <summary>
/// What the node's WebSocket endpoints do at the byte level, over a bare TCP socket: the upgrade, frame layouts a
/// client may send, and the faults that must end only the connection that made them.
/// </summary>
public class WebSocketEndpointTests(PatientFixture fx) : IClassFixture<PatientFixture>
{
    private int Port => fx.Service.Port;

    /// <summary>
    /// Encoded protocol messages without WebSocket framing; a test wraps them in one or more
    /// frames. The node answers the first with Welcome and the second, on a welcomed connection,
    /// with Pong.
    /// </summary>
    private static readonly byte[] _hello = FrameCodec.Encode(new Hello { AppId = "vantor-rooms", AppVersion = "1" });
    private static readonly byte[] _ping = FrameCodec.Encode(new Ping { ClientTime = 42 });

    // ------------------------------------------------------------ handshake

    [Theory]
    [InlineData("/rooms", "vantor-rooms")]
    [InlineData("/chat", "vantor-chat")]
    [InlineData("/rooms?v=1&x=%20y", "vantor-rooms")]
    [InlineData("/chat?client=test", "vantor-chat")]
    public async Task AValidUpgradeAnswers101WithTheAcceptValueAndTheEndpointServes(string path, string appId)
    {
        // The assertions are inside Welcomed: it upgrades, sends a Hello with the given AppId and
        // requires a Welcome in return.
        await using var c = await Welcomed(path, appId);
    }

    // a key as clients send it: 16 bytes in base 64
    private const string SampleKey = "dGhlIHNhbXBsZSBub25jZQ==";

    /// <summary>
    /// The four requests vary what HTTP leaves open: the case of header names and values, the order
    /// of headers, a Connection list with several tokens, an offered extension, and blanks around
    /// the key. All carry SampleKey, so one expected accept value fits them all.
    /// </summary>
    [Theory]
    [InlineData("GET /rooms HTTP/1.1\r\nhost: 127.0.0.1\r\nupgrade: websocket\r\nconnection: upgrade\r\nsec-websocket-key: dGhlIHNhbXBsZSBub25jZQ==\r\nsec-websocket-version: 13\r\n\r\n")]
    [InlineData("GET /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: keep-alive, Upgrade\r\nUpgrade: WebSocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n")]
    [InlineData("GET /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\nUser-Agent: test\r\nOrigin: http://example.test\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Extensions: permessage-deflate; client_max_window_bits\r\nCache-Control: no-cache\r\n\r\n")]
    [InlineData("GET /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key:   dGhlIHNhbXBsZSBub25jZQ==  \r\nSec-WebSocket-Version: 13\r\n\r\n")]
    public async Task UpgradeRequestsWrittenAsClientsWriteThemUpgrade(string request)
    {
        await using var c = await RawTcp.Connect(Port);
        await c.Write(request);
        RawTcp.AssertUpgraded(await c.ReadHead(), SampleKey);
        await c.SendBinary(_hello);
        Assert.Equal(["Welcome"], await Replies(c, 1));
    }

    /// <summary>
    /// A status of 0 stands for any answer from 400 to 499; the other cases pin the exact code. The
    /// name serves only to label a failure. In the last case the key is valid base 64 but decodes
    /// to 5 bytes instead of 16.
    /// </summary>
    [Theory]
    [InlineData("plain GET", "GET /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", 400)]
    [InlineData("plain GET chat", "GET /chat HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", 400)]
    [InlineData("no key", "GET /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\n\r\n", 0)]
    [InlineData("version 8", "GET /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 8\r\n\r\n", 0)]
    [InlineData("no version", "GET /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n", 0)]
    [InlineData("POST", "POST /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 0\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n", 0)]
    [InlineData("unknown path", "GET /nowhere HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n", 404)]
    [InlineData("key not 16 bytes", "GET /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: c2hvcnQ=\r\nSec-WebSocket-Version: 13\r\n\r\n", 0)]
    public async Task ARequestThatIsNotAValidUpgradeIsRefused(string name, string request, int status)
    {
        await using var c = await RawTcp.Connect(Port);
        await c.Write(request);
        var head = await c.ReadHead();
        if (status != 0) Assert.Equal(status, head.Status);
        else Assert.True(head.Status is >= 400 and < 500, $"{name}: answered {head.Status}");
    }

    [Fact]
    public async Task AnOversizedRequestHeadIsRefusedAndTheConnectionEnds()
    {
        await using var c = await RawTcp.Connect(Port);
        // A thousand header lines of 114 to 116 bytes add up to 115,890 bytes.
        var filler = string.Concat(Enumerable.Range(0, 1000).Select(i => $"X-Filler-{i}: {new string('f', 100)}\r\n"));
        // The filler goes in front of the blank line that ends the head, so the request stays well
        // formed and its size is the only thing to refuse.
        var request = RawTcp.UpgradeRequest("/rooms", RawTcp.NewKey()).Replace("\r\n\r\n", "\r\n" + filler + "\r\n");
        // the server may answer and close before it has read all of it
        try { await c.Write(request); }
        catch (IOException) { }
        // Stays null when the connection ends before an answer can be read. That is accepted too,
        // since closing with unread input can reset the connection and lose the answer.
        int? status = null;
        try { status = (await c.ReadHead()).Status; }
        catch (Exception e) when (e is IOException or EndOfStreamException) { }
        Assert.True(status is null or (>= 400 and < 500), $"answered {status}");
        Assert.True(await c.EndsWithin(3000));
    }

    [Fact]
    public async Task HealthAnswersOverPlainHttpOnAKeptAliveConnectionThatThenUpgrades()
    {
        await using var c = await RawTcp.Connect(Port);
        // The second request shows that the connection outlives the first answer; the upgrade
        // below then uses the same connection as well.
        for (int i = 0; i < 2; i++)
        {
            var (head, body) = await c.Get("/health");
            Assert.Equal(200, head.Status);
            Assert.Equal("ok", JsonDocument.Parse(body).RootElement.GetProperty("status").GetString());
        }
        var key = RawTcp.NewKey();
        await c.Write(RawTcp.UpgradeRequest("/rooms", key));
        RawTcp.AssertUpgraded(await c.ReadHead(), key);
        await c.SendBinary(_hello);
        Assert.Equal(["Welcome"], await Replies(c, 1));
    }

    [Fact]
    public async Task ARequestHeadSentOneByteAtATimeStillUpgrades()
    {
        await using var c = await RawTcp.Connect(Port);
        var key = RawTcp.NewKey();
        await c.WriteByteByByte(Encoding.ASCII.GetBytes(RawTcp.UpgradeRequest("/rooms", key)));
        RawTcp.AssertUpgraded(await c.ReadHead(), key);
        await c.SendBinary(_hello);
        Assert.Equal(["Welcome"], await Replies(c, 1));
    }

    [Fact]
    public async Task ARequestHeadThatTakesSecondsStillUpgrades()
    {
        // a head slow to arrive is handed, with what came of it, to the HTTP server
        await using var c = await RawTcp.Connect(Port);
        var key = RawTcp.NewKey();
        var request = Encoding.ASCII.GetBytes(RawTcp.UpgradeRequest("/rooms", key));
        // The pause falls inside the head, after ten bytes. Those bytes must not be lost or read
        // twice when the rest arrives three seconds later, or the upgrade would fail.
        await c.Write(request[..10]);
        await Task.Delay(3000);
        await c.Write(request[10..]);
        RawTcp.AssertUpgraded(await c.ReadHead(), key);
        await c.SendBinary(_hello);
        Assert.Equal(["Welcome"], await Replies(c, 1));
    }

    [Fact]
    public async Task AFrameInTheSameWriteAsTheUpgradeRequestIsKept()
    {
        await using var c = await RawTcp.Connect(Port);
        var key = RawTcp.NewKey();
        // The Hello frame can reach the server in the same read as the head. Bytes behind the
        // blank line must be carried over to the WebSocket side, or no Welcome would come.
        await c.Write([.. Encoding.ASCII.GetBytes(RawTcp.UpgradeRequest("/rooms", key)), .. WsFrame.Build(WsFrame.Binary, _hello)]);
        RawTcp.AssertUpgraded(await c.ReadHead(), key);
        Assert.Equal(["Welcome"], await Replies(c, 1));
    }

    // ------------------------------------------------------------ frames a client may send

    [Theory]
    [InlineData("one frame", "Welcome")]
    [InlineData("three fragments", "Welcome")]
    [InlineData("three fragments, a ping between", "pong:between,Welcome")]
    [InlineData("two frames in one write", "Welcome,Pong")]
    [InlineData("one frame byte by byte", "Welcome")]
    [InlineData("one-byte fragments", "Welcome")]
    [InlineData("16-bit length byte by byte", "Welcome,Error:NotInRoom")]
    [InlineData("64-bit length, header split", "Welcome,Error:NotInRoom")]
    [InlineData("16-bit length", "Welcome,Error:NotInRoom")]
    [InlineData("64-bit length", "Welcome,Error:NotInRoom")]
    [InlineData("ping", "pong:are you there")]
    [InlineData("empty ping", "pong:")]
    [InlineData("ping of 125 bytes", "pong:" + "yyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyy")]
    [InlineData("unsolicited pong", "Welcome")]
    public async Task WellFormedFramesAreAnswered(string name, string expected)
    {
        // Upgrades without sending a Hello, because the case itself supplies all frames; the two
        // plain ping cases thus show that pings are answered before any Hello.
        await using var c = await RawTcp.Upgrade(Port, "/rooms");
        foreach (var write in Writes(name)) await c.Write(write);
        var want = expected.Split(',');
        // Reads as many replies as are expected and no more, so an extra reply behind the last one
        // would go unnoticed.
        var got = await Replies(c, want.Length);
        // pongs answer pings whenever they arrive; replies to messages keep their order
        static bool IsPong(string reply) => reply.StartsWith("pong:", StringComparison.Ordinal);
        // Pongs and message replies are compared as two separate lists. For "pong:between,Welcome"
        // the order "Welcome, pong:between" passes as well, while "Welcome,Pong" must arrive in
        // just that order, since Pong there is a protocol message and not a pong frame.
        Assert.Equal(want.Where(IsPong), got.Where(IsPong));
        Assert.Equal(want.Where(r => !IsPong(r)), got.Where(r => !IsPong(r)));
    }

    /// <summary>
    /// Each returned array is one write to the socket, so the split between arrays is part of the
    /// case. TCP may still merge or divide writes on the way.
    /// </summary>
    private static IEnumerable<byte[]> Writes(string name)
    {
        var hello = WsFrame.Build(WsFrame.Binary, _hello);
        // Cuts the Hello into 3 bytes, 5 bytes and the rest. The first frame alone carries the
        // Binary opcode, the others are continuations, and only the last has the fin bit set.
        byte[][] Fragments() =>
        [
            WsFrame.Build(WsFrame.Binary, _hello.AsSpan(0, 3), fin: false),
            WsFrame.Build(WsFrame.Continuation, _hello.AsSpan(3, 5), fin: false),
            WsFrame.Build(WsFrame.Continuation, _hello.AsSpan(8)),
        ];
        switch (name)
        {
            case "one frame": return [hello];
            case "three fragments": return Fragments();
            case "three fragments, a ping between":
                var f = Fragments();
                return [f[0], f[1], WsFrame.Build(WsFrame.Ping, "between"u8), f[2]];
            case "two frames in one write": return [[.. hello, .. WsFrame.Build(WsFrame.Binary, _ping)]];
            case "one frame byte by byte": return hello.Select(b => new[] { b });
            case "one-byte fragments":
                // One complete frame for each byte of the Hello: index 0 opens the message as
                // Binary, and the last index sets fin.
                return _hello.Select((b, i) => WsFrame.Build(i == 0 ? WsFrame.Binary : WsFrame.Continuation, new[] { b }, fin: i == _hello.Length - 1));
            // A payload of 200 bytes is above 125, so its length takes the 16-bit form. The Hello
            // goes first, and as no room was joined, the call is answered with NotInRoom, which
            // proves that it was decoded.
            case "16-bit length byte by byte": return [hello, .. WsFrame.Build(WsFrame.Binary, CallOf(200)).Select(b => new[] { b })];
            case "64-bit length, header split":
                // 65,536 is the first size that does not fit into 16 bits, so the header has 14
                // bytes: 2 fixed, 8 of length, 4 of mask. The first cut, at 5, falls inside the
                // length, and the second, at 13, leaves the last mask byte to arrive with the
                // payload.
                var big = WsFrame.Build(WsFrame.Binary, CallOf(65_536));
                return [hello, big[..5], big[5..13], big[13..]];
            case "16-bit length": return [hello, WsFrame.Build(WsFrame.Binary, CallOf(200))];
            case "64-bit length": return [hello, WsFrame.Build(WsFrame.Binary, CallOf(65_536))];
            case "ping": return [WsFrame.Build(WsFrame.Ping, "are you there"u8)];
            case "empty ping": return [WsFrame.Build(WsFrame.Ping, [])];
            // 125 bytes is the largest payload a control frame may have; the 126-byte ping among
            // the faults is the first size beyond it.
            case "ping of 125 bytes": return [WsFrame.Build(WsFrame.Ping, Encoding.ASCII.GetBytes(new string('y', 125)))];
            // The Hello behind the pong makes the result visible: had the pong been answered, that
            // answer would have been read in place of the Welcome.
            case "unsolicited pong": return [WsFrame.Build(WsFrame.Pong, "x"u8), hello];
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>A remote call encoded to exactly <paramref name="bytes"/> bytes.</summary>
    private static byte[] CallOf(int bytes)
    {
        // The encoding adds some bytes around the argument, so the padding is lowered from the
        // full size until the total fits. For 200 bytes it tries 200 down to 137: with 20 added
        // bytes, 180 would match. If no padding matches, it throws, so a test never runs with a
        // wrong size.
        for (int pad = bytes; pad > 0 && pad > bytes - 64; pad--)
        {
            var frame = FrameCodec.Encode(new RemoteCall { Method = "m", Args = [new byte[pad]] });
            if (frame.Length == bytes) return frame;
        }
        throw new InvalidOperationException($"no call encodes to {bytes} bytes");
    }

    // ------------------------------------------------------------ faults end only their connection

    // the close code a case expects: 0 when only the end of the connection is pinned, AnyClose for a close frame of any code
    private const int AnyClose = -1;

    /// <summary>
    /// closeCode is the status expected in the server's close frame, and error, if given, the code
    /// of the fatal ErrorMessage that must be among the frames received before the end.
    /// </summary>
    [Theory]
    [InlineData("unmasked frame", 1002, null)]
    [InlineData("reserved bit 1", 1002, null)]
    [InlineData("reserved bits 2 and 3", 1002, null)]
    [InlineData("opcode 3", 1002, null)]
    [InlineData("opcode 11", 1002, null)]
    [InlineData("ping of 126 bytes", 1002, null)]
    [InlineData("fragmented ping", 1002, null)]
    [InlineData("continuation without a start", 1002, null)]
    [InlineData("binary inside a fragmented message", 1002, null)]
    [InlineData("announces 2^40 bytes", 1009, "FrameTooLarge")]
    [InlineData("announces a 64-bit length with the top bit set", 1002, null)]
    [InlineData("70,000 bytes", 1009, "FrameTooLarge")]
    [InlineData("text frame", 1003, "MalformedFrame")]
    [InlineData("empty binary frame", 1002, "MalformedFrame")]
    [InlineData("fragments adding up to 70,000 bytes", 1009, "FrameTooLarge")]
    [InlineData("close with a 1-byte body", 1002, null)]
    [InlineData("close with code 1005", 1002, null)]
    [InlineData("close with code 4001", AnyClose, null)]
    [InlineData("close with a reason that is not UTF-8", AnyClose, null)]
    [InlineData("close", 1000, null)]
    [InlineData("close without a status", 1000, null)]
    public async Task AFaultOrACloseEndsOnlyThatConnection(string name, int closeCode, string? error)
    {
        // Connected before the count is taken, so it is part of "before" and has to remain in the
        // count after the fault.
        await using var bystander = await Welcomed();
        long before = await Connections("roomConnections");
        await using var c = await Welcomed();
        foreach (var write in Faulty(name)) await c.Write(write);
        var frames = await c.FramesUntilEnd(3000);
        var shown = string.Join(", ", frames.Select(Show));
        if (error is not null)
        {
            // Looks at binary frames alone, as these carry protocol messages, and takes the last
            // error, which must be marked fatal. The Welcome was already read by Welcomed and is
            // not in the list.
            var fatal = frames.Where(f => f.Opcode == WsFrame.Binary).Select(f => FrameCodec.Decode(f.Payload).Message).OfType<ErrorMessage>().LastOrDefault();
            Assert.True(fatal is { Fatal: true } && fatal.Code.ToString() == error, $"{name}: {shown}");
        }
        // The close frame must be the last frame received; anything sent behind it fails the case.
        if (closeCode == AnyClose) Assert.True(frames.LastOrDefault()?.Opcode == WsFrame.Close, $"{name}: {shown}");
        else if (closeCode != 0) Assert.True(frames.LastOrDefault()?.CloseCode == closeCode, $"{name}: {shown}");
        // The node may drop the connection from its count a little after the socket ends, so the
        // count is polled instead of read once.
        Assert.Equal(before, await ConnectionsOnceSettledAt("roomConnections", before));
        await bystander.SendBinary(_ping);
        Assert.Equal(["Pong"], await Replies(bystander, 1));
    }

    /// <summary>
    /// rsv is a 3-bit value: 4 sets reserved bit 1, and 3 sets bits 2 and 3. The announced lengths
    /// are never followed by that much data, so the node must refuse on the header alone. Two
    /// fragments of 35,000 bytes are each below the 65,536 bytes accepted elsewhere in these tests;
    /// only their sum is too large. A close status takes two bytes, 1005 may not be sent in a
    /// frame, and 0xC3 must be followed by a continuation byte, which 0x28 is not.
    /// </summary>
    private static IEnumerable<byte[]> Faulty(string name) => name switch
    {
        "unmasked frame" => [WsFrame.Build(WsFrame.Binary, _ping, mask: false)],
        "reserved bit 1" => [WsFrame.Build(WsFrame.Binary, _ping, rsv: 4)],
        "reserved bits 2 and 3" => [WsFrame.Build(WsFrame.Binary, _ping, rsv: 3)],
        "opcode 3" => [WsFrame.Build(3, _ping)],
        "opcode 11" => [WsFrame.Build(11, [])],
        "ping of 126 bytes" => [WsFrame.Build(WsFrame.Ping, new byte[126])],
        "fragmented ping" => [WsFrame.Build(WsFrame.Ping, "a"u8, fin: false), WsFrame.Build(WsFrame.Continuation, "b"u8)],
        "continuation without a start" => [WsFrame.Build(WsFrame.Continuation, _ping)],
        "binary inside a fragmented message" => [WsFrame.Build(WsFrame.Binary, _ping.AsSpan(0, 2), fin: false), WsFrame.Build(WsFrame.Binary, _ping)],
        "announces 2^40 bytes" => [WsFrame.Build(WsFrame.Binary, _ping, announced: 1UL << 40)],
        "announces a 64-bit length with the top bit set" => [WsFrame.Build(WsFrame.Binary, _ping, announced: 1UL << 63)],
        "70,000 bytes" => [WsFrame.Build(WsFrame.Binary, CallOf(70_000))],
        "empty binary frame" => [WsFrame.Build(WsFrame.Binary, [])],
        "text frame" => [WsFrame.Build(WsFrame.Text, "hello"u8)],
        "fragments adding up to 70,000 bytes" => [WsFrame.Build(WsFrame.Binary, CallOf(70_000).AsSpan(0, 35_000), fin: false), WsFrame.Build(WsFrame.Continuation, CallOf(70_000).AsSpan(35_000))],
        "close with a 1-byte body" => [WsFrame.Build(WsFrame.Close, [3])],
        "close with code 1005" => [WsFrame.Build(WsFrame.Close, WsFrame.CloseBody(1005))],
        "close with code 4001" => [WsFrame.Build(WsFrame.Close, WsFrame.CloseBody(4001))],
        "close with a reason that is not UTF-8" => [WsFrame.Build(WsFrame.Close, [.. WsFrame.CloseBody(1000), 0xC3, 0x28])],
        "close" => [WsFrame.Build(WsFrame.Close, WsFrame.CloseBody(1000))],
        "close without a status" => [WsFrame.Build(WsFrame.Close, [])],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("/rooms", "vantor-rooms", "roomConnections")]
    [InlineData("/chat", "vantor-chat", "chatConnections")]
    public async Task AClientVanishingMidFrameLeavesTheConnectionCountWhereItWas(string path, string appId, string count)
    {
        // Always on /rooms, so in the chat case it is not part of the count under test and only
        // shows that the node still serves others.
        await using var bystander = await Welcomed();
        long before = await Connections(count);
        var c = await Welcomed(path, appId);
        // Shows that the new connection is counted by the time its Welcome has arrived; without
        // this step, an unchanged count at the end would prove nothing.
        Assert.Equal(before + 1, await Connections(count));
        var call = WsFrame.Build(WsFrame.Binary, CallOf(200));
        // The frame has 208 bytes, 8 of header and 200 of payload, so the node is left waiting
        // with 12 payload bytes when the client disappears.
        await c.Write(call[..20]);
        c.Vanish();
        Assert.Equal(before, await ConnectionsOnceSettledAt(count, before));
        await bystander.SendBinary(_ping);
        Assert.Equal(["Pong"], await Replies(bystander, 1));
    }

    // ------------------------------------------------------------ helpers

    private async Task<RawTcp> Welcomed(string path = "/rooms", string appId = "vantor-rooms")
    {
        // The caller owns the returned connection and must dispose of it. The Welcome is already
        // consumed, so the next frame read answers what the caller sends.
        var c = await RawTcp.Upgrade(Port, path);
        await c.SendBinary(FrameCodec.Encode(new Hello { AppId = appId, AppVersion = "1" }));
        Assert.Equal(["Welcome"], await Replies(c, 1));
        return c;
    }

    /// <summary>A connection count from the node's metrics page.</summary>
    private async Task<long> Connections(string count)
    {
        // Opens a separate plain HTTP connection for each reading, so the connections under test
        // are not disturbed.
        await using var http = await RawTcp.Connect(Port);
        var (head, body) = await http.Get("/metrics");
        Assert.Equal(200, head.Status);
        return JsonDocument.Parse(body).RootElement.GetProperty(count).GetInt64();
    }

    /// <summary>A connection count once it is back at <paramref name="expected"/>, or after a few seconds.</summary>
    private async Task<long> ConnectionsOnceSettledAt(string count, long expected)
    {
        long now = await Connections(count);
        // Polls up to 60 times, 50 ms apart, so for about 3 seconds plus the requests. It does not
        // throw when the value is not reached but returns the last reading, and the caller's
        // assertion then shows the actual number.
        for (int i = 0; i < 60 && now != expected; i++)
        {
            await Task.Delay(50);
            now = await Connections(count);
        }
        return now;
    }

    /// <summary>The next replies, shown as message names ("Error:Code" for errors, "pong:payload" for pongs).</summary>
    private static async Task<string[]> Replies(RawTcp c, int count)
    {
        var replies = new List<string>();
        while (replies.Count < count)
        {
            // ReadFrame gives null at the end of the connection; the exception lists the replies
            // that had come by then.
            var f = await c.ReadFrame() ?? throw new EndOfStreamException($"connection ended after {string.Join(",", replies)}");
            replies.Add(Show(f));
        }
        return [.. replies];
    }

    /// <summary>
    /// A server must not mask its frames, and no extension is in use that would set reserved bits.
    /// Such a frame gets a text that matches no expected reply, so each test that goes through
    /// Replies checks this too.
    /// </summary>
    private static string Show(WsFrame f) => f.Masked || f.Rsv != 0 ? $"masked {f.Masked}, reserved bits {f.Rsv}" : f.Opcode switch
    {
        WsFrame.Binary => FrameCodec.Decode(f.Payload).Message switch
        {
            ErrorMessage e => $"Error:{e.Code}",
            var m => m.GetType().Name,
        },
        WsFrame.Pong => "pong:" + Encoding.UTF8.GetString(f.Payload),
        WsFrame.Close => $"close:{f.CloseCode}",
        var op => $"opcode {op}",
    };
}
