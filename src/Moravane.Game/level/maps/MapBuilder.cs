// Builds a map's static world into the scene being built: merged vertex-coloured meshes, static colliders,
// the look (sun, ambient, sky, fog), and the start, spawn, patrol and crate points with their side markers.
using System.Numerics;

namespace Moravane.Game.Level.Maps;

/// <summary>The built map's root ("Map"): its data and the point groups, for the level code that comes after.</summary>
public sealed class MapInstance : Behaviour
{
    /// <summary>
    /// Starts as an empty MapData so it is not null between AddComponent and the assignment in
    /// Build.
    /// </summary>
    public MapData data = new();
    /// <summary>The object tagged "PlayerBornPos" (player starts, each with a <see cref="MyGizmo"/>).</summary>
    public Transform? playerBornPos;
    /// <summary>The object tagged "CoverNode" (enemy spawns with a <see cref="MyGizmo"/>, then plain patrol points).</summary>
    public Transform? coverNode;
    /// <summary>The "AmmoCrates" group: one child per ammunition crate spot (its bottom centre).</summary>
    public Transform? ammoCrates;
    /// <summary>The merged renderers (one per surface class in use).</summary>
    public readonly List<MeshRenderer> renderers = new();
    /// <summary>The static colliders made for the map, the ground first.</summary>
    public readonly List<Collider> colliders = new();

    /// <summary>The map of the active scene, or null.</summary>
    public static MapInstance? Current => GameObject.FindObjectOfType<MapInstance>();
}

/// <summary>
/// There are two ways in: Build makes scene objects and colliders, Surfaces makes just meshes and
/// materials. Both gather Part records in the parts dictionary through BuildGround and AddPiece,
/// then merge them once the last piece is in. The dictionary is not emptied afterwards, so use a
/// new builder for each run or the earlier geometry comes out twice.
/// </summary>
public sealed class MapBuilder
{
    /// <summary>Most colour tiles along one side of the ground.</summary>
    public const int MaxGroundTilesPerSide = 250;
    /// <summary>
    /// The ground slab carries this tag, and so does the collider object of a piece whose ground
    /// flag is set.
    /// </summary>
    public const string GroundTag = "Ground";
    public const string PlayerBornPosTag = "PlayerBornPos";
    public const string CoverNodeTag = "CoverNode";

    /// <summary>
    /// Read but not changed here: the boundary walls are added to a copy of map.pieces, so building
    /// twice from one MapData does not pile up walls.
    /// </summary>
    readonly MapData map;
    // one merged mesh per shading class and, for lit surfaces, per material
    readonly Dictionary<(MapSurface surface, string material), List<Part>> parts = new();
    /// <summary>
    /// Parent of the collider objects. Build sets it before the ground and the pieces. It stays
    /// null in Surfaces, where a null MapInstance keeps the code from reaching it.
    /// </summary>
    Transform? solids;

    /// <summary>The root component once <see cref="Build"/> has run to its end.</summary>
    public MapInstance? Result { get; private set; }

    public MapBuilder(MapData map) { this.map = map; }

    /// <summary>Builds the whole map at once into the scene being built (or the active scene).</summary>
    public static MapInstance BuildNow(MapData map)
    {
        var b = new MapBuilder(map);
        // Build is an iterator, so nothing happens until it is enumerated. Running it to the end
        // is what fills Result.
        foreach (var _ in b.Build()) { }
        return b.Result!;
    }

    /// <summary>How a part's texture coordinates are laid: flat on each face, round a cylinder, or from above.</summary>
    enum UvMode : byte { Planar, Round, Top }

    /// <summary>
    /// One primitive of the map: its mesh, where it goes, its colour, the height its contact shadow starts from, and
    /// how its texture lies (the piece's turn, so a turned wall's courses run along it; a cylinder's size, to wrap it).
    /// </summary>
    readonly record struct Part(Mesh mesh, Matrix4x4 matrix, Color color, float aoBase, Quaternion turn = default, UvMode uv = UvMode.Planar, float dia = 0, float len = 0);

    /// <summary>
    /// The shared primitives are one unit across, so a Part's scale matrix holds its size in metres
    /// directly. The cylinders have radius 0.5 for the same reason: a scale of 3 gives a diameter
    /// of 3.
    /// </summary>
    static readonly Mesh unitBox = Mesh.Box(Vector3.One);
    static readonly Mesh unitCylinder = Mesh.Cylinder(0.5f, 1f, 20);
    static readonly Mesh smallCylinder = Mesh.Cylinder(0.5f, 1f, 10);
    static readonly Mesh colliderCylinder = Mesh.Cylinder(0.5f, 1f, 12);
    static readonly Mesh unitRamp = Mesh.Ramp(Vector3.One);
    /// <summary>
    /// Marks a part that gets no contact shadow. NaN does not equal itself, so test for it with
    /// float.IsNaN, as Merge does.
    /// </summary>
    const float NoAo = float.NaN;

    /// <summary>
    /// The map's merged visible surfaces with their materials, made without touching the scene (no objects, colliders,
    /// lights or points): what a picture of the map draws.
    /// </summary>
    public static List<(Mesh mesh, Material material)> Surfaces(MapData map, Func<MapPiece, bool>? include = null)
    {
        var b = new MapBuilder(map);
        // A null instance means visible parts without colliders. The ground is drawn whatever the
        // include filter says.
        b.BuildGround(null);
        var all = new List<MapPiece>(map.pieces);
        all.AddRange(b.BoundaryPieces());
        foreach (var piece in all)
        {
            // The filter sees the generated boundary walls as well as the map's own pieces.
            if (include != null && !include(piece)) continue;
            // A piece that throws is logged and skipped, but the parts it had added before the
            // exception stay in the picture.
            try { b.AddPiece(piece, null); }
            catch (Exception e) { Debug.LogWarning($"Map {map.name}: piece {piece.name} not drawn: {e.Message}"); }
        }
        var list = new List<(Mesh, Material)>();
        foreach (var (_, mesh, material) in b.MergedSurfaces()) list.Add((mesh, material));
        return list;
    }

    /// <summary>
    /// The collected parts merged into one mesh per surface kind and material. Rounded parts (cylinders, drifts) go in
    /// meshes of their own, so the flat faces of the rest keep the cheap once-per-corner lighting the renderer gives
    /// meshes made only of flat faces.
    /// </summary>
    IEnumerable<(string name, Mesh mesh, Material material)> MergedSurfaces()
    {
        // The parts dictionary is enumerated lazily here, so no new group may be added until the
        // caller has finished this loop. Both callers therefore add the ground and the pieces
        // first.
        foreach (var ((surface, material), group) in parts)
        foreach (var round in new[] { false, true })
        {
            var list = group.Where(p => Rounded(p) == round).ToList();
            // Empty lists are normal: a group may have no rounded or no flat parts, and a Barrier
            // asks PartsOf for a list that it leaves empty.
            if (list.Count == 0) continue;
            // Glow and water groups have a blank material key, so a texture is looked up for lit
            // ones alone.
            var textured = surface == MapSurface.Lit ? MapMaterials.Find(material) : null;
            string name = (textured != null ? $"{surface} {textured.name}" : surface.ToString()) + (round ? " round" : "");
            // The base colour is white because the piece colours are already in the merged mesh's
            // vertices. Water is the exception in alpha, at 0.78.
            var mat = surface switch
            {
                MapSurface.Glow => new Material($"{map.name} glow", Color.white) { unlit = true },
                MapSurface.Water => new Material($"{map.name} water", new Color(1, 1, 1, 0.78f)) { transparent = true },
                _ => new Material($"{map.name} {material}", Color.white) { texture = textured?.Texture },
            };
            yield return (name, Merge(list, $"{map.name} {name}", textured), mat);
        }
    }

