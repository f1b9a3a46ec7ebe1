// The home scene: the hub, a backdrop and the home menu. (A first menu: play opens the loading screen.)
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

public sealed class HomeScene : ISceneBuilder
{
    public string Name => ConstData.HomeMap;

    public IEnumerable<float> Build(Scene scene)
    {
        // The hub comes first so it exists before the menu's controller.
        var hub = new GameObject("VELDON");
        hub.AddComponent<VELDON>();
        var sound = new GameObject("SoundManager") { tag = SoundManager.ManagerTag };
        sound.AddComponent<SoundManager>();
        var music = new GameObject("HomeMusic");
        var src = music.AddComponent<AudioSource>();
        src.playOnAwake = false; src.loop = true; src.clip = GameClips.Get("home_music");
        music.AddComponent<ZR_HomeMusicManager>().BGMusicAudioSource = src;

        BuildBackdrop();
        yield return 0.5f;
        BuildMenu();
        yield return 1f;
    }

    static void BuildBackdrop()
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.skyTopColor = Color.FromHex(0x1d2b4a);
        RenderSettings.skyHorizonColor = Color.FromHex(0xc98b5a);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogColor = Color.FromHex(0xb88460);
        RenderSettings.fogDensity = 0.025f;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.9f, 0.78f); light.intensity = 1.1f;
        sun.transform.rotation = Rotation.Euler(-35, 140, 0);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 50;
        cam.transform.position = new Vector3(0, 2.2f, 9);
        cam.transform.LookAt(new Vector3(0, 1.2f, 0));
        cam.AddComponent<SlowOrbit>();

        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (Mesh.Plane(80, 80), Matrix4x4.Identity, Color.FromHex(0x9c7a55)),
        };
        var crate = Color.FromHex(0x8a6a3c);
        var wall = Color.FromHex(0xc4a57a);
        void Box(Vector3 size, Vector3 at, Color col, float yaw = 0)
            => parts.Add((Mesh.Box(size), Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(at + new Vector3(0, size.Y / 2, 0)), col));
        Box(new Vector3(1.2f, 1.2f, 1.2f), new Vector3(-2.5f, 0, 0), crate, 15);
        Box(new Vector3(1.2f, 1.2f, 1.2f), new Vector3(-2.3f, 1.2f, 0.1f), crate, 40);
        Box(new Vector3(1.2f, 1.2f, 1.2f), new Vector3(2.8f, 0, -1), crate, -10);
        Box(new Vector3(14, 3.5f, 0.6f), new Vector3(0, 0, -6), wall);
        Box(new Vector3(0.6f, 3.5f, 10), new Vector3(-7, 0, -1), wall);
        Box(new Vector3(0.6f, 5f, 0.6f), new Vector3(4.5f, 0, -5.5f), Color.FromHex(0x7a5c3a));
        Box(new Vector3(3, 0.3f, 3), new Vector3(4.5f, 5, -5.5f), Color.FromHex(0x6b4e30));
        var ground = new GameObject("Backdrop");
        MeshRenderer.Attach(ground, Mesh.Combine(parts, "HomeBackdrop"), Color.white);
    }

    static void BuildMenu()
    {
        var ugui = UiBuild.Canvas("UGUI");
        ugui.AddComponent<HomeMenu>();

        var homeUI = UiBuild.Stretch(ugui, "homeUI");
        UiBuild.Label(homeUI, "title", "MORAVANE", UiAnchor.Top, new Vector2(700, 110), new Vector2(0, -70),
            fontSize: 84, color: Color.FromHex(0xffe2a8), bold: true, outline: Color.FromHex(0x3a2410));
        UiBuild.Label(homeUI, "subtitle", "Clear the map before the clock runs out", UiAnchor.Top, new Vector2(700, 40), new Vector2(0, -150),
            fontSize: 26, color: Color.white, outline: new Color(0, 0, 0, 0.6f));

        var counters = UiBuild.Node(homeUI, "counters", UiAnchor.TopLeft, new Vector2(420, 56), new Vector2(20, -16));
        UiBuild.Panel(counters, "coinBG", UiAnchor.Left, new Vector2(190, 48), Vector2.Zero, new Color(0, 0, 0, 0.55f), 24);
        UiBuild.Panel(counters, "coinIcon", UiAnchor.Left, new Vector2(36, 36), new Vector2(8, 0), Color.FromHex(0xffc83d), 18);
        UiBuild.Label(counters, "moneyCountText", "0", UiAnchor.Left, new Vector2(140, 48), new Vector2(50, 0), 28, alignment: TextAnchor.MiddleLeft);
        UiBuild.Panel(counters, "diamondBG", UiAnchor.Left, new Vector2(190, 48), new Vector2(210, 0), new Color(0, 0, 0, 0.55f), 24);
        var gem = UiBuild.Panel(counters, "diamondIcon", UiAnchor.Left, new Vector2(30, 30), new Vector2(222, 0), Color.FromHex(0x59d8ff), 4);
        gem.transform.localRotation = Rotation.Euler(0, 0, 45);
        UiBuild.Label(counters, "diamondCountText", "0", UiAnchor.Left, new Vector2(140, 48), new Vector2(260, 0), 28, alignment: TextAnchor.MiddleLeft);

        UiBuild.Button(homeUI, "homePlayBtn", "PLAY", UiAnchor.Bottom, new Vector2(300, 96), new Vector2(0, 70),
            color: Color.FromHex(0xf08a24), fontSize: 46, cornerRadius: 22);
        UiBuild.Label(homeUI, "hint", "Esc: back", UiAnchor.BottomRight, new Vector2(200, 30), new Vector2(-16, 12), 18,
            color: new Color(1, 1, 1, 0.6f), alignment: TextAnchor.MiddleRight);
    }
}

/// <summary>The first home menu: loads the profile, shows the counters and opens the chosen map.</summary>
public sealed class HomeMenu : Behaviour
{
    Text? money, diamonds;

    protected override void Awake()
    {
        ProfileLoad.LoadAtHomeStart();
        ZR_Data.CurrentSelectedMap = ZR_Data.MyMap.Home;
        money = transform.Find("homeUI/counters/moneyCountText")?.gameObject.GetComponent<Text>();
        diamonds = transform.Find("homeUI/counters/diamondCountText")?.gameObject.GetComponent<Text>();
        var play = transform.Find("homeUI/homePlayBtn")?.gameObject.GetComponent<Button>();
        play?.onClick.AddListener(OnClickHomeUIPlayBtn);
    }

    protected override void Update()
    {
        if (money != null) money.text = GameData.MoneyCount.ToString();
        if (diamonds != null) diamonds.text = GameData.DiamondCount.ToString();
    }

    public void OnClickHomeUIPlayBtn()
    {
        ZR_Data.CurrentSelectedMap = ZR_Data.MyMap.IceWall;
        ZR_Data.CurrentSelectLevelCount = 1;
        SceneManager.LoadScene("loading");
    }
}

/// <summary>Turns a camera slowly around the point it looks at (menu backdrops).</summary>
public sealed class SlowOrbit : Behaviour
{
    public Vector3 center = new(0, 1.2f, 0);
    public float degreesPerSecond = 4f;
    protected override void Update()
    {
        transform.RotateAround(center, Vector3.UnitY, degreesPerSecond * Time.deltaTime);
        transform.LookAt(center);
    }
}
