// The ball-merging game: the table, shots, merges, score, the game-over check and the screens.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.MiniGames.Ball2048;

/// <summary>
/// Runs the ball-merging table from the home screen to game over. Start wires the buttons, and the
/// play button calls LoadGame to lay out the first balls. Update sends the pointer to the ball
/// under it; on a release with force that NumBall calls ShootBallOver, which adds two balls and
/// starts a delayed game-over check. Balls that merge call AddScore and leave ballList themselves,
/// so currentBallCount is kept by hand next to the list and both must change together. Once
/// isGameOver is set, balls refuse to be aimed.
/// </summary>
public sealed class Ball2048Ctrl : Behaviour
{
    /// <summary>The mini-games' state of the game this object runs in.</summary>
    MiniGameState Mini => this.Session().MiniGames;

    /// <summary>
    /// Goes through the current session, whereas Mini uses the session this object belongs to.
    /// </summary>
    public static Ball2048Ctrl? instance { get => GameSession.Current.MiniGames.ballControl; set => GameSession.Current.MiniGames.ballControl = value; }

    /// <summary>
    /// Balls on the table. The entry at index 0 matters: RandomBallPos keeps new balls away from
    /// it.
    /// </summary>
    public List<NumBall> ballList = new();
    public int score;
    /// <summary>
    /// Before play it is the number of balls LoadGame creates; afterwards it is the running count,
    /// plus two per shot and minus one per merge or bombed ball.
    /// </summary>
    public int currentBallCount = 5;
    /// <summary>
    /// The game ends when the count reaches this after a shot has settled. From 5 balls, four shots
    /// without a merge give 7, 9, 11, 13 and end it.
    /// </summary>
    public int maxBallCount = 13;
    public int notBombBallCount = 5;
    public bool isGameOver;
    public bool hasShowContinue;

    /// <summary>
    /// Spawn limits read by RandomBallPos; a missing marker falls back to 300 units sideways or 200
    /// up and down.
    /// </summary>
    public Transform? leftPos, rightPos, upPos, downPos;
    public Transform? ballParentPos;
    public Template? ballTemplate;
    public GameObject? homeUI, continueUI, gameOverUI, pauseUI;
    public Text? scoreText, gameOverScoreText, gameOverBestScoreText, remainingText;
    public Button? playBtn, pauseBtn, pauseMenuBtn, pauseShareBtn, pauseResumeBtn, gameOverReplayBtn,
        gameOverShareBtn, gameOverMenuBtn, videoContinueBtn, noThanksBtn;
    public string ballBornSound = "ball_born", ballShootSound = "ball_shoot", btnSound = "click", ballBombSound = "ball_bomb";
    public Template? bombFXObj;
    /// <summary>Table units per canvas unit (the table's canvas is scaled by this into the physics world).</summary>
    public float tableScale = 0.01f;
    /// <summary>Radius of a ball in canvas units, used to pick the ball under the pointer.</summary>
    public float ballRadius = 40f;

    [NonCopied] NumBall? pressed;
    [NonCopied] bool firstFrame = true;
    [NonCopied] Coroutine? gameOverCheck;
    /// <summary>
    /// The manager that actually holds the handler, kept so that the handler is removed from that
    /// same object later.
    /// </summary>
    [NonCopied] Ads? subscribedAds;
    /// <summary>
    /// Kept in a field because removing an event handler needs the same delegate that was added; a
    /// fresh lambda would not match.
    /// </summary>
    readonly Action onReward = () => { };

    protected override void Awake()
    {
        // Balls look the controller up here, and they count as blocked while it is null.
        Mini.ballControl = this;
        // The table is a landscape game, whatever the scene before it asked for.
        Screen.orientation = ScreenOrientation.LandscapeLeft;
    }

