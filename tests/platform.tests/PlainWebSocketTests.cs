/*
 * Tests a WebSocket client, from its SHA-1 and handshake checks up to whole conversations over
 * loopback sockets. OneServer performs a real handshake and then hands over the runtime's own
 * server-side WebSocket, so the client is measured against an independent implementation. Pair
 * skips the handshake and gives the test the raw far end, for exact or broken frames that a proper
 * peer would not send. Tests that open a socket share a 20-second cancellation token between their
 * calls, so a lost frame ends in a failure instead of a hang.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using vantor.net;
using vantor.protocol;
using Xunit;

namespace vantor.tests.platform;

public class PlainWebSocketTests
{
    /// <summary>
    /// The three inputs are empty, short and 56 bytes long. The last needs a second block: 56
    /// bytes, one padding byte and the 8-byte length make 65, one more than a 64-byte block holds.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "84983e441c3bd26ebaae4aa1f95129e5e54670f1")]
    public void Sha1MatchesKnownDigests(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(Sha1.Hash(Encoding.ASCII.GetBytes(text))));

    /// <summary>
    /// The accept value is the Base64 form of the SHA-1 of this key followed by the protocol's
    /// fixed GUID, so the two constants must change together.
    /// </summary>
    private const string SampleKey = "dGhlIHNhbXBsZSBub25jZQ==";
    private const string SampleAccept = "s3pPLMBiTxaQ9kYGzzhZRbK+xOo=";

    [Fact]
    public void TheAcceptValueIsTheOneOfTheProtocolsExample() => Assert.Equal(SampleAccept, WebSocketAccept.For(SampleKey));

    /// <summary>
    /// A null error means the answer is accepted; otherwise it is a fragment the message must
    /// contain. The first case has a lower-case header name, a mixed-case value and Upgrade as the
    /// second Connection entry, so matching must ignore case and treat Connection as a list.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nupgrade: WebSocket\r\nConnection: keep-alive, Upgrade\r\nSec-WebSocket-Accept: " + SampleAccept, null)]
    [InlineData("HTTP/1.1 404 Not Found\r\nContent-Length: 0", "404 Not Found")]
    [InlineData("SSH-2.0-OpenSSH", "with HTTP")]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + SampleAccept, "does not upgrade")]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: AAAA", "does not match")]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade", "does not match")]
    public void TheHandshakeAnswerIsChecked(string head, string? error)
    {
        // CheckHandshake reports failure only by throwing, so returning normally is the success
        // being tested.
        if (error == null) { PlainWebSocket.CheckHandshake(head, SampleKey); return; }
        var e = Assert.Throws<WebSocketException>(() => PlainWebSocket.CheckHandshake(head, SampleKey));
        Assert.Contains(error, e.Message);
    }

    /// <summary>A loopback listener that answers one handshake (or refuses it) and then speaks as the runtime's server-side WebSocket.</summary>
    private sealed class OneServer : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests do not collide; Address reads the
        /// chosen one back from the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private TcpClient? _client;
        /// <summary>
        /// Completes with the server's socket once the 101 answer is written. After a refusal it
        /// ends as cancelled, so only tests that expect a connection await it.
        /// </summary>
        public Task<WebSocket> Accepted { get; }
        /// <summary>
        /// Filled before any answer is written, so it can be read once Accepted has completed.
        /// </summary>
        public string? Request { get; private set; }
        public Uri Address => new($"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/rooms?v=1");

        public OneServer(string? refuseWith = null)
        {
            // Listening begins before the constructor returns, so a client may connect at once
            // even if the accepting task has not started yet.
            _listener.Start();
            Accepted = Task.Run(async () =>
            {
                _client = await _listener.AcceptTcpClientAsync();
                var stream = _client.GetStream();
                var head = new StringBuilder();
                // Reading byte by byte stops exactly after the blank line. A larger read could
                // swallow the start of the first frame, which the WebSocket made from this stream
                // would then miss.
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one) == 1) head.Append((char)one[0]);
                Request = head.ToString();
                if (refuseWith != null)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {refuseWith}\r\nContent-Length: 0\r\n\r\n"));
                    throw new OperationCanceledException("refused");
                }
                var key = Request.Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:")).Split(':', 2)[1].Trim();
                // Uses the platform's SHA1 instead of the Sha1 under test, so a mistake there
                // cannot cancel itself out on both sides.
                var accept = Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
                // A zero interval turns keep-alive off, so no timed frames mix with the ones a
                // test sends.
                return WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
            });
        }

        public async ValueTask DisposeAsync()
        {
            // Stopping the listener also ends an accept that is still waiting; _client stays null
            // if nobody connected.
            _listener.Stop();
            _client?.Dispose();
            await Task.CompletedTask;
        }
    }

    /// <summary>
    /// Joins the pieces until EndOfMessage, whether they come from separate frames or from a
    /// message larger than the buffer: 70,000 bytes take at least 69 reads of 1024. Taking the base
    /// WebSocket type lets it read from either side.
    /// </summary>
    private static async Task<(WebSocketMessageType type, byte[] data)> ReceiveWhole(WebSocket ws, CancellationToken token)
    {
        var buf = new byte[1024];
        using var all = new MemoryStream();
        ValueWebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(buf.AsMemory(), token);
            all.Write(buf, 0, r.Count);
        } while (!r.EndOfMessage);
        return (r.MessageType, all.ToArray());
    }

    [Fact]
    public async Task MessagesOfEveryLengthFormTravelBothWaysAndTheServersCloseIsAnswered()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var token = timeout.Token;
        await using var server = new OneServer();
        using var client = await PlainWebSocket.ConnectAsync(server.Address, token);
        var peer = await server.Accepted;
        // The query must survive in the request line, and the Host header must carry the port
        // because it is not the default one.
        Assert.StartsWith("GET /rooms?v=1 HTTP/1.1\r\n", server.Request);
        Assert.Contains($"\r\nHost: 127.0.0.1:{server.Address.Port}\r\n", server.Request);

        // 7-bit, 16-bit and 64-bit lengths; the server side rejects any frame that is not masked
        foreach (int size in new[] { 0, 5, 125, 126, 300, 65535, 70_000 })
        {
            // The sizes sit on the edges of the length forms: 125 is the last 7-bit length, 126
            // the first 16-bit one and 65535 the last. Multiplying by 7 runs through all 256 byte
            // values before repeating, so shifted or lost bytes show up.
            var data = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
            await client.SendAsync(data, WebSocketMessageType.Binary, true, token);
            var (type, got) = await ReceiveWhole(peer, token);
            Assert.Equal(WebSocketMessageType.Binary, type);
            Assert.Equal(data, got);
        }

        // a message in three frames from the server, then one sent in two parts by the client
        await peer.SendAsync("hel"u8.ToArray(), WebSocketMessageType.Text, false, token);
        await peer.SendAsync("lo "u8.ToArray(), WebSocketMessageType.Text, false, token);
        await peer.SendAsync("世界"u8.ToArray(), WebSocketMessageType.Text, true, token);
        var (t2, text) = await ReceiveWhole(client, token);
        Assert.Equal((WebSocketMessageType.Text, "hello 世界"), (t2, Encoding.UTF8.GetString(text)));
        await client.SendAsync("ab"u8.ToArray(), WebSocketMessageType.Binary, false, token);
        await client.SendAsync("cd"u8.ToArray(), WebSocketMessageType.Binary, true, token);
        Assert.Equal("abcd"u8.ToArray(), (await ReceiveWhole(peer, token)).data);

        // the server closes: the client reports it and answers, so the server's close completes
        var closing = peer.CloseAsync(WebSocketCloseStatus.PolicyViolation, "rate limited (7)", token);
        // The server's close is deliberately still pending: it waits for the client's reply, which
        // goes out only during this receive. Awaiting it first would block until the timeout.
        var end = await client.ReceiveAsync(new byte[16].AsMemory(), token);
        Assert.Equal(WebSocketMessageType.Close, end.MessageType);
        Assert.Equal((WebSocketCloseStatus?)WebSocketCloseStatus.PolicyViolation, client.CloseStatus);
        Assert.Equal("rate limited (7)", client.CloseStatusDescription);
        await closing;
        Assert.Equal(WebSocketState.Closed, peer.State);
        Assert.Equal(WebSocketState.Closed, client.State);
    }

    [Fact]
    public async Task TheClientsCloseReachesTheServer()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await using var server = new OneServer();
        using var client = await PlainWebSocket.ConnectAsync(server.Address, timeout.Token);
        var peer = await server.Accepted;
        await client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
        // Only the client's half is closed at this point, as the server has not replied, so the
        // state is CloseSent and not Closed.
        Assert.Equal(WebSocketState.CloseSent, client.State);
        var r = await peer.ReceiveAsync(new byte[16].AsMemory(), timeout.Token);
        Assert.Equal(WebSocketMessageType.Close, r.MessageType);
        Assert.Equal("bye", peer.CloseStatusDescription);
        // Once the close frame has gone out no data may follow it, so sending must fail even
        // though the connection is still open.
        await Assert.ThrowsAsync<WebSocketException>(() => client.SendAsync(new ReadOnlyMemory<byte>(new byte[1]), WebSocketMessageType.Binary, true, timeout.Token).AsTask());
    }

    [Fact]
    public async Task AServerThatRefusesTheUpgradeIsReportedWithItsStatus()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await using var server = new OneServer(refuseWith: "403 Forbidden");
        // The refusal surfaces from ConnectAsync itself, so no client exists to dispose.
        var e = await Assert.ThrowsAsync<WebSocketException>(() => PlainWebSocket.ConnectAsync(server.Address, timeout.Token));
        Assert.Contains("403 Forbidden", e.Message);
    }

    [Fact]
    public async Task AServerThatDropsTheConnectionMidFrameEndsTheReceiveWithAnError()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var (client, raw) = await Pair();
        using (client)
        {
            // a binary frame announcing 10 bytes, of which only 3 arrive
            await raw.WriteAsync(new byte[] { 0x82, 10, 1, 2, 3 }, timeout.Token);
            raw.Close();
            var buf = new byte[64];
            // The bytes that did arrive are handed over as an unfinished piece. The next receive
            // finds the stream ended with part of the announced 10 bytes missing, so it throws and
            // leaves the client aborted.
            var first = await client.ReceiveAsync(buf.AsMemory(), timeout.Token);
            Assert.False(first.EndOfMessage);
            await Assert.ThrowsAsync<WebSocketException>(() => client.ReceiveAsync(buf.AsMemory(), timeout.Token).AsTask());
            Assert.Equal(WebSocketState.Aborted, client.State);
        }
    }

    /// <summary>
    /// Each frame breaks one rule: 0x85 sets the mask bit, which a server must not do; 0xC2 sets a
    /// reserved bit; 0x80 continues a message that never began; 0x09 is a ping without the final
    /// bit; 0x83 uses an undefined opcode.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x82, 0x85, 0, 0, 0, 0, 1, 2, 3, 4, 5 }, "masked")]
    [InlineData(new byte[] { 0xC2, 0x01, 0 }, "reserved")]
    [InlineData(new byte[] { 0x80, 0x01, 0 }, "continuation")]
    [InlineData(new byte[] { 0x09, 0x00 }, "fragmented")]
    [InlineData(new byte[] { 0x83, 0x00 }, "opcode")]
    public async Task ProtocolErrorsFromTheServerFailTheConnection(byte[] frame, string what)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var (client, raw) = await Pair();
        using (client)
        using (raw)
        {
            await raw.WriteAsync(frame, timeout.Token);
            var e = await Assert.ThrowsAsync<WebSocketException>(() => client.ReceiveAsync(new byte[64].AsMemory(), timeout.Token).AsTask());
            Assert.Contains(what, e.Message);
        }
    }

    [Fact]
    public async Task APingIsAnsweredWithItsPayload()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var (client, raw) = await Pair();
        using (client)
        using (raw)
        {
            // A ping carrying "hi" and a one-byte binary message go out together. A single receive
            // must answer the ping on the way and return only the data byte.
            await raw.WriteAsync(new byte[] { 0x89, 2, (byte)'h', (byte)'i', 0x82, 1, 42 }, timeout.Token);
            var r = await client.ReceiveAsync(new byte[8].AsMemory(), timeout.Token);
            Assert.Equal((1, true), (r.Count, r.EndOfMessage));
            // The reply is exactly 8 bytes: 2 of header, 4 of mask key and 2 of payload. Bytes 6
            // and 7 are XORed with key bytes 2 and 3 to recover the text.
            var pong = new byte[8];
            await raw.ReadExactlyAsync(pong, timeout.Token);
            Assert.Equal((0x8A, 0x82), (pong[0], pong[1]));        // final pong, masked, two bytes
            Assert.Equal("hi", Encoding.ASCII.GetString([(byte)(pong[6] ^ pong[2]), (byte)(pong[7] ^ pong[3])]));
        }
    }

    /// <summary>A client over one end of a loopback connection whose other end the test writes raw frames to.</summary>
    private static async Task<(PlainWebSocket client, NetworkStream raw)> Pair()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var near = new TcpClient();
            // The accept is started but not awaited until the connect is done; awaiting it first
            // would wait for a connection that nobody has begun.
            var accept = listener.AcceptTcpClientAsync();
            await near.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
            var far = await accept;
            // The caller owns both ends and must dispose them. Stopping the listener afterwards
            // does not touch a connection already accepted.
            return (PlainWebSocket.Over(near.GetStream()), far.GetStream());
        }
        finally { listener.Stop(); }
    }
}
