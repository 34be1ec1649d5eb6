namespace vantor.services.Grains;

[GenerateSerializer]
public sealed class JoinResult
{
    [Id(0)] public int Code { get; init; }
    [Id(1)] public string Message { get; init; } = "";
    [Id(2)] public int Actor { get; init; }
    /// <summary>The Joined frame (seq 1) and what the player missed (seq 2, 3, ...).</summary>
    [Id(3)] public List<StreamPush> Frames { get; init; } = [];
    /// <summary>The node hosting the room; when the cluster declares it dead the session is told that the room moved.</summary>
    [Id(4)] public SiloAddress? Host { get; init; }
    public bool Ok => Code == 0;
}
