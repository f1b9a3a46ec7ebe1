// Reads a map file (assets/maps/<Name>.json) into MapData. Never throws: a bad file gives null, a bad piece is skipped; both are logged.
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Moravane.Game.Level.Maps;

/// <summary>
/// Turns a JSON map text into a MapData. Load checks the name and hands a path to LoadFile, which
/// reads the text and passes it to Parse; each step logs and returns null on failure. Parse then
/// fills one MapData, look settings first, because the colours of pieces are looked up in the
/// palette that ReadLook stores. The small readers at the end throw FormatException on a wrong
/// value, and their callers decide how much that costs: the rest of the look, one piece, one point
/// group or one point.
/// </summary>
public static class MapLoader
{
    /// <summary>The eight combat maps, in menu order.</summary>
    public static readonly IReadOnlyList<string> MapNames =
        new[] { "DustWall", "IceWall", "IceWall2", "DustCastle", "Dock", "IceFactory", "Warehouse", "SnowMountain" };

    /// <summary>Where the shipped map files live: &lt;app folder&gt;/assets/maps.</summary>
    public static readonly string ShippedMapsFolder = Path.Combine(AppContext.BaseDirectory, "assets", "maps");
    /// <summary>Where the running game reads its maps (the shipped folder unless changed).</summary>
    public static string MapsFolder { get => GameSession.Current.Level.MapsFolder; set => GameSession.Current.Level.MapsFolder = value; }

    /// <summary>
    /// Shared upper bound for a ground side, each axis of a piece's size and the absolute value of
    /// a coordinate. Coordinates may thus run from -1000 to 1000, while the widest ground, centred
    /// on the origin, reaches only 500 each way.
    /// </summary>
    const float MaxExtent = 1000f;
    /// <summary>Most pieces, points and ammunition crates one map may hold; the rest of a longer list is skipped.</summary>
    public const int MaxPieces = 4000, MaxPoints = 2000, MaxAmmoCrates = 500;
    /// <summary>Most single crates all crate stacks of a map may add up to (a stack holds up to 20 x 20 x 20).</summary>
    public const int MaxCrateBoxes = 20000;
    /// <summary>Smallest ground tile: a smaller one would cut the ground into millions of pieces.</summary>
    public const float MinGroundTile = 0.5f;

    /// <summary>Loads &lt;MapsFolder&gt;/&lt;name&gt;.json; null (logged) when the name is not a plain file name, the file is missing or unreadable.</summary>
    public static MapData? Load(string name)
    {
        // The name becomes part of a path, so separators and ".." are refused to keep the result
        // directly inside MapsFolder. The backslash is tested by itself because the invalid
        // character list on Unix does not hold it. A name such as "a..b" is refused too.
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..") || name.Contains('/') || name.Contains('\\'))
        {
            Debug.LogError($"Map '{name}' is not a map name");
            return null;
        }
        return LoadFile(Path.Combine(MapsFolder, name + ".json"));
    }