    /// <summary>Builds step by step; each value is the fraction of the work done (for a loading bar).</summary>
    public IEnumerable<float> Build()
    {
        // The steps depend on their order: solids must exist before the ground and pieces make
        // colliders, and the pieces must be finished before their parts are merged. The root comes
        // first because the later steps record what they make in its MapInstance.
        var rootGo = new GameObject("Map") { isStatic = true };
        var inst = rootGo.AddComponent<MapInstance>();
        inst.data = map;
        ApplyLook();
        yield return 0.05f;

        solids = new GameObject("Solids") { isStatic = true }.transform;
        solids.SetParent(rootGo.transform, false);
        BuildGround(inst);
        yield return 0.1f;

        // Copied so that adding the boundary walls leaves the map's own list alone.
        var all = new List<MapPiece>(map.pieces);
        all.AddRange(BoundaryPieces());
        for (int i = 0; i < all.Count; i++)
        {
            // One bad piece costs a warning and the rest of the map still builds. The yield stands
            // outside because C# does not allow one inside a try block that has a catch.
            try { AddPiece(all[i], inst); }
            catch (Exception e) { Debug.LogWarning($"Map {map.name}: piece {all[i].name} not built: {e.Message}"); }
            // Yields after each 24th piece, which spreads the range from 0.1 to 0.7 over the list.
            // With 48 pieces, i = 23 gives 0.1 + 0.6 * 24 / 48 = 0.4.
            if (i % 24 == 23) yield return 0.1f + 0.6f * (i + 1) / all.Count;
        }
        yield return 0.7f;

        var geometry = new GameObject("Geometry") { isStatic = true };
        geometry.transform.SetParent(rootGo.transform, false);
        // There is no yield inside this loop, so merging the whole map runs as one step between
        // 0.7 and 0.85.
        foreach (var (name, mesh, material) in MergedSurfaces())
        {
            var go = new GameObject(name) { isStatic = true };
            go.transform.SetParent(geometry.transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = material;
            inst.renderers.Add(r);
        }
        yield return 0.85f;

        BuildPoints(inst);
        // Set before the last yield, so a caller that stops on reading 1 already finds it. If the
        // enumeration is dropped earlier, it stays null.
        Result = inst;
        yield return 1f;
    }

    /// <summary>
    /// A drift is mapped from above like the ground, so its UV mode can't tell it apart. The mesh
    /// name does, and must match the one DriftMesh gives.
    /// </summary>
    static bool Rounded(Part p) => p.uv == UvMode.Round || p.mesh.name == "Drift";

    // ---- look ----

    void ApplyLook()
    {
        RenderSettings.ambientLight = map.ambient;
        RenderSettings.skyTopColor = map.skyTop;
        RenderSettings.skyHorizonColor = map.skyHorizon;
        // A density of zero or less turns fog off. The mode, colour and density are written in
        // either case.
        RenderSettings.fog = map.fogDensity > 0;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogColor = map.fogColor;
        RenderSettings.fogDensity = map.fogDensity;
        // The sun is not parented to the "Map" root, so removing that root leaves the light in the
        // scene.
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Rotation.LookRotation(map.sunDirection);
        sun.color = map.sunColor;
        sun.intensity = map.sunIntensity;
    }

    // ---- ground and boundary ----

    void BuildGround(MapInstance? inst)
    {
        // A two-part size: X is the width along X, and Y is the depth along Z.
        var g = map.groundSize;
        string groundMaterial = MapMaterials.GroundOf(map);
        if (inst != null)
        {
            var go = new GameObject("Ground") { tag = GroundTag, isStatic = true, layer = 0 };
            go.transform.SetParent(solids!, false);
            // The slab is 1 m thick, so a centre at -0.5 puts its top face at height 0, level with
            // the drawn tiles.
            go.transform.localPosition = new Vector3(0, -0.5f, 0);
            var box = go.AddComponent<BoxCollider>();
            // The extra 4 m carries the slab 2 m past the play area on each side. A 100 m wide
            // ground gets a 104 m box, reaching x = 52 and x = -52, which also runs under the
            // boundary walls if they are no thicker than that.
            box.size = new Vector3(g.X + 4, 1, g.Y + 4);
            inst.colliders.Add(box);
            Tag(go, groundMaterial);
        }

        var baseColor = map.PaletteColor(map.groundKey);
        // The tiles share a list with lit pieces of the same material, so they end up in the same
        // merged mesh as those pieces' flat parts.
        var list = PartsOf(MapSurface.Lit, groundMaterial);
        // Zero or less means one single tile for the whole ground.
        float tile = map.groundTile;
        // at most MaxGroundTilesPerSide a side, whatever the data says: the tiles only colour the ground
        int nx = tile > 0 ? Math.Clamp((int)MathF.Ceiling(g.X / tile), 1, MaxGroundTilesPerSide) : 1;
        int nz = tile > 0 ? Math.Clamp((int)MathF.Ceiling(g.Y / tile), 1, MaxGroundTilesPerSide) : 1;
        // The tiles are resized to fill the ground exactly. A width of 100 with a tile of 3 gives
        // 34 tiles of about 2.94 m. A width of 1000 with a tile of 2 would need 500, is held to
        // 250, and gets tiles of 4 m.
        float tx = g.X / nx, tz = g.Y / nz;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                // Centre of tile (i, j), with the ground centred on the origin. At a width of 100
                // and tiles of 4 m, the first centre is at -50 + 2 = -48.
                float x = -g.X / 2 + (i + 0.5f) * tx, z = -g.Y / 2 + (j + 0.5f) * tz;
                // small per-tile jitter plus broad soft patches
                float patch = MathF.Sin(x * 0.11f + 1.3f) * MathF.Cos(z * 0.09f - 0.7f) * 0.5f + MathF.Sin((x + z) * 0.05f) * 0.5f;
                // The jitter adds at most 0.7 either way and the patches at most 0.9, so the
                // brightness stays within 1 plus or minus 1.6 times groundVariation. A variation
                // of 0.1 gives 0.84 to 1.16.
                float k = 1f + map.groundVariation * ((Hash(i, j, 7) - 0.5f) * 1.4f + patch * 0.9f);
                // System.Numerics multiplies row vectors, so the left matrix acts first: scale,
                // then move. The other order would scale the position too.
                var m = Matrix4x4.CreateScale(tx, 1, tz) * Matrix4x4.CreateTranslation(x, 0, z);
                list.Add(new Part(plane, m, Tint(baseColor, k), NoAo, Quaternion.Identity, UvMode.Top));
            }
        // land beyond the play area, so the world runs on into the fog instead of ending at the walls
        const float far = 180f;
        var skirt = Tint(baseColor, 0.9f);
        // North is -Z, south +Z, west -X and east +X, here as in BoundaryPieces. The strips start
        // at the edge of the play area and lie 2 cm lower than the ground.
        float hx = g.X / 2, hz = g.Y / 2;
        (string side, float x, float z, float sx, float sz)[] rings =
        {
            ("north", 0, -hz - far / 2, g.X, far), ("south", 0, hz + far / 2, g.X, far),
            ("west", -hx - far / 2, 0, far, g.Y), ("east", hx + far / 2, 0, far, g.Y),
        };
        foreach (var (side, x, z, sx, sz) in rings)
            if (map.skirt.Contains(side)) list.Add(new Part(plane, Matrix4x4.CreateScale(sx, 1, sz) * Matrix4x4.CreateTranslation(x, -0.02f, z), skirt, NoAo, Quaternion.Identity, UvMode.Top));
        // A corner square is laid where both of its neighbouring sides are asked for, so "north"
        // and "west" fill the north-west corner and leave the other three open.
        foreach (var (ns, zs) in new[] { ("north", -1f), ("south", 1f) })
            foreach (var (we, xs) in new[] { ("west", -1f), ("east", 1f) })
                if (map.skirt.Contains(ns) && map.skirt.Contains(we))
                    list.Add(new Part(plane, Matrix4x4.CreateScale(far, 1, far) * Matrix4x4.CreateTranslation(xs * (hx + far / 2), -0.02f, zs * (hz + far / 2)), skirt, NoAo, Quaternion.Identity, UvMode.Top));
    }
    static readonly Mesh plane = Mesh.Plane(1, 1);

