// One preload entry of the object pool: a template and how many copies to prepare when the pool starts.

namespace Moravane.Game.Combat;

public sealed class ZR_PreloadPrefab
{
    /// <summary>The template to copy.</summary>
    public Template? Prefab;
    /// <summary>Alternatively a live (usually inactive) object to copy; used when <see cref="Prefab"/> is empty.</summary>
    public GameObject? PrefabObject;
    /// <summary>Copies to prepare.</summary>
    public int Amount;

    public ZR_PreloadPrefab() { }
    public ZR_PreloadPrefab(Template prefab, int amount) { Prefab = prefab; Amount = amount; }
    public ZR_PreloadPrefab(GameObject prefab, int amount) { PrefabObject = prefab; Amount = amount; }
}
