// Every combat map lists spots for ammunition crates; a level puts a crate on each of them.

namespace Moravane.Game.Level;

public static class LevelCrates
{
    /// <summary>A crate shot to pieces in a level comes back after this long (seconds): cartridges, not a tap.</summary>
    public const float MinRespawn = 45f, MaxRespawn = 60f;

    /// <summary>Puts an ammunition crate on each of the map's crate spots (the children of its "AmmoCrates" group).</summary>
    public static void Populate(Scene scene, MapInstance map)
    {
        if (map.ammoCrates == null) return;
        foreach (var spot in map.ammoCrates.children.ToArray())
        {
            var crate = AmmoCrate.Build("AmmoCrate", spot.position, MinRespawn, MaxRespawn);
            crate.transform.rotation = spot.rotation;
            crate.transform.SetParent(spot, true);
        }
    }
}
