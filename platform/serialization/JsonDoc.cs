using System.Text.Json;
using System.Text.Json.Nodes;

namespace vantor.platform.serialization;

/// <summary>
/// A read-only JSON document tree. A missing member, an index out of range and a JSON null all
/// read as "no node", which is a null reference: <c>doc["a"]?["b"]?.ToString()</c> is null
/// whenever any step is absent.
/// </summary>
public sealed class JsonDoc
{
    private static readonly JsonDocumentOptions _parseOptions = new() { MaxDepth = 256, AllowDuplicateProperties = true };

    private readonly JsonNode _node;

    private JsonDoc(JsonNode node) => _node = node;

    /// <summary>
    /// Parses <paramref name="text"/>; null when the document is JSON null. Malformed text throws
    /// <see cref="JsonException"/> whose message names the line and byte position. A member named twice in one
    /// object keeps its last value.
    /// </summary>
    public static JsonDoc? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonElement root;
        using (var document = JsonDocument.Parse(text, _parseOptions)) root = document.RootElement.Clone();
        return Wrap(ToNode(root));
    }

    private static JsonNode? ToNode(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var member in e.EnumerateObject()) o[member.Name] = ToNode(member.Value); // the last one wins
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(ToNode(item));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(e);
        }
    }

    /// <summary>Parses without throwing: false (and no node) for malformed text.</summary>
    public static bool TryParse(string? text, out JsonDoc? doc)
    {
        doc = null;
        if (text == null) return false;
        try
        {
            doc = Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static JsonDoc? Wrap(JsonNode? node) => node == null ? null : new JsonDoc(node);

    /// <summary>The member called <paramref name="name"/>; null when absent, JSON null, or this is no object.</summary>
    public JsonDoc? this[string name] =>
        _node is JsonObject o && o.TryGetPropertyValue(name, out var v) ? Wrap(v) : null;

    /// <summary>The element at <paramref name="index"/>; null when out of range, JSON null, or this is no array.</summary>
    public JsonDoc? this[int index] =>
        _node is JsonArray a && index >= 0 && index < a.Count ? Wrap(a[index]) : null;

    /// <summary>Elements of an array, members of an object, 0 for a value.</summary>
    public int Count => _node switch
    {
        JsonArray a => a.Count,
        JsonObject o => o.Count,
        _ => 0,
    };

    public bool IsArray => _node is JsonArray;
    public bool IsObject => _node is JsonObject;
    public bool IsString => _node.GetValueKind() == JsonValueKind.String;
    public bool IsNumber => _node.GetValueKind() == JsonValueKind.Number;
    public bool IsBool => _node.GetValueKind() is JsonValueKind.True or JsonValueKind.False;

    public bool Has(string name) => this[name] != null;

    /// <summary>Member names of an object in document order; empty for anything else.</summary>
    public IEnumerable<string> Keys => _node is JsonObject o ? o.Select(p => p.Key) : [];

    /// <summary>Elements of an array (JSON nulls as null); empty for anything else.</summary>
    public IEnumerable<JsonDoc?> Items => _node is JsonArray a ? a.Select(Wrap) : [];

    /// <summary>The number as int; <paramref name="fallback"/> for a non-number or one that does not fit.</summary>
    public int AsInt(int fallback = 0) =>
        _node is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    public long AsLong(long fallback = 0) =>
        _node is JsonValue v && v.TryGetValue<long>(out var i) ? i : fallback;

    public double AsDouble(double fallback = 0) =>
        _node is JsonValue v && v.TryGetValue<double>(out var d) ? d : fallback;

    public bool AsBool(bool fallback = false) =>
        _node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : fallback;

    /// <summary>A string's text without quotes; any other node's compact JSON text (numbers as written).</summary>
    public override string ToString() =>
        _node is JsonValue v && v.TryGetValue<string>(out var s) ? s : _node.ToJsonString();

    /// <summary>The node's compact JSON text (strings quoted).</summary>
    public string ToJson() => _node.ToJsonString();
}
