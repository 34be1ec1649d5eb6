/*
 * Pins down three serializers. JsonDoc is read as a tree in which an absent member, a JSON null
 * and an index out of range give no node. JsonObjectSerializer maps object fields to JSON text and
 * back, or onto an existing object. ObjectGraphSerializer writes object graphs to a stream,
 * keeping shared references and cycles, and takes part only with types that allow it. The nested
 * sample types give each rule a field or type to act on, and most cases either round-trip a value
 * or expect a particular exception.
 */
using System.Runtime.Serialization;
using System.Text.Json;
using vantor.platform.serialization;

namespace vantor.tests.platform;

public class JsonDocTests
{
    /// <summary>
    /// Shared sample that packs in the awkward cases: a null member, a null element, an empty
    /// array, an escaped quote, a number with a trailing zero and one too large for an int.
    /// </summary>
    private const string List = """
        {"resources":[{"name":"A","url":"a.png","n":1.50},{"url":"b.mp3","name":null},null],
         "empty":[],"t":true,"s":"x\"y","zh":"中文","big":12345678901}
        """;

    [Fact]
    public void MembersArraysAndCounts()
    {
        var doc = JsonDoc.Parse(List)!;
        var resources = doc["resources"]!;
        Assert.True(resources.IsArray);
        Assert.Equal(3, resources.Count);
        Assert.Equal("A", resources[0]!["name"]!.ToString());
        Assert.Equal("b.mp3", resources[1]!["url"]!.ToString());
        Assert.Equal(0, doc["empty"]!.Count);
        Assert.True(doc["empty"]!.IsArray);
        // Keys are expected in document order.
        Assert.Equal(["resources", "empty", "t", "s", "zh", "big"], doc.Keys);
        Assert.Equal(12345678901L, doc["big"]!.AsLong());
        // The largest int is 2147483647, so 12345678901 gives the fallback passed in, while AsLong
        // above reads it exactly.
        Assert.Equal(-1, doc["big"]!.AsInt(-1)); // does not fit an int
    }

    /// <summary>
    /// Pairs a slash-separated path into the sample with the expected text; null means the path
    /// leads to no node.
    /// </summary>
    public static TheoryData<string, string?> Nodes => new()
    {
        { "resources/1/name", null },      // JSON null member
        { "resources/0/missing", null },   // absent member
        { "resources/2", null },           // JSON null element
        { "resources/3", null },           // index past the end
        { "resources/-1", null },
        { "t/x", null },                   // member of a value
        { "empty/0", null },
        { "resources/0/n", "1.50" },       // numbers keep their written text
        { "t", "true" },
        { "s", "x\"y" },                   // strings without quotes or escapes
        { "zh", "中文" },
        { "resources/0", """{"name":"A","url":"a.png","n":1.50}""" },
    };

    [Theory]
    [MemberData(nameof(Nodes))]
    public void PathsReadAsTextOrNoNode(string path, string? expected)
    {
        JsonDoc? node = JsonDoc.Parse(List);
        // A step that parses as an integer, including -1, is used as an index, any other as a
        // member name. Once a step finds nothing, the null carries through the remaining ones.
        foreach (var step in path.Split('/'))
            node = int.TryParse(step, out var i) ? node?[i] : node?[step];
        Assert.Equal(expected, node?.ToString());
    }

    [Fact]
    public void AMemberNamedTwiceKeepsItsLastValue()
    {
        var doc = JsonDoc.Parse("{\"a\":1,\"b\":{\"c\":\"x\",\"c\":\"y\"},\"a\":2}")!;
        Assert.Equal("2", doc["a"]!.ToString());
        Assert.Equal("y", doc["b"]!["c"]!.ToString());
        // The repeated "a" is listed once, at its first position, although its value comes from
        // the last occurrence.
        Assert.Equal(new[] { "a", "b" }, doc.Keys);
    }

    [Fact]
    public void NullDocumentIsNoNode() => Assert.Null(JsonDoc.Parse(" null "));

    /// <summary>
    /// Covers empty text, an unclosed object, single quotes, a trailing comma and content after the
    /// end. Parse must throw for them, and TryParse must return false with a null document.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":1")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1] 2")]
    public void MalformedTextIsAnError(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonDoc.Parse(text));
        Assert.False(JsonDoc.TryParse(text, out var doc));
        Assert.Null(doc);
    }

    [Fact]
    public void ErrorNamesThePosition()
    {
        var e = Assert.ThrowsAny<JsonException>(() => JsonDoc.Parse("{\n \"a\": tru }"));
        // The reader counts lines from zero, so 1 means the second line, where the bad literal
        // stands.
        Assert.Contains("LineNumber: 1", e.Message);
    }
}

public class JsonObjectSerializerTests
{
    public class Inner
    {
        public string name = "";
        public int[] values = [];
    }

