namespace vantor.protocol;

/// <summary>Frame header: version byte, type byte, per-recipient sequence number (0 outside a stream).</summary>
public readonly record struct FrameHeader(byte Version, MessageType Type, long Seq);

public readonly record struct Frame(FrameHeader Header, Message Message);

/// <summary>Encodes and decodes whole frames: [version][type][seq varint][fields...].</summary>
public static class FrameCodec
{
    // filled by each message's registration as the module loads
    private static readonly Func<WireReader, Message>?[] _readers = new Func<WireReader, Message>?[256];

    /// <summary>Makes a message type decodable by its type byte; each message calls it once for itself.</summary>
    public static void Register<T>() where T : Message<T>, IWireMessage<T>
    {
        var kind = (byte)T.Kind;
        if (_readers[kind] is not null) throw new InvalidOperationException($"message type 0x{kind:X2} ({typeof(T).Name}) registered twice");
        _readers[kind] = r => T.Wire.Read(r);
    }

    public static bool IsKnown(MessageType t) => _readers[(byte)t] is not null;

    // one writer per thread for encoding: a frame costs only its own array
    [ThreadStatic] private static WireWriter? _scratch;

    private static WireWriter Scratch()
    {
        var w = _scratch;
        // a writer grown by a large frame is not kept
        if (w is null || w.Capacity > 16 * 1024) _scratch = w = new WireWriter(256);
        w.Clear();
        return w;
    }

    public static byte[] Encode(Message m, long seq = 0)
    {
        var w = Scratch();
        WriteHeader(w, m.Type, seq);
        m.Write(w);
        return w.ToArray();
    }

    public static void WriteHeader(WireWriter w, MessageType type, long seq)
    {
        w.Byte(ProtocolVersion.Current);
        w.Byte((byte)type);
        w.VarUInt((ulong)seq);
    }

    /// <summary>Encodes the fields of a message without a header (for bodies shared by many recipients).</summary>
    public static byte[] EncodeBody(Message m)
    {
        var w = Scratch();
        m.Write(w);
        return w.ToArray();
    }

    /// <summary>A frame made of a header and a body encoded once for several recipients: one array, one copy of the body.</summary>
    public static byte[] WithHeader(MessageType type, long seq, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[MaxHeaderLength];
        int n = WriteHeader(head, type, seq);
        var frame = new byte[n + body.Length];
        head[..n].CopyTo(frame);
        body.CopyTo(frame.AsSpan(n));
        return frame;
    }

    /// <summary>Bytes a frame header takes at most: version, type and a sequence number of up to 10 bytes.</summary>
    public const int MaxHeaderLength = 12;

    /// <summary>Writes a frame header at the start of <paramref name="to"/> (at least <see cref="MaxHeaderLength"/> bytes); returns its length.</summary>
    public static int WriteHeader(Span<byte> to, MessageType type, long seq)
    {
        to[0] = ProtocolVersion.Current;
        to[1] = (byte)type;
        return 2 + WireWriter.VarUInt(to[2..], (ulong)seq);
    }

    public static FrameHeader ReadHeader(ReadOnlyMemory<byte> frame, out int bodyOffset)
    {
        var span = frame.Span;
        if (span.Length < 3) throw new ProtocolException("frame shorter than its header");
        byte version = span[0];
        if (version != ProtocolVersion.Current) throw new UnsupportedVersionException(version);
        var type = (MessageType)span[1];
        bodyOffset = 2;
        ulong seq = WireReader.ReadVarUInt(span, ref bodyOffset);
        if (seq > long.MaxValue) throw new ProtocolException("sequence number out of range");
        return new FrameHeader(version, type, (long)seq);
    }

    /// <summary>Decodes and checks a whole frame; throws <see cref="ProtocolException"/> on anything malformed.</summary>
    public static Frame Decode(ReadOnlyMemory<byte> frame)
    {
        var h = ReadHeader(frame, out int offset);
        if (_readers[(byte)h.Type] is not { } read) throw new UnknownMessageException((byte)h.Type);
        var m = read(new WireReader(frame[offset..]));
        return new Frame(h, m);
    }
}

public sealed class UnsupportedVersionException(byte version) : Exception($"protocol version {version} is not supported (this side speaks {ProtocolVersion.Current})")
{
    public byte Version { get; } = version;
}

public sealed class UnknownMessageException(byte type) : Exception($"unknown message type 0x{type:X2}")
{
    public byte MessageType { get; } = type;
}
