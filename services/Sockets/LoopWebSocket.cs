using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Threading.Tasks.Sources;
using vantor.services.Connections;

namespace vantor.services.Sockets;

/// <summary>
/// The server end of a client's WebSocket on the node's socket loop: first the request head (read by the loop and
/// passed to <see cref="LoopListener"/>, which upgrades the socket or hands it to the HTTP server), then frames.
/// Reads happen on the loop's thread when data arrives; a receive waiting for them completes there, so the frame's
/// handling runs in place without a hop to another thread. Sends go straight to the socket from the sending thread;
/// what the socket cannot take yet waits in a buffer of its own and goes out when the loop reports room.
/// </summary>
internal sealed class LoopWebSocket : WebSocket, IAnnouncedLength, ILoopSocket, IValueTaskSource<ValueWebSocketReceiveResult>, IValueTaskSource
{
    private const int BufferSize = 4096;
    public const int MaxHeadBytes = 16 * 1024;
    private const byte Continuation = 0x0, TextOp = 0x1, BinaryOp = 0x2, CloseOp = 0x8, PingOp = 0x9, PongOp = 0xA;

    private enum Phase { Head, Deciding, Open, Gone }

    private readonly Socket _socket;
    private readonly SocketLoop _loop;
    private readonly LoopListener _listener;
    public ulong Key { get; set; }
    public int Fd { get; }
    public long Opened { get; } = Environment.TickCount64;

    // receiving: guarded by _in
    private readonly object _in = new();
    private Phase _phase = Phase.Head;
    // the request head's buffer, then one from the shared pool while bytes wait in it (an idle connection holds none)
    private byte[]? _buf = new byte[BufferSize];
    private bool _pooled;
    private int _start, _end;
    private bool _kernelHasMore, _eof;
    private volatile bool _peerClosed;
    private long _remaining;
    private bool _final = true, _inMessage;
    private WebSocketMessageType _type;
    private uint _mask;
    private int _maskAt;
    private bool _recvWaiting;
    private long _messageBytes;
    private readonly byte[] _textCarry = new byte[4];
    private int _textCarried;
    private WebSocketCloseStatus _failStatus = WebSocketCloseStatus.ProtocolError;
    private Memory<byte> _recvInto;
    private ManualResetValueTaskSourceCore<ValueWebSocketReceiveResult> _recv;

    // sending: guarded by _out
    private readonly object _out = new();
    private byte[]? _pending;
    private int _pendingAt, _pendingEnd;
    private volatile bool _hasPending;
    private bool _sendWaiting, _sendingFragments, _sentClose;
    private ManualResetValueTaskSourceCore<bool> _send;
    [ThreadStatic] private static byte[]? _scratch;

    private volatile int _state = (int)WebSocketState.Open;
    private int _aborted;
    private WebSocketCloseStatus? _closeStatus;
    private string? _closeDescription;

    public LoopWebSocket(Socket socket, SocketLoop loop, LoopListener listener)
    {
        _socket = socket;
        _loop = loop;
        _listener = listener;
        Fd = (int)socket.SafeHandle.DangerousGetHandle();
        _recv.RunContinuationsAsynchronously = false;
        _send.RunContinuationsAsynchronously = false;
    }

    public Socket Socket => _socket;

    /// <summary>A message announced longer than this is told to the reader at once (<see cref="AnnouncedMessageBytes"/>).</summary>
    public long MessageLimit { get; init; } = long.MaxValue;

    /// <summary>The length of the message being received as far as its frames so far announce it.</summary>
    public long AnnouncedMessageBytes => Volatile.Read(ref _messageBytes);

    public override WebSocketCloseStatus? CloseStatus => _closeStatus;
    public override string? CloseStatusDescription => _closeDescription;
    public override WebSocketState State => (WebSocketState)_state;
    public override string? SubProtocol => null;

    // ------------------------------------------------------------ events

