/*
 * Carries the client's time as a 64-bit integer under tag 1, the same tag and type that Pong uses
 * for ClientTime.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Ping : Message<Ping>, IWireMessage<Ping>
{
    public static MessageType Kind => MessageType.Ping;
    public long ClientTime { get; set; }

    public static Fields<Ping> Wire { get; } = new Fields<Ping>(() => new())
        .Long(1, m => m.ClientTime, (m, v) => m.ClientTime = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Ping>();
}
