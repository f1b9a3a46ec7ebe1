// The numbers of a level's results: the pass summary (kills, head shots, time spent, reward, coins), the claim
// picture of a single or tripled reward, and the coin marks of each kill and head shot. A view: it writes what it
// is given.

namespace Moravane.Game.Level;

public sealed class LevelResultsView
{
    public Text? killsText, headShotsText, timeSpentText, rewardText, moneyText;
    public Image? claimImage;
    public Sprite? singleClaim, tripleClaim;
    public GameObject? killMark, headShotMark;

    /// <summary>The summary of a passed run and the coins held.</summary>
    public void ShowSummary(LevelRun run, int money)
    {
        Set(headShotsText, run.HeadShots.ToString());
        Set(killsText, run.Kills.ToString());
        Set(timeSpentText, LevelRules.PlainClock(run.SecondsSpent));
        Set(rewardText, run.Reward.ToString());
        ShowMoney(money);
    }

    public void ShowMoney(int money) => Set(moneyText, money.ToString());

    public void ShowSingleClaim() { if (claimImage != null) claimImage.sprite = singleClaim; }

    /// <summary>The tripled reward: its picture and "+ 3 X" the reward before it was tripled.</summary>
    public void ShowTripled(int reward)
    {
        if (claimImage != null) claimImage.sprite = tripleClaim;
        Set(rewardText, "+ 3 X " + reward);
    }

    public void ShowKillMark(bool on) => ZR_Utility.Activate(killMark, on);
    public void ShowHeadShotMark(bool on) => ZR_Utility.Activate(headShotMark, on);

    static void Set(Text? t, string s) { if (t != null && !t.IsDestroyed) t.text = s; }
}
