/*
 * Checks how map pieces get their materials, what texture coordinates and surface kinds the built
 * map ends up with, and which props block movement. Most tests parse a small JSON map with
 * MapLoader, read the chosen materials from the data, then build it with MapBuilder.BuildNow and
 * look at renderers and colliders. The rest load real map files or open one as a scene. Fresh has
 * to run first in each test, because the engine, the log and the scene list are shared static
 * state and several tests assert on log lines.
 */
using System.Numerics;

namespace Moravane.Tests.Maps;

public class MapMaterialTests
{
    public static IEnumerable<object[]> AllMaps => MapLoader.MapNames.Select(n => new object[] { n });

    /// <summary>
    /// Empties the log, so that a later check for a message sees only what this test caused, and
    /// leaves an empty scene "S" active for maps that are built directly instead of through a
    /// MapSceneBuilder. The step after LoadScene comes before anything is looked at, as everywhere
    /// in these tests.
    /// </summary>
    static void Fresh()
    {
        Engine.Reset();
        Debug.Clear();
        Debug.EchoToConsole = false;
        MapSceneBuilder.Populate.Clear();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
    }

    [Theory, MemberData(nameof(AllMaps))]
    public void Every_map_names_its_materials_and_each_one_exists(string name)
    {
        Fresh();
        var map = MapLoader.Load(name)!;
        // Anything above plain Log level fails, so a real map file may not lean on the loader's
        // fallbacks that log a complaint.
        Assert.DoesNotContain(Debug.Entries, e => e.Level != Debug.Level.Log);
        Assert.NotEmpty(map.materials);
        Assert.All(map.materials.Values, m => Assert.NotNull(MapMaterials.Find(m)));
        Assert.All(map.pieces, p => Assert.True(MapMaterials.Find(p.material) != null, $"{p} is drawn in '{p.material}'"));
        Assert.NotEqual(MapMaterials.Fallback, MapMaterials.GroundOf(map));
        // the dressing is there: each map carries props beyond its plain boxes
        Assert.Contains(map.pieces, p => p.kind is MapPieceKind.Window or MapPieceKind.Door or MapPieceKind.Sign or MapPieceKind.Lamp);
    }

    [Fact]
    public void A_map_file_without_materials_still_loads_with_materials_from_its_palette_and_kinds()
    {
        Fresh();
        var map = MapLoader.Parse("""
        {
          "name": "Old",
          "palette": { "ground": "#808080", "wall": "#A0A0A0", "crate": "#806040", "red": "#A04030", "odd": "#123456" },
          "pieces": [
            { "type": "wall", "from": [-4, 0], "to": [4, 0], "color": "wall" },
            { "type": "container", "pos": [0, 8], "color": "red" },
            { "type": "crates", "pos": [5, 5], "color": "crate" },
            { "type": "box", "pos": [9, 9], "size": [1, 1, 1], "color": "odd" },
            { "type": "box", "pos": [9, 3], "size": [1, 1, 1], "color": "odd", "material": "velvet" },
            { "type": "cylinder", "pos": [3, 3], "color": "odd" }
          ]
        }
        """, "Old")!;
        // One entry per piece, in file order. The fourth and fifth pieces are the same kind of box
        // in the same colour; the fifth names the unknown "velvet" and ends as "plain" too, so a
        // bad name costs a log line but not the piece.
        Assert.Equal(new[] { "plaster", "container", "crate", "plain", "plain", "metal" }, map.pieces.Select(p => p.material));
        Assert.True(Debug.Contains("names material 'velvet', which is not known"));
        Assert.Equal(MapMaterials.Fallback, MapMaterials.GroundOf(map));

        var inst = MapBuilder.BuildNow(map);
        // Each of the six pieces gives one collider and the ground adds one more, 7 in all.
        Assert.Equal(6 + 1, inst.colliders.Count);
        Assert.Contains(inst.renderers, r => r.material!.texture == MapMaterials.Find("container")!.Texture);
    }

    [Fact]
    public void A_files_material_choices_win_over_the_defaults_and_unknown_ones_are_refused()
    {
        Fresh();
        var map = MapLoader.Parse("""
        {
          "name": "Chosen",
          "palette": { "ground": "#808080", "wall": "#A0A0A0" },
          "materials": { "ground": "snow", "wall": "brick", "crate": "chocolate" },
          "pieces": [
            { "type": "wall", "from": [-4, 0], "to": [4, 0], "color": "wall" },
            { "type": "wall", "from": [-4, 4], "to": [4, 4], "color": "wall", "material": "ice" }
          ]
        }
        """, "Chosen")!;
        // Both walls share kind and colour. The first takes "brick" from the file's materials
        // table, the second keeps its own "ice", so a piece's own choice beats the table and the
        // table beats the built-in default.
        Assert.Equal(new[] { "brick", "ice" }, map.pieces.Select(p => p.material));
        Assert.Equal("snow", MapMaterials.GroundOf(map));
        // No piece here is a crate, so the complaint must come from reading the materials table
        // itself and not from using the entry.
        Assert.True(Debug.Contains("material \"chocolate\" for 'crate' is not a known material"));
    }

