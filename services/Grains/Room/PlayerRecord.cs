namespace vantor.services.Grains;

[GenerateSerializer]
public sealed class PlayerRecord
{
    [Id(0)] public int Actor { get; set; }
    [Id(1)] public string Nickname { get; set; } = "";
    /// <summary>SHA-256 of the session token; the token itself is never stored.</summary>
    [Id(2)] public byte[] TokenHash { get; set; } = [];
    [Id(3)] public bool Active { get; set; }
    [Id(4)] public long InactiveUntil { get; set; }
    /// <summary>Buffered calls this player already has.</summary>
    [Id(5)] public int CacheSeen { get; set; }
    /// <summary>Node and session of the player's connection, to tell a session still alive that the room moved.</summary>
    [Id(6)] public string NodeId { get; set; } = "";
    [Id(7)] public Guid SessionId { get; set; }
    /// <summary>Joined, but its connection had not said that it got the answer: a place that may have no player.</summary>
    [Id(8)] public bool Unconfirmed { get; set; }
}