    protected override void Start()
    {
        if (scoreText != null) scoreText.text = "0";
        UpdateRemaining();
        Wire(playBtn, ClickPlayBtn); Wire(pauseBtn, ClickPauseBtn); Wire(pauseMenuBtn, ClickPauseMenuBtn);
        Wire(pauseShareBtn, ClickPauseShareBtn); Wire(pauseResumeBtn, ClickPauseResumeBtn);
        Wire(gameOverReplayBtn, ClickGameOverReplayBtn); Wire(gameOverShareBtn, ClickGameOverShareBtn);
        Wire(gameOverMenuBtn, ClickGameOverMenuBtn); Wire(videoContinueBtn, ClickVideoContinueBtn); Wire(noThanksBtn, ClickNoThanksBtn);
        homeUI?.SetActive(true);
        // Opened straight from the command line the profile mirror has not been read yet.
        if (ZR_Data.TotalScore_Ball2048 < Prefs.GetInt(ProfileKeys.TotalScore_Ball2048, 0))
            ZR_Data.TotalScore_Ball2048 = Prefs.GetInt(ProfileKeys.TotalScore_Ball2048, 0);
        if (gameOverBestScoreText != null) gameOverBestScoreText.text = ZR_Data.TotalScore_Ball2048.ToString();
        var ads = MiniGameCalls.Ads;
        if (ads != null && !ads.hasRequestInterstitial && ads.hasInitAds) ads.TryRequestInterstitialAd();
        // Repeats the attempt made in OnEnable, in case the ad manager was not available then; a
        // second call with the same manager does nothing.
        Subscribe();
    }

    static void Wire(Button? b, Action a) => b?.onClick.AddListener(a);

    protected override void OnEnable() => Subscribe();
    protected override void OnDisable()
    {
        if (subscribedAds != null) subscribedAds.OnUserEarnedRewardEvent -= onReward;
        subscribedAds = null;
    }
    /// <summary>
    /// Clears the slot only if it still holds this object, so a controller that has registered
    /// since is not wiped out.
    /// </summary>
    protected override void OnDestroy() { if (Mini.ballControl == this) Mini.ballControl = null; }

    // The earned reward of the continue video is not acted upon; the controller only listens while enabled.
    void Subscribe()
    {
        var ads = MiniGameCalls.Ads;
        if (ads == null || ads == subscribedAds) return;
        if (subscribedAds != null) subscribedAds.OnUserEarnedRewardEvent -= onReward;
        ads.OnUserEarnedRewardEvent += onReward;
        subscribedAds = ads;
    }

    protected override void Update()
    {
        if (firstFrame) { firstFrame = false; Analytics.CustomEvent(gameObject.scene?.name ?? ConstData.Ball2048); }
        // Escape is the desktop's back key: home, as the menu button (a playing video keeps it for its own close button)
        if (Input.BackKeyDown && !AdNetwork.VideoShowing) { ClickPauseMenuBtn(); return; }
        RoutePointer();
    }

    /// <summary>Mouse presses on a ball aim it; the release shoots.</summary>
    void RoutePointer()
    {
        // Press, drag and release are handled in this order within one frame, so the release
        // shoots with the aim of the latest pointer position.
        if (Input.GetMouseButtonDown(0))
        {
            pressed = BallAt(ScreenToTable(Input.mousePosition));
            pressed?.OnPointerDown();
        }
        if (pressed == null) return;
        // A held ball can be merged away by another one, so the press is dropped instead of
        // calling into a destroyed ball.
        if (pressed.IsDestroyed) { pressed = null; return; }
        if (Input.GetMouseButton(0)) pressed.OnDrag(Input.mousePosition);
        if (Input.GetMouseButtonUp(0)) { pressed.OnPointerUp(); pressed = null; }
    }

