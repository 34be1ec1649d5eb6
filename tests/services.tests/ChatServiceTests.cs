/*
 * Runs ChatClient instances against the service from ServiceFixture and checks publishing,
 * history, private messages, friend status and the refusal of claimed user ids. Connect gives
 * every client its own ChatRecorder and waits until all are connected. Tests then act on a client
 * and wait with Until for a line, delivery or diagnostic in a recorder. The service is shared by
 * the class, so most channel names and invented user ids come from Unique.
 */
using vantor.net;
using vantor.protocol;

namespace vantor.tests.services;

public class ChatServiceTests(ServiceFixture f) : IClassFixture<ServiceFixture>
{
    private sealed record Chat(ChatClient Client, ChatRecorder Rec);

    private ChatAppSettings Settings() => ChatAppSettings.From(f.Settings());

    /// <summary>
    /// The clients start with empty AuthValues, so the service issues each its user id.
    /// </summary>
    private async Task<Chat[]> Connect(int count)
    {
        var chats = Enumerable.Range(0, count).Select(_ =>
        {
            var rec = new ChatRecorder();
            var c = new ChatClient(rec, ConnectionProtocol.Udp);
            c.Connect(Settings(), new AuthValues());
            return new Chat(c, rec);
        }).ToArray();
        await Until(() => chats.All(c => c.Rec.Connected), chats);
        return chats;
    }

    /// <summary>
    /// A client's callbacks run while it is pumped. Pass every chat whose recorder the condition
    /// reads; one that is left out keeps its events queued, which the two-publisher test relies on.
    /// </summary>
    private static Task Until(Func<bool> done, params Chat[] chats) => Pump.Until(done, [], chats.Select(c => c.Client).ToArray());

    private static string Unique(string s) => s + "-" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task TwoPublishersReachASubscriberInOneDeliveryListingBothSendersInOrder()
    {
        var chats = await Connect(3);
        var (a, b, c) = (chats[0], chats[1], chats[2]);
        Assert.StartsWith("user-", c.Client.UserId);
        Assert.Equal(["diag Info", "state Connecting", "state Connected", "connected"], c.Rec.Log); // Udp asked: WebSocket used, said once
        c.Client.Subscribe(["channelA"], historyLength: 0);
        await Until(() => c.Rec.Log.Contains("subscribed channelA=True"), c);

        a.Client.PublishMessage("channelA", "hello from A");
        // c is not pumped, so A's message stays in its queue. Waiting for it before B publishes
        // fixes the order of the senders.
        await Until(() => c.Client.QueuedEvents >= 1, a, b);
        b.Client.PublishMessage("channelA", "hello from B", forwardAsWebhook: true);
        await Until(() => c.Client.QueuedEvents >= 2, a, b);
        // A single Service call hands over both queued messages, which is why they arrive as one
        // delivery.
        c.Client.Service();

        var (channel, senders, messages) = Assert.Single(c.Rec.Deliveries);
        Assert.Equal("channelA", channel);
        Assert.Equal([a.Client.UserId!, b.Client.UserId!], senders);
        Assert.Equal(["hello from A", "hello from B"], messages);
        Assert.Empty(a.Rec.Deliveries); // publishing does not subscribe
        foreach (var x in chats) x.Client.Disconnect();
    }

    [Fact]
    public async Task PublishingWhileNotConnectedReportsAnErrorAndSendsNothing()
    {
        var channel = Unique("quiet");
        var listener = (await Connect(1))[0];
        listener.Client.Subscribe([channel]);
        await Until(() => listener.Rec.Log.Any(l => l.StartsWith("subscribed")), listener);

        var rec = new ChatRecorder();
        var never = new ChatClient(rec);
        Assert.False(never.PublishMessage(channel, "x"));
        Assert.Empty(rec.Diagnostics); // reported from the pump, not inside the call
        // The failed publish only queued its diagnostic; Service is what raises it.
        never.Service();
        Assert.Equal(DiagnosticLevel.Error, Assert.Single(rec.Diagnostics).Level);

        var gone = (await Connect(1))[0];
        gone.Client.Disconnect();
        await Until(() => gone.Rec.Disconnected, gone);
        Assert.Equal(DisconnectCause.ClientRequest, gone.Client.DisconnectedCause);
        Assert.Equal(["state Disconnecting", "state Disconnected", "disconnected"], gone.Rec.Log.TakeLast(3));
        // Taken after the disconnect has completed, so an equal count later proves that the
        // refused publish sent no frame.
        int sent = gone.Client.FramesSent;
        Assert.False(gone.Client.PublishMessage(channel, "y"));
        gone.Client.Service();
        Assert.Equal(sent, gone.Client.FramesSent);
        Assert.Contains(gone.Rec.Diagnostics, d => d.Level == DiagnosticLevel.Error && d.Text.Contains("not connected"));

        // nothing left the disconnected client (its frame count did not move), so there is nothing to wait for
        listener.Client.Service();
        Assert.Empty(listener.Rec.Deliveries);
        listener.Client.Disconnect();
    }

