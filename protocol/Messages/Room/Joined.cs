/*
 * Confirms entry into a room with the room's state, the receiver's own actor number and whether
 * the room was created or rejoined.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Joined : Message<Joined>, IWireMessage<Joined>
{
    public static MessageType Kind => MessageType.Joined;
    public RoomState Room { get; set; } = new();
    public int LocalActor { get; set; }
    public bool Created { get; set; }
    public bool Rejoined { get; set; }

    /// <summary>
    /// Room is nested through RoomState.Wire, which in turn nests PlayerInfo.Wire, so a tag changed
    /// in either alters this message too.
    /// </summary>
    public static Fields<Joined> Wire { get; } = new Fields<Joined>(() => new())
        .Struct(1, RoomState.Wire, m => m.Room, (m, v) => m.Room = v)
        .Int(2, m => m.LocalActor, (m, v) => m.LocalActor = v)
        .Bool(3, m => m.Created, (m, v) => m.Created = v)
        .Bool(4, m => m.Rejoined, (m, v) => m.Rejoined = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Joined>();
}
