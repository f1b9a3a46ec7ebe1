// Builds a map's static world into the scene being built: merged vertex-coloured meshes, static colliders,
// the look (sun, ambient, sky, fog), and the start, spawn, patrol and crate points with their side markers.
using System.Numerics;

namespace Moravane.Game.Level.Maps;

/// <summary>The built map's root ("Map"): its data and the point groups, for the level code that comes after.</summary>
public sealed class MapInstance : Behaviour
{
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

public sealed class MapBuilder
{
    /// <summary>Most colour tiles along one side of the ground.</summary>
    public const int MaxGroundTilesPerSide = 250;
    public const string GroundTag = "Ground";
    public const string PlayerBornPosTag = "PlayerBornPos";
    public const string CoverNodeTag = "CoverNode";

    readonly MapData map;
    readonly Dictionary<MapSurface, List<Part>> parts = new();
    Transform? solids;

    /// <summary>The root component once <see cref="Build"/> has run to its end.</summary>
    public MapInstance? Result { get; private set; }

    public MapBuilder(MapData map) { this.map = map; }

    /// <summary>Builds the whole map at once into the scene being built (or the active scene).</summary>
    public static MapInstance BuildNow(MapData map)
    {
        var b = new MapBuilder(map);
        foreach (var _ in b.Build()) { }
        return b.Result!;
    }

    readonly record struct Part(Mesh mesh, Matrix4x4 matrix, Color color, float aoBase);

    static readonly Mesh unitBox = Mesh.Box(Vector3.One);
    static readonly Mesh unitCylinder = Mesh.Cylinder(0.5f, 1f, 20);
    static readonly Mesh colliderCylinder = Mesh.Cylinder(0.5f, 1f, 12);
    static readonly Mesh unitRamp = Mesh.Ramp(Vector3.One);
    const float NoAo = float.NaN;

    /// <summary>
    /// The map's merged visible surfaces with their materials, made without touching the scene (no objects, colliders,
    /// lights or points): what a picture of the map draws.
    /// </summary>
    public static List<(Mesh mesh, Material material)> Surfaces(MapData map, Func<MapPiece, bool>? include = null)
    {
        var b = new MapBuilder(map);
        b.BuildGround(null);
        var all = new List<MapPiece>(map.pieces);
        all.AddRange(b.BoundaryPieces());
        foreach (var piece in all)
        {
            if (include != null && !include(piece)) continue;
            try { b.AddPiece(piece, null); }
            catch (Exception e) { Debug.LogWarning($"Map {map.name}: piece {piece.name} not drawn: {e.Message}"); }
        }
        var list = new List<(Mesh, Material)>();
        foreach (var (surface, parts) in b.parts)
            if (parts.Count > 0) list.Add((b.Merge(parts, $"{map.name} {surface}"), SurfaceMaterial(map, surface)));
        return list;
    }

    static Material SurfaceMaterial(MapData map, MapSurface surface) => surface switch
    {
        MapSurface.Glow => new Material($"{map.name} glow", Color.white) { unlit = true },
        MapSurface.Water => new Material($"{map.name} water", new Color(1, 1, 1, 0.78f)) { transparent = true },
        _ => new Material($"{map.name} lit", Color.white),
    };

