using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

/// <summary>A raw protocol client for malformed and out-of-order traffic.</summary>
public sealed class RawClient : IAsyncDisposable
{
    public readonly ClientWebSocket Ws = new();

    public static async Task<RawClient> Open(string url)
    {
        var c = new RawClient();
        await c.Ws.ConnectAsync(new Uri(url), CancellationToken.None);
        return c;
    }

    public Task Send(byte[] frame) => Ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
    public Task Send(Message m) => Send(FrameCodec.Encode(m));

    /// <summary>Next frame, or null when the server closed the connection.</summary>
    public async Task<Frame?> Receive(int timeoutMs = 5000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        var buf = new byte[1 << 20];
        int len = 0;
        while (true)
        {
            var r = await Ws.ReceiveAsync(buf.AsMemory(len), cts.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            len += r.Count;
            if (r.EndOfMessage) return FrameCodec.Decode(buf.AsMemory(0, len).ToArray());
        }
    }

    /// <summary>Receives until a message of type T (skipping others), or null when closed.</summary>
    public async Task<T?> Expect<T>(int timeoutMs = 5000) where T : Message
    {
        while (true)
        {
            var f = await Receive(timeoutMs);
            if (f is null) return null;
            if (f.Value.Message is T t) return t;
        }
    }

    /// <summary>Reads until the server closes; true when it did in time.</summary>
    public async Task<bool> ClosedByServer(int timeoutMs = 5000)
    {
        try
        {
            while (await Receive(timeoutMs) is not null) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (WebSocketException) { return true; }
    }

    public async ValueTask DisposeAsync()
    {
        try { Ws.Abort(); } catch { }
        Ws.Dispose();
        await Task.CompletedTask;
    }
}
