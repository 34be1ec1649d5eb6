/*
 * Sends object graphs through ObjectGraphSerializer in memory and checks what comes back, what is
 * refused and how damaged input fails. The nested types supply the cases: linked nodes, a holder
 * of collections, a type without the Serializable attribute and one that writes itself through
 * ISerializable. Tests of intact graphs mostly use RoundTrip, which writes, rewinds, reads and
 * casts. Those about refusal, stream position or damage call the serializer directly, because they
 * need the stream or the bytes in hand.
 */
using System.Runtime.Serialization;
using System.Text.Json;
using vantor.platform.serialization;

namespace vantor.tests.platform;

public class ObjectGraphSerializerTests
{
    [Serializable]
    public class Node
    {
        public string? name;
        public Node? next;
        public object? payload;
        /// <summary>
        /// Private on purpose: the shared-reference test sets 42 through Secret and expects 42
        /// back, so non-public fields must travel too.
        /// </summary>
        private int _secret;
        /// <summary>
        /// Set to 5 before writing and expected as 0 afterwards, the int default, because the
        /// attribute keeps the field out of the stream.
        /// </summary>
        [NonSerialized] public int transient;
        public int Secret { get => _secret; set => _secret = value; }
    }

    [Serializable]
    public class Holder
    {
        public Node? a;
        public Node? b;
        public List<Node> list = new();
        public Dictionary<string, object?> map = new();
        public int[]? numbers;
        public DayOfWeek day;
    }

    /// <summary>
    /// The missing Serializable attribute is the point of this type; adding it would break the
    /// Rejected cases built on it.
    /// </summary>
    public class Plain
    {
        public int x;
    }

    [Serializable]
    public class HoldsPlain
    {
        public Plain? plain;
    }

    [Serializable]
    public class Custom : ISerializable
    {
        public string text;
        public Custom(string text) => this.text = text;
        /// <summary>
        /// The prefix proves that reading went through this private constructor: "x" comes back as
        /// "restored:x", whereas copying the field would give plain "x".
        /// </summary>
        private Custom(SerializationInfo info, StreamingContext context) => text = "restored:" + info.GetString("t");
        public void GetObjectData(SerializationInfo info, StreamingContext context) => info.AddValue("t", text);
    }

    private static T RoundTrip<T>(T value)
    {
        using var stream = new MemoryStream();
        ObjectGraphSerializer.Serialize(stream, value);
        // Reading starts at the current position, which after writing is the end of the data, so
        // the stream must be rewound.
        stream.Position = 0;
        return (T)ObjectGraphSerializer.Deserialize(stream)!;
    }

    [Fact]
    public void SharedReferencesAndCyclesSurvive()
    {
        var shared = new Node { name = "shared", Secret = 42, transient = 5 };
        // The node points at itself, so a writer that followed references without remembering
        // visited objects would never finish.
        shared.next = shared;
        var holder = new Holder
        {
            a = shared, b = shared, list = [shared, new Node { name = "other", payload = 3.5 }],
            map = { ["n"] = shared, ["i"] = 7, ["s"] = "中文" },
            numbers = [1, 2, 3], day = DayOfWeek.Friday,
        };

        var copy = RoundTrip(holder);

        Assert.NotSame(holder.a, copy.a);
        // Identity matters here, not equality: the five routes to the shared node must lead to one
        // new object, not to equal copies.
        Assert.Same(copy.a, copy.b);
        Assert.Same(copy.a, copy.a!.next);
        Assert.Same(copy.a, copy.list[0]);
        Assert.Same(copy.a, copy.map["n"]);
        Assert.Equal(42, copy.a.Secret);
        Assert.Equal(0, copy.a.transient);
        Assert.Equal(3.5, copy.list[1].payload);
        Assert.Equal(7, copy.map["i"]);
        Assert.Equal("中文", copy.map["s"]);
        Assert.Equal(new[] { 1, 2, 3 }, copy.numbers);
        Assert.Equal(DayOfWeek.Friday, copy.day);
    }

    public static TheoryData<object?> Roots => new() { null, 5, "text", new List<int> { 1, 2 }, new[] { "a", null }, new Custom("x") };

    [Theory]
    [MemberData(nameof(Roots))]
    public void RootsOfManyKindsRoundTrip(object? root)
    {
        var copy = RoundTrip(root);
        // Custom does not override Equals, so comparing it with its copy would compare references
        // and fail; its text is checked instead.
        if (root is Custom) Assert.Equal("restored:x", ((Custom)copy!).text);
        else Assert.Equal(root, copy);
    }

