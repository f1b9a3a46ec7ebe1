// Lowers the render resolution to the design size on screens larger than it.

namespace Moravane.Game.App;

/// <summary>
/// Hides the panel root at start, picks a reduced size, and shows the panels again half a second
/// later through OnShowUI. Awake must find the panel root first, since later steps skip a null one.
/// Returning from a pause runs Scale again with the stored size.
/// </summary>
public sealed class SetScreen : Behaviour
{
    public GameObject? UICamera;
    public GameObject? PanelRoot;
    public int scaleWidth;
    public int scaleHeight;

    protected override void Awake()
    {
        UICamera = GameObject.FindWithTag("UI");
        PanelRoot = UICamera?.transform.Find("PanelRoot")?.gameObject;
    }

    protected override void Start()
    {
        PanelRoot?.SetActive(false);
        Scale();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Scale();
    }

    /// <summary>One scaling pass; successive passes alternate between two adjacent widths.</summary>
    public void Scale()
    {
        if (scaleWidth == 0 && scaleHeight != 0)
        {
            Invoke(nameof(OnShowUI), 0.5f);
            return;
        }
        if (scaleWidth == 0 && scaleHeight == 0)
        {
            int w = Screen.width, h = Screen.height;
            float r = w / (float)h;
            int designW = 960, designH = 640;
            // Keeps the screen's aspect with 960x640 as the minimum: 1920x1080 gives a ratio of
            // 1.777 and so 1137x640, while a 4:3 screen gives 960x720.
            if (r > 1.5f) designW = (int)MathF.Floor(r * 640);
            else if (r < 1.5f) designH = (int)MathF.Floor(960 / r);
            if (designW / (float)w < 1f)
            {
                scaleWidth = designW;
                scaleHeight = designH;
            }
        }
        if (scaleWidth > 0 && scaleHeight > 0)
        {
            // Odd widths step down and even ones up, so 1137 becomes 1136, then 1137 on the next
            // pass.
            scaleWidth = scaleWidth % 2 == 1 ? scaleWidth - 1 : scaleWidth + 1;
            Screen.SetResolution(scaleWidth, scaleHeight, true);
        }
        Invoke(nameof(OnShowUI), 0.5f);
    }

    public void OnShowUI() => PanelRoot?.SetActive(true);
}