    /// <summary>
    /// Yields four ordinary Wall pieces, so the boundary gets its mesh, trim and collider from
    /// AddPiece like a wall from the map data. A height of zero or less yields none.
    /// </summary>
    IEnumerable<MapPiece> BoundaryPieces()
    {
        if (map.boundaryHeight <= 0) yield break;
        // The walls are pushed out by half their thickness so that their inner faces stand on the
        // ground's edge: with hx = 50 and t = 1, the west wall is centred at x = -50.5. The north
        // and south walls are longer by 2 * t and close the corners, which the other two leave
        // open.
        float hx = map.groundSize.X / 2, hz = map.groundSize.Y / 2, h = map.boundaryHeight, t = map.boundaryThickness;
        var c = map.PaletteColor(map.boundaryKey);
        // "trim" is tried first, then "accent". With neither in the palette, trim is false and the
        // default accent colour goes unused.
        bool trim = map.palette.TryGetValue("trim", out var accent) || map.palette.TryGetValue("accent", out accent);
        (string n, Vector3 centre, Vector3 size)[] sides =
        {
            ("Boundary North", new(0, h / 2, -hz - t / 2), new(2 * hx + 2 * t, h, t)),
            ("Boundary South", new(0, h / 2, hz + t / 2), new(2 * hx + 2 * t, h, t)),
            ("Boundary West", new(-hx - t / 2, h / 2, 0), new(t, h, 2 * hz)),
            ("Boundary East", new(hx + t / 2, h / 2, 0), new(t, h, 2 * hz)),
        };
        // The index seeds the brightness Hash in AddPiece. It counts on from the number of map
        // pieces, so the four walls differ slightly in shade.
        int k = map.pieces.Count;
        foreach (var (n, centre, size) in sides)
            yield return new MapPiece
            {
                kind = MapPieceKind.Wall, name = n, index = k++, center = centre, size = size, color = c, colorKey = map.boundaryKey, accent = accent, trim = trim,
                material = MapMaterials.DefaultFor(MapPieceKind.Wall, map.boundaryKey, map),
            };
    }

    // ---- pieces ----

    List<Part> PartsOf(MapSurface s, string material)
    {
        // The material counts for lit surfaces alone. For the other classes it is blanked, so glow
        // parts of any material share one group and one mesh.
        var key = (s, s == MapSurface.Lit ? material : "");
        if (!parts.TryGetValue(key, out var l)) parts[key] = l = new List<Part>();
        return l;
    }

    /// <summary>Marks a collider's object with what its surface is made of.</summary>
    static void Tag(GameObject go, string material)
    {
        // An object that already has a SurfaceTag keeps it.
        if (go.GetComponent<SurfaceTag>() != null) return;
        var t = go.AddComponent<SurfaceTag>();
        t.material = material;
        // A name that Find has no entry for gets the default kind, while the name itself is still
        // stored.
        t.kind = MapMaterials.Find(material)?.kind ?? SurfaceKind.Default;
    }

