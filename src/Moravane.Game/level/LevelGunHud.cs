// What each gun brings to the level's HUD while it is in the hand: its crosshair mark, its name panel, the zoom
// button (scoped guns only), the M4A1's silencer button, and the weapon camera the scope view switches off.
using System.Numerics;

namespace Moravane.Game.Level;

public static class LevelGunHud
{
    /// <summary>The crosshair mark of each kind of gun.</summary>
    public enum Mark { Pistol, Rifle, Smg, Shotgun, Sniper, Rocket, Grenade }

    public static Mark MarkOf(string kitName) => kitName switch
    {
        "01Deagle" or "01DoubleDeagle" => Mark.Pistol,
        "04MAC10" or "05P90" => Mark.Smg,
        "08M3" => Mark.Shotgun,
        "10AWP" => Mark.Sniper,
        "07Bazooka" => Mark.Rocket,
        "11Grenade" => Mark.Grenade,
        _ => Mark.Rifle,
    };

    /// <summary>The name shown on a gun's panel (the grenade shows its count on its own button).</summary>
    public static string DisplayName(string kitName) => CombatTable.ByKitName(kitName)?.HudName ?? "";

    // made once per process: a picture no game changes
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Mark, Lazy<Texture2D>> marks = new();

    /// <summary>The picture of a crosshair mark (64 × 64, white on clear), made once.</summary>
    public static Texture2D MarkTexture(Mark mark) => marks.GetOrAdd(mark, m => new Lazy<Texture2D>(() => DrawMark(m))).Value;

    static Texture2D DrawMark(Mark mark)
    {
        const int n = 64;
        var t = new Texture2D(n, n) { name = "Crosshair" + mark };
        var white = new Color(1f, 1f, 1f, 0.95f);
        var shade = new Color(0f, 0f, 0f, 0.55f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - 31.5f, dy = 31.5f - y;
                if (Lit(mark, dx, dy)) { t.SetPixel(x, y, white); continue; }
                // a dark rim so the mark reads on snow and sand alike
                if (Lit(mark, dx + 1, dy) || Lit(mark, dx - 1, dy) || Lit(mark, dx, dy + 1) || Lit(mark, dx, dy - 1)) t.SetPixel(x, y, shade);
            }
        t.Apply();
        return t;
    }

    static bool Lit(Mark mark, float dx, float dy)
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        bool ring(float radius, float width) => MathF.Abs(r - radius) <= width;
        return mark switch
        {
            Mark.Pistol => r <= 1.6f || ring(7f, 0.8f),
            Mark.Rifle => r <= 1.8f,
            Mark.Smg => r <= 1.6f || ring(11f, 0.7f) && MathF.Abs(dx) > 4f && MathF.Abs(dy) > 4f,
            Mark.Shotgun => r <= 1.5f || ring(22f, 1f),
            Mark.Sniper => r <= 1.1f,
            Mark.Rocket => r <= 1.5f || dy < -4f && dy > -16f && MathF.Abs(MathF.Abs(dx) + dy + 4f) <= 1.2f,
            Mark.Grenade => ring(6f, 1f) && dy > -2f,
            _ => false,
        };
    }

    /// <summary>
    /// Hands every gun of <paramref name="player"/> its HUD objects: the crosshair image (made at the centre of
    /// <paramref name="crosshair"/>), a name panel under <paramref name="hud"/>, the zoom button and, on the M4A1,
    /// the silencer button, whose click fits or removes the silencer. Gives the level its weapon camera.
    /// </summary>
    public static void Wire(GameObject player, ZR_GameUI ui, GameObject hud, GameObject crosshair, GameObject zoomBtn, GameObject silencerBtn)
    {
        ui.myWeaponCamera = player.GetComponentsInChildren<Camera>(true).FirstOrDefault(c => c.gameObject.name == "WeaponCamera");

        var markGo = UiBuild.Node(crosshair, "weaponCrosshair", UiAnchor.Center, new Vector2(64, 64));
        var mark = markGo.AddComponent<RawImage>();
        mark.raycastTarget = false;

        var panels = UiBuild.Node(hud, "weaponPanels", UiAnchor.Bottom, new Vector2(260, 30), new Vector2(0, 148));
        foreach (var value in player.GetComponentsInChildren<WeaponValue>(true))
        {
            string gun = value.gameObject.name;
            value.myZR_GameUI = ui;
            value.zoomBtn = zoomBtn;
            value.myCrosshair = mark;
            value.weaponCrosshair = MarkTexture(MarkOf(gun));
            string title = DisplayName(gun);
            if (title.Length > 0)
            {
                var panel = UiBuild.Panel(panels, gun, UiAnchor.Center, new Vector2(150, 28), Vector2.Zero, new Color(0.06f, 0.07f, 0.09f, 0.6f), 14);
                panel.GetComponent<Image>()!.raycastTarget = false;
                UiBuild.Label(panel, "name", title, UiAnchor.Center, new Vector2(146, 26), Vector2.Zero, 18, Color.FromHex(0xf0a020), bold: true);
                panel.SetActive(value.gameObject.activeInHierarchy);
                value.weaponUi = panel;
            }
            // the gun in the hand already: its values apply now
            if (value.gameObject.activeInHierarchy)
            {
                ZR_Utility.Activate(zoomBtn, value.showZoomBtn);
                mark.texture = value.weaponCrosshair;
            }
        }

        var silencer = player.GetComponentInChildren<ZR_M4A1Set>(true);
        var button = silencerBtn.GetComponentInChildren<Button>(true);
        if (silencer != null)
        {
            silencer.M4A1SliBtn = silencerBtn;
            button?.onClick.AddListener(silencer.OnClickM4A1SliBtn);
        }
        ZR_Utility.Activate(silencerBtn, silencer != null && silencer.gameObject.activeInHierarchy);
    }
}
