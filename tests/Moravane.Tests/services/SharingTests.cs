
/*
 * Runs two components from button press to outcome: the screenshot share and the older in-house
 * promotion. Time passes only through Kit's frame helpers, and results are read from the data
 * folder, the analytics sink and the list of opened addresses.
 */
namespace Moravane.Tests.Services;

public class SharingTests
{
    [Fact]
    public void Screenshot_share_writes_a_png_announced_as_jpeg_and_stays_busy_until_the_sheet_answers()
    {
        Kit.Fresh(out var dir);
        var share = new GameObject("Share").AddComponent<ZR_Share>();
        share.ShareBtnPress();
        Kit.Frames(0.5f);
        share.ShareBtnPress(); // ignored: a share is under way
        Assert.NotNull(share.sheet);
        var shot = File.ReadAllBytes(Path.Combine(dir, "screenshot.png"));
        Assert.True(Png.HasSignature(shot));
        // The picture is captured at twice the screen's width.
        Assert.Equal(Screen.width * 2, Png.Decode(shot)!.width);
        Assert.Equal("image/jpeg", share.lastShareType);

        Kit.Frames(2f);
        Assert.True(share.isProcessing); // the sheet still has the player's attention
        var first = share.sheet;
        first!.cancelButton!.Press();
        Kit.Frames(0.1f);
        Assert.False(share.isProcessing);
        // Still the same sheet, so the press made during the share did not open another one later.
        Assert.Same(first, share.sheet);
    }

    [Fact]
    public void Older_promotion_prefers_what_has_not_been_shown_and_defaults_preference_to_video_two()
    {
        Kit.Fresh(out var dir);
        var cache = new FileStore(Path.Combine(dir, "VideoCache"));
        // Filling the cache under the names derived from the addresses makes a download
        // unnecessary, which the request log confirms at the end.
        cache.WriteAllBytes(CreativeCache.FileName("https://cdn.example/v1.mp4", ".mp4"), new byte[] { 1 });
        cache.WriteAllBytes(CreativeCache.FileName("https://cdn.example/v2.mp4", ".mp4"), new byte[] { 2 });
        var sink = new MemoryAnalyticsSink();
        Analytics.AddSink(sink);
        using var srv = new LocalServer().Text("/cfg",
            "{\"shouldShowMyAD1\":true,\"shouldShowMyAD2\":true,\"myAD1FileURL\":\"https://cdn.example/v1.mp4\",\"myAD2FileURL\":\"https://cdn.example/v2.mp4\",\"myAD2AppID\":\"com.two&x=1\"}");
        GameServices.Settings["remoteConfigURL"] = srv.Url("/cfg");
        GameServices.Settings["storePartURL"] = "https://store.example/details?id=";
        var old = new GameObject("MyAdsOld").AddComponent<MyAdsOld>();
        Assert.True(Kit.RunUntil(() => GameServices.RemoteConfig.FetchCount == 1));
        Assert.Equal(0f, old.showMyAD1Value); // missing key: video 2 is always preferred
        Assert.True(old.CanShowMyAD());

        old.ShowMyAD(); old.ShowMyAD(); old.ShowMyAD();
        // With nothing shown, preferred video 2 comes first; then 1, as the only one not yet
        // shown; once both have been seen, preference decides again and gives 2.
        Assert.Equal(new[] { "show_my_ad2", "show_my_ad1", "show_my_ad2" }, sink.Events.Select(e => e.name));
        old.OnClickMyAD2Btn();
        // The app id is escaped before being appended, so its "&" and "=" become %26 and %3D and
        // cannot add a parameter to the store address.
        Assert.Equal("https://store.example/details?id=com.two%26x%3D1", Kit.Opened.Single());
        old.ShowMyAD(); // preferred one clicked, the other not: the other is shown
        Assert.Equal("show_my_ad1", sink.Events.Last(e => e.name.StartsWith("show")).name);
        Assert.Equal(new[] { "/cfg" }, srv.RequestLog); // both videos were already cached
    }
}