    /// <summary>
    /// Each case adds visible parts and colliders in piece space, with the origin at the piece's
    /// centre. With a null instance the collider helpers do nothing, which is how Surfaces draws
    /// the same pieces without touching the scene.
    /// </summary>
    void AddPiece(MapPiece p, MapInstance? inst)
    {
        // Takes piece space to the map: turn first, then move to the centre. Part matrices are
        // multiplied by it last.
        var frame = Matrix4x4.CreateFromQuaternion(p.rotation) * Matrix4x4.CreateTranslation(p.center);
        // Height of the bottom from the unturned size: a centre at 1.5 and a height of 3 give 0.
        // Merge starts the contact shadow there.
        float baseY = p.center.Y - p.size.Y / 2;
        var vis = PartsOf(p.surface, p.material);
        var s = p.size;
        // Between 0.94 and 1.06, so neighbours of one colour can be told apart. It depends on the
        // index alone and so repeats from build to build.
        float shade = 0.94f + 0.12f * Hash(p.index, 3, 11);
        var col = Tint(p.color, shade);
        var turn = p.rotation;

        // A box of the piece in its own material, or in another one / on another shading class (props' glass and lights).
        void VBox(Vector3 c, Vector3 size, Color color, bool ao = true, string? material = null, MapSurface? surface = null)
            => (material == null && surface == null ? vis : PartsOf(surface ?? p.surface, material ?? p.material))
                .Add(new Part(unitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(c) * frame, color, ao ? baseY : NoAo, turn));
        // A cylinder along local Y (then turned by axisRot), dia wide and len long.
        void VCyl(Mesh m, Vector3 c, float dia, float len, Matrix4x4 axisRot, Color color, bool ao = false, string? material = null, MapSurface? surface = null)
            => (material == null && surface == null ? vis : PartsOf(surface ?? p.surface, material ?? p.material))
                .Add(new Part(m, Matrix4x4.CreateScale(dia, len, dia) * axisRot * Matrix4x4.CreateTranslation(c) * frame, color, ao ? baseY : NoAo, turn, UvMode.Round, dia, len));
        // Turns a height above the piece's bottom into a local Y. With s.Y = 4, Bottom(1) is -1.
        float Bottom(float y) => -s.Y / 2 + y;

        GameObject? body = null;
        // Made when the first collider asks for it, then shared by the piece's other ones: a
        // crane's four legs and two beams hang on one object. A piece without colliders gets no
        // object.
        GameObject Body()
        {
            if (body != null) return body;
            body = new GameObject(p.name) { isStatic = true, layer = 0, tag = p.ground ? GroundTag : "Untagged" };
            body.transform.SetParent(solids!, false);
            body.transform.localPosition = p.center;
            body.transform.localRotation = p.rotation;
            // A barrier is not drawn, so its collider is tagged with a blank material instead of
            // the piece's.
            Tag(body, p.kind == MapPieceKind.Barrier ? "" : p.material);
            return body;
        }
        void CBox(Vector3 c, Vector3 size)
        {
            // This test must come before Body(), which needs solids, and solids is null when there
            // is no instance.
            if (inst == null) return;
            var b = Body().AddComponent<BoxCollider>();
            b.center = c; b.size = size;
            inst.colliders.Add(b);
        }
        void CMesh(Mesh m, Matrix4x4 local)
        {
            if (inst == null) return;
            var mc = Body().AddComponent<MeshCollider>();
            // The shape's scale and axis turn are baked into the vertices, because the body object
            // carries the piece's position and rotation but no scale.
            mc.SetMesh(m.vertices.Select(v => Vector3.Transform(v, local)).ToArray(), m.triangles);
            inst.colliders.Add(mc);
        }

        switch (p.kind)
        {
            case MapPieceKind.Box:
            case MapPieceKind.Wall:
                VBox(Vector3.Zero, s, col);
                // The band's centre lies 0.1 m under the top and it is 0.22 m high, so it rises
                // 0.01 m above the wall and stands out 0.06 m at the sides. Its faces thus don't
                // coincide with the wall's and flicker.
                if (p.trim) VBox(new Vector3(0, s.Y / 2 - 0.1f, 0), new Vector3(s.X + 0.12f, 0.22f, s.Z + 0.12f), p.accent);
                CBox(Vector3.Zero, s);
                break;

            case MapPieceKind.Surface:
                // Drawn without a collider, the reverse of a Barrier, which has a collider and no
                // picture.
                VBox(Vector3.Zero, s, col, ao: false);
                break;

            case MapPieceKind.Barrier:
                CBox(Vector3.Zero, s);
                break;

            case MapPieceKind.Ramp:
            {
                var m = Matrix4x4.CreateScale(s);
                vis.Add(new Part(unitRamp, m * frame, col, NoAo, turn));
                // The same scale serves the picture and the collider, so what is walked on matches
                // what is seen.
                CMesh(unitRamp, m);
                break;
            }

            case MapPieceKind.Cylinder:
            {
                // The unit cylinder stands along Y. A quarter turn about Z lays it along X, and
                // one about X lays it along Z.
                var axisRot = p.axis switch { 'x' => Matrix4x4.CreateRotationZ(MathF.PI / 2), 'z' => Matrix4x4.CreateRotationX(MathF.PI / 2), _ => Matrix4x4.Identity };
                float len = p.axis switch { 'x' => s.X, 'z' => s.Z, _ => s.Y };
                // The diameter comes from one side of the size, so the section stays circular: X
                // when upright, Y when lying. A size of (6, 1, 1) on axis 'x' is 6 m long and 1 m
                // thick.
                float dia = p.axis == 'y' ? s.X : s.Y;
                var local = Matrix4x4.CreateScale(dia, len, dia) * axisRot;
                vis.Add(new Part(unitCylinder, local * frame, col, p.axis == 'y' ? baseY : NoAo, turn, UvMode.Round, dia, len));
                if (p.trim)
                    foreach (float f in new[] { -0.3f, 0.3f })
                    {
                        // 0.18 m wide, or a tenth of the length on cylinders shorter than 1.8 m,
                        // so short ones are not covered by their bands.
                        float bandLen = MathF.Min(0.18f, len * 0.1f);
                        // The shift comes before the axis turn, so the bands sit at 30 percent of
                        // the length either side of the middle whichever way the cylinder lies.
                        var band = Matrix4x4.CreateScale(dia + 0.08f, bandLen, dia + 0.08f) * Matrix4x4.CreateTranslation(0, f * len, 0) * axisRot;
                        vis.Add(new Part(unitCylinder, band * frame, p.accent, NoAo, turn, UvMode.Round, dia + 0.08f, bandLen));
                    }
                // The collider uses a mesh of its own, not the one that is drawn, but with the
                // same size and turn.
                CMesh(colliderCylinder, local);
                break;
            }

            case MapPieceKind.Container:
            {
                VBox(Vector3.Zero, s, col);
                var rib = Tint(col, 0.82f);
                // One rib each 0.42 m on both long sides, stopping short of the corner post. A 6 m
                // container starts at -2.65 and stops before 2.7, which makes 13 ribs a side.
                for (float x = -s.X / 2 + 0.35f; x < s.X / 2 - 0.3f; x += 0.42f)
                    foreach (float zs in new[] { -1f, 1f })
                        VBox(new Vector3(x, 0, zs * (s.Z / 2 + 0.02f)), new Vector3(0.14f, s.Y - 0.24f, 0.05f), rib);
                var frameCol = Tint(col, 0.62f);
                // The posts are centred 0.08 m inside the corners and are 0.2 m thick, so they
                // stand out 0.02 m.
                foreach (float xs in new[] { -1f, 1f })
                    foreach (float zs in new[] { -1f, 1f })
                        VBox(new Vector3(xs * (s.X / 2 - 0.08f), 0, zs * (s.Z / 2 - 0.08f)), new Vector3(0.2f, s.Y + 0.02f, 0.2f), frameCol);
                foreach (float ys in new[] { -1f, 1f })
                    foreach (float zs in new[] { -1f, 1f })
                        VBox(new Vector3(0, ys * (s.Y / 2 - 0.08f), zs * (s.Z / 2 - 0.06f)), new Vector3(s.X, 0.16f, 0.16f), frameCol);
                // doors at the +X end with their lock bars
                foreach (float z in new[] { -0.25f, -0.08f, 0.08f, 0.25f })
                    VBox(new Vector3(s.X / 2 + 0.03f, 0, z * s.Z), new Vector3(0.05f, s.Y - 0.3f, 0.05f), p.trim ? p.accent : frameCol);
                // A plain box: ribs, posts and lock bars stick out a few centimetres and do not
                // collide.
                CBox(Vector3.Zero, s);
                break;
            }

            case MapPieceKind.Crates:
            {
                var (cx, cy, cz) = p.count;
                // Size of one cell in the stack. A 2 by 2 by 1 m piece with counts of 2, 2 and 1
                // has cells of 1 m.
                var cs = new Vector3(s.X / cx, s.Y / cy, s.Z / cz);
                for (int i = 0; i < cx; i++)
                    for (int j = 0; j < cy; j++)
                        for (int k = 0; k < cz; k++)
                        {
                            var c = new Vector3(-s.X / 2 + (i + 0.5f) * cs.X, Bottom((j + 0.5f) * cs.Y), -s.Z / 2 + (k + 0.5f) * cs.Z);
                            // The cell numbers go into the seed, so crates within one stack
                            // differ, from 0.86 up to 1.10 of the piece's colour.
                            var cc = Tint(p.color, 0.86f + 0.24f * Hash(p.index * 31 + i, j * 7 + k, 5));
                            // The crate fills 94 percent of its cell, and the bands below fill 98
                            // percent, so they stand out from its sides while a narrow gap to the
                            // next crate remains.
                            VBox(c, cs * 0.94f, cc);
                            var band = Tint(p.trim ? p.accent : cc, p.trim ? 1f : 0.72f);
                            foreach (float f in new[] { -0.4f, 0.4f })
                                VBox(c + new Vector3(0, f * cs.Y, 0), new Vector3(cs.X * 0.98f, cs.Y * 0.1f, cs.Z * 0.98f), band);
                            VBox(c, new Vector3(cs.X * 0.98f, cs.Y * 0.9f, cs.Z * 0.2f), band);
                        }
                // One box for the whole stack, whatever the number of crates, so nothing can catch
                // in the gaps between them.
                CBox(Vector3.Zero, s);
                break;
            }

            case MapPieceKind.Shelf:
            {
                var post = Tint(col, 0.7f);
                foreach (float xs in new[] { -1f, 1f })
                    foreach (float zs in new[] { -1f, 1f })
                        VBox(new Vector3(xs * (s.X / 2 - 0.06f), 0, zs * (s.Z / 2 - 0.06f)), new Vector3(0.12f, s.Y, 0.12f), post);
                int levels = p.count.y;
                // Spacing of the boards. A 2.2 m shelf with 2 levels has a gap of 1 and boards at
                // 0.15, 1.15 and 2.15 m above its bottom.
                float gap = (s.Y - 0.2f) / levels;
                for (int l = 0; l <= levels; l++)
                {
                    float y = Bottom(0.15f + l * gap);
                    VBox(new Vector3(0, y, 0), new Vector3(s.X, 0.07f, s.Z), col);
                    // There is one board more than there are levels, and the top one is left bare.
                    if (l == levels) break;
                    float x = -s.X / 2 + 0.15f;
                    int n = 0;
                    // Fills the board from left to right with at most 12 goods. The cap keeps n
                    // below 13, so the seed l * 13 + n does not repeat from one level to the next.
                    while (x < s.X / 2 - 0.5f && n < 12)
                    {
                        float w = 0.45f + 0.5f * Hash(p.index, l * 13 + n, 17);
                        // A box that would run into the end post ends the row and is not cut to
                        // fit.
                        if (x + w > s.X / 2 - 0.12f) break;
                        float hgt = gap * (0.45f + 0.4f * Hash(p.index, l * 13 + n, 19));
                        float d = s.Z * (0.6f + 0.3f * Hash(p.index, l * 13 + n, 23));
                        // Leaves out roughly 15 percent of the goods. x moves on all the same, so
                        // a gap shows where the box would have stood.
                        if (Hash(p.index, l * 13 + n, 29) > 0.15f)
                            VBox(new Vector3(x + w / 2, y + 0.035f + hgt / 2, 0), new Vector3(w, hgt, d), Tint(p.accent, 0.8f + 0.4f * Hash(p.index, n, l)), material: MapMaterials.Fallback);
                        x += w + 0.08f;
                        n++;
                    }
                }
                CBox(Vector3.Zero, s);
                break;
            }

            case MapPieceKind.Drift:
            {
                // The mesh is already at full size, so its part takes the frame without a scale
                // and the collider takes the identity.
                var mesh = DriftMesh(s);
                vis.Add(new Part(mesh, frame, col, NoAo, turn, UvMode.Top));
                CMesh(mesh, Matrix4x4.Identity);
                break;
            }

            case MapPieceKind.Crane:
            {
                // The legs take 62 percent of the height. At 20 m they are 12.4 m tall, and the
                // 0.8 m beams lie on them from 12.4 to 13.2.
                float legH = s.Y * 0.62f;
                var steel = col;
                foreach (float xs in new[] { -1f, 1f })
                    foreach (float zs in new[] { -1f, 1f })
                    {
                        var c = new Vector3(xs * (s.X / 2 - 0.35f), Bottom(legH / 2), zs * (s.Z / 2 - 0.35f));
                        VBox(c, new Vector3(0.7f, legH, 0.7f), steel);
                        CBox(c, new Vector3(0.7f, legH, 0.7f));
                    }
                foreach (float zs in new[] { -1f, 1f })
                {
                    var c = new Vector3(0, Bottom(legH + 0.4f), zs * (s.Z / 2 - 0.35f));
                    VBox(c, new Vector3(s.X, 0.8f, 0.7f), steel);
                    CBox(c, new Vector3(s.X, 0.8f, 0.7f));
                }
                // The beams along Z are drawn but have no colliders, unlike the legs and the beams
                // along X.
                foreach (float xs in new[] { -1f, 1f })
                    VBox(new Vector3(xs * (s.X / 2 - 0.35f), Bottom(legH + 0.4f), 0), new Vector3(0.7f, 0.8f, s.Z), steel);
                // machinery house, cab and boom
                var house = new Vector3(0, Bottom(legH + 0.8f + s.Y * 0.08f), 0);
                VBox(house, new Vector3(s.X * 0.55f, s.Y * 0.16f, s.Z * 0.7f), p.accent);
                VBox(new Vector3(s.X * 0.32f, Bottom(legH + 0.8f + s.Y * 0.05f), -s.Z * 0.42f), new Vector3(1.6f, s.Y * 0.1f, 1.4f), Tint(p.accent, 0.8f));
                // The boom starts at the +Z face and runs far out over -Z. With s.Z = 10 it is 26
                // m long, from z = 5 to z = -21, well outside the piece's size, and has no
                // collider.
                float boomY = Bottom(s.Y - 0.5f), boomLen = s.Z * 2.6f;
                VBox(new Vector3(0, boomY, s.Z / 2 - boomLen / 2), new Vector3(0.8f, 0.8f, boomLen), steel);
                VBox(new Vector3(0, boomY, s.Z / 2 + 2.5f), new Vector3(0.8f, 0.8f, 5f), steel);
                VBox(new Vector3(0, boomY - 0.9f, s.Z / 2 + 4f), new Vector3(2.2f, 1.8f, 1.8f), Tint(steel, 0.6f));
                VBox(new Vector3(0, Bottom(legH + 0.8f + s.Y * 0.22f), 0), new Vector3(0.5f, s.Y * 0.2f, 0.5f), steel);
                // The cable hangs 0.6 m in from the boom's tip, from the boom's underside down to
                // 55 percent of the leg height. On a 20 m crane that is from 19.1 to 6.82 m above
                // the bottom.
                float tipZ = s.Z / 2 - boomLen + 0.6f, hookTop = boomY - 0.4f, hookBottom = Bottom(legH * 0.55f);
                VBox(new Vector3(0, (hookTop + hookBottom) / 2, tipZ), new Vector3(0.06f, hookTop - hookBottom, 0.06f), Color.FromHex(0x222222), ao: false);
                VBox(new Vector3(0, hookBottom, tipZ), new Vector3(0.5f, 0.4f, 0.3f), p.accent, ao: false);
                break;
            }

            default:
                // The helpers go along as delegates, so the props fill the same part lists and the
                // same collider object. A kind that AddProp has no case for draws nothing.
                AddProp(p, s, col, VBox, VCyl, CBox, CMesh);
                break;
        }
    }

