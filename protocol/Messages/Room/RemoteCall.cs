/*
 * Asks for a named method to be called on a view at the chosen target, with arguments held as
 * objects or as encoded bytes.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class RemoteCall : Message<RemoteCall>, IWireMessage<RemoteCall>
{
    public static MessageType Kind => MessageType.RemoteCall;
    public int ViewId { get; set; }
    public string Method { get; set; } = "";
    public RemoteTarget Target { get; set; }
    /// <summary>Arguments to encode (sending side).</summary>
    public object?[]? Args { get; set; }
    /// <summary>Arguments as encoded on the wire (receiving side, or pre-encoded).</summary>
    public ReadOnlyMemory<byte> RawArgs { get; set; }

    /// <summary>
    /// Null Args are encoded as an empty array, so a call without arguments still has a list.
    /// Reading fills RawArgs and leaves Args null, and Target travels as its integer value.
    /// </summary>
    public static Fields<RemoteCall> Wire { get; } = new Fields<RemoteCall>(() => new())
        .Int(1, m => m.ViewId, (m, v) => m.ViewId = v)
        .Str(2, m => m.Method, (m, v) => m.Method = v ?? "")
        .Int(3, m => (int)m.Target, (m, v) => m.Target = (RemoteTarget)v)
        .Value(4, m => m.RawArgs, (m, v) => m.RawArgs = v, value: m => m.Args ?? []);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<RemoteCall>();
}
