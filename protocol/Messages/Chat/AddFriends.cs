/*
 * Carries a list of user names as one tagged field; a module initializer registers the type with
 * FrameCodec before the module's other code can decode a frame.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class AddFriends : Message<AddFriends>, IWireMessage<AddFriends>
{
    public static MessageType Kind => MessageType.AddFriends;
    public string[] Users { get; set; } = [];

    public static Fields<AddFriends> Wire { get; } = new Fields<AddFriends>(() => new())
        .Strings(1, m => m.Users, (m, v) => m.Users = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<AddFriends>();
}
