// Four rewards for time spent in the game (2, 6, 12 and 22 minutes with the default waits). The counter runs
// on the hub, so it keeps counting through levels and scene loads; it starts over with every launch and
// stores nothing but the paid amounts. The panel lives in the home scene and is rebuilt with it, so the
// slot texts and marks are kept here and laid onto each new panel.
using System.Collections;

namespace Moravane.Game.Rewards;

public sealed class MyTimeRewards : Behaviour
{
    public int firstTimeRewardSeconds = 120;
    public int secondTimeRewardedSeconds = 240;
    public int thirdTimeRewardedSeconds = 360;
    public int forthTimeRewardedSeconds = 600;

    /// <summary>Seconds left on the running slot's countdown (-1 before the countdown starts).</summary>
    public int timeCounterSeconds = -1;
    /// <summary>Slot whose countdown runs (1-4); 5 when all four have come due.</summary>
    public int currentTimeRewardedNum = 1;
    public bool canGetTime1Reward, canGetTime2Reward, canGetTime3Reward, canGetTime4Reward;

    public GameObject? timeRewardedUI;
    public Text? time1Text, time2Text, time3Text, time4Text;
    public GameObject? hasGetTime1, hasGetTime2, hasGetTime3, hasGetTime4;
    public GameObject? getTime1Now, getTime2Now, getTime3Now, getTime4Now;
    public Button? claimTimeRewardsBtn;
    public Text? claimTimeRewardsText;
    public AudioClip? getMoneySound, getWeaponSound, getDiamondSound, btnSound;

    readonly string[] slotTexts = new string[4];
    readonly bool[] claimed = new bool[4];
    bool countdownStarted;
    Button? wiredButton;

    /// <summary>What each slot pays: (coins, grenades, diamonds).</summary>
    public static (int coins, int grenades, int diamonds) RewardOf(int slot) => slot switch
    {
        1 => (299, 0, 0),
        2 => (0, 2, 0),
        3 => (499, 0, 0),
        4 => (0, 0, 25),
        _ => (0, 0, 0),
    };

    /// <summary>The slot's countdown text as last written ("mm:ss").</summary>
    public string SlotText(int slot) => slot is >= 1 and <= 4 ? slotTexts[slot - 1] : "";
    /// <summary>The slot was claimed in this run.</summary>
    public bool IsClaimed(int slot) => slot is >= 1 and <= 4 && claimed[slot - 1];
    public bool IsDue(int slot) => slot switch
    {
        1 => canGetTime1Reward, 2 => canGetTime2Reward, 3 => canGetTime3Reward, 4 => canGetTime4Reward, _ => false,
    };

    protected override void Awake()
    {
        getMoneySound ??= GameClips.Get("coins");
        getWeaponSound ??= GameClips.Get("get_weapon");
        getDiamondSound ??= GameClips.Get("diamond");
        btnSound ??= GameClips.Get("click");
        var hub = VELDON.Instance;
        if (hub != null && !hub.IsDestroyed && hub.gameObject == gameObject && hub.myTimeRewards == null) hub.myTimeRewards = this;
        for (int i = 0; i < 4; i++) slotTexts[i] = Format(WaitOf(i + 1));
    }

    protected override void Start()
    {
        if (countdownStarted) return;
        countdownStarted = true;
        timeCounterSeconds = firstTimeRewardSeconds;
        for (int i = 0; i < 4; i++) slotTexts[i] = Format(WaitOf(i + 1));
        ApplyToPanel();
        AttachClaimButton();
        StartCoroutine(Countdown());
    }

    int WaitOf(int slot) => slot switch
    {
        1 => firstTimeRewardSeconds, 2 => secondTimeRewardedSeconds, 3 => thirdTimeRewardedSeconds, 4 => forthTimeRewardedSeconds, _ => 0,
    };

    /// <summary>Minutes and seconds with two digits each (ten minutes or more print the minutes as they are).</summary>
    public static string Format(int seconds)
    {
        if (seconds < 0) seconds = 0;
        return (seconds / 60).ToString("00") + ":" + (seconds % 60).ToString("00");
    }

    IEnumerator Countdown()
    {
        while (timeCounterSeconds > 0)
        {
            yield return new WaitForSeconds(1f);
            timeCounterSeconds--;
            int slot = currentTimeRewardedNum;
            if (slot is >= 1 and <= 4) SetSlotText(slot, Format(timeCounterSeconds));
            if (timeCounterSeconds != 0) continue;
            SetDue(slot, true);
            if (slot >= 4)
            {
                currentTimeRewardedNum = 5;
                yield break;
            }
            currentTimeRewardedNum = slot + 1;
            timeCounterSeconds = WaitOf(currentTimeRewardedNum);
            // A wait of zero comes due at the next step.
            if (timeCounterSeconds <= 0) timeCounterSeconds = 1;
        }
    }

