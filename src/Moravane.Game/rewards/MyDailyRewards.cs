// The daily login calendar: one reward per claim along a fourteen-day streak, at least 20 hours apart,
// broken by a gap of 40 hours. The clock is the "Date" header of a web server, so moving the device clock
// unlocks nothing. The same object measures the hours since the previous visit for the offline reward.
using System.Collections;
using System.Globalization;

namespace Moravane.Game.Rewards;

public sealed class MyDailyRewards : Behaviour
{
    public const string KeyLastRewardDay = "LastRewardDay";
    public const string KeyLastRewardTime = "LastRewardTime";
    public const string KeyLastLoginTime = "LastLoginTime";
    const string FMT = "O";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- authoring values ----
    /// <summary>Take the time from the network (true) or from the device clock (false).</summary>
    public bool useNetTime = true;
    /// <summary>Retries allowed for the time request, counted over the whole run.</summary>
    public int maxRetries = 3;
    /// <summary>Retries used so far; never reset.</summary>
    public int connectrionRetries;
    public int maxRewardCount = 14;
    /// <summary>Web server whose "Date" header is the clock (the build setting unless the scene sets one).</summary>
    public string? timeSourceURL;

    // ---- state ----
    /// <summary>The current time is known.</summary>
    public bool isInitialized;
    /// <summary>The time taken at the last initialisation (device local time); not advanced afterwards.</summary>
    public DateTime now;
    public DateTime lastRewardTime, LastLoginDateTime;
    public int lastRewardDay;
    /// <summary>The streak day that can be claimed now (1-14), or 0 when none.</summary>
    public int availableRewardDay;
    /// <summary>Whole hours since the previous visit (may be negative).</summary>
    public int OfflineHours;
    /// <summary>A time request is on its way.</summary>
    public bool isRequesting;

    // ---- scene objects ----
    public GameObject? dailyRewardsBtn;
    public GameObject? dailyUI;
    public GameObject? hasGet1, hasGet2, hasGet3, hasGet4, hasGet5, hasGet6, hasGet7, hasGet14;
    public GameObject? get1Now, get2Now, get3Now, get4Now, get5Now, get6Now, get7Now, get14Now;
    public Button? claimDailyRewardBtn;
    public Text? claimBtnText;
    public Text? rewardsLeftTimeText, leftDayText;
    public Image[] tipsImages = Array.Empty<Image>();
    public Text? tipsText;
    public AudioClip? getMoneySound, getWeaponSound, buttonSound;

    /// <summary>Raised after every claim.</summary>
    public event Action? OnClaimDailyRewards;

    DateTimeOffset nowStamp;
    string countdown = "";
    bool claimHandlerAdded, started;
    Coroutine? blinking;
    static readonly Color TipGreen = Color.FromHex(0x3ddc6a), TipRed = Color.FromHex(0xff4a3d);

    /// <summary>The countdown text (kept here too, so a panel built later shows it).</summary>
    public string CountdownText
    {
        get => countdown;
        private set { countdown = value; if (rewardsLeftTimeText != null) rewardsLeftTimeText.text = value; }
    }

    protected override void Awake()
    {
        getMoneySound ??= GameClips.Get("coins");
        getWeaponSound ??= GameClips.Get("get_weapon");
        buttonSound ??= GameClips.Get("click");
    }

    protected override void Start()
    {
        // The scene's authoring (panel, button, settings) is in place by the first frame.
        started = true;
        if (dailyRewardsBtn != null && !isInitialized) dailyRewardsBtn.SetActive(false);
        // The countdown is cleared before the time is taken, so a clock read at once keeps its text.
        CountdownText = "";
        InitializeDate();
        AttachClaimButton();
    }

