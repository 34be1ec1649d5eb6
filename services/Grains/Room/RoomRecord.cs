namespace vantor.services.Grains;

/// <summary>
/// What a room keeps in grain storage, so that it starts again on another node with its players, master,
/// options, buffered calls and scene. Times are Unix milliseconds (UTC), valid on any node.
/// </summary>
[GenerateSerializer]
public sealed class RoomRecord
{
    [Id(0)] public bool Exists { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public string Lobby { get; set; } = "";
    [Id(3)] public string LobbyKey { get; set; } = "";
    [Id(4)] public RoomSettings Settings { get; set; } = new();
    [Id(5)] public bool Open { get; set; }
    [Id(6)] public bool Visible { get; set; }
    [Id(7)] public long CreatedAt { get; set; }
    [Id(8)] public int MaxCached { get; set; }
    [Id(9)] public int NextActor { get; set; } = 1;
    [Id(10)] public int Master { get; set; }
    [Id(11)] public string? Scene { get; set; }
    /// <summary>When the last player went, or -1 while anyone (active or inactive) is in the room.</summary>
    [Id(12)] public long EmptySince { get; set; } = -1;
    [Id(13)] public List<PlayerRecord> Players { get; set; } = [];
    [Id(14)] public List<CachedCallRecord> Cache { get; set; } = [];
    /// <summary>Bound of the buffered calls' bytes (0 = none).</summary>
    [Id(15)] public int MaxCachedBytes { get; set; }
}
