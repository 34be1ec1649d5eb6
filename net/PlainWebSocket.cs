/*
 * Speaks the client side of the WebSocket protocol directly on a stream. A connection starts in
 * ConnectAsync, which accepts the server's answer before any instance exists, so an instance is
 * open from birth. After that there are two paths: senders take turns through a semaphore and
 * write one whole frame at a time, while a single reader keeps its place in the incoming frames in
 * plain fields. The paths meet where the reader answers pings and closes, since those answers need
 * the send lock too. Once either side has sent a close the state moves on towards Closed, and a
 * failed or cancelled read or write ends in Aborted with the stream disposed.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using vantor.protocol;

namespace vantor.net;

/// <summary>
/// The client end of a ws:// connection over a plain TCP socket: the opening handshake, masked frames out, frames in,
/// pings answered and the closing handshake. It loads neither the HTTP client stack nor the native crypto library:
/// masks and the handshake key come from the runtime's secure random source (through <see cref="Guid.NewGuid"/>) and
/// the handshake's accept value is checked with <see cref="WebSocketAccept"/>. wss:// goes through the full client.
/// </summary>
internal sealed class PlainWebSocket : WebSocket
{
    /// <summary>
    /// Bounds the handshake answer, its closing empty line included, so a server that never ends
    /// its headers cannot keep the client reading.
    /// </summary>
    private const int MaxResponseBytes = 16 * 1024;
    /// <summary>
    /// Frame opcodes. Those from Close (0x8) upwards are control frames, and ReceiveAsync relies on
    /// that order when it tests op &gt;= Close.
    /// </summary>
    private const byte Continuation = 0x0, Text = 0x1, Binary = 0x2, Close = 0x8, PingOp = 0x9, PongOp = 0xA;

    private readonly Stream _stream;
    /// <summary>
    /// Held for each frame written. User sends, pongs and closes can come from different tasks, and
    /// without it their bytes could interleave on the stream.
    /// </summary>
    private readonly SemaphoreSlim _sending = new(1, 1);
    /// <summary>
    /// Used by the reader alone. The longest header is 2 + 8 + 4 bytes; as masked server frames are
    /// refused, at most the first 10 are filled.
    /// </summary>
    private readonly byte[] _header = new byte[14];
    /// <summary>
    /// Holds the body of one control frame. The length must be checked against 125 before slicing
    /// it.
    /// </summary>
    private readonly byte[] _control = new byte[125];
    /// <summary>
    /// Volatile because the sending and receiving paths both change it and State reads it without a
    /// lock.
    /// </summary>
    private volatile int _state = (int)WebSocketState.Open;
    /// <summary>
    /// Both are changed only under the send lock. _sentClose is also read outside it, by the
    /// reader, to learn whether an arriving close answers ours.
    /// </summary>
    private bool _sentClose, _sendingFragments;
    /// <summary>
    /// Payload bytes of the current data frame not yet handed to the caller; 0 means the next bytes
    /// on the stream are a frame header. This and the other receive fields have no lock, which is
    /// why two receives must not overlap.
    /// </summary>
    private long _remaining;
    /// <summary>
    /// _frameFinal says whether the current frame ends its message; _inMessage stays true between
    /// the fragments of a message. Control frames leave both alone because they may arrive between
    /// fragments.
    /// </summary>
    private bool _frameFinal = true, _inMessage;
    private WebSocketMessageType _messageType;
    private WebSocketCloseStatus? _closeStatus;
    private string? _closeDescription;

    private PlainWebSocket(Stream stream) => _stream = stream;

    /// <summary>Connects to a ws:// address and completes the opening handshake.</summary>
    public static async Task<PlainWebSocket> ConnectAsync(Uri uri, CancellationToken token)
    {
        if (uri.Scheme != "ws") throw new ArgumentException($"not a ws:// address: {uri}", nameof(uri));
        var tcp = new TcpClient { NoDelay = true };
        // A failure at any step below leaves tcp set, so the finally closes the connection. On
        // success tcp is null there, and from then on disposing the stream is what closes the
        // connection.
        try
        {
            await tcp.ConnectAsync(uri.Host, uri.Port, token).ConfigureAwait(false);
            var stream = tcp.GetStream();
            var key = NewKey();
            var request = $"GET {uri.PathAndQuery} HTTP/1.1\r\nHost: {HostHeader(uri)}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                          $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request), token).ConfigureAwait(false);
            CheckHandshake(await ReadHeadAsync(stream, token).ConfigureAwait(false), key);
            var socket = new PlainWebSocket(stream);
            tcp = null; // the socket owns the stream now
            return socket;
        }
        finally { tcp?.Dispose(); }
    }

    /// <summary>A WebSocket over an open stream whose handshake is done (for tests).</summary>
    internal static PlainWebSocket Over(Stream stream) => new(stream);

    public override WebSocketCloseStatus? CloseStatus => _closeStatus;
    public override string? CloseStatusDescription => _closeDescription;
    public override WebSocketState State => (WebSocketState)_state;
    public override string? SubProtocol => null;

    // ------------------------------------------------------------ handshake

    internal static string NewKey() => Convert.ToBase64String(Guid.NewGuid().ToByteArray());


    private static string HostHeader(Uri uri)
    {
        var host = uri.HostNameType == UriHostNameType.IPv6 ? "[" + uri.DnsSafeHost + "]" : uri.Host;
        return uri.IsDefaultPort ? host : $"{host}:{uri.Port}";
    }

    /// <summary>Reads the answer up to its empty line, byte by byte so that no frame after it is taken from the stream.</summary>
    private static async Task<string> ReadHeadAsync(Stream stream, CancellationToken token)
    {
        var head = new byte[MaxResponseBytes];
        int n = 0;
        while (true)
        {
            // Checked before each read, so an answer that fills the buffer exactly still passes if
            // its last four bytes are the empty line.
            if (n == head.Length) throw new WebSocketException(WebSocketError.HeaderError, "the server's handshake answer is too long");
            if (await stream.ReadAsync(head.AsMemory(n, 1), token).ConfigureAwait(false) == 0)
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "the server closed the connection during the handshake");
            n++;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                return Encoding.ASCII.GetString(head, 0, n - 4);
        }
    }

    /// <summary>Throws unless <paramref name="head"/> is a 101 answer upgrading to WebSocket with the accept value of <paramref name="key"/>.</summary>
    internal static void CheckHandshake(string head, string key)
    {
        var lines = head.Split("\r\n");
        // At most three parts, so the reason keeps its spaces: "HTTP/1.1 101 Switching Protocols"
        // gives "HTTP/1.1", "101" and "Switching Protocols".
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || !status[0].StartsWith("HTTP/1.", StringComparison.Ordinal))
            throw new WebSocketException(WebSocketError.HeaderError, "the server did not answer the WebSocket handshake with HTTP");
        if (status[1] != "101")
            throw new WebSocketException(WebSocketError.NotAWebSocket,
                $"the server refused the WebSocket upgrade: {status[1]}{(status.Length > 2 ? " " + status[2] : "")}");
        string? upgrade = null, connection = null, accept = null;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Skips lines with no colon or no name before it. If a header is repeated, its last
            // value counts.
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)) upgrade = value;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = value;
            else if (name.Equals("Sec-WebSocket-Accept", StringComparison.OrdinalIgnoreCase)) accept = value;
        }
        // Connection may be a list such as "keep-alive, Upgrade", so one matching entry is enough.
        // A missing header stays null and is refused.
        if (!string.Equals(upgrade, "websocket", StringComparison.OrdinalIgnoreCase)
            || connection == null || !connection.Split(',').Any(t => t.Trim().Equals("Upgrade", StringComparison.OrdinalIgnoreCase)))
            throw new WebSocketException(WebSocketError.HeaderError, "the server's answer does not upgrade the connection to WebSocket");
        // An exact comparison, because case matters in Base64.
        if (accept != WebSocketAccept.For(key))
            throw new WebSocketException(WebSocketError.HeaderError, "the server's Sec-WebSocket-Accept does not match the key sent");
    }

    // ------------------------------------------------------------ sending

    public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
        SendAsync(buffer.AsMemory(), messageType, endOfMessage, cancellationToken).AsTask();

    public override async ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        if (messageType == WebSocketMessageType.Close) throw new ArgumentException("use CloseOutputAsync to close", nameof(messageType));
        await _sending.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Tested after the lock is taken, since a close may have gone out while this call
            // waited. No data frame may follow our close frame.
            if (State is not (WebSocketState.Open or WebSocketState.CloseReceived) || _sentClose)
                throw new WebSocketException(WebSocketError.InvalidState, $"cannot send: the WebSocket is {State}");
            // Only a message's first frame names its type. Three text sends with endOfMessage
            // false, false, true start with the bytes 0x01, 0x00 and 0x80; the messageType of the
            // later calls is not used.
            byte op = _sendingFragments ? Continuation : messageType == WebSocketMessageType.Text ? Text : Binary;
            _sendingFragments = !endOfMessage;
            await WriteFrameAsync(op, endOfMessage, buffer, cancellationToken).ConfigureAwait(false);
        }
        finally { _sending.Release(); }
    }

    /// <summary>One masked frame; the caller holds the send lock.</summary>
    private async ValueTask WriteFrameAsync(byte op, bool final, ReadOnlyMemory<byte> payload, CancellationToken token)
    {
        var frame = Frame(op, final, payload.Span, Guid.NewGuid());
        // A failed or cancelled write may leave part of a frame on the stream, after which the
        // server could not find the next header. So cancelling a send ends the whole connection,
        // not just that message.
        try { await _stream.WriteAsync(frame, token).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Abort();
            throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, e.Message, e);
        }
        catch (OperationCanceledException) { Abort(); throw; }
    }

    /// <summary>A client frame: header, mask (four bytes of <paramref name="random"/>) and the masked payload.</summary>
    internal static byte[] Frame(byte op, bool final, ReadOnlySpan<byte> payload, Guid random)
    {
        int len = payload.Length;
        // Lengths below 126 fit in the second byte; 126 and 127 there announce a 2-byte or 8-byte
        // length. A 5-byte payload makes an 11-byte frame (2 + 4 + 5), a 300-byte one 308 bytes (2
        // + 2 + 4 + 300).
        int lengthBytes = len < 126 ? 0 : len <= ushort.MaxValue ? 2 : 8;
        var frame = new byte[2 + lengthBytes + 4 + len];
        frame[0] = (byte)((final ? 0x80 : 0) | op);
        if (lengthBytes == 0) frame[1] = (byte)(0x80 | len);
        else if (lengthBytes == 2) { frame[1] = 0x80 | 126; BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)len); }
        else { frame[1] = 0x80 | 127; BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)len); }
        int at = 2 + lengthBytes;
        Span<byte> bytes = stackalloc byte[16];
        random.TryWriteBytes(bytes);
        // bytes 0-3 of a random guid are all random (the version and variant bits sit further on)
        var mask = frame.AsSpan(at, 4);
        bytes[..4].CopyTo(mask);
        at += 4;
        // The four mask bytes repeat, so payload[5] is combined with mask[1]. The result goes into
        // the new array and the caller's buffer stays unchanged.
        for (int i = 0; i < len; i++) frame[at + i] = (byte)(payload[i] ^ mask[i & 3]);
        return frame;
    }

    public override async Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        await _sending.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Makes a repeated close a quiet no-op: only one close frame is ever sent.
            if (_sentClose || State is WebSocketState.Aborted or WebSocketState.Closed) return;
            await SendCloseAsync(closeStatus, statusDescription, cancellationToken).ConfigureAwait(false);
        }
        finally { _sending.Release(); }
    }

    /// <summary>
    /// Writes the close frame and moves the state on; the caller holds the send lock and has
    /// checked _sentClose.
    /// </summary>
    private async Task SendCloseAsync(WebSocketCloseStatus status, string? description, CancellationToken token)
    {
        var reason = Encoding.UTF8.GetBytes(description ?? "");
        // A control frame carries at most 125 bytes and the status code takes two, which leaves
        // 123 for the reason, counted in UTF-8 bytes.
        if (reason.Length > 123) reason = reason[..123];
        var payload = new byte[2 + reason.Length];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)status);
        reason.CopyTo(payload, 2);
        // Set before the write, so that a reader receiving the server's answer while the write is
        // still finishing already sees our close as sent and goes to Closed.
        _sentClose = true;
        await WriteFrameAsync(Close, true, payload, token).ConfigureAwait(false);
        // The second close of the pair ends in Closed, the first in CloseSent. A state the reader
        // has already moved to Closed is left as it is.
        if (State == WebSocketState.CloseReceived) _state = (int)WebSocketState.Closed;
        else if (State == WebSocketState.Open) _state = (int)WebSocketState.CloseSent;
    }

    /// <summary>
    /// Sends our close, then reads and drops whatever the server still sends until its close
    /// arrives. It acts as the reader, so no other receive may be running, and if the server stays
    /// silent only the token ends the wait.
    /// </summary>
    public override async Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        await CloseOutputAsync(closeStatus, statusDescription, cancellationToken).ConfigureAwait(false);
        var sink = new byte[4096];
        while (State == WebSocketState.CloseSent)
            await ReceiveAsync(sink.AsMemory(), cancellationToken).ConfigureAwait(false);
    }

    // ------------------------------------------------------------ receiving

    public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
    {
        var r = await ReceiveAsync(buffer.AsMemory(), cancellationToken).ConfigureAwait(false);
        return r.MessageType == WebSocketMessageType.Close
            ? new WebSocketReceiveResult(0, WebSocketMessageType.Close, true, _closeStatus, _closeDescription)
            : new WebSocketReceiveResult(r.Count, r.MessageType, r.EndOfMessage);
    }

    /// <summary>Reads the next part of a message; answers pings and the server's close on the way (one reader at a time).</summary>
    public override async ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        // Receiving goes on after our own close, because the server may still be sending data
        // ahead of its answer.
        if (State is not (WebSocketState.Open or WebSocketState.CloseSent))
            throw new WebSocketException(WebSocketError.InvalidState, $"cannot receive: the WebSocket is {State}");
        // Any failure or cancellation below aborts the connection: a header may be half read, and
        // the reader would no longer know where the next frame starts.
        try
        {
            // Runs until a data frame with payload is at hand, dealing with control frames on the
            // way. It is skipped while an earlier call left part of a frame unread.
            while (_remaining == 0)
            {
                // a message's end was reported with its last bytes: the next frame begins here
                var (op, final, length) = await ReadHeaderAsync(cancellationToken).ConfigureAwait(false);
                if (op >= Close)
                {
                    if (!final || length > 125) throw Protocol("a control frame that is fragmented or longer than 125 bytes");
                    var payload = _control.AsMemory(0, (int)length);
                    await ReadExactlyAsync(payload, cancellationToken).ConfigureAwait(false);
                    if (op == PingOp) await PongAsync(payload, cancellationToken).ConfigureAwait(false);
                    else if (op == Close) { await OnCloseAsync(payload, cancellationToken).ConfigureAwait(false); return new ValueWebSocketReceiveResult(0, WebSocketMessageType.Close, true); }
                    else if (op != PongOp) throw Protocol($"an unknown control opcode {op}");
                    continue;
                }
                if (op == Continuation)
                {
                    if (!_inMessage) throw Protocol("a continuation frame outside a message");
                }
                else if (op is Text or Binary)
                {
                    if (_inMessage) throw Protocol("a new message inside a fragmented one");
                    _messageType = op == Text ? WebSocketMessageType.Text : WebSocketMessageType.Binary;
                }
                else throw Protocol($"an unknown data opcode {op}");
                _inMessage = !final;
                _frameFinal = final;
                _remaining = length;
                // An empty final frame still has to report the message's end. An empty frame that
                // is not final carries nothing, so the loop goes on to the next one unless the
                // caller's buffer is empty too.
                if (length == 0 && (final || buffer.Length == 0)) return new ValueWebSocketReceiveResult(0, _messageType, final);
            }
            // An empty buffer lets a caller wait for data without supplying memory; the payload
            // stays on the stream for the next call.
            if (buffer.Length == 0) return new ValueWebSocketReceiveResult(0, _messageType, false);
            // Never asks for more than the frame holds, so the next header stays on the stream. A
            // final 300-byte frame read into 256 bytes gives, if the stream delivers in full, 256
            // with end false, then 44 with end true.
            int want = (int)Math.Min(buffer.Length, _remaining);
            int n = await _stream.ReadAsync(buffer[..want], cancellationToken).ConfigureAwait(false);
            if (n == 0) throw Premature();
            _remaining -= n;
            return new ValueWebSocketReceiveResult(n, _messageType, _remaining == 0 && _frameFinal);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Abort();
            throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, e.Message, e);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { Abort(); throw; }
    }

    /// <summary>
    /// Reads only as many bytes as the length form needs. The bytes 82 7E 01 2C give opcode 2,
    /// final, length 300.
    /// </summary>
    private async ValueTask<(byte op, bool final, long length)> ReadHeaderAsync(CancellationToken token)
    {
        await ReadExactlyAsync(_header.AsMemory(0, 2), token).ConfigureAwait(false);
        byte b0 = _header[0], b1 = _header[1];
        if ((b0 & 0x70) != 0) throw Protocol("reserved bits set in a frame (no extension was agreed)");
        if ((b1 & 0x80) != 0) throw Protocol("a masked frame from the server");
        long length = b1 & 0x7F;
        if (length == 126)
        {
            await ReadExactlyAsync(_header.AsMemory(2, 2), token).ConfigureAwait(false);
            length = BinaryPrimitives.ReadUInt16BigEndian(_header.AsSpan(2));
        }
        else if (length == 127)
        {
            await ReadExactlyAsync(_header.AsMemory(2, 8), token).ConfigureAwait(false);
            ulong l = BinaryPrimitives.ReadUInt64BigEndian(_header.AsSpan(2));
            if (l > long.MaxValue) throw Protocol("a frame length above 2^63");
            length = (long)l;
        }
        return ((byte)(b0 & 0x0F), (b0 & 0x80) != 0, length);
    }

    /// <summary>
    /// Loops because a stream may return fewer bytes than asked for. An empty target returns
    /// without touching the stream, as for a ping with no body.
    /// </summary>
    private async ValueTask ReadExactlyAsync(Memory<byte> into, CancellationToken token)
    {
        for (int at = 0; at < into.Length;)
        {
            int n = await _stream.ReadAsync(into[at..], token).ConfigureAwait(false);
            if (n == 0) throw Premature();
            at += n;
        }
    }

    /// <summary>
    /// Echoes the ping's body. The reader waits for this, so a long send holding the lock also
    /// delays receiving. After our close no pong is sent, as nothing may follow it.
    /// </summary>
    private async ValueTask PongAsync(ReadOnlyMemory<byte> payload, CancellationToken token)
    {
        var copy = payload.ToArray();
        await _sending.WaitAsync(token).ConfigureAwait(false);
        try { if (!_sentClose) await WriteFrameAsync(PongOp, true, copy, token).ConfigureAwait(false); }
        finally { _sending.Release(); }
    }

    /// <summary>
    /// Records the server's code and reason, then answers if we have not closed yet. The body is
    /// either empty or a 2-byte code with an optional reason.
    /// </summary>
    private async ValueTask OnCloseAsync(ReadOnlyMemory<byte> payload, CancellationToken token)
    {
        if (payload.Length == 1) throw Protocol("a close frame with a one-byte body");
        if (payload.Length >= 2)
        {
            _closeStatus = (WebSocketCloseStatus)BinaryPrimitives.ReadUInt16BigEndian(payload.Span);
            // This decoder throws on invalid bytes instead of replacing them, which turns a
            // malformed reason into a protocol error.
            try { _closeDescription = new UTF8Encoding(false, true).GetString(payload.Span[2..]); }
            catch (DecoderFallbackException) { throw Protocol("a close reason that is not UTF-8"); }
        }
        else { _closeStatus = WebSocketCloseStatus.Empty; _closeDescription = ""; }
        // Set before the answer is sent, because SendCloseAsync goes to Closed only when it finds
        // CloseReceived.
        _state = (int)(_sentClose ? WebSocketState.Closed : WebSocketState.CloseReceived);
        if (_sentClose) return;
        // answer the close, as the protocol asks, echoing its code
        await _sending.WaitAsync(token).ConfigureAwait(false);
        try
        {
            // Checked again under the lock, since CloseOutputAsync may have sent our close during
            // the wait. Empty (1005) is reserved for reporting a missing code and may not be sent,
            // so NormalClosure goes out instead. If the write fails the state becomes Aborted, but
            // the caller still gets the server's close.
            if (!_sentClose)
                await SendCloseAsync(_closeStatus == WebSocketCloseStatus.Empty ? WebSocketCloseStatus.NormalClosure : _closeStatus.Value, "", token).ConfigureAwait(false);
        }
        catch (WebSocketException) { } // the server may have gone already
        finally { _sending.Release(); }
    }

    /// <summary>
    /// These two only build the exception; ReceiveAsync's handlers abort the connection when one is
    /// thrown.
    /// </summary>
    private static WebSocketException Protocol(string what) => new(WebSocketError.Faulted, "WebSocket protocol error from the server: " + what);
    private static WebSocketException Premature() => new(WebSocketError.ConnectionClosedPrematurely, "the server closed the connection without a close frame");

    // ------------------------------------------------------------ ending

    public override void Abort()
    {
        // A finished state is kept, so aborting after a complete close still reads as Closed.
        if (State is not (WebSocketState.Closed or WebSocketState.Aborted)) _state = (int)WebSocketState.Aborted;
        try { _stream.Dispose(); } catch (IOException) { }
    }

    /// <summary>
    /// Ends the connection without sending a close frame; call CloseAsync first for an orderly end.
    /// Unlike Abort it leaves an unfinished connection as Closed.
    /// </summary>
    public override void Dispose()
    {
        if (State is not (WebSocketState.Closed or WebSocketState.Aborted)) _state = (int)WebSocketState.Closed;
        try { _stream.Dispose(); } catch (IOException) { }
    }
}
