namespace vantor.protocol;

/// <summary>Frame header: version byte, type byte, per-recipient sequence number (0 outside a stream).</summary>
public readonly record struct FrameHeader(byte Version, MessageType Type, long Seq);

public readonly record struct Frame(FrameHeader Header, Message Message);

/// <summary>Encodes and decodes whole frames: [version][type][seq varint][fields...].</summary>
public static class FrameCodec
{
    private static readonly Dictionary<MessageType, Func<WireReader, Message>> _readers = new()
    {
        [MessageType.Hello] = Hello.Read,
        [MessageType.Welcome] = Welcome.Read,
        [MessageType.Error] = ErrorMessage.Read,
        [MessageType.Ping] = Ping.Read,
        [MessageType.Pong] = Pong.Read,
        [MessageType.JoinRandom] = JoinRandom.Read,
        [MessageType.CreateRoom] = CreateRoom.Read,
        [MessageType.JoinRoom] = JoinRoom.Read,
        [MessageType.RejoinRoom] = RejoinRoom.Read,
        [MessageType.LeaveRoom] = LeaveRoom.Read,
        [MessageType.SetNickname] = SetNickname.Read,
        [MessageType.SetRoomProperties] = SetRoomProperties.Read,
        [MessageType.RemoteCall] = RemoteCall.Read,
        [MessageType.LoadScene] = LoadScene.Read,
        [MessageType.Joined] = Joined.Read,
        [MessageType.MatchFailed] = MatchFailed.Read,
        [MessageType.Left] = Left.Read,
        [MessageType.PlayerEntered] = PlayerEntered.Read,
        [MessageType.PlayerLeft] = PlayerLeft.Read,
        [MessageType.PlayerChanged] = PlayerChanged.Read,
        [MessageType.MasterChanged] = MasterChanged.Read,
        [MessageType.RoomChanged] = RoomChanged.Read,
        [MessageType.CallEvent] = CallEvent.Read,
        [MessageType.SceneLoad] = SceneLoad.Read,
        [MessageType.Redirect] = Redirect.Read,
        [MessageType.Subscribe] = Subscribe.Read,
        [MessageType.Unsubscribe] = Unsubscribe.Read,
        [MessageType.Publish] = Publish.Read,
        [MessageType.SendPrivate] = SendPrivate.Read,
        [MessageType.AddFriends] = AddFriends.Read,
        [MessageType.RemoveFriends] = RemoveFriends.Read,
        [MessageType.SetStatus] = SetStatus.Read,
        [MessageType.Subscribed] = Subscribed.Read,
        [MessageType.Unsubscribed] = Unsubscribed.Read,
        [MessageType.ChannelMessages] = ChannelMessages.Read,
        [MessageType.PrivateMessage] = PrivateMessage.Read,
        [MessageType.StatusUpdate] = StatusUpdate.Read,
        [MessageType.UserSubscribed] = UserSubscribed.Read,
        [MessageType.UserUnsubscribed] = UserUnsubscribed.Read,
    };

    public static bool IsKnown(MessageType t) => _readers.ContainsKey(t);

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
        if (!_readers.TryGetValue(h.Type, out var read)) throw new UnknownMessageException((byte)h.Type);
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
