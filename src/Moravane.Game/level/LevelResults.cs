// The rules of a level's results, without the screens: which passes unlock the next level, when the player is
// asked for a review.
namespace Moravane.Game.Level;

public static class LevelResults
{
    /// <summary>The map scenes whose first pass unlocks level 2 at once (the others unlock with Next).</summary>
    public static bool UnlocksOnFirstPass(string scene)
        => scene is "DustWall" or "IceWall" or "DustCastle" or "Dock" or "IceFactory" or "Warehouse";

    /// <summary>A pass raises the map's highest level itself only on those maps, and only while it is still the first.</summary>
    public static bool PassRaisesHighest(string scene, int highest, int firstLevel)
        => UnlocksOnFirstPass(scene) && highest == firstLevel;

    /// <summary>Next raises the highest level only when the level just passed is the highest one.</summary>
    public static bool NextRaisesHighest(int highest, int selected) => highest == selected;

    /// <summary>
    /// Without an interstitial at the pass, the player is asked for a review after the first pass and after every
    /// fifth while they have not rated the game.
    /// </summary>
    public static bool AsksForReview(int passes, bool rated) => passes == 1 || (passes % 5 == 0 && !rated);
}
