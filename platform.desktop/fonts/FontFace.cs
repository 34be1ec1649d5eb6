using System.Buffers.Binary;
using System.Text;

namespace vantor.platform.desktop.fonts;

/// <summary>Names of one face in a font file (a .ttc holds several).</summary>
public sealed record FaceName(int Index, string Family, IReadOnlyList<string> AllNames, IReadOnlySet<int> LanguageIds);

/// <summary>
/// One face of a TrueType/OpenType file, rebuilt as a standalone font (table directory at byte 0)
/// so the rasterizer can take it, with the few tables the service needs parsed: names, cmap, metrics.
/// </summary>
public sealed class FontFace
{
    private const uint TtcTag = 0x74746366; // 'ttcf'

    public string Path { get; }
    public int Index { get; }
    public string Family { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>The face as a standalone font file.</summary>
    public byte[] Data { get; }

    private readonly CharMap _cmap;
    private readonly int _hmtx, _hmtxLength, _longMetrics;

    private FontFace(string path, int index, string family, byte[] data, int upem, int asc, int desc, int gap, CharMap cmap, int hmtx, int hmtxLength, int longMetrics)
    {
        Path = path; Index = index; Family = family; Data = data;
        UnitsPerEm = upem; Ascender = asc; Descender = desc; LineGap = gap; _cmap = cmap;
        _hmtx = hmtx; _hmtxLength = hmtxLength; _longMetrics = longMetrics;
    }

    public bool HasGlyph(int codepoint) => Glyph(codepoint) != 0;

    private readonly Dictionary<int, int> _glyphs = new();

    /// <summary>The glyph index of a character, looked up in the character map once (use from one thread at a time).</summary>
    private int Glyph(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out int g)) _glyphs[codepoint] = g = _cmap.GlyphIndex(codepoint);
        return g;
    }

    /// <summary>Advance width of a character in font units from the metrics table (no rasterizing); 0 when unknown.</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (_longMetrics <= 0) return 0;
        int glyph = Glyph(codepoint);
        // glyphs past the long metrics repeat the last advance
        int at = _hmtx + Math.Min(glyph, _longMetrics - 1) * 4;
        return at + 2 <= _hmtx + _hmtxLength && at + 2 <= Data.Length ? U16(Data, at) : 0;
    }

    /// <summary>True when the face covers every character of <paramref name="sample"/>.</summary>
    public bool Covers(string sample)
    {
        foreach (var r in sample.EnumerateRunes())
            if (!HasGlyph(r.Value)) return false;
        return true;
    }

    public static FontFace Load(string path, int index = 0) => FromBytes(File.ReadAllBytes(path), index, path);

    public static FontFace FromBytes(byte[] file, int index = 0, string path = "")
    {
        var offsets = FaceOffsets(file);
        if (index < 0 || index >= offsets.Length)
            throw new InvalidDataException($"font '{path}' has {offsets.Length} face(s), no face {index}");
        var tables = ReadDirectory(file, offsets[index]);
        var data = offsets.Length == 1 && offsets[0] == 0 ? file : Standalone(file, tables);
        var standalone = ReadDirectory(data, 0);
        var head = Table(data, standalone, "head") ?? throw new InvalidDataException($"font '{path}' has no head table");
        var hhea = Table(data, standalone, "hhea") ?? throw new InvalidDataException($"font '{path}' has no hhea table");
        var cmap = Table(data, standalone, "cmap") ?? throw new InvalidDataException($"font '{path}' has no cmap table");
        var names = ReadNames(data, standalone, index);
        var hmtx = Table(data, standalone, "hmtx");
        return new FontFace(path, index, names.Family, data,
            U16(data, head.Offset + 18),
            S16(data, hhea.Offset + 4), S16(data, hhea.Offset + 6), S16(data, hhea.Offset + 8),
            CharMap.Read(data, cmap.Offset, cmap.Length),
            hmtx?.Offset ?? 0, hmtx?.Length ?? 0, hmtx == null ? 0 : U16(data, hhea.Offset + 34));
    }

    /// <summary>The names of every face in a font file, without building the faces.</summary>
    public static IReadOnlyList<FaceName> ListFaces(byte[] file)
    {
        var offsets = FaceOffsets(file);
        var list = new List<FaceName>(offsets.Length);
        for (int i = 0; i < offsets.Length; i++)
            list.Add(ReadNames(file, ReadDirectory(file, offsets[i]), i));
        return list;
    }

    /// <summary>
    /// The index of the Simplified Chinese face: a family marked SC/GB/Simplified or one with
    /// names for zh-CN; else the first face.
    /// </summary>
    public static int SimplifiedChineseIndex(IReadOnlyList<FaceName> faces)
    {
        int best = 0, bestScore = int.MinValue;
        foreach (var f in faces)
        {
            int score = 0;
            var words = f.Family.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Contains("SC") || words.Contains("GB") || f.Family.Contains("Simplified", StringComparison.OrdinalIgnoreCase)
                || f.AllNames.Any(n => n.Contains("简体")))
                score += 10;
            if (f.LanguageIds.Contains(0x0804) || f.LanguageIds.Contains(0x1004)) score += 5; // zh-CN, zh-SG
            if (words.Contains("TC") || words.Contains("HK") || words.Contains("JP") || words.Contains("KR")) score -= 5;
            if (words.Contains("Mono")) score -= 2;
            if (score > bestScore) { bestScore = score; best = f.Index; }
        }
        return best;
    }

    // ---- parsing ----

    private readonly record struct TableRecord(uint Tag, int Offset, int Length);

    private static uint[] FaceOffsets(byte[] file)
    {
        if (file.Length < 12) throw new InvalidDataException("not a font file (too short)");
        if (U32(file, 0) != TtcTag) return [0];
        uint count = U32(file, 8);
        if (count == 0 || count > 1024 || 12 + count * 4 > file.Length) throw new InvalidDataException("bad font collection header");
        var offsets = new uint[count];
        for (int i = 0; i < count; i++) offsets[i] = U32(file, 12 + i * 4);
        return offsets;
    }

    private static TableRecord[] ReadDirectory(byte[] file, uint at)
    {
        if (at + 12 > file.Length) throw new InvalidDataException("font table directory out of range");
        uint version = U32(file, (int)at);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException($"not a TrueType/OpenType font (tag 0x{version:x8})");
        int n = U16(file, (int)at + 4);
        if (at + 12 + n * 16 > file.Length) throw new InvalidDataException("font table directory out of range");
        var tables = new TableRecord[n];
        for (int i = 0; i < n; i++)
        {
            int r = (int)at + 12 + i * 16;
            uint off = U32(file, r + 8), len = U32(file, r + 12);
            if (off + (ulong)len > (ulong)file.Length) throw new InvalidDataException("font table out of range");
            tables[i] = new TableRecord(U32(file, r), (int)off, (int)len);
        }
        return tables;
    }

    /// <summary>Builds a single-face font: its directory at byte 0, its tables after it (offsets in a collection are absolute).</summary>
    private static byte[] Standalone(byte[] file, TableRecord[] tables)
    {
        int dirSize = 12 + tables.Length * 16;
        long size = dirSize;
        foreach (var t in tables) size += (t.Length + 3) & ~3;
        var dst = new byte[size];
        // keep the sfnt version and search fields of the face's own header
        int faceHeader = FindHeader(file, tables);
        Array.Copy(file, faceHeader, dst, 0, 12);
        int pos = dirSize;
        for (int i = 0; i < tables.Length; i++)
        {
            var t = tables[i];
            int r = 12 + i * 16;
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r), t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r + 4), U32(file, faceHeader + 12 + i * 16 + 4));
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r + 8), (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r + 12), (uint)t.Length);
            Array.Copy(file, t.Offset, dst, pos, t.Length);
            pos += (t.Length + 3) & ~3;
        }
        return dst;
    }

    private static int FindHeader(byte[] file, TableRecord[] tables)
    {
        foreach (var off in FaceOffsets(file))
        {
            var d = ReadDirectory(file, off);
            if (d.Length == tables.Length && d.SequenceEqual(tables)) return (int)off;
        }
        throw new InvalidDataException("face header not found");
    }

    private static TableRecord? Table(byte[] file, TableRecord[] tables, string tag)
    {
        uint t = BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tag));
        foreach (var r in tables) if (r.Tag == t) return r;
        return null;
    }

    private static FaceName ReadNames(byte[] file, TableRecord[] tables, int index)
    {
        var all = new List<string>();
        var langs = new HashSet<int>();
        string? family = null, typographic = null, englishFamily = null;
        if (Table(file, tables, "name") is { } name)
        {
            int b = name.Offset;
            int count = U16(file, b + 2), strings = b + U16(file, b + 4);
            for (int i = 0; i < count; i++)
            {
                int r = b + 6 + i * 12;
                if (r + 12 > name.Offset + name.Length) break;
                int platform = U16(file, r), encoding = U16(file, r + 2), lang = U16(file, r + 4), id = U16(file, r + 6);
                int len = U16(file, r + 8), off = strings + U16(file, r + 10);
                if (off + len > file.Length) continue;
                string? s = platform switch
                {
                    0 or 3 => Encoding.BigEndianUnicode.GetString(file, off, len),
                    1 when encoding == 0 => Encoding.Latin1.GetString(file, off, len),
                    _ => null,
                };
                if (s == null) continue;
                if (platform == 3) langs.Add(lang);
                if (id is 1 or 4 or 16) all.Add(s);
                bool english = platform == 3 ? lang == 0x0409 : platform == 1 ? lang == 0 : true;
                if (id == 16 && english) typographic ??= s;
                if (id == 1 && english) englishFamily ??= s;
                if (id == 1) family ??= s;
            }
        }
        return new FaceName(index, englishFamily ?? typographic ?? family ?? $"face {index}", all, langs);
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
    private static int S16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));
    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));

    /// <summary>Character to glyph lookup from a cmap subtable of format 4 or 12.</summary>
    private sealed class CharMap
    {
        private readonly byte[] _data;
        private readonly int _sub;
        private readonly int _format;

        private CharMap(byte[] data, int sub, int format) { _data = data; _sub = sub; _format = format; }

        public static CharMap Read(byte[] data, int at, int length)
        {
            int n = U16(data, at + 2);
            int best = -1, bestRank = -1, bestFormat = 0;
            for (int i = 0; i < n; i++)
            {
                int r = at + 4 + i * 8;
                int platform = U16(data, r), encoding = U16(data, r + 2);
                int sub = at + (int)U32(data, r + 4);
                if (sub + 2 > at + length) continue;
                int format = U16(data, sub);
                int rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                    (3, 1, 4) or (0, 3, 4) => 2,
                    (0, _, 4) => 1,
                    _ => -1,
                };
                if (rank > bestRank) { bestRank = rank; best = sub; bestFormat = format; }
            }
            if (best < 0) throw new InvalidDataException("font has no Unicode character map");
            return new CharMap(data, best, bestFormat);
        }

        public int GlyphIndex(int cp)
        {
            var d = _data;
            if (_format == 12)
            {
                uint groups = U32(d, _sub + 12);
                int lo = 0, hi = (int)groups - 1;
                while (lo <= hi)
                {
                    int mid = (lo + hi) >> 1;
                    int g = _sub + 16 + mid * 12;
                    uint start = U32(d, g), end = U32(d, g + 4);
                    if ((uint)cp < start) hi = mid - 1;
                    else if ((uint)cp > end) lo = mid + 1;
                    else return (int)(U32(d, g + 8) + ((uint)cp - start));
                }
                return 0;
            }
            if (cp > 0xFFFF) return 0;
            int segX2 = U16(d, _sub + 6);
            int ends = _sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            int l = 0, h = segX2 / 2 - 1;
            while (l <= h)
            {
                int m = (l + h) >> 1;
                int end = U16(d, ends + m * 2);
                if (cp > end) { l = m + 1; continue; }
                int start = U16(d, starts + m * 2);
                if (cp < start) { h = m - 1; continue; }
                int delta = S16(d, deltas + m * 2);
                int rangeAt = ranges + m * 2;
                int rangeOffset = U16(d, rangeAt);
                if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
                int gAt = rangeAt + rangeOffset + (cp - start) * 2;
                if (gAt + 2 > d.Length) return 0;
                int g = U16(d, gAt);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
    }
}
