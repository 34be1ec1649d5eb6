/*
 * Tells the receiver that it is out of the room, whether its place was kept, and why, as an
 * ErrorCode sent by its integer value.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Left : Message<Left>, IWireMessage<Left>
{
    public static MessageType Kind => MessageType.Left;
    public bool KeptPlace { get; set; }
    public ErrorCode Reason { get; set; }

    public static Fields<Left> Wire { get; } = new Fields<Left>(() => new())
        .Bool(1, m => m.KeptPlace, (m, v) => m.KeptPlace = v)
        .Int(2, m => (int)m.Reason, (m, v) => m.Reason = (ErrorCode)v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Left>();
}
