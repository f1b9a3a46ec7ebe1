/*
 * Checks the map files, the loader and the maps built from them. Load and Parse tests read MapData
 * directly and look for log lines about what was skipped. Others open a map through
 * MapSceneBuilder and SceneManager, step the engine once or until the load is done, and take the
 * result from MapInstance.Current. Rays and capsules then check spawn points, cover and collider
 * shapes. The engine, log, physics switches and populate hooks are static and shared, so every
 * test begins with Fresh, directly or through OpenMap, before it registers a scene.
 */
using System.Numerics;
using Tag = Moravane.Game.Enemies.MyGizmo.GizmoTag;

namespace Moravane.Tests.Maps;

public class MapTests
{
    public static IEnumerable<object[]> AllMaps => MapLoader.MapNames.Select(n => new object[] { n });

    /// <summary>
    /// Clears what one test could leave for the next: log lines, populate hooks, layer collisions.
    /// Triggers are kept out of physics queries, so a trigger volume cannot pass for a wall or for
    /// ground in the ray and capsule checks.
    /// </summary>
    static void Fresh()
    {
        Engine.Reset();
        Debug.Clear();
        Debug.EchoToConsole = false;
        Physics.queriesHitTriggers = false;
        Physics.ResetLayerCollisions();
        MapSceneBuilder.Populate.Clear();
    }

    /// <summary>Opens the map's own scene through the engine, as the game does.</summary>
    static MapInstance OpenMap(string name)
    {
        Fresh();
        SceneManager.Register(new MapSceneBuilder(name));
        SceneManager.LoadScene(name);
        Engine.Step(1 / 60f);
        var map = MapInstance.Current;
        Assert.NotNull(map);
        // Brings the colliders in line with their transforms, because the callers go on to cast
        // rays and capsules against them.
        Physics.SyncTransforms();
        return map!;
    }

    /// <summary>
    /// Pairs each child with the tag of its MyGizmo. A child without that component gets null,
    /// which is how patrol points are told from spawn points.
    /// </summary>
    static List<(Tag? tag, Transform t)> Points(Transform group)
        => group.EnumerateChildren().Select(t => (t.gameObject.GetComponent<MyGizmo>()?.gizmoTag, t)).ToList();

    [Theory, MemberData(nameof(AllMaps))]
    public void Every_map_file_loads_without_complaint(string name)
    {
        Fresh();
        var data = MapLoader.Load(name);
        Assert.NotNull(data);
        Assert.Equal(name, data!.name);
        // A shipped map must load without a warning or an error, so a piece or point that the
        // loader would skip with a complaint fails here.
        Assert.DoesNotContain(Debug.Entries, e => e.Level != Debug.Level.Log);
        Assert.True(data.pieces.Count >= 30, $"{name} has only {data.pieces.Count} pieces");
        Assert.InRange(data.groundSize.X, 50, 80);
        Assert.InRange(data.groundSize.Y, 50, 80);
        Assert.NotEmpty(data.sounds);
        Assert.True(data.ammoCrates.Count >= 2);
    }

    [Theory, MemberData(nameof(AllMaps))]
    public void Built_map_carries_both_point_groups_with_side_markers(string name)
    {
        var map = OpenMap(name);
        var born = GameObject.FindWithTag("PlayerBornPos");
        var cover = GameObject.FindWithTag("CoverNode");
        Assert.NotNull(born);
        Assert.NotNull(cover);
        Assert.Same(born!.transform, map.playerBornPos);

        var starts = Points(born.transform);
        Assert.Contains(starts, p => p.tag == Tag.PlayerAPolice);
        Assert.Contains(starts, p => p.tag == Tag.PlayerBTerrorist);
        // Player starts carry only the two player tags, and the cover group below carries neither
        // of them, so the two groups cannot be mixed up.
        Assert.All(starts, p => Assert.True(p.tag is Tag.PlayerAPolice or Tag.PlayerBTerrorist));

        var spawns = Points(cover!.transform);
        Assert.True(spawns.Count(p => p.tag == Tag.EnemyAPolice) >= 12);
        Assert.True(spawns.Count(p => p.tag == Tag.EnemyBTerrorist) >= 12);
        Assert.True(spawns.Count(p => p.tag == null) >= 8, "too few patrol points");
        Assert.DoesNotContain(spawns, p => p.tag is Tag.PlayerAPolice or Tag.PlayerBTerrorist);
        // the marker names its point after the side
        Assert.All(starts.Concat(spawns).Where(p => p.tag != null),
            p => Assert.Equal(p.tag is Tag.EnemyAPolice or Tag.PlayerAPolice ? "APolice" : "BTerrorist", p.t.gameObject.name));
    }

