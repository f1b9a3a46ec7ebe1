// The level controller: one run on a combat map — side and aim choice, spawn, enemies, clock, kills, pass and death.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Level;

/// <summary>
/// Raise calls the handlers of the kill, head-shot, pass and game-over lists without arguments, so
/// these delegates must stay parameterless; a handler that needs numbers reads them from the
/// controller.
/// </summary>
public delegate void EnemyKillHandle();
public delegate void EnemyHeadshotHandle();
public delegate void PassLevelHandle();
public delegate void GameOverHandle();

public partial class ZR_GameUI : Behaviour, IZR_GameUI, IDeathListener
{
    /// <summary>The controller of the current level scene (none once its object is destroyed).</summary>
    public static ZR_GameUI? Instance => GameSession.Current.Level.Controller;

    /// <summary>
    /// These static events keep their handlers in the current session's level state, not in this
    /// class. Adding and removing must therefore happen under the same session, or the removal will
    /// not find the handler.
    /// </summary>
    public static event EnemyKillHandle? OnKillEnemy { add => Level.OnKillEnemy += value; remove => Level.OnKillEnemy -= value; }
    public static event EnemyHeadshotHandle? OnHeadshotEnemy { add => Level.OnHeadshotEnemy += value; remove => Level.OnHeadshotEnemy -= value; }
    public static event PassLevelHandle? OnPassLevel { add => Level.OnPassLevel += value; remove => Level.OnPassLevel -= value; }
    /// <summary>Raised when the run ends by death or time-out: the soldiers stop fighting.</summary>
    public static event GameOverHandle? OnGameOver { add => Level.OnGameOver += value; remove => Level.OnGameOver -= value; }

    static LevelState Level => GameSession.Current.Level;

    // ---- run state (the rules live in the run) ----
    [NonCopied] public readonly LevelRun Run = new();
    /// <summary>
    /// The properties down to hasLoadLevel are views on Run, with no copy here; code that sets one
    /// changes the run's rules directly.
    /// </summary>
    public int currentLevelCount { get => Run.Level; set => Run.Level = value; }
    public int hasEnemyCount { get => Run.EnemiesLeft; set => Run.EnemiesLeft = value; }
    public int killEnemyCount { get => Run.Kills; set => Run.Kills = value; }
    public int headShotEnemyCount { get => Run.HeadShots; set => Run.HeadShots = value; }
    public int rewardPerKill { get => Run.RewardPerKill; set => Run.RewardPerKill = value; }
    public int rewardPerHeadShot { get => Run.RewardPerHeadShot; set => Run.RewardPerHeadShot = value; }
    public int rewardPerSecond { get => Run.RewardPerSecond; set => Run.RewardPerSecond = value; }
    public int currentGetMoneyCount { get => Run.Reward; set => Run.Reward = value; }
    public int maxTimeCount { get => Run.MaxSeconds; set => Run.MaxSeconds = value; }
    public int leftTimeCount { get => Run.SecondsLeft; set => Run.SecondsLeft = value; }
    public bool isTimeOut { get => Run.TimedOut; set => Run.TimedOut = value; }
    public bool hasLoadLevel { get => Run.Loaded; set => Run.Loaded = value; }
    /// <summary>
    /// Set by OnPlayerLowHealth and read by TimeCounter, which repeats the warning sound and shows
    /// the overlay on every tick while it is true.
    /// </summary>
    public bool isLowHealth;
    public bool hasSetPlayerPart;
    public bool hasSetAutoLock;
    [NonCopied] public readonly List<IZR_LevelEnemy> Enemies = new();
    /// <summary>
    /// Raised by each way out of the level before the next scene is loaded; Awake hooks the assault
    /// soldiers to it.
    /// </summary>
    public UiEvent OnRecycleObjEvent = new();
    [NonCopied] public Scene? thisScene;
    /// <summary>
    /// Filled by SetPlayerPos. Index 0 is the spawn root itself, so usable points start at index 1.
    /// </summary>
    [NonCopied] public Transform[] bornNodes = Array.Empty<Transform>();

