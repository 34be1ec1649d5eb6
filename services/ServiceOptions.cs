using Microsoft.Extensions.Logging;

namespace vantor.services;

/// <summary>Settings of one service node (section "Services" of appsettings.json). Each member's help text and range
/// is its line in <see cref="ServiceSettings"/>; the longer notes below say why a default is what it is.</summary>
public sealed class ServiceOptions
{
    public const string Section = "Services";
    public const string DefaultRoomAppId = "vantor-rooms";
    public const string DefaultChatAppId = "vantor-chat";
    public const int DefaultPort = 5055;

    public string ListenAddress { get; set; } = "127.0.0.1";
    public int Port { get; set; } = DefaultPort;
    public string? Urls { get; set; }
    public string? PublicAddress { get; set; }

    public List<string> RoomAppIds { get; set; } = [DefaultRoomAppId];
    public List<string> ChatAppIds { get; set; } = [DefaultChatAppId];

    public ClusteringOptions Clustering { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public TimingOptions Timing { get; set; } = new();
    public ChatOptions Chat { get; set; } = new();
    public TransportOptions Transport { get; set; } = new();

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
    public int SiloPort { get; set; } = 0;
    public int PrimarySiloPort { get; set; } = 0;
    public string RedisConnectionString { get; set; } = "127.0.0.1:6379";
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
    public string? StorageConnectionString { get; set; }
    public int StoreCheckMs { get; set; } = 0;
    public double StartWaitSeconds { get; set; } = 15;

    public RoomStorageKind EffectiveRoomStorage =>
        RoomStorage != RoomStorageKind.Auto ? RoomStorage : Mode == ClusteringMode.Redis ? RoomStorageKind.Redis : RoomStorageKind.Memory;
}

public sealed class LimitOptions
{
    public int MaxFrameBytes { get; set; } = 64 * 1024;
    public int SendQueueLength { get; set; } = 1024;
    public int MessagesPerSecond { get; set; } = 100;
    public int MessageBurst { get; set; } = 200;
    public int MaxPlayersPerRoom { get; set; } = 255;
    public int MaxCachedCalls { get; set; } = 1000;
    public int MaxCachedBytes { get; set; } = 1024 * 1024;
    public int RoomsPerMinute { get; set; } = 10;
    public int MaxConnectionsPerAddress { get; set; } = 64;
    public bool ExemptLoopback { get; set; } = true;
    public int MaxNameLength { get; set; } = 128;
    public int TrimMemoryAboveMb { get; set; } = 32;
    /// <summary>
    /// Linux: how many heaps the C allocator keeps for native memory, for the whole process, set when the first node
    /// starts; 0 = its default (eight per core, each holding on to what it once held).
    /// </summary>
    public int NativeHeapArenas { get; set; } = 2;
}

public sealed class TimingOptions
{
    public int HeartbeatIntervalMs { get; set; } = 2000;
    public int ConnectionTimeoutMs { get; set; } = 10000;
    public int HelloTimeoutMs { get; set; } = 5000;
    public int DefaultPlayerTtlMs { get; set; } = 0;
    public int DefaultEmptyRoomTtlMs { get; set; } = 0;
    public int MaxTtlMs { get; set; } = 24 * 3600 * 1000;
    public int MaxEmptyRoomTtlMs { get; set; } = 300 * 1000;
    public double DrainSeconds { get; set; } = 10;
}

public sealed class ChatOptions
{
    public int HistoryLength { get; set; } = 100;
    public int HistoryBytes { get; set; } = 256 * 1024;
    public int IdleChannelSeconds { get; set; } = 30;
    public int MaxChannelsPerConnection { get; set; } = 100;
    public int MaxFriends { get; set; } = 500;
    public int UserIdRetentionSeconds { get; set; } = 24 * 3600;
}
