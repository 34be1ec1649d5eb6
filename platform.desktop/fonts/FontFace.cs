using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.IO.MemoryMappedFiles;
using System.Text;

namespace vantor.platform.desktop.fonts;

/// <summary>Names of one face in a font file (a .ttc holds several).</summary>
public sealed record FaceName(int Index, string Family, IReadOnlyList<string> AllNames, IReadOnlySet<int> LanguageIds);

/// <summary>
/// One face of a TrueType/OpenType file as a standalone font (table directory at byte 0) so the rasterizer can take
/// it, with the few tables the service needs parsed: names, cmap, metrics.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private const uint TtcTag = 0x74746366; // 'ttcf'

    public string Path { get; }
    public int Index { get; }
    public string Family { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>Whether the face has outlines the rasterizer draws (a colour bitmap font has none).</summary>
    public bool HasOutlines { get; }
    /// <summary>The face as a standalone font file.</summary>
    public ReadOnlySpan<byte> Data => _bytes.Span;
    /// <summary>Whether the bytes are the file's pages mapped in (read as needed) rather than a copy in memory.</summary>
    public bool Mapped => _bytes.View != null;

    /// <summary>
    /// Owned by this face and shared with _cmap: Dispose releases it for both, and spans taken from
    /// Data earlier then point at released memory.
    /// </summary>
    private readonly FaceBytes _bytes;
    private readonly CharMap _cmap;
    /// <summary>
    /// Byte offset and byte length of the hmtx table, and how many of its entries carry their own
    /// advance. All three are 0 when the font has no hmtx table.
    /// </summary>
    private readonly int _hmtx, _hmtxLength, _longMetrics;

    private FontFace(string path, int index, string family, FaceBytes data, int upem, int asc, int desc, int gap, CharMap cmap, int hmtx, int hmtxLength, int longMetrics, bool outlines)
    {
        Path = path; Index = index; Family = family; _bytes = data; HasOutlines = outlines;
        UnitsPerEm = upem; Ascender = asc; Descender = desc; LineGap = gap; _cmap = cmap;
        _hmtx = hmtx; _hmtxLength = hmtxLength; _longMetrics = longMetrics;
    }

    /// <summary>
    /// Glyph 0 is the font's "missing glyph", so a character mapped to it counts as not covered.
    /// </summary>
    public bool HasGlyph(int codepoint) => Glyph(codepoint) != 0;

    /// <summary>
    /// Holds zeros too, so an uncovered character is also searched for just once. HasGlyph, Covers
    /// and AdvanceUnits can all write here, and there is no lock.
    /// </summary>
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
        // Besides marking the advance as unknown, this keeps the index below from becoming -1.
        if (_longMetrics <= 0) return 0;
        int glyph = Glyph(codepoint);
        // glyphs past the long metrics repeat the last advance
        int at = _hmtx + Math.Min(glyph, _longMetrics - 1) * 4;
        // Entries are 4 bytes with the advance in the first 2. With 3 long metrics, glyph 10 uses
        // entry 2, at _hmtx + 8. A table shorter than its declared count yields 0 instead of bytes
        // from whatever follows it.
        return at + 2 <= _hmtx + _hmtxLength && at + 2 <= _bytes.Length ? U16(Data, at) : 0;
    }

    /// <summary>True when the face covers every character of <paramref name="sample"/>.</summary>
    public bool Covers(string sample)
    {
        // Runes join surrogate pairs, so a character above U+FFFF is tested as one code point. An
        // empty sample counts as covered.
        foreach (var r in sample.EnumerateRunes())
            if (!HasGlyph(r.Value)) return false;
        return true;
    }

    /// <summary>
    /// One face of a font file, its pages mapped in so that only what is read becomes resident (no copy of a font of
    /// many megabytes); <paramref name="index"/> null picks the Simplified Chinese face of a collection.
    /// </summary>
    public static FontFace Load(string path, int? index = 0)
    {
        var mapped = FaceBytes.Map(path);
        // Until Build returns, this method owns the mapping and must release it on any failure;
        // afterwards the returned face owns it.
        try
        {
            // A view straight onto the mapped pages, not to be touched once mapped is disposed.
            var file = mapped.Span;
            var offsets = FaceOffsets(file);
            // Only a null index costs a parse of every face's names; the default is 0, the first
            // face.
            int i = index ?? SimplifiedChineseIndex(ListFaces(file));
            CheckIndex(offsets, i, path);
            var tables = ReadDirectory(file, offsets[i]);
            // A plain font already has its directory at byte 0 and is used as mapped. A collection
            // with a single face still needs the move.
            if (offsets.Length > 1 || offsets[0] != 0)
            {
                // offsets in a collection are absolute: the face's own directory at byte 0 (of a private copy of
                // the first page) makes the whole file a standalone font, when it ends before the first table
                int dirSize = 12 + tables.Length * 16;
                // The directory would overwrite table data if a table began inside it: 10 tables
                // need 12 + 160 = 172 bytes, so a table at offset 100 forces the copying route.
                // The length test comes first because Min throws on an empty array.
                if (tables.Length == 0 || tables.Min(t => t.Offset) < dirSize)
                {
                    // Copy before disposing, since file reads the mapped pages. The catch block
                    // may dispose the mapping a second time, which FaceBytes.Dispose allows.
                    var copy = file.ToArray();
                    mapped.Dispose();
                    return FromBytes(copy, i, path);
                }
                // FindHeader needs the collection header and the directories intact, so it has to
                // run before the write below, which can overwrite them.
                var dir = file.Slice(FindHeader(file, tables), dirSize).ToArray();
                // The view is copy-on-write, so this changes only this process's pages and the
                // font file on disk stays as it was.
                dir.CopyTo(new Span<byte>(mapped.Pointer, dirSize));
            }
            return Build(mapped, i, path);
        }
        catch
        {
            mapped.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A plain font's array is pinned and used without copying, so the caller must not change it
    /// while the face is in use. A face from a collection is rebuilt into a new array.
    /// </summary>
    public static FontFace FromBytes(byte[] file, int index = 0, string path = "")
    {
        var offsets = FaceOffsets(file);
        CheckIndex(offsets, index, path);
        var tables = ReadDirectory(file, offsets[index]);
        var data = offsets.Length == 1 && offsets[0] == 0 ? file : Standalone(file, tables);
        return Build(FaceBytes.Of(data), index, path);
    }

    private static void CheckIndex(uint[] offsets, int index, string path)
    {
        if (index < 0 || index >= offsets.Length)
            throw new InvalidDataException($"font '{path}' has {offsets.Length} face(s), no face {index}");
    }

    private static FontFace Build(FaceBytes bytes, int index, string path)
    {
        var data = bytes.Span;
        var standalone = ReadDirectory(data, 0);
        var head = Table(data, standalone, "head") ?? throw new InvalidDataException($"font '{path}' has no head table");
        var hhea = Table(data, standalone, "hhea") ?? throw new InvalidDataException($"font '{path}' has no hhea table");
        var cmap = Table(data, standalone, "cmap") ?? throw new InvalidDataException($"font '{path}' has no cmap table");
        var names = ReadNames(data, standalone, index);
        var hmtx = Table(data, standalone, "hmtx");
        return new FontFace(path, index, names.Family, bytes,
            U16(data, head.Offset + 18),
            S16(data, hhea.Offset + 4), S16(data, hhea.Offset + 6), S16(data, hhea.Offset + 8),
            CharMap.Read(bytes, cmap.Offset, cmap.Length),
            hmtx?.Offset ?? 0, hmtx?.Length ?? 0, hmtx == null ? 0 : U16(data, hhea.Offset + 34),
            Table(data, standalone, "glyf") != null || Table(data, standalone, "CFF ") != null);
    }

    /// <summary>The names of every face in a font file, without building the faces.</summary>
    public static IReadOnlyList<FaceName> ListFaces(byte[] file) => ListFaces(file.AsSpan());

    private static List<FaceName> ListFaces(ReadOnlySpan<byte> file)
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
        // Starting from the lowest int lets a first face with a negative score still win over
        // nothing. The strict comparison below keeps the earlier face on a tie, and an empty list
        // gives 0.
        int best = 0, bestScore = int.MinValue;
        foreach (var f in faces)
        {
            int score = 0;
            // Matching whole words keeps "SC" from being found inside a longer word. A family "Foo
            // Sans SC" with zh-CN names scores 15, "Foo Sans Mono SC" with them 13, and "Foo Sans
            // JP" with them 0.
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

    private static uint[] FaceOffsets(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) throw new InvalidDataException("not a font file (too short)");
        // Anything without the collection tag is taken as one face at byte 0; ReadDirectory then
        // rejects data that is not a font.
        if (U32(file, 0) != TtcTag) return [0];
        uint count = U32(file, 8);
        // The limit of 1024 is tested before the multiplication, so count * 4 cannot wrap around.
        if (count == 0 || count > 1024 || 12 + count * 4 > file.Length) throw new InvalidDataException("bad font collection header");
        var offsets = new uint[count];
        for (int i = 0; i < count; i++) offsets[i] = U32(file, 12 + i * 4);
        return offsets;
    }

    private static TableRecord[] ReadDirectory(ReadOnlySpan<byte> file, uint at)
    {
        if (at + 12 > file.Length) throw new InvalidDataException("font table directory out of range");
        uint version = U32(file, (int)at);
        // Also turns down a collection header here, so a face offset has to lead to a real
        // single-face header.
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException($"not a TrueType/OpenType font (tag 0x{version:x8})");
        int n = U16(file, (int)at + 4);
        if (at + 12 + n * 16 > file.Length) throw new InvalidDataException("font table directory out of range");
        var tables = new TableRecord[n];
        for (int i = 0; i < n; i++)
        {
            int r = (int)at + 12 + i * 16;
            uint off = U32(file, r + 8), len = U32(file, r + 12);
            // Added in 64 bits because the sum can wrap in 32: 0xFFFFFFF0 + 0x20 would become 0x10
            // and pass. Once this holds, both values fit an int and the casts below lose nothing.
            if (off + (ulong)len > (ulong)file.Length) throw new InvalidDataException("font table out of range");
            tables[i] = new TableRecord(U32(file, r), (int)off, (int)len);
        }
        return tables;
    }

    /// <summary>Builds a single-face font: its directory at byte 0, its tables after it (offsets in a collection are absolute).</summary>
    private static byte[] Standalone(ReadOnlySpan<byte> file, TableRecord[] tables)
    {
        int dirSize = 12 + tables.Length * 16;
        long size = dirSize;
        // Each table is padded to a multiple of 4 bytes, so a length of 5 takes 8. The copy loop
        // must advance by the same rounding or the tables would not fit this size.
        foreach (var t in tables) size += (t.Length + 3) & ~3;
        var dst = new byte[size];
        // keep the sfnt version and search fields of the face's own header
        int faceHeader = FindHeader(file, tables);
        file.Slice(faceHeader, 12).CopyTo(dst);
        int pos = dirSize;
        for (int i = 0; i < tables.Length; i++)
        {
            var t = tables[i];
            int r = 12 + i * 16;
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r), t.Tag);
            // The table's checksum is carried over from the face's own directory, as the table
            // bytes are copied unchanged.
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r + 4), U32(file, faceHeader + 12 + i * 16 + 4));
            // The position in the new array replaces the absolute offset in the collection.
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r + 8), (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(r + 12), (uint)t.Length);
            file.Slice(t.Offset, t.Length).CopyTo(dst.AsSpan(pos));
            // Padding bytes are skipped, not written; they keep the zeros of the new array.
            pos += (t.Length + 3) & ~3;
        }
        return dst;
    }

    /// <summary>
    /// Finds where a directory came from by reading each face's directory again and comparing tag,
    /// offset and length of every record. Faces with identical records give the first one's
    /// position, which describes the same tables.
    /// </summary>
    private static int FindHeader(ReadOnlySpan<byte> file, TableRecord[] tables)
    {
        foreach (var off in FaceOffsets(file))
        {
            var d = ReadDirectory(file, off);
            if (d.Length == tables.Length && d.SequenceEqual(tables)) return (int)off;
        }
        throw new InvalidDataException("face header not found");
    }

    private static TableRecord? Table(ReadOnlySpan<byte> file, TableRecord[] tables, string tag)
    {
        // Tags are compared as big-endian numbers, as ReadDirectory stores them: "head" becomes
        // 0x68656164. The tag must have at least four characters, or the read throws.
        uint t = BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tag));
        foreach (var r in tables) if (r.Tag == t) return r;
        return null;
    }

    private static FaceName ReadNames(ReadOnlySpan<byte> file, TableRecord[] tables, int index)
    {
        var all = new List<string>();
        var langs = new HashSet<int>();
        string? family = null, typographic = null, englishFamily = null;
        if (Table(file, tables, "name") is { } name)
        {
            int b = name.Offset;
            // The second value is where string storage begins, relative to the table; each
            // record's string offset is then relative to that.
            int count = U16(file, b + 2), strings = b + U16(file, b + 4);
            for (int i = 0; i < count; i++)
            {
                int r = b + 6 + i * 12;
                // Records are 12 bytes each after a 6-byte header. Once one runs past the table,
                // all later ones do too, so the loop ends.
                if (r + 12 > name.Offset + name.Length) break;
                int platform = U16(file, r), encoding = U16(file, r + 2), lang = U16(file, r + 4), id = U16(file, r + 6);
                int len = U16(file, r + 8), off = strings + U16(file, r + 10);
                // One string out of range drops only that name; the remaining records are still
                // read.
                if (off + len > file.Length) continue;
                string? s = platform switch
                {
                    0 or 3 => Encoding.BigEndianUnicode.GetString(file.Slice(off, len)),
                    1 when encoding == 0 => Encoding.Latin1.GetString(file.Slice(off, len)),
                    _ => null,
                };
                if (s == null) continue;
                // Language numbers mean something else on other platforms, so only platform 3 ids
                // are kept for the zh-CN test in SimplifiedChineseIndex.
                if (platform == 3) langs.Add(lang);
                if (id is 1 or 4 or 16) all.Add(s);
                // English is 0x0409 on platform 3 and 0 on platform 1. Platform 0 names are
                // accepted whatever their language number.
                bool english = platform == 3 ? lang == 0x0409 : platform == 1 ? lang == 0 : true;
                if (id == 16 && english) typographic ??= s;
                if (id == 1 && english) englishFamily ??= s;
                if (id == 1) family ??= s;
            }
        }
        // With id 1 "Foo Light" and id 16 "Foo", both English, the family is "Foo Light". A font
        // with neither uses its first id 1 name in any language, and one with no usable names
        // becomes, for example, "face 2".
        return new FaceName(index, englishFamily ?? typographic ?? family ?? $"face {index}", all, langs);
    }

    /// <summary>
    /// Font files are big-endian. An offset outside the span makes the slice or the read throw
    /// ArgumentOutOfRangeException, which is how a malformed table surfaces where no explicit check
    /// comes first.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static int S16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);

    /// <summary>The rasterizer's view of the face: a pointer that stays put and its length.</summary>
    internal byte* Pointer => _bytes.Pointer;
    /// <summary>
    /// For a mapped collection this is the length of the whole file, not just of this face's
    /// tables.
    /// </summary>
    internal int Length => _bytes.Length;

    /// <summary>Unmaps a mapped face; atlases of it must not rasterize afterwards.</summary>
    public void Dispose() => _bytes.Dispose();

    /// <summary>A face's bytes: a pinned array, or a mapped file (only read pages become resident).</summary>
    private sealed class FaceBytes : IDisposable
    {
        /// <summary>
        /// Allocated only for array-backed faces. It is not readonly because Free must change this
        /// field itself, not a copy of the struct.
        /// </summary>
        private GCHandle _pin;
        public MemoryMappedFile? File { get; private init; }
        public MemoryMappedViewAccessor? View { get; private init; }
        /// <summary>
        /// Null doubles as the mark of a disposed object.
        /// </summary>
        public byte* Pointer { get; private set; }
        public int Length { get; private init; }
        public ReadOnlySpan<byte> Span => new(Pointer, Length);

        public static FaceBytes Of(byte[] data)
        {
            // The handle both stops the collector from moving the array and keeps it alive; no
            // other reference to it is held here.
            var pin = GCHandle.Alloc(data, GCHandleType.Pinned);
            return new FaceBytes { _pin = pin, Pointer = (byte*)pin.AddrOfPinnedObject(), Length = data.Length };
        }

        /// <summary>
        /// Maps a font file opened for reading only (system fonts are not writable by users). A collection is mapped
        /// private, so that the face's directory can be put at byte 0 of a private copy of the first page; a single
        /// face is mapped read-only.
        /// </summary>
        public static FaceBytes Map(string path)
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.None);
            MemoryMappedFile file;
            long size;
            MemoryMappedFileAccess access;
            try
            {
                size = stream.Length;
                if (size < 12) throw new InvalidDataException("not a font file (too short)");
                if (size > int.MaxValue) throw new InvalidDataException("font file too large");
                Span<byte> tag = stackalloc byte[4];
                stream.ReadExactly(tag);
                access = BinaryPrimitives.ReadUInt32BigEndian(tag) == TtcTag ? MemoryMappedFileAccess.CopyOnWrite : MemoryMappedFileAccess.Read;
                file = MemoryMappedFile.CreateFromFile(stream, null, 0, access, HandleInheritability.None, leaveOpen: false);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            try
            {
                var view = file.CreateViewAccessor(0, size, access);
                byte* p = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                return new FaceBytes { File = file, View = view, Pointer = p + view.PointerOffset, Length = (int)size };
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            // Makes repeated calls harmless, which Load relies on when its copying route fails
            // after releasing the mapping.
            if (Pointer == null) return;
            Pointer = null;
            if (_pin.IsAllocated) _pin.Free();
            if (View != null)
            {
                // Released before the view is disposed; with the reference still held, the pages
                // would stay mapped.
                View.SafeMemoryMappedViewHandle.ReleasePointer();
                View.Dispose();
                File!.Dispose();
            }
        }
    }

    /// <summary>Character to glyph lookup from a cmap subtable of format 4 or 12.</summary>
    private sealed class CharMap
    {
        private readonly FaceBytes _data;
        /// <summary>
        /// Offset of the chosen subtable from the start of the face's bytes, not from the cmap
        /// table.
        /// </summary>
        private readonly int _sub;
        private readonly int _format;

        private CharMap(FaceBytes data, int sub, int format) { _data = data; _sub = sub; _format = format; }

        public static CharMap Read(FaceBytes bytes, int at, int length)
        {
            var data = bytes.Span;
            int n = U16(data, at + 2);
            int best = -1, bestRank = -1, bestFormat = 0;
            for (int i = 0; i < n; i++)
            {
                int r = at + 4 + i * 8;
                int platform = U16(data, r), encoding = U16(data, r + 2);
                // Subtable offsets count from the start of the cmap table.
                int sub = at + (int)U32(data, r + 4);
                if (sub + 2 > at + length) continue;
                int format = U16(data, sub);
                // Format 12 subtables rank highest because they reach beyond U+FFFF, which format
                // 4 cannot. Unlisted combinations, such as symbol maps, get -1 and are never
                // chosen, as the rank must exceed the starting -1. Equal ranks keep the earlier
                // subtable.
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
            return new CharMap(bytes, best, bestFormat);
        }

        public int GlyphIndex(int cp)
        {
            var d = _data.Span;
            if (_format == 12)
            {
                uint groups = U32(d, _sub + 12);
                // With no groups hi starts at -1, the loop is skipped and the result is 0. The
                // search depends on the groups being sorted by character.
                int lo = 0, hi = (int)groups - 1;
                while (lo <= hi)
                {
                    int mid = (lo + hi) >> 1;
                    // A group is 12 bytes: first character, last character, glyph of the first.
                    // For a group 0x4E00 to 0x4E10 starting at glyph 500, character 0x4E05 gives
                    // 505.
                    int g = _sub + 16 + mid * 12;
                    uint start = U32(d, g), end = U32(d, g + 4);
                    if ((uint)cp < start) hi = mid - 1;
                    else if ((uint)cp > end) lo = mid + 1;
                    else return (int)(U32(d, g + 8) + ((uint)cp - start));
                }
                return 0;
            }
            // Format 4 stores 16-bit character codes, so higher ones cannot be in it.
            if (cp > 0xFFFF) return 0;
            int segX2 = U16(d, _sub + 6);
            // segX2 is twice the segment count, hence the byte length of each of the four parallel
            // arrays; the extra 2 skips a padding field after the end codes. With segX2 = 8 they
            // begin at 14, 24, 32 and 40 from _sub.
            int ends = _sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            int l = 0, h = segX2 / 2 - 1;
            while (l <= h)
            {
                int m = (l + h) >> 1;
                int end = U16(d, ends + m * 2);
                if (cp > end) { l = m + 1; continue; }
                int start = U16(d, starts + m * 2);
                // Segments can have gaps between them; a character in a gap moves the search until
                // it runs out and 0 is returned.
                if (cp < start) { h = m - 1; continue; }
                int delta = S16(d, deltas + m * 2);
                int rangeAt = ranges + m * 2;
                int rangeOffset = U16(d, rangeAt);
                // The sum is taken modulo 65536. Character 0x41 (65) with a delta of -29 gives
                // glyph 36.
                if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
                // The range offset counts from its own entry's position, not from the subtable. An
                // offset of 8 and the fourth character of the segment give rangeAt + 8 + 6.
                int gAt = rangeAt + rangeOffset + (cp - start) * 2;
                if (gAt + 2 > d.Length) return 0;
                int g = U16(d, gAt);
                // A stored 0 means no glyph and must stay 0; adding the delta would turn it into
                // some unrelated glyph.
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
    }
}
