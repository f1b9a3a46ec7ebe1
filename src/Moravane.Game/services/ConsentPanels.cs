// The two first-run consent panels (tracking notice, then privacy choice) built as widget trees.
using System.Numerics;

namespace Moravane.Game.Services;

public static class ConsentPanels
{
    /// <summary>Builds both panels (hidden) on a canvas kept across scenes and hands them to the ad manager.</summary>
    public static void Build(Ads ads)
    {
        var canvas = ServiceWidgets.OverlayCanvas("ConsentCanvas", 28000);
        canvas.AddComponent<AutoLocalize>();
        ads.IDFAPanel = Panel(canvas.transform, "IDFAPanel", "Personalised ads",
            "Moravane is free because of ads. We use an advertising identifier to show ads that suit you better. You can change this in Settings at any time.");
        ads.AllowIDFABtn = ServiceWidgets.LabelButton("AllowIDFABtn", Box(ads.IDFAPanel), "Continue", new Vector2(0.5f, 0f),
            new Vector2(220, 54), new Vector2(0, 50), Color.FromHex(0x2e7d32));

        ads.GDPRPanel = Panel(canvas.transform, "GDPRPanel", "Your privacy",
            "May we and our ad partners use data from this device to personalise ads and measure how the game is used?");
        ads.AllowGDPRBtn = ServiceWidgets.LabelButton("AllowGDPRBtn", Box(ads.GDPRPanel), "Allow", new Vector2(0.5f, 0f),
            new Vector2(200, 54), new Vector2(-115, 50), Color.FromHex(0x2e7d32));
        ads.NotNowGDPRBtn = ServiceWidgets.LabelButton("NotNowGDPRBtn", Box(ads.GDPRPanel), "Not now", new Vector2(0.5f, 0f),
            new Vector2(200, 54), new Vector2(115, 50), Color.FromHex(0x555a66));
        ads.IDFAPanel.SetActive(false);
        ads.GDPRPanel.SetActive(false); // hidden before the recorder is attached, so building it is not a showing
        var gdpr = ads.GDPRPanel.AddComponent<GDPR>();
        gdpr.acceptBtn = ads.AllowGDPRBtn;
        gdpr.declineBtn = ads.NotNowGDPRBtn;
    }

    static Transform Box(GameObject panel) => panel.transform.Find("Box")!;

    static GameObject Panel(Transform parent, string name, string title, string body)
    {
        var dim = ServiceWidgets.Panel(name, parent, new Color(0, 0, 0, 0.7f));
        var box = ServiceWidgets.Panel("Box", dim.transform, Color.FromHex(0x262a33), new Vector2(0.5f, 0.5f), new Vector2(600, 360), Vector2.Zero);
        box.cornerRadius = 14;
        ServiceWidgets.Label("Title", box.transform, title, 32, new Vector2(0.5f, 1f), new Vector2(560, 50), new Vector2(0, -45));
        ServiceWidgets.Label("Body", box.transform, body, 22, new Vector2(0.5f, 0.5f), new Vector2(540, 150), new Vector2(0, 20));
        return dim.gameObject;
    }
}

/// <summary>Records the player's choice on the privacy panel and counts how often the panel was shown.</summary>
public class GDPR : Behaviour
{
    public Button? acceptBtn, declineBtn;
    public Action? btnSound;

    protected override void Awake()
    {
        acceptBtn?.onClick.AddListener(ClickAcceptBtn);
        declineBtn?.onClick.AddListener(ClickDeclineBtn);
    }

    protected override void OnEnable()
    {
        ZR_Data.showGDPRUITime++;
        this.Services().Profile.SetInt("showGDPRUITime", ZR_Data.showGDPRUITime);
    }

    public void ClickAcceptBtn() { PlaySound(); this.Services().Profile.SetInt("GDPR", 1); }
    public void ClickDeclineBtn() { PlaySound(); this.Services().Profile.SetInt("GDPR", 0); }

    void PlaySound() { if (btnSound != null) btnSound(); else this.Services().PlayButtonSound(); }
}

/// <summary>The store review request hook.</summary>
public class MyReviewManager : Behaviour
{
    public void RequestReviews() { }
}
