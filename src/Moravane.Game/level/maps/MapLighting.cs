// The light of a built map: the sun casts over the play area, the sky takes the map's clouds and sun disc, and
// ambient occlusion is baked into the still geometry's vertex colours.
using System.Numerics;

namespace Moravane.Game.Level.Maps;

public static class MapLighting
{
    /// <summary>The tallest a map's shadow area is made, whatever stands in it.</summary>
    const float MaxHeight = 40f;

    /// <summary>Applies the map's light to the scene being built (call once the map's geometry is in).</summary>
    public static AmbientOcclusion.Result Apply(Scene scene, MapInstance map)
    {
        var data = map.data;
        RenderSettings.cloudCover = data.cloudCover;
        RenderSettings.sunSize = data.sunSize;

        // the map's sun, made by the map builder at the top of the scene
        foreach (var root in scene.GetRootGameObjects())
            foreach (var l in root.GetComponents<Light>())
                if (l.type == LightType.Directional) l.shadows = data.sunShadows;

        var lit = map.renderers.Where(r => r.mesh != null && r.mesh.vertexCount > 0 && !r.sharedMaterial.unlit && !r.sharedMaterial.transparent).ToList();
        float top = 4f;
        foreach (var r in map.renderers) if (r.mesh != null && r.mesh.vertexCount > 0) top = MathF.Max(top, r.bounds.max.Y);
        top = MathF.Min(top, MaxHeight);
        float margin = data.boundaryHeight > 0 ? data.boundaryThickness + 1f : 1f;
        var area = new Bounds(new Vector3(0, top / 2 - 0.5f, 0), new Vector3(data.groundSize.X + 2 * margin, top + 1f, data.groundSize.Y + 2 * margin));
        RenderSettings.shadowArea = area;

        var result = AmbientOcclusion.Bake(lit.Select(r => (r.mesh!, r.transform.localToWorldMatrix)).ToList(), new AmbientOcclusion.Options { area = area });
        Debug.Log($"Map {data.name}: ambient occlusion baked over {result.vertices} vertices in {result.milliseconds:0.0} ms ({result.markingMilliseconds:0.0} ms marking the surfaces)");
        return result;
    }
}
