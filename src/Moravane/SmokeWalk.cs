// --smoke DIR: walks Home (consent, home screen, map tab, shop tab) -> Loading -> IceWall, then both mini-games, as a
// player would, saving a picture of each screen, then quits.
using Moravane.Platform;

namespace Moravane;

public sealed class SmokeWalk : Behaviour
{
    public static string Folder = "";
    string lastScene = "";
    int framesInScene;
    bool loadingShot;
    int homeStep;
    int stepFrame;

    public static void Install(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        var go = new GameObject("SmokeWalk");
        DontDestroyOnLoad(go);
        go.AddComponent<SmokeWalk>();
    }

    static bool Press(string path)
    {
        var b = GameObject.Find(path)?.GetComponent<Button>();
        if (b == null) return false;
        b.Press();
        return true;
    }

    static void PressButton(Button? b) { if (b != null && b.isActiveAndEnabled) b.Press(); }

    void Next() { homeStep++; stepFrame = framesInScene; }

    protected override void Update()
    {
        string scene = SceneManager.GetActiveScene().name;
        if (scene != lastScene) { lastScene = scene; framesInScene = 0; }
        framesInScene++;
        switch (scene)
        {
            case "Home":
                HomeWalk();
                break;
            case "Loading" when !loadingShot && framesInScene >= 75:
                loadingShot = true;
                Shot("loading");
                break;
            case "IceWall" when framesInScene == 60:
                Shot("icewall");
                break;
            case "IceWall" when framesInScene == 62:
                // choose a side and aim assistance; the walk has seen the layout guide already
                Moravane.Game.ZR_Data.showGuideCustom = 1;
                PressButton(Moravane.Game.ZR_GameUI.Instance?.policePartBtn);
                PressButton(Moravane.Game.ZR_GameUI.Instance?.openAutoLockBtn);
                break;
            case "IceWall" when framesInScene >= 75 && framesInScene < 150 && framesInScene % 10 == 0:
                PressButton(Moravane.Game.ZR_GameUI.Instance?.closeSwitchWeaponUIBtn);
                break;
            case "IceWall" when framesInScene == 300:
                Shot("level");
                break;
            case "IceWall" when framesInScene == 303:
                SceneManager.LoadScene("Ball2048");
                break;
            case "Ball2048" when framesInScene == 90:
                Shot("ball2048");
                break;
            case "Ball2048" when framesInScene == 93:
                SceneManager.LoadScene("TurnBox");
                break;
            case "TurnBox" when framesInScene == 90:
                Shot("turnbox");
                break;
            case "TurnBox" when framesInScene == 93:
                Debug.Log("Smoke walk finished");
                HostControl.RequestQuit();
                break;
        }
        if (Time.unscaledTime > 90f) { Debug.LogError("Smoke walk timed out in " + scene); HostControl.RequestQuit(); }
    }

    void HomeWalk()
    {
        int since = framesInScene - stepFrame;
        switch (homeStep)
        {
            case 0 when framesInScene >= 80: // the consent panels of a first run, if shown
                if (Press("ConsentCanvas/IDFAPanel/Box/AllowIDFABtn")) { stepFrame = framesInScene; return; }
                if (Press("ConsentCanvas/GDPRPanel/Box/AllowGDPRBtn")) { stepFrame = framesInScene; return; }
                if (GameObject.Find("UGUI/homeUI") != null && since > 10) Next();
                break;
            case 1 when since >= 90:
                Shot("home");
                Next();
                break;
            case 2 when since >= 5:
                if (!Press("UGUI/homeUI/homePlayBtn")) { Debug.LogError("Smoke walk: no play button on Home"); HostControl.RequestQuit(); }
                Next();
                break;
            case 3 when since >= 60:
                Shot("map");
                Next();
                break;
            case 4 when since >= 5:
                Press("UGUI/menuUI/header/menuShopBtn");
                Next();
                break;
            case 5 when since >= 60:
                Shot("shop");
                Next();
                break;
            case 6 when since >= 5:
                if (!Press("UGUI/menuUI/menuPlayBtn")) { Debug.LogError("Smoke walk: no play button on the menu"); HostControl.RequestQuit(); }
                Next();
                break;
        }
    }

    static void Shot(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        WindowHost.RequestScreenshot(path);
        Debug.Log("Smoke walk: " + path);
    }
}
