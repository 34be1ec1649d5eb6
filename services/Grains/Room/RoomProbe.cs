/*
 * Carries whether a room exists and its node's address, empty by default.
 */
namespace vantor.services.Grains;

[GenerateSerializer]
public sealed class RoomProbe
{
    [Id(0)] public bool Exists { get; init; }
    [Id(1)] public string NodeAddress { get; init; } = "";
}
