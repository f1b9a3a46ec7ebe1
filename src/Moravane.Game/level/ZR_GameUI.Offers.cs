// The level controller's side of the rewarded offers: the offers live in their presenter (LevelOffers); the
// controller keeps the names the scene and the buttons use.
using System.Collections;

namespace Moravane.Game.Level;

public partial class ZR_GameUI
{
    /// <summary>
    /// Stays null until something first goes through Offers, which builds the presenter with this
    /// controller and keeps it. Code here should use Offers and not this field, which may still be
    /// null.
    /// </summary>
    [NonCopied] LevelOffers? offers;
    /// <summary>The presenter of this level's rewarded offers.</summary>
    public LevelOffers Offers => offers ??= new LevelOffers(this);

    /// <summary>Ammunition of the rewarded offer by the wielded weapon's name, with its message.</summary>
    public static (string weapon, int amount, string message)[] BulletOffers => LevelOffers.BulletOffers;

    /// <summary>
    /// These flags are stored only in the presenter, so its own code and callers of the controller
    /// see the same value. Even a plain read builds the presenter if there is none yet.
    /// </summary>
    public bool hasShowAddHealthUI { get => Offers.hasShowAddHealthUI; set => Offers.hasShowAddHealthUI = value; }
    public bool hasClickAddHealthBtn { get => Offers.hasClickAddHealthBtn; set => Offers.hasClickAddHealthBtn = value; }
    public bool hasClickAddBulletBtn { get => Offers.hasClickAddBulletBtn; set => Offers.hasClickAddBulletBtn = value; }
    public bool hasClickDoubleRewardRwdBtn { get => Offers.hasClickDoubleRewardRwdBtn; set => Offers.hasClickDoubleRewardRwdBtn = value; }
    public bool hasShowContinueGameUI { get => Offers.hasShowContinueGameUI; set => Offers.hasShowContinueGameUI = value; }
    public bool continueGame { get => Offers.continueGame; set => Offers.continueGame = value; }
    /// <summary>
    /// Widgets assigned through these properties land directly in the presenter. There is no second
    /// reference here that could go stale when a widget is replaced.
    /// </summary>
    public Button? addHealthRwdBtn { get => Offers.addHealthRwdBtn; set => Offers.addHealthRwdBtn = value; }
    public Button? addBulletRwdBtn { get => Offers.addBulletRwdBtn; set => Offers.addBulletRwdBtn = value; }
    public Button? doubleRewardRwdBtn { get => Offers.doubleRewardRwdBtn; set => Offers.doubleRewardRwdBtn = value; }
    public Button? continueBtnRwd { get => Offers.continueBtnRwd; set => Offers.continueBtnRwd = value; }
    public Button? closeContinuePanelBtn { get => Offers.closeContinuePanelBtn; set => Offers.closeContinuePanelBtn = value; }
    public Text? addHealthRwdTimeText { get => Offers.addHealthRwdTimeText; set => Offers.addHealthRwdTimeText = value; }
    public Text? addBulletRwdTimeText { get => Offers.addBulletRwdTimeText; set => Offers.addBulletRwdTimeText = value; }
    public Text? doubleRewardRwdTimeText { get => Offers.doubleRewardRwdTimeText; set => Offers.doubleRewardRwdTimeText = value; }
    public Text? videoContinueTime { get => Offers.videoContinueTime; set => Offers.videoContinueTime = value; }
    public Text? continuePanelTimeText { get => Offers.continuePanelTimeText; set => Offers.continuePanelTimeText = value; }
    public Text? tipsText { get => Offers.tipsText; set => Offers.tipsText = value; }
    /// <summary>
    /// OnBackKey and PanelOpen test this panel's active state, so showing it both ends live play
    /// and sends Escape to OnClickCloseContinuePanelBtn.
    /// </summary>
    public GameObject? continueUI { get => Offers.continueUI; set => Offers.continueUI = value; }
    public GameObject? continuePanelRwdInt { get => Offers.continuePanelRwdInt; set => Offers.continuePanelRwdInt = value; }
    public GameObject? tipsUI { get => Offers.tipsUI; set => Offers.tipsUI = value; }

    /// <summary>
    /// The calls below add no checks of their own: conditions, timing and rewards are decided in
    /// LevelOffers, and a change of behaviour belongs there.
    /// </summary>
    public void TryShowAddHealthUI() => Offers.TryShowAddHealthUI();
    /// <summary>
    /// The methods returning IEnumerator only hand on the presenter's routine. The caller has to
    /// pass the result to StartCoroutine for it to be stepped.
    /// </summary>
    public IEnumerator ShowAddHealthRwdUI() => Offers.ShowAddHealthRwdUI();
    public void OnClickAddHealthRwdBtn() => Offers.OnClickAddHealthRwdBtn();
    public void TryShowAddBulletUI() => Offers.TryShowAddBulletUI();
    public IEnumerator ShowAddBulletRwdBtn() => Offers.ShowAddBulletRwdBtn();
    public void OnClickGameUIAddBulletBtn() => Offers.OnClickGameUIAddBulletBtn();
    public void OnPlayerDie() => Offers.OnPlayerDie();
    public IEnumerator ShowContinueGameRwdUI() => Offers.ShowContinueGameRwdUI();
    public IEnumerator ShowContinueGameRwdIntUI() => Offers.ShowContinueGameRwdIntUI();
    public void OnClickGameOverUIContinueGameBtn() => Offers.OnClickGameOverUIContinueGameBtn();
    /// <summary>
    /// Reached from the panel's button and from the back key alike, so both ways of turning the
    /// offer down run the same code.
    /// </summary>
    public void OnClickCloseContinuePanelBtn() => Offers.OnClickCloseContinuePanelBtn();
    public IEnumerator ContinueFailed() => Offers.ContinueFailed();
    public void OnRewardedClosed() => Offers.OnRewardedClosed();
    public void OnSuccessRewarded() => Offers.OnSuccessRewarded();
    public IEnumerator ShowDoubleReward() => Offers.ShowDoubleReward();
    public IEnumerator ShowGetBulletTips() => Offers.ShowGetBulletTips();
    public IEnumerator ShowVideoNotReadyTips() => Offers.ShowVideoNotReadyTips();
    public void OnClickPassLevelUIDoubleRewardBtn() => Offers.OnClickPassLevelUIDoubleRewardBtn();
    public void ShowTips(string message) => Offers.ShowTips(message);

    /// <summary>
    /// The advert service can be null, and it is passed on as it is, so the presenter has to answer
    /// for that case too.
    /// </summary>
    bool RwdIntReady(Ads? ads) => Offers.RwdIntReady(ads);
    /// <summary>
    /// Kept non-public, like RwdIntReady: these two serve the controller's own code, while the
    /// public names above are there for the scene and the buttons.
    /// </summary>
    void ShowOfferPanel(MyAddRewards.RewardsType kind) => Offers.ShowOfferPanel(kind);
}
