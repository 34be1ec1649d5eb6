using Orleans.Concurrency;

namespace vantor.services.Grains;

/// <summary>How much history a channel keeps, and how long it lives on without subscribers.</summary>
[GenerateSerializer, Immutable]
public sealed class HistoryLimits
{
    [Id(0)] public int Count { get; init; }
    [Id(1)] public int Bytes { get; init; }
    [Id(2)] public int IdleMs { get; init; }
}
