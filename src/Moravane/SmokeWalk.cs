// --smoke DIR: walks Home -> Loading -> IceWall as a player would, saving a picture of each screen, then quits.
using Moravane.Platform;

namespace Moravane;

public sealed class SmokeWalk : Behaviour
{
    public static string Folder = "";
    string lastScene = "";
    int framesInScene;
    bool loadingShot;

    public static void Install(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        var go = new GameObject("SmokeWalk");
        DontDestroyOnLoad(go);
        go.AddComponent<SmokeWalk>();
    }

    protected override void Update()
    {
        string scene = SceneManager.GetActiveScene().name;
        if (scene != lastScene) { lastScene = scene; framesInScene = 0; }
        framesInScene++;
        switch (scene)
        {
            case "Home" when framesInScene == 90:
                Shot("home");
                break;
            case "Home" when framesInScene == 95:
                var play = GameObject.Find("UGUI/homeUI/homePlayBtn")?.GetComponent<Button>();
                if (play == null) { Debug.LogError("Smoke walk: no play button on Home"); HostControl.RequestQuit(); }
                else play.Press();
                break;
            case "Loading" when !loadingShot && framesInScene >= 75:
                loadingShot = true;
                Shot("loading");
                break;
            case "IceWall" when framesInScene == 60:
                Shot("icewall");
                break;
            case "IceWall" when framesInScene == 63:
                Debug.Log("Smoke walk finished");
                HostControl.RequestQuit();
                break;
        }
        if (Time.unscaledTime > 60f) { Debug.LogError("Smoke walk timed out in " + scene); HostControl.RequestQuit(); }
    }

    static void Shot(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        WindowHost.RequestScreenshot(path);
        Debug.Log("Smoke walk: " + path);
    }
}
