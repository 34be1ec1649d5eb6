using vantor.protocol;

namespace vantor.net;

/// <summary>A player of the current room as this client sees it.</summary>
public sealed class RoomPlayer
{
    private readonly RoomClient _client;
    private string _nickname;

    internal RoomPlayer(RoomClient client, RoomInfo room, int actor, string nickname, bool isLocal, bool inactive)
    {
        _client = client;
        Room = room;
        ActorNumber = actor;
        _nickname = nickname;
        IsLocal = isLocal;
        IsInactive = inactive;
    }

    public RoomInfo Room { get; }
    public int ActorNumber { get; }
    public bool IsLocal { get; }
    /// <summary>Dropped or left keeping its place; may come back while the player time-to-live runs.</summary>
    public bool IsInactive { get; internal set; }
    public bool IsMaster => Room.MasterActorNumber == ActorNumber;

    /// <summary>The local player's nickname goes to everyone; renaming another player changes only this client's copy.</summary>
    public string NickName
    {
        get => _nickname;
        set
        {
            if (IsLocal) _client.NickName = value;
            else _nickname = value ?? "";
        }
    }

    internal void SetNickName(string n) => _nickname = n;

    public override string ToString() => $"#{ActorNumber} '{_nickname}'{(IsLocal ? " (local)" : "")}{(IsMaster ? " (master)" : "")}{(IsInactive ? " (inactive)" : "")}";
}

/// <summary>The room this client is in.</summary>
public sealed class RoomInfo
{
    private readonly List<RoomPlayer> _players = [];

    internal RoomInfo(RoomState s)
    {
        Name = s.Name;
        Lobby = s.Lobby;
        MaxPlayers = s.MaxPlayers;
        IsOpen = s.IsOpen;
        IsVisible = s.IsVisible;
        PlayerTtlMs = s.PlayerTtlMs;
        EmptyRoomTtlMs = s.EmptyRoomTtlMs;
        MasterActorNumber = s.MasterActor;
        SceneName = s.Scene;
    }

    public string Name { get; }
    public string Lobby { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int PlayerTtlMs { get; }
    public int EmptyRoomTtlMs { get; }
    public int MasterActorNumber { get; internal set; }
    /// <summary>The scene the master client last loaded for the room.</summary>
    public string? SceneName { get; internal set; }

    /// <summary>Players ordered by actor number (inactive ones keep their place).</summary>
    public IReadOnlyList<RoomPlayer> Players => _players;
    public int PlayerCount => _players.Count;
    public RoomPlayer? MasterClient => GetPlayer(MasterActorNumber);
    public RoomPlayer? GetPlayer(int actor) => _players.FirstOrDefault(p => p.ActorNumber == actor);

    internal void AddOrReplace(RoomPlayer p)
    {
        _players.RemoveAll(x => x.ActorNumber == p.ActorNumber);
        int i = _players.FindIndex(x => x.ActorNumber > p.ActorNumber);
        if (i < 0) _players.Add(p); else _players.Insert(i, p);
    }

    internal void Remove(int actor) => _players.RemoveAll(x => x.ActorNumber == actor);

    /// <summary>The player table as text: one line per player.</summary>
    public string PlayersToText() => string.Join("\n", _players.Select(p => p.ToString()));

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(IsOpen ? "" : " closed")}{(IsVisible ? "" : " hidden")}";
}

/// <summary>Options of a room to create; unset values take the service's defaults.</summary>
public sealed record RoomCreateOptions
{
    public int MaxPlayers { get; init; }
    public bool? IsVisible { get; init; }
    public bool? IsOpen { get; init; }
    public int? PlayerTtlMs { get; init; }
    public int? EmptyRoomTtlMs { get; init; }

    internal RoomOptions ToWire() => new()
    {
        MaxPlayers = MaxPlayers, IsVisible = IsVisible, IsOpen = IsOpen, PlayerTtlMs = PlayerTtlMs, EmptyRoomTtlMs = EmptyRoomTtlMs,
    };
}

/// <summary>What join-random-or-create asks for.</summary>
public sealed record JoinRandomRequest
{
    public int ExpectedMaxPlayers { get; init; }
    public MatchmakingMode Mode { get; init; } = MatchmakingMode.FillRoom;
    /// <summary>Null = the default lobby.</summary>
    public string? Lobby { get; init; }
    /// <summary>Name of the room to create when none can be joined; null = the service names it.</summary>
    public string? RoomName { get; init; }
    public RoomCreateOptions? Options { get; init; }
}
