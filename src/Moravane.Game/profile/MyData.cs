// The rolling-block puzzle's stored switches and counters, kept in the current game session's profile.
namespace Moravane.Game.Profile;

public static partial class MyData
{
    static ProfileModel P => GameSession.Current.Profile;

    /// <summary>1 = vibration on ("CanHaptic").</summary>
    public static int CanHaptic { get => P.CanHaptic.Value; set => P.CanHaptic.Value = value; }
    /// <summary>1 = sound on ("CanSound").</summary>
    public static int CanSound { get => P.CanSound.Value; set => P.CanSound.Value = value; }
    /// <summary>Levels passed ("PlayTimes").</summary>
    public static int PlayTimes { get => P.PlayTimes.Value; set => P.PlayTimes.Value = value; }
    /// <summary>Level reached since the application started (written to "TurnBoxCurrentLevelCount", never read back).</summary>
    public static int TurnBoxCurrentLevelCount { get => P.TurnBoxCurrentLevelCount.Value; set => P.TurnBoxCurrentLevelCount.Value = value; }

    /// <summary>The four values back to a new game's (the puzzle's own reset still calls it).</summary>
    internal static void ResetToInitial()
    {
        var p = P;
        foreach (var v in new[] { p.CanHaptic, p.CanSound, p.PlayTimes, p.TurnBoxCurrentLevelCount }) v.Value = v.Initial;
    }
}