    // ---- scene references: player ----
    public GameObject? player;
    public GameObject? playerTrigger;
    public ZR_PlayerInventory? myZR_PlayerInventory;
    public KitPlayerEventHandler? myPlayerEvent { get; set; }
    public CharacterController? playerCharacterController;
    public KitPlayerDamageHandler? myDamageHandler;
    public KitFpCamera? myFPCamera;
    public GameObject? MoveCollider, ShootCollider;

    // ---- enemy templates ----
    public Template[] terrorists = Array.Empty<Template>();
    public Template[] polices = Array.Empty<Template>();

    // ---- start screen ----
    public GameObject? choosePlayerPartUI;
    public Button? policePartBtn, terroristPartBtn, openAutoLockBtn, closeAutoLockBtn;
    public KitCrosshair? crosshair;
    public GameObject? guideCustom;

    // ---- HUD ----
    public GameObject? gameUI, miniMapUI;
    public GameObject? lowHealthBG, dieObj, timeOverObj;

    // ---- sounds ----
    public AudioClip? buttonSound, getCoinSound, getMoneySound, lowHealthSound, timeIsRunOutSound, lowTimeSound;

    /// <summary>
    /// Handle of the running clock, null when there is none. It lets a pass or a death stop the
    /// countdown before it reaches the time-out steps.
    /// </summary>
    [NonCopied] Coroutine? timeCounter;
    [NonCopied] bool subscribed;

    /// <summary>Scene map of this run (from the scene's name, the selected map when the scene is no map).</summary>
    public ZR_Data.MyMap CurrentMap
    {
        get
        {
            // Home doubles as the answer for "this scene is no combat map", which is why it leads
            // to the selected map.
            var m = LevelRules.MapOfScene(thisScene?.name ?? "");
            return m != ZR_Data.MyMap.Home ? m : ZR_Data.CurrentSelectedMap;
        }
    }

    protected override void Awake()
    {
        var level = this.Session().Level;
        level.Register(this);
        level.CombatUi = this;
        // Must run before the analytics call below: it starts the run, and until then
        // currentLevelCount does not hold the selected level.
        InitData();
        OnRecycleObjEvent.AddListener(EnemyEvents.RaiseRecycle); // the assault soldiers leave with the scene
        var ads = GameServices.ads;
        ads?.HideBanner();
        // ExitToHome and the first-time guide both switch the pause on, so a new run has to
        // release it itself.
        KitPause.Paused = false;
        ads?.TryRequestInterstitialAd();
        ads?.RequestRewardAd2(); // the run's video offers need one loaded
        if (GameServices.myAds != null) GameServices.myAds.isFirstLogin = false;
        thisScene = gameObject.scene ?? SceneManager.GetActiveScene();
        Analytics.GameStart(thisScene?.name ?? "", currentLevelCount);
    }

    protected override void OnDestroy()
    {
        var level = this.Session().Level;
        level.Unregister(this);
        // Cleared only if it still points here. When a new level's controller has already entered
        // itself, the late destruction of the old one must not wipe that entry.
        if (ReferenceEquals(level.CombatUi, this)) level.CombatUi = null;
    }

    protected override void OnEnable()
    {
        SubscribeDesktop();
        // Keeps the handlers from being added twice if the component is enabled again without a
        // disable in between; a doubled handler would process one death or one ad reward two
        // times.
        if (subscribed) return;
        subscribed = true;
        KitPlayerDamageHandler.PlayerDied += OnPlayerDie;
        KitPlayerDamageHandler.LowHealth += OnPlayerLowHealth;
        KitShooter.OutOfAmmo += OnOutOfAmmo;
        var ads = GameServices.ads;
        if (ads != null)
        {
            ads.OnUserEarnedRewardEvent += OnSuccessRewarded;
            ads.OnRewardedAd1ClosedEvent += OnRewardedClosed;
        }
    }

