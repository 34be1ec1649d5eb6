/*
 * Takes the grain storage the running node has registered for rooms, writes a filled-in record and
 * reads it into an empty state to compare the fields. It then changes the state it read, writes
 * that back and reads once more, so replacing an existing record is covered as well as creating
 * one.
 */
using Microsoft.Extensions.DependencyInjection;
using Orleans.Storage;
using vantor.services.Grains;

namespace vantor.tests.services;

public class RoomStorageTests(ServiceFixture f) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task NodeStorageGivesBackEveryFieldOfARoom()
    {
        // Looked up under the key RoomGrain.Storage, so the test uses the node's own registration
        // and not a provider set up here.
        var storage = f.Service.Services.GetRequiredKeyedService<IGrainStorage>(RoomGrain.Storage);
        var id = GrainId.Create("room", "storage-" + Guid.NewGuid().ToString("N"));
        var session = Guid.NewGuid();
        // Most values differ from their type's default, so a field lost on the way shows up as 0,
        // false or null. Bo leaves several members unset to cover a sparse player, and the bytes 0
        // and 255 in Body would suffer if it were handled as text.
        var written = new GrainState<RoomRecord>
        {
            State = new RoomRecord
            {
                Exists = true, Name = "vault", Lobby = "east", LobbyKey = "k|east", Open = true, Visible = false, CreatedAt = 638_000_000_000_000_000,
                Settings = new RoomSettings { MaxPlayers = 3, Open = true, Visible = false, PlayerTtlMs = 60000, EmptyRoomTtlMs = 0 },
                MaxCached = 10, MaxCachedBytes = 4096, NextActor = 3, Master = 2, Scene = "Cellar", EmptySince = -1,
                Players =
                [
                    new PlayerRecord { Actor = 1, Nickname = "Ann", TokenHash = [1, 2, 3], Active = false, InactiveUntil = 99, CacheSeen = 1, NodeId = "n1", SessionId = session },
                    new PlayerRecord { Actor = 2, Nickname = "Bo", TokenHash = [4], Active = true },
                ],
                Cache = [new CachedCallRecord { Sender = 1, Body = [9, 8, 7, 0, 255] }],
            },
        };
        await storage.WriteStateAsync("state", id, written);
        var read = new GrainState<RoomRecord>();
        await storage.ReadStateAsync("state", id, read);

        Assert.True(read.RecordExists);
        var r = Assert.IsType<RoomRecord>(read.State);
        Assert.Equal((true, "vault", "east", "k|east", true, false, 638_000_000_000_000_000L), (r.Exists, r.Name, r.Lobby, r.LobbyKey, r.Open, r.Visible, r.CreatedAt));
        // Open and Visible exist both on the record and in its settings, so both pairs are
        // compared.
        Assert.Equal((3, true, false, 60000, 0), (r.Settings.MaxPlayers, r.Settings.Open, r.Settings.Visible, r.Settings.PlayerTtlMs, r.Settings.EmptyRoomTtlMs));
        Assert.Equal((10, 4096, 3, 2, "Cellar", -1L), (r.MaxCached, r.MaxCachedBytes, r.NextActor, r.Master, r.Scene, r.EmptySince));
        Assert.Equal(["Ann", "Bo"], r.Players.Select(p => p.Nickname));
        var ann = r.Players[0];
        Assert.Equal((1, false, 99L, 1, "n1", session), (ann.Actor, ann.Active, ann.InactiveUntil, ann.CacheSeen, ann.NodeId, ann.SessionId));
        Assert.Equal([1, 2, 3], ann.TokenHash);
        Assert.Equal([9, 8, 7, 0, 255], Assert.Single(r.Cache).Body);

        // a later write wins over the first
        r.Scene = "Attic";
        // Writes with the state object that was just read, because it carries the ETag of the
        // stored version, which Orleans storage providers can check on a write.
        await storage.WriteStateAsync("state", id, read);
        var again = new GrainState<RoomRecord>();
        await storage.ReadStateAsync("state", id, again);
        Assert.Equal("Attic", again.State?.Scene);
    }
}
