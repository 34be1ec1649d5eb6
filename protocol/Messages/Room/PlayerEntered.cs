/*
 * Announces a player who entered the room, and whether that was a rejoin.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class PlayerEntered : Message<PlayerEntered>, IWireMessage<PlayerEntered>
{
    public static MessageType Kind => MessageType.PlayerEntered;
    /// <summary>
    /// The starting value, with actor 0 and an empty nickname, keeps Player non-null until a real
    /// one is set or read.
    /// </summary>
    public PlayerInfo Player { get; set; } = new(0, "", true);
    public bool Rejoined { get; set; }

    public static Fields<PlayerEntered> Wire { get; } = new Fields<PlayerEntered>(() => new())
        .Struct(1, PlayerInfo.Wire, m => m.Player, (m, v) => m.Player = v)
        .Bool(2, m => m.Rejoined, (m, v) => m.Rejoined = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<PlayerEntered>();
}