    /// <summary>
    /// The offending object sits at a different place in each case: the root, a typed field, an
    /// object field, a list one node further down, and a dictionary value. The last two cases add a
    /// delegate and a Type object as offenders.
    /// </summary>
    public static TheoryData<object> Rejected => new()
    {
        new Plain(),
        new HoldsPlain { plain = new Plain() },
        new Node { payload = new Plain() },
        new Node { next = new Node { payload = new List<object> { new Plain() } } },
        new Holder { map = { ["f"] = new Func<int>(() => 1) } },
        new Node { payload = typeof(int) },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void NonParticipatingTypesAreRejected(object root)
    {
        var stream = new MemoryStream();
        var e = Assert.Throws<ObjectGraphException>(() => ObjectGraphSerializer.Serialize(stream, root));
        Assert.Contains("not serializable", e.Message);
        // A refused graph must leave the stream empty, so the refusal has to come before the first
        // byte is written, even when the offender is deep in the graph.
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public void ReadingStopsAtTheEndOfTheGraph()
    {
        using var stream = new MemoryStream();
        ObjectGraphSerializer.Serialize(stream, new Node { name = "first" });
        ObjectGraphSerializer.Serialize(stream, new Node { name = "second" });
        // The second read begins where the first one stopped. A reader that consumed more than its
        // own graph would miss "second" or run into these extra bytes.
        stream.Write("trailing garbage"u8);
        stream.Position = 0;
        Assert.Equal("first", ((Node)ObjectGraphSerializer.Deserialize(stream)!).name);
        Assert.Equal("second", ((Node)ObjectGraphSerializer.Deserialize(stream)!).name);
    }

    [Fact]
    public void SmallGraphOverALargerOneReadsTheSmallOne()
    {
        using var stream = new MemoryStream();
        ObjectGraphSerializer.Serialize(stream, new Node { name = new string('x', 1000) });
        // Only the position goes back, not the length, so the tail of the 1000-character graph
        // still follows the small one and must be ignored.
        stream.Position = 0;
        ObjectGraphSerializer.Serialize(stream, new Node { name = "small" });
        stream.Position = 0;
        Assert.Equal("small", ((Node)ObjectGraphSerializer.Deserialize(stream)!).name);
    }

    public static TheoryData<byte[]> Damaged()
    {
        using var good = new MemoryStream();
        ObjectGraphSerializer.Serialize(good, new Node { name = "n" });
        var bytes = good.ToArray();
        var flipped = (byte[])bytes.Clone();
        // The first 12 bytes stay intact and then every third byte changes (12, 15, 18 and so on).
        // XOR with a nonzero value is certain to alter each of them.
        for (var i = 12; i < flipped.Length; i += 3) flipped[i] ^= 0x5a;
        // Bytes 4 to 7 become FF FF FF 7F, which read as a little-endian int is 2147483647, far
        // more than the stream holds.
        byte[] longLength = [.. bytes[..4], 0xff, 0xff, 0xff, 0x7f, .. bytes[8..]];
        return new()
        {
            Array.Empty<byte>(),
            "VOG"u8.ToArray(),
            "nothing of ours"u8.ToArray(),
            bytes[..^4],                       // truncated payload
            longLength,                        // length past the end
            flipped,
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedStreamsGiveAClearError(byte[] bytes) =>
        Assert.Throws<ObjectGraphException>(() => ObjectGraphSerializer.Deserialize(new MemoryStream(bytes)));

    [Fact]
    public void TypesNotLoadedAreNotResolved()
    {
        using var stream = new MemoryStream();
        ObjectGraphSerializer.Serialize(stream, new Node { payload = new Node() });
        var text = stream.ToArray();
        // Rename the assembly of the nested type to one that is not loaded, keeping the length.
        var from = System.Text.Encoding.UTF8.GetBytes("vantor.platform.tests");
        var to = System.Text.Encoding.UTF8.GetBytes("vantor.platform.xxxxx");
        // Only the first occurrence is patched. The assertion turns a missing name, where IndexOf
        // gives -1, into a plain test failure before the copy.
        var at = text.AsSpan().IndexOf(from);
        Assert.True(at > 0);
        to.CopyTo(text, at);
        var e = Assert.Throws<ObjectGraphException>(() => ObjectGraphSerializer.Deserialize(new MemoryStream(text)));
        Assert.Contains("not loaded", e.Message);
    }

    /// <summary>
    /// The long chain would exhaust the stack of a serializer that recursed once per link.
    /// </summary>
    [Theory]
    [InlineData(300)]
    [InlineData(200_000)]
    public void ChainsOfAnyDepthRoundTrip(int length)
    {
        var head = new Node { name = "end" };
        // The chain grows at its front, so length 300 gives 301 nodes and 300 links, and "end"
        // stays last. The count below follows the links in a loop, so the test itself does not
        // recurse either.
        for (var i = 0; i < length; i++) head = new Node { next = head };
        var copy = RoundTrip(head);
        var n = 0;
        for (; copy!.next != null; copy = copy.next) n++;
        Assert.Equal(length, n);
        Assert.Equal("end", copy.name);
    }
}