    /// <summary>
    /// Takes any path, without the name check done in Load. The file name without its extension
    /// serves as the fallback map name, so "Dock.json" gives "Dock".
    /// </summary>
    public static MapData? LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e)
        {
            Debug.LogError($"Map file {path} could not be read: {e.Message}");
            return null;
        }
        return Parse(text, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Parses map text. <paramref name="fallbackName"/> names the map when the file has no "name".</summary>
    public static MapData? Parse(string json, string fallbackName = "Map")
    {
        // Comments and trailing commas are accepted, which strict JSON forbids. The catch covers
        // only the parsing; reading the parsed values has its own handling below.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (Exception e)
        {
            Debug.LogError($"Map {fallbackName} is not valid JSON: {e.Message}");
            return null;
        }
        // The elements read from the document are valid only until it is disposed, so everything
        // the map keeps must be copied out as strings, numbers or structs before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so the kind of the root is settled
            // before any property is asked for.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Map {fallbackName}: the file does not hold an object");
                return null;
            }
            // The fallback serves when "name" is missing or not a string; an empty string in the
            // file is kept as the name.
            var map = new MapData { name = Str(root, "name") ?? fallbackName };
            // A throw inside ReadLook ends the look but not the map. What was set before it stays,
            // what comes later keeps its default: a bad ground size leaves the palette in place
            // but drops the file's sky, sun, fog and boundary. This must run before ReadPieces,
            // which needs the palette.
            try { ReadLook(root, map); }
            catch (Exception e) { Debug.LogWarning($"Map {map.name}: look settings partly ignored: {e.Message}"); }
            ReadPieces(root, map);
            ReadPoints(root, map);
            ReadCrates(root, map);
            // A missing "sounds", or one that is not a list, leaves the list empty without a log
            // line. Clip names are stored as written, not trimmed.
            if (root.TryGetProperty("sounds", out var snd) && snd.ValueKind == JsonValueKind.Array)
                foreach (var s in snd.EnumerateArray())
                    if (s.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(s.GetString())) map.sounds.Add(s.GetString()!);
                    else Debug.LogWarning($"Map {map.name}: a sound entry is not a clip name and was skipped");
            return map;
        }
    }

    // ---- look ----

    static void ReadLook(JsonElement root, MapData map)
    {
        // Read before the other settings because ColorOf accepts palette keys for sky, ambient,
        // sun and fog. An entry must be a literal colour and cannot refer to another key. Keys
        // ignore case, so a later "Wall" replaces an earlier "wall".
        if (root.TryGetProperty("palette", out var pal) && pal.ValueKind == JsonValueKind.Object)
            foreach (var p in pal.EnumerateObject())
            {
                if (TryColor(p.Value, out var c)) map.palette[p.Name] = c;
                else Debug.LogWarning($"Map {map.name}: palette colour '{p.Name}' is not a colour and was skipped");
            }
        if (root.TryGetProperty("materials", out var mats) && mats.ValueKind == JsonValueKind.Object)
            foreach (var m in mats.EnumerateObject())
            {
                // Stores the name held by the found material instead of the file's text, so later
                // users see one spelling.
                if (m.Value.ValueKind == JsonValueKind.String && MapMaterials.Find(m.Value.GetString()) is { } known) map.materials[m.Name] = known.name;
                else Debug.LogWarning($"Map {map.name}: material {m.Value.GetRawText()} for '{m.Name}' is not a known material and was skipped");
            }
        if (root.TryGetProperty("ground", out var g) && g.ValueKind == JsonValueKind.Object)
        {
            if (Str(g, "material") is { } gm)
            {
                if (MapMaterials.Find(gm) is { } known) map.groundMaterial = known.name;
                else Debug.LogWarning($"Map {map.name}: ground material '{gm}' is not a known material; the default is used");
            }
            if (g.TryGetProperty("size", out var gs))
            {
                // The two numbers are the extents along X and Z; Vec puts the second in Y. Each
                // must lie in 4..1000, and a value outside throws, which ends the reading of the
                // look here.
                var v = Vec(gs, 2, "ground size");
                if (v.X < 4 || v.Y < 4 || v.X > MaxExtent || v.Y > MaxExtent) throw new FormatException("ground size out of range");
                map.groundSize = new Vector2(v.X, v.Y);
            }
            map.groundKey = Str(g, "color") ?? map.groundKey;
            float tile = Num(g, "tile", map.groundTile);
            // Zero is let through on its own because it means one plain surface; otherwise the
            // tile must be 0.5 to 50. A tile of 0.2 is refused with a warning and the default of 4
            // stays, while a tile that is not a number throws in Num.
            if (tile == 0 || (tile >= MinGroundTile && tile <= 50f)) map.groundTile = tile;
            else Debug.LogWarning($"Map {map.name}: ground tile {tile.ToString(CultureInfo.InvariantCulture)} is not 0 or a number from {MinGroundTile.ToString(CultureInfo.InvariantCulture)} to 50; {map.groundTile.ToString(CultureInfo.InvariantCulture)} is used");
            map.groundVariation = NumIn(g, "variation", map.groundVariation, 0f, 1f, map);
            if (g.TryGetProperty("skirt", out var sk))
            {
                // Without "skirt" all four default sides stay. A given list replaces them, so an
                // empty list means no side at all. The side names are matched in lower case only,
                // although the set itself ignores case.
                if (sk.ValueKind != JsonValueKind.Array) throw new FormatException("ground skirt is not a list of sides");
                map.skirt.Clear();
                foreach (var side in sk.EnumerateArray())
                    if (side.ValueKind == JsonValueKind.String && side.GetString() is "north" or "south" or "west" or "east") map.skirt.Add(side.GetString()!);
                    else Debug.LogWarning($"Map {map.name}: ground skirt side {side.GetRawText()} is not north, south, west or east");
            }
        }
        if (root.TryGetProperty("sky", out var sky) && sky.ValueKind == JsonValueKind.Object)
        {
            map.skyTop = ColorOf(sky, "top", map.skyTop, map);
            map.skyHorizon = ColorOf(sky, "horizon", map.skyHorizon, map);
            map.cloudCover = NumIn(sky, "clouds", map.cloudCover, 0f, 1f, map);
            map.sunSize = NumIn(sky, "sunSize", map.sunSize, 0f, 10f, map);
        }
        map.ambient = ColorOf(root, "ambient", map.ambient, map);
        if (root.TryGetProperty("sun", out var sun) && sun.ValueKind == JsonValueKind.Object)
        {
            if (sun.TryGetProperty("direction", out var d))
            {
                // A vector shorter than about 0.001 (squared length under 1e-6) has no usable
                // direction to normalise. The throw also leaves the sun's colour, the fog and the
                // boundary at their defaults.
                var v = Vec(d, 3, "sun direction");
                if (v.LengthSquared() < 1e-6f) throw new FormatException("sun direction is zero");
                map.sunDirection = Vector3.Normalize(v);
            }
            map.sunColor = ColorOf(sun, "color", map.sunColor, map);
            map.sunIntensity = NumIn(sun, "intensity", map.sunIntensity, 0f, 4f, map);
            map.sunShadows = Bool(sun, "shadows", map.sunShadows);
        }
        if (root.TryGetProperty("fog", out var fog) && fog.ValueKind == JsonValueKind.Object)
        {
            map.fogColor = ColorOf(fog, "color", map.fogColor, map);
            map.fogDensity = NumIn(fog, "density", map.fogDensity, 0f, 0.5f, map);
        }
        if (root.TryGetProperty("boundary", out var b) && b.ValueKind == JsonValueKind.Object)
        {
            // A boundary block without "height" gives 0, which means no outer walls, whatever its
            // thickness and colour.
            map.boundaryHeight = NumIn(b, "height", 0, 0f, 50f, map);
            map.boundaryThickness = NumIn(b, "thickness", 1, 0.1f, 10f, map);
            map.boundaryKey = Str(b, "color") ?? map.boundaryKey;
        }
    }

    /// <summary>
    /// Tries a literal colour first and a palette key second, the reverse of PieceColor. A missing
    /// property gives the fallback silently; an unusable one gives it with a warning and does not
    /// throw, so the rest of the look is still read.
    /// </summary>
    static Color ColorOf(JsonElement obj, string prop, Color fallback, MapData map)
    {
        if (!obj.TryGetProperty(prop, out var v)) return fallback;
        if (TryColor(v, out var c)) return c;
        if (v.ValueKind == JsonValueKind.String && map.palette.TryGetValue(v.GetString()!, out c)) return c;
        Debug.LogWarning($"Map {map.name}: '{prop}' is not a colour; the default is used");
        return fallback;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] in 0..1.</summary>
    public static bool TryColor(JsonElement v, out Color c)
    {
        c = default;
        if (v.ValueKind == JsonValueKind.String)
        {
            // The "#" is optional and surrounding blanks are dropped, so "ff8000" and " #FF8000 "
            // give the same colour. Three-digit short forms are refused by the length test.
            var s = v.GetString()!.Trim();
            if (s.StartsWith('#')) s = s[1..];
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex)) return false;
            // With eight digits the last two are alpha: "#11223380" splits into 0x112233 and 0x80,
            // an alpha of 128/255 or about 0.5.
            c = s.Length == 6 ? Color.FromHex(hex) : Color.FromHex(hex >> 8, (hex & 0xff) / 255f);
            return true;
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // The fourth slot starts at 1, so a list of three numbers gives an opaque colour.
            var f = new float[4] { 1, 1, 1, 1 };
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number) return false;
                // Values outside 0..1 are clamped and not refused: 1.5 becomes 1.
                f[i++] = Math.Clamp(e.GetSingle(), 0f, 1f);
            }
            c = new Color(f[0], f[1], f[2], f[3]);
            return true;
        }
        return false;
    }

    // ---- pieces ----

    static void ReadPieces(JsonElement root, MapData map)
    {
        if (!root.TryGetProperty("pieces", out var arr)) return;
        if (arr.ValueKind != JsonValueKind.Array) { Debug.LogWarning($"Map {map.name}: 'pieces' is not a list"); return; }
        int index = 0, boxes = 0;
        foreach (var e in arr.EnumerateArray())
        {
            // Counts every entry, skipped ones included, so the number in log lines and in the
            // piece's index is its position in the file. The limit below counts only accepted
            // pieces.
            int i = index++;
            if (map.pieces.Count >= MaxPieces)
            {
                Debug.LogWarning($"Map {map.name}: more than {MaxPieces} pieces; piece {i} and the rest are skipped");
                break;
            }
            try
            {
                var piece = ReadPiece(e, map, i);
                if (piece.kind == MapPieceKind.Crates)
                {
                    // A stack holds at most 20 x 20 x 20 = 8000 crates. Two such stacks make
                    // 16000, so a third is refused before it is counted, and a later stack of 4000
                    // still fits.
                    int n = piece.count.x * piece.count.y * piece.count.z;
                    if (boxes + n > MaxCrateBoxes) throw new FormatException($"more than {MaxCrateBoxes} crates on the map");
                    boxes += n;
                }
                map.pieces.Add(piece);
            }
            catch (Exception ex)
            {
                // The type is read again for the log because ReadPiece returned nothing. The kind
                // test comes first, since Str would throw on an entry that is not an object.
                string type = e.ValueKind == JsonValueKind.Object ? Str(e, "type") ?? "?" : "?";
                Debug.LogWarning($"Map {map.name}: piece {i} ({type}) skipped: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Builds one piece or throws with the reason, which ReadPieces logs. Settings common to all
    /// kinds come first, then the switch works out size and centre, and the checks at the end apply
    /// to every kind.
    /// </summary>
    static MapPiece ReadPiece(JsonElement e, MapData map, int index)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        var type = Str(e, "type") ?? throw new FormatException("no type");
        // Enum.TryParse also accepts numbers as text, so "3" would pass as Container; the int test
        // refuses that. Case is ignored.
        if (!Enum.TryParse<MapPieceKind>(type, true, out var kind) || int.TryParse(type, out _)) throw new FormatException($"unknown type '{type}'");
        var p = new MapPiece { kind = kind, index = index };
        p.name = Str(e, "name") ?? $"{kind} {index}";
        p.yaw = Num(e, "yaw", 0);
        // Ramps and drifts count as floor unless the file says otherwise; every other kind must
        // ask for it.
        p.ground = Bool(e, "ground", kind is MapPieceKind.Ramp or MapPieceKind.Drift);
        if (e.TryGetProperty("surface", out var sf))
        {
            if (sf.ValueKind != JsonValueKind.String || !Enum.TryParse(sf.GetString(), true, out p.surface)) throw new FormatException("unknown surface");
        }
        else if (kind == MapPieceKind.Surface) p.surface = MapSurface.Lit;

        // colours: a palette key or a literal colour
        if (kind != MapPieceKind.Barrier)
        {
            // A barrier is invisible and keeps the default colours; for any other kind a missing
            // colour drops the piece.
            if (!e.TryGetProperty("color", out var ce)) throw new FormatException("no colour");
            p.color = PieceColor(ce, map, out p.colorKey);
            p.trim = e.TryGetProperty("accent", out var ae);
            // Without an accent in the file the second colour is derived from the main one at 0.8
            // of its value, and trim stays off. The main colour must therefore be read first.
            p.accent = p.trim ? PieceColor(ae, map, out _) : p.color * 0.8f;
        }

        // An unknown material costs only a warning, not the piece. The default depends on the
        // palette key, so this must follow the colour step; the key is empty for a literal colour.
        if (Str(e, "material") is { } mat)
        {
            if (MapMaterials.Find(mat) is { } known) p.material = known.name;
            else
            {
                Debug.LogWarning($"Map {map.name}: piece {index} names material '{mat}', which is not known; the default is used");
                p.material = MapMaterials.DefaultFor(kind, p.colorKey, map);
            }
        }
        else p.material = MapMaterials.DefaultFor(kind, p.colorKey, map);
        // Must be set before the next line, where the default for a lamp depends on it: a lamp is
        // solid unless its style is "wall". The text is not checked against a list of styles.
        p.style = (Str(e, "style") ?? "").ToLowerInvariant();
        // Kinds not named here, Box and Pipe among them, get false unless the file sets "solid".
        p.solid = Bool(e, "solid", kind is MapPieceKind.Barrel or MapPieceKind.Vehicle or MapPieceKind.Fence || (kind == MapPieceKind.Lamp && p.style != "wall"));

        // Lifts walls, fences and pieces placed by a two-number "pos". Pipes and three-number
        // positions carry their own height and ignore it.
        float baseY = Num(e, "base", 0);
        switch (kind)
        {
            case MapPieceKind.Wall:
            case MapPieceKind.Fence:
            {
                // Ground points are [x, z], so the Y of these vectors is the world's Z.
                var from = Vec(Req(e, "from"), 2, "from");
                var to = Vec(Req(e, "to"), 2, "to");
                bool fence = kind == MapPieceKind.Fence;
                float h = Num(e, "height", fence ? 2f : 3f), t = Num(e, "thickness", fence ? 0.12f : 0.5f);
                var d = new Vector2(to.X - from.X, to.Y - from.Y);
                float len = d.Length();
                if (len < 0.05f) throw new FormatException("wall has no length");
                // A wall is lengthened by its thickness, half at each end, so that walls meeting
                // at a corner leave no notch: 10 long and 0.5 thick gives 10.5. A fence keeps its
                // exact length.
                p.size = new Vector3(fence ? len : len + t, h, t);
                // Turns the piece's local X along the segment and replaces any "yaw" from the
                // file. The minus is there because a positive turn about +Y swings +X towards -Z:
                // from [0, 0] to [0, 10] gives -90 degrees.
                p.yaw = MathF.Atan2(-d.Y, d.X) * Mathf.Rad2Deg;
                p.center = new Vector3((from.X + to.X) / 2, baseY + h / 2, (from.Y + to.Y) / 2);
                break;
            }
            case MapPieceKind.Cylinder:
            {
                float r = Num(e, "radius", 0.5f), h = Num(e, "height", 2);
                var ax = (Str(e, "axis") ?? "y").ToLowerInvariant();
                if (ax is not ("x" or "y" or "z")) throw new FormatException($"unknown axis '{ax}'");
                p.axis = ax[0];
                // The size is the box around the cylinder, with its height laid along the chosen
                // axis. Radius 0.5 and height 2 on axis x give (2, 1, 1), so on a base of 0 its
                // centre stands at y = 0.5.
                p.size = p.axis == 'y' ? new Vector3(2 * r, h, 2 * r) : p.axis == 'x' ? new Vector3(h, 2 * r, 2 * r) : new Vector3(2 * r, 2 * r, h);
                p.center = Position(Req(e, "pos"), p.size.Y, baseY);
                break;
            }
            case MapPieceKind.Pipe:
            {
                var from = Vec(Req(e, "from"), 3, "from");
                var to = Vec(Req(e, "to"), 3, "to");
                float r = Num(e, "radius", 0.15f);
                var d = to - from;
                float flat = new Vector2(d.X, d.Z).Length();
                // A difference under 0.05 counts as none. Both parts small means no length; both
                // large means a slanted pipe, which is refused.
                if (flat < 0.05f && MathF.Abs(d.Y) < 0.05f) throw new FormatException("pipe has no length");
                if (flat >= 0.05f && MathF.Abs(d.Y) >= 0.05f) throw new FormatException("a pipe runs level or upright");
                p.center = (from + to) / 2;
                // A level pipe lies along its local X and is turned like a wall; its length is the
                // flat distance, so a height difference under 0.05 is dropped. An upright one
                // keeps axis 'y' and the file's yaw.
                if (flat >= 0.05f)
                {
                    p.axis = 'x';
                    p.size = new Vector3(flat, 2 * r, 2 * r);
                    p.yaw = MathF.Atan2(-d.Z, d.X) * Mathf.Rad2Deg;
                }
                else p.size = new Vector3(2 * r, MathF.Abs(d.Y), 2 * r);
                break;
            }
            case MapPieceKind.Barrel:
            {
                float r = Num(e, "radius", 0.3f), h = Num(e, "height", 0.9f);
                p.size = new Vector3(2 * r, h, 2 * r);
                p.center = Position(Req(e, "pos"), h, baseY);
                break;
            }
            case MapPieceKind.Lamp:
            {
                bool wall = p.style == "wall";
                float h = Num(e, "height", wall ? 0.5f : 4.5f);
                // "height" shapes only the default sizes; a given "size" takes over completely.
                p.size = e.TryGetProperty("size", out var ls) ? Vec(ls, 3, "size") : wall ? new Vector3(0.4f, h, 0.8f) : new Vector3(0.5f, h, 1.8f);
                p.center = Position(Req(e, "pos"), p.size.Y, baseY);
                break;
            }
            case MapPieceKind.Vehicle:
            {
                // An empty or unknown style gets the car's size.
                var dflt = p.style switch { "truck" => new Vector3(7.5f, 3.2f, 2.5f), "van" => new Vector3(5f, 2.3f, 2f), _ => new Vector3(4.2f, 1.5f, 1.8f) };
                p.size = e.TryGetProperty("size", out var vs) ? Vec(vs, 3, "size") : dflt;
                p.center = Position(Req(e, "pos"), p.size.Y, baseY);
                break;
            }
            case MapPieceKind.Crates:
            {
                var c = e.TryGetProperty("count", out var ce2) ? Vec(ce2, 3, "count") : Vector3.One;
                int cx = (int)c.X, cy = (int)c.Y, cz = (int)c.Z;
                // Comparing the whole numbers with the originals refuses fractions: 2.5 is cut to
                // 2, which no longer equals 2.5.
                if (cx is < 1 or > 20 || cy is < 1 or > 20 || cz is < 1 or > 20 || cx != c.X || cy != c.Y || cz != c.Z) throw new FormatException("crate count must be whole numbers 1..20");
                p.count = (cx, cy, cz);
                float s = Num(e, "crate", 1.2f);
                if (!(s > 0.1f && s < 10f)) throw new FormatException("crate size out of range");
                // A count of [2, 3, 1] with crates of 1.2 gives a stack of 2.4 x 3.6 x 1.2.
                p.size = new Vector3(cx * s, cy * s, cz * s);
                p.center = Position(Req(e, "pos"), p.size.Y, baseY);
                break;
            }
            case MapPieceKind.Container:
            {
                p.size = e.TryGetProperty("size", out var cs) ? Vec(cs, 3, "size") : new Vector3(6.1f, 2.6f, 2.44f);
                p.center = Position(Req(e, "pos"), p.size.Y, baseY);
                break;
            }
            case MapPieceKind.Shelf:
            {
                p.size = Vec(Req(e, "size"), 3, "size");
                // A fraction is cut off here, not refused as for crates: 3.7 becomes 3 levels.
                int levels = (int)Num(e, "levels", 3);
                if (levels is < 1 or > 10) throw new FormatException("shelf levels must be 1..10");
                p.count = (1, levels, 1);
                p.center = Position(Req(e, "pos"), p.size.Y, baseY);
                break;
            }
            case MapPieceKind.Crane:
            {
                p.size = e.TryGetProperty("size", out var ks) ? Vec(ks, 3, "size") : new Vector3(8, 14, 6);
                p.center = Position(Req(e, "pos"), p.size.Y, baseY);
                break;
            }
            // Box, Ramp, Drift, Surface, Barrier, Window, Door and Sign: both "size" and "pos" are
            // required. A new kind without a case of its own lands here as well.
            default:
            {
                p.size = Vec(Req(e, "size"), 3, "size");
                p.center = Position(Req(e, "pos"), p.size.Y, baseY);
                break;
            }
        }
        // Catches what the cases above let through, such as a negative radius or a zero thickness.
        // In this negated form a NaN fails too, since comparing it with 0 gives false.
        if (!(p.size.X > 0 && p.size.Y > 0 && p.size.Z > 0) || p.size.X > MaxExtent || p.size.Y > MaxExtent || p.size.Z > MaxExtent)
            throw new FormatException($"size {p.size} out of range");
        if (!Finite(p.center) || MathF.Abs(p.center.X) > MaxExtent || MathF.Abs(p.center.Y) > MaxExtent || MathF.Abs(p.center.Z) > MaxExtent)
            throw new FormatException("position out of range");
        if (!float.IsFinite(p.yaw)) throw new FormatException("yaw is not a number");
        return p;
    }

    /// <summary>
    /// The palette is tried before a literal colour, so a key like "facade", which is also six hex
    /// digits, gives the palette's colour. The key comes back as the file spells it, or empty for a
    /// literal.
    /// </summary>
    static Color PieceColor(JsonElement v, MapData map, out string key)
    {
        key = "";
        if (v.ValueKind == JsonValueKind.String && map.palette.TryGetValue(v.GetString()!, out var c)) { key = v.GetString()!; return c; }
        if (TryColor(v, out c)) return c;
        throw new FormatException($"colour {v.GetRawText()} is neither a palette key nor a colour");
    }

    /// <summary>[x, z] stands on the base height (centre lifted by half the height); [x, y, z] is the centre itself.</summary>
    static Vector3 Position(JsonElement v, float height, float baseY)
    {
        // With height 2 and base 1, [3, 4] gives the centre (3, 2, 4). Any length but two goes to
        // Vec, which insists on three numbers.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            var xz = Vec(v, 2, "pos");
            return new Vector3(xz.X, baseY + height / 2, xz.Y);
        }
        return Vec(v, 3, "pos");
    }

    // ---- points ----

    static void ReadPoints(JsonElement root, MapData map)
    {
        if (!root.TryGetProperty("points", out var arr)) return;
        if (arr.ValueKind != JsonValueKind.Array) { Debug.LogWarning($"Map {map.name}: 'points' is not a list"); return; }
        int gi = 0;
        foreach (var g in arr.EnumerateArray())
        {
            int group = gi++;
            if (g.ValueKind != JsonValueKind.Object) { Debug.LogWarning($"Map {map.name}: point group {group} skipped: not an object"); continue; }
            var tagName = Str(g, "tag");
            MyGizmo.GizmoTag? tag = null;
            // As with piece types, a number as text is refused because Enum.TryParse would take
            // it. "Patrol" is accepted without being looked up and leaves the tag null; a missing
            // tag skips the group.
            bool known = tagName != null && !int.TryParse(tagName, out _);
            if (known && !tagName!.Equals("Patrol", StringComparison.OrdinalIgnoreCase))
            {
                if (Enum.TryParse<MyGizmo.GizmoTag>(tagName, true, out var t)) tag = t;
                else known = false;
            }
            if (!known)
            {
                Debug.LogWarning($"Map {map.name}: point group {group} skipped: unknown tag '{tagName}'");
                continue;
            }
            float yaw;
            // The yaw is shared by all points of the group, so a bad one drops the group, while a
            // bad position further down drops only its point.
            try { yaw = Num(g, "yaw", 0); }
            catch (FormatException ex) { Debug.LogWarning($"Map {map.name}: point group {group} ({tagName}) skipped: {ex.Message}"); continue; }
            if (!g.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.Array)
            {
                Debug.LogWarning($"Map {map.name}: point group {group} ({tagName}) skipped: no 'at' list");
                continue;
            }
            int pi = 0;
            foreach (var pe in at.EnumerateArray())
            {
                int k = pi++;
                // The limit covers all groups together, so reaching it ends the whole reading, not
                // just this group.
                if (map.points.Count >= MaxPoints)
                {
                    Debug.LogWarning($"Map {map.name}: more than {MaxPoints} points; the rest are skipped");
                    return;
                }
                try
                {
                    var pos = PointPosition(pe);
                    map.points.Add(new MapPoint(tag, pos, yaw));
                }
                catch (Exception ex) { Debug.LogWarning($"Map {map.name}: point {k} of group {group} ({tagName}) skipped: {ex.Message}"); }
            }
        }
    }

    /// <summary>
    /// Serves points and ammunition crates alike. [x, z] is put on the ground at y = 0, [x, y, z]
    /// is taken as it is, and anything else throws.
    /// </summary>
    static Vector3 PointPosition(JsonElement pe)
    {
        Vector3 pos;
        if (pe.ValueKind == JsonValueKind.Array && pe.GetArrayLength() == 2) { var xz = Vec(pe, 2, "point"); pos = new Vector3(xz.X, 0, xz.Y); }
        else pos = Vec(pe, 3, "point");
        if (!Finite(pos) || MathF.Abs(pos.X) > MaxExtent || MathF.Abs(pos.Y) > MaxExtent || MathF.Abs(pos.Z) > MaxExtent) throw new FormatException("position out of range");
        return pos;
    }

    /// <summary>
    /// A missing or wrongly typed list is passed over without a log line, unlike "pieces" and
    /// "points", which warn about a wrong type.
    /// </summary>
    static void ReadCrates(JsonElement root, MapData map)
    {
        if (!root.TryGetProperty("ammoCrates", out var arr) || arr.ValueKind != JsonValueKind.Array) return;
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            int k = i++;
            if (map.ammoCrates.Count >= MaxAmmoCrates)
            {
                Debug.LogWarning($"Map {map.name}: more than {MaxAmmoCrates} ammunition crates; the rest are skipped");
                break;
            }
            try { map.ammoCrates.Add(PointPosition(e)); }
            catch (Exception ex) { Debug.LogWarning($"Map {map.name}: ammunition crate {k} skipped: {ex.Message}"); }
        }
    }

    // ---- small readers ----

    static JsonElement Req(JsonElement e, string prop)
        => e.TryGetProperty(prop, out var v) ? v : throw new FormatException($"no '{prop}'");

    /// <summary>
    /// Gives null for a value of another kind as well as for a missing one, so callers treat
    /// "name": 5 as if there were no name.
    /// </summary>
    static string? Str(JsonElement e, string prop)
        => e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A number of the look that must lie within min..max: outside it, it is refused with one line and the default kept.</summary>
    static float NumIn(JsonElement e, string prop, float fallback, float min, float max, MapData map)
    {
        // Only a number out of range ends in the fallback. A value that is not a number throws in
        // Num and so stops the rest of the look.
        float v = Num(e, prop, fallback);
        if (v >= min && v <= max) return v;
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"Map {map.name}: '{prop}' {v} is not a number from {min} to {max}; {fallback} is used"));
        return fallback;
    }

    static float Num(JsonElement e, string prop, float fallback)
    {
        if (!e.TryGetProperty(prop, out var v)) return fallback;
        // The finite test is needed because a huge literal such as 1e99 can be read as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f)) throw new FormatException($"'{prop}' is not a number");
        return f;
    }

    /// <summary>
    /// Only JSON true and false count; 1 or "true" throws.
    /// </summary>
    static bool Bool(JsonElement e, string prop, bool fallback)
    {
        if (!e.TryGetProperty(prop, out var v)) return fallback;
        return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new FormatException($"'{prop}' is not true or false") };
    }

    /// <summary>
    /// Needs exactly n numbers, with n at most 3. For n = 2 the second number lands in Y and Z
    /// stays 0, so callers that mean [x, z] must move Y to Z themselves.
    /// </summary>
    static Vector3 Vec(JsonElement v, int n, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw new FormatException($"{what} needs {n} numbers");
        var f = new float[3];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var x) || !float.IsFinite(x)) throw new FormatException($"{what} holds a value that is not a number");
            f[i++] = x;
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Needed beside the range tests because a NaN compared with MaxExtent gives false and would
    /// slip past them.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