    public void OnEvents(uint events)
    {
        // the peer's end or an error comes with the data before it in one edge: read on to the end then, a short read is not the last
        if ((events & (Epoll.Error | Epoll.HangUp | Epoll.PeerClosed)) != 0) _peerClosed = true;
        if ((events & (Epoll.In | Epoll.Error | Epoll.HangUp | Epoll.PeerClosed)) != 0) OnReadable();
        if ((events & (Epoll.Out | Epoll.Error | Epoll.HangUp)) != 0 && _hasPending) OnWritable();
    }

    private void OnReadable()
    {
        ValueWebSocketReceiveResult result = default;
        Exception? error = null;
        bool complete = false, head = false;
        lock (_in)
        {
            if (_phase == Phase.Gone) return;
            ReadSome();
            if (_phase == Phase.Head) head = true;
            else if (_phase == Phase.Open && _recvWaiting && (complete = TryTake(_recvInto.Span, out result, out error)))
            {
                _recvWaiting = false;
                _recvInto = default;
            }
            ReleaseIfEmpty();
        }
        if (head) OnHead();
        else if (complete) Complete(result, error);
    }

    // the request head: complete, over its limit, or not an upgrade already in its first bytes -> the listener decides
    private void OnHead()
    {
        UpgradeRequest request;
        lock (_in)
        {
            if (_phase != Phase.Head) return;
            request = UpgradeRequest.Parse(_buf!.AsSpan(0, _end));
            if (request.Kind == UpgradeKind.Incomplete && _end < MaxHeadBytes && !_eof) return;
            if (request.Kind == UpgradeKind.Incomplete && _eof) request = UpgradeRequest.Gone;
            _phase = Phase.Deciding;
        }
        _listener.Decide(this, request);
    }

    /// <summary>The listener upgraded the socket: the head's bytes go, the frames after it stay.</summary>
    public void Upgraded(int headLength)
    {
        lock (_in)
        {
            // frames that came with the head move to a pooled buffer; the head's goes
            int rest = Math.Max(0, _end - headLength);
            byte[]? kept = null;
            if (rest > 0)
            {
                kept = ArrayPool<byte>.Shared.Rent(Math.Max(rest, BufferSize));
                _buf.AsSpan(headLength, rest).CopyTo(kept);
            }
            _buf = kept;
            _pooled = kept is not null;
            _start = 0;
            _end = rest;
            _phase = Phase.Open;
        }
    }

    /// <summary>Takes the socket off the loop to hand it on: the bytes read so far, the rest still in the socket.</summary>
    public byte[] HandOver()
    {
        Interlocked.Exchange(ref _aborted, 1);
        _loop.Remove(this);
        lock (_in)
        {
            _phase = Phase.Gone;
            return _buf.AsSpan(_start, _end - _start).ToArray();
        }
    }

    /// <summary>A head that stayed incomplete too long goes to the HTTP server, whose time-outs apply.</summary>
    public bool TakeSlowHead()
    {
        lock (_in)
        {
            if (_phase != Phase.Head) return false;
            _phase = Phase.Deciding;
            return true;
        }
    }

    // under _in: a pooled buffer goes back once it holds nothing
    private void ReleaseIfEmpty()
    {
        if (_start != _end || !_pooled) return;
        ArrayPool<byte>.Shared.Return(_buf!);
        _buf = null;
        _pooled = false;
        _start = _end = 0;
    }

