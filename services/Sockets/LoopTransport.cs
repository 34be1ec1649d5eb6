/*
 * Accepts TCP connections for Kestrel and decides for each one who serves it. LoopTransport binds
 * endpoints and shares one SocketLoop among its listeners; LoopListener accepts sockets, wraps
 * each in a LoopWebSocket and adds it to that loop, which reads the request head and calls Decide.
 * An admitted upgrade stays on the loop and is served through IUpgradeHandler, while other
 * requests, and heads that a timer finds too slow, are wrapped in a HandedConnection and queued
 * for Kestrel's AcceptAsync. PrefixedStream replays the bytes the loop had already read, so
 * Kestrel sees the request from its first byte.
 */
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace vantor.services.Sockets;

/// <summary>What the node says to a WebSocket upgrade: refuse it (status and text) or serve it.</summary>
internal interface IUpgradeHandler
{
    /// <summary>Null when admitted (then <see cref="Serve"/> follows and ends the admission).</summary>
    (int Status, string Reason, string Text)? Admit(bool rooms, IPAddress address);
    /// <summary>
    /// Decide starts this on a pool thread and does not await the task, so failures have to be
    /// handled inside.
    /// </summary>
    Task Serve(bool rooms, IPAddress address, WebSocket ws);
}

/// <summary>
/// The node's listening sockets: WebSocket upgrades to /rooms and /chat are served on the node's own socket loop,
/// everything else (health, metrics, any other request, a head that is slow to arrive) goes to the HTTP server as it came.
/// </summary>
internal sealed class LoopTransport(TransportOptions options, long messageLimit, ILoggerFactory logs) : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    /// <summary>
    /// Guards _loop, so that endpoints bound at the same time cannot create two loops.
    /// </summary>
    private readonly object _gate = new();
    private SocketLoop? _loop;

    /// <summary>Set once the node is built; upgrades that come before are handed to the HTTP server.</summary>
    public IUpgradeHandler? Handler { get; set; }

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip) throw new NotSupportedException($"cannot listen on {endpoint}");
        SocketLoop loop;
        // The first bind creates the loop and later binds reuse it. It belongs to this transport
        // rather than to a listener, so disposing one listener leaves the others' sockets running.
        lock (_gate) loop = _loop ??= new SocketLoop(options.LoopThreads, options.InlineSharePercent, logs.CreateLogger("vantor.services.Sockets"));
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Lets a socket bound to the IPv6 wildcard take IPv4 clients too; it has to be set
            // before Bind. Those clients show up with mapped addresses, which Decide turns back
            // into IPv4.
            if (ip.Address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(ip);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            // Kestrel knows a taken port by this exception type, not by a bare SocketException.
            throw new AddressInUseException(e.Message, e);
        }
        catch { socket.Dispose(); throw; }
        socket.Listen(512);
        return new ValueTask<IConnectionListener>(new LoopListener(socket, loop, this, messageLimit, logs.CreateLogger("vantor.services.Sockets")));
    }

    public void Dispose()
    {
        lock (_gate) { _loop?.Dispose(); _loop = null; }
    }
}

/// <summary>One listening socket: accepts, reads each first head on the loop, and upgrades or hands the socket on.</summary>
internal sealed class LoopListener : IConnectionListener
{
    // a head not complete in this time goes to the HTTP server, which applies its own time-outs and limits
    private const int SlowHeadMs = 2000;
    private readonly Socket _listen;
    private readonly SocketLoop _loop;
    private readonly LoopTransport _transport;
    private readonly ILogger _log;
    private readonly Channel<ConnectionContext> _handed = Channel.CreateUnbounded<ConnectionContext>();
    /// <summary>
    /// Sockets whose head is still undecided, used as a set (the byte means nothing). The timer
    /// looks here for slow heads and DisposeAsync for sockets to abort; Decide and HandOver take
    /// entries out.
    /// </summary>
    private readonly ConcurrentDictionary<LoopWebSocket, byte> _heads = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Timer _slow;
    private long _ids;

    private readonly long _messageLimit;

