using Orleans.Concurrency;

namespace vantor.services.Grains;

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
