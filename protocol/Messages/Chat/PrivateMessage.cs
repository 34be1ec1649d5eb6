/*
 * Carries one private message whose content stays encoded until Content is read; a module
 * initializer makes it decodable by its type byte.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class PrivateMessage : Message<PrivateMessage>, IWireMessage<PrivateMessage>
{
    public static MessageType Kind => MessageType.PrivateMessage;
    public string Sender { get; set; } = "";
    public ReadOnlyMemory<byte> RawContent { get; set; }
    /// <summary>"sender:target", the same on both sides of the conversation.</summary>
    public string Channel { get; set; } = "";
    /// <summary>
    /// Decodes on each access and has no setter, so a sender fills RawContent; the table's object
    /// source is just null.
    /// </summary>
    public object? Content => WireReader.DecodeAny(RawContent);

    public static Fields<PrivateMessage> Wire { get; } = new Fields<PrivateMessage>(() => new())
        .Str(1, m => m.Sender, (m, v) => m.Sender = v ?? "")
        .Value(2, m => m.RawContent, (m, v) => m.RawContent = v, value: _ => null)
        .Str(3, m => m.Channel, (m, v) => m.Channel = v ?? "");

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<PrivateMessage>();
}
