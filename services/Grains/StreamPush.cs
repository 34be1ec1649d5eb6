using Orleans.Concurrency;

namespace vantor.services.Grains;

/// <summary>One frame body for one recipient of a stream (a room session or a channel subscription).</summary>
[GenerateSerializer, Immutable]
public sealed class StreamPush
{
    [Id(0)] public long Seq { get; init; }
    [Id(1)] public byte Type { get; init; }
    [Id(2)] public byte[] Body { get; init; } = [];
    [Id(3)] public string Stream { get; init; } = "";
}

public interface IRoomObserver : IGrainObserver
{
    [OneWay] Task Push(StreamPush push);
    /// <summary>The room let this session go (another connection took the place with the same token).</summary>
    [OneWay] Task Ended(int code, string reason);
}

[GenerateSerializer]
public sealed class RoomSettings
{
    [Id(0)] public int MaxPlayers { get; init; }
    [Id(1)] public bool Visible { get; init; } = true;
    [Id(2)] public bool Open { get; init; } = true;
    [Id(3)] public int PlayerTtlMs { get; init; }
    [Id(4)] public int EmptyRoomTtlMs { get; init; }
}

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

[GenerateSerializer]
public sealed class JoinResult
{
    [Id(0)] public int Code { get; init; }
    [Id(1)] public string Message { get; init; } = "";
    [Id(2)] public int Actor { get; init; }
    /// <summary>The Joined frame (seq 1) and what the player missed (seq 2, 3, ...).</summary>
    [Id(3)] public List<StreamPush> Frames { get; init; } = [];
    /// <summary>The node hosting the room; when the cluster declares it dead the session is told that the room moved.</summary>
    [Id(4)] public SiloAddress? Host { get; init; }
    public bool Ok => Code == 0;
}

[GenerateSerializer]
public sealed class RoomProbe
{
    [Id(0)] public bool Exists { get; init; }
    [Id(1)] public string NodeAddress { get; init; } = "";
}

public interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomProbe> Probe();
    Task<JoinResult> Create(JoinArgs args);
    Task<JoinResult> Join(JoinArgs args);
    Task<JoinResult> Rejoin(JoinArgs args);
    Task<int> Leave(int actor, Guid connection, bool keepPlace);
    Task<int> Call(int actor, Guid connection, byte target, byte[] body);
    Task<int> SetNickname(int actor, Guid connection, string nickname);
    Task<int> SetProperties(int actor, Guid connection, bool? open, bool? visible);
    Task<int> LoadScene(int actor, Guid connection, string scene);
    /// <summary>Writes the room's state again (the store lost it).</summary>
    Task Store();
    /// <summary>The player's connection has its Joined frame: its place is not an orphan of a lost answer.</summary>
    [OneWay] Task Confirm(int actor, Guid connection);
}

[GenerateSerializer, Immutable]
public sealed class RoomListing
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public long CreatedAt { get; init; }
    [Id(2)] public bool Open { get; init; }
    [Id(3)] public bool Visible { get; init; }
    [Id(4)] public int Players { get; init; }
    [Id(5)] public int MaxPlayers { get; init; }
    [Id(6)] public string NodeAddress { get; init; } = "";
    /// <summary>Ticket of the player whose join this listing reports (its reserved place is now a player).</summary>
    [Id(7)] public string JoinedTicket { get; init; } = "";
}

/// <summary>One join-random request: find a place, or say that the caller creates the room (then others may wait for it).</summary>
[GenerateSerializer, Immutable]
public sealed class MatchRequest
{
    [Id(0)] public int ExpectedMaxPlayers { get; init; }
    [Id(1)] public byte Mode { get; init; }
    [Id(2)] public string Ticket { get; init; } = "";
    [Id(3)] public bool Create { get; init; }
    [Id(4)] public string CreateName { get; init; } = "";
    [Id(5)] public int CreateMaxPlayers { get; init; }
    [Id(6)] public bool CreateListed { get; init; }
    [Id(7)] public string NodeAddress { get; init; } = "";
}

[GenerateSerializer, Immutable]
public sealed class MatchTicket
{
    /// <summary>The room with a place reserved for the ticket; null when there is none.</summary>
    [Id(0)] public RoomListing? Room { get; init; }
    /// <summary>The room is still being created by another player: joining may find it missing for a moment.</summary>
    [Id(1)] public bool Pending { get; init; }
    /// <summary>No place: the caller creates the room it asked to create.</summary>
    [Id(2)] public bool Create { get; init; }
}

public interface ILobbyGrain : IGrainWithStringKey
{
    Task Upsert(RoomListing listing);
    Task Remove(string roomName);
    /// <summary>Reserves a place in the first room matchmaking offers (counting places already reserved and rooms being
    /// created), or tells the caller to create its room; answers one request at a time, so racing joins fill rooms in order.</summary>
    Task<MatchTicket> Match(MatchRequest request);
    /// <summary>Gives back a reserved place (the join failed), or the creation of a room that failed.</summary>
    Task Release(string roomName, string ticket);
}

// ---------------------------------------------------------------- chat

public interface IChatObserver : IGrainObserver
{
    /// <summary>A frame of one channel subscription, in the subscription's sequence.</summary>
    [OneWay] Task Push(StreamPush push);
    /// <summary>A frame outside any channel (private message, status update).</summary>
    [OneWay] Task Direct(byte type, byte[] body);
}

[GenerateSerializer]
public sealed class SubscribeResult
{
    [Id(0)] public bool Ok { get; init; }
    /// <summary>History as a ChannelMessages body, or empty when there is none.</summary>
    [Id(1)] public byte[] History { get; init; } = [];
}

/// <summary>How much history a channel keeps, and how long it lives on without subscribers.</summary>
[GenerateSerializer, Immutable]
public sealed class HistoryLimits
{
    [Id(0)] public int Count { get; init; }
    [Id(1)] public int Bytes { get; init; }
    [Id(2)] public int IdleMs { get; init; }
}

public interface IChannelGrain : IGrainWithStringKey
{
    /// <summary>The subscription's stream starts at 1: the history when the result has one, else the first push.</summary>
    /// <paramref name="silo"/>: the connection's node; when the cluster declares it dead the subscription ends.
    Task<SubscribeResult> Subscribe(Guid connection, string user, IChatObserver observer, int historyLength, HistoryLimits keep, SiloAddress? silo = null);
    Task Unsubscribe(Guid connection);
    Task Publish(string user, byte[] content, HistoryLimits keep);
}

[GenerateSerializer]
public sealed class UserStatus
{
    [Id(0)] public int Status { get; init; }
    [Id(1)] public bool HasMessage { get; init; }
    [Id(2)] public byte[] Message { get; init; } = [];
}

public interface IChatUserGrain : IGrainWithStringKey
{
    /// <summary>
    /// Adds a connection of this user. With <paramref name="claim"/> the id is new and <paramref name="secret"/> becomes
    /// its secret (false when the id is already held); otherwise <paramref name="secret"/> must match the one issued.
    /// </summary>
    Task<bool> Connect(Guid connection, IChatObserver observer, byte[] secret, bool claim, int retentionMs, SiloAddress? silo = null);
    Task Disconnect(Guid connection);
    Task<UserStatus> Watch(Guid connection, IChatObserver observer, SiloAddress? silo = null);
    Task Unwatch(Guid connection);
    Task SetStatus(int status, bool setMessage, byte[] message);
    /// <summary>Delivers a private message to every connection of this user; false when the user is not connected.</summary>
    Task<bool> Deliver(string sender, byte[] content);
}
