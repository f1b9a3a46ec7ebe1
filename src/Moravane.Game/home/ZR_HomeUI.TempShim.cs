// TEMPORARY: the few home-controller members the settings and records screens use, until the home
// controller itself is merged. Delete this file at merge.
using Moravane.Platform;

namespace Moravane.Game;

public sealed partial class ZR_HomeUI : Behaviour
{
    public GameObject? homeUI, settingUI, menuUI, recordUI;
    public AudioClip? buttonSound, warningSound;
    public Button? settingBtn, shareBtn, rateBtn;
    public Color selectedColor = Color.FromHex(0x43b047);
    public MyIconAD? myIconAD;

    protected override void Awake()
    {
        ShowLoadedSettings();
        WireSettingsAndRecords();
        shareBtn?.onClick.AddListener(OnClickHomeUIShareBtn);
        rateBtn?.onClick.AddListener(OnClickHomeUIRateBtn);
    }

    public void TryShowRwdIntInHome() { }
    public void ShowMyAds() { }

    public void OnClickMenuUIRecordBtn()
    {
        SoundManager.Instance?.Play2DSound(buttonSound, SoundManager.soundVolume, 0f);
        recordUI?.SetActive(true);
        RefreshRecords();
    }
}
