/*
 * Pins down the wire format of every concrete Message type found by reflection in the protocol
 * assembly. Filler builds an instance with distinct field values, and Empty builds one with its
 * defaults. Both are compared with the recorded hex in Encodings, and both are sent through a
 * write and decode round trip that AssertSame checks property by property. Two further tests tie
 * the set of types to the table and to the MessageType enum, so a type added without its row or
 * its enum value fails.
 */
using System.Collections;
using System.Reflection;
using vantor.protocol;

namespace vantor.tests.services;

public class MessageFieldTests
{
    /// <summary>
    /// Reflection finds the types, so a new concrete subclass of Message joins the tests without
    /// being listed here. Sorting by name keeps the order of the test cases stable.
    /// </summary>
    public static IEnumerable<Type> MessageTypes() =>
        typeof(Message).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Message)) && !t.IsAbstract).OrderBy(t => t.Name);

    public static TheoryData<string> MessageNames() => [.. MessageTypes().Select(t => t.Name)];

    // Gives every settable property its own non-default value, so a field read under another field's tag shows.
    private sealed class Filler
    {
        /// <summary>
        /// The running number behind each value. It goes on through nested objects, so two players
        /// in one list get different names and ids, and it restarts at 1 only with a new Filler.
        /// </summary>
        private int _n = 1;

        public object Fill(Type t)
        {
            // Activator.CreateInstance(t) needs a constructor without parameters. PlayerInfo is
            // built through its three-argument one instead, and the loop below then overwrites
            // what its writable properties hold.
            var o = t == typeof(PlayerInfo) ? new PlayerInfo(0, "", true) : Activator.CreateInstance(t)!;
            // The order of the properties decides which number each one gets, and so the expected
            // bytes. Sorting by metadata token follows their order in the assembly, so moving a
            // property in a message class can change the filled encoding even when its tags stay
            // the same.
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).OrderBy(p => p.MetadataToken))
                p.SetValue(o, Value(p.PropertyType, p.Name));
            return o;
        }

        private object? Value(Type t, string name)
        {
            // A number is taken for every property, also where the value does not use it, as for
            // bool[] or object. For a nested object the property takes its number first and the
            // inner properties take the following ones.
            int n = _n++;
            if (t == typeof(string)) return $"{name}-{n}";
            // Leaves a gap of 1000 between neighbours: number 1 gives 1007 and number 2 gives
            // 2007.
            if (t == typeof(int) || t == typeof(int?)) return n * 1000 + 7;
            // Shifted past 32 bits, so a codec that cut the value down to an int would lose it:
            // number 1 gives 8589934592.
            if (t == typeof(long)) return (long)n << 33;
            // IsOpen and Active (true by default for players) take false too, by turns
            if (t == typeof(bool) || t == typeof(bool?)) return name is not ("IsOpen" or "Active") || n % 2 == 0;
            if (t == typeof(byte)) return (byte)(n + 16);
            // Yields 1, 2 or 3 and never 0, the default: number 1 gives 2, number 2 gives 3 and
            // number 3 gives 1.
            if (t.IsEnum) return Enum.ToObject(t, n % 3 + 1);
            // Includes 0 and 255, the two ends of the byte range, between two bytes that depend on
            // the number.
            if (t == typeof(byte[])) return new byte[] { (byte)n, 0, 255, (byte)(n * 3) };
            // The empty string in the middle shows whether an empty element keeps its place in the
            // array.
            if (t == typeof(string[])) return new[] { $"{name}-{n}a", "", $"{name}-{n}b" };
            if (t == typeof(bool[])) return new[] { true, false, true };
            // The raw form must itself be a valid encoded value, so it is made by EncodeAny from a
            // list that mixes a number, a string and an array of doubles.
            if (t == typeof(ReadOnlyMemory<byte>)) return new ReadOnlyMemory<byte>(WireReader.EncodeAny(new object?[] { n, $"{name}", new[] { 1.5, 2.5 } }));
            if (t == typeof(ReadOnlyMemory<byte>[])) return new ReadOnlyMemory<byte>[] { WireReader.EncodeAny(n), WireReader.EncodeAny("x"), WireReader.EncodeAny(null) };
            if (t == typeof(object) || t == typeof(object?[])) return null; // sending-side values; the raw form is set and wins
            if (t == typeof(IReadOnlyList<PlayerInfo>)) return new List<PlayerInfo> { (PlayerInfo)Fill(typeof(PlayerInfo)), (PlayerInfo)Fill(typeof(PlayerInfo)) };
            if (t == typeof(RoomOptions) || t == typeof(RoomState) || t == typeof(PlayerInfo)) return Fill(t);
            // A property of a type not handled above stops the test here, so a new field type
            // needs a line in this method before its message can be tested.
            throw new InvalidOperationException($"no test value for {t.Name} {name}");
        }
    }

    /// <summary>
    /// Each call starts a new Filler, so the values of a message do not depend on which test ran
    /// before. Single throws when no type, or more than one, has the name.
    /// </summary>
    private static Message Filled(string name) => (Message)new Filler().Fill(MessageTypes().Single(t => t.Name == name));
    private static Message Empty(string name) => (Message)Activator.CreateInstance(MessageTypes().Single(t => t.Name == name))!;

    /// <summary>
    /// The sequence number 300 does not fit in one byte, so the recorded frames also cover a longer
    /// header field.
    /// </summary>
    private static string Hex(Message m) => Convert.ToHexString(FrameCodec.Encode(m, seq: 300));

    // Frames as the hand-written codecs made them: every field filled, and every field at its default.
    public static TheoryData<string, string, string> Encodings() => new()
    {
        { "AddFriends", "0144AC02010907030955736572732D3161010955736572732D3162", "0144AC0201090700" },
        { "CallEvent", "0128AC020103DE0F0203AE1F0307084D6574686F642D3304090F030308070752617741726773090602000000000000F83F0000000000000440050480808080C0020602", "0128AC0201030002030003070004090F00050400" },
        { "ChannelMessages", "0152AC020107094368616E6E656C2D31020907030B53656E646572732D3261010B53656E646572732D326203090F030306070178000404808080808002", "0152AC020107000209070003090F00040400" },
        { "CreateRoom", "0111AC0201070A526F6F6D4E616D652D31020A100103FE2E020203010403EE5D0503BE6D0307074C6F6262792D38", "0111AC02" },
        { "ErrorMessage", "0103AC02010304020706546578742D320303260402", "0103AC020103000207000303000401" },
        { "Hello", "0101AC0201070741707049642D3102070C41707056657273696F6E2D3203070A4E69636B6E616D652D33040708526567696F6E2D3405020608040600FF120707085573657249642D3708038E7D09070A41757468446174612D390A08040A00FF1E", "0101AC020107000207000501" },
        { "Joined", "0120AC02010A630107064E616D652D320207074C6F6262792D330303CE3E040105020603BE6D07038E7D0803DE8C0109090A02150103FEAB0102070B4E69636B6E616D652D31320301150103EEDA0102070B4E69636B6E616D652D313503020A07085363656E652D31370203AE990203020402", "0120AC02010A1A0107000207000303000401050106030007030008030009090A0002030003010401" },
        { "JoinRandom", "0110AC020103DE0F0203060307074C6F6262792D33040205070A526F6F6D4E616D652D35060A120103BE6D020203010403AE9C010503FEAB01", "0110AC020103000203000401" },
        { "JoinRoom", "0112AC0201070A526F6F6D4E616D652D31", "0112AC02010700" },
        { "LeaveRoom", "0114AC020102", "0114AC020101" },
        { "Left", "0122AC020102020306", "0122AC020101020300" },
        { "LoadScene", "0118AC0201070B5363656E654E616D652D31", "0118AC02010700" },
        { "MasterChanged", "0126AC020103DE0F0203AE1F", "0126AC02010300020300" },
        { "MatchFailed", "0121AC02010304020306030706546578742D33", "0121AC02010300020300030700" },
        { "Ping", "0104AC0201048080808040", "0104AC02010400" },
        { "PlayerChanged", "0125AC020103DE0F02070A4E69636B6E616D652D32", "0125AC02010300020700" },
        { "PlayerEntered", "0123AC02010A130103AE1F02070A4E69636B6E616D652D3303020202", "0123AC02010A0801030002070003020201" },
        { "PlayerLeft", "0124AC020103DE0F0202", "0124AC020103000201" },
        { "Pong", "0105AC02010480808080400204808080808001", "0105AC02010400020400" },
        { "PrivateMessage", "0153AC0201070853656E6465722D3102090F030304070A526177436F6E74656E74090602000000000000F83F00000000000004400307094368616E6E656C2D33", "0153AC020107000200030700" },
        { "Publish", "0142AC020107094368616E6E656C2D3102090F030306070A526177436F6E74656E74090602000000000000F83F00000000000004400302", "0142AC0201070002000301" },
        { "Redirect", "012AAC02010709416464726573732D3102070A526F6F6D4E616D652D32030302", "012AAC02010700020700030300" },
        { "RejoinRoom", "0113AC0201070A526F6F6D4E616D652D31", "0113AC02010700" },
        { "RemoteCall", "0117AC020103DE0F0207084D6574686F642D3203030204090F03030A070752617741726773090602000000000000F83F0000000000000440", "0117AC0201030002070003030004090F00" },
        { "RemoveFriends", "0145AC02010907030955736572732D3161010955736572732D3162", "0145AC0201090700" },
        { "RoomChanged", "0127AC0201010202", "0127AC0201010201" },
        { "SceneLoad", "0129AC0201070B5363656E654E616D652D310203AE1F", "0129AC02010700020300" },
        { "SendPrivate", "0143AC020107085461726765742D3102090F030306070A526177436F6E74656E74090602000000000000F83F00000000000004400302", "0143AC0201070002000301" },
        { "SetNickname", "0115AC0201070A4E69636B6E616D652D31", "0115AC02010700" },
        { "SetRoomProperties", "0116AC0201010202", "0116AC02" },
        { "SetStatus", "0146AC020103DE0F020203090F030308070A5261774D657373616765090602000000000000F83F0000000000000440", "0146AC020103000201" },
        { "StatusUpdate", "0154AC02010706557365722D310203AE1F030204090F030308070A5261774D657373616765090602000000000000F83F0000000000000440", "0154AC020107000203000301" },
        { "Subscribe", "0140AC02010907030C4368616E6E656C732D3161010C4368616E6E656C732D31620203AE1F", "0140AC0201090700020301" },
        { "Subscribed", "0150AC02010907030C4368616E6E656C732D3161010C4368616E6E656C732D316202090103010001", "0150AC020109070002090100" },
        { "Unsubscribe", "0141AC02010907030C4368616E6E656C732D3161010C4368616E6E656C732D3162", "0141AC0201090700" },
        { "Unsubscribed", "0151AC02010907030C4368616E6E656C732D3161010C4368616E6E656C732D3162", "0151AC0201090700" },
        { "UserSubscribed", "0155AC020107094368616E6E656C2D31020706557365722D32", "0155AC02010700020700" },
        { "UserUnsubscribed", "0156AC020107094368616E6E656C2D31020706557365722D32", "0156AC02010700020700" },
        { "Welcome", "0102AC020108040100FF0302030603070F536572766572416464726573732D330403CE3E0507084E6F646549642D350607085573657249642D360703BE6D0808040800FF18", "0102AC02010800020300030700040300050700070300" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodingStaysByteForByteTheSame(string name, string filled, string empty)
    {
        // The filled frame shows a changed tag, order or value format. The empty one shows a
        // change in which default fields are written and which are left out.
        Assert.Equal(filled, Hex(Filled(name)));
        Assert.Equal(empty, Hex(Empty(name)));
    }

    [Fact]
    public void EveryMessageTypeHasAKnownEncoding()
    {
        // Works from the types towards the table: a message type without a row fails here, where
        // the theory above would just not run for it.
        var known = Encodings().Select(row => (string)row[0]).ToHashSet();
        Assert.All(MessageTypes(), t => Assert.Contains(t.Name, known));
    }

    [Fact]
    public void EveryTypeByteHasARegisteredMessage()
    {
        Assert.All(Enum.GetValues<MessageType>(), t => Assert.True(FrameCodec.IsKnown(t), $"{t} is not registered"));
        // With every enum value registered, equal counts also catch a message class that was added
        // without a type byte of its own.
        Assert.Equal(Enum.GetValues<MessageType>().Length, MessageTypes().Count());
    }

    [Theory]
    [MemberData(nameof(MessageNames))]
    public void EveryMessageTypeRoundTripsWithEveryField(string name)
    {
        foreach (var m in new[] { Filled(name), Empty(name) })
        {
            // a field of a newer version in front is skipped
            var w = new WireWriter();
            // The frame is put together by hand, since the extra field has to stand between the
            // header and the fields that the message writes itself.
            FrameCodec.WriteHeader(w, m.Type, 5);
            // Tag 200 carries a nested structure, so the decoder has to pass over its whole
            // content to find the start of the first known field.
            w.Structs(200, new[] { 1 }, (x, i) => x.Int(1, i));
            m.Write(w);
            var frame = FrameCodec.Decode(w.ToArray());
            Assert.Equal((m.Type, 5L), (frame.Header.Type, frame.Header.Seq));
            Assert.IsType(m.GetType(), frame.Message);
            AssertSame(m, frame.Message, name);
        }
    }

    private static void AssertSame(object? want, object? got, string path)
    {
        // The order of the cases matters: empty memory must come before memory in general, and
        // string before IEnumerable, because a string is also a sequence of characters.
        switch (want)
        {
            case null:
                Assert.True(got is null, $"{path}: null != {got}");
                return;
            case ReadOnlyMemory<byte> { IsEmpty: true }:
                // an unset value goes out as null or an empty argument list
                Assert.True(WireReader.DecodeAny((ReadOnlyMemory<byte>)got!) is null or object?[] { Length: 0 }, path);
                return;
            // Equals on ReadOnlyMemory asks whether both point at the same memory, which a decoded
            // copy does not, so the bytes themselves are compared.
            case ReadOnlyMemory<byte> a:
                Assert.True(a.Span.SequenceEqual(((ReadOnlyMemory<byte>)got!).Span), path);
                return;
            // Equals on boxed values compares the type as well as the number, so an int 7 that
            // came back as a long 7 would fail.
            case string or int or long or bool or byte or Enum:
                Assert.True(Equals(want, got), $"{path}: {want} != {got}");
                return;
            // Handles arrays and lists alike, element by element, with the index added to the
            // path. A null in place of an empty list fails at IsAssignableFrom, so the two are
            // told apart.
            case IEnumerable e:
                var w = e.Cast<object?>().ToList();
                var g = Assert.IsAssignableFrom<IEnumerable>(got).Cast<object?>().ToList();
                Assert.True(w.Count == g.Count, $"{path}: {w.Count} elements != {g.Count}");
                for (int i = 0; i < w.Count; i++) AssertSame(w[i], g[i], $"{path}[{i}]");
                return;
        }
        // What is left are messages and nested objects such as RoomOptions or PlayerInfo. Their
        // writable properties are compared one by one, and the path in a failure names the
        // property that differs.
        Assert.NotNull(got);
        foreach (var p in want.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            if (p.PropertyType == typeof(object) || p.PropertyType == typeof(object?[])) continue; // sending side only
            AssertSame(p.GetValue(want), p.GetValue(got), $"{path}.{p.Name}");
        }
    }
}
