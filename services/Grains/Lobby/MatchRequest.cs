using Orleans.Concurrency;

namespace vantor.services.Grains;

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
