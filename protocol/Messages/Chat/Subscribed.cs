/*
 * Answers a subscription request with channel names and boolean results.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Subscribed : Message<Subscribed>, IWireMessage<Subscribed>
{
    public static MessageType Kind => MessageType.Subscribed;
    public string[] Channels { get; set; } = [];
    public bool[] Results { get; set; } = [];

    /// <summary>
    /// The two lists travel under separate tags, so whoever fills them keeps the same order and
    /// length for result i to belong to channel i.
    /// </summary>
    public static Fields<Subscribed> Wire { get; } = new Fields<Subscribed>(() => new())
        .Strings(1, m => m.Channels, (m, v) => m.Channels = v)
        .Bools(2, m => m.Results, (m, v) => m.Results = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Subscribed>();
}
