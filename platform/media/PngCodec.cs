/*
 * Converts RGBA pixels to PNG bytes and back, leaving compression to the platform's zlib stream
 * and computing the chunk CRCs from a table of its own. Encoding writes the signature and then the
 * header, data and end chunks through one chunk writer. Decoding first walks the chunks, checking
 * each CRC and gathering header fields, palette, transparency and compressed data; only then does
 * it inflate the data, undo each row's filter and expand the pixels to four bytes. The class's own
 * static state is two tables that are only read once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace vantor.platform.media;

/// <summary>PNG encoding (RGBA, 8 bits) and decoding (8-bit grey, grey+alpha, RGB, RGBA and palette; non-interlaced).</summary>
public static class PngCodec
{
    private static readonly byte[] _signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static bool IsPng(byte[] data) => data.Length >= 8 && data.AsSpan(0, 8).SequenceEqual(_signature);

    /// <summary>
    /// Rows run from the top, and rgba must hold at least width * height * 4 bytes, or writing a
    /// row throws.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(_signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, because disposing writes out the
            // last compressed block and the zlib checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with its filter type; 0 means the bytes follow unchanged.
                    z.WriteByte(0);
                    z.Write(rgba, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length. The register is carried from one call
        // to the next and inverted only at the end, which equals one pass over both arrays joined.
        uint crc = Crc32(typeBytes, 0xFFFFFFFF);
        crc = Crc32(data, crc) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] _crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Divides by the bit-reversed CRC-32 polynomial, one bit per step. For n = 128, seven
            // shifts leave 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC a chunk carries, over its type and data.</summary>
    internal static uint ChunkCrc(ReadOnlySpan<byte> typeAndData) => Crc32(typeAndData, 0xFFFFFFFF) ^ 0xFFFFFFFF;

    /// <summary>
    /// Takes and returns the raw register; the caller supplies the starting value and the final
    /// inversion.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>Decodes within <see cref="ImageCodecs.MaxPixels"/>.</summary>
    public static (int width, int height, byte[] rgba) Decode(byte[] data) => Decode(data, ImageCodecs.MaxPixels);

    /// <summary>
    /// Decodes a PNG image. A file that is damaged (a chunk whose CRC does not match, cut short, no header first) or that
    /// declares more than <paramref name="maxPixels"/> pixels throws <see cref="InvalidDataException"/> before any
    /// pixel memory is taken; a valid file of a kind this decoder does not read throws <see cref="NotSupportedException"/>.
    /// </summary>
    public static (int width, int height, byte[] rgba) Decode(byte[] data, long maxPixels)
    {
        if (!IsPng(data)) throw new InvalidDataException("Not a PNG image.");
        int pos = 8, width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        bool sawEnd = false;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            // The smallest chunk takes 12 bytes: length, type and CRC, four each.
            if (pos + 12 > data.Length) throw new InvalidDataException("Damaged PNG: the file ends inside a chunk header.");
            uint declared = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // The sum is made in long so that a huge declared length cannot wrap around; past this
            // check the cast to int and the slices below stay inside data.
            if (declared > int.MaxValue || pos + 12 + (long)declared > data.Length)
                throw new InvalidDataException($"Damaged PNG: the file ends inside chunk {Printable(type)}.");
            int len = (int)declared;
            uint crc = ChunkCrc(data.AsSpan(pos + 4, 4 + len));
            if (crc != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len)))
                throw new InvalidDataException($"Damaged PNG: chunk {Printable(type)} at byte {pos} fails its CRC check.");
            if (pos == 8 && type != "IHDR") throw new InvalidDataException("Damaged PNG: the first chunk is not IHDR.");
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    if (pos != 8 || len != 13) throw new InvalidDataException("Damaged PNG: a misplaced or misshapen IHDR chunk.");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (width <= 0 || height <= 0) throw new InvalidDataException($"Damaged PNG: a size of {width}x{height}.");
                    // before anything is allocated for the pixels
                    if ((long)width * height > maxPixels)
                        throw new InvalidDataException(ImageCodecs.OverBudget(width, height, maxPixels));
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // Image data may be split over several chunks that form one zlib stream, so the
                // bodies are joined before inflating. Types without a case are skipped once their
                // CRC has matched.
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") { sawEnd = true; break; }
        }
        if (!sawEnd) throw new InvalidDataException("Damaged PNG: the file ends before its IEND chunk.");
        if (idat.Length == 0) throw new InvalidDataException("Damaged PNG: no image data.");
        // The exception type matters: ImageCodecs.TryDecode goes on to other decoders after
        // NotSupportedException but refuses the image after InvalidDataException.
        if (bitDepth != 8 || interlace != 0) throw new NotSupportedException("Only 8-bit non-interlaced PNG images are read here.");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"Damaged PNG: colour type {colorType}.") };
        int stride = width * channels;
        // One filter byte precedes each row: a 2x2 RGB image has a stride of 6 and inflates to 14
        // bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A single read may return fewer bytes than asked for, so reading goes on until the
            // buffer is full.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("Damaged PNG: its image data ends early.");
                read += n;
            }
        }
        var cur = new byte[stride];
        // Starts as zeros, which the filters expect as the row above the first.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(f, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, i = x * channels;
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[i]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = cur[i]; rgba[o + 1] = cur[i + 1]; rgba[o + 2] = cur[i + 2]; rgba[o + 3] = 255; break;
                    case 3:
                        int p = cur[i];
                        // Index 5 needs palette bytes 15 to 17, so the last of the three is
                        // checked.
                        if (palette == null || p * 3 + 2 >= palette.Length) throw new InvalidDataException("Bad PNG palette.");
                        rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2];
                        // The transparency table may be shorter than the palette; entries beyond
                        // its end are opaque.
                        rgba[o + 3] = trns != null && p < trns.Length ? trns[p] : (byte)255;
                        break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[i]; rgba[o + 3] = cur[i + 1]; break;
                    default: Array.Copy(cur, i, rgba, o, 4); break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// The type comes from the file's bytes, so only plain letters are put into messages, which may
    /// reach the log.
    /// </summary>
    private static string Printable(string type) => type.All(char.IsAsciiLetter) ? type : "(unnamed)";

    /// <summary>
    /// Works in place from left to right, so the bytes bpp positions back are already restored.
    /// Sums wrap modulo 256, as the filters require.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return;
            case 3:
                // The sum is made in int before halving: 200 and 101 give 150, where a byte sum
                // would have wrapped.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour nearest to a + b - c, with ties going to left, then
                    // above. For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2
                    // and 6, and b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException("Bad PNG filter.");
        }
    }
}
