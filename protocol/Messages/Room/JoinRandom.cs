/*
 * Asks to join some room that fits the given size, mode and lobby, and can carry a name and
 * options for creating one when none can be joined.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class JoinRandom : Message<JoinRandom>, IWireMessage<JoinRandom>
{
    public static MessageType Kind => MessageType.JoinRandom;
    /// <summary>0 = any room size.</summary>
    public int ExpectedMaxPlayers { get; set; }
    public MatchmakingMode Mode { get; set; }
    public string? Lobby { get; set; }
    /// <summary>Create a room when none can be joined.</summary>
    public bool CreateIfNone { get; set; }
    public string? RoomName { get; set; }
    public RoomOptions? Options { get; set; }

    /// <summary>
    /// Mode is written as its integer value, so renumbering the members of MatchmakingMode changes
    /// what a peer reads. The cast back accepts any integer, including one with no named member.
    /// </summary>
    public static Fields<JoinRandom> Wire { get; } = new Fields<JoinRandom>(() => new())
        .Int(1, m => m.ExpectedMaxPlayers, (m, v) => m.ExpectedMaxPlayers = v)
        .Int(2, m => (int)m.Mode, (m, v) => m.Mode = (MatchmakingMode)v)
        .Str(3, m => m.Lobby, (m, v) => m.Lobby = v)
        .Bool(4, m => m.CreateIfNone, (m, v) => m.CreateIfNone = v)
        .Str(5, m => m.RoomName, (m, v) => m.RoomName = v)
        .Struct(6, RoomOptions.Wire, m => m.Options, (m, v) => m.Options = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<JoinRandom>();
}
