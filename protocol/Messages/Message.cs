namespace vantor.protocol;

/// <summary>One protocol message. Fields are tagged, so readers skip tags they do not know.</summary>
public abstract class Message
{
    public abstract MessageType Type { get; }
    public abstract void Write(WireWriter w);
    public override string ToString() => Type.ToString();
}

/// <summary>A message whose type byte, writer and reader come from its <see cref="IWireMessage{TSelf}"/> declaration.</summary>
public abstract class Message<TSelf> : Message where TSelf : Message<TSelf>, IWireMessage<TSelf>
{
    public sealed override MessageType Type => TSelf.Kind;
    public sealed override void Write(WireWriter w) => TSelf.Wire.Write(w, (TSelf)this);
    public static TSelf Read(WireReader r) => TSelf.Wire.Read(r);
}