    protected override void OnDisable()
    {
        UnsubscribeDesktop();
        if (!subscribed) return;
        // The player and shooter events belong to the types, not to an object, so they outlive the
        // scene. A handler left in them would go on being called on a finished controller and keep
        // it in memory.
        subscribed = false;
        KitPlayerDamageHandler.PlayerDied -= OnPlayerDie;
        KitPlayerDamageHandler.LowHealth -= OnPlayerLowHealth;
        KitShooter.OutOfAmmo -= OnOutOfAmmo;
        var ads = GameServices.ads;
        if (ads != null)
        {
            ads.OnUserEarnedRewardEvent -= OnSuccessRewarded;
            ads.OnRewardedAd1ClosedEvent -= OnRewardedClosed;
        }
    }

    void OnPlayerLowHealth(float health)
    {
        isLowHealth = true;
        TryShowAddHealthUI();
    }

    void OnOutOfAmmo(KitShooter shooter)
    {
        // The event comes from any shooter, so the ammo offer is made only if the weapon hangs
        // somewhere below the player's object.
        if (player != null && shooter.transform.IsChildOf(player.transform)) TryShowAddBulletUI();
    }

    /// <summary>
    /// Prepares a run up to the start screen: resets the flags, restores the settings, begins the
    /// run on the selected level and wires the buttons. No enemy is spawned and no clock started;
    /// LoadLevel does that after the player has chosen.
    /// </summary>
    public void InitData()
    {
        // Stays off until SetPlayerPos has moved the player to a spawn point, so the controller
        // does not work against the move.
        if (playerCharacterController != null) playerCharacterController.enabled = false;
        var input = player?.GetComponent<KitFpInput>();
        if (input != null) input.captureCursorOnClick = false;
        ZR_Utility.Activate(choosePlayerPartUI, true);
        // These flags are static and survive a scene change, so the values of the last run have to
        // be cleared here; PlayerDie and OnEnemyDie decide by them.
        ZR_Data.isPlayerDie = false;
        ZR_Data.isGameOver = false;
        ZR_Data.isPlayerStand = true;
        // The sliders are set silently and the two change handlers are then called by hand, so the
        // saved values are applied at one known point even if a slider is missing.
        if (lookSlider != null) lookSlider.SetValueWithoutNotify(ZR_Data.LookSensitivity);
        if (smoothSlider != null) smoothSlider.SetValueWithoutNotify(ZR_Data.SmoothSensitivity);
        OnClickSettingUILookValueChanged();
        OnClickSettingUISmoothValueChanged();
        int selected = ZR_Data.CurrentSelectLevelCount;
        Run.Begin(selected);
        if (Run.Level != selected)
        {
            Debug.LogWarning($"Selected level {selected} is not a level; level {Run.Level} is played");
            // The run may settle on another level than the one selected. Writing it back keeps
            // both numbers equal, which matters because the next button counts on from the
            // selected one.
            ZR_Data.CurrentSelectLevelCount = Run.Level;
        }
        Hud.ShowLevel(currentLevelCount);
        UpdateGrenadeCount();
        // the coin counters repaint themselves on every change of the balance
        BalanceLabel.Bind(hasMoneyCountText, diamonds: false);
        BalanceLabel.Bind(hasMoneyCount_PassLevel, diamonds: false);
        WireButtons();
        weaponAName = this.Session().Profile.WeaponSlotA.Value;
        weaponBName = this.Session().Profile.WeaponSlotB.Value;
        UpdateSwitchWeapnBtnShow();
        UpdateSwitchWeaponUIShow();
        ApplyFieldOfView();
        ShowControlsFor(Desktop.ControlsMode);
    }

