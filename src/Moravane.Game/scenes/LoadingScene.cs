// The loading screen: the chosen map's picture, one tip and a progress bar.
using System.Numerics;

namespace Moravane.Game.Scenes;

/// <summary>
/// Builds the loading screen in one step and hands its pieces to the Loading component on the root.
/// A table drives the picture cards: each row becomes a hidden card that is stored in the Loading
/// field of the same name, and then the ice wall card is switched on. The tips, the bar and the
/// percentage text follow in the same way, so Loading has its references filled before the single
/// yield. Nothing here moves the bar or picks the tip.
/// </summary>
public sealed class LoadingScene : ISceneBuilder
{
    public string Name => ConstData.Loading;

    /// <summary>Each picture's name, caption and colours (a stylised card per map).</summary>
    /// <summary>The combat maps' cards show a view of the map itself, drawn over the colours once it is ready.</summary>
    static readonly (string field, string caption, uint top, uint bottom, string? map)[] Pictures =
    {
        ("dustWallObj", "DUST WALL", 0xe0b070, 0x8a5a2b, "DustWall"),
        ("dustCastleObj", "DUST CASTLE", 0xd9a05b, 0x6e4422, "DustCastle"),
        ("iceWallObj", "ICE WALL", 0xbfe6ff, 0x4a7ea8, "IceWall"),
        ("iceWall2Obj", "ICE WALL II", 0xd6f0ff, 0x3f6f99, "IceWall2"),
        ("dockObj", "DOCK", 0x8fc6e8, 0x24506e, "Dock"),
        ("iceFactoryObj", "ICE FACTORY", 0xc8d8e8, 0x505f70, "IceFactory"),
        ("warehouseObj", "WAREHOUSE", 0xb0a090, 0x4a3d30, "Warehouse"),
        ("ball2048Obj", "DOZI 2048", 0xffd36b, 0xe0603a, null),
        ("turnBoxObj", "DADI RUV", 0x9be08f, 0x2f7a55, null),
        ("snowMountainObj", "SNOW MOUNTAIN", 0xf2f6ff, 0x7a8ca8, "SnowMountain"),
    };

    /// <summary>
    /// Each entry becomes one label in Build, so a tip can be added or removed here without
    /// touching other code.
    /// </summary>
    static readonly string[] Tips =
    {
        "Tip: headshots pay extra coins.",
        "Tip: crouch behind cover to reload safely.",
        "Tip: enemies see farther on higher levels.",
        "Tip: grenades clear a room - walls stop the blast.",
        "Tip: finish fast - time left is paid in coins.",
    };

    public IEnumerable<float> Build(Scene scene)
    {
        var root = UiBuild.Canvas("LoadingUI");
        root.AddComponent<AutoLocalize>();
        UiBuild.Backdrop(root, "bg", Color.FromHex(0x10141c));
        // Loading is added while its fields are still unset, and the lines below fill them. Keep a
        // yield out of that stretch, or the caller gets control back with the component half
        // wired.
        var loading = root.AddComponent<Loading>();

        var frame = UiBuild.Panel(root, "picture", UiAnchor.Center, new Vector2(620, 330), new Vector2(0, 50), Color.FromHex(0x1f2633), 18);
        foreach (var (field, caption, top, bottom, map) in Pictures)
        {
            var pic = UiBuild.Panel(frame, field, UiAnchor.Center, new Vector2(600, 310), Vector2.Zero, Color.white, 14);
            var g = pic.AddComponent<UiGradient>();
            g.color1 = Color.FromHex(bottom); g.color2 = Color.FromHex(top); g.rotation = 90;
            // Rows without a map, such as DOZI 2048, keep the plain gradient; the others get a
            // picture node over it.
            if (map != null)
            {
                var view = UiBuild.Node(pic, "view", UiAnchor.Center, new Vector2(600, 310));
                var shown = view.AddComponent<ModelPicture>();
                shown.source = MapPictures.Key(map, 600, 310);
                shown.preserveAspect = false;
                // The request must name the same map and size as the key above. The loop variables
                // are new for each row, so each delegate keeps its own card and map.
                shown.request = () => MapPictures.Request(shown, map, 600, 310, 14);
            }
            UiBuild.Label(pic, "caption", caption, UiAnchor.Bottom, new Vector2(580, 70), new Vector2(0, 16), 48,
                bold: true, outline: new Color(0, 0, 0, 0.7f));
            pic.SetActive(false);
            // The lookup finds public fields only, by exact name. A row whose name has no such
            // field in Loading stops the build with a null reference exception, so rename both
            // together.
            typeof(Loading).GetField(field)!.SetValue(loading, pic);
        }
        // When nothing matches (no map chosen) the first card stays as authored.
        loading.iceWallObj!.SetActive(true);

        var tips = new List<GameObject>();
        for (int i = 0; i < Tips.Length; i++)
            tips.Add(UiBuild.Label(root, "tip" + i, Tips[i], UiAnchor.Bottom, new Vector2(900, 40), new Vector2(0, 120), 26,
                color: Color.FromHex(0xd8dde6)));
        // The labels share one position and stay switched on here; Loading receives them in the
        // order of Tips.
        loading.EnglishTexts = tips.ToArray();

        var bar = UiBuild.Slider(root, "LoadingBar", UiAnchor.Bottom, new Vector2(640, 26), new Vector2(0, 70),
            withHandle: false, fill: Color.FromHex(0xf08a24));
        foreach (var g in bar.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false; // shows progress, takes no drags
        loading.LoadingBar = bar.GetComponent<Slider>();
        var label = UiBuild.Label(root, "loadingValueText", "0%", UiAnchor.Bottom, new Vector2(200, 36), new Vector2(0, 26), 26, bold: true);
        loading.loadingValueText = label.GetComponent<Text>();
        var loadingWord = UiBuild.Label(root, "loadingText", "LOADING", UiAnchor.Top, new Vector2(600, 60), new Vector2(0, -30), 40,
            bold: true, color: Color.FromHex(0xffe2a8));
        loadingWord.AddComponent<LoadingText>();
        yield return 1f;
    }
}
