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
