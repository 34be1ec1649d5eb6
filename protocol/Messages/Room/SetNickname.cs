/*
 * Asks for a new nickname for the sender; it has no actor number, unlike PlayerChanged, so the
 * receiver must know the sender by other means.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class SetNickname : Message<SetNickname>, IWireMessage<SetNickname>
{
    public static MessageType Kind => MessageType.SetNickname;
    public string Nickname { get; set; } = "";

    public static Fields<SetNickname> Wire { get; } = new Fields<SetNickname>(() => new())
        .Str(1, m => m.Nickname, (m, v) => m.Nickname = v ?? "");

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<SetNickname>();
}
