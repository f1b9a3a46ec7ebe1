// Tells the player when the profile could not be used as it was (damaged, read-only, already open in another
// game, no data folder), and when saving stops working while the game runs (a full disk). The notice is drawn
// above every panel, consent included, and stays until the player dismisses it: it is news about their progress.
using System.Numerics;

namespace Moravane.Game.App;

public sealed class ProfileNotice : Behaviour
{
    /// <summary>Above the consent panels (28000) and the reward effects (27000).</summary>
    public const int SortingOrder = 29500;

    GameObject? canvas;
    Text? text;

    /// <summary>A message for the player from elsewhere in the game (a map that could not be opened), shown by the next notice panel.</summary>
    public static void Post(string message)
    {
        if (!string.IsNullOrEmpty(message)) GameSession.Current.Services.PostedNotices.Enqueue(message);
    }

    /// <summary>Drops posted messages (tests, a fresh start).</summary>
    public static void ClearPosted() => GameSession.Current.Services.PostedNotices.Clear();

    protected override void Start() => Show(Prefs.TakeStartupNotice());

    protected override void Update()
    {
        if (Prefs.RuntimeNotice != null) Show(Prefs.TakeRuntimeNotice());
        var posted = this.Services().PostedNotices;
        while (posted.Count > 0) Show(posted.Dequeue());
    }

    protected override void OnDestroy()
    {
        if (canvas != null && !canvas.IsDestroyed) Destroy(canvas);
    }

    void Show(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        if (canvas == null || canvas.IsDestroyed)
        {
            canvas = UiBuild.Canvas("ProfileNotice", SortingOrder);
            // at the foot of the screen: the coin read-outs at the top and a centred panel (consent) stay readable above it
            var panel = UiBuild.Panel(canvas, "panel", UiAnchor.Bottom, new Vector2(860, 110), new Vector2(0, 24), new Color(0.45f, 0.12f, 0.1f, 0.97f), 18);
            text = UiBuild.Label(panel, "text", message, UiAnchor.Left, new Vector2(690, 96), new Vector2(16, 0), 24, bestFit: true).GetComponent<Text>();
            UiBuild.Button(panel, "OkBtn", "OK", UiAnchor.Right, new Vector2(120, 60), new Vector2(-20, 0), OnClickOkBtn, fontSize: 28);
        }
        else if (text != null) text.text = message;   // a later notice replaces the one still showing
        // the game's own sentences are told in the player's language
        if (text != null && KeyOf(message) is { } key && Localization.HasKey(key)) LocalizedText.Show(text, key);
        var services = this.Services();
        services.Sound?.Play2DSound(GameClips.Get("warning"), services.SoundVolume, 0f);
        Debug.Log("Told the player: " + message);
    }

    static string? KeyOf(string message) => message switch
    {
        Prefs.NoticeFreshProfile => "Notice.FreshProfile",
        Prefs.NoticeNotSaved => "Notice.NotSaved",
        Prefs.NoticeSalvaged => "Notice.Salvaged",
        Prefs.NoticeAlreadyRunning => "Notice.AlreadyRunning",
        Loading.NoticeMapFailed => "Notice.MapFailed",
        _ => null,
    };

    void OnClickOkBtn()
    {
        var services = this.Services();
        services.Sound?.Play2DSound(GameClips.Get("click"), services.SoundVolume, 0f);
        if (canvas != null) Destroy(canvas);
        canvas = null;
        text = null;
    }
}
