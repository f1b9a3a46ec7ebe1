using System.Numerics;

namespace Moravane.Tests.Maps;

public class MapLightingTests
{
    public static IEnumerable<object[]> AllMaps => MapLoader.MapNames.Select(n => new object[] { n });

    static MapInstance Open(string name)
    {
        Engine.Reset();
        Debug.Clear();
        Debug.EchoToConsole = false;
        MapSceneBuilder.Populate.Clear();
        SceneManager.Register(new MapSceneBuilder(name));
        SceneManager.LoadScene(name);
        Engine.Step(1 / 60f);
        return MapInstance.Current!;
    }

    [Theory, MemberData(nameof(AllMaps))]
    public void AnOpenedMapIsShadedInItsCornersAndItsSunCastsOverThePlayArea(string name)
    {
        // the same map built bare, without the light the map scene adds
        Engine.Reset();
        Debug.EchoToConsole = false;
        var data = MapLoader.Load(name)!;
        var bare = MapBuilder.BuildNow(data).renderers.Select(r => r.mesh!.colors!.ToArray()).ToList();

        var map = Open(name);
        var baked = map.renderers.Select(r => r.mesh!.colors!).ToList();
        Assert.Equal(bare.Count, baked.Count);
        int darker = 0, total = 0;
        for (int k = 0; k < bare.Count; k++)
            for (int i = 0; i < bare[k].Length; i++)
            {
                total++;
                Assert.True(baked[k][i].r <= bare[k][i].r + 1e-6f, "occlusion only darkens");
                if (baked[k][i].r < bare[k][i].r * 0.9f) darker++;
            }
        // some corners, far from all of them
        Assert.InRange(darker, total / 50, total * 3 / 4);

        // a map under a roof keeps its sun from casting, or the roof would shade the whole floor
        var sun = Light.Sun!;
        Assert.Equal(data.sunShadows, sun.shadows);
        Assert.Equal(name != "Warehouse", sun.shadows);
        Assert.True(RenderSettings.shadowArea.extents.X >= data.groundSize.X / 2 && RenderSettings.shadowArea.extents.Z >= data.groundSize.Y / 2);
        Assert.Contains(Debug.Entries, e => e.Text.Contains($"Map {name}: ambient occlusion baked"));

        // a camera at the first start: the frame plans a shadow pass holding the map's geometry
        var eye = new GameObject("Eye");
        eye.transform.position = map.playerBornPos!.GetChild(0).position + Vector3.UnitY * 1.6f;
        eye.AddComponent<Camera>();
        Graphics.quality = GraphicsQuality.High;
        var r = new NullRenderBackend();
        r.RenderFrame();
        if (!sun.shadows) { Assert.Null(r.LastFrame.shadows); return; }
        var plan = r.LastFrame.shadows!;
        Assert.Contains(map.renderers[0], plan.stillCasters);
        Assert.True(plan.area.Contains(eye.transform.position));
    }
}
