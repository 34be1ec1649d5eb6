using vantor.lib.shim;

/// <summary>Holds one value of a few kinds and remembers which kind was stored last.</summary>
[Serializable]
public class Any : DataObject
{
    public List<Any> list = new();
    public int i;
    public string? s;
    public float f;
    public bool b;
    public Type? type;

    public void SetData(string? v) { s = v; type = typeof(string); }
    public void SetData(int v) { i = v; type = typeof(int); }
    public void SetBool(bool v) { b = v; type = typeof(bool); }
    public bool IsType<T>() => type == typeof(T);
}
