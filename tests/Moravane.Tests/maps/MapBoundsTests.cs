
/*
 * Feeds MapLoader and MapBuilder values far outside what a map needs and checks both halves of a
 * refusal: the result falls back or stops at its bound, and the log says so exactly once. The log
 * is static, so every test calls Fresh first and then counts matching lines with Warnings. Most
 * cases go through JSON; one hands MapData straight to the builder, which has to hold its own
 * bound there.
 */
namespace Moravane.Tests.Maps;

/// <summary>Map data is bounded: a tile, a piece list or a point list that would eat the memory is refused with a log line.</summary>
public class MapBoundsTests
{
    static void Fresh()
    {
        Engine.Reset();
        // The log is cleared after the engine reset, so lines written during the reset cannot
        // disturb the exact counts.
        Debug.Clear();
        Debug.EchoToConsole = false;
        MapSceneBuilder.Populate.Clear();
    }

    static int Warnings(string fragment) => Debug.Entries.Count(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Zero is a case apart: it lies below the accepted 0.5 but is kept as 0 without a line, while
    /// 0.49 and -1 are refused and become 4.
    /// </summary>
    [Theory]
    [InlineData("0.01", 4f, true)]
    [InlineData("0.49", 4f, true)]
    [InlineData("-1", 4f, true)]
    [InlineData("51", 4f, true)]
    [InlineData("1e30", 4f, true)]
    [InlineData("0", 0f, false)]
    [InlineData("0.5", 0.5f, false)]
    [InlineData("12", 12f, false)]
    public void A_ground_tile_outside_its_range_is_refused_with_one_line_and_the_default_used(string tile, float expected, bool refused)
    {
        Fresh();
        // The tile goes in as bare JSON text, so 1e30 reaches the loader as a number and not as a
        // string.
        var map = MapLoader.Parse($$"""{ "name": "T", "ground": { "size": [200, 200], "tile": {{tile}} } }""", "T")!;
        Assert.Equal(expected, map.groundTile);
        Assert.Equal(refused ? 1 : 0, Warnings("Map T: ground tile"));
    }

    [Fact]
    public void Long_lists_stop_at_their_bound_with_one_line_each()
    {
        Fresh();
        var box = """{ "type": "box", "pos": [0, 0], "size": [1, 1, 1], "color": "#808080" }""";
        // One stack is 20 x 20 x 20 = 8000 crates, yet a single entry in the piece list.
        var crates = """{ "type": "crates", "pos": [0, 0], "count": [20, 20, 20], "color": "#808080" }""";
        // The crates come first: behind the boxes they would meet a full piece list and never
        // reach the crate bound. With two stacks kept, MaxPieces - 2 boxes fill the rest.
        var json = "{ \"name\": \"L\", \"pieces\": [" + string.Join(",", Enumerable.Repeat(crates, 3).Concat(Enumerable.Repeat(box, MapLoader.MaxPieces + 50))) + "],"
            + " \"points\": [ { \"tag\": \"Patrol\", \"at\": [" + string.Join(",", Enumerable.Repeat("[1, 1]", MapLoader.MaxPoints + 10)) + "] } ],"
            + " \"ammoCrates\": [" + string.Join(",", Enumerable.Repeat("[1, 1]", MapLoader.MaxAmmoCrates + 10)) + "] }";
        var map = MapLoader.Parse(json, "L")!;
        Assert.Equal(MapLoader.MaxPieces, map.pieces.Count);
        // two stacks of 8000 fit under the crate bound, the third does not
        Assert.Equal(2, map.pieces.Count(p => p.kind == MapPieceKind.Crates));
        Assert.Equal(1, Warnings("crates on the map"));
        Assert.Equal(1, Warnings($"more than {MapLoader.MaxPieces} pieces"));
        Assert.Equal(MapLoader.MaxPoints, map.points.Count);
        Assert.Equal(1, Warnings($"more than {MapLoader.MaxPoints} points"));
        Assert.Equal(MapLoader.MaxAmmoCrates, map.ammoCrates.Count);
        Assert.Equal(1, Warnings($"more than {MapLoader.MaxAmmoCrates} ammunition crates"));
    }

    /// <summary>Map data made in code, past the loader, still builds a bounded ground (the tiles only colour it).</summary>
    [Fact]
    public void A_tiny_tile_given_in_code_builds_a_bounded_ground()
    {
        Fresh();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
        // A ground of 200 by 200 with tiles of 0.01 would be 20,000 tiles a side, 400 million in
        // all; at only four bytes each that is 1.6 GB.
        var data = new MapData { name = "Tiny", groundTile = 0.01f, groundSize = new System.Numerics.Vector2(200, 200) };
        data.palette["ground"] = new Color(0.5f, 0.5f, 0.5f);
        // This counter adds up everything the thread allocates, including what is collected
        // meanwhile, so short-lived buffers count too. Work on other threads would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var inst = MapBuilder.BuildNow(data);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(inst);
        Assert.True(used < 400L * 1024 * 1024, $"building the ground took {used / 1024 / 1024} MB");
    }

    /// <summary>The look's numbers are refused, not quietly clamped: out of range means the default, with one line.</summary>
    [Theory]
    [InlineData("\"sun\": { \"intensity\": 1e30 }", "intensity")]
    [InlineData("\"fog\": { \"density\": -1 }", "density")]
    [InlineData("\"ground\": { \"variation\": 7 }", "variation")]
    [InlineData("\"boundary\": { \"height\": 1e9 }", "height")]
    public void A_look_number_out_of_range_keeps_the_default_with_one_line(string part, string prop)
    {
        Fresh();
        // An untouched MapData supplies the expected defaults, so a changed default needs no edit
        // here; only the boundary height is given as 0.
        var fresh = new MapData();
        var map = MapLoader.Parse("{ \"name\": \"N\", " + part + " }", "N")!;
        // All four numbers are compared in every row, which also shows that refusing one leaves
        // the other three alone.
        Assert.Equal((fresh.sunIntensity, fresh.fogDensity, fresh.groundVariation, 0f),
            (map.sunIntensity, map.fogDensity, map.groundVariation, map.boundaryHeight));
        Assert.Equal(1, Warnings($"Map N: '{prop}'"));
    }
}
