// Returns every process-wide holder to its start-of-process values (tests and the soak run use it).
namespace Moravane.Game;

public static class GameStatics
{
    static readonly List<Action> resetHooks = new();

    /// <summary>
    /// Adds a reset for statics kept outside the profile holders (the sound manager's volume, the ad manager's
    /// flags, ...). Adding the same delegate twice has no effect; hooks stay registered across resets.
    /// </summary>
    public static void AddResetHook(Action reset)
    {
        if (!resetHooks.Contains(reset)) resetHooks.Add(reset);
    }

    public static void RemoveResetHook(Action reset) => resetHooks.Remove(reset);

    /// <summary>Every static of GameData, ZR_Data and MyData, then every registered holder, back to its initial value.</summary>
    public static void ResetToProcessStart()
    {
        GameData.ResetToInitial();
        ZR_Data.ResetToInitial();
        MyData.ResetToInitial();
        foreach (var reset in resetHooks.ToArray()) reset();
    }
}
