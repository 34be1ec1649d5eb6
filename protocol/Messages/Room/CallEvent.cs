/*
 * Delivers a method call on a view, with its sender, view id, method name, encoded arguments and
 * time of sending.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class CallEvent : Message<CallEvent>, IWireMessage<CallEvent>
{
    public static MessageType Kind => MessageType.CallEvent;
    public int Sender { get; set; }
    public int ViewId { get; set; }
    public string Method { get; set; } = "";
    public ReadOnlyMemory<byte> RawArgs { get; set; }
    /// <summary>Server time of sending, Unix milliseconds.</summary>
    public long SentAt { get; set; }
    /// <summary>Delivered from the room's cache on joining or rejoining.</summary>
    public bool FromCache { get; set; }

    /// <summary>
    /// Normalises the decoded value to an array: null gives an empty array, an object array is
    /// returned as it is, and a lone value such as 5 becomes [5]. Each read decodes RawArgs again.
    /// </summary>
    public object?[] Args => WireReader.DecodeAny(RawArgs) switch
    {
        null => [],
        object?[] a => a,
        var single => [single],
    };

    /// <summary>
    /// The value to encode for tag 4 is an empty array, as this type has no settable argument
    /// objects: real arguments must be put in RawArgs already encoded. FromCache is left out when
    /// false, which is also its default.
    /// </summary>
    public static Fields<CallEvent> Wire { get; } = new Fields<CallEvent>(() => new())
        .Int(1, m => m.Sender, (m, v) => m.Sender = v)
        .Int(2, m => m.ViewId, (m, v) => m.ViewId = v)
        .Str(3, m => m.Method, (m, v) => m.Method = v ?? "")
        .Value(4, m => m.RawArgs, (m, v) => m.RawArgs = v, value: _ => Array.Empty<object?>())
        .Long(5, m => m.SentAt, (m, v) => m.SentAt = v)
        .Bool(6, m => m.FromCache, (m, v) => m.FromCache = v, omitFalse: true);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<CallEvent>();
}
