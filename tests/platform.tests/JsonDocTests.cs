/*
 * Pins down how JsonDoc reads text: navigation by member name and index, text and number
 * conversion, and errors. One shared document serves the navigation tests, while the others parse
 * small texts of their own. A missing node and a JSON null both come out as a C# null, whereas
 * malformed text throws.
 */
using System.Runtime.Serialization;
using System.Text.Json;
using vantor.platform.serialization;

namespace vantor.tests.platform;

public class JsonDocTests
{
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
        // The trailing null element counts too, although reading it gives no node.
        Assert.Equal(3, resources.Count);
        Assert.Equal("A", resources[0]!["name"]!.ToString());
        Assert.Equal("b.mp3", resources[1]!["url"]!.ToString());
        Assert.Equal(0, doc["empty"]!.Count);
        Assert.True(doc["empty"]!.IsArray);
        Assert.Equal(["resources", "empty", "t", "s", "zh", "big"], doc.Keys);
        Assert.Equal(12345678901L, doc["big"]!.AsLong());
        // 12345678901 is above int.MaxValue, 2147483647, so the fallback passed in comes back.
        Assert.Equal(-1, doc["big"]!.AsInt(-1)); // does not fit an int
    }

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
        // Walks one step at a time: a step that parses as an integer, "-1" included, is an index,
        // any other a member name. Once a step finds nothing, ?. carries the null to the end, so
        // "resources/3" yields null instead of throwing.
        JsonDoc? node = JsonDoc.Parse(List);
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
        // The repeated "a" takes the later value but is listed once, at its first position.
        Assert.Equal(new[] { "a", "b" }, doc.Keys);
    }

    /// <summary>
    /// Null is returned here without an exception, which sets a null document apart from malformed
    /// text.
    /// </summary>
    [Fact]
    public void NullDocumentIsNoNode() => Assert.Null(JsonDoc.Parse(" null "));

    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":1")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1] 2")]
    public void MalformedTextIsAnError(string text)
    {
        // ThrowsAny also accepts subclasses of JsonException. TryParse must report the same texts
        // by returning false and leaving no document.
        Assert.ThrowsAny<JsonException>(() => JsonDoc.Parse(text));
        Assert.False(JsonDoc.TryParse(text, out var doc));
        Assert.Null(doc);
    }

    [Fact]
    public void ErrorNamesThePosition()
    {
        var e = Assert.ThrowsAny<JsonException>(() => JsonDoc.Parse("{\n \"a\": tru }"));
        // Line numbers count from zero, so the bad literal on the second line is reported as 1.
        Assert.Contains("LineNumber: 1", e.Message);
    }
}
