/*
 * Checks the pictures made of maps: the names and reuse of cached PNG files, the surfaces a
 * picture is drawn from, and the camera and roof handling for an indoor map. Fresh points
 * GameServices.DataFolder at a new temporary folder, and MapPictures.Cache then works in
 * "cache/maps" below it, so it must run before any cache call. No picture is rendered here; the
 * cache tests write small PNG files themselves and read them back through MapPictures.Stored.
 */
namespace Moravane.Tests.Maps;

public class MapPictureTests
{
    /// <summary>
    /// Returns the data folder made for this call. Its random name means that no picture cached by
    /// an earlier test can be found in it.
    /// </summary>
    static string Fresh()
    {
        TestGame.Fresh();
        Debug.Clear();
        Debug.EchoToConsole = false;
        MapSceneBuilder.Populate.Clear();
        var dir = Path.Combine(Path.GetTempPath(), "moravane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        GameServices.DataFolder = new FileStore(dir);
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
        return dir;
    }

    [Theory]
    [InlineData("DustWall")]
    [InlineData("../../profile")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\x")]
    [InlineData("maps/../../x")]
    [InlineData("")]
    public void Cache_file_names_stay_in_the_cache_folder_whatever_the_map_is_called(string map)
    {
        var dir = Fresh();
        var name = MapPictures.CacheFileName(map, 400, 224, 0xdeadbeef);
        Assert.DoesNotContain('/', name);
        Assert.DoesNotContain('\\', name);
        Assert.NotEqual("..", name.Trim('.'));
        var cache = MapPictures.Cache()!;
        var full = cache.PathOf(name);
        Assert.NotNull(full);
        // The file must lie directly in the maps folder, so a map name may neither climb out of it
        // nor open a subfolder. The write below then has to leave exactly one file there.
        Assert.Equal(Path.GetFullPath(Path.Combine(dir, "cache", "maps")), Path.GetDirectoryName(full));
        Assert.True(cache.WriteAllBytes(name, new byte[] { 1 }));
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "cache", "maps")));
    }

    [Fact]
    public void A_cached_picture_of_the_right_size_and_map_version_is_read_once_and_kept()
    {
        Fresh();
        uint hash = MapPictures.ContentHash("Dock");
        Assert.NotEqual(0u, hash);
        Assert.NotEqual(hash, MapPictures.ContentHash("Warehouse"));
        var picture = new Texture2D(40, 20);
        // A pixel off both centre lines, so a picture mirrored on its way through PNG would show:
        // in 20 rows, row 4 upside down is row 15.
        picture.SetPixel(3, 4, new Color(1, 0, 0, 1));
        var cache = MapPictures.Cache()!;
        Assert.True(cache.WriteAllBytes(MapPictures.CacheFileName("Dock", 40, 20, hash), Png.Encode(picture)));
        // a picture of another version of the map, or another size, is not taken for this one
        Assert.True(cache.WriteAllBytes(MapPictures.CacheFileName("Warehouse", 40, 20, hash + 1), Png.Encode(picture)));
        // The file name promises 40 x 20 and carries the right hash, but the PNG inside is 30 x
        // 20, so Stored has to check the decoded size and not the name alone.
        Assert.True(cache.WriteAllBytes(MapPictures.CacheFileName("IceWall", 40, 20, MapPictures.ContentHash("IceWall")), Png.Encode(new Texture2D(30, 20))));

        var read = MapPictures.Stored("Dock", 40, 20);
        Assert.NotNull(read);
        Assert.Equal(new Color(1, 0, 0, 1), read!.GetPixel(3, 4));
        // The first read files the texture in OffscreenRender under its key, and the second call
        // returns that same object instead of decoding a new one.
        Assert.Same(read, OffscreenRender.Cached(MapPictures.Key("Dock", 40, 20)));
        Assert.Same(read, MapPictures.Stored("Dock", 40, 20));
        Assert.Null(MapPictures.Stored("Warehouse", 40, 20));
        Assert.Null(MapPictures.Stored("IceWall", 40, 20));
    }

    [Fact]
    public void A_maps_picture_surfaces_are_its_built_look_made_without_touching_the_scene()
    {
        Fresh();
        foreach (var name in MapLoader.MapNames)
        {
            var data = MapLoader.Load(name)!;
            int before = GameObject.FindObjectsOfType<Transform>(true).Length;
            var surfaces = MapBuilder.Surfaces(data);
            // Surfaces may leave no object behind in the scene, whereas BuildNow below does create
            // some. Equal vertex totals then tie the picture to the map as it is really built.
            Assert.Equal(before, GameObject.FindObjectsOfType<Transform>(true).Length);
            Assert.NotEmpty(surfaces);

            var built = MapBuilder.BuildNow(data);
            Assert.Equal(built.renderers.Sum(r => r.mesh!.vertexCount), surfaces.Sum(s => s.mesh.vertexCount));
            // Removed at once, so the built maps do not pile up over the loop.
            Component.DestroyImmediate(built.gameObject);
        }
    }

    [Fact]
    public void The_picture_looks_into_a_roofed_hall_by_leaving_the_roof_and_its_lamps_out()
    {
        Fresh();
        var hall = MapLoader.Load("Warehouse")!;
        var left = hall.pieces.Where(p => MapPictures.Overhead(p, hall)).Select(p => p.name).ToList();
        Assert.Contains("Roof", left);
        // What is left out must have its centre above 3.5 m, so cover on the floor stays in the
        // picture. Shelves stay whatever their height, and a map without a roof loses nothing.
        Assert.All(hall.pieces.Where(p => MapPictures.Overhead(p, hall)), p => Assert.True(p.center.Y > 3.5f));
        Assert.DoesNotContain(hall.pieces, p => p.kind == MapPieceKind.Shelf && MapPictures.Overhead(p, hall));
        var open = MapLoader.Load("DustWall")!;
        Assert.DoesNotContain(open.pieces, p => MapPictures.Overhead(p, open));

        var job = new PictureJob { width = 400, height = 224 };
        // Aim writes the camera into the job: for the hall a perspective view from more than 10 m
        // up.
        MapPictures.Aim(job, hall);
        Assert.True(job.eye.Y > 10 && !job.orthographic, $"camera at {job.eye}");
    }
}