    [Fact]
    public void Texture_coordinates_follow_the_world_size_so_a_longer_wall_repeats_more()
    {
        Fresh();
        // The walls are 2 m, 4 m and 4 m long. The third is turned by 30 degrees: it runs 3.4641 =
        // 4 * cos 30 along x and 2 = 4 * sin 30 along z, so it has to measure the same as the
        // second.
        var map = MapLoader.Parse("""
        {
          "name": "Walls",
          "palette": { "ground": "#808080", "wall": "#A0A0A0" },
          "materials": { "wall": "brick" },
          "pieces": [
            { "type": "wall", "from": [-10, 0], "to": [-8, 0], "height": 3, "thickness": 0.4, "color": "wall" },
            { "type": "wall", "from": [0, 0], "to": [4, 0], "height": 3, "thickness": 0.4, "color": "wall" },
            { "type": "wall", "from": [10, 10], "to": [13.4641, 12], "height": 3, "thickness": 0.4, "color": "wall" }
          ]
        }
        """, "Walls")!;
        var inst = MapBuilder.BuildNow(map);
        var brick = MapMaterials.Find("brick")!;
        // Single also demands that the three brick walls share one renderer; a second one with
        // this texture would throw here.
        var r = inst.renderers.Single(x => x.material!.texture == brick.Texture);
        var m = r.mesh!;
        Assert.NotNull(m.uv);

        // the span of u and v over the side faces (normal across the wall) of the piece whose centre is near c
        (float u, float v) Span(Vector3 c, Vector3 across)
        {
            // Multiplying by (1, 0, 1) drops the height, so top and bottom vertices count alike.
            // The 3 m radius takes in a whole wall, whose corners lie at most about 2.2 m from its
            // centre, and no neighbour, since the walls stand much further apart. The dot product
            // keeps one long face and leaves out the ends, the top and the opposite side.
            var idx = Enumerable.Range(0, m.vertexCount)
                .Where(i => Vector3.Distance(m.vertices[i] * new Vector3(1, 0, 1), c) < 3f && Vector3.Dot(m.normals[i], across) > 0.99f).ToList();
            Assert.NotEmpty(idx);
            return (idx.Max(i => m.uv![i].X) - idx.Min(i => m.uv![i].X), idx.Max(i => m.uv![i].Y) - idx.Min(i => m.uv![i].Y));
        }
        var shortWall = Span(new Vector3(-9, 0, 0), Vector3.UnitZ);
        var longWall = Span(new Vector3(2, 0, 0), Vector3.UnitZ);
        // The turned wall runs along (0.866, 0.5) in x and z, so its side normal is (-0.5, 0.866),
        // which is (-1, 1.732) normalized. Its centre (11.732, 11) is halfway between its two
        // ends.
        var across30 = Vector3.Normalize(new Vector3(-1, 0, 1.7320508f));
        var turned = Span(new Vector3(11.732f, 0, 11), across30);
        // a wall's face is its length plus its thickness long (the ends overlap), and 3 m high
        Assert.Equal(2.4f * brick.uvPerMetre, shortWall.u, 2);
        // With the 0.4 m thickness added, the 4 m walls span 4.4 m and the 2 m wall 2.4 m. A
        // texture stretched to fit each wall would give the same u span for both lengths.
        Assert.Equal(4.4f * brick.uvPerMetre, longWall.u, 2);
        Assert.Equal(4.4f * brick.uvPerMetre, turned.u, 2);
        Assert.Equal(3f * brick.uvPerMetre, shortWall.v, 2);
        Assert.Equal(3f * brick.uvPerMetre, turned.v, 2);
    }