    /// <summary>
    /// Mixes members that are written (public fields and a private one marked JsonField) with those
    /// that are not: a property, a NonSerialized field, an unmarked private field and a static one.
    /// </summary>
    public class Sample
    {
        public int i;
        public float f;
        public string? s;
        public bool b;
        public List<Inner> items = new();
        public Inner? child;
        public int Property { get; set; } = 7;   // properties are not written
        [NonSerialized] public int skipped = 9;
        [JsonField] private int _hidden;
        private int _notWritten = 3;
        public static int Static = 4;

        public int Hidden { get => _hidden; set => _hidden = value; }
        public int NotWritten => _notWritten;
    }

    public struct Point
    {
        public int x;
        public int y;
    }

    [Fact]
    public void WritesFieldsCompactly()
    {
        var value = new Sample
        {
            i = 1, f = 1.5f, s = "中\"", b = true, Hidden = 5,
            items = [new Inner { name = "a", values = [1, 2] }],
        };
        Assert.Equal(
            """{"i":1,"f":1.5,"s":"中\u0022","b":true,"items":[{"name":"a","values":[1,2]}],"child":null,"_hidden":5}""",
            JsonObjectSerializer.ToJson(value));
    }

    [Fact]
    public void RoundTripsNestedFieldsAndStructs()
    {
        // NaN has no literal in standard JSON, so the serializer must write it in a form that it
        // can also read back.
        var value = new Sample { i = -3, f = float.NaN, s = null, items = [new Inner { name = "x" }], child = new Inner { values = [4] }, Hidden = 8 };
        var back = JsonObjectSerializer.FromJson<Sample>(JsonObjectSerializer.ToJson(value))!;
        Assert.Equal(-3, back.i);
        Assert.True(float.IsNaN(back.f));
        Assert.Null(back.s);
        Assert.Equal("x", Assert.Single(back.items).name);
        Assert.Equal(new[] { 4 }, back.child!.values);
        Assert.Equal(8, back.Hidden);
        // The field is not in the JSON, so 3 comes from its initializer, which shows that the
        // object was built through its constructor.
        Assert.Equal(3, back.NotWritten);

        var p = JsonObjectSerializer.FromJson<Point>(JsonObjectSerializer.ToJson(new Point { x = 1, y = 2 }));
        Assert.Equal((1, 2), (p.x, p.y));
    }

    [Fact]
    public void NullIsTheNullText()
    {
        Assert.Equal("null", JsonObjectSerializer.ToJson(null));
        Assert.Null(JsonObjectSerializer.FromJson<Sample>("null"));
    }

    [Fact]
    public void OverwriteChangesOnlyPresentMembers()
    {
        var target = new Sample { i = 1, s = "keep", Hidden = 2 };
        JsonObjectSerializer.FromJsonOverwrite("""{"i":5,"_hidden":6,"unknown":1}""", target);
        // The text "keep" survives because the JSON has no "s", and the unknown member is ignored
        // without an error.
        Assert.Equal((5, "keep", 6), (target.i, target.s, target.Hidden));
        Assert.Throws<JsonException>(() => JsonObjectSerializer.FromJsonOverwrite("""{"i":"x"}""", target));
        Assert.Throws<JsonException>(() => JsonObjectSerializer.FromJsonOverwrite("[1]", target));
        // Neither failed overwrite touched the value set by the first one.
        Assert.Equal(5, target.i);
    }

    /// <summary>
    /// The root has to be an object: lists and arrays are refused in both directions, even though
    /// they are accepted as fields.
    /// </summary>
    [Fact]
    public void TopLevelListsAreRejected()
    {
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.ToJson(new List<int> { 1 }));
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.ToJson(new[] { 1 }));
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.FromJson<int[]>("[1]"));
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.FromJson<List<Inner>>("[]"));
    }

    /// <summary>
    /// A string or a fraction for an int, an object for a list, and cut-off text must all surface
    /// as JsonException; nothing is converted silently.
    /// </summary>
    [Theory]
    [InlineData("""{"i":"1"}""")]
    [InlineData("""{"i":1.5}""")]
    [InlineData("""{"items":{}}""")]
    [InlineData("""{"i":1""")]
    public void TextThatDoesNotFitIsAnError(string json) =>
        Assert.Throws<JsonException>(() => JsonObjectSerializer.FromJson<Sample>(json));
}

public class ObjectGraphSerializerTests
{
    /// <summary>
    /// The object field payload can hold anything, which lets the tests place values of other types
    /// deep inside a graph. The private _secret must be carried along, while transient must not.
    /// </summary>
    [Serializable]
    public class Node
    {
        public string? name;
        public Node? next;
        public object? payload;
        private int _secret;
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
    /// Lacks the Serializable attribute on purpose, so that it can be planted at different depths
    /// of a graph to provoke a rejection.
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

