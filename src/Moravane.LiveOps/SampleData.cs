// The sample a fresh server starts with: every switch on, two icons and one video of made-up apps.
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Moravane.LiveOps;

/// <summary>
/// Fills an empty store with a working example: a default configuration, an icon and a video
/// catalogue, and the creatives those catalogues point to. SeedIfEmpty drives it, drawing the icons
/// with SamplePng and reading the video from the assembly's embedded resources. SamplePng builds
/// the whole PNG in memory, pixels first, then the chunks in the order the format demands.
/// </summary>
public static class SampleData
{
    /// <summary>
    /// Tab-separated text with a header line; each row has the 5 fields that CatalogueKinds.Fields
    /// gives for icons, and the video catalogue has its 7.
    /// </summary>
    public const string IconCatalogue =
        "name\tstore\timage\tstorePage\tpackage\n" +
        "Sky Racer\tGP\t/creatives/skyracer.png\thttps://moravane.example/store/app?id=games.moravane.skyracer\tgames.moravane.skyracer\n" +
        "Tile Garden\tGP\t/creatives/tilegarden.png\thttps://moravane.example/store/app?id=games.moravane.tilegarden\tgames.moravane.tilegarden";

    public const string VideoCatalogue =
        "name\tstore\tlandscape\ttitle\tvideo\tstorePage\tpackage\n" +
        "Sky Racer\tGP\t1\tRace the clouds\t/creatives/skyracer.mp4\thttps://moravane.example/store/app?id=games.moravane.skyracer\tgames.moravane.skyracer";

    public static JsonObject SampleConfig() => new()
    {
        ["showIconAD"] = true, ["showVideoAD"] = true, ["version"] = "",
        ["iconADConfigURL"] = "/catalogue/icons", ["videoADConfigURL"] = "/catalogue/videos",
        ["adsRate"] = 60,
        ["showRwdIntInHome"] = true, ["showRwdIntInLowBullet"] = true, ["showRwdIntInLowHealth"] = true,
        ["showRwdIntInContinue"] = true, ["showRwdIntInDoubleReward"] = true, ["showRwdIntInGameOver"] = true,
    };

    /// <summary>Fills a store that has no configuration yet.</summary>
    public static void SeedIfEmpty(ILiveOpsStore store)
    {
        // A single stored variant counts as seeded, so an operator's own data is not overwritten.
        if (store.Configs().Count > 0) return;
        store.SaveCreative(new Creative("skyracer.png", "image/png", SamplePng.Solid(96, 96, 0x2E86DE, 0xF6C94C)));
        store.SaveCreative(new Creative("tilegarden.png", "image/png", SamplePng.Solid(96, 96, 0x27AE60, 0xFDFEFE)));
        store.SaveCreative(new Creative("skyracer.mp4", "video/mp4", ResourceBytes("sample/skyracer.mp4")));
        store.SaveCatalogue(CatalogueKinds.Icons, IconCatalogue);
        store.SaveCatalogue(CatalogueKinds.Videos, VideoCatalogue);
        // Saved last because SeedIfEmpty tests for it: if an earlier save fails, the next call
        // starts over, and the upserts replace what was already written.
        store.SaveConfig(new ConfigVariant("default", new Dictionary<string, string>(), SampleConfig().ToJsonString(), DateTime.UtcNow));
    }

    public static byte[] ResourceBytes(string name)
    {
        // An unknown resource name yields a null stream, turned here into an exception that names
        // it.
        using var s = typeof(SampleData).Assembly.GetManifestResourceStream(name) ?? throw new FileNotFoundException(name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public static string Resource(string name) => System.Text.Encoding.UTF8.GetString(ResourceBytes(name));
}

/// <summary>A minimal PNG writer for the sample icons: a disc of one colour on another.</summary>
public static class SamplePng
{
    public static byte[] Solid(int w, int h, uint background, uint disc)
    {
        // Each row is one filter byte plus three bytes per pixel, so 96 by 96 takes 96 * 289 =
        // 27744 bytes.
        var raw = new byte[h * (1 + w * 3)];
        for (int y = 0, o = 0; y < h; y++)
        {
            // Filter type 0 means the row's bytes are stored unchanged.
            raw[o++] = 0;
            for (int x = 0; x < w; x++)
            {
                float dx = x - w / 2f, dy = y - h / 2f;
                // The radius is a third of the width: for 96 the limit is 1024, or 32 pixels from
                // the centre, and a pixel exactly 32 away is background.
                uint c = dx * dx + dy * dy < w * w / 9f ? disc : background;
                raw[o++] = (byte)(c >> 16); raw[o++] = (byte)(c >> 8); raw[o++] = (byte)c;
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        // Bit depth 8 and colour type 2 mean RGB without alpha, matching the three bytes per pixel
        // above; the last three header bytes stay 0.
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h); ihdr[8] = 8; ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before z is read, since that writes its final block
            // and checksum; leaveOpen keeps z usable afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum below covers the type and the data.
        var len = new byte[4]; BE(len, 0, (uint)data.Length); s.Write(len);
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(td, 0); data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, System.IO.Hashing.Crc32Compat.Compute(td)); s.Write(crc);
    }

    /// <summary>
    /// PNG integers are big-endian: 96 becomes 0, 0, 0, 96.
    /// </summary>
    static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }
}
