// The named surface materials maps are dressed in: which picture, how large it repeats, and what a hit on it meets.
namespace Moravane.Game.Level.Maps;

/// <summary>What a surface is made of, for impacts and footsteps.</summary>
public enum SurfaceKind { Default, Sand, Dirt, Grass, Rock, Stone, Concrete, Plaster, Brick, Tile, Asphalt, Metal, Wood, Snow, Ice, Glass, Water }

/// <summary>One named material: its picture, the metres one repeat of it covers, and its surface kind.</summary>
public sealed record MapMaterial(string name, SurfacePattern pattern, float metresPerRepeat, SurfaceKind kind)
{
    /// <summary>Texture coordinates per metre.</summary>
    public float uvPerMetre => 1f / metresPerRepeat;
    /// <summary>The shared picture (painted the first time any map asks for it).</summary>
    public Texture2D Texture => ProceduralTextures.Get(pattern, MapMaterials.TextureSeed);
}

public static class MapMaterials
{
    /// <summary>The seed every material picture is painted with, so every run looks the same.</summary>
    public const int TextureSeed = 7;
    /// <summary>The material of a piece that names none and whose colour suggests none.</summary>
    public const string Fallback = "plain";

    static readonly MapMaterial[] list =
    {
        new("plain", SurfacePattern.Plain, 4f, SurfaceKind.Concrete),
        new("sand", SurfacePattern.Sand, 4f, SurfaceKind.Sand),
        new("dirt", SurfacePattern.Dirt, 4f, SurfaceKind.Dirt),
        new("plaster", SurfacePattern.Plaster, 3f, SurfaceKind.Plaster),
        new("concrete", SurfacePattern.Concrete, 4f, SurfaceKind.Concrete),
        new("brick", SurfacePattern.Brick, 2f, SurfaceKind.Brick),
        new("stone", SurfacePattern.StoneBlocks, 2.4f, SurfaceKind.Stone),
        new("tiles", SurfacePattern.Tiles, 2f, SurfaceKind.Tile),
        new("corrugated", SurfacePattern.Corrugated, 2.4f, SurfaceKind.Metal),
        new("metal", SurfacePattern.PaintedMetal, 2.4f, SurfaceKind.Metal),
        new("container", SurfacePattern.Ribbed, 2.6f, SurfaceKind.Metal),
        new("crate", SurfacePattern.WoodCrate, 1.2f, SurfaceKind.Wood),
        new("wood", SurfacePattern.Planks, 2.4f, SurfaceKind.Wood),
        new("snow", SurfacePattern.Snow, 6f, SurfaceKind.Snow),
        new("ice", SurfacePattern.Ice, 5f, SurfaceKind.Ice),
        new("asphalt", SurfacePattern.Asphalt, 4f, SurfaceKind.Asphalt),
        new("grass", SurfacePattern.Grass, 3f, SurfaceKind.Grass),
        new("rock", SurfacePattern.Rock, 5f, SurfaceKind.Rock),
        new("gravel", SurfacePattern.Gravel, 2f, SurfaceKind.Rock),
        new("glass", SurfacePattern.Glass, 2f, SurfaceKind.Glass),
    };

    /// <summary>Every material by name (case-insensitive).</summary>
    public static readonly IReadOnlyDictionary<string, MapMaterial> All =
        list.ToDictionary(m => m.name, StringComparer.OrdinalIgnoreCase);

    public static MapMaterial? Find(string? name) => name != null && All.TryGetValue(name, out var m) ? m : null;

    // Palette keys that already say what the surface is, for map files that name no materials.
    static readonly (string word, string material)[] keyHints =
    {
        ("crate", "crate"), ("wood", "wood"), ("plank", "wood"), ("brick", "brick"), ("tile", "tiles"),
        ("concrete", "concrete"), ("asphalt", "asphalt"), ("road", "asphalt"), ("container", "container"),
        ("metal", "metal"), ("steel", "metal"), ("pipe", "metal"), ("tank", "metal"), ("barrel", "metal"),
        ("roof", "corrugated"), ("ice", "ice"), ("snow", "snow"), ("rock", "rock"), ("stone", "stone"),
        ("sand", "sand"), ("dirt", "dirt"), ("grass", "grass"), ("glass", "glass"), ("wall", "plaster"),
    };

    /// <summary>
    /// The material a piece is drawn in when the file names none for it: the map's choice for its colour key,
    /// then what the colour key's name suggests, then the usual material of its kind.
    /// </summary>
    public static string DefaultFor(MapPieceKind kind, string colorKey, MapData map)
    {
        if (colorKey.Length > 0 && map.materials.TryGetValue(colorKey, out var chosen)) return chosen;
        switch (kind)
        {
            case MapPieceKind.Container: return "container";
            case MapPieceKind.Crates: return "crate";
            case MapPieceKind.Drift: return "snow";
            case MapPieceKind.Window: return "glass";
        }
        foreach (var (word, material) in keyHints)
            if (colorKey.Contains(word, StringComparison.OrdinalIgnoreCase)) return material;
        return kind switch
        {
            MapPieceKind.Shelf or MapPieceKind.Crane or MapPieceKind.Cylinder or MapPieceKind.Barrel or MapPieceKind.Pipe
                or MapPieceKind.Lamp or MapPieceKind.Fence or MapPieceKind.Vehicle or MapPieceKind.Sign => "metal",
            MapPieceKind.Ramp => "concrete",
            MapPieceKind.Door => "wood",
            _ => Fallback,
        };
    }

    /// <summary>The ground's material: the map's "ground" entry, then its colour key's, then what that key suggests.</summary>
    public static string GroundOf(MapData map)
    {
        if (map.groundMaterial is { } g) return g;
        if (map.materials.TryGetValue(map.groundKey, out var m)) return m;
        foreach (var (word, material) in keyHints)
            if (map.groundKey.Contains(word, StringComparison.OrdinalIgnoreCase)) return material;
        return Fallback;
    }
}

/// <summary>On every map collider's object: what the surface is made of, for whatever hits or walks on it.</summary>
public sealed class SurfaceTag : Behaviour
{
    public SurfaceKind kind;
    /// <summary>The map material the surface is drawn in.</summary>
    public string material = "";

    /// <summary>The surface kind of a collider: its object's tag, or Default for one without.</summary>
    public static SurfaceKind KindOf(Collider? c) => c == null ? SurfaceKind.Default : c.gameObject.GetComponent<SurfaceTag>()?.kind ?? SurfaceKind.Default;
}