    /// <summary>
    /// Action can't carry optional parameters, hence a named delegate. Calls through it take their
    /// defaults from here, not from VBox in AddPiece, so keep the two in step. The same goes for
    /// CylAdder and VCyl.
    /// </summary>
    delegate void BoxAdder(Vector3 c, Vector3 size, Color color, bool ao = true, string? material = null, MapSurface? surface = null);
    delegate void CylAdder(Mesh m, Vector3 c, float dia, float len, Matrix4x4 axisRot, Color color, bool ao = false, string? material = null, MapSurface? surface = null);

    static readonly Matrix4x4 AlongX = Matrix4x4.CreateRotationZ(MathF.PI / 2), AlongZ = Matrix4x4.CreateRotationX(MathF.PI / 2);
    static readonly Color Rubber = Color.FromHex(0x1C1C1E), Chrome = Color.FromHex(0xA8ADB2), WarmLight = Color.FromHex(0xFFE2A0);

    /// <summary>The dressing pieces: windows, doors, lamps, barrels, pipes, fences, signs and vehicles, in piece space.</summary>
    void AddProp(MapPiece p, Vector3 s, Color col, BoxAdder VBox, CylAdder VCyl, Action<Vector3, Vector3> CBox, Action<Mesh, Matrix4x4> CMesh)
    {
        // windows and doors sit on a wall face: give their frames some depth however thin the file draws them
        if (p.kind is MapPieceKind.Window or MapPieceKind.Door) s = new Vector3(s.X, s.Y, MathF.Max(s.Z, 0.14f));
        float Bottom(float y) => -s.Y / 2 + y;
        var trim = p.trim ? p.accent : Tint(col, 0.6f);
        switch (p.kind)
        {
            case MapPieceKind.Window:
            {
                const float f = 0.08f;
                // The pane keeps the piece's surface class, so a glowing window lights up, while
                // the frame parts below are forced to Lit and stay dark. Neither windows nor doors
                // get colliders.
                VBox(Vector3.Zero, new Vector3(s.X - f, s.Y - f, s.Z * 0.35f), p.color, ao: false, "glass", p.surface);
                foreach (float ys in new[] { -1f, 1f })
                    VBox(new Vector3(0, ys * (s.Y - f) / 2, 0), new Vector3(s.X, f, s.Z), trim, ao: false, surface: MapSurface.Lit);
                foreach (float xs in new[] { -1f, 1f })
                    VBox(new Vector3(xs * (s.X - f) / 2, 0, 0), new Vector3(f, s.Y, s.Z), trim, ao: false, surface: MapSurface.Lit);
                // mullion and transom split the pane
                VBox(Vector3.Zero, new Vector3(f * 0.6f, s.Y - f, s.Z * 0.7f), trim, ao: false, surface: MapSurface.Lit);
                VBox(new Vector3(0, s.Y * 0.12f, 0), new Vector3(s.X - f, f * 0.6f, s.Z * 0.7f), trim, ao: false, surface: MapSurface.Lit);
                // The sill reaches 0.07 m past the frame at either end and 0.08 m in front and
                // behind.
                VBox(new Vector3(0, -s.Y / 2 - 0.03f, 0), new Vector3(s.X + 0.14f, 0.07f, s.Z + 0.16f), Tint(trim, 1.15f), ao: false, surface: MapSurface.Lit);
                break;
            }

            case MapPieceKind.Door:
            {
                const float f = 0.1f;
                foreach (float xs in new[] { -1f, 1f })
                    VBox(new Vector3(xs * (s.X - f) / 2, 0, 0), new Vector3(f, s.Y, s.Z), trim, ao: false);
                VBox(new Vector3(0, (s.Y - f) / 2, 0), new Vector3(s.X, f, s.Z), trim, ao: false);
                // The panel loses a jamb on both sides but a frame piece at the top alone, so its
                // centre drops by f / 2. A 1.0 by 2.1 m door gets a panel of 0.8 by 2.0 m whose
                // lower edge meets the door's.
                float pw = s.X - 2 * f, ph = s.Y - f;
                var panel = new Vector3(0, -f / 2, 0);
                VBox(panel, new Vector3(pw, ph, s.Z * 0.5f), col, ao: false);
                // two raised fields and a kick plate on each side
                foreach (float y in new[] { 0.22f, -0.2f })
                    VBox(panel + new Vector3(0, y * ph, 0), new Vector3(pw * 0.72f, ph * 0.32f, s.Z * 0.62f), Tint(col, 1.08f), ao: false);
                VBox(panel + new Vector3(0, -ph / 2 + 0.12f, 0), new Vector3(pw * 0.9f, 0.2f, s.Z * 0.6f), Tint(trim, 0.9f), ao: false, "metal");
                // The handle is 0.12 m deeper than the panel, so one box shows on both faces, 0.06
                // m out.
                VBox(panel + new Vector3(pw * 0.36f, -ph * 0.02f, 0), new Vector3(0.05f, 0.2f, s.Z * 0.5f + 0.12f), Chrome, ao: false, "metal");
                break;
            }

            case MapPieceKind.Lamp:
            {
                // A lamp marked as glowing shines in its own colour, and others in the warm
                // default. The light box is put in the glow class in either case.
                var light = p.surface == MapSurface.Glow ? p.color : WarmLight;
                var metal = p.trim ? p.accent : col;
                if (p.style == "wall")
                {
                    // back plate on the wall (+Z), an arm reaching out along -Z, a hood with the light under it
                    VBox(new Vector3(0, 0, s.Z / 2 - 0.02f), new Vector3(0.22f, s.Y * 0.7f, 0.04f), metal, ao: false);
                    VBox(new Vector3(0, s.Y * 0.2f, 0), new Vector3(0.05f, 0.05f, s.Z - 0.1f), metal, ao: false);
                    VBox(new Vector3(0, s.Y * 0.2f - 0.05f, -s.Z / 2 + 0.14f), new Vector3(s.X, 0.08f, 0.28f), metal, ao: false);
                    VBox(new Vector3(0, s.Y * 0.2f - 0.11f, -s.Z / 2 + 0.14f), new Vector3(s.X * 0.7f, 0.04f, 0.2f), light, ao: false, surface: MapSurface.Glow);
                    break;
                }
                // The pole stands 0.25 m in from the +Z end and the arm reaches back to the -Z
                // end. At s.Z = 2 the pole is at 0.75 and the arm is 1.75 m long, ending at -1.
                float poleZ = s.Z / 2 - 0.25f;
                VBox(new Vector3(0, Bottom(0.15f), poleZ), new Vector3(0.34f, 0.3f, 0.34f), Tint(metal, 0.8f));
                VCyl(smallCylinder, new Vector3(0, 0, poleZ), 0.13f, s.Y, Matrix4x4.Identity, metal, ao: true);
                float top = Bottom(s.Y - 0.1f);
                VBox(new Vector3(0, top, poleZ - (s.Z - 0.25f) / 2), new Vector3(0.08f, 0.08f, s.Z - 0.25f), metal, ao: false);
                VBox(new Vector3(0, top - 0.06f, -s.Z / 2 + 0.25f), new Vector3(0.36f, 0.14f, 0.55f), metal, ao: false);
                VBox(new Vector3(0, top - 0.14f, -s.Z / 2 + 0.25f), new Vector3(0.26f, 0.04f, 0.42f), light, ao: false, surface: MapSurface.Glow);
                // The pole alone stops movement, not the arm overhead. Wall lamps have left the
                // case by now and get no collider.
                if (p.solid) CBox(new Vector3(0, 0, poleZ), new Vector3(0.2f, s.Y, 0.2f));
                break;
            }

            case MapPieceKind.Barrel:
            {
                float dia = s.X, h = s.Y;
                VCyl(unitCylinder, Vector3.Zero, dia, h, Matrix4x4.Identity, col, ao: true);
                // Four thin hoops slightly wider than the drum. The two at the ends are darker
                // than the two in the middle.
                foreach (float f in new[] { -0.47f, -0.17f, 0.17f, 0.47f })
                    VCyl(unitCylinder, new Vector3(0, f * h, 0), dia + 0.03f, 0.035f, Matrix4x4.Identity, Tint(col, MathF.Abs(f) > 0.3f ? 0.7f : 0.85f));
                // The lid reaches 0.011 m above the drum's own top face, so the two don't flicker
                // against each other.
                VCyl(smallCylinder, new Vector3(0, h / 2 + 0.005f, 0), dia * 0.86f, 0.012f, Matrix4x4.Identity, Tint(col, 0.8f));
                VBox(new Vector3(dia * 0.25f, h / 2 + 0.02f, 0), new Vector3(0.07f, 0.03f, 0.07f), Tint(col, 0.6f), ao: false);
                if (p.solid) CMesh(colliderCylinder, Matrix4x4.CreateScale(dia, h, dia));
                break;
            }

            case MapPieceKind.Pipe:
            {
                // 'x' lays the pipe level, and another axis value leaves it upright along Y.
                // Length and diameter swap their source sides accordingly.
                bool level = p.axis == 'x';
                float len = level ? s.X : s.Y, dia = level ? s.Y : s.X;
                var rot = level ? AlongX : Matrix4x4.Identity;
                Vector3 Along(float t) => level ? new Vector3(t, 0, 0) : new Vector3(0, t, 0);
                VCyl(smallCylinder, Vector3.Zero, dia, len, rot, col);
                // About one section per 3 m, and at least one. A 10 m pipe has 3 sections and so 4
                // collars, counting both ends.
                int joints = Math.Max(1, (int)MathF.Round(len / 3f));
                for (int k = 0; k <= joints; k++)
                {
                    float t = -len / 2 + len * k / joints;
                    // Pulls the end collars in by 0.05 m, so that their 0.09 m width does not
                    // stick out past the pipe.
                    t = Math.Clamp(t, -len / 2 + 0.05f, len / 2 - 0.05f);
                    VCyl(smallCylinder, Along(t), dia * 1.45f, 0.09f, rot, trim);
                }
                if (p.solid) CMesh(colliderCylinder, Matrix4x4.CreateScale(dia, len, dia) * rot);
                break;
            }

            case MapPieceKind.Fence:
            {
                // Posts stand about 2.5 m apart: a 10 m fence has 4 spans and 5 posts.
                int spans = Math.Max(1, (int)MathF.Round(s.X / 2.5f));
                float post = 0.1f;
                for (int k = 0; k <= spans; k++)
                    VBox(new Vector3(-s.X / 2 + s.X * k / spans, 0, 0), new Vector3(post, s.Y, post), trim);
                foreach (float y in new[] { s.Y - 0.06f, s.Y * 0.5f, 0.14f })
                    VBox(new Vector3(0, Bottom(y), 0), new Vector3(s.X, 0.06f, 0.05f), col);
                // One bar per 0.22 m up to 400. Beyond about 88 m the count stays put and the
                // spacing grows, which bounds the mesh size of a very long fence.
                int bars = Math.Min(400, (int)(s.X / 0.22f));
                // Starts at 1 and stops before the last, since the end posts already stand at
                // those two places.
                for (int k = 1; k < bars; k++)
                {
                    float x = -s.X / 2 + s.X * k / bars;
                    VBox(new Vector3(x, Bottom(0.1f + (s.Y - 0.14f) / 2), 0), new Vector3(0.025f, s.Y - 0.14f, 0.025f), col, ao: false);
                }
                if (p.solid) CBox(Vector3.Zero, s);
                break;
            }

            case MapPieceKind.Sign:
            {
                // A sign glows or is lit. Another class, such as water, falls back to lit.
                var board = p.surface == MapSurface.Glow ? MapSurface.Glow : MapSurface.Lit;
                VBox(Vector3.Zero, s, col, ao: false, surface: board);
                const float f = 0.06f;
                foreach (float ys in new[] { -1f, 1f })
                    VBox(new Vector3(0, ys * (s.Y - f) / 2, 0), new Vector3(s.X + 0.02f, f, s.Z + 0.03f), Tint(trim, 0.9f), ao: false, "metal", MapSurface.Lit);
                foreach (float xs in new[] { -1f, 1f })
                    VBox(new Vector3(xs * (s.X - f) / 2, 0, 0), new Vector3(f, s.Y, s.Z + 0.03f), Tint(trim, 0.9f), ao: false, "metal", MapSurface.Lit);
                // lettering: a line or two of word-sized blocks on both faces
                int lines = s.Y > 0.9f ? 2 : 1;
                for (int l = 0; l < lines; l++)
                {
                    float y = lines == 1 ? 0 : (l == 0 ? 0.18f : -0.18f) * s.Y;
                    float hgt = s.Y * (lines == 1 ? 0.38f : 0.22f);
                    float x = -s.X / 2 + 0.2f;
                    for (int w = 0; w < 6 && x < s.X / 2 - 0.4f; w++)
                    {
                        // A word takes 12 to 32 percent of the board's width, cut so that it ends
                        // at least 0.2 m from the edge. At most 6 words fit in a line, so the seed
                        // l * 7 + w differs between the lines.
                        float wide = MathF.Min(s.X / 2 - 0.2f - x, s.X * (0.12f + 0.2f * Hash(p.index, l * 7 + w, 41)));
                        if (wide < 0.1f) break;
                        // Deeper than the board by 0.02 m, so one block shows on both faces. The
                        // frame, deeper by 0.03 m, still stands out beyond it.
                        VBox(new Vector3(x + wide / 2, y, 0), new Vector3(wide, hgt, s.Z + 0.02f), p.accent, ao: false, surface: board);
                        x += wide + 0.14f;
                    }
                }
                if (p.style == "posts" && p.center.Y - s.Y / 2 > 0.1f)
                {
                    // The posts run from the sign's lower edge down to height 0, the top of the
                    // ground slab. A 1 m high sign centred at 2.5 gets posts of 2 m.
                    float h = p.center.Y - s.Y / 2;
                    foreach (float xs in new[] { -0.35f, 0.35f })
                        VBox(new Vector3(xs * s.X, -s.Y / 2 - h / 2, 0), new Vector3(0.1f, h, 0.1f), Tint(trim, 0.8f), true, "metal", MapSurface.Lit);
                }
                break;
            }

            case MapPieceKind.Vehicle:
                AddVehicle(p, s, col, VBox, VCyl, CBox);
                break;
        }
    }

