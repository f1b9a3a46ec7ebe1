// What a shot struck, as far as its look goes: sand, metal, wood, concrete, snow, ice or a body.
namespace Moravane.Game.Effects;

public enum ImpactSurface { Concrete, Sand, Metal, Wood, Snow, Ice, Flesh }

/// <summary>
/// Tells the surface of a collider from what the scene says about it: a body by its layer, a map piece by its kind
/// and colour name in the map's data, anything else by its own and its parents' names, and open ground by the
/// map it lies in. Answers are kept per collider for the scene's life.
/// </summary>
public sealed class SurfaceGuess
{
    readonly Dictionary<Collider, (ImpactSurface kind, Color color)> known = new();
    readonly Dictionary<string, MapPiece> pieces = new(StringComparer.Ordinal);
    readonly ImpactSurface groundKind;
    readonly Color? groundColor;
    readonly string mapKey;

    public SurfaceGuess(MapData? map, string sceneName)
    {
        mapKey = (map?.name ?? sceneName).ToLowerInvariant();
        if (map != null) foreach (var p in map.pieces) pieces.TryAdd(p.name, p);
        groundKind = GroundOf(mapKey, map);
        if (map != null) groundColor = map.PaletteColor(map.groundKey);
    }

    public ImpactSurface Of(Collider c) => Look(c).kind;

    /// <summary>The surface and its colour (the piece's own where the map gives one, else one typical of the kind).</summary>
    public (ImpactSurface kind, Color color) Look(Collider c)
    {
        if (known.TryGetValue(c, out var k)) return k;
        k = Guess(c);
        known[c] = k;
        return k;
    }

    (ImpactSurface, Color) Guess(Collider c)
    {
        var go = c.gameObject;
        if ((ImpactEvent.BodyLayers & (1 << go.layer)) != 0)
        {
            // a practice target is a painted board, not a body
            if (go.transform.root.gameObject.GetComponent<RangeTarget>() != null) return (ImpactSurface.Wood, new Color(0.85f, 0.82f, 0.74f));
            return (ImpactSurface.Flesh, Typical(ImpactSurface.Flesh));
        }
        Color? own = null;
        var tagged = FromMaterial(SurfaceTag.KindOf(c));
        if (pieces.TryGetValue(go.name, out var piece))
        {
            if (piece.ground) return (tagged ?? groundKind, groundColor ?? Typical(tagged ?? groundKind));
            if (tagged != null) return (tagged.Value, piece.color);
        }
        else if (tagged != null) return (tagged.Value, Typical(tagged.Value));
        if (piece != null)
        {
            if (piece.ground) return (groundKind, groundColor ?? Typical(groundKind));
            own = piece.color;
            var byPiece = ByPiece(piece);
            if (byPiece != null) return (byPiece.Value, piece.color);
        }
        for (var t = go.transform; t != null; t = t.parent)
        {
            var byName = ByWord(t.gameObject.name);
            if (byName != null) return (byName.Value, own ?? Typical(byName.Value));
            if (t.gameObject.CompareTag("Ground")) return (groundKind, groundColor ?? Typical(groundKind));
        }
        return (ImpactSurface.Concrete, own ?? Typical(ImpactSurface.Concrete));
    }

    /// <summary>How a map material looks when struck (null: the material does not say).</summary>
    public static ImpactSurface? FromMaterial(Level.Maps.SurfaceKind kind) => kind switch
    {
        Level.Maps.SurfaceKind.Default => null,
        Level.Maps.SurfaceKind.Sand or Level.Maps.SurfaceKind.Dirt or Level.Maps.SurfaceKind.Grass => ImpactSurface.Sand,
        Level.Maps.SurfaceKind.Metal => ImpactSurface.Metal,
        Level.Maps.SurfaceKind.Wood => ImpactSurface.Wood,
        Level.Maps.SurfaceKind.Snow => ImpactSurface.Snow,
        Level.Maps.SurfaceKind.Ice => ImpactSurface.Ice,
        _ => ImpactSurface.Concrete,
    };

    public static Color Typical(ImpactSurface k) => k switch
    {
        ImpactSurface.Sand => new Color(0.76f, 0.64f, 0.45f),
        ImpactSurface.Metal => new Color(0.45f, 0.47f, 0.5f),
        ImpactSurface.Wood => new Color(0.5f, 0.35f, 0.2f),
        ImpactSurface.Snow => new Color(0.93f, 0.95f, 1f),
        ImpactSurface.Ice => new Color(0.75f, 0.88f, 0.96f),
        ImpactSurface.Flesh => new Color(0.55f, 0.03f, 0.03f),
        _ => new Color(0.6f, 0.6f, 0.58f),
    };

    ImpactSurface? ByPiece(MapPiece p)
    {
        switch (p.kind)
        {
            case MapPieceKind.Container:
            case MapPieceKind.Crane:
                return ImpactSurface.Metal;
            case MapPieceKind.Crates:
            case MapPieceKind.Shelf:
                return ImpactSurface.Wood;
            case MapPieceKind.Drift:
                return ImpactSurface.Snow;
        }
        return ByWord(p.colorKey) ?? ByWord(p.name) ?? ByColour(p.color);
    }

    /// <summary>A surface named by a word in <paramref name="name"/> (its colour key or object name), or none.</summary>
    public static ImpactSurface? ByWord(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var n = name.ToLowerInvariant();
        if (Has(n, "ice", "frost", "frozen")) return ImpactSurface.Ice;
        if (Has(n, "snow", "drift")) return ImpactSurface.Snow;
        if (Has(n, "sand", "dune", "berm", "dirt", "mud")) return ImpactSurface.Sand;
        if (Has(n, "wood", "crate", "plank", "shelf", "pine", "tree", "post", "pallet", "bench", "ramp", "door", "trunk", "log", "cabin"))
            return ImpactSurface.Wood;
        if (Has(n, "metal", "steel", "iron", "tank", "pipe", "barrel", "container", "crane", "rail", "lamp", "tower", "roof",
                "truck", "car", "van", "ship", "thinwall", "vent", "silo", "drum"))
            return ImpactSurface.Metal;
        if (Has(n, "stone", "rock", "concrete", "brick", "wall", "cover", "block", "pillar", "step"))
            return ImpactSurface.Concrete;
        return null;
    }

    static bool Has(string n, params string[] words)
    {
        foreach (var w in words) if (n.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Pale blue-white is snow, warm light brown is sand, the rest is left to the caller.</summary>
    static ImpactSurface? ByColour(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        if (min > 0.78f && c.b >= c.r) return ImpactSurface.Snow;
        if (c.r > c.b + 0.12f && c.g > c.b + 0.05f && max > 0.45f && max - min < 0.45f) return ImpactSurface.Sand;
        return null;
    }

    static ImpactSurface GroundOf(string mapKey, MapData? map)
    {
        if (Has(mapKey, "snow", "ice")) return ImpactSurface.Snow;
        if (Has(mapKey, "dock", "warehouse", "factory")) return ImpactSurface.Concrete;
        if (map != null && ByColour(map.PaletteColor(map.groundKey)) is { } c) return c;
        return ImpactSurface.Sand;
    }
}
