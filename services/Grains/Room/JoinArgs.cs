namespace vantor.services.Grains;

[GenerateSerializer]
public sealed class JoinArgs
{
    [Id(0)] public string RoomName { get; init; } = "";
    [Id(1)] public string Lobby { get; init; } = "";
    [Id(2)] public string LobbyKey { get; init; } = "";
    [Id(3)] public byte[] Token { get; init; } = [];
    [Id(4)] public Guid Connection { get; init; }
    [Id(5)] public string Nickname { get; init; } = "";
    [Id(6)] public IRoomObserver Observer { get; init; } = null!;
    [Id(7)] public RoomSettings? Settings { get; init; }
    [Id(8)] public int MaxCachedCalls { get; init; }
    /// <summary>Node of the connection and its session id there, for direct delivery on the same node.</summary>
    [Id(9)] public string NodeId { get; init; } = "";
    [Id(10)] public Guid SessionId { get; init; }
    /// <summary>Silo of the connection's node.</summary>
    [Id(11)] public SiloAddress? Silo { get; init; }
    /// <summary>Bytes of buffered calls the room keeps; 0 = no limit.</summary>
    [Id(12)] public int MaxCachedBytes { get; init; }
    /// <summary>The joiner's matchmaking ticket: the lobby's place reserved for it is taken once the room lists it.</summary>
    [Id(13)] public string Ticket { get; init; } = "";
}
