// What every screen of the home menu answers a press with: the click and warning sounds, and the short message
// overlay ("Video is Not Ready !", "Coming soon!").
using System.Collections;

namespace Moravane.Game.Home;

public sealed class HomeFeedback
{
    readonly Behaviour host;
    Coroutine? tipsRoutine;

    public AudioClip? buttonSound, warningSound;
    public GameObject? tipsUI;
    public Text? tipsText;
    public Color failColor = Color.FromHex(0xff5a4a);
    public Color tipsColor = Color.white;

    /// <param name="host">The object whose timed sequences show and hide the overlay (the home controller).</param>
    public HomeFeedback(Behaviour host) => this.host = host;

    /// <summary>Takes the menu's clips from the game's sounds, unless the scene set its own.</summary>
    public void LoadClips()
    {
        buttonSound ??= GameClips.Get("click");
        warningSound ??= GameClips.Get("warning");
    }

    public void Click() => PlaySound(buttonSound);
    public void Warn() => PlaySound(warningSound);

    /// <summary>Shows the message overlay for 2 s (its text is set by the caller).</summary>
    public void ShowTips() => RunTips(2f);

    /// <summary>Shows <paramref name="text"/> in the tips colour for 2 s.</summary>
    public void ShowMessage(string text)
    {
        if (tipsText != null) { tipsText.text = text; tipsText.color = tipsColor; }
        ShowTips();
    }

    public void ShowVideoNotReadyTips()
    {
        Warn();
        if (tipsText != null) { tipsText.text = "Video is Not Ready !"; tipsText.color = failColor; }
        RunTips(1f);
    }

    void RunTips(float seconds)
    {
        if (tipsRoutine != null) host.StopCoroutine(tipsRoutine); // a new message gets its whole time
        tipsRoutine = host.StartCoroutine(TipsRoutine(seconds));
    }

    IEnumerator TipsRoutine(float seconds)
    {
        tipsUI?.SetActive(true);
        if (tipsUI != null) { tipsUI.transform.localScale = new System.Numerics.Vector3(0.6f); tipsUI.transform.DOScale(1f, 0.18f).SetEase(Ease.OutBack); }
        yield return new WaitForSeconds(seconds);
        tipsUI?.SetActive(false);
        tipsRoutine = null;
    }

    /// <summary>Plays a menu clip as a flat sound at the global volume (or at <paramref name="volume"/>).</summary>
    public static void PlaySound(AudioClip? clip, float volume = -1f)
    {
        var sm = SoundManager.Instance;
        if (sm == null || sm.IsDestroyed) return;
        sm.Play2DSound(clip, volume < 0 ? SoundManager.soundVolume : volume, 0f);
    }

    /// <summary>Scales a widget up to 1.3 and back in 0.4 s.</summary>
    public static void Pulse(Component? c, Action? done = null)
    {
        if (c == null) return;
        var tr = c.transform;
        tr.DOKill();
        tr.DOScale(1.3f, 0.2f).OnComplete(() => tr.DOScale(1f, 0.2f).OnComplete(done));
    }

    /// <summary>The ad manager and the remote switches of the game the menu runs in.</summary>
    public Ads? Ads => host.Services().Ads;
    public MyAds? RemoteSwitches => host.Services().MyAds;
}
