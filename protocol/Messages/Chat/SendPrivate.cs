/*
 * Carries one private message to a target user, its content held either as an object to encode or
 * as bytes already encoded.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class SendPrivate : Message<SendPrivate>, IWireMessage<SendPrivate>
{
    public static MessageType Kind => MessageType.SendPrivate;
    public string Target { get; set; } = "";
    public object? Content { get; set; }
    public ReadOnlyMemory<byte> RawContent { get; set; }
    public bool ForwardAsWebhook { get; set; }

    /// <summary>
    /// Tag 2 reads into RawContent, so Content stays null on a received message; a null target
    /// becomes an empty string.
    /// </summary>
    public static Fields<SendPrivate> Wire { get; } = new Fields<SendPrivate>(() => new())
        .Str(1, m => m.Target, (m, v) => m.Target = v ?? "")
        .Value(2, m => m.RawContent, (m, v) => m.RawContent = v, value: m => m.Content)
        .Bool(3, m => m.ForwardAsWebhook, (m, v) => m.ForwardAsWebhook = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<SendPrivate>();
}
