using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class PlayerLeft : Message<PlayerLeft>, IWireMessage<PlayerLeft>
{
    public static MessageType Kind => MessageType.PlayerLeft;
    public int Actor { get; set; }
    /// <summary>The player keeps its place and may rejoin; false: it is gone from the room.</summary>
    public bool Inactive { get; set; }

    public static Fields<PlayerLeft> Wire { get; } = new Fields<PlayerLeft>(() => new())
        .Int(1, m => m.Actor, (m, v) => m.Actor = v)
        .Bool(2, m => m.Inactive, (m, v) => m.Inactive = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<PlayerLeft>();
}
