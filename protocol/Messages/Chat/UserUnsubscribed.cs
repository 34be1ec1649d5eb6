/*
 * Tells that a user unsubscribed from a channel; tags and null handling match UserSubscribed, so
 * the message type is what tells the two apart on the wire.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class UserUnsubscribed : Message<UserUnsubscribed>, IWireMessage<UserUnsubscribed>
{
    public static MessageType Kind => MessageType.UserUnsubscribed;
    public string Channel { get; set; } = "";
    public string User { get; set; } = "";

    public static Fields<UserUnsubscribed> Wire { get; } = new Fields<UserUnsubscribed>(() => new())
        .Str(1, m => m.Channel, (m, v) => m.Channel = v ?? "")
        .Str(2, m => m.User, (m, v) => m.User = v ?? "");

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<UserUnsubscribed>();
}
