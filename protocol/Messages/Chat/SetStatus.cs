/*
 * Carries a status number and, when SetMessage is true, a status message given as an object or as
 * encoded bytes.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class SetStatus : Message<SetStatus>, IWireMessage<SetStatus>
{
    public static MessageType Kind => MessageType.SetStatus;
    public int Status { get; set; }
    /// <summary>Replace the status message too; false keeps the previous one.</summary>
    public bool SetMessage { get; set; }
    public object? StatusMessage { get; set; }
    public ReadOnlyMemory<byte> RawMessage { get; set; }

    /// <summary>
    /// Tag 3 is conditional on SetMessage, so a caller who fills StatusMessage must set the flag as
    /// well. Reading fills RawMessage and leaves StatusMessage null.
    /// </summary>
    public static Fields<SetStatus> Wire { get; } = new Fields<SetStatus>(() => new())
        .Int(1, m => m.Status, (m, v) => m.Status = v)
        .Bool(2, m => m.SetMessage, (m, v) => m.SetMessage = v)
        .Value(3, m => m.RawMessage, (m, v) => m.RawMessage = v, value: m => m.StatusMessage, when: m => m.SetMessage);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<SetStatus>();
}
