
namespace Moravane.Tests.App;

/// <summary>The loading screen's progress rule against a map whose load we control step by step.</summary>
public class LoadingTests
{
    /// <summary>A map scene whose build reports the progress the test sets, one step per frame.</summary>
    sealed class ScriptedMap : ISceneBuilder
    {
        public float progress;
        public bool done;
        public string Name => ConstData.IceWall;
        public IEnumerable<float> Build(Scene scene)
        {
            while (!done) yield return progress;
            new GameObject("mapRoot");
        }
    }

    static (HeadlessHost host, ScriptedMap map, Loading loading) OpenLoading()
    {
        var map = new ScriptedMap();
        var host = new HeadlessHost().Boot(() =>
        {
            Debug.EchoToConsole = false;
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            SceneManager.Register(map); // replaces the real map
        });
        ZR_Data.CurrentSelectedMap = ZR_Data.MyMap.IceWall;
        SceneManager.LoadScene("loading");
        host.Frame();
        Assert.Equal("Loading", host.ActiveScene);
        var loading = GameObject.FindObjectOfType<Loading>()!;
        return (host, map, loading);
    }

    /// <summary>Runs until the one-second wait is over and the count has made its first step.</summary>
    static void PastTheFirstSecond(HeadlessHost host, Loading loading) => Assert.True(host.RunUntil(() => loading.LoadingBar!.value > 0, 200));

    [Fact]
    public void Instant_load_climbs_one_step_a_frame_and_opens_the_map_at_step_115()
    {
        var (host, map, loading) = OpenLoading();
        map.done = true;
        PastTheFirstSecond(host, loading);
        Assert.Equal(1 / 110f, loading.LoadingBar!.value, 4);
        host.RunFrames(109);
        Assert.Equal(1f, loading.LoadingBar.value, 4);
        Assert.Equal("100%", loading.loadingValueText!.text);
        Assert.False(loading.canShoot_b);
        host.RunFrames(4);
        Assert.False(loading.canShoot_b); // step 114
        host.RunFrames(1);
        Assert.True(loading.canShoot_b);
        host.RunFrames(2);
        Assert.Equal("IceWall", host.ActiveScene);
        Assert.NotNull(GameObject.Find("mapRoot"));
    }

    [Fact]
    public void Bar_holds_while_the_load_lags_and_jumps_when_it_catches_up()
    {
        var (host, map, loading) = OpenLoading();
        map.progress = 0.5f / 0.9f; // the engine reports 0.5
        PastTheFirstSecond(host, loading);
        host.RunFrames(100); // the count is at step 101, the bar held at 55
        Assert.Equal(55 / 110f, loading.LoadingBar!.value, 4);
        Assert.Equal("50%", loading.loadingValueText!.text);
        map.done = true;
        host.RunFrames(3);
        Assert.InRange(loading.LoadingBar.value, 101 / 110f, 106 / 110f);
        Assert.Equal("Loading", host.ActiveScene);
    }

    [Fact]
    public void Count_that_ends_before_the_load_is_ready_still_switches_once_it_is()
    {
        var (host, map, loading) = OpenLoading();
        map.progress = 0.3f;
        PastTheFirstSecond(host, loading);
        host.RunFrames(300); // far past step 115
        Assert.Equal("Loading", host.ActiveScene);
        Assert.False(loading.canShoot_b);
        map.done = true;
        Assert.True(host.RunUntil(() => host.ActiveScene == "IceWall", 20));
        Assert.Equal(1f, loading.LoadingBar!.value, 4);
    }

    [Fact]
    public void Back_key_on_the_loading_screen_returns_home_and_abandons_the_load()
    {
        var (host, map, _) = OpenLoading();
        host.RunFrames(10);
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Equal("Home", host.ActiveScene);
        map.done = true;
        host.RunFrames(200);
        Assert.Equal("Home", host.ActiveScene);
        Assert.Null(GameObject.Find("mapRoot"));
    }

    [Theory]
    [InlineData(0.729f, 0.72f)]
    [InlineData(0.29f, 0.29f)]
    [InlineData(1f, 1f)]
    [InlineData(0.999f, 0.99f)]
    public void Round_keeps_two_decimals_and_drops_the_rest(float f, float expected) => Assert.Equal(expected, Loading.Round(f), 5);

    /// <summary>A map whose scene cannot be built (its build throws): the loading screen goes back home and says so.</summary>
    [Fact]
    public void A_map_that_fails_to_build_returns_home_with_a_message()
    {
        var host = new HeadlessHost().Boot(() =>
        {
            Debug.EchoToConsole = false;
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
            SceneManager.Register(ConstData.IceWall, _ => throw new InvalidOperationException("the map ran out of memory"));
        });
        ZR_Data.CurrentSelectedMap = ZR_Data.MyMap.IceWall;
        SceneManager.LoadScene("loading");
        host.Frame();
        Assert.Equal("Loading", host.ActiveScene);
        Assert.True(host.RunUntil(() => host.ActiveScene == "Home", 600), "the loading screen kept waiting");
        Assert.True(host.RunUntil(() => GameObject.Find("ProfileNotice/panel/text") != null, 120), "no message");
        // told in the player's language (the English text where the tables have none)
        string want = Localization.TryGet("Notice.MapFailed", Localization.CurrentLanguage, out var told) ? told : Loading.NoticeMapFailed;
        Assert.Equal(want, GameObject.Find("ProfileNotice/panel/text")!.GetComponent<Text>()!.text);
    }
}
