/*
 * Reports a user's status number and, when GotMessage is true, an encoded status message that is
 * decoded only when asked for.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class StatusUpdate : Message<StatusUpdate>, IWireMessage<StatusUpdate>
{
    public static MessageType Kind => MessageType.StatusUpdate;
    public string User { get; set; } = "";
    public int Status { get; set; }
    public bool GotMessage { get; set; }
    public ReadOnlyMemory<byte> RawMessage { get; set; }
    /// <summary>
    /// Decodes RawMessage anew on each read, so keep the result in a local when it is used more
    /// than once.
    /// </summary>
    public object? StatusMessage => WireReader.DecodeAny(RawMessage);

    /// <summary>
    /// Tag 4 is conditional on GotMessage, so the flag has to be set along with RawMessage.
    /// </summary>
    public static Fields<StatusUpdate> Wire { get; } = new Fields<StatusUpdate>(() => new())
        .Str(1, m => m.User, (m, v) => m.User = v ?? "")
        .Int(2, m => m.Status, (m, v) => m.Status = v)
        .Bool(3, m => m.GotMessage, (m, v) => m.GotMessage = v)
        .Value(4, m => m.RawMessage, (m, v) => m.RawMessage = v, when: m => m.GotMessage);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<StatusUpdate>();
}
