/*
 * Announces a player's nickname, with the actor number saying which player it is; the setter
 * replaces a null nickname with an empty string on reading.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class PlayerChanged : Message<PlayerChanged>, IWireMessage<PlayerChanged>
{
    public static MessageType Kind => MessageType.PlayerChanged;
    public int Actor { get; set; }
    public string Nickname { get; set; } = "";

    public static Fields<PlayerChanged> Wire { get; } = new Fields<PlayerChanged>(() => new())
        .Int(1, m => m.Actor, (m, v) => m.Actor = v)
        .Str(2, m => m.Nickname, (m, v) => m.Nickname = v ?? "");

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<PlayerChanged>();
}
