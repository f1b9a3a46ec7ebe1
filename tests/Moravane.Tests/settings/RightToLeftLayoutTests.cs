/*
 * Checks that panels mirror for right-to-left languages by comparing the horizontal screen
 * positions of named objects. One test opens a level, switches language and drags a pause slider;
 * the other boots the home scene on an Arabic device and walks through settings, records and level
 * choice. Both go through the real click path of the headless host, so a panel has to be open and
 * laid out before its positions are read.
 */
using Moravane.Tests.Home;
using Moravane.Tests.Level;

namespace Moravane.Tests.Settings;

/// <summary>In Arabic and Persian the panels read from the right: headings start on the right and sliders fill from it.</summary>
public class RightToLeftLayoutTests
{
    /// <summary>
    /// A larger result lies further right. A path that finds no object, or an object without a
    /// screen point, throws here, so a renamed object fails the test instead of comparing as zero.
    /// </summary>
    static float X(string path) => HeadlessHost.ScreenPointOf(GameObject.FindByPath(path)!)!.Value.X;

    [Theory]
    [InlineData(LanguageManager.Languages.Arabic)]
    [InlineData(LanguageManager.Languages.Persian)]
    public void The_pause_sliders_fill_from_the_right_with_their_labels_on_the_right_and_turn_back_for_english(LanguageManager.Languages language)
    {
        var host = LevelKit.Open("DustWall", 1);
        var ui = LevelKit.Start(host);
        // The settings button is pressed only once the level reports itself loaded; the wait gives
        // up at 600.
        Assert.True(host.RunUntil(() => ui.hasLoadLevel, 600));
        // The language changes while the pause panel is closed, and the panel is opened
        // afterwards, so the layout is checked as a player would first see it.
        LanguageManager.GetOrCreate().SetLanguage(language);
        Assert.True(host.Click("LevelUI/gameUI/settingBtn"));
        host.RunFrames(2);
        const string box = "LevelUI/settingUI/box/";
        Assert.Equal(Slider.Direction.RightToLeft, ui.lookSlider!.direction);
        Assert.True(X(box + "lookLabel") > X(box + "lookSlider") && X(box + "lookSlider") > X(box + "lookValueText"));
        Assert.True(X(box + "settingCloseBtn") < X(box + "lookSlider"));              // the close button moves to the reader's end
        // dragging towards the left raises the value: the handle follows the pointer
        float before = ui.lookSlider.value;
        // The drag starts from the handle's current place, which depends on the slider's value and
        // direction, so it is looked up after the layout has turned.
        var handle = ui.lookSlider.handleRect!.gameObject;
        var p = HeadlessHost.ScreenPointOf(handle)!.Value;
        // Move, press, drag and release each get a frame of their own, so the input code sees them
        // as separate changes and not as one jump.
        InputState.SetMousePosition(p); host.Frame();
        InputState.SetMouseButton(0, true); host.Frame();
        InputState.SetMousePosition(p - new System.Numerics.Vector2(60, 0)); host.Frame();
        InputState.SetMouseButton(0, false); host.Frame();
        Assert.True(ui.lookSlider.value > before, $"{before} -> {ui.lookSlider.value}");

        // The panel is left and opened again in English, so the same slider object has to turn
        // back; a layout that only ever mirrors would fail here.
        Assert.True(host.Click(box + "settingPlayBtn"));
        LanguageManager.GetOrCreate().SetLanguage(LanguageManager.Languages.English);
        Assert.True(host.Click("LevelUI/gameUI/settingBtn"));
        host.RunFrames(2);
        Assert.Equal(Slider.Direction.LeftToRight, ui.lookSlider.direction);
        Assert.True(X(box + "lookLabel") < X(box + "lookSlider") && X(box + "lookSlider") < X(box + "lookValueText"));
    }

    [Fact]
    public void The_home_settings_and_the_level_choice_read_from_the_right_in_arabic()
    {
        // The device language is set during boot, before the home scene picks its language, so
        // Arabic comes from detection and not from a button press.
        var kit = HomeKit.Boot(() => LanguageManager.DeviceLanguage = () => "ar-EG").Settle(2f);
        Assert.Equal("Arabic", Localization.CurrentLanguage);
        // The daily reward panel may be showing after boot; claiming the reward gets it out of the
        // way before the home buttons are clicked.
        if (kit.Active("UGUI/dailyUI")) kit.Click("UGUI/dailyUI/boxEdge/box/claimDailyRewardBtn");
        kit.Host.RunSeconds(1f);
        kit.Click("UGUI/homeUI/tools/settingBtn");
        const string box = "UGUI/settingUI/settingDim/settingBox/";
        Assert.True(X(box + "volumeLabel") > X(box + "volumeSensitivitySlider"));
        Assert.Equal(Slider.Direction.RightToLeft, kit.Home.volumeSensitivitySlider!.direction);
        Assert.True(X(box + "languageLabel") > X(box + "languageGrid"));
        kit.Click(box + "settingBackBtn");
        kit.Click("UGUI/homeUI/homePlayBtn");
        kit.Host.RunSeconds(1f);
        kit.Click("UGUI/menuUI/header/menuRecordBtn");
        const string stats = "UGUI/menuUI/recordUI/recordContent/statistics/";
        Assert.True(X(stats) > X("UGUI/menuUI/recordUI/recordContent/mapScores/"));              // the first column is on the right
        Assert.True(X(stats + "killRow/killLabel") > X(stats + "killRow/killNumText"));                  // each row reads from the right
        kit.Click("UGUI/menuUI/header/menuMapBtn");
        kit.Host.RunSeconds(1f);
        const string levels = "UGUI/menuUI/mapUI/levelsObj/";
        Assert.True(X(levels + "caption") > X(levels + "page"));                       // the heading starts on the right
        // Levels 1 and 10 are compared, so the order within the grid is mirrored and not just the
        // grid's place.
        Assert.True(X(levels + "level01Btn") > X(levels + "level10Btn"));              // levels count from the right
        Assert.True(X(levels + "mapPrePageBtn") > X(levels + "mapNextPageBtn"));
        Assert.Equal("▶", kit.TextAt(levels + "mapPrePageBtn/Text").text);              // the previous page lies to the right
    }
}
