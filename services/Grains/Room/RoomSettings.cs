/*
 * Holds a room's limits, lifetimes and flags, set only at creation; RoomRecord keeps it in grain
 * storage.
 */
namespace vantor.services.Grains;

[GenerateSerializer]
public sealed class RoomSettings
{
    [Id(0)] public int MaxPlayers { get; init; }
    [Id(1)] public bool Visible { get; init; } = true;
    [Id(2)] public bool Open { get; init; } = true;
    [Id(3)] public int PlayerTtlMs { get; init; }
    [Id(4)] public int EmptyRoomTtlMs { get; init; }
}
