// The rolling-box game's shared state (process-wide; some fields mirror profile keys).
using Moravane.Platform;

namespace Moravane.Game;

public static partial class MyData
{
    public static Color PlayerColor = new(0, 0, 0, 0);
    public static bool CanTouch = true;
    public static int TurnBoxCurrentLevelCount = 1;
    public static bool isMovingDown;
    public static int TurnBoxAllLevelsCount;
    /// <summary>1 = vibration on; stored under "CanHaptic".</summary>
    public static int CanHaptic = 1;
    /// <summary>1 = sounds on; stored under "CanSound".</summary>
    public static int CanSound = 1;
    public static int ClickRateBtnTimes = 1;
    /// <summary>Levels passed; stored under "PlayTimes".</summary>
    public static int PlayTimes;

    /// <summary>Back to the values a new process starts with.</summary>
    public static void ResetTurnBox()
    {
        PlayerColor = new Color(0, 0, 0, 0); CanTouch = true; TurnBoxCurrentLevelCount = 1; isMovingDown = false;
        TurnBoxAllLevelsCount = 0; CanHaptic = 1; CanSound = 1; ClickRateBtnTimes = 1; PlayTimes = 0;
    }
}