    /// <summary>Builds step by step; each value is the fraction of the work done (for a loading bar).</summary>
    public IEnumerable<float> Build()
    {
        var rootGo = new GameObject("Map") { isStatic = true };
        var inst = rootGo.AddComponent<MapInstance>();
        inst.data = map;
        ApplyLook();
        yield return 0.05f;

        solids = new GameObject("Solids") { isStatic = true }.transform;
        solids.SetParent(rootGo.transform, false);
        BuildGround(inst);
        yield return 0.1f;

        var all = new List<MapPiece>(map.pieces);
        all.AddRange(BoundaryPieces());
        for (int i = 0; i < all.Count; i++)
        {
            try { AddPiece(all[i], inst); }
            catch (Exception e) { Debug.LogWarning($"Map {map.name}: piece {all[i].name} not built: {e.Message}"); }
            if (i % 24 == 23) yield return 0.1f + 0.6f * (i + 1) / all.Count;
        }
        yield return 0.7f;

        var geometry = new GameObject("Geometry") { isStatic = true };
        geometry.transform.SetParent(rootGo.transform, false);
        foreach (var (surface, list) in parts)
        {
            if (list.Count == 0) continue;
            var go = new GameObject(surface.ToString()) { isStatic = true };
            go.transform.SetParent(geometry.transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Merge(list, $"{map.name} {surface}");
            r.material = SurfaceMaterial(map, surface);
            inst.renderers.Add(r);
        }
        yield return 0.85f;

        BuildPoints(inst);
        Result = inst;
        yield return 1f;
    }

    // ---- look ----

    void ApplyLook()
    {
        RenderSettings.ambientLight = map.ambient;
        RenderSettings.skyTopColor = map.skyTop;
        RenderSettings.skyHorizonColor = map.skyHorizon;
        RenderSettings.fog = map.fogDensity > 0;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogColor = map.fogColor;
        RenderSettings.fogDensity = map.fogDensity;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Rotation.LookRotation(map.sunDirection);
        sun.color = map.sunColor;
        sun.intensity = map.sunIntensity;
    }

    // ---- ground and boundary ----

    void BuildGround(MapInstance? inst)
    {
        var g = map.groundSize;
        if (inst != null)
        {
            var go = new GameObject("Ground") { tag = GroundTag, isStatic = true, layer = 0 };
            go.transform.SetParent(solids!, false);
            go.transform.localPosition = new Vector3(0, -0.5f, 0);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(g.X + 4, 1, g.Y + 4);
            inst.colliders.Add(box);
        }

        var baseColor = map.PaletteColor(map.groundKey);
        var list = PartsOf(MapSurface.Lit);
        float tile = map.groundTile;
        // at most MaxGroundTilesPerSide a side, whatever the data says: the tiles only colour the ground
        int nx = tile > 0 ? Math.Clamp((int)MathF.Ceiling(g.X / tile), 1, MaxGroundTilesPerSide) : 1;
        int nz = tile > 0 ? Math.Clamp((int)MathF.Ceiling(g.Y / tile), 1, MaxGroundTilesPerSide) : 1;
        float tx = g.X / nx, tz = g.Y / nz;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float x = -g.X / 2 + (i + 0.5f) * tx, z = -g.Y / 2 + (j + 0.5f) * tz;
                // small per-tile jitter plus broad soft patches
                float patch = MathF.Sin(x * 0.11f + 1.3f) * MathF.Cos(z * 0.09f - 0.7f) * 0.5f + MathF.Sin((x + z) * 0.05f) * 0.5f;
                float k = 1f + map.groundVariation * ((Hash(i, j, 7) - 0.5f) * 1.4f + patch * 0.9f);
                var m = Matrix4x4.CreateScale(tx, 1, tz) * Matrix4x4.CreateTranslation(x, 0, z);
                list.Add(new Part(plane, m, Tint(baseColor, k), NoAo));
            }
        // land beyond the play area, so the world runs on into the fog instead of ending at the walls
        const float far = 180f;
        var skirt = Tint(baseColor, 0.9f);
        float hx = g.X / 2, hz = g.Y / 2;
        (string side, float x, float z, float sx, float sz)[] rings =
        {
            ("north", 0, -hz - far / 2, g.X, far), ("south", 0, hz + far / 2, g.X, far),
            ("west", -hx - far / 2, 0, far, g.Y), ("east", hx + far / 2, 0, far, g.Y),
        };
        foreach (var (side, x, z, sx, sz) in rings)
            if (map.skirt.Contains(side)) list.Add(new Part(plane, Matrix4x4.CreateScale(sx, 1, sz) * Matrix4x4.CreateTranslation(x, -0.02f, z), skirt, NoAo));
        foreach (var (ns, zs) in new[] { ("north", -1f), ("south", 1f) })
            foreach (var (we, xs) in new[] { ("west", -1f), ("east", 1f) })
                if (map.skirt.Contains(ns) && map.skirt.Contains(we))
                    list.Add(new Part(plane, Matrix4x4.CreateScale(far, 1, far) * Matrix4x4.CreateTranslation(xs * (hx + far / 2), -0.02f, zs * (hz + far / 2)), skirt, NoAo));
    }
    static readonly Mesh plane = Mesh.Plane(1, 1);

