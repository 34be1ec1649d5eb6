/*
 * Reports the channels that were unsubscribed, with the same single field as Unsubscribe, so the
 * message type is what tells the two apart.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Unsubscribed : Message<Unsubscribed>, IWireMessage<Unsubscribed>
{
    public static MessageType Kind => MessageType.Unsubscribed;
    public string[] Channels { get; set; } = [];

    public static Fields<Unsubscribed> Wire { get; } = new Fields<Unsubscribed>(() => new())
        .Strings(1, m => m.Channels, (m, v) => m.Channels = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Unsubscribed>();
}
