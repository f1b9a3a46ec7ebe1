// A few point lights lent out for an instant (muzzle flashes, blasts) and switched off again when they have faded.
using System.Numerics;

namespace Moravane.Game.Effects;

public sealed class FlashLights
{
    readonly Light[] lights;
    readonly float[] start, until, peak;

    public FlashLights(int count, Transform parent)
    {
        lights = new Light[count];
        start = new float[count]; until = new float[count]; peak = new float[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("FlashLight") { layer = Layers.IgnoreRaycast };
            go.transform.SetParent(parent, false);
            var l = go.AddComponent<Light>();
            l.type = LightType.Point;
            l.enabled = false;
            lights[i] = l;
        }
    }

    /// <summary>Lights lit now.</summary>
    public int Lit { get { int n = 0; foreach (var l in lights) if (l.enabled) n++; return n; } }
    public IReadOnlyList<Light> All => lights;

    /// <summary>Lights a point for <paramref name="seconds"/>, fading as it goes; takes the light nearest its end when all are lit.</summary>
    public void Flash(Vector3 at, Color color, float intensity, float range, float seconds, float now)
    {
        int pick = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            if (!lights[i].enabled) { pick = i; break; }
            if (until[i] < until[pick]) pick = i;
        }
        var l = lights[pick];
        l.transform.position = at;
        l.color = color;
        l.range = range;
        l.intensity = intensity;
        peak[pick] = intensity;
        start[pick] = now;
        until[pick] = now + seconds;
        l.enabled = true;
    }

    public void Step(float now)
    {
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (!l.enabled) continue;
            if (now >= until[i]) { l.enabled = false; l.intensity = 0f; continue; }
            float t = (now - start[i]) / MathF.Max(1e-4f, until[i] - start[i]);
            l.intensity = peak[i] * (1f - t) * (1f - t);
        }
    }

    public void Clear() { foreach (var l in lights) { l.enabled = false; l.intensity = 0f; } }
}
