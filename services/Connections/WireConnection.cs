using System.Diagnostics;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using vantor.protocol;
using ErrorCode = vantor.protocol.ErrorCode;

namespace vantor.services.Connections;

/// <summary>
/// One client WebSocket: a receive loop that checks size, rate and format and hands frames to the
/// subclass one at a time; a bounded send queue, drained by the thread that finds the socket idle, and closed
/// by a task started when it takes no more frames; heartbeat and hello time-outs, checked by the node's watch.
/// Nothing a client sends can take more than its own connection down.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a connection runs once: RunAsync disposes its cancellation source as it ends")]
public abstract class WireConnection
{
    private readonly WebSocket _ws;
    private readonly FrameQueue _out;
    private readonly CancellationTokenSource _cts = new();
    private long _lastReceived = Environment.TickCount64;
    private double _tokens;
    private long _tokensAt = Environment.TickCount64;
    // closing state: checked and set only under _closeLock (receive loop, send loop, watchdog and pushes all close)
    private readonly object _closeLock = new();
    private volatile bool _closing;
    // frames are read one after the other: while one waits on the cluster the client's heartbeats wait unread
    private volatile bool _handling;
    // the Hello time-out ends when the Hello arrives, not when handling it (a first grain activation) is done
    private volatile bool _helloReceived;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeText = "";
    private int _overflowed;
    // 1 while one thread writes frames to the socket: a frame queued while nobody does is sent by the queuing thread
    private int _sending;
    private volatile bool _sendFailed;
    // sends what the queue still holds and the close; started once, when the queue is completed
    private Task? _closer;
    private readonly long _opened = Environment.TickCount64;

    protected readonly ServiceOptions Options;
    protected readonly ServiceMetrics Metrics;
    protected readonly NodeInfo Node;
    protected readonly ILogger Log;

    public Guid Id { get; } = Guid.NewGuid();
    public byte[] SessionToken { get; protected set; } = RandomNumberGenerator.GetBytes(16);
    protected bool HelloDone { get; set; }
    protected string AppId { get; private set; } = "";
    protected string AppVersion { get; private set; } = "";
    protected CancellationToken Aborted => _cts.Token;

    protected WireConnection(WebSocket ws, ServiceOptions options, ServiceMetrics metrics, NodeInfo node, ILogger log)
    {
        _ws = ws;
        Options = options;
        Metrics = metrics;
        Node = node;
        Log = log;
        _tokens = Math.Max(1, options.Limits.MessageBurst);
        _out = new FrameQueue(Math.Max(1, options.Limits.SendQueueLength));
        // ending the connection aborts the socket: one registration for its life, none per receive or send
        _cts.Token.UnsafeRegister(static s => ((WebSocket)s!).Abort(), ws);
    }

    private ConnectionWatch Watch => ConnectionWatch.For(Math.Max(20, Math.Min(Options.Timing.HeartbeatIntervalMs, Options.Timing.ConnectionTimeoutMs) / 2));

    public async Task RunAsync(CancellationToken stopping = default)
    {
        using var onStop = stopping.Register(() => Fatal(ErrorCode.ServerShutdown, "the service is stopping", WebSocketCloseStatus.EndpointUnavailable));
        var watch = Watch;
        watch.Add(this);
        try
        {
            await ReceiveLoop();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            Log.LogDebug("Connection {Conn} ended: {Error}", Id, e.Message);
        }
        catch (Exception e)
        {
            Log.LogError(e, "Connection {Conn} failed", Id);
            _closeStatus = WebSocketCloseStatus.InternalServerError;
            _closeText = "internal error";
        }
        finally
        {
            BeginClose(null, "");
            try { await OnClosedAsync(); }
            catch (Exception e) { Log.LogWarning(e, "Cleaning up connection {Conn} failed", Id); }
            watch.Remove(this);
            CompleteQueue();
            var sender = Volatile.Read(ref _closer)!;
            if (!sender.IsCompleted && await Task.WhenAny(sender, Task.Delay(2000, CancellationToken.None)) != sender) _ws.Abort();
            _cts.Cancel();
            _ws.Dispose();
            _cts.Dispose();
        }
    }

