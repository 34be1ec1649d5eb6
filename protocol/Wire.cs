using System.Buffers.Binary;
using System.Text;

namespace vantor.protocol;

/// <summary>Type code in front of every encoded value.</summary>
public enum WireType : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Int32 = 3,
    Int64 = 4,
    Float = 5,
    Double = 6,
    String = 7,
    Bytes = 8,
    Array = 9,
    Struct = 10,
}

/// <summary>Element type of an array value. Bool uses one byte per element; Any tags each element.</summary>
public enum ElementType : byte
{
    Bool = 1,
    Int32 = 3,
    Int64 = 4,
    Float = 5,
    Double = 6,
    String = 7,
    Bytes = 8,
    Struct = 10,
    Any = 15,
}

/// <summary>A frame or field that does not follow the protocol.</summary>
public sealed class ProtocolException(string message) : Exception(message);

/// <summary>Appends encoded fields and values to a growable buffer.</summary>
public sealed class WireWriter
{
    private byte[] _buf;
    private int _len;

    public WireWriter(int capacity = 128) => _buf = new byte[Math.Max(16, capacity)];

    public int Length => _len;
    public int Capacity => _buf.Length;
    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);
    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();
    public void Clear() => _len = 0;

    private Span<byte> Grow(int n)
    {
        if (_len + n > _buf.Length)
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public void Byte(byte b)
    {
        if (_len == _buf.Length) Array.Resize(ref _buf, _buf.Length * 2);
        _buf[_len++] = b;
    }

    public void RawBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void VarUInt(ulong v)
    {
        Span<byte> b = stackalloc byte[10];
        RawBytes(b[..VarUInt(b, v)]);
    }

    /// <summary>Writes <paramref name="v"/> as a variable-length integer into <paramref name="to"/> (10 bytes hold any); returns its length.</summary>
    public static int VarUInt(Span<byte> to, ulong v)
    {
        int n = 0;
        while (v >= 0x80) { to[n++] = (byte)(v | 0x80); v >>= 7; }
        to[n++] = (byte)v;
        return n;
    }

    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    private void Utf8(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    // ---- values (type code + payload) ----

    public void NullValue() => Byte((byte)WireType.Null);
    public void BoolValue(bool v) => Byte((byte)(v ? WireType.True : WireType.False));
    public void Int32Value(int v) { Byte((byte)WireType.Int32); VarInt(v); }
    public void Int64Value(long v) { Byte((byte)WireType.Int64); VarInt(v); }
    public void FloatValue(float v) { Byte((byte)WireType.Float); BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v); }
    public void DoubleValue(double v) { Byte((byte)WireType.Double); BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v); }

    public void StringValue(string? v)
    {
        if (v is null) { NullValue(); return; }
        Byte((byte)WireType.String);
        Utf8(v);
    }

    public void BytesValue(byte[]? v)
    {
        if (v is null) { NullValue(); return; }
        Byte((byte)WireType.Bytes);
        VarUInt((ulong)v.Length);
        RawBytes(v);
    }

    /// <summary>Writes any supported value: null, bool, int, long, float, double, string, byte[], and arrays of these.
    /// A mixed array (object[]) may hold arrays of scalars; nothing nests deeper.</summary>
    public void AnyValue(object? v) => AnyValue(v, 0);

    private void AnyValue(object? v, int depth)
    {
        switch (v)
        {
            case null: NullValue(); return;
            case bool b: BoolValue(b); return;
            case int i: Int32Value(i); return;
            case long l: Int64Value(l); return;
            case float f: FloatValue(f); return;
            case double d: DoubleValue(d); return;
            case string s: StringValue(s); return;
            case byte[] bytes: BytesValue(bytes); return;
        }
        if (depth >= 2) throw new ArgumentException($"arrays nest at most two deep ({v.GetType().Name})");
        switch (v)
        {
            case bool[] a: ArrayHeader(ElementType.Bool, a.Length); foreach (var x in a) Byte(x ? (byte)1 : (byte)0); return;
            case int[] a: ArrayHeader(ElementType.Int32, a.Length); foreach (var x in a) VarInt(x); return;
            case long[] a: ArrayHeader(ElementType.Int64, a.Length); foreach (var x in a) VarInt(x); return;
            case float[] a: ArrayHeader(ElementType.Float, a.Length); foreach (var x in a) BinaryPrimitives.WriteSingleLittleEndian(Grow(4), x); return;
            case double[] a: ArrayHeader(ElementType.Double, a.Length); foreach (var x in a) BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), x); return;
            case string?[] a: StringArrayPayload(a); return;
            case byte[]?[] a:
                ArrayHeader(ElementType.Bytes, a.Length);
                foreach (var x in a)
                {
                    if (x is null) { VarUInt(0); continue; }
                    VarUInt((ulong)x.Length + 1); RawBytes(x);
                }
                return;
            case object?[] a: ArrayHeader(ElementType.Any, a.Length); foreach (var x in a) AnyValue(x, depth + 1); return;
        }
        throw new ArgumentException($"type {v.GetType().Name} cannot be sent; use null, bool, int, long, float, double, string, byte[] or an array of these");
    }

    private void ArrayHeader(ElementType t, int count)
    {
        Byte((byte)WireType.Array);
        Byte((byte)t);
        VarUInt((ulong)count);
    }

    private void StringArrayPayload(string?[] a)
    {
        ArrayHeader(ElementType.String, a.Length);
        foreach (var x in a)
        {
            if (x is null) { VarUInt(0); continue; }
            int n = Encoding.UTF8.GetByteCount(x);
            VarUInt((ulong)n + 1);
            Encoding.UTF8.GetBytes(x, Grow(n));
        }
    }

    /// <summary>Writes a struct value whose fields the callback writes.</summary>
    public void StructValue(Action<WireWriter> fields)
    {
        var inner = new WireWriter();
        fields(inner);
        Byte((byte)WireType.Struct);
        VarUInt((ulong)inner.Length);
        RawBytes(inner.Written);
    }

    /// <summary>Writes a struct value whose fields the callback writes from <paramref name="item"/>.</summary>
    public void StructValue<T>(T item, Action<WireWriter, T> fields)
    {
        var inner = new WireWriter();
        fields(inner, item);
        Byte((byte)WireType.Struct);
        VarUInt((ulong)inner.Length);
        RawBytes(inner.Written);
    }

    public void StructArrayValue<T>(IReadOnlyList<T> items, Action<WireWriter, T> fields)
    {
        ArrayHeader(ElementType.Struct, items.Count);
        var inner = new WireWriter();
        foreach (var item in items)
        {
            inner.Clear();
            fields(inner, item);
            VarUInt((ulong)inner.Length);
            RawBytes(inner.Written);
        }
    }

    // ---- fields (tag + value) ----

    public void Tag(byte tag)
    {
        if (tag == 0) throw new ArgumentOutOfRangeException(nameof(tag), "field tag 0 is reserved");
        Byte(tag);
    }

    public void Str(byte tag, string? v) { if (v is null) return; Tag(tag); StringValue(v); }
    public void Int(byte tag, int v) { Tag(tag); Int32Value(v); }
    public void Long(byte tag, long v) { Tag(tag); Int64Value(v); }
    public void Bool(byte tag, bool v) { Tag(tag); BoolValue(v); }
    public void Bytes(byte tag, byte[]? v) { if (v is null) return; Tag(tag); BytesValue(v); }
    public void Any(byte tag, object? v) { Tag(tag); AnyValue(v); }
    public void Strings(byte tag, string?[]? v) { if (v is null) return; Tag(tag); StringArrayPayload(v); }
    public void Bools(byte tag, bool[]? v) { if (v is null) return; Tag(tag); AnyValue(v); }
    public void Struct(byte tag, Action<WireWriter> fields) { Tag(tag); StructValue(fields); }
    public void Struct<T>(byte tag, T item, Action<WireWriter, T> fields) { Tag(tag); StructValue(item, fields); }
    public void Structs<T>(byte tag, IReadOnlyList<T> items, Action<WireWriter, T> fields) { Tag(tag); StructArrayValue(items, fields); }

    /// <summary>Writes a value that is already encoded (type code included).</summary>
    public void Raw(byte tag, ReadOnlySpan<byte> encodedValue) { Tag(tag); RawBytes(encodedValue); }
}

