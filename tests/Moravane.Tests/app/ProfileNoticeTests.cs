
/*
 * Checks what a player sees when the stored profile cannot be used normally: a file that is no
 * profile, and one that may only be read. Each test prepares profile.db in a temp folder of its
 * own, opens it through Prefs, and then boots the Home scene on a headless host, so the profile's
 * state is settled before any game service starts. The notice is found by its object path and
 * dismissed with a simulated click. Prefs is shared by the whole game, so each test ends by
 * closing it and switching back to the memory store.
 */
namespace Moravane.Tests.App;

public class ProfileNoticeTests
{
    [Fact]
    public void A_damaged_profile_is_kept_aside_and_the_player_is_told_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "moravane-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "profile.db");
        // Plain ASCII words stand in for a damaged store. The file has to exist before Prefs.Open,
        // because opening is the moment when it is found unusable and moved aside.
        File.WriteAllBytes(file, System.Text.Encoding.ASCII.GetBytes("this is not a profile at all, just words"));
        Debug.EchoToConsole = false;
        Prefs.Open(file);
        try
        {
            Assert.NotNull(Prefs.MovedAsidePath);
            Assert.True(File.Exists(Prefs.MovedAsidePath)); // kept, never deleted
            var host = new HeadlessHost().Boot(() => { GameBoot.AddEngineServices(); GameBoot.RegisterScenes(); GameWiring.Install(); }, "Home");
            host.RunFrames(3);
            Assert.NotNull(GameObject.Find("ProfileNotice/panel"));
            Assert.Equal(1000, GameData.MoneyCount); // a fresh profile
            // Thirty simulated seconds show that no timeout closes the panel; the only thing that
            // removes it in this test is the click below.
            host.RunSeconds(30f);
            Assert.NotNull(GameObject.Find("ProfileNotice/panel"));   // it stays until the player has read it
            Assert.True(host.Click("ProfileNotice/panel/OkBtn"));
            host.RunFrames(2);
            Assert.Null(GameObject.Find("ProfileNotice/panel"));
            // Loading Home again builds the scene afresh while MovedAsidePath belongs to the same
            // opened profile, so a notice tied merely to scene start would come back here.
            SceneManager.LoadScene("Home");
            host.RunFrames(3);
            Assert.Null(GameObject.Find("ProfileNotice/panel")); // once only
        }
        finally { Prefs.Close(); Prefs.UseMemory(); }
    }

    /// <summary>
    /// A first start on a read-only profile: the consent panel opens, and the notice is drawn above it (its button is
    /// what the pointer reaches), shows the stored coins, and stays until dismissed.
    /// </summary>
    [Fact]
    public void The_notice_is_drawn_above_the_consent_panel_and_stays_until_dismissed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "moravane-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "profile.db");
        Debug.EchoToConsole = false;
        Prefs.Open(file);
        // The coins are written and the store closed while the file is still writable. The later
        // open then meets a valid profile that it can read but not write, which leads to
        // MemoryFallback and not to a fresh profile.
        Prefs.SetInt("MoneyCount", 4321);   // progress, but consent never given
        Prefs.Close();
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        Prefs.Open(file);
        try
        {
            Assert.Equal(Prefs.StoreMode.MemoryFallback, Prefs.Mode);
            var host = new HeadlessHost().Boot(() => { GameBoot.AddEngineServices(); GameBoot.RegisterScenes(); GameWiring.Install(); }, "Home");
            host.RunSeconds(10f);
            Assert.Equal(4321, GameData.MoneyCount);   // the stored progress, not a fresh profile
            var consent = GameObject.Find("ConsentCanvas/IDFAPanel");
            Assert.True(consent is { activeInHierarchy: true }, "the consent panel should be asked");
            var ok = GameObject.Find("ProfileNotice/panel/OkBtn");
            Assert.NotNull(ok);
            var at = HeadlessHost.ScreenPointOf(ok!)!.Value;
            // Casts at the centre of the notice's button and climbs from whatever is hit to its
            // Button. If the consent panel were drawn on top, the hit would belong to that panel
            // and the comparison would fail.
            Assert.Same(ok, UiRaycast.Hit(at)?.GetComponentInParent<Button>()?.gameObject);
            Assert.True(host.Click("ProfileNotice/panel/OkBtn"));
            host.RunFrames(2);
            Assert.Null(GameObject.Find("ProfileNotice/panel"));
            Assert.True(GameObject.Find("ConsentCanvas/IDFAPanel") is { activeInHierarchy: true });   // the click went to the notice only
        }
        finally
        {
            // Write permission comes back before Close, and in the finally block, so a failed
            // assertion does not leave a read-only file behind.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Prefs.Close();
            Prefs.UseMemory();
        }
    }

    [Theory]
    [InlineData("ru-RU", "Russian")]
    [InlineData("ja-JP", "Japanese")]
    public void The_player_is_told_about_a_damaged_profile_in_the_device_language(string device, string language)
    {
        var dir = Path.Combine(Path.GetTempPath(), "moravane-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "profile.db");
        File.WriteAllBytes(file, System.Text.Encoding.ASCII.GetBytes("this is not a profile at all, just words"));
        Debug.EchoToConsole = false;
        Prefs.Open(file);
        try
        {
            // The device language is replaced inside the boot callback, ahead of the services and
            // the wiring, so that the code choosing the notice's language already meets the test's
            // value.
            var host = new HeadlessHost().Boot(() => { LanguageManager.DeviceLanguage = () => device; GameBoot.AddEngineServices(); GameBoot.RegisterScenes(); GameWiring.Install(); }, "Home");
            host.RunFrames(3);
            var text = GameObject.Find("ProfileNotice/panel/text")!.GetComponent<Text>()!.text;
            // The expected wording is looked up in the game's own table under the language name,
            // so ja-JP must lead to the Japanese entry and a changed translation does not break
            // the test.
            Assert.True(Localization.TryGet("Notice.FreshProfile", language, out var want));
            Assert.Equal(want, text);
        }
        finally { Prefs.Close(); Prefs.UseMemory(); }
    }
}