    /// <summary>Wires the claim button once (the panel builder calls it too).</summary>
    public void AttachClaimButton()
    {
        if (claimHandlerAdded || claimDailyRewardBtn == null) return;
        claimDailyRewardBtn.onClick.AddListener(OnClickClaimDailyReward);
        claimHandlerAdded = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !started) return;
        // Back in focus: take the time again.
        CountdownText = "";
        InitializeDate();
    }

    // ---------------------------------------------------------------- time

    /// <summary>Obtains the current time, then evaluates the streak and the offline hours.</summary>
    public void InitializeDate()
    {
        if (useNetTime)
        {
            if (isRequesting) return; // the answer on its way serves this call too
            RequestNetTime();
            return;
        }
        SetNow(DeviceNow());
    }

    void SetNow(DateTimeOffset at)
    {
        nowStamp = at;
        now = at.DateTime;
        isInitialized = true;
        dailyRewardsBtn?.SetActive(true);
        CheckRewards();
        CheckOfflineHours();
    }

    /// <summary>The device clock in the device's zone.</summary>
    static DateTimeOffset DeviceNow()
    {
        var utc = DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTime(new DateTimeOffset(utc), Device.TimeZone);
    }

    void RequestNetTime()
    {
        string url = string.IsNullOrEmpty(timeSourceURL) ? ConstData.timeSourceURL : timeSourceURL!;
        isRequesting = true;
        Http.GetText(url, OnTimeAnswer, new HttpOptions { timeout = TimeSpan.FromSeconds(10), maxBytes = 4L * 1024 * 1024 });
    }

    void OnTimeAnswer(HttpResult r)
    {
        isRequesting = false;
        if (IsDestroyed) return;
        if (!r.ok)
        {
            Debug.Log($"Time request failed: {r.error}");
            RetryOrGiveUp();
            return;
        }
        string? date = r.GetHeader("DATE");
        if (r.headers.Count == 0 || string.IsNullOrEmpty(date))
        {
            Debug.LogWarning("Time answer has no Date header");
            return;
        }
        if (!TryGmt2Local(date, out var at))
        {
            // An unreadable clock would restart the streak and overwrite the login time with year 1: it is a failed request.
            Debug.LogWarning($"Time answer has an unreadable Date header \"{date}\"");
            RetryOrGiveUp();
            return;
        }
        if (!CanBeCurrent(at))
        {
            // A server clock in 1970 or 9999 would restart the streak and be stored as the login time: not an answer.
            Debug.LogWarning($"Time answer has a Date that cannot be current \"{date}\"");
            RetryOrGiveUp();
            return;
        }
        SetNow(at);
    }

    void RetryOrGiveUp()
    {
        if (connectrionRetries < maxRetries)
        {
            connectrionRetries++;
            RequestNetTime();
        }
        else isInitialized = false;
    }

    /// <summary>
    /// Whether a clock answer can be the present: not before <see cref="ConstData.clockNotBefore"/> (older than this
    /// version of the game) and before <see cref="ConstData.clockNotAfter"/>.
    /// </summary>
    public static bool CanBeCurrent(DateTimeOffset at) => at >= ConstData.clockNotBefore && at < ConstData.clockNotAfter;

    /// <summary>Turns an HTTP "Date" header into device local time; the minimum date when it does not read.</summary>
    public static DateTime GMT2Local(string text) => TryGmt2Local(text, out var at) ? at.DateTime : DateTime.MinValue;

    /// <summary>The moment a "Date" header names, in the device's zone.</summary>
    public static bool TryGmt2Local(string? text, out DateTimeOffset local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string pattern = "";
        if (text.Contains("+0", StringComparison.Ordinal))
        {
            text = text.Replace("GMT", "", StringComparison.Ordinal);
            pattern = "ddd, dd MMM yyyy HH':'mm':'ss zzz";
        }
        if (text.ToUpperInvariant().Contains("GMT", StringComparison.Ordinal))
            pattern = "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'";
        DateTime utc;
        if (pattern.Length > 0)
        {
            if (!DateTime.TryParseExact(text.Trim(), pattern, Inv, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc))
                return false;
        }
        else
        {
            if (!DateTime.TryParse(text, Inv, DateTimeStyles.AllowWhiteSpaces, out var any)) return false;
            try
            {
                utc = any.Kind switch
                {
                    DateTimeKind.Utc => any,
                    DateTimeKind.Local => any.ToUniversalTime(),
                    // No zone in the text: it is read as the device's own wall time.
                    _ => DateTime.SpecifyKind(any - Device.TimeZone.GetUtcOffset(any), DateTimeKind.Utc),
                };
            }
            catch (ArgumentOutOfRangeException) { return false; } // a wall time at the very edge of the calendar
        }
        if (utc.Year < 2) return false;
        try { local = TimeZoneInfo.ConvertTime(new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)), Device.TimeZone); }
        catch (ArgumentOutOfRangeException) { return false; }
        return true;
    }

    /// <summary>A stamp with its seconds taken away (the fraction stays), in the round-trip format.</summary>
    public static string StampWithoutSeconds(DateTimeOffset at) => at.AddSeconds(-at.Second).ToString(FMT, Inv);

    static bool TryParseStamp(string text, out DateTimeOffset at)
        => DateTimeOffset.TryParseExact(text, FMT, Inv, DateTimeStyles.None, out at);

    DateTime ToDeviceLocal(DateTimeOffset at) => TimeZoneInfo.ConvertTime(at, Device.TimeZone).DateTime;

    // ---------------------------------------------------------------- streak

    public bool HasNewRewardsCanClaim() => isInitialized && availableRewardDay != 0;

    public void CheckRewards()
    {
        lastRewardDay = Prefs.GetInt(KeyLastRewardDay, 0);
        if (lastRewardDay < 0 || lastRewardDay > maxRewardCount)
        {
            // Not a day this calendar writes: the streak starts again rather than paying a day that does not exist.
            Debug.LogWarning($"Stored {KeyLastRewardDay} {lastRewardDay} is out of range (0-{maxRewardCount}); the streak starts again");
            lastRewardDay = 0;
        }
        string stored = Prefs.GetString(KeyLastRewardTime, "");
        if (string.IsNullOrEmpty(stored))
        {
            StartNewStreak();
        }
        else
        {
            int periods;
            double span;
            if (TryParseStamp(stored, out var last))
            {
                lastRewardTime = ToDeviceLocal(last);
                span = (nowStamp - last).TotalHours;
                if (span < 0) Debug.Log($"The last daily claim ({stored}) lies {-span:0.#} h ahead of the clock");
                periods = (int)Math.Floor(Math.Abs(span) / 20.0);
            }
            else
            {
                // Not a stamp this calendar wrote: the window counts as open and the streak goes on.
                Debug.LogWarning($"Stored {KeyLastRewardTime} \"{stored}\" is not a time stamp; the next day is open");
                span = 20;
                periods = 1;
            }
            if (periods == 0)
            {
                availableRewardDay = 0;
                CountdownText = T("Home.RewardLeft") + (20 - (int)Math.Truncate(span)) + "H";
            }
            else if (periods == 1)
            {
                if (lastRewardDay == maxRewardCount)
                {
                    availableRewardDay = 1;
                    lastRewardDay = 0;
                    Prefs.SetInt(KeyLastRewardDay, 0);
                    CountdownText = T("Home.RewardAgain");
                }
                else
                {
                    availableRewardDay = lastRewardDay + 1;
                    CountdownText = T("Home.RewardLeft") + "0H";
                }
            }
            else
            {
                StartNewStreak();
                CountdownText = T("Home.ResetReward");
            }
        }
        UpdateDailyRewardTextShow();
    }

    void StartNewStreak()
    {
        availableRewardDay = 1;
        lastRewardDay = 0;
        Prefs.SetInt(KeyLastRewardDay, 0);
    }

    public void CheckOfflineHours()
    {
        string stored = Prefs.GetString(KeyLastLoginTime, "");
        if (string.IsNullOrEmpty(stored))
        {
            OfflineHours = 0;
        }
        else if (TryParseStamp(stored, out var last))
        {
            LastLoginDateTime = ToDeviceLocal(last);
            double hours = (nowStamp - last).TotalHours;
            if (hours < 0) Debug.Log($"The last visit ({stored}) lies {-hours:0.#} h ahead of the clock");
            OfflineHours = (int)Math.Round(hours, MidpointRounding.ToEven);
        }
        else
        {
            Debug.LogWarning($"Stored {KeyLastLoginTime} \"{stored}\" is not a time stamp; no offline hours");
            OfflineHours = 0;
        }
        Prefs.SetString(KeyLastLoginTime, StampWithoutSeconds(nowStamp));
    }

    public void UpdateDailyRewardTextShow()
    {
        if (Device.IsNetworkReachable)
        {
            if (availableRewardDay != 0)
            {
                CountdownText = T("Home.RewardLeft") + "0H";
                SetText(claimBtnText, T("Home.Claim"));
            }
            else SetText(claimBtnText, T("Home.Close"));
            SetText(leftDayText, T("Home.RewardLeft") + (14 - lastRewardDay) + "D");
        }
        else SetText(claimBtnText, T("Home.Close"));
    }

    // ---------------------------------------------------------------- panel

    /// <summary>Timed sequence: waits up to 2 s for the time, then opens the panel.</summary>
    public IEnumerator TryShowDailyUI()
    {
        if (!isInitialized) InitializeDate();
        for (int waits = 0; ; waits++)
        {
            if (isInitialized)
            {
                ShowDailyRewardUI();
                yield break;
            }
            if (waits == 10) yield break;
            yield return new WaitForSeconds(0.2f);
        }
    }

    GameObject?[] ClaimedMarks => new[] { hasGet1, hasGet2, hasGet3, hasGet4, hasGet5, hasGet6, hasGet7, hasGet14 };
    GameObject?[] TodayMarks => new[] { get1Now, get2Now, get3Now, get4Now, get5Now, get6Now, get7Now, get14Now };

    /// <summary>The slot of a streak day (0-6 for days 1-7, 7 for day 14), or -1 for days without a slot.</summary>
    public static int SlotOf(int day) => day is >= 1 and <= 7 ? day - 1 : day == 14 ? 7 : -1;

    public void ShowDailyRewardUI()
    {
        ShowNetworkIndicator();

        var claimed = ClaimedMarks;
        if (lastRewardDay == 0) foreach (var m in claimed) m?.SetActive(false);
        else if (lastRewardDay is >= 1 and <= 6) for (int i = 0; i < 8; i++) claimed[i]?.SetActive(i < lastRewardDay);
        else if (lastRewardDay is >= 7 and <= 13) foreach (var m in claimed) m?.SetActive(true);
        else if (lastRewardDay == 14)
        {
            foreach (var m in claimed) m?.SetActive(false);
            lastRewardDay = 0;
        }

        var today = TodayMarks;
        if (availableRewardDay is >= 0 and <= 14)
        {
            int slot = SlotOf(availableRewardDay);
            for (int i = 0; i < 8; i++) today[i]?.SetActive(i == slot);
        }

        if (rewardsLeftTimeText != null) rewardsLeftTimeText.text = countdown;
        UpdateDailyRewardTextShow();
        claimDailyRewardBtn?.gameObject.SetActive(true);
        dailyUI?.SetActive(true);
    }

    void ShowNetworkIndicator()
    {
        if (blinking != null) { StopCoroutine(blinking); blinking = null; }
        if (Device.IsNetworkReachable) NetworkOk();
        else
        {
            foreach (var img in tipsImages) if (img != null) img.color = TipRed;
            SetText(tipsText, T("Home.NoNet"));
            blinking = StartCoroutine(BlinkUntilReachable());
        }
    }

    void NetworkOk()
    {
        foreach (var img in tipsImages) if (img != null) img.color = TipGreen;
        SetText(tipsText, "");
        if (tipsImages.Length > 0) tipsImages[0]?.gameObject.SetActive(true);
    }

    IEnumerator BlinkUntilReachable()
    {
        var dot = tipsImages.Length > 0 ? tipsImages[0] : null;
        while (true)
        {
            yield return new WaitForSeconds(0.5f);
            dot?.gameObject.SetActive(false);
            yield return new WaitForSeconds(0.5f);
            dot?.gameObject.SetActive(true);
            if (Device.IsNetworkReachable)
            {
                NetworkOk();
                blinking = null;
                yield break;
            }
        }
    }

    // ---------------------------------------------------------------- claim

    public void OnClickClaimDailyReward()
    {
        Play(buttonSound, SoundManager.soundVolume);
        if (!Device.IsNetworkReachable)
        {
            dailyUI?.SetActive(false);
            return;
        }
        if (availableRewardDay > 0)
        {
            GetReward(availableRewardDay);
            availableRewardDay = 0;
            lastRewardDay++;
            Prefs.SetInt(KeyLastRewardDay, lastRewardDay);
            Prefs.SetString(KeyLastRewardTime, StampWithoutSeconds(nowStamp));
            CountdownText = T("Home.RewardLeft") + "20H";
        }
        else if (availableRewardDay == 0)
        {
            dailyUI?.SetActive(false);
        }
        UpdateDailyRewardTextShow();
    }

    /// <summary>What a streak day pays: coins, diamonds, gun (with its cartridges), or nothing.</summary>
    public static (int coins, int diamonds, string? gun, int cartridges) RewardOf(int day) => day switch
    {
        1 => (999, 0, null, 0),
        2 => (0, 0, "DoubleDeagle", 96),
        3 => (0, 100, null, 0),
        4 => (0, 0, "Famas", 120),
        5 => (1999, 0, null, 0),
        6 => (2999, 0, null, 0),
        7 => (0, 299, null, 0),
        14 => (0, 0, "Bazooka", 30),
        _ => (0, 0, null, 0),
    };

    /// <summary>A reward gun: owned from now on, with the calendar's cartridges added to any bought before.</summary>
    void GiveGun(ZR_Data.MyGun id, int cartridges)
    {
        var gun = this.Session().Profile.Gun(id);
        gun.Owned.Set(1);
        gun.Cartridges.Add(cartridges);
    }

    public void GetReward(int day)
    {
        if (day < 1 || day > 14) return;
        var effect = VELDON.Instance?.myGetRewardsEffect;
        switch (day)
        {
            case 1: case 5: case 6:
                int coins = RewardOf(day).coins;
                this.Session().Profile.Coins.Add(coins);
                Play(getMoneySound, 1f);
                EarnCurrency("coin", coins);
                effect?.ShowGetCoinRewardsEffect(10);
                break;
            case 3: case 7:
                int diamonds = RewardOf(day).diamonds;
                this.Session().Profile.Diamonds.Add(diamonds);
                Play(getMoneySound, 1f);
                EarnCurrency("diamond", diamonds);
                effect?.ShowGetDiamondRewardsEffect(10);
                break;
            case 2:
                GiveGun(ZR_Data.MyGun.DoubleDeagle, 96);
                Play(getWeaponSound, 1f);
                UnlockWeapon("deagle2");
                break;
            case 4:
                GiveGun(ZR_Data.MyGun.Famas, 120);
                Play(getWeaponSound, 1f);
                UnlockWeapon("famas");
                break;
            case 14:
                GiveGun(ZR_Data.MyGun.Bazooka, 30);
                Play(getMoneySound, 1f);
                UnlockWeapon("bazooka");
                break;
            default:
                Play(buttonSound, 1f);
                break;
        }

        int slot = SlotOf(day);
        if (slot >= 0)
        {
            ClaimedMarks[slot]?.SetActive(true);
            TodayMarks[slot]?.SetActive(true);
            int prev = day == 14 ? 6 : slot - 1;
            if (prev >= 0) TodayMarks[prev]?.SetActive(false);
        }

        RaiseClaimed();
        claimDailyRewardBtn?.gameObject.SetActive(false);
        StartCoroutine(HidePanelSoon());
    }

    IEnumerator HidePanelSoon()
    {
        yield return new WaitForSeconds(0.5f);
        dailyUI?.SetActive(false);
    }

    static void EarnCurrency(string name, int count)
        => Analytics.CustomEvent("earn_currency", new Dictionary<string, object?> { ["name"] = name, ["placement"] = "day_reward", ["count"] = count });

    static void UnlockWeapon(string name)
        => Analytics.CustomEvent("unlock_weapon", new Dictionary<string, object?> { ["name"] = name });

    internal void RaiseClaimed()
    {
        if (OnClaimDailyRewards == null) return;
        foreach (var d in OnClaimDailyRewards.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogError($"Daily claim listener failed: {e}"); }
        }
    }

    static void Play(AudioClip? clip, float volume) => SoundManager.Instance?.Play2DSound(clip, volume, 0f);
    static void SetText(Text? t, string s) { if (t != null) t.text = s; }
    static string T(string key) => RewardTexts.Get(key);
}
