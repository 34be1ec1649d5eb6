/*
 * Runs a real WireSocket against a loopback TCP server that completes, or spoils, the WebSocket
 * handshake and then writes chosen bytes. Connect starts the client and waits for its close
 * callback, whose cause the tests compare. RawServer counts what it managed to write, which shows
 * whether the client stopped reading near its limit. Writers for the garbage cases sit in a
 * dictionary, and the theory finds them by name.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using vantor.net;
using vantor.protocol;

namespace vantor.tests.platform;

/// <summary>The client's socket against loopback servers that answer the handshake and then send garbage.</summary>
public class HostileServerTests
{
    /// <summary>
    /// The message limit handed to the client; the writers' totals and the final bound are
    /// multiples of it.
    /// </summary>
    private const int Limit = 1024 * 1024;

    /// <summary>Accepts one connection, answers its handshake, then writes what <paramref name="speak"/> writes until the client goes.</summary>
    private sealed class RawServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Added to by the server task and read by the test, hence the Interlocked access.
        /// </summary>
        private long _written;
        /// <summary>
        /// Completes when the writer returns or a write fails because the client left. Await it
        /// before reading Written, or the count may still grow.
        /// </summary>
        public Task Done { get; }
        public long Written => Interlocked.Read(ref _written);
        public string Url => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/rooms";

        public RawServer(Func<Func<byte[], Task>, Task> speak, string? handshake = null)
        {
            _listener.Start();
            Done = Task.Run(async () =>
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Reading byte by byte stops right after the blank line that ends the request
                // head, or at the end of the stream.
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one) == 1) head.Append((char)one[0]);
                var key = head.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:")).Split(':', 2)[1].Trim();
                // The accept value must be computed from this client's key, or the client would
                // refuse the upgrade and never see the garbage. A handshake passed in replaces it.
                handshake ??= "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                              $"Sec-WebSocket-Accept: {WebSocketAccept.For(key)}\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(handshake));
                // the client drains nothing from us on purpose: what we write, it reads or drops
                _ = Task.Run(async () => { var sink = new byte[4096]; try { while (await stream.ReadAsync(sink) > 0) { } } catch (IOException) { } });
                try
                {
                    await speak(async bytes =>
                    {
                        await stream.WriteAsync(bytes);
                        // Counted only after the write has completed, so a failed write adds
                        // nothing.
                        Interlocked.Add(ref _written, bytes.Length);
                    });
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { } // the client went
            });
        }

        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// Builds an unmasked header that only declares a payload: 127 in the second byte means the
    /// length follows as eight big-endian bytes. Op 2 with final set gives 0x82 as the first byte.
    /// </summary>
    private static byte[] Header(byte op, bool final, long length)
    {
        var h = new byte[10];
        h[0] = (byte)((final ? 0x80 : 0) | op);
        h[1] = 127;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(h.AsSpan(2), (ulong)length);
        return h;
    }

    // each writer stops by itself after 64 times the limit, so a client that never gives up ends the test too
    private static readonly Dictionary<string, Func<Func<byte[], Task>, Task>> _servers = new()
    {
        ["a frame declaring 2^40 bytes"] = async write =>
        {
            // Declares 1 TiB but sends at most 1024 blocks of 64 KiB, 64 MiB in all.
            await write(Header(0x2, true, 1L << 40));
            var zeros = new byte[64 * 1024];
            for (int i = 0; i < 64 * Limit / zeros.Length; i++) await write(zeros);
        },
        ["an endless fragmented message"] = async write =>
        {
            // Two basic bytes, a 16-bit length announced by 126, then 32 KiB of zeros. Each frame
            // is far below the limit; the message passes it only as a sum, after 32 parts. The one
            // buffer serves all frames because only its first byte changes.
            var part = new byte[2 + 2 + 32 * 1024];
            part[1] = 126;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(part.AsSpan(2), 32 * 1024);
            part[0] = 0x02; // binary, not final
            await write(part);
            part[0] = 0x00; // continuation, not final
            for (int i = 0; i < 64 * Limit / part.Length; i++) await write(part);
        },
        ["a text message"] = write => write([0x81, 5, .. "hello"u8]),
        ["a frame that does not decode"] = write => write([0x82, 4, ProtocolVersion.Current, 0xEE, 0, 0]),
        ["a frame with reserved bits"] = write => write([0xC2, 1, 0]),
    };

    /// <summary>
    /// Hands over names only, so a failing case is listed by its description.
    /// </summary>
    public static TheoryData<string> Servers() => [.. _servers.Keys];

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task AServerSpeakingGarbageIsReportedAsABadServerAndReadOnlyUpToTheLimit(string server)
    {
        using var hostile = new RawServer(_servers[server]);
        var (cause, text) = await Connect(hostile.Url);
        Assert.True(cause == DisconnectCause.BadServer, $"{cause}: {text}");
        // what the client read is bounded by its limit; the rest is what the socket buffers held when it went
        await hostile.Done.WaitAsync(TimeSpan.FromSeconds(20));
        // A client that read everything would let the writer reach about 64 MiB, so 16 MiB leaves
        // room for socket buffers and still tells the two apart.
        Assert.True(hostile.Written < 16L * Limit, $"the server wrote {hostile.Written} bytes before the client went");
    }

    [Fact]
    public async Task AnAnswerToTheHandshakeThatIsNoHttpIsABadServerAndARefusalIsNot()
    {
        // The text ends in a blank line like a real response head, so the client gets a complete
        // answer that fails as HTTP. The 404 below is proper HTTP and counts as a failed
        // connection instead.
        using (var garbage = new RawServer(_ => Task.CompletedTask, "SSH-2.0-OpenSSH\r\n\r\n"))
            Assert.Equal(DisconnectCause.BadServer, (await Connect(garbage.Url)).cause);
        using (var refusing = new RawServer(_ => Task.CompletedTask, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"))
            Assert.Equal(DisconnectCause.ConnectFailed, (await Connect(refusing.Url)).cause);
    }

    private static async Task<(DisconnectCause cause, string text)> Connect(string url)
    {
        // Continuations run asynchronously so that the test does not resume inside the socket's
        // own callback. TrySetResult keeps the first close and ignores a later one.
        var closed = new TaskCompletionSource<(DisconnectCause, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var socket = new WireSocket(url, (_, _) => { }, (_, c, t) => closed.TrySetResult((c, t)), 30_000) { MaxMessageBytes = Limit };
        socket.Start(new Hello { AppId = "a", AppVersion = "1" });
        return await closed.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }
}
