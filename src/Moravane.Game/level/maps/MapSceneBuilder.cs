// The scene of one combat map: loads its file, builds the static world, then lets the level code add itself.

namespace Moravane.Game.Level.Maps;

public class MapSceneBuilder : ISceneBuilder
{
    /// <summary>
    /// Called at the end of every map scene's build, inside the scene being built, in the order added:
    /// the level controller, the player and the enemies attach themselves here. A hook that throws is logged
    /// and the others still run.
    /// </summary>
    public static List<Action<Scene, MapInstance>> Populate => GameSession.Current.Level.PopulateHooks;

    public string Name { get; }

    /// <summary>The map built by the last run of <see cref="Build"/>, while its scene is loaded (null once it is gone).</summary>
    public MapInstance? Map
    {
        get => map != null && map.TryGetTarget(out var m) && !m.IsDestroyed ? m : null;
        private set => map = value == null ? null : new WeakReference<MapInstance>(value);
    }
    // weak: a builder lives as long as the game, and a finished level must not stay in memory through it
    WeakReference<MapInstance>? map;

    public MapSceneBuilder(string name) { Name = name; }

    /// <summary>Registers the scene of each of the eight maps under the map's name.</summary>
    public static void RegisterAll()
    {
        foreach (var n in MapLoader.MapNames) SceneManager.Register(new MapSceneBuilder(n));
    }

    public IEnumerable<float> Build(Scene scene)
    {
        Map = null;
        var data = LoadData();
        if (data == null)
        {
            // keep the scene usable: bare ground with the look defaults and no points
            Debug.LogError($"Map {Name} has no usable map file; an empty ground is built");
            data = new MapData { name = Name };
            data.palette["ground"] = new Color(0.45f, 0.45f, 0.45f);
        }
        yield return 0.05f;
        var builder = new MapBuilder(data);
        foreach (var p in builder.Build()) yield return 0.05f + p * 0.85f;
        var built = builder.Result!;
        MapLighting.Apply(scene, built);
        Map = built;
        ZR_LevelBGSound.Place(data.sounds);
        foreach (var p in PopulateScene(scene, built)) yield return 0.9f + Math.Clamp(p, 0f, 1f) * 0.1f;
        yield return 1f;
    }

    /// <summary>The map to build; the default reads assets/maps/&lt;Name&gt;.json.</summary>
    protected virtual MapData? LoadData() => MapLoader.Load(Name);

    /// <summary>Adds what the map itself does not carry. The default runs the <see cref="Populate"/> hooks.</summary>
    protected virtual IEnumerable<float> PopulateScene(Scene scene, MapInstance map)
    {
        var hooks = Populate.ToArray();
        for (int i = 0; i < hooks.Length; i++)
        {
            try { hooks[i](scene, map); }
            catch (Exception e) { Debug.LogError($"Populating map {Name} failed: {e}"); }
            yield return (i + 1f) / hooks.Length;
        }
    }
}
