/*
 * Asks to leave the room; KeepPlace, false by default, asks for the player's place to be held so
 * that it can rejoin.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class LeaveRoom : Message<LeaveRoom>, IWireMessage<LeaveRoom>
{
    public static MessageType Kind => MessageType.LeaveRoom;
    public bool KeepPlace { get; set; }

    public static Fields<LeaveRoom> Wire { get; } = new Fields<LeaveRoom>(() => new())
        .Bool(1, m => m.KeepPlace, (m, v) => m.KeepPlace = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<LeaveRoom>();
}
