/*
 * Fixes the rules of JsonObjectSerializer: which members are written, how values survive a round
 * trip, what an overwrite touches and which input is refused. Sample holds a member for each rule
 * and Inner the nested case. Refused types give ArgumentException, and text that does not fit
 * gives JsonException.
 */
using System.Runtime.Serialization;
using System.Text.Json;
using vantor.platform.serialization;

namespace vantor.tests.platform;

public class JsonObjectSerializerTests
{
    public class Inner
    {
        public string name = "";
        public int[] values = [];
    }

    /// <summary>
    /// Declaration order matters, as WritesFieldsCompactly expects the fields in this order.
    /// Property, skipped, _notWritten and Static must stay out of the JSON.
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
        /// <summary>
        /// Private, yet written because of the attribute, and under the field's own name "_hidden".
        /// Tests reach it through Hidden.
        /// </summary>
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
        // JSON has no number for NaN, so this checks only that it survives the round trip, not how
        // it is written.
        var value = new Sample { i = -3, f = float.NaN, s = null, items = [new Inner { name = "x" }], child = new Inner { values = [4] }, Hidden = 8 };
        var back = JsonObjectSerializer.FromJson<Sample>(JsonObjectSerializer.ToJson(value))!;
        Assert.Equal(-3, back.i);
        Assert.True(float.IsNaN(back.f));
        Assert.Null(back.s);
        Assert.Equal("x", Assert.Single(back.items).name);
        Assert.Equal(new[] { 4 }, back.child!.values);
        Assert.Equal(8, back.Hidden);
        // This 3 comes from the field initialiser, since the text holds no value for it.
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
        // "s" is absent from the text and keeps its value; "unknown" matches no field and is
        // ignored.
        JsonObjectSerializer.FromJsonOverwrite("""{"i":5,"_hidden":6,"unknown":1}""", target);
        Assert.Equal((5, "keep", 6), (target.i, target.s, target.Hidden));
        Assert.Throws<JsonException>(() => JsonObjectSerializer.FromJsonOverwrite("""{"i":"x"}""", target));
        Assert.Throws<JsonException>(() => JsonObjectSerializer.FromJsonOverwrite("[1]", target));
        // Both failed overwrites above leave the 5 from the successful one in place.
        Assert.Equal(5, target.i);
    }

    [Fact]
    public void TopLevelListsAreRejected()
    {
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.ToJson(new List<int> { 1 }));
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.ToJson(new[] { 1 }));
        // "[1]" is valid JSON for int[], so the refusal concerns the requested type, not the text.
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.FromJson<int[]>("[1]"));
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.FromJson<List<Inner>>("[]"));
    }

    /// <summary>
    /// The rows are a string for an int, a fraction for an int, an object for a list, and text cut
    /// short.
    /// </summary>
    [Theory]
    [InlineData("""{"i":"1"}""")]
    [InlineData("""{"i":1.5}""")]
    [InlineData("""{"items":{}}""")]
    [InlineData("""{"i":1""")]
    public void TextThatDoesNotFitIsAnError(string json) =>
        Assert.Throws<JsonException>(() => JsonObjectSerializer.FromJson<Sample>(json));
}
