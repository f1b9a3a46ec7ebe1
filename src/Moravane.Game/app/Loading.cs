// The loading screen: one tip, the chosen map's picture, and a progress bar while the map loads.
using System.Collections;

namespace Moravane.Game.App;

public sealed class Loading : Behaviour
{
    public GameObject? dustWallObj, dustCastleObj, iceWallObj, iceWall2Obj, dockObj, iceFactoryObj, warehouseObj, ball2048Obj, turnBoxObj, snowMountainObj;
    public GameObject[] EnglishTexts = Array.Empty<GameObject>();
    public string loadName = "";
    public AsyncOperation? async;
    public Slider? LoadingBar;
    public Text? loadingValueText;
    public float EndProgress;
    public bool canShoot_b;

    protected override void Awake()
    {
        if (EnglishTexts.Length > 0)
        {
            int pick = Rng.Range(0, EnglishTexts.Length);
            for (int i = 0; i < EnglishTexts.Length; i++) EnglishTexts[i]?.SetActive(i == pick);
        }
        var map = ZR_Data.CurrentSelectedMap;
        if (map != ZR_Data.MyMap.Home)
        {
            var pictures = new (ZR_Data.MyMap map, GameObject? obj)[]
            {
                (ZR_Data.MyMap.DustWall, dustWallObj), (ZR_Data.MyMap.IceWall, iceWallObj), (ZR_Data.MyMap.IceWall2, iceWall2Obj),
                (ZR_Data.MyMap.DustCastle, dustCastleObj), (ZR_Data.MyMap.Dock, dockObj), (ZR_Data.MyMap.IceFactory, iceFactoryObj),
                (ZR_Data.MyMap.Warehouse, warehouseObj), (ZR_Data.MyMap.Ball2048, ball2048Obj), (ZR_Data.MyMap.TurnBox, turnBoxObj),
                (ZR_Data.MyMap.SnowMountain, snowMountainObj),
            };
            foreach (var (m, obj) in pictures) obj?.SetActive(m == map);
        }
        KitPause.Paused = false;
        Time.timeScale = 1f;
    }

    float startedAt = -1;

    protected override void Start()
    {
        startedAt = Time.unscaledTime;
        loadName = ZR_Data.CurrentSelectedMap.ToString();
        if (LoadingBar != null) LoadingBar.value = 0;
        StartCoroutine(LoadScene());
        StartCoroutine(ShowProgress());
    }

    IEnumerator LoadScene()
    {
        async = SceneManager.LoadSceneAsync(loadName);
        if (async == null) yield break;
        async.allowSceneActivation = false;
        yield return async;
    }

    float LoadProgress => async?.progress ?? 0f;

    IEnumerator ShowProgress()
    {
        yield return new WaitForSeconds(1f);
        for (int i = 1; i <= 115; i++)
        {
            // One step per frame: each step runs at the end of its own frame.
            if (i == 1) yield return new WaitForEndOfFrame();
            EndProgress = LoadProgress >= 0.9f ? 100 : (int)(LoadProgress * 100);
            if (EndProgress * 1.1f >= i) SetBar(i / 110f);
            if (EndProgress == 100 && i == 115) canShoot_b = true;
            ShowLabel();
            yield return new WaitForEndOfFrame();
        }
        // The count ran out before the scene was ready: keep watching and switch once it is.
        while (!canShoot_b)
        {
            if (async == null || async.abandoned) { BackHome(); yield break; }
            if (LoadProgress >= 0.9f)
            {
                EndProgress = 100;
                SetBar(1f);
                ShowLabel();
                canShoot_b = true;
            }
            else
            {
                EndProgress = (int)(LoadProgress * 100);
                yield return null;
            }
        }
    }

    void SetBar(float v) { if (LoadingBar != null) LoadingBar.value = MathF.Min(v, LoadingBar.maxValue); }

    void ShowLabel()
    {
        if (loadingValueText == null || LoadingBar == null) return;
        loadingValueText.text = (int)Math.Truncate((decimal)Round(LoadingBar.value) * 100m) + "%";
    }

    /// <summary>What the player is told when a map cannot be opened.</summary>
    public const string NoticeMapFailed = "This map could not be opened, so you are back home. Your progress is safe.";

    /// <summary>The map's scene could not be built: home again with a message, instead of a loading screen that waits for ever.</summary>
    void BackHome()
    {
        if (failed) return;
        failed = true;
        Debug.LogWarning($"Loading: the scene {loadName} could not be built; going back home");
        ProfileNotice.Post(NoticeMapFailed);
        SceneManager.LoadScene(ConstData.HomeMap);
    }

    bool failed;

    protected override void Update()
    {
        // an unknown scene, or one whose build threw (a bad map file), is noticed here even while the bar still runs
        if (!failed && (async == null || async.abandoned) && Time.unscaledTime - startedAt > 0.5f) BackHome();
        if (canShoot_b) Play();
        if (Input.BackKeyDown) SceneManager.LoadScene(ConstData.HomeMap);
    }

    /// <summary>Lets the background-loaded scene become active.</summary>
    public void Play()
    {
        if (async != null) async.allowSceneActivation = true;
    }

    /// <summary>f truncated to two decimals (the rest dropped).</summary>
    public static float Round(float f) => (float)(Math.Truncate((decimal)f * 100m) / 100m);
}
