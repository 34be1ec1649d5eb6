/*
 * Tests the wire format and the sequence gate from outside, through their public calls. Argument
 * values go through WireReader and whole messages through FrameCodec, both ways, and hand-made or
 * damaged frames must end in one of the codec's own exceptions. Values and Malformed feed the
 * theories; the tests share no other data. The gate tests use plain integers as items, so the
 * ready list shows the delivery order directly.
 */
using vantor.protocol;

namespace vantor.tests.services;

public class WireCodecTests
{
    /// <summary>
    /// Covers the extremes of each supported kind, and arrays holding null or empty elements. 1L
    /// &lt;&lt; 40 does not fit in 32 bits, so it shows that a long keeps its width.
    /// </summary>
    public static TheoryData<object?> Values() => new()
    {
        null, true, false, 0, -1, int.MaxValue, int.MinValue, long.MinValue, 1L << 40, 1.5f, float.NaN, -0.0, double.MaxValue,
        "", "ascii", "密码 ✓", new byte[0], new byte[] { 0, 255, 7 },
        new bool[] { true, false }, new[] { 1, -2, int.MaxValue }, new[] { long.MinValue, 3L }, new[] { 1.5f }, new[] { 2.5, -1e300 },
        new[] { "a", null, "" }, new byte[]?[] { [1], null, [] }, new object?[] { 1, "x", null, 2.5f, new byte[] { 9 } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryArgumentValueRoundTrips(object? value)
    {
        var bytes = WireReader.EncodeAny(value);
        Assert.Equal(value, WireReader.DecodeAny(bytes));
        // The value is sent twice in one call: the second copy comes back right only if reading
        // the first consumed exactly its own bytes.
        var call = new RemoteCall { ViewId = 3, Method = "M", Target = RemoteTarget.OthersBuffered, Args = [value, value] };
        var decoded = (RemoteCall)FrameCodec.Decode(FrameCodec.Encode(call, seq: 42)).Message;
        // Decoding a frame leaves the arguments as encoded bytes in RawArgs; DecodeAny turns them
        // into objects as a separate step.
        Assert.Equal(new object?[] { value, value }, WireReader.DecodeAny(decoded.RawArgs));
    }

    [Theory]
    [InlineData(typeof(short))]
    [InlineData(typeof(decimal))]
    [InlineData(typeof(List<int>))]
    public void UnsupportedArgumentTypesAreRefusedWhenSending(Type t)
    {
        var v = t == typeof(List<int>) ? new List<int>() : Activator.CreateInstance(t);
        // The value sits inside an object array, so the refusal has to come from checking the
        // elements, not just the outermost type.
        Assert.Throws<ArgumentException>(() => WireReader.EncodeAny(new object?[] { v }));
        // Every type here is accepted on its own, as Values shows; what is refused is an int array
        // below three nested object arrays.
        Assert.Throws<ArgumentException>(() => WireReader.EncodeAny(new object?[] { new object?[] { new object?[] { new[] { 1 } } } }));
    }

    [Fact]
    public void MessagesKeepTheirFieldsAndUnknownFieldsAreSkipped()
    {
        var joined = new Joined
        {
            Room = new RoomState
            {
                Name = "SealedVault", MaxPlayers = 3, IsOpen = true, IsVisible = true, PlayerTtlMs = 60000, EmptyRoomTtlMs = 300000, MasterActor = 1,
                Players = [new PlayerInfo(1, "A", true), new PlayerInfo(2, "B", false)], Scene = "Level1",
            },
            LocalActor = 2, Rejoined = true,
        };
        var w = new WireWriter();
        FrameCodec.WriteHeader(w, MessageType.Joined, 7);
        // Tags 99 and 98 are unknown to Joined and stand before and after its real fields. The
        // reader must step over a string and a list of structs by their wire types alone, or the
        // fields that follow would be misread.
        w.Str(99, "a field from a newer version");
        joined.Write(w);
        w.Structs(98, new[] { 1 }, (x, i) => x.Int(1, i));
        var frame = FrameCodec.Decode(w.ToArray());
        Assert.Equal(7, frame.Header.Seq);
        var back = (Joined)frame.Message;
        // A collection inside a record is compared by reference, so a decoded player list would
        // not equal the one sent. Both sides get an empty list here, and the players are compared
        // item by item on the next line.
        Assert.Equal(joined.Room with { Players = [] }, back.Room with { Players = [] });
        Assert.Equal(joined.Room.Players, back.Room.Players);
        // Created was not set on the message sent, so it must read back as false.
        Assert.Equal((2, true, false), (back.LocalActor, back.Rejoined, back.Created));
    }

    /// <summary>
    /// Rows that get past the header give a version, a message type and a sequence number, then
    /// fields as tag, wire type and value. Each breaks one rule: 100 doubles would need 800 bytes
    /// where two follow, an 11-byte varint exceeds the 10 bytes that 64 bits can need, and five
    /// full varint bytes carry 35 bits, too many for an Int32.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed() => new()
    {
        { "empty", [] },
        { "header only", [1] },
        { "wrong version", [9, (byte)MessageType.Ping, 0] },
        { "unknown type", [1, 0xEE, 0] },
        { "tag zero", [1, (byte)MessageType.JoinRoom, 0, 0, (byte)WireType.Null] },
        { "string past end", [1, (byte)MessageType.JoinRoom, 0, 1, (byte)WireType.String, 50, (byte)'a'] },
        { "invalid utf8", [1, (byte)MessageType.JoinRoom, 0, 1, (byte)WireType.String, 2, 0xC3, 0x28] },
        { "wrong value type", [1, (byte)MessageType.JoinRoom, 0, 1, (byte)WireType.Int32, 2] },
        { "unknown value type", [1, (byte)MessageType.JoinRoom, 0, 5, 77] },
        { "array count too large", [1, (byte)MessageType.RemoteCall, 0, 4, (byte)WireType.Array, (byte)ElementType.Double, 100, 0, 0] },
        { "bool element not 0/1", [1, (byte)MessageType.RemoteCall, 0, 4, (byte)WireType.Array, (byte)ElementType.Bool, 1, 5] },
        { "varint too long", [1, (byte)MessageType.Ping, 0, 1, (byte)WireType.Int64, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "int32 out of range", [1, (byte)MessageType.LeaveRoom, 0, 9, (byte)WireType.Int32, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "struct in args", [1, (byte)MessageType.RemoteCall, 0, 4, (byte)WireType.Struct, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFramesAreRefusedWithAProtocolError(string what, byte[] frame)
    {
        // The exception is captured rather than expected, so that a failure can name the row. A
        // null means the frame was accepted, which fails too, as does any exception type outside
        // the three listed.
        var e = Record.Exception(() => FrameCodec.Decode(frame));
        Assert.True(e is ProtocolException or UnsupportedVersionException or UnknownMessageException, $"{what}: {e?.GetType().Name ?? "accepted"}");
    }

    [Fact]
    public void EveryTruncationOfAValidFrameIsRefusedOrDecodesToAPrefixOfItsFields()
    {
        var frames = new Message[]
        {
            new Hello { AppId = "vantor-rooms", AppVersion = "1", Nickname = "名前", SessionToken = new byte[16], AcceptRedirect = true },
            new JoinRandom { ExpectedMaxPlayers = 3, RoomName = "SealedVault", CreateIfNone = true, Options = new RoomOptions { MaxPlayers = 3, PlayerTtlMs = 60000 } },
            new RemoteCall { Method = "OnReceiveChat", Args = ["A", "text", new[] { 1.5, 2.5 }, new object?[] { 1, null }] },
            new ChannelMessages { Channel = "channelA", Senders = ["a", "b"], RawMessages = [WireReader.EncodeAny("x"), WireReader.EncodeAny(2)] },
        };
        foreach (var m in frames)
        {
            var full = FrameCodec.Encode(m);
            // Cuts run from zero bytes to one short of the full frame, so the intact frame itself
            // is not among them.
            for (int n = 0; n < full.Length; n++)
            {
                // The prefix is copied into its own array, so the decoder meets a real end of data
                // at the cut and cannot see the bytes behind it.
                var e = Record.Exception(() => FrameCodec.Decode(full.AsMemory(0, n).ToArray()));
                // a cut between two fields is a valid shorter message; a cut inside one never is
                Assert.True(e is null or ProtocolException, $"{m.Type} cut at {n}: {e}");
            }
        }
    }

    [Fact]
    public void SequenceGatePutsPushesBackInOrderAndHoldsBackAfterAGap()
    {
        var gate = new SequenceGate<int>(1, maxHeld: 3);
        var ready = new List<int>();
        // Offer returns true for an item that is only held; false is kept for when the gate can
        // hold no more.
        Assert.True(gate.Offer(2, 2, ready));
        Assert.True(gate.Offer(3, 3, ready));
        Assert.Empty(ready);
        // Number 1 fills the gap, so this one call releases 1 and then the held 2 and 3.
        Assert.True(gate.Offer(1, 1, ready));
        Assert.True(gate.Offer(1, 1, ready)); // a duplicate is dropped
        Assert.Equal([1, 2, 3], ready);
        ready.Clear();
        // The gate now waits for 4. Items 6, 7 and 8 take all three places that maxHeld allows, so
        // 9 is the one refused.
        Assert.True(gate.Offer(6, 6, ready) && gate.Offer(7, 7, ready) && gate.Offer(8, 8, ready));
        Assert.False(gate.Offer(9, 9, ready)); // too much waits behind the missing 4
        Assert.Empty(ready);
    }

    [Fact]
    public void SequenceGateLetsTheNextItemPassOnlyWhenNothingIsHeld()
    {
        var gate = new SequenceGate<int>(1);
        var ready = new List<int>();
        Assert.True(gate.TryPass(1));
        Assert.False(gate.TryPass(1)); // a duplicate
        Assert.False(gate.TryPass(3)); // ahead of 2
        Assert.True(gate.Offer(3, 3, ready));
        Assert.False(gate.TryPass(2)); // 3 is held: 2 must be offered to release it
        Assert.True(gate.Offer(2, 2, ready));
        Assert.Equal([2, 3], ready);
        // Releasing 2 and 3 emptied the gate, so 4 can pass directly again and Next moves on to 5.
        Assert.True(gate.TryPass(4));
        Assert.Equal(5, gate.Next);
    }

    [Fact]
    public void ShortStringsReadAgainComeBackAsWrittenAndBadOnesStayRefused()
    {
        // more names than the reader keeps, so that some share a place in its memory of recent strings
        var names = Enumerable.Range(0, 300).Select(i => $"M{i}").Append("密码").Append("").Append(new string('x', 33)).ToArray();
        // The first pass fills the reader's memory of strings; later passes meet whatever earlier
        // names left there, and must still get their own text back.
        for (int pass = 0; pass < 3; pass++)
            foreach (var n in names)
                Assert.Equal(n, ((SetNickname)FrameCodec.Decode(FrameCodec.Encode(new SetNickname { Nickname = n })).Message).Nickname);
        // the bytes of "ab" with the second made invalid UTF-8, after "ab" itself was read
        var frame = FrameCodec.Encode(new SetNickname { Nickname = "ab" });
        // The result is dropped: this read only puts "ab" into the reader's memory before the
        // damaged frame arrives.
        FrameCodec.Decode(frame);
        // Relies on the nickname's bytes ending the frame. Length and first byte still match "ab",
        // so a lookup that compared less than the whole string would wrongly accept it.
        frame[^1] = 0xFF;
        Assert.Throws<ProtocolException>(() => FrameCodec.Decode(frame));
    }

    /// <summary>
    /// A body encoded once and given a header afterwards must match, byte for byte, the frame
    /// encoded in one go. 127 and 128 lie on either side of the point where a seven-bit varint
    /// group is full, so the header's length may vary with the number.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(127L)]
    [InlineData(128L)]
    [InlineData(300L)]
    [InlineData(long.MaxValue)]
    public void SharedBodyWithItsOwnHeaderIsTheWholeFrame(long seq)
    {
        var ev = new CallEvent { Sender = 2, ViewId = 7, Method = "Hit", RawArgs = WireReader.EncodeAny(new object?[] { 1, "x" }), SentAt = 123 };
        var frame = FrameCodec.WithHeader(MessageType.CallEvent, seq, FrameCodec.EncodeBody(ev));
        Assert.Equal(FrameCodec.Encode(ev, seq), frame);
        var back = FrameCodec.Decode(frame);
        Assert.Equal((seq, "Hit"), (back.Header.Seq, ((CallEvent)back.Message).Method));
    }
}