    [Theory, MemberData(nameof(AllMaps))]
    public void No_point_is_inside_a_solid_or_off_the_ground(string name)
    {
        var map = OpenMap(name);
        var all = map.playerBornPos!.EnumerateChildren().Concat(map.coverNode!.EnumerateChildren()).Concat(map.ammoCrates!.EnumerateChildren());
        foreach (var t in all)
        {
            var p = t.position;
            // With its radius of 0.3 the capsule reaches from 0.15 m to 1.9 m above the point,
            // about a standing person. The gap at the bottom keeps the ground under the point from
            // counting as an obstacle.
            Assert.False(Physics.CheckCapsule(p + new Vector3(0, 0.45f, 0), p + new Vector3(0, 1.6f, 0), 0.3f),
                $"{name}: {t.gameObject.name} at {p} stands inside something");
            // Starts 0.3 m above the point, so that a point exactly on the ground is not missed,
            // and reaches 1.3 - 0.3 = 1 m below it.
            Assert.True(Physics.Raycast(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY, out var hit, 1.3f),
                $"{name}: {t.gameObject.name} at {p} has no ground within 1 m below");
            // The first thing below must be the ground itself; a point on top of a crate or a
            // container fails.
            Assert.Equal("Ground", hit.collider.gameObject.tag);
        }
    }

    [Theory, MemberData(nameof(AllMaps))]
    public void Player_starts_are_far_from_the_enemies_they_face(string name)
    {
        var map = OpenMap(name);
        var starts = Points(map.playerBornPos!);
        var spawns = Points(map.coverNode!);
        // Each player side is measured against the opposite enemy side only; spawns of its own
        // side may be near.
        foreach (var (player, enemy) in new[] { (Tag.PlayerAPolice, Tag.EnemyBTerrorist), (Tag.PlayerBTerrorist, Tag.EnemyAPolice) })
        {
            var enemies = spawns.Where(p => p.tag == enemy).Select(p => p.t.position).ToList();
            foreach (var s in starts.Where(p => p.tag == player))
            {
                // Average and Min throw on an empty list, so a map without spawns of the facing
                // side fails here as well.
                var d = enemies.Select(e => Vector3.Distance(e, s.t.position)).ToList();
                Assert.True(d.Average() >= 25f, $"{name}: {player} start averages {d.Average():0.0} m to {enemy} spawns");
                // The average alone would let one close spawn hide among distant ones, so the
                // nearest has a limit of its own.
                Assert.True(d.Min() >= 18f, $"{name}: a {enemy} spawn is {d.Min():0.0} m from a {player} start");
            }
        }
    }

    [Theory, MemberData(nameof(AllMaps))]
    public void Map_is_static_few_draw_calls_and_lit_its_own_way(string name)
    {
        var map = OpenMap(name);
        // Pieces have to share renderers: a map of 30 or more pieces may use at most 24.
        Assert.InRange(map.renderers.Count, 1, 24);
        Assert.All(map.colliders, c => { Assert.True(c.gameObject.isStatic); Assert.Equal(0, c.gameObject.layer); Assert.True(c.isInWorld); });
        // The ground comes first in the collider list, an order that code skipping or indexing the
        // ground relies on.
        Assert.Equal("Ground", map.colliders[0].gameObject.tag);
        Assert.NotNull(Light.Sun);
        Assert.Equal(map.data.sunDirection.X, Light.Sun!.direction.X, 3);
        Assert.Equal(map.data.fogDensity, RenderSettings.fogDensity);
        Assert.Equal(map.data.skyHorizon, RenderSettings.skyHorizonColor);
        // a ray across the middle of the map meets cover within sight range
        int blocked = 0;
        for (int i = 0; i < 9; i++)
        {
            // Nine lanes spread from -0.4 to +0.4 of the width: on a map 60 m wide, x runs from
            // -24 to 24 in steps of 6. On 60 m of depth each ray starts at z = 28 and is 56 m
            // long, so it stops 2 m short of either edge and a wall on the very edge does not
            // count as cover.
            float x = -map.data.groundSize.X * 0.4f + i * map.data.groundSize.X * 0.1f;
            if (Physics.Raycast(new Vector3(x, 1.2f, map.data.groundSize.Y / 2 - 2), -Vector3.UnitZ, map.data.groundSize.Y - 4)) blocked++;
        }
        Assert.True(blocked >= 7, $"{name}: only {blocked} of 9 lanes have cover");
    }

