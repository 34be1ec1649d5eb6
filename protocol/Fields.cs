namespace vantor.protocol;

/// <summary>The fields of one message or struct, declared once; both the writer and the reader are made from it.
/// Fields are written in declaration order; reading takes them in any order and skips tags it does not know.</summary>
public sealed class Fields<T> where T : class
{
    private readonly Func<T> _create;
    private readonly List<Field> _fields = [];
    private Field?[] _byTag = [];
    private Action<T>? _check;

    public Fields(Func<T> create) => _create = create;

    public void Write(WireWriter w, T m)
    {
        var fields = _fields;
        for (int i = 0; i < fields.Count; i++) fields[i].Write(w, m);
    }

    public T Read(WireReader r)
    {
        var m = _create();
        var byTag = _byTag;
        while (r.NextField(out var tag))
        {
            if (tag < byTag.Length && byTag[tag] is { } f) f.Read(r, m);
            else r.Skip();
        }
        _check?.Invoke(m);
        return m;
    }

    /// <summary>A string; left out when null. Reads null as the setter chooses.</summary>
    public Fields<T> Str(byte tag, Func<T, string?> get, Action<T, string?> set) =>
        Add(tag, (w, m) => w.Str(tag, get(m)), (r, m) => set(m, r.ReadString()));

    /// <summary>An int32 (enums through casts); with <paramref name="omitZero"/> a 0 is left out.</summary>
    public Fields<T> Int(byte tag, Func<T, int> get, Action<T, int> set, bool omitZero = false) =>
        Add(tag, (w, m) => { int v = get(m); if (v != 0 || !omitZero) w.Int(tag, v); }, (r, m) => set(m, r.ReadInt32()));

    /// <summary>An int32 left out when null.</summary>
    public Fields<T> OptInt(byte tag, Func<T, int?> get, Action<T, int?> set) =>
        Add(tag, (w, m) => { if (get(m) is { } v) w.Int(tag, v); }, (r, m) => set(m, r.ReadInt32()));

    public Fields<T> Long(byte tag, Func<T, long> get, Action<T, long> set) =>
        Add(tag, (w, m) => w.Long(tag, get(m)), (r, m) => set(m, r.ReadInt64()));

    /// <summary>A bool; with <paramref name="omitFalse"/> false is left out.</summary>
    public Fields<T> Bool(byte tag, Func<T, bool> get, Action<T, bool> set, bool omitFalse = false) =>
        Add(tag, (w, m) => { bool v = get(m); if (v || !omitFalse) w.Bool(tag, v); }, (r, m) => set(m, r.ReadBool()));

    /// <summary>A bool left out when null.</summary>
    public Fields<T> OptBool(byte tag, Func<T, bool?> get, Action<T, bool?> set) =>
        Add(tag, (w, m) => { if (get(m) is { } v) w.Bool(tag, v); }, (r, m) => set(m, r.ReadBool()));

    /// <summary>Bytes; left out when null.</summary>
    public Fields<T> Bytes(byte tag, Func<T, byte[]?> get, Action<T, byte[]?> set) =>
        Add(tag, (w, m) => w.Bytes(tag, get(m)), (r, m) => set(m, r.ReadBytes()));

    /// <summary>A string array; null elements read as "".</summary>
    public Fields<T> Strings(byte tag, Func<T, string[]> get, Action<T, string[]> set) =>
        Add(tag, (w, m) => w.Strings(tag, get(m)), (r, m) =>
        {
            var a = r.ReadStringArray();
            for (int i = 0; i < a.Length; i++) a[i] ??= "";
            set(m, a!);
        });

    public Fields<T> Bools(byte tag, Func<T, bool[]> get, Action<T, bool[]> set) =>
        Add(tag, (w, m) => w.Bools(tag, get(m)), (r, m) => set(m, r.ReadBoolArray()));

    /// <summary>One value kept in its encoded form. Written from the encoded form when there is one, else from
    /// <paramref name="value"/> (no <paramref name="value"/>: left out); <paramref name="when"/> false leaves it out.</summary>
    public Fields<T> Value(byte tag, Func<T, ReadOnlyMemory<byte>> get, Action<T, ReadOnlyMemory<byte>> set,
        Func<T, object?>? value = null, Func<T, bool>? when = null) =>
        Add(tag, (w, m) =>
        {
            if (when is not null && !when(m)) return;
            var raw = get(m);
            if (!raw.IsEmpty) w.Raw(tag, raw.Span);
            else if (value is not null) w.Any(tag, value(m));
        }, (r, m) => set(m, r.ReadRawAny()));

    /// <summary>An array of values, each kept in its encoded form (an empty one goes out as null).</summary>
    public Fields<T> Values(byte tag, Func<T, ReadOnlyMemory<byte>[]> get, Action<T, ReadOnlyMemory<byte>[]> set) =>
        Add(tag, (w, m) =>
        {
            var values = get(m);
            w.Tag(tag);
            w.Byte((byte)WireType.Array); w.Byte((byte)ElementType.Any); w.VarUInt((ulong)values.Length);
            foreach (var v in values)
            {
                if (v.IsEmpty) w.NullValue(); else w.RawBytes(v.Span);
            }
        }, (r, m) =>
        {
            if (r.ReadByte() != (byte)WireType.Array || r.ReadByte() != (byte)ElementType.Any)
                throw new ProtocolException("messages must be an array of values");
            ulong n = r.ReadVarUInt();
            if (n > (ulong)r.Remaining) throw new ProtocolException("array count runs past the end of the frame");
            var a = new ReadOnlyMemory<byte>[n];
            for (int i = 0; i < a.Length; i++) a[i] = r.ReadRawAny();
            set(m, a);
        });

    /// <summary>A struct; left out when null.</summary>
    public Fields<T> Struct<TS>(byte tag, Fields<TS> fields, Func<T, TS?> get, Action<T, TS> set) where TS : class
    {
        Action<WireWriter, TS> write = fields.Write;
        return Add(tag, (w, m) => { if (get(m) is { } v) w.Struct(tag, v, write); }, (r, m) => set(m, fields.Read(r.ReadStruct())));
    }

    public Fields<T> Structs<TS>(byte tag, Fields<TS> fields, Func<T, IReadOnlyList<TS>> get, Action<T, IReadOnlyList<TS>> set) where TS : class
    {
        Action<WireWriter, TS> write = fields.Write;
        return Add(tag, (w, m) => w.Structs(tag, get(m), write), (r, m) =>
        {
            var readers = r.ReadStructArray();
            var list = new List<TS>(readers.Count);
            foreach (var x in readers) list.Add(fields.Read(x));
            set(m, list);
        });
    }

    /// <summary>A check on the whole message after reading (e.g. parallel arrays of one length).</summary>
    public Fields<T> Check(Action<T> check)
    {
        _check = check;
        return this;
    }

    private Fields<T> Add(byte tag, Action<WireWriter, T> write, Action<WireReader, T> read)
    {
        if (tag == 0) throw new ArgumentOutOfRangeException(nameof(tag), "field tag 0 is reserved");
        if (tag < _byTag.Length && _byTag[tag] is not null) throw new ArgumentException($"{typeof(T).Name}: tag {tag} declared twice");
        var f = new Field(write, read);
        _fields.Add(f);
        if (tag >= _byTag.Length) Array.Resize(ref _byTag, tag + 1);
        _byTag[tag] = f;
        return this;
    }

    private sealed class Field(Action<WireWriter, T> write, Action<WireReader, T> read)
    {
        public readonly Action<WireWriter, T> Write = write;
        public readonly Action<WireReader, T> Read = read;
    }
}
