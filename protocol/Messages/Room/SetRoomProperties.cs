/*
 * Asks to change a room's open flag, its visible flag or both.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class SetRoomProperties : Message<SetRoomProperties>, IWireMessage<SetRoomProperties>
{
    public static MessageType Kind => MessageType.SetRoomProperties;
    public bool? IsOpen { get; set; }
    public bool? IsVisible { get; set; }

    /// <summary>
    /// OptBool keeps three states apart: true, false and null, so a request can set one flag and
    /// leave the other ungiven.
    /// </summary>
    public static Fields<SetRoomProperties> Wire { get; } = new Fields<SetRoomProperties>(() => new())
        .OptBool(1, m => m.IsOpen, (m, v) => m.IsOpen = v)
        .OptBool(2, m => m.IsVisible, (m, v) => m.IsVisible = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<SetRoomProperties>();
}
