/*
 * Runs real room and chat clients against the fixture's service and checks how they behave in
 * awkward cases: a listener that throws, a nickname set between connecting and joining, and a
 * transport the service does not offer. The clients do their work when they are pumped, so a test
 * decides when events are delivered by choosing which clients it pumps. Device pairs a client with
 * the recorder whose flags and log the tests wait on and compare.
 */
using vantor.net;
using vantor.protocol;

namespace vantor.tests.services;

public class RoomClientFixTests(ServiceFixture f) : IClassFixture<ServiceFixture>
{
    private static string Unique(string s) => s + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Throws from the two callbacks the test triggers and stays quiet in the others. Calls is
    /// raised before the throw, so it counts deliveries even though none of them completes.
    /// </summary>
    private sealed class Throwing : IRoomListener
    {
        public int Calls;
        public void OnPlayerEntered(RoomPlayer p) { Calls++; throw new InvalidOperationException("listener bug"); }
        public void OnPlayerLeft(RoomPlayer p) { }
        public void OnMasterChanged(RoomPlayer p) { }
        public void OnRemoteCall(RemoteCallEvent call) { Calls++; throw new InvalidOperationException("listener bug"); }
        public void OnSceneLoadRequested(string scene) { }
    }

    [Fact]
    public async Task AThrowingListenerIsReportedAndLaterListenersAndEventsStillArriveInTheSameServiceCall()
    {
        var room = Unique("isolate");
        var devices = await Device.ConnectAll(f, "A", "B");
        var (a, b) = (devices[0], devices[1]);
        var bad = new Throwing();
        var diagnostics = new List<string>();
        a.Client.Diagnostic += (_, text) => diagnostics.Add(text);
        // Listeners are called in the order they were added. The recorder is taken out and added
        // again behind the throwing listener, otherwise it would get its events first and prove
        // nothing.
        a.Client.RemoveListener(a.Rec);
        a.Client.AddListener(bad);
        a.Client.AddListener(a.Rec); // after the throwing one
        a.Client.CreateRoom(room);
        await Pump.Until(() => a.Rec.Joined, a.Client);
        b.Client.JoinRoom(room);
        await Pump.Until(() => b.Rec.Joined, b.Client);
        b.Client.SendCall(1, "One", CallTarget.Others);
        b.Client.SendCall(1, "Two", CallTarget.Others);
        // One pump sends out both queued calls. From here on a is not pumped, so its events pile
        // up and a single Service call has to deliver them together.
        b.Client.Service();
        await Wait(() => a.Client.QueuedEvents >= 3); // PlayerEntered and both calls

        a.Client.Service();
        // The log also holds what a recorded while creating its own room, so the comparison starts
        // at the entry of player 2.
        Assert.Equal(["entered 2", "call One", "call Two"], a.Rec.Log.SkipWhile(l => l != "entered 2"));
        // One entry and two calls make three throws, and each must also show up as a diagnostic.
        Assert.Equal(3, bad.Calls);
        Assert.Equal(3, diagnostics.Count(d => d.Contains("listener bug")));
        foreach (var d in devices) d.Dispose();
    }

    [Fact]
    public async Task ANicknameSetWhileConnectedOutsideARoomReachesTheRoomItJoinsNext()
    {
        var room = Unique("names");
        var devices = await Device.ConnectAll(f, "Player", "Player");
        var (a, b) = (devices[0], devices[1]);
        a.Client.NickName = "Alice"; // in the lobby, after connecting
        b.Client.NickName = "Bob";
        a.Client.CreateRoom(room);
        await Pump.Until(() => a.Rec.Joined, a.Client, b.Client);
        b.Client.JoinRoom(room);
        // Both sides are awaited: a must have heard of the second player, and b must have its own
        // join confirmed, before the two player lists can be compared.
        await Pump.Until(() => a.Client.CurrentRoom?.PlayerCount == 2 && b.Rec.Joined, a.Client, b.Client);
        Assert.Equal(["Alice", "Bob"], a.Client.PlayerList.Select(p => p.NickName));
        Assert.Equal(["Alice", "Bob"], b.Client.PlayerList.Select(p => p.NickName));
        foreach (var d in devices) d.Dispose();
    }

    /// <summary>
    /// The rows pair a protocol with the fallback switch. Udp with fallback ends up connected, Tcp
    /// without it fails, and WebSocket needs no fallback and connects with the switch off.
    /// </summary>
    [Theory]
    [InlineData(ConnectionProtocol.Udp, true, true)]
    [InlineData(ConnectionProtocol.Tcp, false, false)]
    [InlineData(ConnectionProtocol.WebSocket, false, true)]
    public async Task AProtocolTheServiceDoesNotOfferIsReplacedByWebSocketOnlyWhenFallbackIsAllowed(ConnectionProtocol protocol, bool fallback, bool connects)
    {
        var settings = f.Settings();
        settings.Protocol = protocol;
        settings.EnableProtocolFallback = fallback;
        var d = new Device("P");
        var diagnostics = new List<(DiagnosticLevel, string)>();
        d.Client.Diagnostic += (l, t) => diagnostics.Add((l, t));
        Assert.Equal(connects, d.Client.Connect(settings, "1"));
        // Either outcome ends the wait, so a wrong result fails at the assertion below and not by
        // running out of time.
        await Pump.Until(() => d.Rec.Ready || d.Rec.Disconnected, d.Client);
        Assert.Equal(connects, d.Rec.Ready);
        if (!connects)
        {
            Assert.Equal(DisconnectCause.ConnectFailed, d.Rec.Cause);
            Assert.Contains(diagnostics, x => x.Item1 == DiagnosticLevel.Error && x.Item2.Contains("fall"));
        }

        var chatRec = new ChatRecorder();
        // The chat client gets the same protocol and settings and has to follow the same rule as
        // the room client.
        var chat = new ChatClient(chatRec, protocol);
        Assert.Equal(connects, chat.Connect(ChatAppSettings.From(settings)));
        await Pump.Until(() => chatRec.Connected || chat.State == ChatState.Disconnected, [], [chat]);
        Assert.Equal(connects, chatRec.Connected);
        if (!connects) Assert.Contains(chatRec.Diagnostics, x => x.Level == DiagnosticLevel.Error && x.Text.Contains("fall"));
        chat.Disconnect();
        d.Dispose();
    }

    /// <summary>
    /// Inside this class the name Wait means this method and hides the support class, hence the
    /// full name. It pumps no client, so events stay queued while it waits.
    /// </summary>
    private static async Task Wait(Func<bool> condition) => await vantor.tests.support.Wait.UntilAsync("events queued", condition, 10);
}
