// PNG decode and encode in managed code, bounded so that a hostile file cannot exhaust memory.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Moravane.Platform.Services;

/// <summary>
/// Turns PNG bytes into RGBA pictures and back without a native library. Decode wraps
/// DecodeOrThrow, which works in two stages: it walks the chunks, checking each CRC and gathering
/// header, palette and compressed data, then inflates that data and rebuilds it row by row. Each
/// row passes through Unfilter, which needs the finished row above it, and then WritePixel, which
/// reads values with Sample and writes four bytes per pixel. Encode goes the other way with
/// unfiltered 8-bit rows and frames its output through WriteChunk. Both directions share Signature
/// and Crc, and no state is kept between calls.
/// </summary>
public static class Png
{
    /// <summary>Pictures wider or taller than this are refused.</summary>
    public const int MaxSide = 4096;
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// The length test comes first because slicing fewer than 8 bytes would throw. A match says
    /// nothing about the chunks that follow.
    /// </summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Most pixels a decode accepts unless the caller asks for fewer.</summary>
    public const long MaxPixels = (long)MaxSide * MaxSide;

    /// <summary>
    /// Decodes a PNG into an RGBA picture, or null (with a log line) when it does not decode. A picture of more than
    /// <paramref name="maxPixels"/> pixels is refused from its header, before anything is unpacked.
    /// </summary>
    public static Texture2D? Decode(byte[]? data, string name = "", long maxPixels = MaxPixels)
    {
        try
        {
            // Null input becomes an empty array, which fails the signature test and so takes the
            // same logged path to null as a damaged file.
            var t = DecodeOrThrow(data ?? Array.Empty<byte>(), maxPixels);
            t.name = name;
            return t;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException or EndOfStreamException)
        {
            Debug.LogWarning($"Picture does not decode{(name.Length > 0 ? " (" + name + ")" : "")}: {e.Message}");
            return null;
        }
    }