/// <summary>Reads fields and values; every length and count is checked against the bytes left.</summary>
public sealed class WireReader
{
    private const int MaxDepth = 8;
    private static readonly UTF8Encoding _strictUtf8 = new(false, true);

    private readonly ReadOnlyMemory<byte> _mem;
    private int _pos;
    private readonly int _end;
    private readonly int _depth;

    public WireReader(ReadOnlyMemory<byte> data) : this(data, 0, data.Length, 0) { }

    private WireReader(ReadOnlyMemory<byte> mem, int start, int end, int depth)
    {
        _mem = mem; _pos = start; _end = end; _depth = depth;
        if (depth > MaxDepth) throw new ProtocolException("structs nested too deeply");
    }

    public int Position => _pos;
    public int Remaining => _end - _pos;
    private ReadOnlySpan<byte> Span => _mem.Span;

    public byte ReadByte()
    {
        if (_pos >= _end) throw new ProtocolException("frame ends too early");
        return Span[_pos++];
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > _end - _pos) throw new ProtocolException("length runs past the end of the frame");
        var s = Span.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public ulong ReadVarUInt() => ReadVarUInt(Span[.._end], ref _pos);

    /// <summary>Reads a variable-length number at <paramref name="pos"/> of a span and moves past it.</summary>
    public static ulong ReadVarUInt(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= data.Length) throw new ProtocolException("frame ends too early");
            byte b = data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new ProtocolException("variable-length number too long");
    }

    public long ReadVarInt()
    {
        ulong u = ReadVarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    private int ReadLength()
    {
        ulong n = ReadVarUInt();
        if (n > (ulong)Remaining) throw new ProtocolException("length runs past the end of the frame");
        return (int)n;
    }

    private int ReadCount(int minElementSize)
    {
        ulong n = ReadVarUInt();
        if (n > (ulong)(Remaining / Math.Max(1, minElementSize))) throw new ProtocolException("array count runs past the end of the frame");
        return (int)n;
    }

    // short strings seen lately on this thread (method names, nicknames): one that comes again is not made again
    [ThreadStatic] private static (byte[] Bytes, string Text)[]? _recent;
    private const int RecentSlots = 64, RecentMaxBytes = 32;

    private string Utf8(int n)
    {
        var bytes = Take(n);
        if (n == 0) return "";
        int slot = 0;
        if (n <= RecentMaxBytes)
        {
            var h = new HashCode();
            h.AddBytes(bytes);
            slot = h.ToHashCode() & (RecentSlots - 1);
            var recent = _recent ??= new (byte[], string)[RecentSlots];
            if (recent[slot].Bytes is { } known && bytes.SequenceEqual(known)) return recent[slot].Text;
        }
        string text;
        try { text = _strictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new ProtocolException("string is not valid UTF-8"); }
        if (n <= RecentMaxBytes) _recent![slot] = (bytes.ToArray(), text);
        return text;
    }

    /// <summary>Moves to the next field; false at the end of the struct or frame.</summary>
    public bool NextField(out byte tag)
    {
        if (_pos >= _end) { tag = 0; return false; }
        tag = ReadByte();
        if (tag == 0) throw new ProtocolException("field tag 0 is reserved");
        return true;
    }

    private WireType ReadType()
    {
        byte t = ReadByte();
        if (t > (byte)WireType.Struct) throw new ProtocolException($"unknown value type {t}");
        return (WireType)t;
    }

    private static ProtocolException Mismatch(string want, WireType got) => new($"expected {want}, found {got}");

    public string? ReadString()
    {
        var t = ReadType();
        if (t == WireType.Null) return null;
        if (t != WireType.String) throw Mismatch("string", t);
        return Utf8(ReadLength());
    }

    public string ReadRequiredString(string what) => ReadString() ?? throw new ProtocolException($"{what} must not be null");

    public bool ReadBool()
    {
        var t = ReadType();
        return t switch { WireType.True => true, WireType.False => false, _ => throw Mismatch("bool", t) };
    }

    public long ReadInt64()
    {
        var t = ReadType();
        if (t is not (WireType.Int32 or WireType.Int64)) throw Mismatch("integer", t);
        long v = ReadVarInt();
        if (t == WireType.Int32 && (v < int.MinValue || v > int.MaxValue)) throw new ProtocolException("32-bit integer out of range");
        return v;
    }

    public int ReadInt32()
    {
        long v = ReadInt64();
        if (v < int.MinValue || v > int.MaxValue) throw new ProtocolException("integer out of 32-bit range");
        return (int)v;
    }

    public byte[]? ReadBytes()
    {
        var t = ReadType();
        if (t == WireType.Null) return null;
        if (t != WireType.Bytes) throw Mismatch("bytes", t);
        return Take(ReadLength()).ToArray();
    }

    public string?[] ReadStringArray()
    {
        var t = ReadType();
        if (t == WireType.Null) return [];
        if (t != WireType.Array) throw Mismatch("array", t);
        var et = (ElementType)ReadByte();
        if (et != ElementType.String) throw new ProtocolException($"expected string array, found {et} array");
        return (string?[])ReadArrayBody(et);
    }

    public bool[] ReadBoolArray()
    {
        var t = ReadType();
        if (t == WireType.Null) return [];
        if (t != WireType.Array) throw Mismatch("array", t);
        var et = (ElementType)ReadByte();
        if (et != ElementType.Bool) throw new ProtocolException($"expected bool array, found {et} array");
        return (bool[])ReadArrayBody(et);
    }

    public WireReader ReadStruct()
    {
        var t = ReadType();
        if (t != WireType.Struct) throw Mismatch("struct", t);
        int n = ReadLength();
        var r = new WireReader(_mem, _pos, _pos + n, _depth + 1);
        _pos += n;
        return r;
    }

    public List<WireReader> ReadStructArray()
    {
        var t = ReadType();
        if (t == WireType.Null) return [];
        if (t != WireType.Array) throw Mismatch("array", t);
        var et = (ElementType)ReadByte();
        if (et != ElementType.Struct) throw new ProtocolException($"expected struct array, found {et} array");
        int count = ReadCount(1);
        var list = new List<WireReader>(count);
        for (int i = 0; i < count; i++)
        {
            int n = ReadLength();
            list.Add(new WireReader(_mem, _pos, _pos + n, _depth + 1));
            _pos += n;
        }
        return list;
    }

    /// <summary>Reads any value as a plain object: null, bool, int, long, float, double, string, byte[] or an array.</summary>
    public object? ReadAny() => ReadAny(0);

    private object? ReadAny(int depth)
    {
        var t = ReadType();
        switch (t)
        {
            case WireType.Null: return null;
            case WireType.False: return false;
            case WireType.True: return true;
            case WireType.Int32:
                long v = ReadVarInt();
                if (v < int.MinValue || v > int.MaxValue) throw new ProtocolException("32-bit integer out of range");
                return (int)v;
            case WireType.Int64: return ReadVarInt();
            case WireType.Float: return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            case WireType.Double: return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
            case WireType.String: return Utf8(ReadLength());
            case WireType.Bytes: return Take(ReadLength()).ToArray();
            case WireType.Array:
                if (depth >= 2) throw new ProtocolException("arrays nest at most two deep");
                var et = (ElementType)ReadByte();
                if (et == ElementType.Struct) throw new ProtocolException("struct arrays are not argument values");
                return ReadArrayBody(et, depth);
            default: throw new ProtocolException("structs are not argument values");
        }
    }

    private Array ReadArrayBody(ElementType et, int depth = 0)
    {
        switch (et)
        {
            case ElementType.Bool:
            {
                var a = new bool[ReadCount(1)];
                for (int i = 0; i < a.Length; i++)
                {
                    byte b = ReadByte();
                    if (b > 1) throw new ProtocolException("bool element must be 0 or 1");
                    a[i] = b == 1;
                }
                return a;
            }
            case ElementType.Int32:
            {
                var a = new int[ReadCount(1)];
                for (int i = 0; i < a.Length; i++)
                {
                    long v = ReadVarInt();
                    if (v < int.MinValue || v > int.MaxValue) throw new ProtocolException("32-bit integer out of range");
                    a[i] = (int)v;
                }
                return a;
            }
            case ElementType.Int64:
            {
                var a = new long[ReadCount(1)];
                for (int i = 0; i < a.Length; i++) a[i] = ReadVarInt();
                return a;
            }
            case ElementType.Float:
            {
                var a = new float[ReadCount(4)];
                for (int i = 0; i < a.Length; i++) a[i] = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                return a;
            }
            case ElementType.Double:
            {
                var a = new double[ReadCount(8)];
                for (int i = 0; i < a.Length; i++) a[i] = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
                return a;
            }
            case ElementType.String:
            {
                var a = new string?[ReadCount(1)];
                for (int i = 0; i < a.Length; i++)
                {
                    ulong n = ReadVarUInt();
                    if (n == 0) continue;
                    if (n - 1 > (ulong)Remaining) throw new ProtocolException("length runs past the end of the frame");
                    a[i] = Utf8((int)(n - 1));
                }
                return a;
            }
            case ElementType.Bytes:
            {
                var a = new byte[]?[ReadCount(1)];
                for (int i = 0; i < a.Length; i++)
                {
                    ulong n = ReadVarUInt();
                    if (n == 0) continue;
                    if (n - 1 > (ulong)Remaining) throw new ProtocolException("length runs past the end of the frame");
                    a[i] = Take((int)(n - 1)).ToArray();
                }
                return a;
            }
            case ElementType.Any:
            {
                var a = new object?[ReadCount(1)];
                for (int i = 0; i < a.Length; i++) a[i] = ReadAny(depth + 1);
                return a;
            }
            default: throw new ProtocolException($"unknown array element type {(byte)et}");
        }
    }

    /// <summary>Checks one value and returns its encoded bytes (type code included) without decoding it into objects.</summary>
    public ReadOnlyMemory<byte> ReadRawAny()
    {
        int start = _pos;
        SkipValue(argumentOnly: true);
        return _mem.Slice(start, _pos - start);
    }

    /// <summary>Skips the current field's value, checking its structure.</summary>
    public void Skip() => SkipValue(argumentOnly: false);

    private void SkipValue(bool argumentOnly)
    {
        int start = _pos;
        var t = ReadType();
        if (t == WireType.Struct)
        {
            if (argumentOnly) throw new ProtocolException("structs are not argument values");
            var r = ReadStructBody();
            while (r.NextField(out _)) r.Skip();
            return;
        }
        if (t == WireType.Array && !argumentOnly)
        {
            // struct arrays are only skipped, never argument values
            int save = _pos;
            var et = (ElementType)ReadByte();
            if (et == ElementType.Struct)
            {
                int count = ReadCount(1);
                for (int i = 0; i < count; i++)
                {
                    int n = ReadLength();
                    var r = new WireReader(_mem, _pos, _pos + n, _depth + 1);
                    _pos += n;
                    while (r.NextField(out _)) r.Skip();
                }
                return;
            }
            _pos = save;
            ReadArrayBody((ElementType)ReadByte());
            return;
        }
        _pos = start;
        ReadAny();
    }

    private WireReader ReadStructBody()
    {
        int n = ReadLength();
        var r = new WireReader(_mem, _pos, _pos + n, _depth + 1);
        _pos += n;
        return r;
    }

    /// <summary>Decodes a value that <see cref="ReadRawAny"/> returned.</summary>
    public static object? DecodeAny(ReadOnlyMemory<byte> encoded)
    {
        if (encoded.IsEmpty) return null;
        var r = new WireReader(encoded);
        var v = r.ReadAny();
        if (r.Remaining != 0) throw new ProtocolException("trailing bytes after value");
        return v;
    }

    /// <summary>Encodes one value on its own (type code included).</summary>
    public static byte[] EncodeAny(object? value)
    {
        var w = new WireWriter(32);
        w.AnyValue(value);
        return w.ToArray();
    }
}
