// Pictures of the maps for the map tab and the loading screen, drawn from the maps themselves: one fixed camera per
// map high over its start, looking across the level. Each picture is drawn once and kept as a PNG in the data
// folder's cache, named after the map, its size and its file's contents, so a changed map is drawn again.
using System.Numerics;

namespace Moravane.Game.Level.Maps;

public static class MapPictures
{
    /// <summary>The cache folder under the data folder.</summary>
    public const string CacheFolder = "cache/maps";
    /// <summary>Changed whenever the way pictures are drawn changes, so old cached pictures are not reused.</summary>
    const int Recipe = 2;

    /// <summary>The name a picture is kept under in memory.</summary>
    public static string Key(string map, int width, int height) => $"map {map} {width}x{height}";

    /// <summary>
    /// The cached file's name for a map's picture: plain characters only, never a folder, whatever the map's name;
    /// <paramref name="contentHash"/> tells apart pictures of different versions of the map file.
    /// </summary>
    public static string CacheFileName(string map, int width, int height, uint contentHash)
        => FileStore.SafeName($"{map}-{width}x{height}-r{Recipe}-{contentHash:x8}.png");

    /// <summary>The cache as a store (null when the data folder is not usable).</summary>
    public static FileStore? Cache() => GameServices.DataFolder.Sub(CacheFolder);

    /// <summary>A stable hash of a map's file (0 when it cannot be read).</summary>
    public static uint ContentHash(string map)
    {
        try
        {
            var path = Path.Combine(MapLoader.MapsFolder, FileStore.SafeName(map) + ".json");
            if (!File.Exists(path)) return 0;
            uint h = 2166136261;
            foreach (var b in File.ReadAllBytes(path)) { h ^= b; h *= 16777619; }
            return h;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// The picture of <paramref name="map"/>: kept in memory, else read from the cache (and kept), else null, and
    /// then <see cref="Job"/> draws it.
    /// </summary>
    public static Texture2D? Stored(string map, int width, int height)
    {
        var key = Key(map, width, height);
        if (OffscreenRender.Cached(key) is { } kept) return kept;
        var cache = Cache();
        var file = CacheFileName(map, width, height, ContentHash(map));
        if (cache == null || !cache.Exists(file)) return null;
        var t = Png.Decode(cache.ReadAllBytes(file), file);
        if (t == null || t.width != width || t.height != height) return null;
        OffscreenRender.Keep(key, t);
        return t;
    }

    /// <summary>
    /// What a <see cref="ModelPicture"/> of a map asks for: nothing where pictures cannot be drawn (its drawn art stays),
    /// the cached picture at once when there is one, else a drawing request.
    /// </summary>
    public static PictureJob? Request(ModelPicture shown, string map, int width, int height, float cornerRadius)
    {
        if (!OffscreenRender.Available) return null;
        if (Stored(map, width, height) is { } stored) { shown.Show(stored); return null; }
        return Job(map, width, height, cornerRadius);
    }

    /// <summary>
    /// A request to draw a map's picture; the map is read and its surfaces made only when it is drawn. The finished
    /// picture gets its sky, its rounded corners, and is written to the cache.
    /// </summary>
    public static PictureJob Job(string map, int width, int height, float cornerRadius = 0)
    {
        var job = new PictureJob { key = Key(map, width, height), width = width, height = height, supersample = 2 };
        MapData? data = null;
        job.prepare = j =>
        {
            data = MapLoader.Load(map);
            if (data == null) return; // nothing to draw: the drawn art stays
            foreach (var (mesh, material) in MapBuilder.Surfaces(data, p => !Overhead(p, data))) j.surfaces.Add((mesh, Matrix4x4.Identity, material));
            Aim(j, data);
        };
        job.ready = picture =>
        {
            if (data != null) Finish(picture, data, cornerRadius);
            var cache = Cache();
            if (cache != null && cache.EnsureFolder()) cache.WriteAllBytes(CacheFileName(map, width, height, ContentHash(map)), Png.Encode(picture));
        };
        return job;
    }

    /// <summary>A roof, or a lamp hung under one: left out, so the picture looks into the hall.</summary>
    public static bool Overhead(MapPiece p, MapData data)
    {
        float bottom = p.center.Y - p.size.Y / 2;
        if (bottom < 3.5f) return false;
        return p.surface == MapSurface.Glow || p.size.X * p.size.Z > 0.2f * data.groundSize.X * data.groundSize.Y;
    }

    /// <summary>The fixed camera of a map: above and behind the police start, looking across the centre of the level.</summary>
    public static void Aim(PictureJob job, MapData data)
    {
        var size = data.groundSize;
        float radius = 0.5f * MathF.Sqrt(size.X * size.X + size.Y * size.Y);
        var start = data.points.FirstOrDefault(p => p.tag == MyGizmo.GizmoTag.PlayerAPolice);
        var from = start.tag != null ? new Vector3(start.position.X, 0, start.position.Z) : new Vector3(size.X * 0.3f, 0, size.Y * 0.45f);
        if (from.LengthSquared() < 1f) from = new Vector3(0, 0, 1);
        var dir = Vector3.Normalize(from);
        // a quarter turn off the start line, so the walls are seen from an angle rather than face on
        dir = Vector3.Normalize(dir + Vector3.Cross(Vector3.UnitY, dir) * 0.45f);
        job.orthographic = false;
        job.fov = 42f;
        job.eye = dir * radius * 0.95f + new Vector3(0, radius * 0.62f, 0);
        job.target = -dir * radius * 0.12f;
        job.up = Vector3.UnitY;
        job.lightDirection = data.sunDirection;
        job.lightColor = data.sunColor * data.sunIntensity;
        job.ambient = data.ambient;
        job.fogColor = data.fogColor;
        job.fogDensity = data.fogDensity * 0.45f;
        job.background = Color.clear;
    }

    /// <summary>Puts the map's sky behind what was drawn and rounds the corners.</summary>
    static void Finish(Texture2D t, MapData data, float cornerRadius)
    {
        var px = t.pixels;
        int w = t.width, h = t.height;
        for (int y = 0; y < h; y++)
        {
            var sky = Color.Lerp(data.skyTop, data.skyHorizon, MathF.Min(1f, y / (h * 0.55f)));
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                float a = px[i + 3] / 255f;
                if (a < 1f)
                {
                    px[i] = (byte)(px[i] * a + sky.r * 255 * (1 - a));
                    px[i + 1] = (byte)(px[i + 1] * a + sky.g * 255 * (1 - a));
                    px[i + 2] = (byte)(px[i + 2] * a + sky.b * 255 * (1 - a));
                }
                px[i + 3] = (byte)(255 * Corner(x, y, w, h, cornerRadius));
            }
        }
        t.Apply();
    }

    // How much of a pixel lies inside the rectangle with rounded corners.
    static float Corner(int x, int y, int w, int h, float r)
    {
        if (r <= 0) return 1f;
        float cx = Math.Clamp(x + 0.5f, r, w - r), cy = Math.Clamp(y + 0.5f, r, h - r);
        float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }
}