    static Texture2D DecodeOrThrow(byte[] data, long maxPixels)
    {
        if (!HasSignature(data)) throw new InvalidDataException("not a PNG");
        int pos = 8;
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, trns = null;
        // Bodies of all IDAT chunks are joined here because they form one zlib stream that may be
        // split at any byte.
        using var idat = new MemoryStream();
        bool end = false;
        // Only an IEND chunk ends the walk; data that stops earlier fails the truncation or length
        // check.
        while (!end)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("truncated chunk");
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // A chunk takes 12 bytes besides its body: length, type and CRC, 4 each. The sum is
            // done in long so that a huge length cannot wrap round and pass.
            if (len < 0 || pos + 12 + (long)len > data.Length) throw new InvalidDataException("bad chunk length");
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            // The CRC covers the type and the body but not the length field, hence 4 + len bytes
            // starting at the type.
            uint crc = Crc(0xFFFFFFFFu, data.AsSpan(pos + 4, 4 + len)) ^ 0xFFFFFFFFu;
            if (crc != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len))) throw new InvalidDataException($"bad CRC in the {type} chunk");
            // Chunk types without a case are skipped, though their CRC has already been checked.
            switch (type)
            {
                case "IHDR":
                    if (len < 13) throw new InvalidDataException("short header");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; colorType = body[9]; interlace = body[12];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > maxPixels)
                        throw new InvalidDataException($"bad size {width}x{height} (at most {maxPixels} pixels)");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                case "IEND": end = true; break;
            }
            pos += 12 + len;
        }
        // Catches a file without an IHDR chunk, where both sides are still 0.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"bad size {width}x{height}");
        if (interlace != 0) throw new InvalidDataException("interlaced pictures are not supported");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType}") };
        bool depthOk = colorType switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (!depthOk) throw new InvalidDataException($"bit depth {depth}");
        if (colorType == 3 && palette == null) throw new InvalidDataException("missing palette");

        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels at 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the matching byte of the pixel on the left, as the filters use it.
        // 16-bit RGB gives 6; depths under 8 bits use 1, the neighbouring byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        long rawSize = (long)(stride + 1) * height;
        var raw = new byte[rawSize];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is
            // full. Inflating stops there, so the header's size, not the stream, limits the
            // output.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new InvalidDataException("image data too short");
                got += n;
            }
        }

        // Stays all zero for the first row, which the filters treat as having a zero row above it.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int off = y * (stride + 1);
            byte filter = raw[off];
            Array.Copy(raw, off + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp);
            for (int x = 0; x < width; x++) WritePixel(cur, x, depth, colorType, palette, trns, rgba, (y * width + x) * 4);
            (prev, cur) = (cur, prev);
        }
        return new Texture2D(width, height, rgba);
    }

    /// <summary>
    /// Restores a row in place, left to right, so cur[i - bpp] is already final when it is read.
    /// Sums wrap at 256: 200 + 100 gives 44.
    /// </summary>
    static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            // The two neighbours are added as int and halved before the cast; 255 and 255 average
            // to 255 with no carry lost.
            case 3: for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2); break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour closest to a + b - c, with ties going to a, then b. For
                    // a=10, b=20, c=12, p is 18 and the distances are 8, 2 and 6, so b is added.
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"filter {filter}");
        }
    }

    /// <summary>
    /// The index counts samples, not pixels, so callers multiply x by the channel count.
    /// </summary>
    static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return row[index * 2]; // high byte is enough for an 8-bit picture
            default:
                int bit = index * depth;
                // Samples are packed from the high bit down. At depth 2, index 5 starts at bit 10:
                // byte 1, shifted right by 4, masked with 3.
                int shift = 8 - depth - (bit & 7);
                int v = (row[bit >> 3] >> shift) & ((1 << depth) - 1);
                return v;
        }
    }

    static void WritePixel(byte[] row, int x, int depth, int colorType, byte[]? palette, byte[]? trns, byte[] dst, int o)
    {
        switch (colorType)
        {
            case 0:
            {
                int v = Sample(row, x, depth);
                // Stretches short samples to the full range, so the largest becomes 255; at depth
                // 2, value 2 becomes 2 * 255 / 3 = 170.
                byte g = depth < 8 ? (byte)(v * 255 / ((1 << depth) - 1)) : (byte)v;
                dst[o] = dst[o + 1] = dst[o + 2] = g; dst[o + 3] = 255;
                break;
            }
            case 2:
                dst[o] = (byte)Sample(row, x * 3, depth); dst[o + 1] = (byte)Sample(row, x * 3 + 1, depth);
                dst[o + 2] = (byte)Sample(row, x * 3 + 2, depth); dst[o + 3] = 255;
                break;
            case 3:
            {
                int i = Sample(row, x, depth);
                // DecodeOrThrow has already refused this colour type without a palette, but pixel
                // data can still name an entry beyond its end.
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                dst[o] = palette[i * 3]; dst[o + 1] = palette[i * 3 + 1]; dst[o + 2] = palette[i * 3 + 2];
                // The transparency table may be shorter than the palette; entries past its end are
                // opaque.
                dst[o + 3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                break;
            }
            case 4:
                dst[o] = dst[o + 1] = dst[o + 2] = (byte)Sample(row, x * 2, depth); dst[o + 3] = (byte)Sample(row, x * 2 + 1, depth);
                break;
            case 6:
                for (int c = 0; c < 4; c++) dst[o + c] = (byte)Sample(row, x * 4 + c, depth);
                break;
        }
    }

    /// <summary>Encodes a picture as an 8-bit RGBA PNG (or RGB when <paramref name="withAlpha"/> is false).</summary>
    public static byte[] Encode(Texture2D tex, bool withAlpha = true)
    {
        int ch = withAlpha ? 4 : 3;
        int stride = tex.width * ch;
        var raw = new byte[(stride + 1) * tex.height];
        for (int y = 0; y < tex.height; y++)
        {
            int o = y * (stride + 1);
            // Each row starts with its filter type; 0 means the bytes are stored as they are.
            raw[o] = 0;
            for (int x = 0; x < tex.width; x++)
            {
                // The source always has 4 bytes per pixel, the target ch. For x=2, y=0 without
                // alpha, s is 8 and d is 7.
                int s = (y * tex.width + x) * 4, d = o + 1 + x * ch;
                raw[d] = tex.pixels[s]; raw[d + 1] = tex.pixels[s + 1]; raw[d + 2] = tex.pixels[s + 2];
                if (withAlpha) raw[d + 3] = tex.pixels[s + 3];
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the buffer is read below, since that writes out
        // the last data and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        using var ms = new MemoryStream();
        ms.Write(Signature);
        // Bytes 10 to 12 stay 0: standard compression, standard filtering, no interlacing.
        var hdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(hdr, tex.width);
        BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), tex.height);
        hdr[8] = 8; hdr[9] = (byte)(withAlpha ? 6 : 2);
        WriteChunk(ms, "IHDR", hdr);
        WriteChunk(ms, "IDAT", compressed.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, body.Length); s.Write(b4);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t); s.Write(body);
        // The inner call's result seeds the outer one, giving one CRC over type and body without
        // joining them.
        uint crc = Crc(Crc(0xFFFFFFFFu, t), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(b4, crc); s.Write(b4);
    }

    /// <summary>
    /// One entry per byte value, made by eight single-bit steps, so Crc can take a whole byte at a
    /// time. Entry 128 shifts down to 1 in seven steps and becomes 0xEDB88320 in the eighth.
    /// </summary>
    static readonly uint[] crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Works on the raw running value: callers start with all bits set and invert the final result
    /// themselves, which is what lets calls be chained.
    /// </summary>
    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        var table = crcTable;
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
