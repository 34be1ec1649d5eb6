namespace vantor.services.Grains;

[GenerateSerializer]
public sealed class SubscribeResult
{
    [Id(0)] public bool Ok { get; init; }
    /// <summary>History as a ChannelMessages body, or empty when there is none.</summary>
    [Id(1)] public byte[] History { get; init; } = [];
}
