using Orleans.Concurrency;

namespace vantor.services.Grains;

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
