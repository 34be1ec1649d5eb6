using System.Net.WebSockets;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using vantor.protocol;

namespace vantor.net;

/// <summary>
/// One client WebSocket on background tasks: connect, send queue, receive loop and heartbeats.
/// Frames and the end of the connection are reported through callbacks on a background thread;
/// the owning client queues them for its main-thread pump.
/// </summary>
internal sealed partial class WireSocket : IDisposable
{
    private static int _ids;
    // ws:// opens over a plain socket (PlainWebSocket), wss:// through the runtime's client
    private volatile WebSocket? _ws;
    private readonly Channel<byte[]> _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(8192) { SingleReader = true });
    private readonly CancellationTokenSource _cts = new();
    private readonly Action<WireSocket, Frame> _onFrame;
    private readonly Action<WireSocket, DisconnectCause, string> _onClosed;
    private readonly int _serverTimeoutMs;
    private long _lastReceived = Environment.TickCount64;
    private int _heartbeatMs = 2000;
    private int _ended;
    private bool _started;
    private DisconnectCause _cause = DisconnectCause.None;
    private string _causeText = "";
    private long _roundTripMs = -1;

    /// <summary>
    /// Largest message taken from the server. Its frames are far smaller (a room's state with its cached calls, or a
    /// channel's history, stays near the server's 1 MB and 256 KB caches); a larger one is a server that speaks garbage.
    /// </summary>
    public const int DefaultMaxMessageBytes = 16 * 1024 * 1024;

    public int Id { get; } = Interlocked.Increment(ref _ids);
    public string Address { get; }

    public WireSocket(string url, Action<WireSocket, Frame> onFrame, Action<WireSocket, DisconnectCause, string> onClosed, int serverTimeoutMs)
    {
        Address = url;
        _onFrame = onFrame;
        _onClosed = onClosed;
        _serverTimeoutMs = serverTimeoutMs;
    }

    public int HeartbeatMs { get => _heartbeatMs; set => _heartbeatMs = Math.Max(50, value); }

    /// <summary>Milliseconds to keep trying a port that refuses connections before connecting fails; 0 tries once.</summary>
    public int WaitForServerMs { get; init; }

    /// <summary>A message longer than this ends the connection as <see cref="DisconnectCause.BadServer"/>.</summary>
    public int MaxMessageBytes { get; init; } = DefaultMaxMessageBytes;

    /// <summary>Milliseconds from the last answered ping to its answer; -1 before the first answer.</summary>
    public long RoundTripMs => Interlocked.Read(ref _roundTripMs);

    /// <summary>Sends a ping now (the heartbeat sends them on its own too).</summary>
    public bool Ping() => Send(new Ping { ClientTime = Environment.TickCount64 });

    // the run owns the cancellation source from here on and disposes it when the connection ended
    public void Start(Message hello)
    {
        _started = true;
        _ = Task.Run(async () =>
        {
            try { await RunAsync(FrameCodec.Encode(hello)); }
            finally { _cts.Dispose(); }
        });
    }

    /// <summary>Drops the socket like <see cref="Abandon"/>; a socket never started releases its cancellation source here.</summary>
    public void Dispose()
    {
        Abandon();
        if (!_started) _cts.Dispose();
    }

    public bool Send(byte[] frame)
    {
        if (Volatile.Read(ref _ended) != 0) return false;
        if (_out.Writer.TryWrite(frame)) return true;
        Fail(DisconnectCause.SendQueueOverflow, "the client's own send queue overflowed");
        return false;
    }

    public bool Send(Message m) => Send(FrameCodec.Encode(m));

    /// <summary>Closes on the client's request; the closed callback reports <paramref name="cause"/>.</summary>
    public void Close(DisconnectCause cause, string text = "")
    {
        SetCause(cause, text);
        _out.Writer.TryComplete();
        Cancel(1500);
    }

    /// <summary>Drops the socket without reporting a disconnect (moving to another node).</summary>
    public void Abandon()
    {
        Interlocked.Exchange(ref _ended, 1);
        _out.Writer.TryComplete();
        Cancel();
        try { _ws?.Abort(); } catch { }
    }

    // the source is disposed once the connection ended; a late close or failure has nothing left to cancel
    private void Cancel(int afterMs = 0)
    {
        try
        {
            if (afterMs > 0) _cts.CancelAfter(afterMs);
            else _cts.Cancel();
        }
        catch (ObjectDisposedException) { }
    }

    private void SetCause(DisconnectCause cause, string text)
    {
        lock (_out)
        {
            if (_cause != DisconnectCause.None) return;
            _cause = cause;
            _causeText = text;
        }
    }

    private void Fail(DisconnectCause cause, string text)
    {
        SetCause(cause, text);
        _out.Writer.TryComplete();
        Cancel();
    }

    private async Task RunAsync(byte[] hello)
    {
        try
        {
            var uri = new Uri(Address);
            if (WaitForServerMs > 0) await WaitForPortAsync(uri, WaitForServerMs, _cts.Token);
            using (var t = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token))
            {
                t.CancelAfter(10000);
                if (uri.Scheme == "ws")
                {
                    var ws = await PlainWebSocket.ConnectAsync(uri, t.Token);
                    _ws = ws;
                    // abandoned while the handshake ran
                    if (Volatile.Read(ref _ended) != 0) ws.Abort();
                }
                else await ConnectFullClient(uri, t.Token);
            }
        }
        catch (Exception e)
        {
            // an answer to the handshake that is no HTTP, or upgrades wrongly, comes from something that is no service of ours
            var failed = e is WebSocketException { WebSocketErrorCode: WebSocketError.HeaderError } ? DisconnectCause.BadServer : DisconnectCause.ConnectFailed;
            SetCause(_cts.IsCancellationRequested && _cause != DisconnectCause.None ? _cause : failed, "could not connect to " + Address + ": " + e.Message);
            End();
            return;
        }
        Interlocked.Exchange(ref _lastReceived, Environment.TickCount64);
        _out.Writer.TryWrite(hello); // first in line: nothing else was sent before the socket was opened
        var sender = Task.Run(SendLoop);
        var heart = Task.Run(HeartbeatLoop);
        try { await ReceiveLoop(); }
        catch (OperationCanceledException) { }
        catch (WebSocketException e) when (e.WebSocketErrorCode is WebSocketError.Faulted or WebSocketError.HeaderError)
        {
            SetCause(DisconnectCause.BadServer, e.Message);
        }
        catch (Exception e) { SetCause(DisconnectCause.ConnectionLost, e.Message); }
        _out.Writer.TryComplete();
        _cts.Cancel();
        try { await sender; } catch { }
        try { await heart; } catch { }
        if (_closeStatus is { } status) await TryCloseAsync(status);
        End();
    }

    // tells a server that broke the protocol why it is left, without waiting long for it
    private async Task TryCloseAsync(WebSocketCloseStatus status)
    {
        if (_ws is not { State: WebSocketState.Open } ws) return;
        try
        {
            using var t = new CancellationTokenSource(500);
            await ws.CloseOutputAsync(status, _causeText.Length > 120 ? _causeText[..120] : _causeText, t.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException) { }
    }

    private async Task ConnectFullClient(Uri uri, CancellationToken token)
    {
        var ws = new ClientWebSocket();
        _ws = ws;
        await ws.ConnectAsync(uri, token);
    }

    /// <summary>Returns once the port accepts a connection, or when <paramref name="ms"/> have passed (the real connect then reports why).</summary>
    private static async Task WaitForPortAsync(Uri uri, int ms, CancellationToken stop)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var tcp = new System.Net.Sockets.TcpClient();
                using var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop);
                attempt.CancelAfter(1000);
                await tcp.ConnectAsync(uri.Host, uri.Port, attempt.Token);
                return;
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or OperationCanceledException)
            {
                if (Environment.TickCount64 >= deadline) return;
            }
            try { await Task.Delay(20, stop); } catch (OperationCanceledException) { return; }
        }
    }

    private void End()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        try { _ws?.Abort(); } catch { }
        _ws?.Dispose();
        _onClosed(this, _cause == DisconnectCause.None ? DisconnectCause.ConnectionLost : _cause, _causeText);
    }

    private async Task SendLoop()
    {
        try
        {
            await foreach (var f in _out.Reader.ReadAllAsync(_cts.Token))
                await _ws!.SendAsync(f, WebSocketMessageType.Binary, true, _cts.Token);
            // completed: the client closes on purpose
            if (_ws!.State == WebSocketState.Open)
            {
                using var t = new CancellationTokenSource(1000);
                await _ws!.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", t.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
    }

    private async Task HeartbeatLoop()
    {
        try
        {
            long lastPing = 0;
            while (!_cts.IsCancellationRequested)
            {
                // short ticks: the interval the server asks for in Welcome takes effect at once
                await Task.Delay(Math.Clamp(_heartbeatMs / 4, 10, 250), _cts.Token);
                long now = Environment.TickCount64;
                if (now - Interlocked.Read(ref _lastReceived) > _serverTimeoutMs)
                {
                    Fail(DisconnectCause.ServerUnresponsive, $"no answer from the server for {_serverTimeoutMs} ms");
                    return;
                }
                if (now - lastPing >= _heartbeatMs)
                {
                    lastPing = now;
                    _out.Writer.TryWrite(FrameCodec.Encode(new Ping { ClientTime = now }));
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task ReceiveLoop()
    {
        int max = MaxMessageBytes;
        // most frames are small: the buffer doubles up to one byte over the limit, which is enough to see it broken
        var buf = new byte[Math.Min(16 * 1024, max + 1)];
        while (true)
        {
            int len = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (len == buf.Length) Array.Resize(ref buf, (int)Math.Min(buf.Length * 2L, max + 1L));
                r = await _ws!.ReceiveAsync(buf.AsMemory(len), _cts.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    OnServerClose();
                    return;
                }
                len += r.Count;
                if (len > max)
                {
                    BadServer(WebSocketCloseStatus.MessageTooBig, $"the server sent a message over the limit of {max} bytes");
                    return;
                }
            } while (!r.EndOfMessage);
            Interlocked.Exchange(ref _lastReceived, Environment.TickCount64);
            if (r.MessageType != WebSocketMessageType.Binary)
            {
                BadServer(WebSocketCloseStatus.InvalidMessageType, "the server sent a text message; the protocol has binary frames only");
                return;
            }
            Frame frame;
            try { frame = FrameCodec.Decode(buf.AsMemory(0, len).ToArray()); }
            catch (Exception e) when (e is ProtocolException or UnknownMessageException or UnsupportedVersionException)
            {
                BadServer(WebSocketCloseStatus.ProtocolError, "bad frame from the server: " + e.Message);
                return;
            }
            if (frame.Message is Pong pong)
            {
                Interlocked.Exchange(ref _roundTripMs, Math.Max(0, Environment.TickCount64 - pong.ClientTime));
                continue;
            }
            if (frame.Message is ErrorMessage { Fatal: true } err) SetCause(CauseOf(err.Code), err.Text);
            _onFrame(this, frame);
        }
    }

    private WebSocketCloseStatus? _closeStatus;

    // the connection ends with a close frame saying why, and the owner hears of a bad server
    private void BadServer(WebSocketCloseStatus status, string text)
    {
        _closeStatus = status;
        Fail(DisconnectCause.BadServer, text);
    }

    private void OnServerClose()
    {
        string text = _ws!.CloseStatusDescription ?? "";
        var m = CodeInText().Match(text);
        if (m.Success && int.TryParse(m.Groups[1].Value, out int code)) SetCause(CauseOf((ErrorCode)code), text);
        else SetCause(DisconnectCause.ServerClosed, text.Length > 0 ? text : "the server closed the connection");
    }

    [GeneratedRegex(@"\((\d+)\)")]
    private static partial Regex CodeInText();

    internal static DisconnectCause CauseOf(ErrorCode code) => code switch
    {
        ErrorCode.InvalidApplicationId => DisconnectCause.InvalidAppId,
        ErrorCode.UnsupportedVersion or ErrorCode.MalformedFrame or ErrorCode.UnknownMessage or ErrorCode.NotConnected
            or ErrorCode.HelloTimeout => DisconnectCause.ProtocolError,
        ErrorCode.RateLimited => DisconnectCause.RateLimited,
        ErrorCode.SendQueueFull => DisconnectCause.SendQueueOverflow,
        ErrorCode.HeartbeatTimeout => DisconnectCause.ClientUnresponsive,
        ErrorCode.FrameTooLarge => DisconnectCause.FrameTooLarge,
        ErrorCode.AuthenticationFailed => DisconnectCause.AuthenticationFailed,
        _ => DisconnectCause.ServerClosed, // ServerShutdown and the rest
    };
}