    [Fact]
    public void The_eight_maps_look_different()
    {
        Fresh();
        var looks = MapLoader.MapNames.Select(n => MapLoader.Load(n)!).Select(m => (m.PaletteColor(m.groundKey), m.skyHorizon, m.fogColor)).ToList();
        // The counts are exact, so adding or removing a map means changing both lines.
        Assert.Equal(8, looks.Distinct().Count());
        // Stricter than the check above: the fog colour alone must tell the maps apart.
        Assert.Equal(8, looks.Select(l => l.fogColor).Distinct().Count());
    }

    [Fact]
    public void A_malformed_file_gives_no_map_and_a_log_line()
    {
        Fresh();
        // Four ways to get no map, each with its own message and a null result instead of an
        // exception: JSON that breaks off, valid JSON that is not an object, a file that does not
        // exist, and a name that is really a path.
        Assert.Null(MapLoader.Parse("{ \"name\": \"Broken\", \"pieces\": [ { ", "Broken"));
        Assert.Contains(Debug.Entries, e => e.Level == Debug.Level.Error && e.Text.Contains("Broken is not valid JSON"));
        Assert.Null(MapLoader.Parse("[1, 2, 3]", "List"));
        Assert.True(Debug.Contains("Map List: the file does not hold an object"));
        Assert.Null(MapLoader.LoadFile(Path.Combine(Path.GetTempPath(), "no-such-map-" + Guid.NewGuid() + ".json")));
        Assert.True(Debug.Contains("could not be read"));
        Assert.Null(MapLoader.Load("../settings"));
        Assert.True(Debug.Contains("Map '../settings' is not a map name"));
    }

    [Fact]
    public void Bad_pieces_and_points_are_skipped_with_a_log_line_and_the_rest_kept()
    {
        Fresh();
        var map = MapLoader.Parse("""
        {
          "name": "Fixture",
          "palette": { "ground": "#808080", "wall": "#A0A0A0", "bad": "#XYZ" },
          "pieces": [
            { "type": "box", "pos": [0, 5], "size": [2, 2, 2], "color": "wall" },
            { "type": "teapot", "pos": [0, 0], "size": [1, 1, 1], "color": "wall" },
            { "type": "box", "pos": [0, 0], "size": [1, -1, 1], "color": "wall" },
            { "type": "box", "pos": [0, 0], "size": [1, 1, 1], "color": "purple" },
            { "type": "wall", "from": [1, 1], "to": [1, 1], "color": "wall" },
            { "type": "cylinder", "pos": [3, "x"], "radius": 1, "height": 2, "color": "wall" },
            "not a piece",
            { "type": "wall", "from": [-4, 0], "to": [4, 0], "height": 3, "color": "#FF0000" }
          ],
          "points": [
            { "tag": "PlayerAPolice", "at": [[0, 10], [1, "y"], [2, 10]] },
            { "tag": "Goalkeeper", "at": [[0, 0]] },
            { "tag": "Patrol", "at": [[5, 5, 5]] }
          ],
          "ammoCrates": [[1, 1], "x"]
        }
        """, "Fixture")!;
        Assert.NotNull(map);
        // The index is the piece's place in the file and not in the kept list, so the second kept
        // piece still says 7 and log lines can be matched to the file.
        Assert.Equal(new[] { 0, 7 }, map.pieces.Select(p => p.index));
        // The last wall gives its colour as a hex value, which is accepted beside palette keys.
        Assert.Equal(new Color(1, 0, 0), map.pieces[1].color);
        // The six refused pieces fail for different reasons: unknown type, negative size, colour
        // missing from the palette, wall of no length, text in a position, and an entry that is
        // not an object. Each needs a log line with its own index.
        foreach (var i in new[] { 1, 2, 3, 4, 5, 6 })
            Assert.True(Debug.Contains($"Map Fixture: piece {i} "), $"no log line for piece {i}");
        Assert.True(Debug.Contains("unknown type 'teapot'"));
        Assert.True(Debug.Contains("palette colour 'bad' is not a colour"));
        // Two of the three PlayerAPolice points and the one patrol point remain. A bad point costs
        // only itself, while an unknown tag costs its whole group.
        Assert.Equal(3, map.points.Count);
        Assert.Equal(2, map.PointsTagged(Tag.PlayerAPolice).Count());
        Assert.Equal(new Vector3(5, 5, 5), map.PatrolPoints.Single().position);
        Assert.True(Debug.Contains("point group 1 skipped: unknown tag 'Goalkeeper'"));
        Assert.True(Debug.Contains("point 1 of group 0 (PlayerAPolice) skipped"));
        Assert.Single(map.ammoCrates);
        Assert.True(Debug.Contains("ammunition crate 1 skipped"));

        // the kept pieces still build
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
        var inst = MapBuilder.BuildNow(map);
        // One collider for the ground and one for each of the two kept pieces.
        Assert.Equal(1 + 2, inst.colliders.Count);
    }

