/*
 * Speaks HTTP and WebSocket by hand over a plain TCP socket, so that tests can send bytes a
 * regular client would not and see exactly what the server returns. WsFrame builds the bytes of
 * client frames and holds frames that were read. RawTcp connects, optionally upgrades, and reads
 * through one shared buffer, so bytes that arrive behind a response head are still there for the
 * next frame. Reads of heads, bodies and frames all draw on ReadByte and ReadExactly, which refill
 * that buffer when it runs empty. Use one reader at a time, since the buffer has no lock.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace vantor.tests.services;

/// <summary>One frame as the server sent it.</summary>
public sealed record WsFrame(bool Fin, int Rsv, int Opcode, byte[] Payload, bool Masked = false)
{
    public const int Continuation = 0x0, Text = 0x1, Binary = 0x2, Close = 0x8, Ping = 0x9, Pong = 0xA;

    /// <summary>The status code of a close frame, null when it carries none.</summary>
    public int? CloseCode => Opcode == Close && Payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(Payload) : null;

    /// <summary>Client frame bytes: masked unless told otherwise; the length field may announce more than the payload.</summary>
    public static byte[] Build(int opcode, ReadOnlySpan<byte> payload, bool fin = true, int rsv = 0, bool mask = true, ulong? announced = null)
    {
        // An announced length changes the header alone: the payload is written as given, so the
        // server can be left waiting for bytes that never come.
        ulong length = announced ?? (ulong)payload.Length;
        // The top bit is the final flag, the next three are the reserved bits and the low four the
        // opcode: a final binary frame gives 0x82, and with rsv 4 it gives 0xC2.
        var frame = new List<byte> { (byte)((fin ? 0x80 : 0) | (rsv << 4) | opcode) };
        byte maskBit = mask ? (byte)0x80 : (byte)0;
        // The shortest length form that fits is used. Up to 125 the length sits in the second byte
        // itself; 126 and 127 are markers for a longer field.
        if (length <= 125) frame.Add((byte)(maskBit | (byte)length));
        else if (length <= ushort.MaxValue)
        {
            // Two bytes follow, high byte first: a masked payload of 300 bytes gives FE 01 2C.
            frame.Add((byte)(maskBit | 126));
            frame.Add((byte)(length >> 8));
            frame.Add((byte)length);
        }
        else
        {
            frame.Add((byte)(maskBit | 127));
            // Eight bytes, high byte first: 70000 gives 00 00 00 00 00 01 11 70.
            for (int shift = 56; shift >= 0; shift -= 8) frame.Add((byte)(length >> shift));
        }
        var key = mask ? RandomNumberGenerator.GetBytes(4) : [];
        frame.AddRange(key);
        // Masking XORs each byte with the key byte at its position modulo 4, so applying it twice
        // gives the payload back. Without a mask the key is empty and must not be indexed.
        for (int i = 0; i < payload.Length; i++) frame.Add(mask ? (byte)(payload[i] ^ key[i % 4]) : payload[i]);
        return frame.ToArray();
    }

    public static byte[] CloseBody(ushort code)
    {
        // A close payload starts with its code in network byte order: 1003 becomes 03 EB.
        var body = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(body, code);
        return body;
    }
}

/// <summary>A bare TCP connection to a node: handwritten HTTP requests and WebSocket frames, every read bounded in time.</summary>
public sealed class RawTcp : IAsyncDisposable
{
    /// <summary>
    /// The fixed GUID of the WebSocket handshake. AcceptFor has to append exactly this text to the
    /// key, or no server's answer would match.
    /// </summary>
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    private const int MaxHeadBytes = 16 * 1024;
    /// <summary>
    /// Checked before the payload array is allocated, so a wrong length from the server fails the
    /// test instead of asking for a huge array.
    /// </summary>
    private const int MaxPayloadBytes = 1 << 20;

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly byte[] _buf = new byte[64 * 1024];
    /// <summary>
    /// The unread bytes are those from _pos up to, but not including, _len. When the two are equal
    /// the buffer is empty and Fill may overwrite it.
    /// </summary>
    private int _pos, _len;

    private RawTcp(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    public static async Task<RawTcp> Connect(int port)
    {
        // Without NoDelay the system could join small writes into one packet, and WriteByteByByte
        // depends on each byte going out by itself.
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", port);
        return new RawTcp(tcp);
    }

    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));

    public static string AcceptFor(string key) => Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));

    /// <summary>
    /// A null key leaves its header out and the version can be any text, so refused upgrades can be
    /// tested with the same method.
    /// </summary>
    public static string UpgradeRequest(string path, string? key, string version = "13") =>
        $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
        (key is null ? "" : $"Sec-WebSocket-Key: {key}\r\n") + $"Sec-WebSocket-Version: {version}\r\n\r\n";

    /// <summary>Connects and upgrades to a WebSocket at the path; fails the test unless the answer is a valid 101.</summary>
    public static async Task<RawTcp> Upgrade(int port, string path)
    {
        var c = await Connect(port);
        var key = NewKey();
        await c.Write(UpgradeRequest(path, key));
        AssertUpgraded(await c.ReadHead(), key);
        return c;
    }

    /// <summary>A 101 answer a client accepts: the upgrade headers and the accept value of its key, no extension.</summary>
    public static void AssertUpgraded(Head head, string key)
    {
        Assert.Equal(101, head.Status);
        Assert.Equal(AcceptFor(key), head.Header("Sec-WebSocket-Accept"));
        Assert.Equal("websocket", head.Header("Upgrade"), ignoreCase: true);
        // Connection may hold a list of values, so it is searched and not compared whole. A
        // missing header becomes an empty string and fails the check.
        Assert.Contains("upgrade", head.Header("Connection") ?? "", StringComparison.OrdinalIgnoreCase);
        // The request offers no extension, so an answer that names one would be a protocol error.
        Assert.Null(head.Header("Sec-WebSocket-Extensions"));
    }

    public Task Write(string ascii) => Write(Encoding.ASCII.GetBytes(ascii));

    public async Task Write(byte[] bytes) => await _stream.WriteAsync(bytes);

    /// <summary>Writes one byte per send, so that the server sees every split.</summary>
    public async Task WriteByteByByte(byte[] bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            await _stream.WriteAsync(bytes.AsMemory(i, 1));
            await _stream.FlushAsync();
            // A short pause after every 16 bytes gives the server time to read what has come so
            // far, without waiting after each byte.
            if (i % 16 == 15) await Task.Delay(1);
        }
    }

    /// <summary>Ends the connection at once, whatever is in flight.</summary>
    public void Vanish()
    {
        // Lingering with a time of zero makes Close drop unsent data and reset the connection,
        // where a normal close would end it in order. The server sees a client that is suddenly
        // gone.
        _tcp.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0);
        _tcp.Close();
    }

    /// <summary>An HTTP response head: status, headers.</summary>
    public sealed record Head(int Status, IReadOnlyDictionary<string, string> Headers)
    {
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>Reads a response head up to its empty line, leaving what follows unread.</summary>
    public async Task<Head> ReadHead(int timeoutMs = 5000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        var text = new StringBuilder();
        // Goes byte by byte so that it stops right behind the empty line. What came in the same
        // read stays in the buffer, for example a first frame sent together with the 101.
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (text.Length >= MaxHeadBytes) throw new InvalidDataException("response head too long");
            var b = await ReadByte(cts.Token) ?? throw new EndOfStreamException("connection ended in the response head");
            text.Append((char)b);
        }
        var lines = text.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // The status is the second word of the first line: "HTTP/1.1 101 Switching Protocols"
        // gives 101.
        var status = int.Parse(lines[0].Split(' ')[1]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Lines without a name before a colon are skipped, and when a header comes twice the
            // later value replaces the earlier one.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new Head(status, headers);
    }

    /// <summary>Reads a whole HTTP response: its head and its body (by length or in chunks).</summary>
    public async Task<(Head Head, string Body)> ReadResponse(int timeoutMs = 5000)
    {
        var head = await ReadHead(timeoutMs);
        // The body gets a fresh time limit, so the whole call can take up to twice timeoutMs.
        using var cts = new CancellationTokenSource(timeoutMs);
        var body = new List<byte>();
        // A response with neither a length nor chunks is returned with an empty body; the method
        // does not read on to the end of the connection.
        if (head.Header("Content-Length") is { } length) body.AddRange(await ReadExactly(int.Parse(length), cts.Token));
        else if (string.Equals(head.Header("Transfer-Encoding"), "chunked", StringComparison.OrdinalIgnoreCase))
        {
            for (int chunks = 0; chunks < 1000; chunks++)
            {
                // Chunk sizes are hexadecimal: "1a" means 26 bytes.
                int size = Convert.ToInt32(await ReadLine(cts.Token), 16);
                body.AddRange(await ReadExactly(size, cts.Token));
                // Takes the line break behind the chunk's data. After the chunk of size 0 it takes
                // the closing empty line, so the next response starts at the right byte.
                await ReadLine(cts.Token);
                if (size == 0) break;
            }
        }
        return (head, Encoding.UTF8.GetString(body.ToArray()));
    }

    public async Task<(Head Head, string Body)> Get(string path, int timeoutMs = 5000)
    {
        await Write($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
        return await ReadResponse(timeoutMs);
    }

    public Task SendBinary(byte[] payload) => Write(WsFrame.Build(WsFrame.Binary, payload));

    /// <summary>The next frame, or null when the server ended the connection.</summary>
    public async Task<WsFrame?> ReadFrame(int timeoutMs = 5000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            // An end of the connection between two frames gives null, and so does one in the
            // middle of a frame, through the catch below. A timeout is not caught here and reaches
            // the caller as OperationCanceledException.
            if (await ReadByte(cts.Token) is not { } b0) return null;
            var len7 = await ReadExactly(1, cts.Token);
            bool masked = (len7[0] & 0x80) != 0;
            ulong length = (ulong)(len7[0] & 0x7F);
            // The markers 126 and 127 are replaced by the real length from the next 2 or 8 bytes.
            if (length == 126) length = BinaryPrimitives.ReadUInt16BigEndian(await ReadExactly(2, cts.Token));
            else if (length == 127) length = BinaryPrimitives.ReadUInt64BigEndian(await ReadExactly(8, cts.Token));
            if (length > MaxPayloadBytes) throw new InvalidDataException($"the server announced a frame of {length} bytes");
            var key = masked ? await ReadExactly(4, cts.Token) : null;
            var payload = await ReadExactly((int)length, cts.Token);
            // Unmasks in place. The flag is kept in the result, so a test can still see that the
            // server masked its frame.
            if (key is not null) for (int i = 0; i < payload.Length; i++) payload[i] ^= key[i % 4];
            return new WsFrame((b0 & 0x80) != 0, (b0 >> 4) & 0x7, b0 & 0x0F, payload, masked);
        }
        catch (EndOfStreamException) { return null; }
        catch (IOException) { return null; }
    }

    /// <summary>Frames until the server ends the connection; fails the test when it has not in time.</summary>
    public async Task<List<WsFrame>> FramesUntilEnd(int timeoutMs = 5000)
    {
        var frames = new List<WsFrame>();
        // One deadline for all frames: each read gets only the time that is left, so a server that
        // keeps sending cannot extend the wait.
        var until = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            long left = until - Environment.TickCount64;
            if (left <= 0) throw new TimeoutException($"the server kept the connection open for {timeoutMs} ms");
            WsFrame? f;
            try { f = await ReadFrame((int)left); }
            catch (OperationCanceledException) { throw new TimeoutException($"the server kept the connection open for {timeoutMs} ms"); }
            if (f is null) return frames;
            frames.Add(f);
        }
    }

    /// <summary>Reads and drops what the server sends until it ends the connection; false when it has not in time.</summary>
    public async Task<bool> EndsWithin(int timeoutMs)
    {
        // Moving _pos to _len drops the rest of the buffer, so each round of the loop waits for
        // new data. A reset counts as an end just like an orderly close.
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            while (await ReadByte(cts.Token) is not null) _pos = _len;
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (IOException) { return true; }
    }

    private async Task<string> ReadLine(CancellationToken ct)
    {
        var line = new StringBuilder();
        while (!line.ToString().EndsWith("\r\n", StringComparison.Ordinal))
        {
            if (line.Length >= MaxHeadBytes) throw new InvalidDataException("line too long");
            var b = await ReadByte(ct) ?? throw new EndOfStreamException();
            line.Append((char)b);
        }
        return line.ToString(0, line.Length - 2);
    }

    private async ValueTask<byte?> ReadByte(CancellationToken ct)
    {
        // Fills only when nothing is unread, because Fill writes from the start of the buffer
        // again. Null means the server has ended the connection.
        if (_pos == _len && !await Fill(ct)) return null;
        return _buf[_pos++];
    }

    private async Task<byte[]> ReadExactly(int n, CancellationToken ct)
    {
        var into = new byte[n];
        int got = 0;
        while (got < n)
        {
            if (_pos == _len && !await Fill(ct)) throw new EndOfStreamException();
            // Takes what is buffered first and refills for the rest: for 10 bytes with 4 in the
            // buffer it copies 4, fills, then copies 6. With n at 0 the loop does not run and
            // nothing is read.
            int take = Math.Min(n - got, _len - _pos);
            Array.Copy(_buf, _pos, into, got, take);
            _pos += take;
            got += take;
        }
        return into;
    }

    private async ValueTask<bool> Fill(CancellationToken ct)
    {
        _pos = 0;
        // A read of 0 bytes into a buffer with room means the other side has ended the connection,
        // which is what false reports.
        _len = await _stream.ReadAsync(_buf, ct);
        return _len > 0;
    }

    public ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
