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
}

[GenerateSerializer]
public sealed class JoinResult
{
    [Id(0)] public int Code { get; init; }
    [Id(1)] public string Message { get; init; } = "";
    [Id(2)] public int Actor { get; init; }
    /// <summary>The Joined frame (seq 1) and what the player missed (seq 2, 3, ...).</summary>
    [Id(3)] public List<StreamPush> Frames { get; init; } = [];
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
}

public interface ILobbyGrain : IGrainWithStringKey
{
    Task Upsert(RoomListing listing);
    Task Remove(string roomName);
    /// <summary>Rooms a new player could join: open, visible, not full, of the expected size (0 = any), in matchmaking order.</summary>
    Task<List<RoomListing>> Find(int expectedMaxPlayers, byte mode, int limit);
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

public interface IChannelGrain : IGrainWithStringKey
{
    /// <summary><paramref name="silo"/>: the connection's node; when the cluster declares it dead the subscription ends.</summary>
    Task<SubscribeResult> Subscribe(Guid connection, string user, IChatObserver observer, int historyLength, int keep, SiloAddress? silo = null);
    Task Unsubscribe(Guid connection);
    Task Publish(string user, byte[] content, int keep);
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
