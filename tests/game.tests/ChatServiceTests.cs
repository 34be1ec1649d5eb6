/*
 * Tests ChatService against a real chat service over loopback, mostly through the lines it logs. A
 * Peer joins one headless device, its log capture and its component. A client handles network
 * events only while it is serviced, which happens as its device steps frames, so Until steps the
 * named peers until a condition holds. Tests use this to decide who sees what and when, by leaving
 * a peer out or by servicing a client by hand once its component is gone.
 */
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.platform.runtime;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;
using LogLevel = vantor.platform.runtime.LogLevel;

namespace vantor.tests.game;

public class ChatServiceTests(ChatNode node) : IClassFixture<ChatNode>
{
    private const string UdpNotice = "Udp is not offered by the chat service; using WebSocket";

    private sealed class Peer : IDisposable
    {
        public readonly Device Device;
        public readonly LogCapture Log;
        public readonly ChatService Chat;

        public Peer(string name, NetSettings settings)
        {
            Device = TestDevices.Headless(name);
            // Capturing starts before the component exists, so the log holds its very first
            // connection line.
            Log = Device.Log.Capture();
            Chat = Device.Run(() =>
            {
                // The settings must be in place before the component connects, because it takes
                // the server address from them.
                RoomService.Settings = settings;
                return new SceneObject("chat").AddComponent<ChatService>();
            });
        }

        /// <summary>
        /// The component creates its client when the scene starts, not when it is added, so this is
        /// null until the device has run a frame.
        /// </summary>
        public ChatClient Client => Chat.chatClient!;
        public string UserId => Device.Run(() => Client.UserId!);
        public void Do(Action<ChatClient> a) => Device.Run(() => a(Client));

        public void Dispose()
        {
            // The capture ends before the device shuts down, so lines logged while quitting are
            // not in it.
            Log.Dispose();
            Device.Dispose();
        }
    }

    /// <summary>Steps a frame on each device, with a little real time for the network, until the condition holds.</summary>
    private static void Until(Func<bool> done, params Peer[] peers) => Until("the condition", done, peers);

    /// <summary>
    /// Only the peers passed in are stepped; one left out does not service its client, and its
    /// events stay queued.
    /// </summary>
    private static void Until(string what, Func<bool> done, params Peer[] peers) =>
        Wait.Until(what, done, Wait.DefaultSeconds, () =>
        {
            foreach (var p in peers) p.Device.RunFrames(1);
            Thread.Sleep(5);
        });

    /// <summary>
    /// Looks through the captured text, so it must run before any Log.Clear, which would remove the
    /// line it waits for.
    /// </summary>
    private static void Connected(params Peer[] peers) => Until(() => peers.All(p => p.Log.Texts.Contains("OnConnected")), peers);

    [Fact]
    public void TwoPublishersReachASubscriberInOneLineListingBothSendersInOrder()
    {
        using Peer a = new("a", node.Settings), b = new("b", node.Settings), c = new("c", node.Settings);
        Connected(a, b, c);
        c.Do(cl => cl.Subscribe([ChatService.PublicChannel], historyLength: 0));
        // Waits for the confirmation, since a message published before the subscription exists
        // would not reach c.
        Until(() => c.Log.Texts.Contains("channelA True"), c);

        // c does not step while both deliveries arrive, so one servicing sees both
        a.Device.Run(() => a.Chat.SendPublicMessage("hello from A"));
        Until(() => c.Client.QueuedEvents >= 1, a);
        // B publishes only once A's message is queued at c, which fixes the order of senders in
        // the expected line.
        b.Device.Run(() => b.Chat.SendPublicMessage("hello from B"));
        Until(() => c.Client.QueuedEvents >= 2, b);
        // Cleared right before the single frame, so whatever is captured next comes from that one
        // servicing.
        c.Log.Clear();
        c.Device.RunFrames(1);

        var line = Assert.Single(c.Log.Lines);
        Assert.Equal($"OnMessagesReceived: channelA (2) > {a.UserId}=hello from A, {b.UserId}=hello from B, ", line.Text);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.DoesNotContain(a.Log.Texts, t => t.StartsWith("OnMessagesReceived")); // publishing does not subscribe
    }