    IEnumerable<MapPiece> BoundaryPieces()
    {
        if (map.boundaryHeight <= 0) yield break;
        float hx = map.groundSize.X / 2, hz = map.groundSize.Y / 2, h = map.boundaryHeight, t = map.boundaryThickness;
        var c = map.PaletteColor(map.boundaryKey);
        bool trim = map.palette.TryGetValue("trim", out var accent) || map.palette.TryGetValue("accent", out accent);
        (string n, Vector3 centre, Vector3 size)[] sides =
        {
            ("Boundary North", new(0, h / 2, -hz - t / 2), new(2 * hx + 2 * t, h, t)),
            ("Boundary South", new(0, h / 2, hz + t / 2), new(2 * hx + 2 * t, h, t)),
            ("Boundary West", new(-hx - t / 2, h / 2, 0), new(t, h, 2 * hz)),
            ("Boundary East", new(hx + t / 2, h / 2, 0), new(t, h, 2 * hz)),
        };
        int k = map.pieces.Count;
        foreach (var (n, centre, size) in sides)
            yield return new MapPiece { kind = MapPieceKind.Wall, name = n, index = k++, center = centre, size = size, color = c, colorKey = map.boundaryKey, accent = accent, trim = trim };
    }

    // ---- pieces ----

    List<Part> PartsOf(MapSurface s)
    {
        if (!parts.TryGetValue(s, out var l)) parts[s] = l = new List<Part>();
        return l;
    }