    void SetSlotText(int slot, string s)
    {
        slotTexts[slot - 1] = s;
        var t = TextOf(slot);
        if (t != null) t.text = s;
    }

    void SetDue(int slot, bool due)
    {
        switch (slot)
        {
            case 1: canGetTime1Reward = due; break;
            case 2: canGetTime2Reward = due; break;
            case 3: canGetTime3Reward = due; break;
            case 4: canGetTime4Reward = due; break;
        }
    }

    Text? TextOf(int slot) => slot switch { 1 => time1Text, 2 => time2Text, 3 => time3Text, 4 => time4Text, _ => null };
    GameObject? ClaimedMark(int slot) => slot switch { 1 => hasGetTime1, 2 => hasGetTime2, 3 => hasGetTime3, 4 => hasGetTime4, _ => null };
    GameObject? NowMark(int slot) => slot switch { 1 => getTime1Now, 2 => getTime2Now, 3 => getTime3Now, 4 => getTime4Now, _ => null };

    int FirstDue()
    {
        for (int s = 1; s <= 4; s++) if (IsDue(s)) return s;
        return 0;
    }

    /// <summary>Lays the kept texts and claimed marks onto the panel (a new panel after a scene load).</summary>
    public void ApplyToPanel()
    {
        for (int s = 1; s <= 4; s++)
        {
            var t = TextOf(s);
            if (t != null && slotTexts[s - 1] != null) t.text = slotTexts[s - 1];
            ClaimedMark(s)?.SetActive(claimed[s - 1]);
        }
    }

    /// <summary>Wires the claim button once per panel.</summary>
    public void AttachClaimButton()
    {
        if (claimTimeRewardsBtn == null || claimTimeRewardsBtn == wiredButton) return;
        claimTimeRewardsBtn.onClick.AddListener(OnClickClaimTimeRewardsBtn);
        wiredButton = claimTimeRewardsBtn;
    }

    public void ShowTimeRewardedUI()
    {
        ApplyToPanel();
        AttachClaimButton();
        int due = FirstDue();
        if (claimTimeRewardsText != null) claimTimeRewardsText.text = RewardTexts.Get(due != 0 ? "Home.Claim" : "Home.Close");
        for (int s = 1; s <= 4; s++) NowMark(s)?.SetActive(s == due);
        timeRewardedUI?.SetActive(true);
    }

    /// <summary>Claims the lowest due slot, or closes the panel when none is due.</summary>
    public void OnClickClaimTimeRewardsBtn()
    {
        int n = FirstDue();
        if (n == 0)
        {
            Play(btnSound, SoundManager.soundVolume);
            timeRewardedUI?.SetActive(false);
            return;
        }
        Play(n switch { 1 or 3 => getMoneySound, 2 => getWeaponSound, _ => getDiamondSound }, 1f);
        NowMark(n)?.SetActive(false);
        ClaimedMark(n)?.SetActive(true);
        claimed[n - 1] = true;
        var (coins, grenades, diamonds) = RewardOf(n);
        var effect = VELDON.Instance?.myGetRewardsEffect;
        if (coins > 0)
        {
            this.Session().Profile.Coins.Add(coins);
            effect?.ShowGetCoinRewardsEffect(10);
        }
        if (grenades > 0) this.Session().Profile.Gun(ZR_Data.MyGun.Grenade).Owned.Add(grenades);
        if (diamonds > 0)
        {
            this.Session().Profile.Diamonds.Add(diamonds);
            effect?.ShowGetDiamondRewardsEffect(10);
        }
        SetDue(n, false);

        if (n < 4 && IsDue(n + 1)) NowMark(n + 1)?.SetActive(true);
        else if (claimTimeRewardsText != null) claimTimeRewardsText.text = RewardTexts.Get("Home.Close");

        if (coins > 0 || diamonds > 0)
            Analytics.CustomEvent("earn_currency", new Dictionary<string, object?>
            {
                ["name"] = coins > 0 ? "coin" : "diamond", ["placement"] = "time_reward", ["count"] = coins > 0 ? coins : diamonds,
            });
    }

    static void Play(AudioClip? clip, float volume) => SoundManager.Instance?.Play2DSound(clip, volume, 0f);
}
