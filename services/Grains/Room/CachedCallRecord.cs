/*
 * Stored form of one buffered call, which RoomGrain writes and restores.
 */
namespace vantor.services.Grains;

[GenerateSerializer]
public sealed class CachedCallRecord
{
    [Id(0)] public int Sender { get; set; }
    [Id(1)] public byte[] Body { get; set; } = [];
}
