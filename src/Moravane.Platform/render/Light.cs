// The scene's sun (a directional light shining along its object's forward axis) and short-lived point lights
// (muzzle flashes, explosions, lamps) that light what is within their range.
using System.Numerics;

namespace Moravane.Platform.Render;

public enum LightType { Directional, Point }

public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>For point lights: the distance at which their light has faded to nothing.</summary>
    public float range = 6f;
    /// <summary>For the sun: casts shadows (when the graphics level draws them).</summary>
    public bool shadows;

    /// <summary>The direction the light travels (its object's forward).</summary>
    public Vector3 direction => transform.forward;

    /// <summary>The light the renderer uses: the first enabled directional light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in EngineContext.Current.Render.lights) if (l.type == LightType.Directional && !l.IsDestroyed) return l;
            return null;
        }
    }
    public static IReadOnlyList<Light> AllEnabled => EngineContext.Current.Render.lights;

    internal override void OnEngineEnable() { var list = Engine.Render.lights; if (!list.Contains(this)) list.Add(this); }
    internal override void OnEngineDisable() => Engine.Render.lights.Remove(this);
    internal override void OnEngineDestroy() => Engine.Render.lights.Remove(this);
}
