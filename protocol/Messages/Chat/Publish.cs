/*
 * Carries a client's message to a channel, with the content either as an object or already
 * encoded; registered with FrameCodec at module load.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Publish : Message<Publish>, IWireMessage<Publish>
{
    public static MessageType Kind => MessageType.Publish;
    public string Channel { get; set; } = "";
    /// <summary>
    /// Sending side only: reading a frame sets RawContent and leaves this null, so a receiver must
    /// use RawContent.
    /// </summary>
    public object? Content { get; set; }
    public ReadOnlyMemory<byte> RawContent { get; set; }
    /// <summary>Carried for the client's sake; this service has no web hooks and ignores it.</summary>
    public bool ForwardAsWebhook { get; set; }

    public static Fields<Publish> Wire { get; } = new Fields<Publish>(() => new())
        .Str(1, m => m.Channel, (m, v) => m.Channel = v ?? "")
        .Value(2, m => m.RawContent, (m, v) => m.RawContent = v, value: m => m.Content)
        .Bool(3, m => m.ForwardAsWebhook, (m, v) => m.ForwardAsWebhook = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Publish>();
}
