using vantor.platform.runtime;
using vantor.platform.serialization;

/// <summary>Holds one value of a few kinds and remembers which kind was stored last.</summary>
[Serializable]
public class Any : DataObject
{
    // The kind is kept as a small code rather than a type descriptor, so copies and saved files carry it.
    private enum Kind { None, Text, Int, Bool }

    public List<Any> list = new();
    public int i;
    public string? s;
    public float f;
    public bool b;
    [JsonField] private Kind kind;

    /// <summary>The kind stored last: the text, int or bool type; null until a setter runs.</summary>
    public Type? type
    {
        get => kind switch { Kind.Text => typeof(string), Kind.Int => typeof(int), Kind.Bool => typeof(bool), _ => null };
        set => kind = value == null ? Kind.None
            : value == typeof(string) ? Kind.Text
            : value == typeof(int) ? Kind.Int
            : value == typeof(bool) ? Kind.Bool
            : throw new ArgumentException($"An Any holds text, int or bool values, not {value.Name}.", nameof(value));
    }

    public void SetData(string? v) { s = v; kind = Kind.Text; }
    public void SetData(int v) { i = v; kind = Kind.Int; }
    public void SetBool(bool v) { b = v; kind = Kind.Bool; }
    public bool IsType<T>() => type == typeof(T);
}
