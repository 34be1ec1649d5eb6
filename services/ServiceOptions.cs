using Microsoft.Extensions.Logging;

namespace vantor.services;

/// <summary>Settings of one service node (section "Services" of appsettings.json).</summary>
public sealed class ServiceOptions
{
    public const string Section = "Services";
    public const string DefaultRoomAppId = "vantor-rooms";
    public const string DefaultChatAppId = "vantor-chat";
    public const int DefaultPort = 5055;

    /// <summary>Address Kestrel listens on.</summary>
    public string ListenAddress { get; set; } = "127.0.0.1";
    /// <summary>Port Kestrel listens on; 0 picks a free port.</summary>
    public int Port { get; set; } = DefaultPort;
    /// <summary>ASP.NET-style URL list ("http://127.0.0.1:5055;..."); when set it replaces ListenAddress and Port.</summary>
    public string? Urls { get; set; }
    /// <summary>Base address clients are sent to when they must move to this node ("ws://host:port"); empty = derived from the bound address.</summary>
    public string? PublicAddress { get; set; }

    public List<string> RoomAppIds { get; set; } = [DefaultRoomAppId];
    public List<string> ChatAppIds { get; set; } = [DefaultChatAppId];

    public ClusteringOptions Clustering { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public TimingOptions Timing { get; set; } = new();
    public ChatOptions Chat { get; set; } = new();
    public TransportOptions Transport { get; set; } = new();

    /// <summary>Lowest level written by this service's own loggers; Orleans' own logs are kept at Warning.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;
}

public enum ClusteringMode { Localhost, Redis }

/// <summary>Where rooms keep their state. Auto: Redis with Redis clustering, else memory on this node.</summary>
public enum RoomStorageKind { Auto, Memory, Redis, None }

public sealed class ClusteringOptions
{
    public ClusteringMode Mode { get; set; } = ClusteringMode.Localhost;
    public string ClusterId { get; set; } = "vantor";
    public string ServiceId { get; set; } = "vantor";
    /// <summary>Silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; set; } = 0;
    /// <summary>Localhost mode: the silo port of the first node, for a further node on the same machine; 0 = this node is the first.</summary>
    public int PrimarySiloPort { get; set; } = 0;
    /// <summary>Redis mode: StackExchange.Redis configuration string, e.g. "127.0.0.1:6379".</summary>
    public string RedisConnectionString { get; set; } = "127.0.0.1:6379";
    /// <summary>Address other silos reach this one at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";
    /// <summary>
    /// Failure detection: how long a liveness probe of another node may take at first, and how many missed probes
    /// make this node vote it dead; 0 = the cluster's defaults (5 s, 3). A dead node's room players are dropped from rooms elsewhere.
    /// </summary>
    public int ProbeTimeoutMs { get; set; } = 0;
    public int MissedProbesLimit { get; set; } = 0;
    /// <summary>
    /// After a node dies, how long grains that lived there (a lobby, a chat user) and new grains whose directory entries it
    /// held wait before starting elsewhere, in case the node still runs cut off from the others; 0 = the cluster's default
    /// (30 s). Counted from the estimated failure, about four probe time-outs per missed probe before the node is declared dead.
    /// </summary>
    public int DirectoryLeaseMs { get; set; } = 0;
    /// <summary>
    /// Grain addresses this node remembers (rooms and lobbies it reaches on other nodes); the cache takes room for all of
    /// them when the node starts, so the runtime's default of a million costs about 18 MB. 0 = that default.
    /// </summary>
    public int DirectoryCacheSize { get; set; } = 100_000;
    /// <summary>
    /// Room state storage: Redis (a room whose node died starts again on a survivor with its players and calls),
    /// Memory (kept on the node that holds it: survives the room's own restarts, not that node's death), None.
    /// </summary>
    public RoomStorageKind RoomStorage { get; set; } = RoomStorageKind.Auto;
    /// <summary>Redis storage: configuration string; empty = <see cref="RedisConnectionString"/>.</summary>
    public string? StorageConnectionString { get; set; }
    /// <summary>How often the node checks that it reaches Redis and that Redis kept the cluster's records; 0 = 1000 ms.</summary>
    public int StoreCheckMs { get; set; } = 0;
    /// <summary>At start, how long the node waits for Redis to answer before it gives up (exit code 3).</summary>
    public double StartWaitSeconds { get; set; } = 15;