    [NonCopied] bool wired;
    void WireButtons()
    {
        // InitData is public and may be called again; without this check every button would get
        // its handler a second time and one click would act twice.
        if (wired) return;
        wired = true;
        // A button the scene does not have is skipped silently.
        void W(Button? b, Action a) => b?.onClick.AddListener(a);
        W(switchWeaponBtn, OnClickSwtichWeaponBtn);
        W(settingSwitchWeaponBtn, OnClickSettingSwitchWeaponBtn);
        W(closeSwitchWeaponUIBtn, OnClickCloseSwitchWeaponUIBtn);
        // each loadout entry chooses its own gun
        foreach (var g in CombatTable.Loadout) { var kit = g.KitName; W(SwitchButtonOf(kit), () => ChooseLoadoutGun(kit)); }
        W(policePartBtn, OnClickPolicePartBtn);
        W(terroristPartBtn, OnClickTerroristPartBtn);
        W(openAutoLockBtn, OnClickOpenAutoLockBtn);
        W(closeAutoLockBtn, OnClickCloseAutoLockBtn);
        W(addBulletRwdBtn, OnClickGameUIAddBulletBtn);
        W(addHealthRwdBtn, OnClickAddHealthRwdBtn);
        W(doubleRewardRwdBtn, OnClickPassLevelUIDoubleRewardBtn);
        W(passLevelExitBtn, OnClickPassLevelExitBtn);
        W(passLevelNextBtn, OnClickPassLevelNextBtn);
        W(claimWeaponBtn, OnClickPassLevelUIClaimWeaponBtn);
        W(rateBtn, OnClickRateBtn);
        W(shareBtn, OnClickShareBtn);
        W(gameOverExitBtn, OnClickGameOverExitBtn);
        W(gameOverReplayBtn, OnClickGameOverUIReplayBtn);
        W(continueBtnRwd, OnClickGameOverUIContinueGameBtn);
        W(closeContinuePanelBtn, OnClickCloseContinuePanelBtn);
        W(settingExitBtn, OnClickPauseUIExitBtn);
        W(settingPlayBtn, OnClickSettingUIPlayBtn);
    }

    // ---- start of the run ----
    public void OnClickPolicePartBtn()
    {
        Play(buttonSound);
        GameData.playerPart = GameData.PlayerPart.APolice;
        ZR_Utility.Activate(terroristPartBtn?.gameObject, false);
        hasSetPlayerPart = true;
        // Each start button passes the flag of the other choice. Side first, then aim: the first
        // call passes false and returns, the second passes true and places the player. The reverse
        // order works the same way.
        AfterStartChoice(hasSetAutoLock);
    }

    public void OnClickTerroristPartBtn()
    {
        Play(buttonSound);
        GameData.playerPart = GameData.PlayerPart.BTerrorist;
        ZR_Utility.Activate(policePartBtn?.gameObject, false);
        hasSetPlayerPart = true;
        AfterStartChoice(hasSetAutoLock);
    }

    public void OnClickOpenAutoLockBtn()
    {
        Play(buttonSound);
        if (crosshair != null) crosshair.assistEnabled = true;
        ZR_Utility.Activate(closeAutoLockBtn?.gameObject, false);
        hasSetAutoLock = true;
        AfterStartChoice(hasSetPlayerPart);
    }

    public void OnClickCloseAutoLockBtn()
    {
        Play(buttonSound);
        if (crosshair != null) crosshair.assistEnabled = false;
        ZR_Utility.Activate(openAutoLockBtn?.gameObject, false);
        hasSetAutoLock = true;
        AfterStartChoice(hasSetPlayerPart);
    }

    /// <summary>
    /// Latched once both choices are made. The start panel stays up for another half second, and a
    /// further click in that time must not place the player again or start the level twice.
    /// </summary>
    [NonCopied] bool placing;
    void AfterStartChoice(bool otherChosen)
    {
        if (!otherChosen || placing) return;
        placing = true;
        SetPlayerPos();
        StartCoroutine(HideStartPanelLater());
    }

    IEnumerator HideStartPanelLater()
    {
        yield return new WaitForSeconds(0.5f);
        ZR_Utility.Activate(choosePlayerPartUI, false);
        CheckShowSwitchWeaponUI();
    }