    // under _in: one read, another only while reads fill the buffer (the socket may hold more) or once the peer closed
    // (its end waits behind the data: no further edge would announce it)
    private void ReadSome()
    {
        while (!_eof)
        {
            if (_start == _end) _start = _end = 0;
            if (_buf is null)
            {
                _buf = ArrayPool<byte>.Shared.Rent(BufferSize);
                _pooled = true;
            }
            if (_end == _buf.Length)
            {
                if (_start > 0)
                {
                    _buf.AsSpan(_start, _end - _start).CopyTo(_buf);
                    _end -= _start;
                    _start = 0;
                }
                else if (_phase == Phase.Head && _buf.Length < MaxHeadBytes) Array.Resize(ref _buf, MaxHeadBytes);
                else { _kernelHasMore = true; return; }
            }
            int space = _buf.Length - _end;
            int n;
            SocketError err;
            try { n = _socket.Receive(_buf.AsSpan(_end, space), SocketFlags.None, out err); }
            catch (ObjectDisposedException) { _eof = true; _kernelHasMore = false; return; }
            if (err == SocketError.WouldBlock) { _kernelHasMore = false; return; }
            if (err != SocketError.Success || n == 0) { _eof = true; _kernelHasMore = false; return; }
            _end += n;
            if (n < space && !_peerClosed) { _kernelHasMore = false; return; }
        }
    }

    // ------------------------------------------------------------ receiving

    public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
    {
        var r = await ReceiveAsync(buffer.AsMemory(), cancellationToken).ConfigureAwait(false);
        return r.MessageType == WebSocketMessageType.Close
            ? new WebSocketReceiveResult(0, WebSocketMessageType.Close, true, _closeStatus, _closeDescription)
            : new WebSocketReceiveResult(r.Count, r.MessageType, r.EndOfMessage);
    }