    /// <summary>The ball whose disc holds a table point, if any.</summary>
    public NumBall? BallAt(Vector2 tablePoint)
    {
        // With the defaults the radius is 40 × 0.01 = 0.4 table units; distances are compared
        // squared, here against 0.16. Where discs overlap, the nearest centre wins.
        float r = ballRadius * tableScale;
        NumBall? best = null; float bestD = float.MaxValue;
        foreach (var b in ballList)
        {
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) continue;
            var p = b.transform.position;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), tablePoint);
            if (d <= r * r && d < bestD) { best = b; bestD = d; }
        }
        return best;
    }

    /// <summary>A screen position (pixels from the top left) on the table's plane, in table units.</summary>
    public Vector2 ScreenToTable(Vector2 screenPx)
    {
        var canvas = GameObject.Find("BallCanvas")?.GetComponent<Canvas>();
        Vector2 c, size;
        if (canvas != null) { c = canvas.ScreenToCanvas(screenPx); size = canvas.size; }
        else
        {
            // Without the canvas, its scaling is rebuilt from the screen height: s is pixels per
            // canvas unit, and Y is flipped because screen pixels count down from the top.
            float s = Screen.height / Canvas.ReferenceResolution.Y;
            c = new Vector2(screenPx.X / s, (Screen.height - screenPx.Y) / s);
            size = new Vector2(Screen.width / s, Canvas.ReferenceResolution.Y);
        }
        // Moves the origin to the middle of the canvas before scaling, so a point 100 canvas units
        // right of centre becomes (1, 0).
        return (c - size / 2) * tableScale;
    }

    void PlayButton() => MiniGameCalls.Play(btnSound, MiniGameCalls.SoundVolume);

    // ---- buttons ----
    public void ClickPlayBtn() { PlayButton(); homeUI?.SetActive(false); LoadGame(); }
    public void ClickPauseBtn() { PlayButton(); pauseUI?.SetActive(true); }
    public void ClickPauseResumeBtn() { PlayButton(); pauseUI?.SetActive(false); }
    public void ClickPauseMenuBtn() { PlayButton(); SceneManager.LoadScene(ConstData.HomeMap); }
    public void ClickGameOverMenuBtn() { PlayButton(); SceneManager.LoadScene(ConstData.HomeMap); }
    public void ClickGameOverReplayBtn() { PlayButton(); SceneManager.LoadScene(ConstData.Ball2048); }
    public void ClickPauseShareBtn() { PlayButton(); ShareGame(); }
    public void ClickGameOverShareBtn() { PlayButton(); ShareGame(); }

    public void ClickVideoContinueBtn()
    {
        PlayButton();
        // Showing the video also forgets it, so the next one is requested.
        var ads = MiniGameCalls.Ads;
        if (ads != null && ads.HasRewardAd()) ads.ShowRewardAd();
    }

    public void ClickNoThanksBtn()
    {
        PlayButton();
        var ads = MiniGameCalls.Ads;
        if (ads != null && ads.ShouldShowInterstitialAd() && ads.HasInterstitialAd()) ads.ShowInterstitialAd();
        continueUI?.SetActive(false);
        gameOverUI?.SetActive(true);
    }

    static void ShareGame() => MiniGameCalls.Share();

    // ---- the game ----
    public void LoadGame()
    {
        ballList.Clear();
        for (int i = 0; i < currentBallCount; i++)
        {
            // The first ball is a 2 in the centre, which makes it the listed ball the random ones
            // are kept clear of.
            if (i == 0) CreateBall(Vector3.Zero, 2);
            else CreateBall(RandomBallPos(), RandomBallNum());
        }
    }

    /// <summary>
    /// Adds the ball to the list but leaves currentBallCount to the caller. Returns null, with a
    /// warning, when the template, parent or NumBall is missing. The position is in the parent's
    /// frame, and SetBallNum ignores a number that is not 2 to 4096 in powers of two.
    /// </summary>
    public NumBall? CreateBall(Vector3 pos, int num)
    {
        MiniGameCalls.Play(ballBornSound, MiniGameCalls.SoundVolume);
        if (ballTemplate == null || ballParentPos == null) { Debug.LogWarning("Ball template is missing"); return null; }
        var go = ballTemplate.Create(ballParentPos);
        go.transform.localPosition = pos;
        var ball = go.GetComponent<NumBall>();
        if (ball == null) { Debug.LogWarning("Ball template has no NumBall"); return null; }
        ballList.Add(ball);
        ball.SetBallNum(num);
        return ball;
    }

    public static int RandomBallNum()
    {
        float v = Rng.Range(0f, 1f);
        // Gives a 2 in about 40% of draws, a 4 in 30% and an 8 in 30%.
        return v <= 0.4f ? 2 : v <= 0.7f ? 4 : 8;
    }

    /// <summary>A spawn point inside the markers, at least 150 canvas units from the first listed ball (both in the balls' parent frame).</summary>
    public Vector3 RandomBallPos()
    {
        float lx = leftPos?.localPosition.X ?? -300, rx = rightPos?.localPosition.X ?? 300;
        float uy = upPos?.localPosition.Y ?? 200, dy = downPos?.localPosition.Y ?? -200;
        for (int i = 0; i < 101; i++)
        {
            var c = new Vector3(Rng.Range(lx, rx), Rng.Range(dy, uy), 0);
            if (ballList.Count > 0 && !ballList[0].IsDestroyed)
            {
                var first = ballList[0].transform.localPosition;
                // 22500 is 150 squared. Only the first listed ball is tested, so a new ball may
                // land close to others.
                if (Vector3.DistanceSquared(c, new Vector3(first.X, first.Y, 0)) < 22500f) continue;
            }
            return c;
        }
        // Reached after 101 rejected draws; the cap keeps a cramped table from looping forever,
        // and the centre is returned without a distance test.
        return Vector3.Zero;
    }

    public void ShootBallOver()
    {
        for (int i = 0; i < 2; i++)
        {
            CreateBall(RandomBallPos(), RandomBallNum());
            currentBallCount++;
        }
        UpdateRemaining();
        // A new shot restarts the wait, so an earlier check cannot judge the table while this shot
        // is still rolling.
        if (gameOverCheck != null) StopCoroutine(gameOverCheck);
        gameOverCheck = StartCoroutine(CheckIfGameOver());
    }

    public IEnumerator CheckIfGameOver()
    {
        // Gives the shot a second to get going and merge, then polls until no ball moves, because
        // merges on the way free places.
        yield return new WaitForSeconds(1f);
        while (AnyBallMoving()) yield return new WaitForSeconds(0.5f);
        int free = maxBallCount - currentBallCount;
        if (free <= 0)
        {
            if (remainingText != null) remainingText.text = "0";
            isGameOver = true;
        }
        else
        {
            if (remainingText != null) remainingText.text = free.ToString();
            // With places free the check ends here, unless the game was already over.
            if (!isGameOver) yield break;
        }
        // The continue panel is offered at most once, and only with a rewarded video ready;
        // otherwise the game-over screen follows after two seconds.
        var ads = MiniGameCalls.Ads;
        if (hasShowContinue || ads == null || !ads.HasRewardAd())
        {
            yield return new WaitForSeconds(2f);
            gameOverUI?.SetActive(true);
        }
        else
        {
            yield return new WaitForSeconds(1f);
            continueUI?.SetActive(true);
            // The refusal button is held back for two seconds after the panel appears.
            noThanksBtn?.gameObject.SetActive(false);
            yield return new WaitForSeconds(2f);
            noThanksBtn?.gameObject.SetActive(true);
            hasShowContinue = true;
        }
    }

    static bool AnyBallMoving()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag("Ball"))
        {
            var body = go.GetComponent<Rigidbody2D>();
            // Tests for any speed above zero, which works because NumBall.WatchStop sets slow
            // bodies to exactly zero after contacts.
            if (body != null && body.velocity.LengthSquared() > 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Called by the faster ball of a merge with its number before doubling: two 4s add 4 points
    /// and leave one 8. The count drops by one because two balls became one.
    /// </summary>
    public void AddScore(int n)
    {
        currentBallCount--;
        score += n;
        if (score > ZR_Data.TotalScore_Ball2048)
            GameSession.Current.Profile.TotalScore_Ball2048.Set(score);
        if (scoreText != null) scoreText.text = score.ToString();
        if (gameOverScoreText != null) gameOverScoreText.text = score.ToString();
        if (gameOverBestScoreText != null) gameOverBestScoreText.text = ZR_Data.TotalScore_Ball2048.ToString();
        UpdateRemaining();
    }

    void UpdateRemaining()
    {
        // A full table shows no free places, never a negative count.
        if (remainingText != null) remainingText.text = Math.Max(0, maxBallCount - currentBallCount).ToString();
    }

    /// <summary>Keeps the biggest balls and explodes the rest for their points, one every 0.2 s.</summary>
    public void BombBall() => StartCoroutine(BombRest());

    IEnumerator BombRest()
    {
        // Sorts the shared list itself, biggest first, so index 0 becomes the biggest ball. Which
        // of several equal balls is kept is not defined.
        ballList.Sort((a, b) => b.ballNum.CompareTo(a.ballNum));
        // ToList takes a snapshot, since the loop removes from ballList while it runs. With 8
        // balls and 5 kept, three go at 0.2, 0.4 and 0.6 s; with 5 or fewer, none do.
        var doomed = ballList.Skip(notBombBallCount).ToList();
        foreach (var ball in doomed)
        {
            yield return new WaitForSeconds(0.2f);
            // The ball may have been merged away during the wait, and that merge has already
            // lowered the count.
            if (ball.IsDestroyed) continue;
            if (bombFXObj != null) { var fx = bombFXObj.Create(ball.transform.position, Quaternion.Identity, ballParentPos);
                fx.transform.DOScale(2.2f, 0.5f).SetEase(Ease.OutQuad);
                fx.GetComponent<Image>()?.DOFade(0, 0.5f);
                Destroy(fx, 1f); }
            MiniGameCalls.Play(ballBombSound, MiniGameCalls.SoundVolume);
            score += ball.ballNum;
            if (scoreText != null) scoreText.text = score.ToString();
            ballList.Remove(ball);
            // Switched off first so it leaves play at once, without waiting for Destroy to take
            // effect.
            ball.gameObject.SetActive(false);
            Destroy(ball.gameObject);
            currentBallCount--;
            UpdateRemaining();
        }
    }
}
