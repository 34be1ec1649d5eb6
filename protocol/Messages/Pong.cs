/*
 * Answers Ping with two 64-bit times; when ClientTime is copied from the ping, its sender can
 * subtract it from its current time to get the round trip.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Pong : Message<Pong>, IWireMessage<Pong>
{
    public static MessageType Kind => MessageType.Pong;
    public long ClientTime { get; set; }
    public long ServerTime { get; set; }

    public static Fields<Pong> Wire { get; } = new Fields<Pong>(() => new())
        .Long(1, m => m.ClientTime, (m, v) => m.ClientTime = v)
        .Long(2, m => m.ServerTime, (m, v) => m.ServerTime = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Pong>();
}
