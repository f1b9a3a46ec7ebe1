
namespace Moravane.Tests.App;

public class HubTests
{
    /// <summary>A game whose clock stands at <paramref name="now"/>, opened on a scene with the hub.</summary>
    static HeadlessHost BootWithHub(DateTime now)
    {
        var host = new HeadlessHost();
        host.Boot(() =>
        {
            Debug.EchoToConsole = false;
            Clock.Freeze(now); // the device clock is the game's own: set in the game being booted
            SceneManager.Register("Home", _ => new GameObject("VELDON").AddComponent<VELDON>());
            SceneManager.Register("Other", _ => new GameObject("other"));
        }, "Home");
        host.RunFrames(2);
        return host;
    }

    [Theory]
    [InlineData(null, "2026-12-23T09:00:00", true)]                  // first run ever
    [InlineData("2026-12-23T08:00:00", "2026-12-23T23:59:00", false)] // same date
    [InlineData("2026-12-23T23:59:00", "2026-12-24T00:01:00", true)] // one minute past midnight
    [InlineData("2026-11-23T10:00:00", "2026-12-23T10:00:00", true)] // same day of another month
    [InlineData("2025-12-23T10:00:00", "2026-12-23T10:00:00", true)] // same date of another year
    [InlineData("not a time", "2026-12-23T10:00:00", true)]          // unreadable stamp: new day, overwritten
    public void New_day_check_compares_local_calendar_dates(string? stored, string now, bool expected)
    {
        Prefs.UseMemory();
        if (stored != null)
        {
            var text = DateTime.TryParse(stored, out var t) ? ProfileTime.Format(DateTime.SpecifyKind(t, DateTimeKind.Local)) : stored;
            Prefs.SetString("LastLoginLocalTime", text);
        }
        var nowLocal = DateTime.SpecifyKind(DateTime.Parse(now), DateTimeKind.Local);
        BootWithHub(nowLocal);
        Assert.Equal(expected, VELDON.Instance!.isNewDay);
        Assert.True(ProfileTime.TryParse(Prefs.GetString("LastLoginLocalTime"), out var written));
        Assert.Equal(nowLocal, written.ToLocalTime());
    }

    [Fact]
    public void Hub_survives_scene_changes_and_a_second_hub_destroys_itself()
    {
        Prefs.UseMemory();
        var host = BootWithHub(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local));
        var first = VELDON.Instance!;
        Assert.True(first.isNewDay);
        SceneManager.LoadScene("Other");
        host.RunFrames(2);
        Assert.Same(first, VELDON.Instance);
        SceneManager.LoadScene("Home"); // the home scene carries a hub again
        host.RunFrames(2);
        Assert.Same(first, VELDON.Instance);
        Assert.True(VELDON.Instance!.isNewDay); // the second hub did not run its own day check
        Assert.Single(GameObject.FindObjectsOfType<VELDON>());
    }
}