    [Fact]
    public void Every_map_collider_says_what_its_surface_is()
    {
        Fresh();
        SceneManager.Register(new MapSceneBuilder("Dock"));
        SceneManager.LoadScene("Dock");
        Engine.Step(1 / 60f);
        var map = MapInstance.Current!;
        Assert.All(map.colliders, c => Assert.NotNull(c.gameObject.GetComponent<SurfaceTag>()));
        // The ground's collider is the first in the list; other tests here skip it by that
        // position.
        Assert.Equal(SurfaceKind.Asphalt, SurfaceTag.KindOf(map.colliders[0]));
        // Finds a collider through the name its object shares with the piece, taking the first
        // piece that fits. First throws if the Dock map has no such piece, so dropping its last
        // container, crates, wall or barrier breaks this test.
        SurfaceKind Of(Func<MapPiece, bool> which) => SurfaceTag.KindOf(map.colliders.First(c => c.gameObject.name == map.data.pieces.First(which).name));
        Assert.Equal(SurfaceKind.Metal, Of(p => p.kind == MapPieceKind.Container));
        Assert.Equal(SurfaceKind.Wood, Of(p => p.kind == MapPieceKind.Crates));
        Assert.Equal(SurfaceKind.Concrete, Of(p => p.kind == MapPieceKind.Wall));
        Assert.Equal(SurfaceKind.Default, Of(p => p.kind == MapPieceKind.Barrier));
        // Without a collider the kind is Default, so callers may pass a null one.
        Assert.Equal(SurfaceKind.Default, SurfaceTag.KindOf(null));

        // and a ray that meets a container reads metal
        var centre = map.data.pieces.First(p => p.kind == MapPieceKind.Container).center;
        // The ray drops from 20 m above the container's centre, so this container must have
        // nothing solid above it, or the ray would read that surface instead.
        Assert.True(Physics.Raycast(centre + new Vector3(0, 20, 0), new Vector3(0, -1, 0), out var hit, 40f));
        Assert.Equal(SurfaceKind.Metal, SurfaceTag.KindOf(hit.collider));
    }

    [Fact]
    public void Props_build_with_colliders_only_where_they_block()
    {
        Fresh();
        var map = MapLoader.Parse("""
        {
          "name": "Props",
          "palette": { "ground": "#808080", "dark": "#303030" },
          "pieces": [
            { "type": "window", "pos": [0, 2, 0], "size": [1, 1, 0.1], "color": "dark" },
            { "type": "door", "pos": [2, 1.1, 0], "size": [1.2, 2.2, 0.1], "color": "dark" },
            { "type": "lamp", "style": "wall", "pos": [4, 3, 0], "color": "dark" },
            { "type": "sign", "pos": [6, 3, 0], "size": [2, 0.6, 0.1], "color": "dark", "accent": "#FFFFFF", "surface": "glow" },
            { "type": "pipe", "from": [0, 3, 5], "to": [8, 3, 5], "color": "dark" },
            { "type": "pipe", "from": [0, 0, 6], "to": [0, 4, 8], "color": "dark" },
            { "type": "lamp", "pos": [10, 0], "color": "dark" },
            { "type": "barrel", "pos": [12, 0], "color": "dark" },
            { "type": "fence", "from": [14, 0], "to": [20, 0], "color": "dark" },
            { "type": "vehicle", "style": "truck", "pos": [0, 20], "color": "dark" },
            { "type": "barrel", "pos": [14, 4], "color": "dark", "solid": false }
          ]
        }
        """, "Props")!;
        // The second pipe rises 4 m while moving 2 m along z, so it is neither level nor upright
        // and is refused; 10 of the 11 pieces remain.
        Assert.True(Debug.Contains("a pipe runs level or upright"));
        Assert.Equal(10, map.pieces.Count);
        var inst = MapBuilder.BuildNow(map);
        // Skips the ground, and folds together the colliders of a prop that has several.
        var solid = inst.colliders.Skip(1).Select(c => c.gameObject.name).Distinct().ToList();
        // The number in a name is the place in the file, counting the refused pipe 5, so the first
        // barrel is 7 and not 6. Window, door, wall lamp, sign and level pipe have no collider,
        // nor does the last barrel, which says "solid": false.
        Assert.Equal(new[] { "Lamp 6", "Barrel 7", "Fence 8", "Vehicle 9" }, solid);
        Assert.Equal(SurfaceKind.Metal, SurfaceTag.KindOf(inst.colliders.First(c => c.gameObject.name == "Barrel 7")));
        // the sign's board and the lamps' lights glow; the truck's cargo box and the window's glass have their own materials
        Assert.Contains(inst.renderers, r => r.material!.unlit);
        Assert.Contains(inst.renderers, r => r.material!.texture == MapMaterials.Find("glass")!.Texture);
        Assert.Contains(inst.renderers, r => r.material!.texture == MapMaterials.Find("container")!.Texture);
        // Caps the cost of the detailed props: the whole fixture must stay below 20000 triangles.
        Assert.True(inst.renderers.Sum(r => r.mesh!.triangleCount) < 20000);
    }
}