    /// <summary>
    /// Puts the player on a random spawn point of the chosen side, turns body and view to match and
    /// only then enables the character controller.
    /// </summary>
    public void SetPlayerPos()
    {
        var root = GameObject.FindWithTag(MapBuilder.PlayerBornPosTag);
        if (root == null || player == null) return;
        bornNodes = root.GetComponentsInChildren<Transform>(true);
        var want = GameData.playerPart == GameData.PlayerPart.APolice ? MyGizmo.GizmoTag.PlayerAPolice : MyGizmo.GizmoTag.PlayerBTerrorist;
        // Proves that at least one point fits before the random search below, which would
        // otherwise never end.
        bool any = false;
        for (int i = 1; i < bornNodes.Length; i++)
            if (bornNodes[i].GetComponent<MyGizmo>() is { } g && g.gizmoTag == want) { any = true; break; }
        if (!any) { Debug.LogWarning($"No spawn point of side {want} under PlayerBornPos"); return; }
        Transform node;
        // Draws until a fitting point comes up, which gives each fitting point the same chance.
        // With six points at indexes 1 to 6, three of them fitting, every draw hits with 3/6, so
        // two draws are needed on average.
        do node = bornNodes[Rng.Range(1, bornNodes.Length)];
        while (node.GetComponent<MyGizmo>() is not { } gz || gz.gizmoTag != want);
        player.transform.position = node.position;
        player.transform.rotation = node.rotation;
        if (myFPCamera != null) myFPCamera.SetAngles(node.eulerAngles.Y, 0f);
        if (playerCharacterController != null) playerCharacterController.enabled = true;
    }

    public void CheckShowSwitchWeaponUI()
    {
        // With a stored count of 0 to 3 the weapon panel opens and the count goes up by one; from
        // 4 on the level starts directly.
        if (ZR_Data.hasShowSwitchWeaponUICount > 3)
        {
            CheckShowCustomBtnGuideAndLoadLevel();
            return;
        }
        OnClickSettingSwitchWeaponBtn();
        GameSession.Current.Profile.hasShowSwitchWeaponUICount.Add(1);
    }

    public void ChecDust2ChooseAndShowSwitchWeaponUI() => CheckShowSwitchWeaponUI();

    public void CheckShowCustomBtnGuideAndLoadLevel()
    {
        // The level is loaded before the guide pauses the game, so enemies, HUD and clock are in
        // place when the player closes it. The guide's flag is stored as soon as it is shown, so
        // it does not come back in later runs.
        LoadLevel();
        if (ZR_Data.showGuideCustom == 0)
        {
            ZR_Utility.Activate(guideCustom, true);
            GameSession.Current.Profile.showGuideCustom.Set(1);
            KitPause.Paused = true;
        }
    }

    public void LoadLevel()
    {
        // The weapon panel and the direct path can both lead here; a second call must not spawn
        // another set of enemies or start another clock.
        if (hasLoadLevel) return;
        int enemies = LevelRules.EnemyCount(CurrentMap, currentLevelCount);
        // Comes before the HUD calls below, which read the enemy count and the remaining time from
        // the run.
        Run.Load(enemies);
        CreateEnemy(enemies);
        Hud.ShowEnemies(hasEnemyCount);
        Hud.ShowStartClock(leftTimeCount);
        timeCounter = StartCoroutine(TimeCounter());
        Play(GameClips.Has("level_start") ? GameClips.Get("level_start") : null);
    }

    public void CreateEnemy(int enemyCount)
    {
        // The enemies come from the side the player did not choose.
        var pool = GameData.playerPart == GameData.PlayerPart.BTerrorist ? polices : terrorists;
        // An empty pool has to end here, because the draw below would index into an empty array.
        // It is worth a warning only if enemies were due.
        if (pool.Length == 0) { if (enemyCount > 0) Debug.LogWarning("The level has no enemy templates"); return; }
        for (int i = 0; i < enemyCount; i++)
        {
            var t = pool[Rng.Range(0, pool.Length)];
            KitSpawn.Spawn(t, Vector3.Zero, Quaternion.Identity);
        }
    }

