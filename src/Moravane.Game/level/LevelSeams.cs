// Where the level meets parts of the game that are built elsewhere: enemy templates, the player, the reward panel.
using Moravane.Platform;

namespace Moravane.Game;

/// <summary>An enemy the level freezes while an offer panel is open (the assault soldiers join <c>ZR_GameUI.Enemies</c>).</summary>
public interface IZR_LevelEnemy
{
    void PauseAction();
    void ResumeAction();
}

public static class LevelSeams
{
    /// <summary>
    /// The enemy templates of one side (true: police, false: terrorists). The enemy code sets this (GameWiring); a
    /// level cannot open without it.
    /// </summary>
    public static Func<bool, Template[]>? EnemyTemplates;

    /// <summary>Builds the player (tagged "Player", with the FPS kit) into the scene being built (set by GameWiring; required).</summary>
    public static Func<GameObject>? BuildPlayer;

    /// <summary>Opens the full-screen reward panel with a reward type (1 coins, 3 ammunition, 4 health, 5 triple); unset: no panel.</summary>
    public static Action<int>? ShowAddRewardsUI;

    /// <summary>Shows or hides the own icon advert.</summary>
    public static Action<bool>? ShowIconAD;
}