    [Fact]
    public async Task SubscriptionsHistoryAndNotices()
    {
        var channel = Unique("hist");
        var chats = await Connect(2);
        var (p, q) = (chats[0], chats[1]);
        p.Client.Subscribe([channel, ""]);
        // One answer carries a result per channel, in the order asked: the first was accepted and
        // the second refused.
        await Until(() => p.Rec.Log.Contains($"subscribed {channel}=True,=False"), p);
        for (int i = 1; i <= 3; i++) p.Client.PublishMessage(channel, i);
        // Messages are summed over the deliveries because the three may arrive together or apart.
        // The wait also makes sure that all three were handled before q asks for history.
        await Until(() => p.Rec.Deliveries.Sum(d => d.Messages.Length) == 3, p);

        q.Client.Subscribe([channel], historyLength: 2);
        await Until(() => q.Rec.Deliveries.Count == 1 && p.Rec.Log.Contains($"user subscribed {channel} {q.Client.UserId}"), p, q);
        // Of 1, 2 and 3, a history length of 2 gives the newest two, oldest first.
        Assert.Equal([2, 3], q.Rec.Deliveries[0].Messages);

        q.Client.Unsubscribe([channel]);
        await Until(() => q.Rec.Log.Contains($"unsubscribed {channel}") && p.Rec.Log.Contains($"user unsubscribed {channel} {q.Client.UserId}"), p, q);
        Assert.Empty(q.Client.SubscribedChannels);
        foreach (var x in chats) x.Client.Disconnect();
    }

    [Fact]
    public async Task PrivateMessagesAndFriendStatus()
    {
        var chats = await Connect(2);
        var (a, b) = (chats[0], chats[1]);
        string ua = a.Client.UserId!, ub = b.Client.UserId!;
        a.Client.AddFriends([ub]);
        // The expected line ends in a space because a null message prints as nothing. Adding b as
        // a friend reports its current status without b doing anything.
        await Until(() => a.Rec.Log.Contains($"status {ub} {ChatStatus.Online} False "), a);
        b.Client.SetOnlineStatus(ChatStatus.Away, "brb");
        await Until(() => a.Rec.Log.Contains($"status {ub} {ChatStatus.Away} True brb"), a, b);

        b.Client.SendPrivateMessage(ua, "psst");
        // The channel of a private message is "sender:receiver", and the sender receives its own
        // copy too, so both logs hold the same line.
        await Until(() => a.Rec.Log.Contains($"private {ub} psst {ub}:{ua}") && b.Rec.Log.Contains($"private {ub} psst {ub}:{ua}"), a, b);

        b.Client.SendPrivateMessage(Unique("nobody"), "?");
        // A message to an unknown user comes back to the sender as a diagnostic, not as an
        // exception.
        await Until(() => b.Rec.Diagnostics.Any(d => d.Text.Contains("UserOffline")), b);

        b.Client.Disconnect();
        await Until(() => a.Rec.Log.Contains($"status {ub} {ChatStatus.Offline} False "), a, b);
        a.Client.Disconnect();
    }

    [Fact]
    public async Task AnIssuedUserIdIsResumedWithItsSecretAndKeepsItsPrivateMessages()
    {
        var chats = await Connect(2);
        var (owner, other) = (chats[0], chats[1]);
        var id = owner.Client.UserId!;
        // The test passed no secret, so these 16 bytes were issued on connecting and stored in the
        // client's AuthValues.
        Assert.Equal(16, owner.Client.AuthValues!.UserSecret!.Length);
        Assert.NotEqual(owner.Client.AuthValues.UserSecret, other.Client.AuthValues!.UserSecret);

        owner.Client.Disconnect();
        // The next Connect must wait until the first connection has fully ended.
        await Until(() => owner.Rec.Disconnected, owner);
        owner.Client.Connect(Settings()); // the same values: the id and its secret
        // Rec.Connected is still true from the first connection, so the test counts "connected"
        // lines and waits for the second.
        await Until(() => owner.Rec.Log.Count(l => l == "connected") == 2, owner);
        Assert.Equal(id, owner.Client.UserId);

        other.Client.SendPrivateMessage(id, "still you");
        await Until(() => owner.Rec.Log.Contains($"private {other.Client.UserId} still you {other.Client.UserId}:{id}"), owner, other);
        foreach (var x in chats) x.Client.Disconnect();
    }

    public static TheoryData<string> Claims() => new() { "no secret", "wrong secret", "short secret", "never issued" };

    [Theory]
    [MemberData(nameof(Claims))]
    public async Task ANamedUserIdWithoutItsSecretIsRefused(string claim)
    {
        var victim = (await Connect(1))[0];
        string id = victim.Client.UserId!;
        // The short secret is the first 8 of the right 16 bytes. The last case pairs a real secret
        // with an id that it was not issued for.
        var auth = claim switch
        {
            "no secret" => new AuthValues { UserId = id },
            "wrong secret" => new AuthValues { UserId = id, UserSecret = new byte[16] },
            "short secret" => new AuthValues { UserId = id, UserSecret = victim.Client.AuthValues!.UserSecret![..8] },
            _ => new AuthValues { UserId = Unique("user"), UserSecret = victim.Client.AuthValues!.UserSecret },
        };
        var rec = new ChatRecorder();
        var thief = new ChatClient(rec);
        thief.Connect(Settings(), auth);
        // The refusal shows up as a disconnect, so the wait is for that; the victim is pumped
        // along and stays connected.
        await Until(() => rec.Disconnected, victim, new Chat(thief, rec));
        Assert.False(rec.Connected);
        Assert.Equal(DisconnectCause.AuthenticationFailed, thief.DisconnectedCause);
        Assert.Contains(rec.Diagnostics, d => d.Text.Contains(nameof(ErrorCode.AuthenticationFailed)));

        // the owner still gets its own private messages, and only it
        var sender = (await Connect(1))[0];
        sender.Client.SendPrivateMessage(id, "for the owner");
        await Until(() => victim.Rec.Log.Any(l => l.Contains("for the owner")), victim, sender);
        // The refused client's log must hold no private message, which shows that the failed claim
        // did not redirect the owner's mail.
        Assert.DoesNotContain(rec.Log, l => l.StartsWith("private"));
        victim.Client.Disconnect();
        sender.Client.Disconnect();
    }
}
