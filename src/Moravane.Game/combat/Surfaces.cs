// What the ground and walls are made of, as far as the ear is concerned: picks footsteps and impact sounds.
using System.Numerics;

namespace Moravane.Game.Combat;

public enum SoundSurface { Sand, Concrete, Metal, Wood, Snow }

public static class Surfaces
{
    /// <summary>Clip-name words of the kinds, in enum order (the same as <see cref="GameClips.SurfaceNames"/>).</summary>
    static readonly string[] Words = { "sand", "concrete", "metal", "wood", "snow" };

    /// <summary>
    /// The surface a step lands on or a shot strikes: the struck map piece's own material, or for a step the ground
    /// under the feet; where neither says, the map's usual material.
    /// </summary>
    public static SoundSurface KindAt(Collider? struck, Vector3 point)
    {
        if (struck == null && Physics.Raycast(point + new Vector3(0, 0.3f, 0), new Vector3(0, -1, 0), out var under, 1.5f, 1, QueryTriggerInteraction.Ignore))
            struck = under.collider;
        return FromMaterial(SurfaceTag.KindOf(struck)) ?? ByMap(SceneManager.GetActiveScene().name);
    }

    /// <summary>How a map material sounds underfoot and under fire (null: the material does not say).</summary>
    public static SoundSurface? FromMaterial(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Default => null,
        SurfaceKind.Sand or SurfaceKind.Dirt or SurfaceKind.Grass => SoundSurface.Sand,
        SurfaceKind.Metal => SoundSurface.Metal,
        SurfaceKind.Wood => SoundSurface.Wood,
        SurfaceKind.Snow or SurfaceKind.Ice => SoundSurface.Snow,
        _ => SoundSurface.Concrete,
    };

    /// <summary>The material a map is built of: the desert maps are sand, the icy and snowy ones snow, the port and the warehouse concrete.</summary>
    public static SoundSurface ByMap(string? map)
    {
        if (string.IsNullOrEmpty(map)) return SoundSurface.Concrete;
        if (map.StartsWith("Dust", StringComparison.OrdinalIgnoreCase)) return SoundSurface.Sand;
        if (map.StartsWith("Ice", StringComparison.OrdinalIgnoreCase) || map.StartsWith("Snow", StringComparison.OrdinalIgnoreCase)) return SoundSurface.Snow;
        return SoundSurface.Concrete;
    }

    public static string Word(SoundSurface kind) => Words[(int)kind];

    // made on first use per game: the clips are shared, the look-up tables are cheap
    static readonly Lazy<AudioClip[][]> steps = new(() => Words
        .Select(w => Enumerable.Range(0, GameClips.FootstepVariants).Select(v => GameClips.Get(GameClips.FootstepName(w, v))).ToArray()).ToArray());
    static readonly Lazy<AudioClip[]> impacts = new(() => Words.Select(w => GameClips.Get("impact_" + w)).ToArray());

    /// <summary>The footstep clip of a surface; <paramref name="step"/> walks through its variants.</summary>
    public static AudioClip Footstep(SoundSurface kind, int step)
    {
        var set = steps.Value[(int)kind];
        return set[(int)((uint)step % (uint)set.Length)];
    }

    /// <summary>The clip an impact plays: the generic wall strike becomes the strike on what was hit; any other clip (bodies) stays.</summary>
    public static AudioClip ImpactFor(AudioClip clip, Collider? struck, Vector3 point)
        => ReferenceEquals(clip, GameClips.Get("impact_wall")) ? Impact(KindAt(struck, point)) : clip;

    /// <summary>The impact clip of a surface.</summary>
    public static AudioClip Impact(SoundSurface kind) => impacts.Value[(int)kind];
}
