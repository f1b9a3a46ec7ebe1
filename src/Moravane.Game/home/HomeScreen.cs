// The home screen: play, share, rate, settings, daily and timed rewards, the update button; the timed-reward
// button's countdown and attention animation.
using System.Collections;

namespace Moravane.Game.Home;

public sealed class HomeScreen
{
    readonly HomeFeedback feedback;
    readonly IHomeNavigation navigation;

    public HomeScreen(HomeFeedback feedback, IHomeNavigation navigation)
    {
        this.feedback = feedback;
        this.navigation = navigation;
    }

    /// <summary>The screen's panel.</summary>
    public GameObject? homeUI;
    public Button? homePlayBtn, shareBtn, rateBtn, settingBtn, dailyRewardBtn, timeRewardBtn, updateBtn;
    public Text? timeRewardedTimeCountText;
    /// <summary>The timed-reward button's attention animation.</summary>
    public TweenAnimation? timeRewardBtnAni;
    /// <summary>The timed-reward button's attention animation is paused.</summary>
    public bool aniPaused = true;

    /// <summary>Attaches the screen's own buttons (play, settings, share and rate belong to the screens they open).</summary>
    public void AttachButtons()
    {
        HomeWiring.Wire(updateBtn, OnClickUpdateBtn);
        HomeWiring.Wire(timeRewardBtn, OnClickTimeRewardBtn);
        HomeWiring.Wire(dailyRewardBtn, OnClickDailyBtn);
    }

    /// <summary>Shows the update button exactly when the remote version is set and differs from this build's.</summary>
    public void CheckUpdate()
    {
        if (updateBtn == null) return;
        string version = feedback.RemoteSwitches?.version ?? "";
        updateBtn.gameObject.SetActive(!string.IsNullOrEmpty(version) && Device.AppVersion != version);
    }

    public void OnClickUpdateBtn()
    {
        feedback.Click();
        UrlOpener.Open(ConstData.storeURL);
        Analytics.CustomEvent("update");
    }

    public void OnClickDailyBtn()
    {
        feedback.Click();
        var daily = navigation.DailyRewards;
        if (daily != null) daily.StartCoroutine(daily.TryShowDailyUI());
    }

    public void OnClickTimeRewardBtn()
    {
        feedback.Click();
        timeRewardBtnAni?.DOPause();
        aniPaused = true;
        navigation.TimedRewards?.ShowTimeRewardedUI();
    }

    /// <summary>Once a second: the current timed reward's countdown on the button, pulsing while a reward is ready.</summary>
    public IEnumerator TimeRewardBtnSequence()
    {
        var timed = navigation.TimedRewards;
        if (timed == null) yield break;
        if (timed.currentTimeRewardedNum > 4)
        {
            timeRewardBtn?.gameObject.SetActive(false);
            yield break;
        }
        while (timed != null && !timed.IsDestroyed && timed.timeCounterSeconds >= 0)
        {
            // A ready reward keeps the button pulsing until it is pressed; a running countdown keeps it still.
            if (!aniPaused && timed.timeCounterSeconds > 0)
            {
                timeRewardBtnAni?.DOPause();
                aniPaused = true;
            }
            yield return new WaitForSeconds(1f);
            var label = timed.currentTimeRewardedNum switch
            {
                1 => timed.time1Text, 2 => timed.time2Text, 3 => timed.time3Text, 4 => timed.time4Text, _ => null,
            };
            if (label != null && timeRewardedTimeCountText != null) timeRewardedTimeCountText.text = label.text;
            if (timed.timeCounterSeconds == 0 && aniPaused)
            {
                timeRewardBtnAni?.DOPlay();
                aniPaused = false;
            }
        }
    }
}
