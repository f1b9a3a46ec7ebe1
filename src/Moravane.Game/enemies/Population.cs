// How enemies come into being and vary: the enemy pool, respawn markers, outfits and skins, and the player's start.
using System.Numerics;

namespace Moravane.Game.Enemies;

/// <summary>One entry of the enemy pool: a template and how many copies to prepare.</summary>
public sealed class EnemyPoolEntry
{
    public Template? Perfab;
    public int Amount = 1;
}

/// <summary>A level's pool of prepared enemy copies, kept switched off under it until taken.</summary>
public class EnemyManager : Behaviour
{
    public static EnemyManager? Instance { get => GameSession.Current.Level.EnemyPool; set => GameSession.Current.Level.EnemyPool = value; }
    public List<EnemyPoolEntry> pool = new();
    [NonCopied] public readonly Dictionary<string, List<GameObject>> freeLists = new();
    [NonCopied] public List<GameObject> EnemyRespawnPoints = new();
    public int EnemyCount = 3;
    public Template? enemyPrefab;
    [NonCopied] Transform? myTransform;

    protected override void Awake()
    {
        Instance = this;
        myTransform = transform;
    }

    protected override void Start()
    {
        foreach (var e in pool)
            if (e.Perfab != null && e.Amount > 0) AddToPool(e.Perfab, (myTransform ?? transform).position, Quaternion.Identity, e.Amount);
        EnemyRespawnPoints = GameObject.FindGameObjectsWithTag("EnemyRespawnPoint").ToList();
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void AddToPool(Template template, Vector3 position, Quaternion rotation, int amount)
    {
        if (!freeLists.TryGetValue(template.name, out var list)) freeLists[template.name] = list = new List<GameObject>();
        for (int i = 0; i < amount; i++)
        {
            var go = template.Create(position, rotation, myTransform ?? transform);
            go.name = template.name;
            go.SetActive(false);
            list.Add(go);
        }
    }

    public GameObject? SpawnObj(Template? template, Vector3 position, Quaternion rotation)
    {
        if (template == null) return null;
        if (!freeLists.TryGetValue(template.name, out var list) || list.Count == 0)
        {
            AddToPool(template, position, rotation, 1);
            list = freeLists[template.name];
        }
        var go = list[0];
        go.transform.position = position;
        go.transform.rotation = rotation;
        list.RemoveAt(0);
        go.SetActive(true);
        return go;
    }
}

/// <summary>A respawn marker.</summary>
public class EnemyRespawn : Behaviour
{
    public Transform? respawnTr;
    public bool hasEnemy;
    public void OnCreateEnemy() => hasEnemy = true;
}

/// <summary>On a soldier with three outfits: shows one of them, drawn each time it is enabled.</summary>
public class ZR_RadomEnemy : Behaviour
{
    public GameObject? guerilla, arctic, terror;
    [NonCopied] public int shown = -1;

    protected override void OnEnable()
    {
        shown = Rng.Range(0, 3);
        guerilla?.SetActive(shown == 0);
        arctic?.SetActive(shown == 1);
        terror?.SetActive(shown == 2);
    }
}

/// <summary>
/// On an enemy's body: when it first runs, gives the body's own material a texture drawn from
/// <see cref="radomTextures"/>. Our bodies are vertex-coloured, so <see cref="radomTints"/> (multiplied into the
/// material colour of <see cref="renderers"/>) serve the same purpose when no texture is given.
/// </summary>
public class ZR_RadomMaterials : Behaviour
{
    public List<Texture2D> radomTextures = new();
    public List<Color> radomTints = new();
    public List<MeshRenderer> renderers = new();
    [NonCopied] public int chosen = -1;

    protected override void Awake()
    {
        if (renderers.Count == 0) renderers = GetComponentsInChildren<MeshRenderer>(true).ToList();
    }

    protected override void Start()
    {
        int n = radomTextures.Count > 0 ? radomTextures.Count : radomTints.Count;
        if (n == 0) return;
        chosen = Rng.Range(0, n);
        foreach (var r in renderers)
        {
            if (r == null || r.IsDestroyed) continue;
            var m = (r.material ?? Material.Default).Clone();
            if (radomTextures.Count > 0) m.texture = radomTextures[chosen];
            else m.color = m.color * radomTints[chosen];
            r.material = m;
        }
    }
}

/// <summary>On the object placed at the player's start: copies a random start point's position and rotation.</summary>
public class PlayerBornPos : Behaviour
{
    [NonCopied] public List<Transform> points = new();
    [NonCopied] public int index = -1;

    protected override void Awake() => points = EnemyPoints.GroupPoints("PlayerBornPos");

    protected override void Start()
    {
        if (points.Count < 2) return;
        index = Rng.Range(1, points.Count);
        transform.position = points[index].position;
        transform.rotation = points[index].rotation;
    }
}
