/*
 * Names the channels to unsubscribe from as a string list under tag 1; a new instance starts with
 * an empty list, not null.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Unsubscribe : Message<Unsubscribe>, IWireMessage<Unsubscribe>
{
    public static MessageType Kind => MessageType.Unsubscribe;
    public string[] Channels { get; set; } = [];

    public static Fields<Unsubscribe> Wire { get; } = new Fields<Unsubscribe>(() => new())
        .Strings(1, m => m.Channels, (m, v) => m.Channels = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Unsubscribe>();
}
