/*
 * Builds PNG files chunk by chunk, most of them wrong in one chosen way, and checks that the
 * decoder answers with null and a warning. Rows and Deflate make the image data, Header the
 * picture header, Chunk adds length and checksum, and Png joins the pieces behind the signature.
 * Seeded mutants of a valid picture cover damage nobody listed, and a last test sends an oversized
 * picture through Http.GetPicture and measures the memory spent. Warnings are read from the shared
 * Debug log, which has to be cleared before a decode for its check to mean anything.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Moravane.Tests.Robustness;

/// <summary>Pictures from the network or the creative cache that do not decode give null and a warning, never an exception.</summary>
[Collection(Shared.ProcessMemory)] // the decompression bomb is bounded by what the whole process allocates
public class PngFuzzTests
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: it starts from all ones, folds in the
    /// reflected polynomial whenever the low bit is set, and inverts the result. The ASCII text
    /// "123456789" gives CBF43926.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Lays out a chunk as a 4-byte length, a 4-letter type, the body and a 4-byte CRC, hence 12
    /// bytes of overhead: a 13-byte header body makes 25 bytes.
    /// </summary>
    static byte[] Chunk(string type, byte[] body, bool goodCrc = true)
    {
        var t = Encoding.ASCII.GetBytes(type);
        var o = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(o, body.Length);
        t.CopyTo(o, 4); body.CopyTo(o, 8);
        // The CRC covers type and body but not the length, so it starts at offset 4.
        uint crc = Crc(o.AsSpan(4, 4 + body.Length));
        // The complement differs from the right value in every bit, so a bad CRC cannot match by
        // chance.
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8 + body.Length), goodCrc ? crc : ~crc);
        return o;
    }

    /// <summary>
    /// Nothing is validated, so callers can declare negative, zero or huge sides. Bytes 10 and 11,
    /// the compression and filter methods, stay 0, the one value PNG defines for them. The defaults
    /// describe 8-bit RGBA without interlacing.
    /// </summary>
    static byte[] Header(int w, int h, byte depth = 8, byte colorType = 6, byte interlace = 0)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(b, w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), h);
        b[8] = depth; b[9] = colorType; b[12] = interlace;
        return b;
    }

    static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The compressor must be disposed before ToArray, since closing it writes the last block
        // and the zlib checksum. Reading earlier would give truncated data.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>Raw scan lines of a w x h RGBA picture, filter 0.</summary>
    static byte[] Rows(int w, int h, byte filter = 0)
    {
        // Every line has one filter byte before its pixels, so a 4 x 4 picture takes (4 * 4 + 1) *
        // 4 = 68 bytes. The pixels stay zero.
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++) raw[y * (w * 4 + 1)] = filter;
        return raw;
    }

    /// <summary>
    /// This name hides the platform's Png class inside the test class, which is why the decoder and
    /// encoder are called by their full names.
    /// </summary>
    static byte[] Png(params byte[][] chunks) => Signature.Concat(chunks.SelectMany(c => c)).ToArray();

    static byte[] Valid() => Moravane.Platform.Services.Png.Encode(Services.Kit.Picture(6, 5, 9));

    public static TheoryData<string, byte[]> Malformed()
    {
        // Shared by most rows and right for a 4 x 4 RGBA header, so the fault lies in what
        // surrounds it. Under the 4 x 40 header the same 68 bytes fall short of the 680 needed.
        // The palette index row has one 3-byte colour but refers to index 200.
        var idat = Deflate(Rows(4, 4));
        var d = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "signature only", Signature },
            { "another format", Encoding.ASCII.GetBytes("GIF89a\x01\x00\x01\x00") },
            { "text that starts like a picture", Encoding.UTF8.GetBytes("\x89PNG but not really") },
            { "truncated header chunk", Png(Chunk("IHDR", Header(4, 4))[..10]) },
            { "short header", Png(Chunk("IHDR", new byte[5]), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "header with a bad CRC", Png(Chunk("IHDR", Header(4, 4), goodCrc: false), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "image data with a bad CRC", Png(Chunk("IHDR", Header(4, 4)), Chunk("IDAT", idat, goodCrc: false), Chunk("IEND", Array.Empty<byte>())) },
            { "truncated image data", Png(Chunk("IHDR", Header(4, 4)), Chunk("IDAT", idat[..(idat.Length / 2)]), Chunk("IEND", Array.Empty<byte>())) },
            { "image data cut mid-chunk", Png(Chunk("IHDR", Header(4, 4)), Chunk("IDAT", idat))[..^6] },
            { "too few scan lines", Png(Chunk("IHDR", Header(4, 40)), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "huge declared size", Png(Chunk("IHDR", Header(1_000_000, 1_000_000)), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "largest side with no data", Png(Chunk("IHDR", Header(4096, 4096, 16)), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "negative width", Png(Chunk("IHDR", Header(int.MinValue, 4)), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "zero height", Png(Chunk("IHDR", Header(4, 0)), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "chunk length beyond the file", Png(Chunk("IHDR", Header(4, 4)))
                .Concat(new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 1, 2, 3 }).ToArray() },
            { "no end chunk", Png(Chunk("IHDR", Header(4, 4)), Chunk("IDAT", idat)) },
            { "no header", Png(Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "colour type 5", Png(Chunk("IHDR", Header(4, 4, 8, 5)), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "bit depth 3", Png(Chunk("IHDR", Header(4, 4, 3, 0)), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "palette picture without a palette", Png(Chunk("IHDR", Header(4, 4, 8, 3)), Chunk("IDAT", Deflate(new byte[5 * 4])), Chunk("IEND", Array.Empty<byte>())) },
            { "palette index past the palette", Png(Chunk("IHDR", Header(2, 1, 8, 3)), Chunk("PLTE", new byte[3]),
                Chunk("IDAT", Deflate(new byte[] { 0, 0, 200 })), Chunk("IEND", Array.Empty<byte>())) },
            { "unknown filter", Png(Chunk("IHDR", Header(4, 4)), Chunk("IDAT", Deflate(Rows(4, 4, 7))), Chunk("IEND", Array.Empty<byte>())) },
            { "interlaced", Png(Chunk("IHDR", Header(4, 4, 8, 6, 1)), Chunk("IDAT", idat), Chunk("IEND", Array.Empty<byte>())) },
            { "image data not compressed", Png(Chunk("IHDR", Header(4, 4)), Chunk("IDAT", Rows(4, 4)), Chunk("IEND", Array.Empty<byte>())) },
            { "random image data", Png(Chunk("IHDR", Header(4, 4)), Chunk("IDAT", Enumerable.Range(0, 90).Select(i => (byte)(i * 37)).ToArray()), Chunk("IEND", Array.Empty<byte>())) },
        };
        return d;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_picture_gives_null_and_a_warning(string name, byte[] data)
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        // The row's name doubles as the picture's label, so the warning looked for below must
        // belong to this picture.
        var tex = FuzzKit.Bounded(() => Moravane.Platform.Services.Png.Decode(data, name), name);
        Assert.Null(tex);
        Assert.True(FuzzKit.WarnedAbout("Picture does not decode (" + name + ")"), $"no warning for {name}");
    }

    /// <summary>
    /// The mutation test depends on this one: if the untouched sample did not decode, refusing
    /// every mutant would prove nothing.
    /// </summary>
    [Fact]
    public void The_valid_sample_decodes()
    {
        Engine.Reset();
        var tex = Moravane.Platform.Services.Png.Decode(Valid(), "sample");
        Assert.NotNull(tex);
        Assert.Equal((6, 5), (tex!.width, tex.height));
        Assert.Equal(Services.Kit.Picture(6, 5, 9).pixels, tex.pixels);
    }

    [Fact]
    public void Mutated_pictures_decode_to_a_whole_picture_or_to_null_with_a_warning()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        var sample = Valid();
        int rejected = 0;
        foreach (var m in FuzzKit.Mutants(sample, seed: 20240501))
        {
            // Cleared for each mutant, otherwise the warning for an earlier one would hide a
            // silent refusal.
            Debug.Clear();
            var tex = FuzzKit.Bounded(() => Moravane.Platform.Services.Png.Decode(m, "mutant"), "Png.Decode " + FuzzKit.Show(m));
            if (tex == null)
            {
                rejected++;
                Assert.True(FuzzKit.Warned, "rejected without a warning: " + FuzzKit.Show(m));
            }
            else
            {
                Assert.InRange(tex.width, 1, Moravane.Platform.Services.Png.MaxSide);
                Assert.InRange(tex.height, 1, Moravane.Platform.Services.Png.MaxSide);
                // A picture that is accepted must be complete, with four values per pixel: 6 x 5
                // needs 120.
                Assert.Equal(tex.width * tex.height * 4, tex.pixels.Length);
            }
        }
        // Checksums cover nearly the whole file, so most edits should be noticed. With 300
        // mutants, at least 151 must be refused; a lower count suggests that damage is being let
        // through.
        Assert.True(rejected > FuzzKit.Mutations / 2, $"only {rejected} mutants were refused");
    }

    /// <summary>
    /// A few hundred KB that unpack to a 4096 x 4096 16-bit picture (about 260 MB while decoding): a download is
    /// refused from its header, before anything is unpacked, and the game's memory does not move.
    /// </summary>
    [Fact]
    public void A_picture_bomb_from_the_network_is_refused_before_it_is_unpacked()
    {
        Services.Kit.Fresh(out _);
        const int side = 4096;
        byte[] bomb;
        using (var ms = new MemoryStream())
        {
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                // One line is 4096 * 8 + 1 = 32,769 bytes, and 4096 of them come to about 134 MB.
                // Writing the same zeroed line repeatedly keeps the test from holding all that
                // itself, and zeros compress to very little.
                var row = new byte[side * 8 + 1];
                for (int y = 0; y < side; y++) z.Write(row);
            }
            // The header, checksums and data agree with each other, so the size is the one thing
            // left to refuse.
            bomb = Png(Chunk("IHDR", Header(side, side, depth: 16, colorType: 6)), Chunk("IDAT", ms.ToArray()), Chunk("IEND", Array.Empty<byte>()));
        }
        Assert.True(bomb.Length < 1024 * 1024, $"{bomb.Length} bytes");
        using var web = new Services.LocalServer();
        web.Bytes("/bomb.png", bomb);
        HttpResult? got = null;
        // Taken after the bomb is built and registered, so its construction is not counted. The
        // counter adds up allocations on all threads and does not fall when memory is collected,
        // so short-lived buffers show up too.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        Http.GetPicture(web.Url("/bomb.png"), r => got = r);
        Assert.True(Services.Kit.RunUntil(() => got != null), "no answer");
        long used = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.False(got!.ok);
        Assert.Null(got.picture);
        Assert.True(Debug.Contains("pixels"), "the refusal names the bound");
        // The limit leaves room for the download and the server's own work, yet lies far below the
        // 128 MiB that the unpacked lines alone would take.
        Assert.True(used < 32L * 1024 * 1024, $"the refused picture still cost {used / (1024 * 1024)} MB");
    }
}