    void AddPiece(MapPiece p, MapInstance? inst)
    {
        var frame = Matrix4x4.CreateFromQuaternion(p.rotation) * Matrix4x4.CreateTranslation(p.center);
        float baseY = p.center.Y - p.size.Y / 2;
        var vis = PartsOf(p.surface);
        var s = p.size;
        float shade = 0.94f + 0.12f * Hash(p.index, 3, 11);
        var col = Tint(p.color, shade);

        void VBox(Vector3 c, Vector3 size, Color color, bool ao = true)
            => vis.Add(new Part(unitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(c) * frame, color, ao ? baseY : NoAo));
        float Bottom(float y) => -s.Y / 2 + y;

        GameObject? body = null;
        GameObject Body()
        {
            if (body != null) return body;
            body = new GameObject(p.name) { isStatic = true, layer = 0, tag = p.ground ? GroundTag : "Untagged" };
            body.transform.SetParent(solids!, false);
            body.transform.localPosition = p.center;
            body.transform.localRotation = p.rotation;
            return body;
        }
        void CBox(Vector3 c, Vector3 size)
        {
            if (inst == null) return;
            var b = Body().AddComponent<BoxCollider>();
            b.center = c; b.size = size;
            inst.colliders.Add(b);
        }
        void CMesh(Mesh m, Matrix4x4 local)
        {
            if (inst == null) return;
            var mc = Body().AddComponent<MeshCollider>();
            mc.SetMesh(m.vertices.Select(v => Vector3.Transform(v, local)).ToArray(), m.triangles);
            inst.colliders.Add(mc);
        }

        switch (p.kind)
        {
            case MapPieceKind.Box:
            case MapPieceKind.Wall:
                VBox(Vector3.Zero, s, col);
                if (p.trim) VBox(new Vector3(0, s.Y / 2 - 0.1f, 0), new Vector3(s.X + 0.12f, 0.22f, s.Z + 0.12f), p.accent);
                CBox(Vector3.Zero, s);
                break;

            case MapPieceKind.Surface:
                VBox(Vector3.Zero, s, col, ao: false);
                break;

            case MapPieceKind.Barrier:
                CBox(Vector3.Zero, s);
                break;

            case MapPieceKind.Ramp:
            {
                var m = Matrix4x4.CreateScale(s);
                vis.Add(new Part(unitRamp, m * frame, col, NoAo));
                CMesh(unitRamp, m);
                break;
            }

            case MapPieceKind.Cylinder:
            {
                var axisRot = p.axis switch { 'x' => Matrix4x4.CreateRotationZ(MathF.PI / 2), 'z' => Matrix4x4.CreateRotationX(MathF.PI / 2), _ => Matrix4x4.Identity };
                float len = p.axis switch { 'x' => s.X, 'z' => s.Z, _ => s.Y };
                float dia = p.axis == 'y' ? s.X : s.Y;
                var local = Matrix4x4.CreateScale(dia, len, dia) * axisRot;
                vis.Add(new Part(unitCylinder, local * frame, col, p.axis == 'y' ? baseY : NoAo));
                if (p.trim)
                    foreach (float f in new[] { -0.3f, 0.3f })
                    {
                        var band = Matrix4x4.CreateScale(dia + 0.08f, MathF.Min(0.18f, len * 0.1f), dia + 0.08f) * Matrix4x4.CreateTranslation(0, f * len, 0) * axisRot;
                        vis.Add(new Part(unitCylinder, band * frame, p.accent, NoAo));
                    }
                CMesh(colliderCylinder, local);
                break;
            }

            case MapPieceKind.Container:
            {
                VBox(Vector3.Zero, s, col);
                var rib = Tint(col, 0.82f);
                for (float x = -s.X / 2 + 0.35f; x < s.X / 2 - 0.3f; x += 0.42f)
                    foreach (float zs in new[] { -1f, 1f })
                        VBox(new Vector3(x, 0, zs * (s.Z / 2 + 0.02f)), new Vector3(0.14f, s.Y - 0.24f, 0.05f), rib);
                var frameCol = Tint(col, 0.62f);
                foreach (float xs in new[] { -1f, 1f })
                    foreach (float zs in new[] { -1f, 1f })
                        VBox(new Vector3(xs * (s.X / 2 - 0.08f), 0, zs * (s.Z / 2 - 0.08f)), new Vector3(0.2f, s.Y + 0.02f, 0.2f), frameCol);
                foreach (float ys in new[] { -1f, 1f })
                    foreach (float zs in new[] { -1f, 1f })
                        VBox(new Vector3(0, ys * (s.Y / 2 - 0.08f), zs * (s.Z / 2 - 0.06f)), new Vector3(s.X, 0.16f, 0.16f), frameCol);
                // doors at the +X end with their lock bars
                foreach (float z in new[] { -0.25f, -0.08f, 0.08f, 0.25f })
                    VBox(new Vector3(s.X / 2 + 0.03f, 0, z * s.Z), new Vector3(0.05f, s.Y - 0.3f, 0.05f), p.trim ? p.accent : frameCol);
                CBox(Vector3.Zero, s);
                break;
            }

            case MapPieceKind.Crates:
            {
                var (cx, cy, cz) = p.count;
                var cs = new Vector3(s.X / cx, s.Y / cy, s.Z / cz);
                for (int i = 0; i < cx; i++)
                    for (int j = 0; j < cy; j++)
                        for (int k = 0; k < cz; k++)
                        {
                            var c = new Vector3(-s.X / 2 + (i + 0.5f) * cs.X, Bottom((j + 0.5f) * cs.Y), -s.Z / 2 + (k + 0.5f) * cs.Z);
                            var cc = Tint(p.color, 0.86f + 0.24f * Hash(p.index * 31 + i, j * 7 + k, 5));
                            VBox(c, cs * 0.94f, cc);
                            var band = Tint(p.trim ? p.accent : cc, p.trim ? 1f : 0.72f);
                            foreach (float f in new[] { -0.4f, 0.4f })
                                VBox(c + new Vector3(0, f * cs.Y, 0), new Vector3(cs.X * 0.98f, cs.Y * 0.1f, cs.Z * 0.98f), band);
                            VBox(c, new Vector3(cs.X * 0.98f, cs.Y * 0.9f, cs.Z * 0.2f), band);
                        }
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
                float gap = (s.Y - 0.2f) / levels;
                for (int l = 0; l <= levels; l++)
                {
                    float y = Bottom(0.15f + l * gap);
                    VBox(new Vector3(0, y, 0), new Vector3(s.X, 0.07f, s.Z), col);
                    if (l == levels) break;
                    float x = -s.X / 2 + 0.15f;
                    int n = 0;
                    while (x < s.X / 2 - 0.5f && n < 12)
                    {
                        float w = 0.45f + 0.5f * Hash(p.index, l * 13 + n, 17);
                        if (x + w > s.X / 2 - 0.12f) break;
                        float hgt = gap * (0.45f + 0.4f * Hash(p.index, l * 13 + n, 19));
                        float d = s.Z * (0.6f + 0.3f * Hash(p.index, l * 13 + n, 23));
                        if (Hash(p.index, l * 13 + n, 29) > 0.15f)
                            VBox(new Vector3(x + w / 2, y + 0.035f + hgt / 2, 0), new Vector3(w, hgt, d), Tint(p.accent, 0.8f + 0.4f * Hash(p.index, n, l)));
                        x += w + 0.08f;
                        n++;
                    }
                }
                CBox(Vector3.Zero, s);
                break;
            }

            case MapPieceKind.Drift:
            {
                var mesh = DriftMesh(s);
                vis.Add(new Part(mesh, frame, col, NoAo));
                CMesh(mesh, Matrix4x4.Identity);
                break;
            }

            case MapPieceKind.Crane:
            {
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
                foreach (float xs in new[] { -1f, 1f })
                    VBox(new Vector3(xs * (s.X / 2 - 0.35f), Bottom(legH + 0.4f), 0), new Vector3(0.7f, 0.8f, s.Z), steel);
                // machinery house, cab and boom
                var house = new Vector3(0, Bottom(legH + 0.8f + s.Y * 0.08f), 0);
                VBox(house, new Vector3(s.X * 0.55f, s.Y * 0.16f, s.Z * 0.7f), p.accent);
                VBox(new Vector3(s.X * 0.32f, Bottom(legH + 0.8f + s.Y * 0.05f), -s.Z * 0.42f), new Vector3(1.6f, s.Y * 0.1f, 1.4f), Tint(p.accent, 0.8f));
                float boomY = Bottom(s.Y - 0.5f), boomLen = s.Z * 2.6f;
                VBox(new Vector3(0, boomY, s.Z / 2 - boomLen / 2), new Vector3(0.8f, 0.8f, boomLen), steel);
                VBox(new Vector3(0, boomY, s.Z / 2 + 2.5f), new Vector3(0.8f, 0.8f, 5f), steel);
                VBox(new Vector3(0, boomY - 0.9f, s.Z / 2 + 4f), new Vector3(2.2f, 1.8f, 1.8f), Tint(steel, 0.6f));
                VBox(new Vector3(0, Bottom(legH + 0.8f + s.Y * 0.22f), 0), new Vector3(0.5f, s.Y * 0.2f, 0.5f), steel);
                float tipZ = s.Z / 2 - boomLen + 0.6f, hookTop = boomY - 0.4f, hookBottom = Bottom(legH * 0.55f);
                VBox(new Vector3(0, (hookTop + hookBottom) / 2, tipZ), new Vector3(0.06f, hookTop - hookBottom, 0.06f), Color.FromHex(0x222222), ao: false);
                VBox(new Vector3(0, hookBottom, tipZ), new Vector3(0.5f, 0.4f, 0.3f), p.accent, ao: false);
                break;
            }
        }
    }