    private async Task ReceiveLoop()
    {
        int max = Options.Limits.MaxFrameBytes;
        // most frames are small: start at 1 KB and grow (doubling) up to the frame limit for the few that are not
        var buf = new byte[Math.Min(max, 1024) + 1];
        // when the frame being handled arrived, if it is handled in place on a socket engine's thread (else 0)
        long inPlaceSince = 0;
        while (!_closing && _ws.State == WebSocketState.Open)
        {
            int len = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (len == buf.Length)
                {
                    if (buf.Length > max) { Fatal(ErrorCode.FrameTooLarge, $"frames are limited to {max} bytes", WebSocketCloseStatus.MessageTooBig); return; }
                    Array.Resize(ref buf, Math.Min(buf.Length * 2, max + 1));
                }
                var receiving = _ws.ReceiveAsync(buf.AsMemory(len), CancellationToken.None);
                if (!receiving.IsCompleted)
                {
                    if (inPlaceSince != 0) InlineBudget.Spent(inPlaceSince, Stopwatch.GetTimestamp());
                    r = await receiving;
                    // the frame arrived on a socket engine's thread: handled there unless that thread is busy
                    inPlaceSince = Stopwatch.GetTimestamp();
                    if (InlineBudget.ShouldHandOver(inPlaceSince))
                    {
                        inPlaceSince = 0;
                        await Task.Yield();
                    }
                }
                else r = receiving.Result;
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    BeginClose(null, "");
                    return;
                }
                len += r.Count;
                if (len > max || _ws is IAnnouncedLength a && a.AnnouncedMessageBytes > max) { Fatal(ErrorCode.FrameTooLarge, $"frames are limited to {max} bytes", WebSocketCloseStatus.MessageTooBig); return; }
            } while (!r.EndOfMessage);

            Interlocked.Exchange(ref _lastReceived, Environment.TickCount64);
            Metrics.FrameIn();
            if (r.MessageType != WebSocketMessageType.Binary)
            {
                Fatal(ErrorCode.MalformedFrame, "text frames are not part of the protocol", WebSocketCloseStatus.InvalidMessageType);
                return;
            }
            if (!TakeToken())
            {
                Fatal(ErrorCode.RateLimited, $"more than {Options.Limits.MessagesPerSecond} messages per second", WebSocketCloseStatus.PolicyViolation);
                return;
            }

            Frame frame;
            try
            {
                var data = buf.AsMemory(0, len);
                frame = FrameCodec.Decode(len > 1 && ReadsInPlace((MessageType)buf[1]) ? data : data.ToArray());
            }
            catch (UnsupportedVersionException e)
            {
                Fatal(ErrorCode.UnsupportedVersion, e.Message, WebSocketCloseStatus.ProtocolError);
                return;
            }
            catch (UnknownMessageException e)
            {
                if (!HelloDone) { Fatal(ErrorCode.NotConnected, "the first message must be Hello", WebSocketCloseStatus.ProtocolError); return; }
                SendError(ErrorCode.UnknownMessage, e.Message, e.MessageType);
                continue;
            }
            catch (ProtocolException e)
            {
                Fatal(ErrorCode.MalformedFrame, "malformed frame: " + e.Message, WebSocketCloseStatus.ProtocolError);
                return;
            }

