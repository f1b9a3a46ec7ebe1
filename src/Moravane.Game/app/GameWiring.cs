// Connects the level to the real player, the enemies of both sides and the reward panel.
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

public static class GameWiring
{
    /// <summary>Each level carries the full-screen reward panel its offers open, and follows the chosen language.</summary>
    static void AddRewardPanel(Scene scene, MapInstance map)
    {
        var ui = scene.GetRootGameObjects().FirstOrDefault(g => g.name == "LevelUI");
        if (ui == null) return;
        MyAddRewards.Build(ui);
        if (ui.GetComponent<AutoLocalize>() == null) ui.AddComponent<AutoLocalize>();
    }

    static bool installed;

    public static void Install()
    {
        LevelSeams.BuildPlayer = () => ZR_PlayerBuilder.Build(Vector3.Zero, 0f);
        LevelSeams.EnemyTemplates = police => police ? EnemyTemplates.polices : EnemyTemplates.terrorists;
        LevelSeams.ShowAddRewardsUI = kind =>
        {
            var panel = GameObject.FindObjectOfType<MyAddRewards>(true);
            panel?.ShowAddRewardsUI((MyAddRewards.RewardsType)kind);
        };
        EnemyEvents.LevelSource = () => ZR_GameUI.Instance?.currentLevelCount ?? ZR_Data.CurrentSelectLevelCount;
        EnemyEvents.EnemyDieHandler = () => ZR_GameUI.Instance?.OnEnemyDie();
        if (!MapSceneBuilder.Populate.Contains(AddRewardPanel)) MapSceneBuilder.Populate.Add(AddRewardPanel);
        if (!MapSceneBuilder.Populate.Contains(LevelCrates.Populate)) MapSceneBuilder.Populate.Add(LevelCrates.Populate);
        if (installed) return;
        installed = true;
        ZR_GameUI.OnGameOver += () => EnemyEvents.RaiseGameOver();
    }
}