    /// <summary>
    /// Controls its own stored form. The private constructor adds a "restored:" prefix, so a test
    /// can tell that this constructor rebuilt the object and that the fields were not simply
    /// copied.
    /// </summary>
    [Serializable]
    public class Custom : ISerializable
    {
        public string text;
        public Custom(string text) => this.text = text;
        private Custom(SerializationInfo info, StreamingContext context) => text = "restored:" + info.GetString("t");
        public void GetObjectData(SerializationInfo info, StreamingContext context) => info.AddValue("t", text);
    }

    private static T RoundTrip<T>(T value)
    {
        using var stream = new MemoryStream();
        ObjectGraphSerializer.Serialize(stream, value);
        // Deserialize reads from the current position, which after writing is at the end.
        stream.Position = 0;
        return (T)ObjectGraphSerializer.Deserialize(stream)!;
    }

    [Fact]
    public void SharedReferencesAndCyclesSurvive()
    {
        var shared = new Node { name = "shared", Secret = 42, transient = 5 };
        // The node points to itself, so a writer that followed references without remembering
        // visited objects would not finish.
        shared.next = shared;
        var holder = new Holder
        {
            a = shared, b = shared, list = [shared, new Node { name = "other", payload = 3.5 }],
            map = { ["n"] = shared, ["i"] = 7, ["s"] = "中文" },
            numbers = [1, 2, 3], day = DayOfWeek.Friday,
        };

        var copy = RoundTrip(holder);

        Assert.NotSame(holder.a, copy.a);
        // Identity is what matters from here on: one source object must come back as one object,
        // whether reached by field, by its own link, through the list or through the dictionary.
        Assert.Same(copy.a, copy.b);
        Assert.Same(copy.a, copy.a!.next);
        Assert.Same(copy.a, copy.list[0]);
        Assert.Same(copy.a, copy.map["n"]);
        Assert.Equal(42, copy.a.Secret);
        // The source held 5; a field that is not stored comes back with the default of its type.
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
        // Custom does not override Equals, so the copy is judged by its text; the other roots
        // compare by value or by content.
        if (root is Custom) Assert.Equal("restored:x", ((Custom)copy!).text);
        else Assert.Equal(root, copy);
    }

    /// <summary>
    /// Places a type that may not take part at the root, in a typed field, behind an object field
    /// and inside a list two nodes down, then tries a delegate and a Type object.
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
        // The graph must be refused before the first byte is written, so that a failure leaves no
        // partial data in the caller's stream.
        Assert.Equal(0, stream.Length);
    }

    /// <summary>
    /// Two graphs written back to back must be readable one after the other, so Deserialize may not
    /// read past its own graph; the trailing bytes would expose any attempt to do so.
    /// </summary>
    [Fact]
    public void ReadingStopsAtTheEndOfTheGraph()
    {
        using var stream = new MemoryStream();
        ObjectGraphSerializer.Serialize(stream, new Node { name = "first" });
        ObjectGraphSerializer.Serialize(stream, new Node { name = "second" });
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
        stream.Position = 0;
        // Writing over the start does not shorten the stream, so the tail of the larger graph
        // remains behind the small one and must be ignored.
        ObjectGraphSerializer.Serialize(stream, new Node { name = "small" });
        stream.Position = 0;
        Assert.Equal("small", ((Node)ObjectGraphSerializer.Deserialize(stream)!).name);
    }

    public static TheoryData<byte[]> Damaged()
    {
        using var good = new MemoryStream();
        ObjectGraphSerializer.Serialize(good, new Node { name = "n" });
        var bytes = good.ToArray();
        // A copy is damaged, because the intact bytes are still needed for the truncated and
        // long-length cases.
        var flipped = (byte[])bytes.Clone();
        for (var i = 12; i < flipped.Length; i += 3) flipped[i] ^= 0x5a;
        // Keeps the first four bytes and replaces the next four with 2147483647 in little-endian
        // order, far more than the stream holds.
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
        var at = text.AsSpan().IndexOf(from);
        Assert.True(at > 0);
        // Only the first occurrence is overwritten. Both names are 21 bytes long, so nothing
        // behind it moves and the length stored in the stream still holds.
        to.CopyTo(text, at);
        var e = Assert.Throws<ObjectGraphException>(() => ObjectGraphSerializer.Deserialize(new MemoryStream(text)));
        Assert.Contains("not loaded", e.Message);
    }

    /// <summary>
    /// At 200,000 links, a method calling itself once per node would risk overflowing the stack,
    /// which ends the process and cannot be caught.
    /// </summary>
    [Theory]
    [InlineData(300)]
    [InlineData(200_000)]
    public void ChainsOfAnyDepthRoundTrip(int length)
    {
        var head = new Node { name = "end" };
        // Builds from the tail, each new node pointing to the previous head, so "end" finishes
        // last with exactly length links before it.
        for (var i = 0; i < length; i++) head = new Node { next = head };
        var copy = RoundTrip(head);
        var n = 0;
        // Counts links in a loop and leaves copy on the final node, whose name is checked next.
        for (; copy!.next != null; copy = copy.next) n++;
        Assert.Equal(length, n);
        Assert.Equal("end", copy.name);
    }
}