    /// <summary>The next part of a message: at once when the loop has read it, else when it arrives (one reader at a time).</summary>
    public override ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ValueWebSocketReceiveResult result;
        Exception? error;
        lock (_in)
        {
            if (_recvWaiting) throw new InvalidOperationException("a receive is already waiting");
            if (State is not (WebSocketState.Open or WebSocketState.CloseSent))
                return ValueTask.FromException<ValueWebSocketReceiveResult>(new WebSocketException(WebSocketError.InvalidState, $"cannot receive: the WebSocket is {State}"));
            bool ready = TryTake(buffer.Span, out result, out error);
            ReleaseIfEmpty();
            if (!ready)
            {
                _recvWaiting = true;
                _recvInto = buffer;
                _recv.Reset();
                return new ValueTask<ValueWebSocketReceiveResult>(this, _recv.Version);
            }
        }
        if (error is null) return new ValueTask<ValueWebSocketReceiveResult>(result);
        Fail(error);
        return ValueTask.FromException<ValueWebSocketReceiveResult>(error);
    }

    private void Complete(ValueWebSocketReceiveResult result, Exception? error)
    {
        if (error is null) { _recv.SetResult(result); return; }
        Fail(error);
        _recv.SetException(error);
    }

    // a protocol error: the close frame that says so, then the socket goes
    private void Fail(Exception error)
    {
        if (error is WebSocketException { WebSocketErrorCode: WebSocketError.Faulted })
        {
            Post(CloseOp, ClosePayload(_failStatus, ""));
        }
        Abort();
    }

    /// <summary>
    /// Under _in: the next result from what was read, into <paramref name="into"/>; false when more bytes are needed.
    /// Pings are answered and a close is taken in passing; a protocol error comes back in <paramref name="error"/>.
    /// </summary>
    private bool TryTake(Span<byte> into, out ValueWebSocketReceiveResult result, out Exception? error)
    {
        result = default;
        error = null;
        while (true)
        {
            if (_remaining == 0)
            {
                int avail = _end - _start;
                if (!TryHeader(_buf.AsSpan(_start, avail), out int headerLength, out byte op, out bool final, out long length, out uint mask, out error))
                {
                    if (error is not null) return true;
                    if (_kernelHasMore) { ReadSome(); continue; }
                    if (_eof) { error = Premature(); return true; }
                    return false;
                }
                if (op >= CloseOp)
                {
                    if (!final || length > 125) { error = Protocol("a control frame that is fragmented or longer than 125 bytes"); return true; }
                    if (avail < headerLength + length)
                    {
                        if (_kernelHasMore) { ReadSome(); continue; }
                        if (_eof) { error = Premature(); return true; }
                        return false;
                    }
                    var payload = _buf!.AsSpan(_start + headerLength, (int)length);
                    Unmask(payload, payload, mask, 0);
                    _start += headerLength + (int)length;
                    if (op == PingOp) Post(PongOp, payload);
                    else if (op == CloseOp)
                    {
                        if (!TakeClose(payload, out error)) return true;
                        result = new ValueWebSocketReceiveResult(0, WebSocketMessageType.Close, true);
                        return true;
                    }
                    else if (op != PongOp) { error = Protocol($"an unknown control opcode {op}"); return true; }
                    continue;
                }
                if (op == Continuation)
                {
                    if (!_inMessage) { error = Protocol("a continuation frame outside a message"); return true; }
                }
                else if (op is TextOp or BinaryOp)
                {
                    if (_inMessage) { error = Protocol("a new message inside a fragmented one"); return true; }
                    _type = op == TextOp ? WebSocketMessageType.Text : WebSocketMessageType.Binary;
                }
                else { error = Protocol($"an unknown data opcode {op}"); return true; }
                _messageBytes = op == Continuation ? _messageBytes + length : length;
                _start += headerLength;
                _inMessage = !final;
                _final = final;
                _remaining = length;
                _mask = mask;
                _maskAt = 0;
                if (length == 0)
                {
                    if (final) { result = new ValueWebSocketReceiveResult(0, _type, true); return true; }
                    continue;
                }
                // an over-long message is told as soon as it is announced: nobody waits for bytes refused anyway
                if (_messageBytes > MessageLimit) { result = new ValueWebSocketReceiveResult(0, _type, false); return true; }
            }
            int have = _end - _start;
            if (have == 0)
            {
                if (_kernelHasMore) { ReadSome(); continue; }
                if (_eof) { error = Premature(); return true; }
                return false;
            }
            int n = (int)Math.Min(Math.Min(into.Length, have), _remaining);
            Unmask(_buf!.AsSpan(_start, n), into, _mask, _maskAt);
            _maskAt = (_maskAt + n) & 3;
            _start += n;
            _remaining -= n;
            if (_start == _end) _start = _end = 0;
            bool end = _remaining == 0 && _final;
            if (_type == WebSocketMessageType.Text && !CheckText(into[..n], end))
            {
                _failStatus = WebSocketCloseStatus.InvalidPayloadData;
                error = Protocol("a text message that is not UTF-8");
                return true;
            }
            result = new ValueWebSocketReceiveResult(n, _type, end);
            return true;
        }
    }

    // text is checked as it arrives; a character split between two pieces waits for the rest in _textCarry
    private bool CheckText(ReadOnlySpan<byte> piece, bool end)
    {
        var bytes = new byte[_textCarried + piece.Length];
        _textCarry.AsSpan(0, _textCarried).CopyTo(bytes);
        piece.CopyTo(bytes.AsSpan(_textCarried));
        var chars = new char[bytes.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out int read, out _, replaceInvalidSequences: false, isFinalBlock: end);
        if (status == System.Buffers.OperationStatus.InvalidData) return false;
        _textCarried = bytes.Length - read;
        bytes.AsSpan(read).CopyTo(_textCarry);
        return true;
    }

    private static bool TryHeader(ReadOnlySpan<byte> b, out int headerLength, out byte op, out bool final, out long length, out uint mask, out Exception? error)
    {
        headerLength = 0; op = 0; final = false; length = 0; mask = 0; error = null;
        if (b.Length < 2) return false;
        byte b0 = b[0], b1 = b[1];
        if ((b0 & 0x70) != 0) { error = Protocol("reserved bits set in a frame (no extension was agreed)"); return false; }
        if ((b1 & 0x80) == 0) { error = Protocol("an unmasked frame from a client"); return false; }
        int at = 2;
        length = b1 & 0x7F;
        if (length == 126)
        {
            if (b.Length < 4) return false;
            length = BinaryPrimitives.ReadUInt16BigEndian(b[2..]);
            at = 4;
        }
        else if (length == 127)
        {
            if (b.Length < 10) return false;
            ulong l = BinaryPrimitives.ReadUInt64BigEndian(b[2..]);
            if (l > long.MaxValue) { error = Protocol("a frame length above 2^63"); return false; }
            length = (long)l;
            at = 10;
        }
        if (b.Length < at + 4) return false;
        mask = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
        headerLength = at + 4;
        op = (byte)(b0 & 0x0F);
        final = (b0 & 0x80) != 0;
        return true;
    }

    private static void Unmask(ReadOnlySpan<byte> from, Span<byte> to, uint mask, int offset)
    {
        // the mask, turned so that its byte for position 0 of this piece comes first
        uint m = BitOperations.RotateRight(mask, offset * 8);
        int i = 0;
        for (; i + 4 <= from.Length; i += 4)
            BinaryPrimitives.WriteUInt32LittleEndian(to[i..], BinaryPrimitives.ReadUInt32LittleEndian(from[i..]) ^ m);
        for (; i < from.Length; i++) to[i] = (byte)(from[i] ^ (byte)(m >> ((i & 3) * 8)));
    }

    private bool TakeClose(ReadOnlySpan<byte> payload, out Exception? error)
    {
        error = null;
        if (payload.Length == 1) { error = Protocol("a close frame with a one-byte body"); return false; }
        if (payload.Length >= 2)
        {
            int code = BinaryPrimitives.ReadUInt16BigEndian(payload);
            if (!ValidCloseCode(code)) { error = Protocol($"a close code of {code}"); return false; }
            _closeStatus = (WebSocketCloseStatus)code;
            try { _closeDescription = new UTF8Encoding(false, true).GetString(payload[2..]); }
            catch (DecoderFallbackException) { error = Protocol("a close reason that is not UTF-8"); return false; }
        }
        else { _closeStatus = WebSocketCloseStatus.Empty; _closeDescription = ""; }
        lock (_out)
        {
            if (_state == (int)WebSocketState.Open) _state = (int)WebSocketState.CloseReceived;
            else if (_state == (int)WebSocketState.CloseSent) _state = (int)WebSocketState.Closed;
        }
        return true;
    }

    // the codes a peer may send: the defined ones that are not reserved for local use, and the registered and private ranges
    private static bool ValidCloseCode(int code) =>
        code is (>= 1000 and <= 1003) or (>= 1007 and <= 1011) or (>= 3000 and <= 4999);

    private static WebSocketException Protocol(string what) => new(WebSocketError.Faulted, "WebSocket protocol error from the client: " + what);
    private static WebSocketException Premature() => new(WebSocketError.ConnectionClosedPrematurely, "the client closed the connection without a close frame");

    // ------------------------------------------------------------ sending

    public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
        SendAsync(buffer.AsMemory(), messageType, endOfMessage, cancellationToken).AsTask();

    public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        if (messageType == WebSocketMessageType.Close) throw new ArgumentException("use CloseOutputAsync to close", nameof(messageType));
        cancellationToken.ThrowIfCancellationRequested();
        byte op;
        lock (_out)
        {
            op = _sendingFragments ? Continuation : messageType == WebSocketMessageType.Text ? TextOp : BinaryOp;
            _sendingFragments = !endOfMessage;
        }
        return Enqueue(op, endOfMessage, buffer.Span, wait: true);
    }

    /// <summary>Bytes as they are (the handshake's answer), before any frame; nothing waits for them to go.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes) => Post(0xFF, bytes);

    // a pong, a protocol error's close or the handshake's answer: written now or queued, never waited for
    private void Post(byte op, ReadOnlySpan<byte> payload)
    {
        var posted = Enqueue(op, true, payload, wait: false);
        Debug.Assert(posted.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Writes a frame to the socket now; what it cannot take waits for room. With <paramref name="wait"/> (the user's
    /// sends, one at a time) the task completes once all of it has gone to the socket; a pong or a closing frame does not wait.
    /// </summary>
    private ValueTask Enqueue(byte op, bool final, ReadOnlySpan<byte> payload, bool wait)
    {
        Exception? error = null;
        lock (_out)
        {
            if (_state is (int)WebSocketState.Aborted or (int)WebSocketState.Closed && op != 0xFF || _sentClose)
                return wait ? ValueTask.FromException(new WebSocketException(WebSocketError.InvalidState, $"cannot send: the WebSocket is {State}")) : default;
            if (wait && _sendWaiting) throw new InvalidOperationException("a send is already waiting");
            int header = op == 0xFF ? 0 : payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
            int total = header + payload.Length;
            if (op == CloseOp)
            {
                _sentClose = true;
                if (_state == (int)WebSocketState.CloseReceived) _state = (int)WebSocketState.Closed;
                else if (_state == (int)WebSocketState.Open) _state = (int)WebSocketState.CloseSent;
            }
            if (_hasPending)
            {
                Append(op, final, payload, header);
                if (!wait) return default;
                _sendWaiting = true;
                _send.Reset();
                return new ValueTask(this, _send.Version);
            }
            var frame = total <= 16 * 1024 ? (_scratch ??= new byte[16 * 1024]) : ArrayPool<byte>.Shared.Rent(total);
            try
            {
                WriteFrame(frame, op, final, payload, header);
                int sent = SendNow(frame.AsSpan(0, total));
                if (sent < 0) error = new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "the client's connection is gone");
                else if (sent < total)
                {
                    StartPending(frame.AsSpan(sent, total - sent));
                    // room that came between the refused write and the buffer's start would go unnoticed: try once more
                    FlushPending();
                    if (_hasPending && wait)
                    {
                        _sendWaiting = true;
                        _send.Reset();
                        return new ValueTask(this, _send.Version);
                    }
                }
            }
            finally { if (total > 16 * 1024) ArrayPool<byte>.Shared.Return(frame); }
        }
        if (error is null || !wait) return default;
        // a pong or a protocol error's close may be sent while the receive side holds its lock: the read finds the end
        Abort();
        return ValueTask.FromException(error);
    }

    private static void WriteFrame(Span<byte> to, byte op, bool final, ReadOnlySpan<byte> payload, int header)
    {
        if (header > 0)
        {
            to[0] = (byte)((final ? 0x80 : 0) | op);
            if (header == 2) to[1] = (byte)payload.Length;
            else if (header == 4) { to[1] = 126; BinaryPrimitives.WriteUInt16BigEndian(to[2..], (ushort)payload.Length); }
            else { to[1] = 127; BinaryPrimitives.WriteUInt64BigEndian(to[2..], (ulong)payload.Length); }
        }
        payload.CopyTo(to[header..]);
    }

    // under _out
    private void Append(byte op, bool final, ReadOnlySpan<byte> payload, int header)
    {
        int total = header + payload.Length;
        if (_pending!.Length - _pendingEnd < total)
        {
            int kept = _pendingEnd - _pendingAt;
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(_pending.Length * 2, kept + total));
            _pending.AsSpan(_pendingAt, kept).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(_pending);
            _pending = grown;
            _pendingAt = 0;
            _pendingEnd = kept;
        }
        WriteFrame(_pending.AsSpan(_pendingEnd), op, final, payload, header);
        _pendingEnd += total;
    }

    // under _out
    private void StartPending(ReadOnlySpan<byte> rest)
    {
        _pending = ArrayPool<byte>.Shared.Rent(Math.Max(rest.Length, BufferSize));
        rest.CopyTo(_pending);
        _pendingAt = 0;
        _pendingEnd = rest.Length;
        _hasPending = true;
    }

    // under _out: false when the socket failed
    private bool FlushPending()
    {
        if (!_hasPending) return true;
        int n = SendNow(_pending.AsSpan(_pendingAt, _pendingEnd - _pendingAt));
        if (n < 0) return false;
        _pendingAt += n;
        if (_pendingAt < _pendingEnd) return true;
        ArrayPool<byte>.Shared.Return(_pending!);
        _pending = null;
        _pendingAt = _pendingEnd = 0;
        _hasPending = false;
        return true;
    }

    // what the socket took (all of it, or up to where it had no room); -1 when it failed
    private int SendNow(ReadOnlySpan<byte> bytes)
    {
        int sent = 0;
        while (sent < bytes.Length)
        {
            int n;
            SocketError err;
            try { n = _socket.Send(bytes[sent..], SocketFlags.None, out err); }
            catch (ObjectDisposedException) { return -1; }
            if (err == SocketError.WouldBlock) return sent;
            if (err != SocketError.Success) return -1;
            sent += n;
        }
        return sent;
    }

    private void OnWritable()
    {
        bool done = false, failed = false;
        lock (_out)
        {
            if (!_hasPending) return;
            if (!FlushPending()) failed = true;
            else if (!_hasPending && _sendWaiting)
            {
                _sendWaiting = false;
                done = true;
            }
        }
        if (failed) Abort();
        else if (done) _send.SetResult(true);
    }

    private static byte[] ClosePayload(WebSocketCloseStatus status, string? description)
    {
        var reason = Encoding.UTF8.GetBytes(description ?? "");
        if (reason.Length > 123) reason = reason[..123];
        var payload = new byte[2 + reason.Length];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)status);
        reason.CopyTo(payload, 2);
        return payload;
    }

    public override async Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        lock (_out)
        {
            if (_sentClose || _state is (int)WebSocketState.Aborted or (int)WebSocketState.Closed) return;
        }
        await Enqueue(CloseOp, true, ClosePayload(closeStatus, statusDescription), wait: true).ConfigureAwait(false);
    }

    public override async Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        await CloseOutputAsync(closeStatus, statusDescription, cancellationToken).ConfigureAwait(false);
        var sink = new byte[1024];
        while (State == WebSocketState.CloseSent)
            await ReceiveAsync(sink.AsMemory(), cancellationToken).ConfigureAwait(false);
    }

    // ------------------------------------------------------------ ending

    public override void Abort() => End(WebSocketState.Aborted);

    public override void Dispose() => End(WebSocketState.Closed);

    private void End(WebSocketState state)
    {
        lock (_out)
        {
            if (_state is not ((int)WebSocketState.Closed or (int)WebSocketState.Aborted)) _state = (int)state;
        }
        if (Interlocked.Exchange(ref _aborted, 1) != 0) return;
        _loop.Remove(this);
        try { _socket.Dispose(); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        bool receive = false, send = false;
        lock (_in)
        {
            _phase = Phase.Gone;
            if (_recvWaiting) { _recvWaiting = false; _recvInto = default; receive = true; }
            if (_pooled) { ArrayPool<byte>.Shared.Return(_buf!); _pooled = false; }
            _buf = null;
            _start = _end = 0;
        }
        lock (_out)
        {
            if (_sendWaiting) { _sendWaiting = false; send = true; }
            if (_pending is { } p) { ArrayPool<byte>.Shared.Return(p); _pending = null; _hasPending = false; }
        }
        var gone = new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "the connection was aborted");
        if (receive) _recv.SetException(gone);
        if (send) _send.SetException(gone);
    }

    // ------------------------------------------------------------ value task sources

    ValueWebSocketReceiveResult IValueTaskSource<ValueWebSocketReceiveResult>.GetResult(short token) => _recv.GetResult(token);
    ValueTaskSourceStatus IValueTaskSource<ValueWebSocketReceiveResult>.GetStatus(short token) => _recv.GetStatus(token);
    void IValueTaskSource<ValueWebSocketReceiveResult>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _recv.OnCompleted(continuation, state, token, flags);

    void IValueTaskSource.GetResult(short token) => _send.GetResult(token);
    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _send.GetStatus(token);
    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _send.OnCompleted(continuation, state, token, flags);
}