    public LoopListener(Socket listen, SocketLoop loop, LoopTransport transport, long messageLimit, ILogger log)
    {
        _messageLimit = messageLimit;
        _listen = listen;
        _loop = loop;
        _transport = transport;
        _log = log;
        EndPoint = listen.LocalEndPoint!;
        // Ticks every 500 ms, so a head is handed on roughly 2 to 2.5 seconds after its socket was
        // opened, not exactly at the limit.
        _slow = new Timer(_ => HandSlowHeads(), null, 500, 500);
        _ = AcceptLoop();
    }

    public EndPoint EndPoint { get; }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            try { s = await _listen.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { break; }
            catch (SocketException e)
            {
                // a client that left while queued, or too many open files: the next one may do
                _log.LogDebug("Accepting a connection failed: {Error}", e.Message);
                // When descriptors or buffers run out, the next accept would likely fail at once
                // too; the pause keeps this loop from spinning until some are released.
                if (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable) await Task.Delay(100).ConfigureAwait(false);
                continue;
            }
            try
            {
                s.NoDelay = true;
                // The loop reads and writes until the socket reports WouldBlock; a blocking socket
                // would instead hold up the loop's thread and the other connections on it.
                s.Blocking = false;
                var ws = new LoopWebSocket(s, _loop, this) { MessageLimit = _messageLimit };
                // Must come before Add: once the loop knows the socket, Decide may run on its
                // thread at once, and an entry written after that removal would stay behind.
                _heads[ws] = 0;
                _loop.Add(ws);
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                _log.LogDebug("Taking a connection failed: {Error}", e.Message);
                s.Dispose();
            }
        }
        // Lets AcceptAsync return null once the connections already queued have been taken.
        _handed.Writer.TryComplete();
    }

    /// <summary>
    /// TakeSlowHead moves the phase on under the socket's lock, so the timer and the loop cannot
    /// both decide the same head. Keys is a snapshot, so HandOver may remove entries during the
    /// walk.
    /// </summary>
    private void HandSlowHeads()
    {
        long now = Environment.TickCount64;
        foreach (var ws in _heads.Keys)
            if (now - ws.Opened > SlowHeadMs && ws.TakeSlowHead()) HandOver(ws);
    }

    /// <summary>Called once per socket when its head is complete or cannot be an upgrade of ours.</summary>
    public void Decide(LoopWebSocket ws, UpgradeRequest request)
    {
        _heads.TryRemove(ws, out _);
        var handler = _transport.Handler;
        // The client closed before its head was complete, so there is nobody to answer and nothing
        // to hand on.
        if (request.Kind == UpgradeKind.Gone) { ws.Abort(); return; }
        if (request.Kind != UpgradeKind.Upgrade || handler is null) { HandOver(ws); return; }
        var address = (ws.Socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        (int Status, string Reason, string Text)? refusal;
        try { refusal = handler.Admit(request.Rooms, address); }
        catch (Exception e)
        {
            _log.LogError(e, "Admitting a connection failed");
            refusal = (500, "Internal Server Error", "the server could not take the connection");
        }
        if (refusal is { } r)
        {
            // The refusal is written before the sending side is shut down, so the client reads the
            // whole answer and then the end of the stream.
            ws.SendRaw(UpgradeRequest.Refusal(r.Status, r.Reason, r.Text));
            try { ws.Socket.Shutdown(SocketShutdown.Send); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            ws.Dispose();
            return;
        }
        // The answer has to go out before Serve can run, or a first frame could reach the client
        // ahead of the handshake.
        ws.SendRaw(request.Answer());
        // Drops the head but keeps what came behind it: with 520 bytes read and a 500-byte head,
        // 20 bytes of frames remain for the first receive.
        ws.Upgraded(request.HeadLength);
        // the connection's first steps (its greeting) run in the pool; its frames then arrive on the loop
        ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.handler.Serve(s.request.Rooms, s.address, s.ws), (handler, request, address, ws), preferLocal: false);
    }

    private void HandOver(LoopWebSocket ws)
    {
        _heads.TryRemove(ws, out _);
        try
        {
            // Takes the socket off the loop and marks ws as ended, so a later Abort or Dispose on
            // it returns early and does not close the socket, which now belongs to the
            // HandedConnection.
            var prefix = ws.HandOver();
            var socket = ws.Socket;
            // NetworkStream, created in HandedConnection, throws on a non-blocking socket.
            socket.Blocking = true;
            // The queue has no bound, so a write fails only after AcceptLoop has completed it; no
            // one would own the socket then, so it is closed.
            if (!_handed.Writer.TryWrite(new HandedConnection(socket, prefix, Interlocked.Increment(ref _ids))))
                socket.Dispose();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            _log.LogDebug("Handing a connection on failed: {Error}", e.Message);
            ws.Socket.Dispose();
        }
    }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        try { return await _handed.Reader.ReadAsync(cancellationToken).ConfigureAwait(false); }
        catch (ChannelClosedException) { return null; }
    }

    /// <summary>
    /// Stops new connections only. Heads already being read can still be decided, and upgraded
    /// sockets keep running.
    /// </summary>
    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        _stop.Cancel();
        _listen.Dispose();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _slow.Dispose();
        _listen.Dispose();
        // Only undecided sockets are aborted; upgraded ones have left _heads and live on with the
        // shared loop.
        foreach (var ws in _heads.Keys) ws.Abort();
        _stop.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A socket handed to the HTTP server, with the bytes the loop read from it first.</summary>
