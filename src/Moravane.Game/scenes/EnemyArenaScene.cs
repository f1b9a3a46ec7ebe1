// "EnemyArena": a small walled yard with cover, spawn points of both sides, the player, and a chosen number of
// soldiers, assault enemies, zombies and turrets, to watch them (and to test them against real enemies).
using System.Numerics;

namespace Moravane.Game.Scenes;

/// <summary>
/// Sets up a test fight in two steps. Build makes the map from Layout, places the player at the
/// start of the chosen side, and adds cover nodes, a zombie patrol path and the zombie pool. It
/// then creates an EnemyArenaDirector and copies the enemy counts and level to it, and the director
/// spawns the enemies in its Start. The map has to exist before the player is placed, because the
/// start is found among the points it creates.
/// </summary>
public sealed class EnemyArenaScene : ISceneBuilder
{
    public string Name => "EnemyArena";

    /// <summary>
    /// Read when Build runs, so changes made later do not reach the director.
    /// </summary>
    public int soldiers, assaults, zombies, turrets;
    /// <summary>The level number the enemies scale with.</summary>
    public int level;

    public EnemyArenaScene(int soldiers = 4, int assaults = 2, int zombies = 2, int turrets = 1, int level = 12)
    {
        this.soldiers = soldiers; this.assaults = assaults; this.zombies = zombies; this.turrets = turrets; this.level = level;
    }

    /// <summary>Police spawns (south), terrorist spawns (north), the player starts, and patrol points.</summary>
    public static MapData Layout()
    {
        // The ground reaches 22 units from the centre each way, and all pieces and points below
        // lie inside that.
        var m = new MapData { name = "EnemyArena", groundSize = new Vector2(44, 44), boundaryHeight = 3f, groundTile = 4f };
        m.palette["ground"] = new Color(0.52f, 0.5f, 0.44f);
        m.palette["wall"] = new Color(0.62f, 0.58f, 0.5f);
        m.palette["crate"] = new Color(0.55f, 0.4f, 0.22f);
        m.palette["block"] = new Color(0.45f, 0.47f, 0.5f);
        // The colour is looked up at once, so the palette must be filled first. The index is the
        // count before adding: 0 for the first piece, 1 for the next.
        void Box(string name, string key, Vector3 centre, Vector3 size, float yaw = 0)
            => m.pieces.Add(new MapPiece { kind = MapPieceKind.Box, name = name, colorKey = key, color = m.PaletteColor(key), center = centre, size = size, yaw = yaw, index = m.pieces.Count });
        // a long wall across the middle with gaps, low cover blocks and crates on both halves
        Box("MidWallWest", "wall", new Vector3(-11, 1.25f, 0), new Vector3(12, 2.5f, 0.6f));
        Box("MidWallEast", "wall", new Vector3(11, 1.25f, 0), new Vector3(12, 2.5f, 0.6f));
        Box("CentreBlock", "block", new Vector3(0, 0.6f, 0), new Vector3(2.4f, 1.2f, 1.2f));
        Box("CrateNW", "crate", new Vector3(-8, 0.6f, -8), new Vector3(1.2f, 1.2f, 1.2f), 15);
        Box("CrateNE", "crate", new Vector3(8, 0.6f, -9), new Vector3(1.2f, 1.2f, 1.2f), -10);
        Box("CrateSW", "crate", new Vector3(-7, 0.6f, 9), new Vector3(1.2f, 1.2f, 1.2f), 30);
        Box("CrateSE", "crate", new Vector3(9, 0.6f, 8), new Vector3(1.2f, 1.2f, 1.2f));
        Box("LowWallN", "block", new Vector3(0, 0.55f, -11), new Vector3(5, 1.1f, 0.5f));
        Box("LowWallS", "block", new Vector3(0, 0.55f, 11), new Vector3(5, 1.1f, 0.5f));
        Box("PillarW", "block", new Vector3(-15, 1.5f, -5), new Vector3(1.2f, 3f, 1.2f));
        Box("PillarE", "block", new Vector3(15, 1.5f, 5), new Vector3(1.2f, 3f, 1.2f));
        // Four columns with one point per side give eight spawn points, facing each other across
        // the middle wall.
        foreach (var x in new[] { -12f, -4f, 4f, 12f })
        {
            m.points.Add(new MapPoint(MyGizmo.GizmoTag.EnemyBTerrorist, new Vector3(x, 0, -16), 180));
            m.points.Add(new MapPoint(MyGizmo.GizmoTag.EnemyAPolice, new Vector3(x, 0, 16), 0));
        }
        m.points.Add(new MapPoint(MyGizmo.GizmoTag.PlayerAPolice, new Vector3(0, 0, 19), 0));
        m.points.Add(new MapPoint(MyGizmo.GizmoTag.PlayerBTerrorist, new Vector3(0, 0, -19), 180));
        // Patrol points carry no tag, which keeps them apart from the spawns and starts above.
        foreach (var p in new[] { new Vector3(-16, 0, -12), new Vector3(-3, 0, -6), new Vector3(6, 0, -4), new Vector3(17, 0, -14),
                     new Vector3(-17, 0, 12), new Vector3(-4, 0, 5), new Vector3(5, 0, 4), new Vector3(16, 0, 13), new Vector3(0, 0, -3) })
            m.points.Add(new MapPoint(null, p, 0));
        return m;
    }

