using System.Runtime.CompilerServices;

namespace vantor.protocol;

/// <summary>Takes back a kept place; the proof is the connection's session token (sent in Hello).</summary>
public sealed class RejoinRoom : Message<RejoinRoom>, IWireMessage<RejoinRoom>
{
    public static MessageType Kind => MessageType.RejoinRoom;
    public string RoomName { get; set; } = "";

    public static Fields<RejoinRoom> Wire { get; } = new Fields<RejoinRoom>(() => new())
        .Str(1, m => m.RoomName, (m, v) => m.RoomName = v ?? "");

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<RejoinRoom>();
}
