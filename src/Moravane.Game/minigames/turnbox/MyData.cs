// The rolling-box game's shared state (process-wide; some fields mirror profile keys).
using Moravane.Platform;

namespace Moravane.Game;

public static partial class MyData
{
    public static Color PlayerColor = new(0, 0, 0, 0);
    public static bool CanTouch = true;
    public static bool isMovingDown;
    public static int TurnBoxAllLevelsCount;
    public static int ClickRateBtnTimes = 1;

    /// <summary>Back to the values a new process starts with.</summary>
    public static void ResetTurnBox()
    {
        PlayerColor = new Color(0, 0, 0, 0); CanTouch = true; isMovingDown = false;
        TurnBoxAllLevelsCount = 0; ClickRateBtnTimes = 1;
        ResetToInitial();
    }
}
