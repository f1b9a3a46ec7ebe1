// One level run's state and rules, without the scene: the clock, the enemies left, kills and head shots, the
// pass and time-out, and the coins a pass pays.
namespace Moravane.Game.Level;

public sealed class LevelRun
{
    /// <summary>The level being played (from 1).</summary>
    public int Level;
    public int EnemiesLeft;
    public int Kills;
    public int HeadShots;
    public int RewardPerKill = 100;
    public int RewardPerHeadShot = 50;
    public int RewardPerSecond = 1;
    /// <summary>The coins of a pass, fixed when the run passes.</summary>
    public int Reward;
    public int MaxSeconds = 180;
    public int SecondsLeft;
    public bool TimedOut;
    /// <summary>The enemies were created and the clock started.</summary>
    public bool Loaded;
    public bool Passed;

    /// <summary>The level a run is played at for the selected one (below 1 is no level: level 1).</summary>
    public static int PlayableLevel(int selected) => selected < 1 ? 1 : selected;

    /// <summary>Starts a run of <paramref name="level"/>: the coins per second left follow the level.</summary>
    public void Begin(int level)
    {
        Level = PlayableLevel(level);
        RewardPerSecond = LevelRules.RewardPerSecond(Level);
    }

    /// <summary>The enemies are out and the clock starts at its full time.</summary>
    public void Load(int enemies)
    {
        EnemiesLeft = enemies;
        SecondsLeft = MaxSeconds;
        Loaded = true;
    }

    /// <summary>Whether the clock still has seconds to count down.</summary>
    public bool ClockRunning => SecondsLeft > 0;

    /// <summary>One second off the clock.</summary>
    public void Tick() => SecondsLeft--;

    /// <summary>The clock ran out: the run is over, it can no longer pass.</summary>
    public void TimeOut()
    {
        SecondsLeft = 0;
        TimedOut = true;
    }

    public void Kill()
    {
        EnemiesLeft--;
        Kills++;
    }

    public void HeadShot() => HeadShots++;

    /// <summary>Every enemy down in a loaded run that has neither timed out nor passed already.</summary>
    public bool CanPass => EnemiesLeft <= 0 && Loaded && !TimedOut && !Passed;

    /// <summary>Ends the run as passed when it can pass, fixing its reward; false (and nothing changed) otherwise.</summary>
    public bool TryPass()
    {
        if (!CanPass) return false;
        Passed = true;
        EnemiesLeft = 0;
        Reward = RewardFor(Kills, HeadShots, SecondsLeft, RewardPerKill, RewardPerHeadShot, RewardPerSecond);
        return true;
    }

    public int SecondsSpent => MaxSeconds - SecondsLeft;

    /// <summary>Whether the pass reward was paid out.</summary>
    public bool RewardTaken;

    /// <summary>The pass reward, once: true with the coins the first time, false ever after.</summary>
    public bool TakeReward(out int coins)
    {
        coins = RewardTaken ? 0 : Reward;
        if (RewardTaken) return false;
        RewardTaken = true;
        return true;
    }

    /// <summary>The coins of a pass: per kill, per head shot and per second left on the clock.</summary>
    public static int RewardFor(int kills, int headShots, int secondsLeft, int perKill, int perHeadShot, int perSecond)
        => kills * perKill + headShots * perHeadShot + secondsLeft * perSecond;
}
