using Moravane.Game;
using Moravane.Platform;

namespace Moravane.Tests.Settings;

public class AutoLocalizeTests
{
    [Fact]
    public void Home_menu_labels_follow_the_chosen_language()
    {
        var host = new HeadlessHost().Boot(() =>
        {
            Debug.EchoToConsole = false;
            VELDON.ResetStatics();
            GameStatics.ResetToProcessStart();
            GameBoot.Configure(new BootOptions { InMemoryProfile = true });
        }, "Home");
        host.RunFrames(3);
        var labels = GameObject.Find("UGUI")!.GetComponentsInChildren<LocalizedText>(true);
        Assert.True(labels.Length >= 10, $"only {labels.Length} home labels are localised");
        var shop = labels.FirstOrDefault(l => l.key == "Menu.Shop");
        Assert.NotNull(shop);
        LanguageManager.Instance!.SetLanguage(LanguageManager.Languages.Russian);
        host.Frame();
        Assert.True(Localization.TryGet("Menu.Shop", "Russian", out var ru));
        Assert.Equal(shop!.upper ? ru.ToUpperInvariant() : ru, shop.target!.text);
        LanguageManager.Instance.SetLanguage(LanguageManager.Languages.English);
    }
}
