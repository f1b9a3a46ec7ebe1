// The home controller is split by screen: navigation, shop and maps in one set of files, settings and
// records in another. These hooks are where the screens meet; each is filled in by its screen's files.
using Moravane.Platform;

namespace Moravane.Game;

public sealed partial class ZR_HomeUI : Behaviour
{
    /// <summary>Attaches the settings and records buttons (called while the controller attaches its own).</summary>
    partial void WireSettingsAndRecords();
    /// <summary>Creation step: the settings' volume slider and label from the loaded volume.</summary>
    partial void ShowLoadedSettings();
    /// <summary>Refreshes the records tab when it is opened.</summary>
    partial void RefreshRecords();

    static partial void BuildSettingsPanelInto(GameObject settingUI, ZR_HomeUI home);
    static partial void BuildRecordsPanelInto(GameObject recordUI, ZR_HomeUI home);

    /// <summary>Fills the settings panel of the home scene (called by the scene builder).</summary>
    public static void BuildSettingsPanel(GameObject settingUI, ZR_HomeUI home) => BuildSettingsPanelInto(settingUI, home);
    /// <summary>Fills the records tab of the home scene (called by the scene builder).</summary>
    public static void BuildRecordsPanel(GameObject recordUI, ZR_HomeUI home) => BuildRecordsPanelInto(recordUI, home);
}
