/*
 * Gives the service tests a running node and three ways to talk to it. ServiceFixture starts the
 * node before the tests of a class and hands out settings that point at its address. Device pairs
 * a RoomClient with a RoomRecorder, and Pump must keep calling Service() on such clients while a
 * test waits for what the recorder notes. RawClient bypasses the client library and exchanges
 * single protocol frames over a ClientWebSocket.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

/// <summary>One service node on a free loopback port with short time-outs, shared by the tests of a class.</summary>
public class ServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xunit awaits before the first test that uses the
    /// fixture.
    /// </summary>
    public RunningService Service { get; private set; } = null!;

    /// <summary>
    /// Each call builds a new object, so a derived fixture can change the result without touching
    /// another node's options. Port 0 lets the system pick a free port, and the real one is then
    /// read from the running service.
    /// </summary>
    public static ServiceOptions TestOptions() => new()
    {
        Port = 0,
        LogLevel = Environment.GetEnvironmentVariable("VANTOR_TEST_LOGS") is null ? LogLevel.Warning : LogLevel.Debug,
        Timing = new TimingOptions { HeartbeatIntervalMs = 200, ConnectionTimeoutMs = 1500, HelloTimeoutMs = 1500 },
        Limits = new LimitOptions { MessagesPerSecond = 2000, MessageBurst = 4000 },
    };

    /// <summary>
    /// Derived fixtures override this to change limits or timing; InitializeAsync calls it once,
    /// before the node starts.
    /// </summary>
    public virtual ServiceOptions Options() => TestOptions();

    /// <summary>
    /// Without VANTOR_TEST_LOGS a filter drops all log output; with it no filter is passed, and
    /// TestOptions lowers the level to Debug.
    /// </summary>
    public async Task InitializeAsync() => Service = await ServiceHost.StartAsync(Options(), Environment.GetEnvironmentVariable("VANTOR_TEST_LOGS") is null ? l => l.AddFilter(_ => false) : null);
    public async Task DisposeAsync() => await Service.DisposeAsync();

    public NetSettings Settings(string? version = "1") => new()
    {
        UseDefaultServer = false,
        Server = Service.Address,
        AppVersion = version ?? "1",
        NetworkLogging = DiagnosticLevel.Info,
    };
}

/// <summary>Calls Service() on each client, as each device's frame would, until a condition holds.</summary>
public static class Pump
{
    public static async Task Until(Func<bool> done, params RoomClient[] clients) => await Until(done, clients, [], 30000);

    /// <summary>
    /// Each round services all the clients first and tests the condition afterwards, so the
    /// condition sees what that round brought. The limit is given in milliseconds and passed on in
    /// seconds: 30000 becomes 30.0.
    /// </summary>
    public static Task Until(Func<bool> done, RoomClient[] rooms, ChatClient[] chats, int timeoutMs = 30000, string? what = null) =>
        Wait.UntilAsync(what ?? "the condition", () =>
        {
            foreach (var c in rooms) c.Service();
            foreach (var c in chats) c.Service();
            return done();
        }, timeoutMs / 1000.0);

    /// <summary>Pumps for a while (to show that something does not happen).</summary>
    public static async Task For(int ms, params RoomClient[] clients)
    {
        // TickCount64 counts from system start, so a change of the wall clock does not alter the
        // wait.
        var end = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < end)
        {
            foreach (var c in clients) c.Service();
            await Task.Delay(5);
        }
    }
}

/// <summary>Records every listener call of one room client as text, in order.</summary>
public sealed class RoomRecorder : IConnectionListener, IMatchmakingListener, IRoomListener
{
    public readonly List<string> Log = [];
    public readonly List<RemoteCallEvent> Calls = [];
    public readonly List<string> Scenes = [];
    /// <summary>
    /// Joined follows the current state and is cleared on leaving, whereas Ready and Disconnected
    /// stay set once they were seen.
    /// </summary>
    public bool Ready, Joined, Disconnected;
    public DisconnectCause Cause;
    /// <summary>
    /// Both keep just the latest failure; FailKind tells which request it belonged to: create, join
    /// or random.
    /// </summary>
    public ErrorCode? FailCode;
    public string? FailKind;

    public void OnReadyForMatchmaking(ServerKind kind, string address) { Ready = true; Log.Add($"ready {kind}"); }
    public void OnDisconnected(DisconnectCause cause, string message) { Disconnected = true; Cause = cause; Log.Add($"disconnected {cause}"); }
    public void OnRoomCreated() => Log.Add("created");
    public void OnRoomCreateFailed(ErrorCode code, string message) { FailKind = "create"; FailCode = code; Log.Add($"create failed {code}"); }
    public void OnRoomJoined() { Joined = true; Log.Add("joined"); }
    public void OnRoomJoinFailed(ErrorCode code, string message) { FailKind = "join"; FailCode = code; Log.Add($"join failed {code}"); }
    public void OnRandomJoinFailed(ErrorCode code, string message) { FailKind = "random"; FailCode = code; Log.Add($"random failed {code}: {message}"); }
    public void OnRoomLeft() { Joined = false; Log.Add("left"); }
    public void OnPlayerEntered(RoomPlayer p) => Log.Add($"entered {p.ActorNumber}");
    public void OnPlayerLeft(RoomPlayer p) => Log.Add($"player left {p.ActorNumber}");
    public void OnMasterChanged(RoomPlayer p) => Log.Add($"master {p.ActorNumber}");
    public void OnRemoteCall(RemoteCallEvent call) { Calls.Add(call); Log.Add($"call {call.Method}"); }
    public void OnSceneLoadRequested(string scene) { Scenes.Add(scene); Log.Add($"scene {scene}"); }

    public IEnumerable<string> CallNames => Calls.Select(c => c.Method);
}

/// <summary>A room client with its recorder.</summary>
public sealed class Device : IDisposable
{
    public readonly RoomClient Client;
    public readonly RoomRecorder Rec = new();

    /// <summary>
    /// The recorder is attached before the caller can connect, so it misses no event of the
    /// connection.
    /// </summary>
    public Device(string nickname, RoomClientOptions? options = null)
    {
        Client = new RoomClient(options);
        Client.AddListener(Rec);
        Client.NickName = nickname;
    }

    public void Dispose() => Client.Dispose();

    public static async Task<Device[]> ConnectAll(ServiceFixture f, params string[] names) => await ConnectAll(f.Settings(), names);

    public static async Task<Device[]> ConnectAll(NetSettings settings, params string[] names)
    {
        var devices = names.Select(n => new Device(n)).ToArray();
        foreach (var d in devices) d.Client.Connect(settings, settings.AppVersion);
        // All devices connect at the same time and are pumped together until the slowest is ready.
        // A timeout is rethrown with each device's state and log, which shows which one got stuck
        // and where.
        try { await Pump.Until(() => devices.All(d => d.Rec.Ready), devices.Select(d => d.Client).ToArray()); }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": " + string.Join("; ", devices.Select(d => $"{d.Client.NickName} {d.Client.State} [{string.Join(", ", d.Rec.Log)}]")), e);
        }
        return devices;
    }
}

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
        // One time limit covers the whole message, however many pieces it arrives in; running out
        // of it throws OperationCanceledException.
        using var cts = new CancellationTokenSource(timeoutMs);
        var buf = new byte[1 << 20];
        int len = 0;
        while (true)
        {
            // Each piece is written behind the previous ones, and decoding waits for EndOfMessage,
            // because a single receive may return only part of a message.
            var r = await Ws.ReceiveAsync(buf.AsMemory(len), cts.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            len += r.Count;
            if (r.EndOfMessage) return FrameCodec.Decode(buf.AsMemory(0, len).ToArray());
        }
    }

    /// <summary>Receives until a message of type T (skipping others), or null when closed.</summary>
    public async Task<T?> Expect<T>(int timeoutMs = 5000) where T : Message
    {
        // The time limit starts anew with each received frame, so a server that keeps sending
        // other messages can stretch the wait beyond timeoutMs.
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
        // Frames still under way are read and dropped. A close frame and a broken connection both
        // count as closed; only running out of time gives false. The limit applies to each frame,
        // not to the whole wait.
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
        // Aborts without a close handshake, so disposal does not wait for a server that may no
        // longer answer.
        try { Ws.Abort(); } catch { }
        Ws.Dispose();
        await Task.CompletedTask;
    }
}

