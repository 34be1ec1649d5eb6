/*
 * Keeps the listings of a lobby's rooms in memory and offers candidates to joining players. Upsert
 * replaces a room's whole listing, Remove drops it, and Find filters and orders what is left. A
 * new activation starts empty and fills as rooms publish.
 */
namespace vantor.services.Grains;

/// <summary>Matchmaking list of one lobby of one application and game version.</summary>
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Dictionary<string, RoomListing> _rooms = new();
    private IGrainTimer? _keepAlive;

    public Task Upsert(RoomListing listing)
    {
        _rooms[listing.Name] = listing;
        // The callback does nothing; KeepAlive holds the activation, and with it the list, while
        // rooms are listed.
        _keepAlive ??= this.RegisterGrainTimer(() => Task.CompletedTask,
            new GrainTimerCreationOptions(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30)) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Remove(string roomName)
    {
        _rooms.Remove(roomName);
        if (_rooms.Count == 0) { _keepAlive?.Dispose(); _keepAlive = null; }
        return Task.CompletedTask;
    }

    public Task<List<RoomListing>> Find(int expectedMaxPlayers, byte mode, int limit)
    {
        // Zero is a wildcard on both sides: a room without a limit, a caller without a wish.
        var open = _rooms.Values.Where(r => r.Open && r.Visible
                                             && (r.MaxPlayers == 0 || r.Players < r.MaxPlayers)
                                             && (expectedMaxPlayers == 0 || r.MaxPlayers == expectedMaxPlayers));
        var ordered = mode == (byte)protocol.MatchmakingMode.Random
            ? open.OrderBy(_ => Random.Shared.Next())
            : open.OrderBy(r => r.CreatedAt).ThenBy(r => r.Name, StringComparer.Ordinal);
        return Task.FromResult(ordered.Take(limit).ToList());
    }
}
