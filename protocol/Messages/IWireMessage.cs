namespace vantor.protocol;

/// <summary>What a message declares once in its own file: its type byte and its field table, from which it is
/// written and read. Each message registers itself with <see cref="FrameCodec.Register{T}"/>.</summary>
public interface IWireMessage<TSelf> where TSelf : Message, IWireMessage<TSelf>
{
    static abstract MessageType Kind { get; }
    static abstract Fields<TSelf> Wire { get; }
}