    [Fact]
    public void EveryNotificationIsLoggedInItsOwnForm()
    {
        using Peer x = new("x", node.Settings), y = new("y", node.Settings);
        Connected(x, y);
        string ux = x.UserId, uy = y.UserId;
        // Counts the lines x should have logged so far. Next adds the expected number, not the
        // actual one: from the 5 connection lines, the first call waits for 7. A surplus line does
        // not stop a step but shows up in the full comparison at the end.
        int step = x.Log.Texts.Count;
        void Next(Action act, int lines, params Peer[] pump)
        {
            act();
            Until(() => x.Log.Texts.Count >= step + lines, pump);
            step += lines;
        }

        Next(() => x.Do(c => c.Subscribe(["channelA"], historyLength: 0)), 2, x);
        // Both peers are stepped when y acts: y to send its request, x to receive the notification
        // about it.
        Next(() => y.Do(c => c.Subscribe(["channelA"], historyLength: 0)), 1, x, y);
        Next(() => x.Do(c => c.AddFriends([uy])), 1, x);
        Next(() => y.Do(c => c.SetOnlineStatus(ChatStatus.Away, "brb")), 1, x, y);
        Next(() => y.Do(c => c.SendPrivateMessage(ux, "psst")), 1, x, y);
        Next(() => y.Do(c => c.Unsubscribe(["channelA"])), 1, x, y);
        Next(() => x.Do(c => c.Unsubscribe(["channelA"])), 2, x);

        // destroying the component disconnects its client; nothing services it any more, so the test does
        var client = x.Client;
        x.Device.Run(() => RuntimeObject.Destroy(x.Chat.sceneObject));
        x.Device.RunFrames(1);
        // No peer is passed, so the client moves on only through the Service call inside the
        // condition.
        Until(() => x.Device.Run(() => { client.Service(); return client.State == ChatState.Disconnected; }));
        Assert.Equal(DisconnectCause.ClientRequest, client.DisconnectedCause);

        Assert.Equal(
        [
            "Connecting", UdpNotice, "Connecting", "Connected", "OnConnected",
            "1 1", "channelA True",
            $"channelA {uy}",
            $"{uy} {ChatStatus.Online} False ",
            $"{uy} {ChatStatus.Away} True brb",
            $"OnPrivateMessage is not implemented: the message from {uy} on {uy}:{ux} is dropped",
            $"channelA {uy}",
            "1", "channelA",
            "Disconnecting", "Disconnected", "OnDisconnected",
        ], x.Log.Texts);
        // The first 35 characters are exactly the fixed start of the message, without the user
        // ids; it must be the only line above Info.
        Assert.Equal(["OnPrivateMessage is not implemented"], x.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text[..35]));
    }

    [Fact]
    public void QuittingDisconnectsByTheClientsOwnLogic()
    {
        // Has no using, because disposing the peer is the action under test.
        var q = new Peer("q", node.Settings);
        Connected(q);
        var client = q.Client;
        q.Dispose();
        // Quitting only starts the disconnect; the client still needs servicing to finish it,
        // which the wait below does.
        Assert.Equal(ChatState.Disconnecting, client.State);
        Wait.Until("the chat client disconnected", () => { client.Service(); return client.State == ChatState.Disconnected; });
        Assert.Equal(DisconnectCause.ClientRequest, client.DisconnectedCause);
    }

    [Fact]
    public void DestroyingTheComponentBeforeItsSceneStartedDoesNotDisconnectAnything()
    {
        using var d = TestDevices.Headless("early");
        using var log = d.Log.Capture();
        var chat = d.Run(() =>
        {
            var c = new SceneObject("chat").AddComponent<ChatService>();
            // Destroyed before any frame has run, so the component never reaches the start where
            // it would create its client.
            RuntimeObject.DestroyNow(c);
            return c;
        });
        d.RunFrames(3);
        Assert.Null(chat.chatClient);
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void PublishingWhileNotConnectedReportsAnErrorAndSendsNothing()
    {
        using var listener = new Peer("listener", node.Settings);
        Connected(listener);
        listener.Do(c => c.Subscribe(["channelA"], historyLength: 0));
        Until(() => listener.Log.Texts.Contains("channelA True"), listener);

        using var p = new Peer("publisher", node.Settings);
        // No frame has run yet, so there is no client and the component itself reports the error.
        p.Device.Run(() => p.Chat.SendPublicMessage("before start"));
        Assert.Equal("SendPublicMessage: no chat client; \"before start\" is not sent", Assert.Single(p.Log.Errors));

        p.Device.RunFrames(1); // the scene starts: connecting
        // A client now exists but is still connecting, so it refuses the message. It must not keep
        // it for later either, as the listener's first message below shows.
        p.Device.Run(() => p.Chat.SendPublicMessage("while connecting"));
        Connected(p);
        Assert.Contains("PublishMessage to \"channelA\" refused: the client is not connected to the chat front end (Connecting)", p.Log.Texts);

        // the first message the listener gets is the one sent once connected
        p.Device.Run(() => p.Chat.SendPublicMessage("connected"));
        Until(() => listener.Log.Texts.Any(t => t.StartsWith("OnMessagesReceived")), p, listener);
        Assert.Equal($"OnMessagesReceived: channelA (1) > {p.UserId}=connected, ", listener.Log.Texts.Single(t => t.StartsWith("OnMessagesReceived")));

        p.Do(c => c.Disconnect());
        Until(() => p.Log.Texts.Contains("OnDisconnected"), p);
        // The frame count is taken after the disconnect has finished, so an equal count later
        // shows that the refused message sent nothing.
        int sent = p.Device.Run(() => p.Client.FramesSent);
        p.Device.Run(() => p.Chat.SendPublicMessage("after"));
        p.Device.RunFrames(2);
        Assert.Equal(sent, p.Device.Run(() => p.Client.FramesSent));
        Assert.Contains("PublishMessage to \"channelA\" refused: the client is not connected to the chat front end (Disconnected)", p.Log.Texts);
    }
}