    /// <summary>
    /// Ticks once a second. A pass or a death stops this coroutine through StopTimeCounter, so the
    /// part after the loop is the defeat by time-out.
    /// </summary>
    IEnumerator TimeCounter()
    {
        while (Run.ClockRunning)
        {
            yield return new WaitForSeconds(1f);
            Run.Tick();
            Hud.ShowClock(leftTimeCount);
            if (isLowHealth)
            {
                Play(lowHealthSound);
                ZR_Utility.Activate(lowHealthBG, true);
            }
            // The run-out sound plays on the tick that reaches 10; the low-time sound then repeats
            // on every tick from 9 down.
            if (leftTimeCount == 10) Play(timeIsRunOutSound);
            if (leftTimeCount <= 9) Play(lowTimeSound);
        }
        // Cleared before the game-over reveal starts, because that calls StopTimeCounter: with the
        // handle still set it would stop this very coroutine and the steps below would be lost.
        timeCounter = null;
        Run.TimeOut();
        CanNotMoveAndShoot();
        StartCoroutine(ShowGameOverUI());
        myZR_PlayerInventory?.OnUpdateAmmo();
        // Both marks belong to the game-over screen and exclude each other; PlayerDie sets them
        // the other way round.
        ZR_Utility.Activate(timeOverObj, true);
        ZR_Utility.Activate(dieObj, false);
        RaiseGameOver();
    }

    void StopTimeCounter()
    {
        if (timeCounter != null) StopCoroutine(timeCounter);
        timeCounter = null;
    }

    /// <summary>
    /// Books one kill: reward mark and score, run counters, HUD, profile total, listeners, then the
    /// pass check. The run must count the kill before the HUD and the pass check read it.
    /// </summary>
    public void OnEnemyDie()
    {
        Play(getCoinSound);
        StartCoroutine(ShowKillEnemyMoneyUI());
        Run.Kill();
        Hud.ShowEnemies(Math.Max(0, hasEnemyCount));
        GameSession.Current.Profile.TotalNumberOfKillEnemies.Add(1);
        Raise(this.Session().Level.OnKillEnemy);
        // An enemy that falls after the player's death is still counted, but cannot turn the
        // defeat into a pass.
        if (!ZR_Data.isPlayerDie) CheckIfPassLevel();
    }

    /// <summary>
    /// Books the head shot and nothing more; the check for a passed level stays with OnEnemyDie.
    /// </summary>
    public void OnHeadShot()
    {
        Play(getMoneySound);
        StartCoroutine(ShowHeadShotEnemyMoneyUI());
        Run.HeadShot();
        GameSession.Current.Profile.TotalNumberOfHeadshot.Add(1);
        Raise(this.Session().Level.OnHeadshotEnemy);
    }

    public void CheckIfPassLevel()
    {
        // a run already ended by time-out or passed cannot pass (again)
        if (!Run.TryPass()) return;
        ZR_Data.isGameOver = true;
        // Stops the countdown before the results appear, or it could still run out and open the
        // game-over screen over them.
        StopTimeCounter();
        string scene = thisScene?.name ?? "";
        // Uses the map of the scene without CurrentMap's fallback, so a scene that is no map
        // cannot unlock a level on the selected one.
        var map = LevelRules.MapOfScene(scene);
        if (LevelResults.UnlocksOnFirstPass(scene))
        {
            var max = LevelRules.MaxLevelOf(map);
            if (LevelResults.PassRaisesHighest(scene, max.Value, LevelRules.FirstLevelOf(map))) max.Add(1);
        }
        CanNotMoveAndShoot();
        ZR_Utility.Activate(gameUI, false);
        ZR_Utility.Activate(miniMapUI, false);
        GameSession.Current.Profile.PassLevelTime.Add(1);
        StartCoroutine(ShowPassLevelUI());
        myZR_PlayerInventory?.OnUpdateAmmo();
        // Filled in after the reveal was started, yet in time: ShowPassLevelUI waits a second
        // before it opens the panel.
        Results.ShowSummary(Run, GameData.MoneyCount);
        Raise(this.Session().Level.OnPassLevel);
    }