    /// <summary>
    /// Positions with two numbers are x and z, and the piece stands on the ground: the turned box
    /// fills heights 0 to 2. With three numbers the middle one is the height of the centre, so the
    /// tank hangs from 2 to 4 and the level rays at 1.5 pass below it.
    /// </summary>
    const string RayFixture = """
    {
      "name": "Range",
      "ground": { "size": [40, 40] },
      "palette": { "ground": "#808080", "wall": "#A0A0A0" },
      "pieces": [
        { "type": "wall", "name": "North Wall", "from": [-5, -10], "to": [5, -10], "height": 3, "thickness": 1, "color": "wall" },
        { "type": "wall", "name": "East Wall", "from": [8, -5], "to": [8, 5], "height": 3, "thickness": 0.5, "color": "wall" },
        { "type": "box", "name": "Turned Box", "pos": [-10, 0], "size": [4, 2, 1], "yaw": 90, "color": "wall" },
        { "type": "ramp", "name": "Ramp", "pos": [0, 10], "size": [2, 2, 4], "color": "wall" },
        { "type": "cylinder", "name": "Tank", "pos": [0, 3, 0], "radius": 1, "height": 2, "color": "wall" },
        { "type": "surface", "name": "Puddle", "pos": [5, 0.01, 5], "size": [2, 0.02, 2], "color": "wall" }
      ]
    }
    """;

