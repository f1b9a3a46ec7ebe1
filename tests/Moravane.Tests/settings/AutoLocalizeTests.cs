
/*
 * Checks how text follows language, in three separate classes. The first and last start the game's
 * Home scene, change the language through LanguageManager, run frames and compare labels with the
 * Localization table; the middle one calls TextLayout.Place directly on hand-made lines and needs
 * no engine.
 */
namespace Moravane.Tests.Settings;

public class AutoLocalizeTests
{
    [Fact]
    public void Home_menu_labels_follow_the_chosen_language()
    {
        var host = new HeadlessHost().Boot(() =>
        {
            Debug.EchoToConsole = false;
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
        }, "Home");
        host.RunFrames(3);
        var labels = GameObject.Find("UGUI")!.GetComponentsInChildren<LocalizedText>(true);
        // A lower bound, so that adding labels to the menu does not break the test.
        Assert.True(labels.Length >= 10, $"only {labels.Length} home labels are localised");
        var shop = labels.FirstOrDefault(l => l.key == "Menu.Shop");
        Assert.NotNull(shop);
        LanguageManager.Instance!.SetLanguage(LanguageManager.Languages.Russian);
        host.Frame();
        Assert.True(Localization.TryGet("Menu.Shop", "Russian", out var ru));
        // A label may show its text in capitals, so the expected value goes through the same
        // conversion.
        Assert.Equal(shop!.upper ? ru.ToUpperInvariant() : ru, shop.target!.text);
        LanguageManager.Instance.SetLanguage(LanguageManager.Languages.English);
    }
}

public class RightToLeftPlacementTests
{
    [Fact]
    public void A_right_to_left_line_aligned_left_sits_on_the_right_and_a_latin_line_stays_left()
    {
        var size = new System.Numerics.Vector2(400, 40);
        var arabic = new TextLayout.Result();
        arabic.lines.Add(new TextLayout.Line { codepoints = new[] { 0x0645 }, width = 100, rightToLeft = true });
        var latin = new TextLayout.Result();
        latin.lines.Add(new TextLayout.Line { codepoints = new[] { (int)'a' }, width = 100 });
        // Left alignment means the line's starting side, which is the right edge for this line:
        // 400 - 100 = 300. Centring ignores direction: (400 - 100) / 2 = 150. The rightToLeft flag
        // is set by hand above.
        Assert.Equal(300, TextLayout.Place(arabic, size, TextAnchor.MiddleLeft).Single().x, 3);
        Assert.Equal(0, TextLayout.Place(latin, size, TextAnchor.MiddleLeft).Single().x, 3);
        Assert.Equal(150, TextLayout.Place(arabic, size, TextAnchor.MiddleCenter).Single().x, 3);
    }
}

public class WrittenLabelTests
{
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("ru-RU", "Russian")]
    public void The_daily_panel_button_keeps_the_caption_the_rewards_wrote_when_the_panel_opens(string device, string language)
    {
        var kit = Moravane.Tests.Home.HomeKit.Boot(() => LanguageManager.DeviceLanguage = () => device).Settle(2f);
        var daily = kit.Home.myDailyRewards!;
        daily.availableRewardDay = 0;                                       // nothing due today: the button closes the panel
        daily.ShowDailyRewardUI();
        kit.Host.RunFrames(2);
        Assert.True(Localization.TryGet("Home.Close", language, out var close));
        Assert.Equal(close, daily.claimBtnText!.text);
        // a language change refreshes the table labels but leaves the written caption alone
        LanguageManager.Instance!.SetLanguage(LanguageManager.Languages.French);
        kit.Host.RunFrames(2);
        // If the table refresh had taken over this label, it would now read as the claim caption,
        // in French or in one of the other two languages.
        Assert.DoesNotContain(daily.claimBtnText.text, new[] { "Claim", "Забрать", "Récupérer" });
    }
}
