// The rolling-block puzzle's own holder: vibration and sound switches, passes and the level reached.
namespace Moravane.Game;

public static partial class MyData
{
    /// <summary>1 = vibration on (mirror of "CanHaptic").</summary>
    public static int CanHaptic;
    /// <summary>1 = sound on (mirror of "CanSound").</summary>
    public static int CanSound;
    /// <summary>Levels passed (mirror of "PlayTimes").</summary>
    public static int PlayTimes;
    /// <summary>Level reached since the application started (written to "TurnBoxCurrentLevelCount", never read back).</summary>
    public static int TurnBoxCurrentLevelCount;

    static MyData() => ResetToInitial();

    /// <summary>Write rule: sets the mirror and stores it under the key at once.</summary>
    public static void SetInt(string key, ref int field, int value) => ProfileStore.SetInt(key, ref field, value);

    internal static void ResetToInitial()
    {
        CanHaptic = 1;
        CanSound = 1;
        PlayTimes = 0;
        TurnBoxCurrentLevelCount = 1;
    }
}
