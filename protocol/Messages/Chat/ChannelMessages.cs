/*
 * Carries a batch of channel messages as parallel arrays of senders and encoded values, registered
 * with FrameCodec at module load and decoded only on request.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

/// <summary>One or more messages of one channel, oldest first.</summary>
public sealed class ChannelMessages : Message<ChannelMessages>, IWireMessage<ChannelMessages>
{
    public static MessageType Kind => MessageType.ChannelMessages;
    public string Channel { get; set; } = "";
    public string[] Senders { get; set; } = [];
    /// <summary>Each message's encoded value, parallel to Senders.</summary>
    public ReadOnlyMemory<byte>[] RawMessages { get; set; } = [];
    /// <summary>Channel-wide number of the first message.</summary>
    public long FirstId { get; set; }

    /// <summary>
    /// Decodes the whole batch into a new array on each access, so read it once before looping.
    /// </summary>
    public object?[] Messages => RawMessages.Select(m => WireReader.DecodeAny(m)).ToArray();

    public static Fields<ChannelMessages> Wire { get; } = new Fields<ChannelMessages>(() => new())
        .Str(1, m => m.Channel, (m, v) => m.Channel = v ?? "")
        .Strings(2, m => m.Senders, (m, v) => m.Senders = v)
        .Values(3, m => m.RawMessages, (m, v) => m.RawMessages = v)
        .Long(4, m => m.FirstId, (m, v) => m.FirstId = v)
        .Check(m =>
        {
            // Senders[i] belongs to RawMessages[i]; three senders with two messages would leave
            // one unpaired, so the batch is rejected.
            if (m.Senders.Length != m.RawMessages.Length) throw new ProtocolException("senders and messages differ in count");
        });

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<ChannelMessages>();
}
