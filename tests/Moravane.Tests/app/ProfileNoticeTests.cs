using Moravane.Game;
using Moravane.Platform;

namespace Moravane.Tests.App;

public class ProfileNoticeTests
{
    [Fact]
    public void A_damaged_profile_is_kept_aside_and_the_player_is_told_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "moravane-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "profile.db");
        File.WriteAllBytes(file, System.Text.Encoding.ASCII.GetBytes("this is not a profile at all, just words"));
        Debug.EchoToConsole = false;
        Prefs.Open(file);
        try
        {
            Assert.NotNull(Prefs.MovedAsidePath);
            Assert.True(File.Exists(Prefs.MovedAsidePath)); // kept, never deleted
            VELDON.ResetStatics();
            GameStatics.ResetToProcessStart();
            var host = new HeadlessHost().Boot(() => { GameBoot.AddEngineServices(); GameBoot.RegisterScenes(); GameWiring.Install(); }, "Home");
            host.RunFrames(3);
            Assert.NotNull(GameObject.Find("ProfileNotice/panel"));
            Assert.Equal(1000, GameData.MoneyCount); // a fresh profile
            host.RunSeconds(7f);
            Assert.Null(GameObject.Find("ProfileNotice/panel"));
            SceneManager.LoadScene("Home");
            host.RunFrames(3);
            Assert.Null(GameObject.Find("ProfileNotice/panel")); // once only
        }
        finally { Prefs.Close(); Prefs.UseMemory(); }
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
            VELDON.ResetStatics();
            GameStatics.ResetToProcessStart();
            LanguageManager.ResetStatics();
            LanguageManager.DeviceLanguage = () => device;
            var host = new HeadlessHost().Boot(() => { GameBoot.AddEngineServices(); GameBoot.RegisterScenes(); GameWiring.Install(); }, "Home");
            host.RunFrames(3);
            var text = GameObject.Find("ProfileNotice/panel/text")!.GetComponent<Text>()!.text;
            Assert.True(Localization.TryGet("Notice.FreshProfile", language, out var want));
            Assert.Equal(want, text);
        }
        finally { Prefs.Close(); Prefs.UseMemory(); LanguageManager.ResetStatics(); }
    }
}
