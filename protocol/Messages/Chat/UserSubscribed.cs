/*
 * Tells that a user subscribed to a channel, with the channel under tag 1 and the user under tag
 * 2; both setters turn a null string into an empty one.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class UserSubscribed : Message<UserSubscribed>, IWireMessage<UserSubscribed>
{
    public static MessageType Kind => MessageType.UserSubscribed;
    public string Channel { get; set; } = "";
    public string User { get; set; } = "";

    public static Fields<UserSubscribed> Wire { get; } = new Fields<UserSubscribed>(() => new())
        .Str(1, m => m.Channel, (m, v) => m.Channel = v ?? "")
        .Str(2, m => m.User, (m, v) => m.User = v ?? "");

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<UserSubscribed>();
}