    public IEnumerable<float> Build(Scene scene)
    {
        CombatSetup.Install();
        // Fallen bodies must not block or push the player.
        Physics.IgnoreLayerCollision(Layers.Ragdoll, Layers.LocalPlayer);
        MapBuilder.BuildNow(Layout());
        yield return 0.6f;
        var player = BuildPlayer();
        // Picks the first start whose tag matches the player's side. If none matches, the player
        // stays where BuildPlayer left it.
        var start = EnemyPoints.GroupPoints("PlayerBornPos")
            .FirstOrDefault(t => t.GetComponent<MyGizmo>() is { } g && g.gizmoTag == (GameData.playerPart == GameData.PlayerPart.APolice ? MyGizmo.GizmoTag.PlayerAPolice : MyGizmo.GizmoTag.PlayerBTerrorist));
        if (start != null) { player.transform.position = start.position; player.transform.rotation = start.rotation; }

        // two cover nodes for behaviours that take cover
        foreach (var (p, i) in new[] { new Vector3(-8, 0.5f, -6.8f), new Vector3(8, 0.5f, 6.8f) }.Select((p, i) => (p, i)))
        {
            var n = new GameObject("Cover" + i) { tag = "Cover" };
            n.transform.position = p;
            n.AddComponent<ZR_CoverNode>();
        }
        // Added after the nodes, so they already exist when it starts.
        new GameObject("ZR_CoverControl").AddComponent<ZR_CoverControl>();

        var zombieGroup = new GameObject("ZombieGroup");
        var path = zombieGroup.AddComponent<ZR_DrawNodeLine>();
        // Four corners of an 8 by 8 square, listed in walking order around its edge.
        foreach (var p in new[] { new Vector3(-14, 0, 6), new Vector3(-14, 0, 14), new Vector3(-6, 0, 14), new Vector3(-6, 0, 6) })
        {
            var n = new GameObject("ZombieNode");
            n.transform.SetParent(zombieGroup.transform, false);
            n.transform.position = p;
            path.patrolNodes.Add(n.transform);
        }
        var mgr = zombieGroup.AddComponent<EnemyManager>();
        // The pool holds as many zombies as the director will ask for, under the same template;
        // with zero there is no entry.
        if (zombies > 0) mgr.pool.Add(new EnemyPoolEntry { Perfab = EnemyTemplates.ZombieTemplate, Amount = zombies });

        // The fields are set after the component is added, which works because the director first
        // reads them in Start. The level set here replaces its default of 12.
        var director = new GameObject("ArenaDirector").AddComponent<EnemyArenaDirector>();
        director.soldiers = soldiers; director.assaults = assaults; director.zombies = zombies; director.turrets = turrets; director.level = level;
        yield return 1f;
    }

    /// <summary>The arena's player: a first-person controller with the kit's health and its eye camera.</summary>
    public static GameObject BuildPlayer()
    {
        // The player is built at the origin, and the caller moves it to a start. The camera is a
        // child 1.6 above the player's origin, so it follows every move and turn.
        var go = new GameObject("Player") { tag = "Player", layer = Layers.LocalPlayer };
        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.7f; cc.radius = 0.35f;
        go.AddComponent<KitPlayerEventHandler>();
        go.AddComponent<KitPlayerDamageHandler>();
        go.AddComponent<KitFpController>();
        go.AddComponent<KitFpInput>();
        var cam = new GameObject("FirstPersonCamera") { tag = "MainCamera", layer = Layers.LocalPlayer };
        cam.transform.SetParent(go.transform, false);
        cam.transform.localPosition = new Vector3(0, 1.6f, 0);
        cam.AddComponent<Camera>();
        cam.AddComponent<KitFpCamera>();
        return go;
    }
}

/// <summary>Creates the arena's enemies on its first frame, once the arena is the active scene and its ground is known.</summary>
public sealed class EnemyArenaDirector : Behaviour
{
    public int soldiers, assaults, zombies, turrets, level = 12;
    /// <summary>
    /// Filled in spawn order: soldiers, assaults, zombies, turrets. It can hold fewer zombies than
    /// asked for.
    /// </summary>
    [NonCopied] public readonly List<GameObject> created = new();

    protected override void Start()
    {
        // Set before any enemy is created, because enemies scale with this level.
        ZR_Data.CurrentSelectLevelCount = level;
        // Even indexes give terrorists and odd ones police, so four soldiers make two of each;
        // three make two terrorists and one police.
        for (int i = 0; i < soldiers; i++)
            created.Add(ZR_Utility.Instantiate(i % 2 == 0 ? EnemyTemplates.TerroristSoldierTemplate : EnemyTemplates.PoliceSoldierTemplate, Vector3.Zero, Quaternion.Identity)!);
        for (int i = 0; i < assaults; i++)
            created.Add(ZR_Utility.Instantiate(i % 2 == 0 ? EnemyTemplates.AssaultAK47Template : EnemyTemplates.AssaultOneHandTemplate, Vector3.Zero, Quaternion.Identity)!);
        var mgr = EnemyManager.Instance;
        // Without a manager the loop does not run, and a spawn that returns null is left out of
        // the list. Zombies stand in a row at x = -10, -8 and so on, starting in the middle of the
        // patrol square.
        for (int i = 0; i < zombies && mgr != null; i++)
        {
            var at = new Vector3(-10 + i * 2, 0, 10);
            var z = mgr.SpawnObj(EnemyTemplates.ZombieTemplate, at, Quaternion.Identity);
            if (z != null) created.Add(z);
        }
        var turretSpots = new[] { new Vector3(-18, 0, -2), new Vector3(18, 0, 2) };
        // The remainder alternates between the west and east spots and keeps the index inside the
        // array for any count.
        for (int i = 0; i < turrets; i++)
            created.Add(ZR_Utility.Instantiate(EnemyTemplates.TurretTemplate, turretSpots[i % 2], Quaternion.Identity)!);
    }
}
