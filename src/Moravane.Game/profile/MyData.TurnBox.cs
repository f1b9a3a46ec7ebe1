// The rolling-box game's shared state, kept by the running game (the profile mirrors of this holder are elsewhere).

namespace Moravane.Game.Profile;

public static partial class MyData
{
    static MiniGameState State => GameSession.Current.MiniGames;

    public static Color PlayerColor { get => State.PlayerColor; set => State.PlayerColor = value; }
    public static bool CanTouch { get => State.CanTouch; set => State.CanTouch = value; }
    public static bool isMovingDown { get => State.isMovingDown; set => State.isMovingDown = value; }
    public static int TurnBoxAllLevelsCount { get => State.TurnBoxAllLevelsCount; set => State.TurnBoxAllLevelsCount = value; }
    public static int ClickRateBtnTimes { get => State.ClickRateBtnTimes; set => State.ClickRateBtnTimes = value; }
}
