/*
 * Asks for a room to be created, with an optional name, options and lobby.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class CreateRoom : Message<CreateRoom>, IWireMessage<CreateRoom>
{
    public static MessageType Kind => MessageType.CreateRoom;
    /// <summary>Null or empty: the service names the room.</summary>
    public string? RoomName { get; set; }
    public RoomOptions? Options { get; set; }
    public string? Lobby { get; set; }

    /// <summary>
    /// The setters store null as it comes, so a missing options block stays null and does not turn
    /// into an empty RoomOptions. Options is nested through the field table of RoomOptions.
    /// </summary>
    public static Fields<CreateRoom> Wire { get; } = new Fields<CreateRoom>(() => new())
        .Str(1, m => m.RoomName, (m, v) => m.RoomName = v)
        .Struct(2, RoomOptions.Wire, m => m.Options, (m, v) => m.Options = v)
        .Str(3, m => m.Lobby, (m, v) => m.Lobby = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<CreateRoom>();
}
