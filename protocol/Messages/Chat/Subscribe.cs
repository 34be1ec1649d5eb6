/*
 * Asks for a subscription to a list of channels, with one history length for the whole list.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Subscribe : Message<Subscribe>, IWireMessage<Subscribe>
{
    public static MessageType Kind => MessageType.Subscribe;
    public string[] Channels { get; set; } = [];
    /// <summary>How many past messages to send per channel: -1 = what the channel keeps, 0 = none.</summary>
    public int HistoryLength { get; set; } = -1;

    /// <summary>
    /// Each instance starts from new(), where HistoryLength is -1, so 0 has to be set explicitly to
    /// ask for no history.
    /// </summary>
    public static Fields<Subscribe> Wire { get; } = new Fields<Subscribe>(() => new())
        .Strings(1, m => m.Channels, (m, v) => m.Channels = v)
        .Int(2, m => m.HistoryLength, (m, v) => m.HistoryLength = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Subscribe>();
}
