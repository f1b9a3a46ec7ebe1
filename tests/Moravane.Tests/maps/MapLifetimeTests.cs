/*
 * Checks that leaving a map scene frees its map although the registered MapSceneBuilder lives on.
 * A helper visits the scene, leaves it and hands back only a weak reference; the test then steps a
 * few frames, collects garbage and expects that reference to be dead.
 */
using System.Runtime.CompilerServices;

namespace Moravane.Tests.Maps;

/// <summary>A map scene's builder stays registered for the whole game; the map it built must not outlive its scene.</summary>
public class MapLifetimeTests
{
    [Fact]
    public void The_builder_lets_go_of_its_map_once_the_scene_is_left()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        MapSceneBuilder.Populate.Clear();
        var builder = new MapSceneBuilder("DustWall");
        SceneManager.Register(builder);
        SceneManager.Register("Elsewhere", _ => { });
        var gone = VisitAndLeave(builder);

        Assert.Null(builder.Map);
        for (int i = 0; i < 3; i++) Engine.Step(1 / 60f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _), "the map of the scene that was left is still reachable");
        // Keeps the builder reachable up to here, so a freed map cannot be explained by a freed
        // builder.
        GC.KeepAlive(builder);
    }

    /// <summary>
    /// Not inlined, so the strong local reference to the map dies with this frame; inside the
    /// caller it could still count as a root during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<MapInstance> VisitAndLeave(MapSceneBuilder builder)
    {
        SceneManager.LoadScene("DustWall");
        Engine.Step(1 / 60f);
        var map = MapInstance.Current;
        Assert.NotNull(map);
        Assert.Same(map, builder.Map);
        SceneManager.LoadScene("Elsewhere");
        Engine.Step(1 / 60f);
        Assert.True(map!.IsDestroyed);
        return new WeakReference<MapInstance>(map);
    }
}
