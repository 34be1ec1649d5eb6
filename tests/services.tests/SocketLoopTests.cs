/*
 * Drives a SocketLoop over real loopback TCP connections. Pair makes each connection; the server
 * half goes to the loop inside a Probe or a LoopWebSocket, while the test writes to the client
 * half. Waits have time limits, so a loop that misses an event fails the test instead of hanging
 * it. Where Epoll is not supported both tests return at once and count as passed.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using vantor.services.Sockets;

namespace vantor.tests.services;

/// <summary>The node's socket loop: one thread at light load, and a handler that blocks holds up nobody else.</summary>
public class SocketLoopTests
{
    /// <summary>
    /// Reads once per event, up to 64 bytes, which is enough for the single bytes sent here. onData
    /// runs on the thread that called OnEvents, so a handler that waits keeps that thread busy.
    /// </summary>
    private sealed class Probe(Socket socket, Action<Probe> onData) : ILoopSocket
    {
        public ulong Key { get; set; }
        public int Fd { get; } = (int)socket.SafeHandle.DangerousGetHandle();
        public readonly Socket Socket = socket;

        public void OnEvents(uint events)
        {
            var buf = new byte[64];
            if (Socket.Receive(buf, 0, buf.Length, SocketFlags.None, out var err) > 0 && err == SocketError.Success) onData(this);
        }

        public void Abort() => Socket.Dispose();
    }

    private static (Socket Client, Socket Server) Pair(TcpListener listener)
    {
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        var server = listener.AcceptSocket();
        server.Blocking = false;
        return (client, server);
    }

    [Fact]
    public void AHandlerThatBlocksDoesNotHoldUpTheOtherSockets()
    {
        if (!Epoll.Supported) return;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var (clientA, serverA) = Pair(listener);
        var (clientB, serverB) = Pair(listener);
        using var release = new ManualResetEventSlim();
        using var blocked = new ManualResetEventSlim();
        using var servedB = new ManualResetEventSlim();
        using var loop = new SocketLoop(4, 50, NullLogger.Instance);
        Probe? a = null;
        a = new Probe(serverA, p => { blocked.Set(); release.Wait(TimeSpan.FromSeconds(10)); });
        var b = new Probe(serverB, _ => servedB.Set());
        loop.Add(a);
        loop.Add(b);
        try
        {
            // One thread serves both idle sockets, so the later count of at least 2 shows growth
            // caused by the blocked handler.
            Assert.Equal(1, loop.Threads);
            clientA.Send([1]);
            Assert.True(blocked.Wait(TimeSpan.FromSeconds(5)), "the first socket's data reached its handler");
            clientB.Send([2]);
            Assert.True(servedB.Wait(TimeSpan.FromSeconds(5)), "the second socket was served while the first one's handler blocked");
            Assert.True(loop.Threads >= 2);
        }
        finally
        {
            release.Set();
            foreach (var s in new[] { clientA, clientB, serverA, serverB }) s.Dispose();
        }
    }

    [Fact]
    public async Task TheEndOfAConnectionThatCameWithItsLastBytesIsSeen()
    {
        if (!Epoll.Supported) return;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var (client, server) = Pair(listener);
        using var loop = new SocketLoop(2, 50, NullLogger.Instance);
        // part of a frame and the client's end, both in the socket before the loop first looks at it: one edge for both
        client.Send(WsFrame.Build(WsFrame.Binary, new byte[200])[..20]);
        client.Shutdown(SocketShutdown.Send);
        await Task.Delay(100);
        var ws = new LoopWebSocket(server, loop, null!);
        ws.Upgraded(0);
        loop.Add(ws);
        try
        {
            var buf = new byte[256];
            var first = await ws.ReceiveAsync(buf.AsMemory(), CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            // The masked 200-byte frame starts with 8 header bytes: 2 fixed, 2 of extended length,
            // 4 of mask. Of the 20 bytes sent, 12 are therefore payload.
            Assert.Equal(20 - 8, first.Count);
            // The client's end cuts the frame short, so this receive must fail; an end that went
            // unseen would surface as a TimeoutException after 5 seconds.
            await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() =>
                ws.ReceiveAsync(buf.AsMemory(), CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(5)));
        }
        finally
        {
            ws.Abort();
            client.Dispose();
        }
    }
}
