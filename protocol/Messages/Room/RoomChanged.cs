/*
 * Announces the room's open and visible flags; both are plain booleans that give a definite state,
 * unlike the nullable pair in SetRoomProperties.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class RoomChanged : Message<RoomChanged>, IWireMessage<RoomChanged>
{
    public static MessageType Kind => MessageType.RoomChanged;
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }

    public static Fields<RoomChanged> Wire { get; } = new Fields<RoomChanged>(() => new())
        .Bool(1, m => m.IsOpen, (m, v) => m.IsOpen = v)
        .Bool(2, m => m.IsVisible, (m, v) => m.IsVisible = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<RoomChanged>();
}
