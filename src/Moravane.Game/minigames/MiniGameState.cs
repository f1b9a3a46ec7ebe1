// What the two mini-games share while a game runs: the rolling box's colour and touch lock, the level count, and the
// scene objects that find each other (the loader, the box, the controllers) with the box game's two notifications.

namespace Moravane.Game.MiniGames;

internal sealed class MiniGameState
{
    // ---- the rolling-box game ----
    public Color PlayerColor = new(0, 0, 0, 0);
    public bool CanTouch = true;
    public bool isMovingDown;
    public int TurnBoxAllLevelsCount;
    public int ClickRateBtnTimes = 1;

    public SetLevels? levels;
    public PlayerControl? box;
    public GameControl? turnBoxControl;
    public SetLevels.NextLevelHandle? onResetGroundColor;
    public PlayerControl.PassLevelHandle? onPassLevel;

    // ---- the ball game ----
    public Ball2048Ctrl? ballControl;
}
