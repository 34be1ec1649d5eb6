/*
 * Drives several room clients against one running service node and checks what each of them sees
 * of matchmaking, calls, rejoining, master changes, scenes and nicknames. A test connects devices,
 * starts an operation on a client, and hands the clients to Pump.Until until a condition on their
 * recorders or rooms holds; the checks on the outcome follow that wait. The node is shared by the
 * class, so tests keep apart through random room names or a game version of their own. Devices
 * filled in through Room join in list order, so index 0 is actor 1 and the first master.
 */
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.protocol;

namespace vantor.tests.services;

public class RoomServiceTests(ServiceFixture f) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The first test repeats these numbers as literals when it checks the joined room, so a change
    /// here needs the same change there.
    /// </summary>
    private static readonly RoomCreateOptions _sealedVault = new()
    {
        MaxPlayers = 3, IsVisible = true, IsOpen = true, PlayerTtlMs = 60000, EmptyRoomTtlMs = 300000,
    };

    /// <summary>
    /// The expected size is passed apart from options.MaxPlayers; callers give 3 for both, so a
    /// room created from this request also fits the next player's search.
    /// </summary>
    private static JoinRandomRequest Mode(string name, RoomCreateOptions options, int expected) =>
        new() { ExpectedMaxPlayers = expected, Mode = MatchmakingMode.FillRoom, RoomName = name, Options = options };

    /// <summary>
    /// Appends the first 8 of the 32 hex digits of a new GUID, so names built from the same word do
    /// not meet on the shared node.
    /// </summary>
    private static string Unique(string s) => s + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Creates the room with the first device and lets the others join one at a time. Waiting for
    /// each join before the next is what ties actor numbers to the order of nicks: "A", "B", "C"
    /// become 1, 2, 3. It needs at least one nick and a MaxPlayers no smaller than their number.
    /// The caller disposes the devices.
    /// </summary>
    private async Task<Device[]> Room(string name, RoomCreateOptions options, params string[] nicks)
    {
        var devices = await Device.ConnectAll(f, nicks);
        Assert.True(devices[0].Client.CreateRoom(name, options));
        // The room must exist before another device asks for it by name.
        await Pump.Until(() => devices[0].Rec.Joined, devices[0].Client);
        foreach (var d in devices.Skip(1))
        {
            Assert.True(d.Client.JoinRoom(name));
            await Pump.Until(() => d.Rec.Joined, devices.Select(x => x.Client).ToArray());
        }
        // Joined only tells that a device itself is in. Waiting for the full count in every
        // client's own view means the earlier ones have handled the last arrival too; a
        // CurrentRoom that is still null compares as false and keeps the wait going.
        await Pump.Until(() => devices.All(d => d.Client.CurrentRoom?.PlayerCount == nicks.Length), devices.Select(x => x.Client).ToArray());
        return devices;
    }

    private static RoomClient[] All(IEnumerable<Device> d) => d.Select(x => x.Client).ToArray();

    /// <summary>
    /// Three players meet through the same named request, the master closes the room, and a fourth
    /// with that request gets an error rather than a second room.
    /// </summary>
    [Fact]
    public async Task ThreePlayersFillSealedVaultAndAFourthFailsOnceTheMasterClosedIt()
    {
        // the lobby is per app id + game version, so this test owns its "SealedVault" under its own version
        var settings = f.Settings(Unique("v"));
        var devices = await Device.ConnectAll(settings, "A", "B", "C");
        var (a, b, c) = (devices[0], devices[1], devices[2]);
        // Connecting leaves this entry in each log, which is why the exact log comparison further
        // down filters it out.
        Assert.All(devices, d => Assert.Contains("ready Matchmaker", d.Rec.Log));

        // One after another: the first finds no room and creates it, the next two fill it. Run
        // together, the creator and the actor numbers would be left to chance.
        foreach (var d in devices)
        {
            d.Client.JoinRandomOrCreate(Mode("SealedVault", _sealedVault, 3));
            await Pump.Until(() => d.Rec.Joined, All(devices));
        }
        await Pump.Until(() => devices.All(d => d.Client.CurrentRoom?.PlayerCount == 3), All(devices));

        // A player sees its own arrival as "joined" and later ones by actor number. B's log has no
        // "created", so it was matched into A's room.
        Assert.Equal(["created", "joined", "entered 2", "entered 3"], a.Rec.Log.Where(l => l != "ready Matchmaker"));
        Assert.DoesNotContain("created", b.Rec.Log);
        foreach (var d in devices)
        {
            var room = d.Client.CurrentRoom!;
            Assert.Equal("SealedVault", room.Name);
            Assert.Equal((3, true, true, 60000, 300000), (room.MaxPlayers, room.IsVisible, room.IsOpen, room.PlayerTtlMs, room.EmptyRoomTtlMs));
            Assert.Equal([1, 2, 3], room.Players.Select(p => p.ActorNumber));
            Assert.Equal(["A", "B", "C"], room.Players.Select(p => p.NickName));
            Assert.Equal(1, room.MasterActorNumber);
        }
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(3, c.Client.LocalPlayer!.ActorNumber);

        Assert.False(b.Client.SetRoomOpen(false)); // only the master may
        Assert.True(a.Client.SetRoomOpen(false));
        // The true returned by SetRoomOpen does not mean that the others know. D may only try once
        // the closed state has come back to the clients, or it could still find the room open.
        await Pump.Until(() => devices.All(d => d.Client.CurrentRoom!.IsOpen == false), All(devices));

        var fourth = (await Device.ConnectAll(settings, "D"))[0];
        fourth.Client.JoinRandomOrCreate(Mode("SealedVault", _sealedVault, 3));
        await Pump.Until(() => fourth.Rec.FailKind is not null, fourth.Client);
        // The combined request reports its failure as "random", although it could also have
        // created a room.
        Assert.Equal("random", fourth.Rec.FailKind);
        Assert.Equal(ErrorCode.RoomClosed, fourth.Rec.FailCode);

        // the lobby's fallback: an unnamed four-player room
        fourth.Client.CreateRoom(null, new RoomCreateOptions { MaxPlayers = 4 });
        await Pump.Until(() => fourth.Rec.Joined, fourth.Client);
        // With a null name the room gets a generated one, of which only the prefix is fixed.
        Assert.StartsWith("room-", fourth.Client.CurrentRoom!.Name);
        Assert.Equal(4, fourth.Client.CurrentRoom.MaxPlayers);
        foreach (var d in devices.Append(fourth)) d.Dispose();
    }

    /// <summary>
    /// All includes the sender, Others leaves it out, and OthersBuffered also keeps the call for
    /// players who join later.
    /// </summary>
    [Fact]
    public async Task RemoteCallsReachTheirTargetsAndABufferedCallReachesALaterJoinerOnce()
    {
        var name = Unique("calls");
        var opts = new RoomCreateOptions { MaxPlayers = 4, PlayerTtlMs = 5000 };
        var devices = await Room(name, opts, "A", "B", "C");
        var (a, b, c) = (devices[0], devices[1], devices[2]);

        // One value for each kind of argument a call can meet here, with nulls at the top level
        // and inside arrays. 1L << 40 does not fit in 32 bits, so narrowing it to an int would
        // show.
        object?[] args = [null, true, 7, 1L << 40, 1.5f, 2.25, "文字", new byte[] { 1, 2 }, new[] { 1, 2 }, new[] { "x", null }, new object?[] { 1, "y", null }];
        a.Client.SendCall(1, "ToAll", CallTarget.All, args);
        a.Client.SendCall(1, "ToOthers", CallTarget.Others);
        a.Client.SendCall(1, "Kept", CallTarget.OthersBuffered, "result");
        // B and C expect all three calls, A only its own "ToAll", the one call whose target
        // includes the sender.
        await Pump.Until(() => b.Rec.Calls.Count == 3 && c.Rec.Calls.Count == 3 && a.Rec.Calls.Count == 1, All(devices));

        Assert.Equal(["ToAll"], a.Rec.CallNames);
        Assert.Equal(["ToAll", "ToOthers", "Kept"], b.Rec.CallNames);
        Assert.Equal(["ToAll", "ToOthers", "Kept"], c.Rec.CallNames);
        var got = b.Rec.Calls[0];
        Assert.Equal(1, got.SenderActor);
        Assert.Equal("A", got.Sender!.NickName);
        Assert.Equal(args, got.Args);

        var d = (await Device.ConnectAll(f, "D"))[0];
        d.Client.JoinRoom(name);
        // Of the three earlier calls only "Kept" was buffered, so D's count stops at 1.
        await Pump.Until(() => d.Rec.Calls.Count == 1, All(devices.Append(d)));
        Assert.Equal("Kept", d.Rec.Calls[0].Method);
        Assert.True(d.Rec.Calls[0].FromCache);
        Assert.Equal(["result"], d.Rec.Calls[0].Args);

        // leaving with the place kept and coming back does not deliver it again
        d.Client.LeaveRoom(keepPlace: true);
        await Pump.Until(() => !d.Rec.Joined, d.Client);
        // Leaving a room keeps the connection, so D can join again without connecting anew.
        Assert.Equal(RoomClientState.Ready, d.Client.State);
        d.Client.JoinRoom(name);
        await Pump.Until(() => d.Rec.Joined, d.Client);
        a.Client.SendCall(1, "After", CallTarget.Others);
        // A second delivery of "Kept" would also bring the count to 2, and the comparison of names
        // below would then fail.
        await Pump.Until(() => d.Rec.Calls.Count == 2, All(devices.Append(d)));
        Assert.Equal(["Kept", "After"], d.Rec.CallNames);
        Assert.All(devices.Append(d), x => Assert.Equal(0, x.Client.SequenceErrors));
        foreach (var x in devices.Append(d)) x.Dispose();
    }

    /// <summary>
    /// A sends 1500 numbered calls while C leaves at 150, 450, 750, 1050 and 1350 and asks to come
    /// back 100 calls later each time. Every 100th call is buffered, so 200, 500, 800, 1100 and
    /// 1400 are sent while C is away and must reach it from the cache.
    /// </summary>
    [Fact]
    public async Task EachPlayerGetsTheSendersCallsInOrderWhileAnotherLeavesAndComesBackMidStream()
    {
        var name = Unique("order");
        var devices = await Room(name, new RoomCreateOptions { MaxPlayers = 3, PlayerTtlMs = 10000 }, "A", "B", "C");
        var (a, b, c) = (devices[0], devices[1], devices[2]);
        const int count = 1500;
        bool Kept(int i) => i % 100 == 0;
        for (int i = 0; i < count; i++)
        {
            a.Client.SendCall(1, "N", Kept(i) ? CallTarget.OthersBuffered : CallTarget.Others, i);
            if (i % 300 == 150)
            {
                // a player that leaves drops what it has not dispatched yet: let C take in what reached it
                await Pump.Until(() => c.Rec.Joined, All(devices));
                // The mark is sent after call i, so once C has recorded it, C has dispatched the
                // calls before it as well. The value i tells this round's mark from earlier ones.
                a.Client.SendCall(1, "Mark", CallTarget.Others, i);
                await Pump.Until(() => c.Rec.Calls.Any(x => x.Method == "Mark" && (int)x.Args[0]! == i), All(devices));
                c.Client.LeaveRoom(keepPlace: true);
                await Pump.Until(() => !c.Rec.Joined, All(devices));
            }
            // the join races with the stream
            if (i % 300 == 250) c.Client.JoinRoom(name);
            // The condition holds at once, so this waits for no event; it hands the clients to
            // Pump once in 25 calls.
            if (i % 25 == 0) await Pump.Until(() => true, All(devices));
        }
        // The last join, asked for at 1450, may still be under way. "End" is not buffered and
        // would miss C if it were sent before C is in.
        await Pump.Until(() => c.Rec.Joined, All(devices));
        a.Client.SendCall(1, "End", CallTarget.Others);
        await Pump.Until(() => b.Rec.CallNames.Contains("End") && c.Rec.CallNames.Contains("End"), All(devices));

        // With cached left null both live and cached calls count; false keeps the live ones only.
        int[] Values(RoomRecorder r, bool? cached = null) =>
            r.Calls.Where(x => x.Method == "N" && (cached is null || x.FromCache == cached)).Select(x => (int)x.Args[0]!).ToArray();
        // B stayed throughout, so it must hold 0 to 1499 without a gap and in order.
        Assert.Equal(Enumerable.Range(0, count), Values(b.Rec));
        var live = Values(c.Rec, cached: false);
        // C has gaps from its absences, so its numbers need only rise. Zip pairs each value with
        // its successor, 148, 149, 250 giving (148, 149) and (149, 250); the strict comparison
        // rejects duplicates as well.
        Assert.True(live.Zip(live.Skip(1)).All(p => p.First < p.Second), "C's live calls out of order");
        // every kept call reaches C once: live while it was in, from the cache after it came back
        Assert.Equal(Enumerable.Range(0, count).Where(Kept), Values(c.Rec).Where(Kept).Order());
        Assert.All(devices, d => Assert.Equal(0, d.Client.SequenceErrors));
        Assert.All(devices, d => Assert.False(d.Rec.Disconnected));
        foreach (var d in devices) d.Dispose();
    }

    /// <summary>
    /// A disconnected player stays in the room as inactive until PlayerTtlMs runs out, and a rejoin
    /// within that time takes up the same place.
    /// </summary>
    [Fact]
    public async Task ADroppedPlayerRejoinsWithinTheTtlAndGetsWhatItMissed()
    {
        var name = Unique("rejoin");
        var devices = await Room(name, new RoomCreateOptions { MaxPlayers = 3, PlayerTtlMs = 4000 }, "A", "B", "C");
        var (a, b, c) = (devices[0], devices[1], devices[2]);

        b.Client.Disconnect();
        await Pump.Until(() => b.Rec.Disconnected && a.Rec.Log.Contains("player left 2"), All(devices));
        Assert.Equal(DisconnectCause.ClientRequest, b.Rec.Cause);
        Assert.True(a.Client.CurrentRoom!.GetPlayer(2)!.IsInactive);
        Assert.Equal(3, a.Client.CurrentRoom.PlayerCount); // the place is kept

        a.Client.SendCall(1, "GameOver", CallTarget.OthersBuffered, true);
        // C having the call shows that the service has handled it before B comes back, so B can
        // only get it as something it missed.
        await Pump.Until(() => c.Rec.Calls.Count == 1, All(devices));

        Assert.True(b.Client.ReconnectAndRejoin());
        // "entered 2" once when B first came, once now
        await Pump.Until(() => b.Rec.Joined && b.Rec.Calls.Count == 1 && a.Rec.Log.Count(l => l == "entered 2") == 2, All(devices));
        Assert.Equal("GameOver", b.Rec.Calls[0].Method);
        // B is still actor 2 and the list is still 1, 2, 3: the rejoin took the old place instead
        // of adding a player.
        Assert.Equal(2, b.Client.LocalPlayer!.ActorNumber);
        Assert.Equal([1, 2, 3], b.Client.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.False(a.Client.CurrentRoom.GetPlayer(2)!.IsInactive);

        // the rejoined player is served as before
        b.Client.SendCall(1, "Hello", CallTarget.Others);
        await Pump.Until(() => a.Rec.CallNames.Contains("Hello") && c.Rec.CallNames.Contains("Hello"), All(devices));
        foreach (var d in devices) d.Dispose();
    }

    /// <summary>
    /// Covers two ways to have no place: a session that never joined, and a player whose 300 ms
    /// have run out.
    /// </summary>
    [Fact]
    public async Task RejoinFailsAfterTheTtlAndWithAWrongToken()
    {
        var name = Unique("late");
        var devices = await Room(name, new RoomCreateOptions { MaxPlayers = 3, PlayerTtlMs = 300 }, "A", "B");
        var (a, b) = (devices[0], devices[1]);

        // another token: a raw client that never had a place
        await using (var raw = await RawClient.Open(f.Service.RoomsUrl))
        {
            await raw.Send(new Hello { AppId = "vantor-rooms", AppVersion = "1", SessionToken = new byte[16] });
            Assert.NotNull(await raw.Expect<Welcome>());
            await raw.Send(new RejoinRoom { RoomName = name });
            // The room exists, so the answer concerns the place; an ordinary join of a missing
            // room gives RoomNotFound instead.
            var failed = await raw.Expect<MatchFailed>();
            Assert.Equal((MatchOperation.Rejoin, ErrorCode.NoPlaceForToken), (failed!.Operation, failed.Code));
        }

        b.Client.Disconnect();
        await Pump.Until(() => b.Rec.Disconnected && a.Rec.Log.Contains("player left 2"), All(devices));
        await Pump.Until(() => a.Client.CurrentRoom!.PlayerCount == 1, a.Client); // the ttl ran out
        b.Client.ReconnectAndRejoin();
        await Pump.Until(() => b.Rec.FailKind is not null, b.Client);
        // A failed rejoin arrives through the same listener as a failed join. The check after it
        // shows that running out of time adds no second "player left" to the one from the
        // disconnect.
        Assert.Equal(("join", ErrorCode.NoPlaceForToken), (b.Rec.FailKind, b.Rec.FailCode));
        Assert.Equal(["player left 2"], a.Rec.Log.Where(l => l.StartsWith("player left")));
        foreach (var d in devices) d.Dispose();
    }

    /// <summary>
    /// A leaves for good and B drops while its place is kept. The second hand-over shows that
    /// activity counts: B is still listed with the lower number, yet C becomes master.
    /// </summary>
    [Fact]
    public async Task MasterIsHandedToTheLowestActiveActorWhenTheMasterLeavesOrDrops()
    {
        var name = Unique("master");
        var devices = await Room(name, new RoomCreateOptions { MaxPlayers = 3, PlayerTtlMs = 5000 }, "A", "B", "C");
        var (a, b, c) = (devices[0], devices[1], devices[2]);

        // Without keepPlace the place is given up at once, even though the room would hold a
        // dropped player's place for 5 seconds.
        a.Client.LeaveRoom();
        await Pump.Until(() => b.Client.IsMasterClient && c.Client.MasterClient?.ActorNumber == 2 && a.Rec.Log.Contains("left"), All(devices));
        Assert.Contains("master 2", b.Rec.Log);
        Assert.Contains("master 2", c.Rec.Log);
        Assert.Null(c.Client.CurrentRoom!.GetPlayer(1)); // left for good

        b.Client.Dispose(); // the socket just goes: the server notices by itself
        await Pump.Until(() => c.Client.IsMasterClient, c.Client);
        Assert.True(c.Client.CurrentRoom.GetPlayer(2)!.IsInactive);
        // Only the master may change the room, so a true here shows that C has gained the right
        // along with the title.
        Assert.True(c.Client.SetRoomVisible(false));
        foreach (var d in devices) d.Dispose();
    }

    [Fact]
    public async Task SceneLoadReachesEveryoneAndLaterJoinersAndPausedDeliveryLosesNothing()
    {
        var name = Unique("scene");
        var devices = await Room(name, new RoomCreateOptions { MaxPlayers = 4 }, "A", "B", "C");
        var (a, b, c) = (devices[0], devices[1], devices[2]);

        Assert.False(b.Client.LoadSceneForRoom("Level1")); // not the master: loads only for itself
        Assert.True(a.Client.LoadSceneForRoom("Level1"));
        await Pump.Until(() => b.Rec.Scenes.Count == 1 && c.Rec.Scenes.Count == 1, All(devices));
        Assert.Equal("Level1", b.Rec.Scenes[0]);
        // The master's own call raises no scene event on its side.
        Assert.Empty(a.Rec.Scenes);

        // C loads the scene: delivery pauses and resumes afterwards
        c.Client.DeliveryPaused = true;
        for (int i = 0; i < 20; i++) a.Client.SendCall(1, "N", CallTarget.Others, i);
        // B is not paused, so its twenty calls show that the service has passed the stream on.
        await Pump.Until(() => b.Rec.Calls.Count == 20, All(devices));
        // the twenty calls reached C and wait there, undelivered, while its delivery is paused
        await Pump.Until(() => c.Client.QueuedEvents >= 20, c.Client);
        // C was pumped while paused, so an empty list means that the pause holds back dispatch and
        // not receipt.
        Assert.Empty(c.Rec.Calls);
        c.Client.DeliveryPaused = false;
        await Pump.Until(() => c.Rec.Calls.Count == 20, c.Client);
        Assert.Equal(Enumerable.Range(0, 20), c.Rec.Calls.Select(x => (int)x.Args[0]!));

        var d = (await Device.ConnectAll(f, "D"))[0];
        d.Client.JoinRoom(name);
        await Pump.Until(() => d.Rec.Joined && d.Rec.Scenes.Count == 1, d.Client);
        // Skip(1) drops the entry from connecting. D learns the current scene after its join,
        // without the master loading it again.
        Assert.Equal(["joined", "scene Level1"], d.Rec.Log.Skip(1));
        foreach (var x in devices.Append(d)) x.Dispose();
    }

    /// <summary>
    /// Setting the name on one's own player is sent to the room; setting it on another player
    /// changes only the local view.
    /// </summary>
    [Fact]
    public async Task NicknamesTheOwnChangeReachesEveryoneARenameOfAnotherStaysLocal()
    {
        var devices = await Room(Unique("nick"), new RoomCreateOptions { MaxPlayers = 3 }, "A", "B");
        var (a, b) = (devices[0], devices[1]);
        a.Client.LocalPlayer!.NickName = "Alpha";
        b.Client.CurrentRoom!.GetPlayer(1)!.NickName = "local only";
        a.Client.CurrentRoom!.GetPlayer(2)!.NickName = "B2";
        // Sent after the renames as a marker: when B has it, A's change of name has arrived before
        // it. It goes to All so that A can be waited for too.
        a.Client.SendCall(1, "Sync", CallTarget.All);
        await Pump.Until(() => b.Rec.Calls.Count == 1 && a.Rec.Calls.Count == 1, All(devices));
        // B's own "local only" was set before anything was pumped, so A's real name replaces it.
        Assert.Equal("Alpha", b.Client.CurrentRoom.GetPlayer(1)!.NickName);
        Assert.Equal("B", b.Client.LocalPlayer!.NickName);
        Assert.Equal("B2", a.Client.CurrentRoom.GetPlayer(2)!.NickName);
        foreach (var d in devices) d.Dispose();
    }

    [Fact]
    public async Task MatchmakingFailuresAreReportedToTheMatchingListener()
    {
        var taken = Unique("taken");
        var devices = await Device.ConnectAll(f, "A", "B", "C");
        var (a, b, c) = (devices[0], devices[1], devices[2]);
        a.Client.CreateRoom(taken, new RoomCreateOptions { MaxPlayers = 2 });
        await Pump.Until(() => a.Rec.Joined, a.Client);

        b.Client.CreateRoom(taken);
        c.Client.JoinRoom(Unique("missing"));
        await Pump.Until(() => b.Rec.FailKind is not null && c.Rec.FailKind is not null, All(devices));
        Assert.Equal(("create", ErrorCode.RoomNameTaken), (b.Rec.FailKind, b.Rec.FailCode));
        Assert.Equal(("join", ErrorCode.RoomNotFound), (c.Rec.FailKind, c.Rec.FailCode));
        // A refused create leaves the client ready for another attempt.
        Assert.Equal(RoomClientState.Ready, b.Client.State);

        // a plain random join of another game version finds nothing
        var other = (await Device.ConnectAll(f.Settings(Unique("v")), "X"))[0];
        // A's room has room for 2 and holds one player, so it would suit this request; the
        // different game version is what keeps it out of reach.
        other.Client.JoinRandom(new JoinRandomRequest { ExpectedMaxPlayers = 2 });
        other.Client.Diagnostic += (l, m) => other.Rec.Log.Add("diag " + m);
        // A timeout alone would say little, so it is turned into a failure that shows the
        // collected log and the client's state.
        try { await Pump.Until(() => other.Rec.FailKind is not null, other.Client); } catch (TimeoutException) { Assert.Fail(string.Join("\n", other.Rec.Log) + other.Client.State); }
        Assert.Equal(("random", ErrorCode.NoMatchFound), (other.Rec.FailKind, other.Rec.FailCode));
        foreach (var d in devices.Append(other)) d.Dispose();
    }

    [Fact]
    public async Task APingMeasuresTheRoundTripOnlyWhileConnected()
    {
        using var d = (await Device.ConnectAll(f, "P"))[0];
        Assert.True(d.Client.Ping());
        // RoundTripMs is -1 while there is no measurement, so a value from 0 up means that the
        // reply has come.
        await Pump.Until(() => d.Client.RoundTripMs >= 0, d.Client);
        Assert.InRange(d.Client.RoundTripMs, 0, 5000);
        d.Client.Disconnect();
        await Pump.Until(() => d.Rec.Disconnected, d.Client);
        Assert.Equal(-1, d.Client.RoundTripMs);
        Assert.False(d.Client.Ping());
    }
}
