// Per-scene look: ambient light, fog and sky colours. Each scene keeps its own values, starting from the defaults.
using System.Runtime.CompilerServices;

namespace Moravane.Platform.Render;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// The lighting and fog of the scene being built (while a builder runs) or of the active scene.
/// A scene that sets nothing gets the defaults, so a map's fog never leaks into the next scene.
/// </summary>
public static class RenderSettings
{
    internal sealed class Values
    {
        public Color ambientLight = new(0.42f, 0.44f, 0.48f);
        public bool fog;
        public FogMode fogMode = FogMode.ExponentialSquared;
        public Color fogColor = new(0.70f, 0.76f, 0.84f);
        public float fogDensity = 0.01f;
        public float fogStartDistance = 0f;
        public float fogEndDistance = 300f;
        public Color skyTopColor = new(0.24f, 0.44f, 0.78f);
        public Color skyHorizonColor = new(0.72f, 0.80f, 0.90f);
        public float cloudCover = 0.35f;
        public float sunSize = 1.6f;
        public Bounds shadowArea;
    }

    static Values V
    {
        get
        {
            var ctx = EngineContext.Current;
            var s = ctx.Scenes.CreationTarget;
            return s == null ? ctx.Render.loose : ctx.Render.perScene.GetValue(s, _ => new Values());
        }
    }

    /// <summary>Added to every lit surface (times its colour).</summary>
    public static Color ambientLight { get => V.ambientLight; set => V.ambientLight = value; }
    public static bool fog { get => V.fog; set => V.fog = value; }
    public static FogMode fogMode { get => V.fogMode; set => V.fogMode = value; }
    public static Color fogColor { get => V.fogColor; set => V.fogColor = value; }
    /// <summary>For the exponential modes: fog = exp(-density * distance) (squared inside for the squared mode).</summary>
    public static float fogDensity { get => V.fogDensity; set => V.fogDensity = value; }
    public static float fogStartDistance { get => V.fogStartDistance; set => V.fogStartDistance = value; }
    public static float fogEndDistance { get => V.fogEndDistance; set => V.fogEndDistance = value; }
    /// <summary>The sky high above; cameras that clear to the sky draw a gradient down to <see cref="skyHorizonColor"/>.</summary>
    public static Color skyTopColor { get => V.skyTopColor; set => V.skyTopColor = value; }
    public static Color skyHorizonColor { get => V.skyHorizonColor; set => V.skyHorizonColor = value; }
    /// <summary>How much of the sky the clouds cover, 0 (clear) to 1 (overcast).</summary>
    public static float cloudCover { get => V.cloudCover; set => V.cloudCover = Mathf.Clamp01(value); }
    /// <summary>The sun disc's width in degrees as the sky shows it (0: no disc, an overcast or indoor sky).</summary>
    public static float sunSize { get => V.sunSize; set => V.sunSize = MathF.Max(0, value); }
    /// <summary>The world box the sun's shadow map covers (a map's play area); empty: fitted to the still geometry.</summary>
    public static Bounds shadowArea { get => V.shadowArea; set => V.shadowArea = value; }

    /// <summary>Puts the current scene's settings back to the defaults.</summary>
    public static void ResetToDefaults()
    {
        var ctx = EngineContext.Current;
        var s = ctx.Scenes.CreationTarget;
        if (s == null) ctx.Render.loose = new Values();
        else { ctx.Render.perScene.Remove(s); ctx.Render.perScene.Add(s, new Values()); }
    }

    /// <summary>
    /// How much of a surface's colour survives the fog at <paramref name="distance"/> (1 = no fog),
    /// the same formula the shader uses.
    /// </summary>
    public static float FogFactor(float distance)
    {
        if (!fog) return 1f;
        distance = MathF.Max(0, distance);
        switch (fogMode)
        {
            case FogMode.Linear:
                float span = fogEndDistance - fogStartDistance;
                return span <= 0 ? (distance >= fogEndDistance ? 0 : 1) : Mathf.Clamp01((fogEndDistance - distance) / span);
            case FogMode.Exponential: return MathF.Exp(-fogDensity * distance);
            default: { float x = fogDensity * distance; return MathF.Exp(-x * x); }
        }
    }
}
