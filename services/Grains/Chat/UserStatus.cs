/*
 * Carries a user's current status, and its message if set, back from Watch.
 */
namespace vantor.services.Grains;

[GenerateSerializer]
public sealed class UserStatus
{
    [Id(0)] public int Status { get; init; }
    [Id(1)] public bool HasMessage { get; init; }
    [Id(2)] public byte[] Message { get; init; } = [];
}