    public void PlayerDie()
    {
        // All three flags are needed to drop a repeated death: isGameOver is also set by a pass,
        // and the started flag by a time-out.
        if (ZR_Data.isGameOver && ZR_Data.isPlayerDie && hasShowGameOverUIStarted) return;
        CanNotMoveAndShoot();
        ZR_Utility.Activate(lowHealthBG, false);
        StartCoroutine(ShowGameOverUI());
        myZR_PlayerInventory?.OnUpdateAmmo();
        StopTimeCounter();
        // ShowGameOverUI opens its panel after at least 1.5 seconds, so the right mark is chosen
        // before the player sees it.
        ZR_Utility.Activate(dieObj, true);
        ZR_Utility.Activate(timeOverObj, false);
        GameSession.Current.Profile.TotalNumberOfDie.Add(1);
        ZR_Data.isPlayerDie = true;
        ZR_Data.isGameOver = true;
        // Comes last, so handlers already find the dead and game-over flags set.
        RaiseGameOver();
    }

    // the assault soldiers keep their own registry; both lists are frozen and released together
    public void PauseEnemyAction() { foreach (var e in Enemies.ToArray()) e.PauseAction(); EnemyEvents.PauseEnemyAction(); }
    /// <summary>
    /// Walks over a copy, because an enemy that leaves the list during its own call would otherwise
    /// break the loop.
    /// </summary>
    public void ResumeEnemyAction() { foreach (var e in Enemies.ToArray()) e.ResumeAction(); EnemyEvents.ResumeEnemyAction(); }

    public void CanMoveAndShoot() { SetTouchAreas(true); }
    public void CanNotMoveAndShoot() { SetTouchAreas(false); }

    void SetTouchAreas(bool on)
    {
        ZR_Utility.Activate(MoveCollider, on);
        ZR_Utility.Activate(ShootCollider, on);
        var input = player?.GetComponent<KitFpInput>();
        if (input != null) input.enabled = on;
        // With the input disabled, the release of the fire button would no longer arrive, so a
        // running attack is ended here. Switching back on does not resume it.
        if (!on) myPlayerEvent?.Attack.Stop();
    }

    // ---- notification lists ----
    static void Raise(Delegate? d)
    {
        if (d == null) return;
        // Each handler is called on its own, because a plain call of the whole list would stop at
        // the first exception and leave the rest uninformed. DynamicInvoke wraps the error, hence
        // the look at InnerException.
        foreach (var h in d.GetInvocationList())
        {
            try { h.DynamicInvoke(); }
            catch (Exception e) { Debug.LogError($"Level notification handler failed: {e.InnerException ?? e}"); }
        }
    }
    // the soldiers stand down first, then whoever listens to the run's end
    static void RaiseGameOver()
    {
        // Has its own catch, so a failure among the soldiers does not keep the OnGameOver
        // listeners from being told.
        try { EnemyEvents.RaiseGameOver(); }
        catch (Exception e) { Debug.LogError($"Level notification handler failed: {e}"); }
        Raise(Level.OnGameOver);
    }


    // ---- helpers ----
    internal static void SetText(Text? t, string s) { if (t != null && !t.IsDestroyed) t.text = s; }
    /// <summary>
    /// A null clip or a missing sound manager means silence, so callers can pass optional clips
    /// without checking them.
    /// </summary>
    internal static void Play(AudioClip? clip)
    {
        if (clip == null) return;
        SoundManager.Instance?.Play2DSound(clip, SoundManager.soundVolume, 0f);
    }
}