    /// <summary>
    /// The length runs along X with the front at +X, the width along Z, and the wheels stand on the
    /// bottom of the piece's size.
    /// </summary>
    static void AddVehicle(MapPiece p, Vector3 s, Color col, BoxAdder VBox, CylAdder VCyl, Action<Vector3, Vector3> CBox)
    {
        float Bottom(float y) => -s.Y / 2 + y;
        // A style other than "truck" or "van" is built as a car.
        bool truck = p.style == "truck", van = p.style == "van";
        float r = truck ? 0.52f : van ? 0.38f : 0.33f;
        float L = s.X, H = s.Y, W = s.Z;
        var glass = Color.FromHex(0x2A3440);
        float clearance = r * 0.55f;
        float wheelX = L / 2 - r * (truck ? 1.6f : 1.5f);
        // wheels and hubs
        foreach (float xs in new[] { -1f, 1f })
            foreach (float zs in new[] { -1f, 1f })
            {
                var c = new Vector3(xs * wheelX, Bottom(r), zs * (W / 2 - 0.14f));
                VCyl(unitCylinder, c, 2 * r, 0.26f, AlongZ, Rubber, material: "plain");
                // The hub is a disc centred 0.14 m out from the tyre's middle. The tyre is 0.26 m
                // wide, so the disc lies on its outer face.
                VCyl(smallCylinder, c + new Vector3(0, 0, zs * 0.14f), r * 1.1f, 0.02f, AlongZ, Chrome, material: "metal");
            }
        if (truck)
        {
            // The cab, a 0.15 m gap and the load box add up to the length: 8 m splits into 2.16,
            // 0.15 and 5.69.
            float cabL = L * 0.27f, boxL = L - cabL - 0.15f;
            float cabX = L / 2 - cabL / 2;
            VBox(new Vector3(0, Bottom(clearance + 0.15f), 0), new Vector3(L * 0.96f, 0.3f, W * 0.8f), Tint(Rubber, 1.6f), material: "metal");
            VBox(new Vector3(cabX, Bottom(clearance + 0.3f + (H * 0.7f) / 2), 0), new Vector3(cabL, H * 0.7f, W), col, material: "metal");
            VBox(new Vector3(cabX + 0.02f, Bottom(clearance + 0.3f + H * 0.5f), 0), new Vector3(cabL * 0.7f, H * 0.24f, W + 0.02f), glass, ao: false, "glass");
            // Two overlapping glass boxes make the windows: the one above is wider than the cab
            // and shows at its sides, and this one is pushed forward and shows at the front.
            VBox(new Vector3(cabX + 0.03f, Bottom(clearance + 0.3f + H * 0.5f), 0), new Vector3(cabL + 0.02f, H * 0.24f, W * 0.86f), glass, ao: false, "glass");
            // What is left above the wheels' clearance and the 0.3 m chassis, so the load box ends
            // at the top of the piece's size.
            float boxH = H - clearance - 0.3f;
            VBox(new Vector3(-L / 2 + boxL / 2, Bottom(clearance + 0.3f + boxH / 2), 0), new Vector3(boxL, boxH, W * 1.02f), p.trim ? p.accent : Tint(col, 1.1f), material: "container");
            Lights(cabX + cabL / 2, Bottom(clearance + 0.6f), -L / 2 + 0.02f);
        }
        else
        {
            float bodyH = van ? H - clearance - 0.1f : H * 0.42f;
            float bodyY = Bottom(clearance + bodyH / 2);
            VBox(new Vector3(0, bodyY, 0), new Vector3(L, bodyH, W), col, material: "metal");
            if (van)
            {
                // windscreen and the front side windows
                VBox(new Vector3(L / 2 - 0.25f, bodyY + bodyH * 0.22f, 0), new Vector3(0.54f, bodyH * 0.32f, W + 0.02f), glass, ao: false, "glass");
                VBox(new Vector3(L / 2 - 0.2f, bodyY + bodyH * 0.22f, 0), new Vector3(0.42f, bodyH * 0.32f, W * 0.86f), glass, ao: false, "glass");
                VBox(new Vector3(L / 2 + 0.01f, bodyY + bodyH * 0.22f, 0), new Vector3(0.02f, bodyH * 0.32f, W * 0.86f), glass, ao: false, "glass");
                VBox(new Vector3(-L * 0.1f, bodyY, 0), new Vector3(L * 0.5f, 0.05f, W + 0.02f), p.trim ? p.accent : Tint(col, 0.7f), ao: false);
            }
            else
            {
                // The cabin takes the height left above the body. At 1.5 m the clearance is about
                // 0.18, the body 0.63 and the cabin 0.69.
                float cabH = H - clearance - bodyH;
                var cabC = new Vector3(-L * 0.06f, Bottom(clearance + bodyH + cabH / 2), 0);
                VBox(cabC, new Vector3(L * 0.5f, cabH, W * 0.86f), col, material: "metal");
                VBox(cabC + new Vector3(0, -cabH * 0.02f, 0), new Vector3(L * 0.46f, cabH * 0.7f, W * 0.87f), glass, ao: false, "glass");
                // Longer than the cabin but narrower, so it shows as front and rear glass. The box
                // before it is wider and shorter and shows as the side windows.
                VBox(cabC + new Vector3(0, -cabH * 0.02f, 0), new Vector3(L * 0.51f, cabH * 0.7f, W * 0.78f), glass, ao: false, "glass");
            }
            Lights(L / 2, Bottom(clearance + bodyH * (van ? 0.3f : 0.65f)), -L / 2);
        }
        // bumpers
        foreach (float xs in new[] { -1f, 1f })
            VBox(new Vector3(xs * (L / 2 + 0.04f), Bottom(clearance + 0.12f), 0), new Vector3(0.1f, 0.2f, W * 0.96f), Tint(Rubber, 1.4f), ao: false, "metal");
        // The collider leaves out the lowest 0.2 m and reaches the top: the height is cut by 0.2
        // and the centre raised by half of that.
        if (p.solid) CBox(new Vector3(0, 0.1f, 0), new Vector3(L, H - 0.2f, W));

        // Places a pair of front lamps and a pair of red rear ones at one height. They use the
        // glow class, so they are drawn unlit.
        void Lights(float frontX, float y, float backX)
        {
            foreach (float zs in new[] { -1f, 1f })
            {
                VBox(new Vector3(frontX + 0.01f, y, zs * (W / 2 - 0.28f)), new Vector3(0.04f, 0.14f, 0.3f), WarmLight, ao: false, surface: MapSurface.Glow);
                VBox(new Vector3(backX - 0.01f, y, zs * (W / 2 - 0.22f)), new Vector3(0.04f, 0.14f, 0.22f), Color.FromHex(0xC8281E), ao: false, surface: MapSurface.Glow);
            }
        }
    }

