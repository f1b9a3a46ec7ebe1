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
    /// <summary>Where the pass summary shows the gun the run ended with, and the name shown until its picture is drawn.</summary>
    public GameObject? gunNode;
    public Text? gunName;
    /// <summary>The picture of the gun shown, once there is one.</summary>
    public ModelPicture? GunPicture { get; private set; }

    /// <summary>Shows the gun of the table named <paramref name="kitName"/> ("02AK47"): its name at once, its model's picture when drawn.</summary>
    public void ShowGun(string kitName)
    {
        var gun = CombatTable.ByKitName(kitName);
        if (gunNode == null || gunNode.IsDestroyed || gun == null) return;
        ShowName(gun.Entry.Title);
        if (GunPicture != null && GunPicture.source == GunPictures.Key(kitName)) return;
        if (GunPicture != null) Component.DestroyImmediate(GunPicture.gameObject);
        var node = UiBuild.Node(gunNode, "picture" + kitName, UiAnchor.Center, gunNode.Rect().sizeDelta);
        GunPicture = ShopPicture(node, kitName);
    }

    // The gun's name in the chosen language: the table's entry whose English is the shop's title, in capitals as there.
    void ShowName(string title)
    {
        if (gunName == null || gunName.IsDestroyed) return;
        foreach (var key in Localization.Keys)
            if (Localization.TryGet(key, "English", out var english) && string.Equals(english.Trim(), title, StringComparison.OrdinalIgnoreCase))
            {
                LocalizedText.Show(gunName, key, true);
                return;
            }
        if (gunName.GetComponent<LocalizedText>() is { } old) old.key = "";
        Set(gunName, title);
    }

    /// <summary>The gun's picture as the shop draws it (one drawing serves both).</summary>
    static ModelPicture ShopPicture(GameObject node, string kitName)
    {
        var pic = node.AddComponent<ModelPicture>();
        pic.source = GunPictures.Key(kitName);
        pic.request = () => GunPictures.Job(kitName, GunPictures.Width, GunPictures.Height);
        return pic;
    }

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