            if (frame.Message is Ping ping)
            {
                // pings that piled up while a request was handled come in a burst; a full queue skips their
                // answers rather than dropping a client that reads (the next ping is answered)
                if (HelloDone) TrySendFrame(FrameCodec.Encode(new Pong { ClientTime = ping.ClientTime, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }));
                continue;
            }
            if (!HelloDone)
            {
                if (frame.Message is not Hello hello) { Fatal(ErrorCode.NotConnected, "the first message must be Hello", WebSocketCloseStatus.ProtocolError); return; }
                if (!CheckHello(hello)) return;
                AppId = hello.AppId;
                AppVersion = hello.AppVersion;
                _helloReceived = true;
                await Handling(hello, isHello: true);
                continue;
            }
            if (frame.Message is Hello)
            {
                SendError(ErrorCode.AlreadyConnected, "Hello was already received on this connection", (byte)MessageType.Hello);
                continue;
            }
            try
            {
                await Handling(frame.Message);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.LogError(e, "Handling {Type} on connection {Conn} failed", frame.Message.Type, Id);
                SendError(ErrorCode.InternalError, "the server could not carry out the request", (byte)frame.Message.Type);
            }
        }
    }

    private async Task Handling(Message m, bool isHello = false)
    {
        _handling = true;
        try { await (isHello ? OnHelloAsync((Hello)m) : HandleAsync(m)); }
        finally
        {
            Interlocked.Exchange(ref _lastReceived, Environment.TickCount64);
            _handling = false;
        }
    }

    private bool CheckHello(Hello h)
    {
        if (!AcceptedAppIds.Contains(h.AppId))
        {
            Fatal(ErrorCode.InvalidApplicationId, $"application id \"{Clip(h.AppId)}\" is not accepted on this endpoint", WebSocketCloseStatus.PolicyViolation);
            return false;
        }
        if (string.IsNullOrEmpty(h.AppVersion) || h.AppVersion.Length > 64)
        {
            Fatal(ErrorCode.MalformedFrame, "Hello needs an application version of 1 to 64 characters", WebSocketCloseStatus.ProtocolError);
            return false;
        }
        if ((h.Nickname?.Length ?? 0) > Options.Limits.MaxNameLength || (h.UserId?.Length ?? 0) > Options.Limits.MaxNameLength
            || !Names.IsClean(h.Nickname ?? "") || !Names.IsClean(h.UserId ?? ""))
        {
            Fatal(ErrorCode.MalformedFrame, $"names are limited to {Options.Limits.MaxNameLength} characters without control characters", WebSocketCloseStatus.ProtocolError);
            return false;
        }
        if (h.SessionToken is { } t)
        {
            if (t.Length != 16) { Fatal(ErrorCode.MalformedFrame, "a session token has 16 bytes", WebSocketCloseStatus.ProtocolError); return false; }
            SessionToken = t;
        }
        return true;
    }

    protected static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    protected abstract IReadOnlyCollection<string> AcceptedAppIds { get; }

    /// <summary>
    /// Messages of this type may keep pointing into the receive buffer: their handler is done with what they point
    /// to before it first waits (the buffer is reused for the next frame once the handler is done).
    /// </summary>
    protected virtual bool ReadsInPlace(MessageType type) => false;
    protected abstract Task OnHelloAsync(Hello hello);
    protected abstract Task HandleAsync(Message message);
    protected abstract Task OnClosedAsync();

    private bool TakeToken()
    {
        long now = Environment.TickCount64;
        double rate = Math.Max(1, Options.Limits.MessagesPerSecond);
        _tokens = Math.Min(Math.Max(1, Options.Limits.MessageBurst), _tokens + (now - _tokensAt) * rate / 1000.0);
        _tokensAt = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>Closes the connection when its hello or heartbeat time-out has passed; false once it is closing.</summary>
    internal bool CheckTimeouts(long now)
    {
        try
        {
            if (_closing) return false;
            if (!_helloReceived && now - _opened > Options.Timing.HelloTimeoutMs)
            {
                Fatal(ErrorCode.HelloTimeout, "no Hello in time", WebSocketCloseStatus.PolicyViolation);
                return false;
            }
            if (!_handling && now - Interlocked.Read(ref _lastReceived) > Options.Timing.ConnectionTimeoutMs)
            {
                Log.LogInformation("Connection {Conn} timed out", Id);
                Fatal(ErrorCode.HeartbeatTimeout, "no heartbeat from the client in time", WebSocketCloseStatus.PolicyViolation);
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            // runs on the node's shared timer: a fault ends this connection, never the node
            Log.LogError(e, "Checking the time-outs of connection {Conn} failed", Id);
            _ws.Abort();
            return false;
        }
    }

    private void CompleteQueue()
    {
        if (_out.TryComplete()) Volatile.Write(ref _closer, Task.Run(SendLoop));
    }

    private bool MaySend => !_sendFailed && Volatile.Read(ref _overflowed) == 0;

    // sends what the queue holds; runs on the queuing thread until a send has to wait
    private async Task Drain()
    {
        try
        {
            while (true)
            {
                while (MaySend && _out.TryRead(out var frame))
                {
                    // a room's grain may be the queuing thread: a send that has to wait goes on in the thread pool
                    try { await _ws.SendAsync(frame.Memory, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false); }
                    finally { frame.Release(); }
                    Metrics.FrameOut();
                }
                Volatile.Write(ref _sending, 0);
                // a frame queued after the last read but before the flag cleared is still ours to send
                if (!MaySend || _out.IsEmpty || Interlocked.CompareExchange(ref _sending, 1, 0) != 0) return;
            }
        }
        catch (Exception e)
        {
            if (e is not (WebSocketException or OperationCanceledException or IOException or ObjectDisposedException))
                Log.LogWarning(e, "Sending on connection {Conn} failed", Id);
            _sendFailed = true;
            Volatile.Write(ref _sending, 0);
            // wake the receive loop if the client is still sending
            if (BeginClose(null, "")) CancelSoon(100);
        }
    }

    // once the queue takes no more frames: sends what it still holds, then the close
    private async Task SendLoop()
    {
        try
        {
            while (Interlocked.CompareExchange(ref _sending, 1, 0) != 0) await Task.Delay(1, _cts.Token);
            while (MaySend && _out.TryRead(out var frame))
            {
                try { await _ws.SendAsync(frame.Memory, WebSocketMessageType.Binary, true, CancellationToken.None); }
                finally { frame.Release(); }
                Metrics.FrameOut();
            }
            if (!_sendFailed && _ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var t = new CancellationTokenSource(1000);
                await _ws.CloseOutputAsync(_closeStatus, _closeText, t.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            // wake the receive loop if the client is still sending
            if (BeginClose(null, "")) CancelSoon(100);
        }
    }

    /// <summary>Queues a frame if there is room and wakes the sender; a full queue only skips this frame.</summary>
    private bool TrySendFrame(OutFrame frame)
    {
        if (!_out.TryWrite(frame)) return false;
        if (Interlocked.CompareExchange(ref _sending, 1, 0) == 0) _ = Drain();
        return true;
    }

    /// <summary>Queues a frame; a full queue disconnects the client (it does not keep up).</summary>
    protected bool SendFrame(OutFrame frame)
    {
        if (TrySendFrame(frame)) return true;
        frame.Release();
        // a completed queue means the connection is closing already; only a full one is an overflow
        if (!BeginClose(WebSocketCloseStatus.PolicyViolation, $"send queue full ({(int)ErrorCode.SendQueueFull}): the client does not keep up")) return false;
        Interlocked.Exchange(ref _overflowed, 1);
        Metrics.Dropped();
        Log.LogWarning("Connection {Conn} dropped: its send queue of {Length} frames is full", Id, Options.Limits.SendQueueLength);
        CompleteQueue();
        CancelSoon(1500);
        return false;
    }

    // a push to a connection that already ended finds its cancellation source disposed: nothing is left to cancel
    private void CancelSoon(int ms)
    {
        try { _cts.CancelAfter(ms); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Marks the connection closing, with the close status to send (null: keep the normal one); false when it was already.</summary>
    private bool BeginClose(WebSocketCloseStatus? status, string text)
    {
        lock (_closeLock)
        {
            if (_closing) return false;
            _closing = true;
            if (status is { } st)
            {
                _closeStatus = st;
                _closeText = text.Length <= 120 ? text : text[..120];
            }
            return true;
        }
    }

    protected bool Send(Message m, long seq = 0) => SendFrame(FrameCodec.Encode(m, seq));

    protected void SendError(ErrorCode code, string text, byte request = 0) =>
        Send(new ErrorMessage { Code = code, Text = text, Request = request });

    /// <summary>Sends a closing error and ends the connection.</summary>
    protected void Fatal(ErrorCode code, string text, WebSocketCloseStatus status = WebSocketCloseStatus.PolicyViolation)
    {
        if (!BeginClose(status, $"{text} ({(int)code})")) return;
        Log.Log(code == ErrorCode.ServerShutdown ? LogLevel.Debug : LogLevel.Information, "Closing connection {Conn}: {Code} {Text}", Id, code, text);
        // the closing error is the last frame: frames pushed after it find the queue completed
        _out.TryWrite(FrameCodec.Encode(new ErrorMessage { Code = code, Text = text, Fatal = true }));
        CompleteQueue();
        CancelSoon(2000);
    }

    protected bool IsClosing => _closing;

    /// <summary>The send queue: bounded, and closed for good once completed (what it holds can still be read).</summary>
    private sealed class FrameQueue(int capacity)
    {
        private readonly Queue<OutFrame> _frames = new();
        private bool _completed;

        public bool TryWrite(OutFrame frame)
        {
            lock (_frames)
            {
                if (_completed || _frames.Count >= capacity) return false;
                _frames.Enqueue(frame);
                return true;
            }
        }

        public bool TryRead(out OutFrame frame)
        {
            lock (_frames) return _frames.TryDequeue(out frame!);
        }

        public bool IsEmpty { get { lock (_frames) return _frames.Count == 0; } }

        /// <summary>True for the call that completed it.</summary>
        public bool TryComplete()
        {
            lock (_frames)
            {
                if (_completed) return false;
                return _completed = true;
            }
        }
    }
}

/// <summary>A WebSocket that tells how long the message it is receiving says it is, before its bytes arrive.</summary>
internal interface IAnnouncedLength
{
    long AnnouncedMessageBytes { get; }
}
