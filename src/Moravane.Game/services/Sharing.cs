// Screenshot sharers: one hands a screenshot to the share sheet, one shows it in an in-game share panel.
using System.Collections;

namespace Moravane.Game.Services;

/// <summary>
/// Captures the screen from coroutines that wait for the end of the frame, so the picture shows a
/// finished frame. ZR_Share saves a file, passes it to a ShareSheet and stays busy until focus
/// returns. ZR_SocialShare keeps the picture in memory, swaps watermarks and hidden objects around
/// the capture, and then opens its panel with the game paused.
/// </summary>
public class ZR_Share : Behaviour
{
    public bool isProcessing;
    public bool isFocus = true;
    /// <summary>What the last share carried (file, announced type, text).</summary>
    public string lastSharePath = "", lastShareType = "", lastShareText = "";
    public ShareSheet? sheet;

    public void ShareBtnPress()
    {
        // Presses are ignored until the running coroutine clears the flag on its last line.
        if (isProcessing) return;
        StartCoroutine(ShareScreenshot());
    }

    protected override void OnApplicationFocus(bool focus) => isFocus = focus;

    IEnumerator ShareScreenshot()
    {
        isProcessing = true;
        yield return new WaitForEndOfFrame();
        var path = ScreenCapture.CaptureScreenshot(this.Services().DataFolder, "screenshot.png", 2);
        yield return new WaitForSeconds(0.3f);
        if (path != null)
        {
            lastSharePath = path;
            lastShareType = "image/jpeg";
            lastShareText = "Can you beat my score?";
            isFocus = false; // the share sheet now has the player's attention
            sheet = new ShareSheet().SetText(lastShareText).SetSubject("Share your new score").SetUrl("file://" + path)
                .SetCallback((_, _) => isFocus = true);
            sheet.Share();
        }
        yield return new WaitForSeconds(1f);
        // Focus comes back through the sheet's callback or OnApplicationFocus(true). If no file
        // was written, isFocus was not cleared here.
        yield return new WaitUntil(() => isFocus);
        isProcessing = false;
    }
}

public class ZR_SocialShare : Behaviour
{
    public Texture2D? texture;
    public Image? screenshotImage;
    public GameObject? shareUI;
    public List<GameObject> shareWatermark = new();
    public List<GameObject> hideObjects = new();

    protected override void Awake()
    {
        foreach (var w in shareWatermark) w?.SetActive(false);
    }

    public void TakeScreenshot() => StartCoroutine(Capture());

    IEnumerator Capture()
    {
        var ads = this.Services().Ads;
        if (ads != null && ads.bannerIsShowing) ads.HideBanner();
        foreach (var w in shareWatermark) w?.SetActive(true);
        foreach (var o in hideObjects) o?.SetActive(false);
        // The banner, watermark and object changes above must be drawn before the capture.
        yield return new WaitForEndOfFrame();
        var shot = ScreenCapture.Capture();
        // Pixels are four bytes each with alpha last, so indexes 3, 7, 11 and so on become opaque.
        for (int i = 3; i < shot.pixels.Length; i += 4) shot.pixels[i] = 255; // an RGB picture
        shot.Apply();
        texture = shot;
        shareUI?.SetActive(true);
        if (screenshotImage != null) screenshotImage.sprite = Sprite.Create(shot, "screenshot");
        // Undone only after the capture, so the watermark is in the picture but not left on
        // screen.
        foreach (var w in shareWatermark) w?.SetActive(false);
        foreach (var o in hideObjects) o?.SetActive(true);
        this.Services().SetGlobalPause(true);
    }
}
