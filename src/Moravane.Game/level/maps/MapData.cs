// What one combat map is made of: look (palette, sky, sun, fog), solid pieces, side-marked points, crates and sounds.
using System.Numerics;

namespace Moravane.Game.Level.Maps;

/// <summary>The kinds of solid piece a map is built from.</summary>
public enum MapPieceKind
{
    /// <summary>A box: centre, size, yaw.</summary>
    Box,
    /// <summary>A straight wall from one ground point to another (a box along the segment).</summary>
    Wall,
    /// <summary>A wedge: high end at its local -Z, sloping down to +Z.</summary>
    Ramp,
    /// <summary>A shipping container (6.1 x 2.6 x 2.44 unless sized) with ribbed sides.</summary>
    Container,
    /// <summary>A stack of crates: columns along X and Z, layers upwards.</summary>
    Crates,
    /// <summary>A cylinder (tank, pillar, pipe); upright unless its axis is "x" or "z".</summary>
    Cylinder,
    /// <summary>A storage shelf with posts, boards and goods.</summary>
    Shelf,
    /// <summary>A low rounded snow drift or mound that can be walked over.</summary>
    Drift,
    /// <summary>A crane: four legs, a cab and a boom.</summary>
    Crane,
    /// <summary>A surface with no collider: water, markings, decals.</summary>
    Surface,
    /// <summary>An invisible collider that keeps players in the play area.</summary>
    Barrier,
    /// <summary>A framed, glazed window set into a wall face (no collider).</summary>
    Window,
    /// <summary>A door in its frame on a wall face, with a handle (no collider).</summary>
    Door,
    /// <summary>A lamp: on a pole standing on the ground, or on a bracket from a wall ("mount": "wall").</summary>
    Lamp,
    /// <summary>An oil drum with rims and a lid.</summary>
    Barrel,
    /// <summary>A pipe run from one point to another with flanges (no collider unless "solid").</summary>
    Pipe,
    /// <summary>A fence from one ground point to another: posts, rails and bars.</summary>
    Fence,
    /// <summary>A sign board with a border and lettering stripes, glowing when its surface is "glow".</summary>
    Sign,
    /// <summary>A parked vehicle ("style": car, van or truck) with wheels, windows and lights.</summary>
    Vehicle,
}

/// <summary>How a piece is shaded; each class is one merged draw call.</summary>
public enum MapSurface { Lit, Glow, Water }

public sealed class MapPiece
{
    public MapPieceKind kind;
    /// <summary>Its name in the scene (the collider object's name); "&lt;kind&gt; &lt;index&gt;" when the file gives none.</summary>
    public string name = "";
    /// <summary>Position in the file's piece list.</summary>
    public int index;
    /// <summary>Centre of the piece's bounding box (for a cylinder: of the cylinder).</summary>
    public Vector3 center;
    /// <summary>Whole size along its own X, Y, Z.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Turn about +Y in degrees.</summary>
    public float yaw;
    public string colorKey = "";
    public Color color = Color.white;
    /// <summary>Second colour (trim, goods, cab) for composite pieces.</summary>
    public Color accent = Color.white;
    public MapSurface surface = MapSurface.Lit;
    /// <summary>Draws a trim in the accent colour (wall caps, tank bands); set when the file gives an accent.</summary>
    public bool trim;
    /// <summary>Tagged "Ground": walkable surfaces the feet and the navigation treat as floor.</summary>
    public bool ground;
    /// <summary>Cylinder axis: 'y' (upright), 'x' or 'z' (lying).</summary>
    public char axis = 'y';
    /// <summary>Crates: columns along X and Z; shelves: board levels in <see cref="count"/>.Y.</summary>
    public (int x, int y, int z) count = (1, 1, 1);
    /// <summary>The material the piece is drawn in (a name in <see cref="MapMaterials"/>).</summary>
    public string material = MapMaterials.Fallback;
    /// <summary>Props: whether it gets a collider.</summary>
    public bool solid = true;
    /// <summary>Props: a variant (vehicle: car, van, truck; lamp: pole, wall).</summary>
    public string style = "";

    public Quaternion rotation => Rotation.Euler(0, yaw, 0);
    public override string ToString() => $"{name} ({kind} at {center}, size {size})";
}

/// <summary>A point of the map: a start, a spawn or a patrol spot. <see cref="tag"/> is null for a plain patrol point.</summary>
public readonly record struct MapPoint(MyGizmo.GizmoTag? tag, Vector3 position, float yaw);

public sealed class MapData
{
    public string name = "";
    /// <summary>Ground extent along X and Z, centred on the origin; the ground's top is y = 0.</summary>
    public Vector2 groundSize = new(60, 60);
    public string groundKey = "ground";
    /// <summary>Side length of the ground's colour tiles (0: one plain surface).</summary>
    public float groundTile = 4f;
    /// <summary>How much tile colours vary (0..1).</summary>
    public float groundVariation = 0.06f;

    /// <summary>Sides where land runs on beyond the play area: "north" (-Z), "south" (+Z), "west" (-X), "east" (+X).</summary>
    public readonly HashSet<string> skirt = new(StringComparer.OrdinalIgnoreCase) { "north", "south", "west", "east" };

    public readonly Dictionary<string, Color> palette = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Material per palette key: pieces of that colour are drawn in it unless they name their own.</summary>
    public readonly Dictionary<string, string> materials = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>The ground's material when the file names one ("materials": {"ground": ...} also serves).</summary>
    public string? groundMaterial;
    public Color skyTop = new(0.24f, 0.44f, 0.78f);
    public Color skyHorizon = new(0.72f, 0.80f, 0.90f);
    /// <summary>Cloud cover of the sky, 0 (clear) to 1, and the sun disc's width in degrees (0: none shown).</summary>
    public float cloudCover = 0.35f, sunSize = 1.6f;
    public Color ambient = new(0.42f, 0.44f, 0.48f);
    /// <summary>Where the sunlight travels (pointing down into the scene).</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color sunColor = Color.white;
    public float sunIntensity = 1f;
    /// <summary>The sun casts shadows (off for a map under a roof, where it would shade everything).</summary>
    public bool sunShadows = true;
    public Color fogColor = new(0.70f, 0.76f, 0.84f);
    public float fogDensity = 0.01f;
    /// <summary>Outer walls around the ground: height 0 means none.</summary>
    public float boundaryHeight;
    public float boundaryThickness = 1f;
    public string boundaryKey = "wall";

    public readonly List<MapPiece> pieces = new();
    public readonly List<MapPoint> points = new();
    /// <summary>Where ammunition crates stand (their bottom centre).</summary>
    public readonly List<Vector3> ammoCrates = new();
    /// <summary>Background sound clip names, played looped for the level.</summary>
    public readonly List<string> sounds = new();

    /// <summary>A palette colour, or magenta for a key the palette lacks.</summary>
    public Color PaletteColor(string key) => palette.TryGetValue(key, out var c) ? c : Color.magenta;

    public IEnumerable<MapPoint> PointsTagged(MyGizmo.GizmoTag tag) => points.Where(p => p.tag == tag);
    public IEnumerable<MapPoint> PatrolPoints => points.Where(p => p.tag == null);

    /// <summary>Player starts and their sides (PlayerAPolice, PlayerBTerrorist) go under "PlayerBornPos".</summary>
    public static bool IsPlayerStart(MyGizmo.GizmoTag? tag) => tag is MyGizmo.GizmoTag.PlayerAPolice or MyGizmo.GizmoTag.PlayerBTerrorist;
}