    /// <summary>A rounded mound filling the footprint of <paramref name="s"/>, its rim at the bottom, centred like a box.</summary>
    static Mesh DriftMesh(Vector3 s)
    {
        const int n = 12;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                float u = (float)i / n - 0.5f, v = (float)j / n - 0.5f;
                float r = MathF.Min(1f, MathF.Sqrt(4 * u * u + 4 * v * v));
                float h = (MathF.Cos(MathF.PI * r) + 1f) * 0.5f;
                verts[i * (n + 1) + j] = new Vector3(u * s.X, -s.Y / 2 + h * s.Y, v * s.Z);
            }
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int a = i * (n + 1) + j, b = (i + 1) * (n + 1) + j, c = b + 1, d = a + 1;
                tris.AddRange(new[] { a, d, c, a, c, b });
            }
        var m = new Mesh("Drift") { vertices = verts, triangles = tris.ToArray() };
        m.RecalculateNormals();
        return m;
    }

    Mesh Merge(List<Part> list, string name)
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
                    float k = 0.64f + 0.36f * t * t * (3 - 2 * t);
                    cols[i] = Tint(cols[i], k);
                }
            v += n;
        }
        mesh.colors = cols;
        return mesh;
    }

    // ---- points ----

    void BuildPoints(MapInstance inst)
    {
        var born = new GameObject(PlayerBornPosTag) { tag = PlayerBornPosTag };
        var cover = new GameObject(CoverNodeTag) { tag = CoverNodeTag };
        var crates = new GameObject("AmmoCrates");
        inst.playerBornPos = born.transform;
        inst.coverNode = cover.transform;
        inst.ammoCrates = crates.transform;

        // enemy spawns first, then patrol points, each in file order
        foreach (var p in map.points.Where(p => MapData.IsPlayerStart(p.tag)))
            MakePoint(p, born.transform);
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
            g.ApplyName();
        }
    }

    // ---- helpers ----

    static Color Tint(Color c, float k) => new(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k), c.a);

    /// <summary>A repeatable value in [0, 1) from three integers.</summary>
    static float Hash(int a, int b, int c)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u ^ (uint)c * 0xC2B2AE3Du;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