internal sealed class HandedConnection : ConnectionContext
{
    private readonly Socket _socket;
    private readonly Stream _stream;

    public HandedConnection(Socket socket, byte[] prefix, long id)
    {
        _socket = socket;
        _stream = new PrefixedStream(prefix, new NetworkStream(socket, ownsSocket: true));
        // Both pipe ends share one stream, so leaveOpen keeps completing either from closing it
        // under the other; DisposeAsync closes it.
        Transport = new Pipe(PipeReader.Create(_stream, new StreamPipeReaderOptions(leaveOpen: true)), PipeWriter.Create(_stream, new StreamPipeWriterOptions(leaveOpen: true)));
        ConnectionId = "loop-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Read now, while the socket is open, so both addresses stay available after it closes.
        LocalEndPoint = socket.LocalEndPoint;
        RemoteEndPoint = socket.RemoteEndPoint;
    }

    public override string ConnectionId { get; set; }
    public override IFeatureCollection Features { get; } = new FeatureCollection();
    public override IDictionary<object, object?> Items { get; set; } = new Dictionary<object, object?>();
    public override IDuplexPipe Transport { get; set; }

    public override void Abort(ConnectionAbortedException abortReason)
    {
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
    }

    public override async ValueTask DisposeAsync()
    {
        await Transport.Input.CompleteAsync().ConfigureAwait(false);
        // Completing the writer flushes what it still buffers, so it must come before the stream,
        // and with it the socket, is disposed.
        await Transport.Output.CompleteAsync().ConfigureAwait(false);
        await _stream.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}

/// <summary>A stream that reads some bytes already taken from it first.</summary>
internal sealed class PrefixedStream(byte[] prefix, Stream inner) : Stream
{
    /// <summary>
    /// How many prefix bytes have been given out; unsynchronized, so reads must come one at a time.
    /// </summary>
    private int _at;

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // A read never mixes prefix and socket: with 20 prefix bytes and a 4096-byte buffer it
        // returns 20, and the next read goes to the socket. Waiting to fill the buffer could block
        // on a client that has already sent its whole request.
        if (_at < prefix.Length) return Take(buffer);
        return inner.Read(buffer);
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        _at < prefix.Length ? new ValueTask<int>(Take(buffer.Span)) : inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    private int Take(Span<byte> buffer)
    {
        int n = Math.Min(buffer.Length, prefix.Length - _at);
        prefix.AsSpan(_at, n).CopyTo(buffer);
        _at += n;
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.WriteAsync(buffer, offset, count, cancellationToken);
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