    /// <summary>
    /// Distances run to the near face. North Wall: 10 less half of 1 is 9.5. East Wall: 8 less half
    /// of 0.5 is 7.75. The box turned by 90 degrees shows its 1 m side along x, so 10 - 0.5 = 9.5;
    /// unturned it would be 8. The tank's top is at 4, 1 m below the start. Halfway along, the ramp
    /// is 1 m high, which leaves 4. The last ray goes through the puddle to the ground, since a
    /// surface piece has no collider.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, 0, 0, 0, -1, "North Wall", 9.5f)]
    [InlineData(0, 1.5f, 0, 1, 0, 0, "East Wall", 7.75f)]
    [InlineData(0, 1.5f, 0, -1, 0, 0, "Turned Box", 9.5f)]
    [InlineData(0, 5f, 0, 0, -1, 0, "Tank", 1f)]
    [InlineData(0, 5f, 10, 0, -1, 0, "Ramp", 4f)]
    [InlineData(5, 5f, 5, 0, -1, 0, "Ground", 5f)]
    public void A_ray_against_a_built_map_hits_the_expected_piece(float ox, float oy, float oz, float dx, float dy, float dz, string expected, float distance)
    {
        Fresh();
        SceneManager.Register(new FixtureScene("Range", RayFixture));
        SceneManager.LoadScene("Range");
        Engine.Step(1 / 60f);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit, 50f));
        Assert.Equal(expected, hit.collider.gameObject.name);
        Assert.Equal(distance, hit.distance, 2);
    }

    [Fact]
    public void A_ray_in_a_real_map_stops_at_its_middle_wall()
    {
        OpenMap("DustWall");
        // the middle wall runs from (-16, 0) to (-3, 0), 0.8 m thick
        Assert.True(Physics.Raycast(new Vector3(-10, 1.5f, 10), -Vector3.UnitZ, out var hit, 30f));
        Assert.Equal("Wall 0", hit.collider.gameObject.name);
        // The ray comes from positive z, so it stops at the near face, half of 0.8 m from the
        // wall's centre line.
        Assert.Equal(0.4f, hit.point.Z, 2);
        // through the doorway in the middle the ray goes on to the far side
        Assert.True(Physics.Raycast(new Vector3(0.5f, 1.5f, 5), -Vector3.UnitZ, out var through, 60f));
        // At x = 0.5 the ray is beyond the wall's end at -3; a hit past z = -1 shows that nothing
        // blocks the doorway.
        Assert.True(through.point.Z < -1f);
    }

    /// <summary>
    /// Replaces only the source of the data. The rest of the scene build is the one MapSceneBuilder
    /// gives a real map, so the ray tests cover that path too.
    /// </summary>
    sealed class FixtureScene(string name, string json) : MapSceneBuilder(name)
    {
        protected override MapData? LoadData() => MapLoader.Parse(json, Name);
    }

    [Fact]
    public void The_scene_build_reports_progress_and_runs_the_populate_hooks_in_order()
    {
        Fresh();
        var calls = new List<string>();
        MapSceneBuilder.Populate.Add((scene, map) => calls.Add($"first {scene.name} {map.data.name}"));
        // Throws between two good hooks: the error must be logged, and neither the third hook nor
        // the load may be lost to it.
        MapSceneBuilder.Populate.Add((_, _) => throw new InvalidOperationException("hook broke"));
        MapSceneBuilder.Populate.Add((_, map) => { calls.Add("third"); new GameObject("Level Controller"); });
        SceneManager.Register(new MapSceneBuilder("IceWall"));
        var op = SceneManager.LoadSceneAsync("IceWall")!;
        var seen = new List<float>();
        // Stops after 200 frames, so a load that never finishes fails the next assertion instead
        // of hanging the run.
        for (int i = 0; i < 200 && !op.isDone; i++) { Engine.Step(1 / 60f); seen.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.True(seen.Distinct().Count() >= 4, "the loading bar should move in several steps");
        // Equal to its own sorted copy means that the progress never goes back; standing still for
        // a frame is allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(new[] { "first IceWall IceWall", "third" }, calls);
        Assert.True(Debug.Contains("hook broke"));
        // The object made by the third hook must still be there once the load is done.
        Assert.NotNull(GameObject.Find("Level Controller"));
        Assert.Equal("IceWall", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_missing_map_file_still_opens_a_bare_scene()
    {
        Fresh();
        SceneManager.Register(new MapSceneBuilder("Atlantis"));
        SceneManager.LoadScene("Atlantis");
        Engine.Step(1 / 60f);
        Assert.True(Debug.Contains("Map Atlantis has no usable map file"));
        var map = MapInstance.Current!;
        Assert.NotNull(map);
        // The bare scene still has its point group, only empty, so code that walks the children
        // needs no special case. The ray below shows that there is ground to stand on as well.
        Assert.Empty(map.playerBornPos!.EnumerateChildren());
        Assert.True(Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, 5f));
    }

    [Fact]
    public void MyGizmo_snaps_to_its_height_above_the_ground_only_when_asked()
    {
        Fresh();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
        var floor = new GameObject("Floor");
        // The box is 1 m high and centred at -0.5, which puts the floor's top at exactly 0, so the
        // height after snapping equals the height above the ground.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var point = new GameObject("P");
        point.transform.position = new Vector3(1, 5, 1);
        var g = point.AddComponent<MyGizmo>();
        g.groundLayer = 1;
        // With setHeight off the call reports false and leaves the point at 5. Once it is on, the
        // point drops to 2 m above the floor, the height MyGizmo uses when none is set.
        Assert.False(g.SnapToHeight());
        Assert.Equal(5f, point.transform.position.Y);
        g.setHeight = true;
        Assert.True(g.SnapToHeight());
        Assert.Equal(2f, point.transform.position.Y, 3);
        g.gizmoTag = Tag.PlayerBTerrorist;
        g.ApplyName();
        Assert.Equal("BTerrorist", point.name);
        // Pins the number of each tag, so reordering the enum or adding a value to it fails here.
        Assert.Equal(new[] { 0, 1, 2, 3 }, Enum.GetValues<Tag>().Select(t => (int)t));
    }
}
