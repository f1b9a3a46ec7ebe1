// Tells the player once when the profile could not be used as it was (damaged, read-only, no data folder), and
// once when saving stops working while the game runs (a full disk).
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

public sealed class ProfileNotice : Behaviour
{
    public float showSeconds = 6f;

    protected override void Start() => Show(Prefs.TakeStartupNotice());

    protected override void Update()
    {
        if (Prefs.RuntimeNotice != null) Show(Prefs.TakeRuntimeNotice());
    }

    void Show(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        var canvas = UiBuild.Canvas("ProfileNotice", 500);
        var panel = UiBuild.Panel(canvas, "panel", UiAnchor.Top, new Vector2(760, 96), new Vector2(0, -90), new Color(0.45f, 0.12f, 0.1f, 0.95f), 18);
        var label = UiBuild.Label(panel, "text", message, UiAnchor.Center, new Vector2(720, 86), Vector2.Zero, 24, bestFit: true);
        // the store's two sentences are told in the player's language
        string? key = message == Prefs.NoticeFreshProfile ? "Notice.FreshProfile" : message == Prefs.NoticeNotSaved ? "Notice.NotSaved" : null;
        if (key != null && Localization.HasKey(key)) LocalizedText.Show(label.GetComponent<Text>(), key);
        SoundManager.Instance?.Play2DSound(GameClips.Get("warning"), SoundManager.soundVolume, 0f);
        Debug.Log("Told the player: " + message);
        StartCoroutine(HideLater(canvas));
    }

    System.Collections.IEnumerator HideLater(GameObject canvas)
    {
        yield return new WaitForSecondsRealtime(showSeconds);
        Destroy(canvas);
    }
}
