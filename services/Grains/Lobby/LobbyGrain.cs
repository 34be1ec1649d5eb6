namespace vantor.services.Grains;

/// <summary>
/// Matchmaking list of one lobby of one application and game version. Join-random requests pass here one at a time:
/// each takes a place (reserved until the room lists the player, or for <see cref="ReservationMs"/>), and a room that a
/// player is creating is offered to the next ones before it exists, so racing joins fill rooms in order.
/// </summary>
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private const long ReservationMs = 10000;

    private sealed class Entry
    {
        public required RoomListing Listing;
        /// <summary>Being created by the holder of <see cref="Creator"/>; not in the room grain yet.</summary>
        public bool Pending;
        public string Creator = "";
        public long PendingUntil;
        public readonly Dictionary<string, long> Reserved = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<string, Entry> _rooms = new();
    // the rooms with a place left by their listing: matching looks only at these, not at every full room
    private readonly Dictionary<string, Entry> _notFull = new();
    private IGrainTimer? _keepAlive;

    private static long Now => Environment.TickCount64;

    private void KeepAlive() =>
        _keepAlive ??= this.RegisterGrainTimer(() => { Prune(); return Task.CompletedTask; },
            new GrainTimerCreationOptions(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30)) { KeepAlive = true });

    public Task Upsert(RoomListing listing)
    {
        if (!_rooms.TryGetValue(listing.Name, out var e)) _rooms[listing.Name] = e = new Entry { Listing = listing };
        e.Listing = listing;
        e.Pending = false;
        Track(listing.Name, e);
        if (listing.JoinedTicket.Length > 0) e.Reserved.Remove(listing.JoinedTicket);
        KeepAlive();
        return Task.CompletedTask;
    }

    private void Track(string name, Entry e)
    {
        if (e.Listing.MaxPlayers == 0 || e.Listing.Players < e.Listing.MaxPlayers) _notFull[name] = e;
        else _notFull.Remove(name);
    }

    private void Forget(string name)
    {
        _rooms.Remove(name);
        _notFull.Remove(name);
    }

    public Task Remove(string roomName)
    {
        Forget(roomName);
        if (_rooms.Count == 0) { _keepAlive?.Dispose(); _keepAlive = null; }
        return Task.CompletedTask;
    }

    public Task Release(string roomName, string ticket)
    {
        if (!_rooms.TryGetValue(roomName, out var e)) return Task.CompletedTask;
        e.Reserved.Remove(ticket);
        if (e.Pending && e.Creator == ticket) Forget(roomName);
        return Task.CompletedTask;
    }

    // a full room's reservations matter again only once it has a place, and it is pruned then
    private void Prune() => Prune(_rooms);

    private static List<string>? Expired(Dictionary<string, long> reserved, long now)
    {
        List<string>? expired = null;
        foreach (var (t, until) in reserved) if (until <= now) (expired ??= []).Add(t);
        return expired;
    }

    private void Prune(Dictionary<string, Entry> rooms)
    {
        long now = Now;
        List<string>? gone = null;
        foreach (var (name, e) in rooms)
        {
            if (e.Pending && e.PendingUntil <= now) { (gone ??= []).Add(name); continue; }
            if (e.Reserved.Count > 0 && Expired(e.Reserved, now) is { } expired) foreach (var t in expired) e.Reserved.Remove(t);
        }
        if (gone is not null) foreach (var n in gone) Forget(n);
    }

    private static int Free(Entry e) => e.Listing.MaxPlayers == 0 ? int.MaxValue : e.Listing.MaxPlayers - e.Listing.Players - e.Reserved.Count;

    private IEnumerable<Entry> Open(int expectedMaxPlayers, string ticket) => _notFull.Values.Where(e =>
        e.Listing.Open && e.Listing.Visible && !e.Reserved.ContainsKey(ticket) && Free(e) > 0
        && (expectedMaxPlayers == 0 || e.Listing.MaxPlayers == expectedMaxPlayers));

    private static IEnumerable<Entry> Ordered(IEnumerable<Entry> open, byte mode) => mode == (byte)protocol.MatchmakingMode.Random
        ? open.OrderBy(_ => Random.Shared.Next())
        : open.OrderBy(e => e.Listing.CreatedAt).ThenBy(e => e.Listing.Name, StringComparer.Ordinal);

    public Task<MatchTicket> Match(MatchRequest r)
    {
        Prune(_notFull);
        // a ticket holds at most one place in this lobby
        foreach (var e in _notFull.Values) e.Reserved.Remove(r.Ticket);
        if (Ordered(Open(Math.Max(0, r.ExpectedMaxPlayers), r.Ticket), r.Mode).FirstOrDefault() is { } room)
        {
            room.Reserved[r.Ticket] = Now + ReservationMs;
            KeepAlive();
            return Task.FromResult(new MatchTicket { Room = room.Listing, Pending = room.Pending });
        }
        if (!r.Create) return Task.FromResult(new MatchTicket());
        // offered to the next joiners while it is being created; a name already listed is the caller's to sort out
        if (r.CreateListed && !_rooms.ContainsKey(r.CreateName))
        {
            var e = new Entry
            {
                Listing = new RoomListing
                {
                    Name = r.CreateName, CreatedAt = DateTime.UtcNow.Ticks, Open = true, Visible = true,
                    Players = 1, MaxPlayers = r.CreateMaxPlayers, NodeAddress = r.NodeAddress,
                },
                Pending = true, Creator = r.Ticket, PendingUntil = Now + ReservationMs,
            };
            _rooms[r.CreateName] = e;
            Track(r.CreateName, e);
            KeepAlive();
        }
        return Task.FromResult(new MatchTicket { Create = true });
    }
}
