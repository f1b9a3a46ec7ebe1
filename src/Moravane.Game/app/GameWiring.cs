// Connects the level to the real player, the enemies of both sides and the reward panel.
using System.Numerics;

namespace Moravane.Game.App;

public sealed class GameWiring : ILevelParts
{
    public GameObject BuildPlayer() => ZR_PlayerBuilder.Build(Vector3.Zero, 0f);

    public Template[] EnemyTemplates(bool police) => police ? Moravane.Game.Enemies.EnemyTemplates.polices : Moravane.Game.Enemies.EnemyTemplates.terrorists;

    /// <summary>Each level carries the full-screen reward panel its offers open, and follows the chosen language.</summary>
    static void AddRewardPanel(Scene scene, MapInstance map)
    {
        var ui = scene.GetRootGameObjects().FirstOrDefault(g => g.name == "LevelUI");
        if (ui == null) return;
        MyAddRewards.Build(ui);
        if (ui.GetComponent<AutoLocalize>() == null) ui.AddComponent<AutoLocalize>();
    }

    /// <summary>Adds the reward panel and the crates to the map scenes of the current game (once).</summary>
    public static void Install()
    {
        var hooks = MapSceneBuilder.Populate;
        if (!hooks.Contains(AddRewardPanel)) hooks.Add(AddRewardPanel);
        if (!hooks.Contains(LevelCrates.Populate)) hooks.Add(LevelCrates.Populate);
    }
}
