/*
 * Asks to join a room by name; unlike in CreateRoom the name is not nullable, so a null read
 * becomes an empty string.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class JoinRoom : Message<JoinRoom>, IWireMessage<JoinRoom>
{
    public static MessageType Kind => MessageType.JoinRoom;
    public string RoomName { get; set; } = "";

    public static Fields<JoinRoom> Wire { get; } = new Fields<JoinRoom>(() => new())
        .Str(1, m => m.RoomName, (m, v) => m.RoomName = v ?? "");

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<JoinRoom>();
}