    public RoomStorageKind EffectiveRoomStorage =>
        RoomStorage != RoomStorageKind.Auto ? RoomStorage : Mode == ClusteringMode.Redis ? RoomStorageKind.Redis : RoomStorageKind.Memory;
}

public sealed class LimitOptions
{
    /// <summary>Largest frame accepted from a client, in bytes.</summary>
    public int MaxFrameBytes { get; set; } = 64 * 1024;
    /// <summary>Frames waiting to be sent to one connection; a client that lets more pile up is disconnected.</summary>
    public int SendQueueLength { get; set; } = 1024;
    /// <summary>Frames per second one connection may send, sustained.</summary>
    public int MessagesPerSecond { get; set; } = 100;
    /// <summary>Frames one connection may send in a burst above the sustained rate.</summary>
    public int MessageBurst { get; set; } = 200;
    public int MaxPlayersPerRoom { get; set; } = 255;
    /// <summary>Buffered calls a room keeps for later joiners.</summary>
    public int MaxCachedCalls { get; set; } = 1000;
    /// <summary>Bytes of buffered calls a room keeps for later joiners.</summary>
    public int MaxCachedBytes { get; set; } = 1024 * 1024;
    /// <summary>Rooms one connection may create in a minute.</summary>
    public int RoomsPerMinute { get; set; } = 10;
    /// <summary>Open connections from one address (both endpoints together); 0 = no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;
    /// <summary>Loopback clients (a local game, tests) are not counted against the per-address limit.</summary>
    public bool ExemptLoopback { get; set; } = true;
    public int MaxNameLength { get; set; } = 128;
    /// <summary>While traffic is low, memory the node holds more than this many MB above what was live is given back; 0 = never.</summary>
    public int TrimMemoryAboveMb { get; set; } = 32;
    /// <summary>
    /// Linux: how many heaps the C allocator keeps for native memory, for the whole process, set when the first node
    /// starts; 0 = its default (eight per core, each holding on to what it once held).
    /// </summary>
    public int NativeHeapArenas { get; set; } = 2;
}

public sealed class TimingOptions
{
    /// <summary>Interval at which clients send heartbeats (told to them in Welcome).</summary>
    public int HeartbeatIntervalMs { get; set; } = 2000;
    /// <summary>A connection that sends nothing for this long is closed.</summary>
    public int ConnectionTimeoutMs { get; set; } = 10000;
    /// <summary>Time allowed between opening the socket and Hello.</summary>
    public int HelloTimeoutMs { get; set; } = 5000;
    /// <summary>Player time-to-live of rooms that do not set one: 0 = a dropped player leaves at once.</summary>
    public int DefaultPlayerTtlMs { get; set; } = 0;
    /// <summary>Empty-room time-to-live of rooms that do not set one: 0 = an empty room goes at once.</summary>
    public int DefaultEmptyRoomTtlMs { get; set; } = 0;
    /// <summary>Upper bound for the player time-to-live a client may ask for.</summary>
    public int MaxTtlMs { get; set; } = 24 * 3600 * 1000;
    /// <summary>Upper bound for the empty-room time-to-live a client may ask for.</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 300 * 1000;
    /// <summary>On stop: how long connections get to close and the node to leave the cluster before the process ends.</summary>
    public double DrainSeconds { get; set; } = 10;
}

public sealed class ChatOptions
{
    /// <summary>Messages a channel keeps and sends to new subscribers.</summary>
    public int HistoryLength { get; set; } = 100;
    /// <summary>Bytes of history a channel keeps at most.</summary>
    public int HistoryBytes { get; set; } = 256 * 1024;
    /// <summary>A channel without subscribers goes (with its history) after this long without use.</summary>
    public int IdleChannelSeconds { get; set; } = 30;
    public int MaxChannelsPerConnection { get; set; } = 100;
    public int MaxFriends { get; set; } = 500;
    /// <summary>How long a user id and its secret stay valid after the user's last connection ended.</summary>
    public int UserIdRetentionSeconds { get; set; } = 24 * 3600;
}
