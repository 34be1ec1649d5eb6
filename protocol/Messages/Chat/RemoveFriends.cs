/*
 * Carries a list of users under tag 1; a module initializer registers the type with the codec when
 * the module loads, so no caller has to.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class RemoveFriends : Message<RemoveFriends>, IWireMessage<RemoveFriends>
{
    public static MessageType Kind => MessageType.RemoveFriends;
    public string[] Users { get; set; } = [];

    public static Fields<RemoveFriends> Wire { get; } = new Fields<RemoveFriends>(() => new())
        .Strings(1, m => m.Users, (m, v) => m.Users = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<RemoveFriends>();
}