    /// <summary>A rounded mound filling the footprint of <paramref name="s"/>, its rim at the bottom, centred like a box.</summary>
    static Mesh DriftMesh(Vector3 s)
    {
        // 12 cells a side, which gives 169 vertices and 288 triangles.
        const int n = 12;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                float u = (float)i / n - 0.5f, v = (float)j / n - 0.5f;
                // Distance from the middle, 0 at the centre and 1 at the middle of an edge. The
                // corners lie beyond 1 and are held there, so they stay flat at the rim.
                float r = MathF.Min(1f, MathF.Sqrt(4 * u * u + 4 * v * v));
                // Half a cosine wave: 1 at the centre, 0.5 halfway and 0 at the rim, level at both
                // ends so the mound has no peak and no sharp foot.
                float h = (MathF.Cos(MathF.PI * r) + 1f) * 0.5f;
                verts[i * (n + 1) + j] = new Vector3(u * s.X, -s.Y / 2 + h * s.Y, v * s.Z);
            }
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int a = i * (n + 1) + j, b = (i + 1) * (n + 1) + j, c = b + 1, d = a + 1;
                // This vertex order makes the faces point up. Reversing it would turn them, and
                // the normals computed from them, downwards.
                tris.AddRange(new[] { a, d, c, a, c, b });
            }
        var m = new Mesh("Drift") { vertices = verts, triangles = tris.ToArray() };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Relies on Combine laying the parts' vertices one after another in list order. The shadow
    /// loop and WorldUvs both find a part's vertices by counting vertexCount along the same list.
    /// </summary>
    Mesh Merge(List<Part> list, string name, MapMaterial? textured)
    {
        var mesh = Mesh.Combine(list.Select(p => (p.mesh, p.matrix, p.color)), name);
        // darken the lower part of standing pieces: a cheap contact shadow that grounds them
        var verts = mesh.vertices;
        var cols = mesh.colors!;
        int v = 0;
        foreach (var p in list)
        {
            int n = p.mesh.vertexCount;
            if (!float.IsNaN(p.aoBase))
                for (int i = v; i < v + n; i++)
                {
                    float t = Mathf.Clamp01((verts[i].Y - p.aoBase) / 2.2f);
                    // A smooth step from 0.64 at the base to 1 at 2.2 m above it. At 1.1 m, t is
                    // 0.5 and the brightness is 0.82.
                    float k = 0.64f + 0.36f * t * t * (3 - 2 * t);
                    cols[i] = Tint(cols[i], k);
                }
            // Must run for parts without a shadow too, or the following parts would darken the
            // wrong vertices.
            v += n;
        }
        mesh.colors = cols;
        if (textured != null) mesh.uv = WorldUvs(list, mesh, textured.uvPerMetre);
        return mesh;
    }

    /// <summary>
    /// Texture coordinates in metres of the world times the material's repeats per metre, so a picture keeps its
    /// size whatever the piece's: each flat face is mapped along its own width and height (the piece's turn keeps a
    /// turned wall's courses level and running along it), tops and floors from above, cylinders round their girth
    /// (a whole number of repeats, so the wrap has no seam) and along their length.
    /// </summary>
    internal static Vector2[] WorldUvs(IReadOnlyList<(Mesh mesh, Quaternion turn, int mode, float dia, float len)> parts, Vector3[] verts, Vector3[] norms, float perMetre)
    {
        var uvs = new Vector2[verts.Length];
        int v = 0;
        foreach (var (m, turn, mode, dia, len) in parts)
        {
            // A Part made without a turn holds an all-zero quaternion, which has no usable
            // inverse, so it is treated as unturned.
            var back = Quaternion.Inverse(turn.LengthSquared() > 0 ? turn : Quaternion.Identity);
            var mu = m.uv; var mn = m.normals;
            // Repeats round the girth, rounded to a whole number of at least one. A diameter of 1
            // at 0.5 repeats per metre gives 1.57, which becomes 2.
            float rounds = MathF.Max(1, MathF.Round(MathF.PI * dia * perMetre));
            for (int i = 0; i < m.vertexCount; i++, v++)
            {
                // Takes the side of a cylinder alone. The test uses the mesh's own normals, before
                // the part is turned, so a lying cylinder's end caps are still recognised and fall
                // through to the flat mapping.
                if (mode == (int)UvMode.Round && mu != null && i < mu.Length && i < mn.Length && MathF.Abs(mn[i].Y) < 0.5f)
                {
                    uvs[v] = new Vector2(mu[i].X * rounds, mu[i].Y * len * perMetre);
                    continue;
                }
                // Merged positions with just the piece's turn undone, not its place, so pieces
                // with the same turn continue one another's texture across a joint.
                var p = Vector3.Transform(verts[v], back);
                var n = Vector3.Transform(norms[v], back);
                if (mode == (int)UvMode.Top || MathF.Abs(n.Y) > 0.95f) { uvs[v] = new Vector2(p.X, p.Z) * perMetre; continue; }
                // The level direction along the face. Normals close to vertical were handled
                // above, so the cross product can't vanish.
                var t = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
                var b = Vector3.Cross(n, t);
                // The second coordinate grows downwards. For a face looking along +Z, t is +X and
                // b is +Y, so the point (2, 3) at 0.5 repeats per metre maps to (1, -1.5).
                uvs[v] = new Vector2(Vector3.Dot(p, t), -Vector3.Dot(p, b)) * perMetre;
            }
        }
        return uvs;
    }

    /// <summary>
    /// Passes the parts on as plain tuples. The mode goes as an int because UvMode is private and
    /// can't appear in the signature of an internal method.
    /// </summary>
    static Vector2[] WorldUvs(List<Part> list, Mesh merged, float perMetre)
        => WorldUvs(list.Select(p => (p.mesh, p.turn, (int)p.uv, p.dia, p.len)).ToList(), merged.vertices, merged.normals, perMetre);

    // ---- points ----

    void BuildPoints(MapInstance inst)
    {
        // The three groups are not parented to the "Map" root, so they are reached through the
        // fields of MapInstance or by tag, not as its children.
        var born = new GameObject(PlayerBornPosTag) { tag = PlayerBornPosTag };
        var cover = new GameObject(CoverNodeTag) { tag = CoverNodeTag };
        var crates = new GameObject("AmmoCrates");
        inst.playerBornPos = born.transform;
        inst.coverNode = cover.transform;
        inst.ammoCrates = crates.transform;

        // enemy spawns first, then patrol points, each in file order
        foreach (var p in map.points.Where(p => MapData.IsPlayerStart(p.tag)))
            MakePoint(p, born.transform);
        // Tagged points that are not player starts. Points with a null tag are left out here.
        foreach (var p in map.points.Where(p => p.tag != null && !MapData.IsPlayerStart(p.tag)))
            MakePoint(p, cover.transform);
        foreach (var p in map.PatrolPoints)
            MakePoint(p, cover.transform);
        foreach (var c in map.ammoCrates)
        {
            var go = new GameObject("AmmoCrate");
            go.transform.SetParent(crates.transform, false);
            go.transform.localPosition = c;
        }
    }

    /// <summary>
    /// Player starts, enemy spawns and patrol points go through here. A point with a tag also gets
    /// a MyGizmo, and one without stays a bare "Patrol" object.
    /// </summary>
    static void MakePoint(MapPoint p, Transform parent)
    {
        var go = new GameObject("Patrol");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = p.position;
        go.transform.localRotation = Rotation.Euler(0, p.yaw, 0);
        if (p.tag is { } tag)
        {
            var g = go.AddComponent<MyGizmo>();
            g.gizmoTag = tag;
            g.showForward = MapData.IsPlayerStart(tag);
            // Called last, once the gizmo's tag is set.
            g.ApplyName();
        }
    }

    // ---- helpers ----

    static Color Tint(Color c, float k) => new(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k), c.a);

    /// <summary>A repeatable value in [0, 1) from three integers.</summary>
    static float Hash(int a, int b, int c)
    {
        // Unsigned arithmetic wraps on overflow, and negative inputs are cast to uint first, so
        // they work as well.
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u ^ (uint)c * 0xC2B2AE3Du;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        // Keeps the low 24 bits, which a float holds exactly. The largest result is 16777215 /
        // 16777216, so 1 is not reached.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
