// The "Ball2048" scene: the table seen from above with its walls and spawn markers, the ball template and the screens.
using System.Numerics;

namespace Moravane.Game.Scenes;

/// <summary>
/// Builds the ball game's scene in code: a scaled canvas with the table, its walls and spawn
/// markers, then a second canvas with the score display and four overlay screens. Build is an
/// iterator that yields rising values up to 1, and each stage runs only when the caller asks for
/// the next value. The last stage creates the Ball2048Ctrl and hands it the markers, templates,
/// labels and buttons made earlier, so the stages must keep their order. The table constants are
/// shared by the drawing, the walls, the markers and the ball template, which keeps picture and
/// physics in step.
/// </summary>
public sealed class Ball2048Scene : ISceneBuilder
{
    public string Name => "Ball2048";

    // Table layout in canvas units around the canvas centre.
    public const float TableWidth = 880, TableHeight = 500, TableCenterY = -40, BallRadius = 40;
    /// <summary>
    /// Dim is partly transparent, so the table stays visible behind an open screen.
    /// </summary>
    static readonly Color Felt = Color.FromHex(0x2E7A56), FeltEdge = Color.FromHex(0x245F44), Rim = Color.FromHex(0x6B4424),
        RimDark = Color.FromHex(0x4A2E17), Dim = new(0.02f, 0.04f, 0.06f, 0.72f), Muted = Color.FromHex(0x9FB3BF);

    /// <summary>A rounded card in the middle of a screen; its contents are laid out around its centre.</summary>
    static Transform Card(Transform screen, Vector2 size)
    {
        // The shadow is made first so that the card draws over it. Both are children of the
        // screen, and only the card is returned, so contents placed on it use its centre as their
        // origin.
        MiniUi.Box("shadow", screen, new Color(0, 0, 0, 0.35f), MiniUi.Center, size + new Vector2(8, 8), new Vector2(4, -6), 26);
        return MiniUi.Box("card", screen, Color.FromHex(0x2B3B47), MiniUi.Center, size, Vector2.Zero, 24).transform;
    }

    public IEnumerable<float> Build(Scene scene)
    {
        // The table is seen from above, so nothing may fall towards the bottom of the screen.
        Physics2DWorld.Current.gravity = Vector2.Zero;

        var ballCanvas = MiniUi.Canvas("BallCanvas", 0);
        // Everything under this canvas shrinks a hundredfold, walls and markers included: the 880
        // by 500 table becomes 8.8 by 5 world units. Sizes below stay in canvas units.
        ballCanvas.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var ct = ballCanvas.transform;
        MiniUi.Panel("Background", ct, Color.FromHex(0x17232B));
        // The table is stacked from the outside in, and later siblings cover earlier ones. The rim
        // is 924 by 544, the inner rim 892 by 512, the edge 880 by 500 and the felt 864 by 484, so
        // each layer leaves a visible border of the one beneath. Reordering these calls would hide
        // the smaller layers.
        MiniUi.Box("RimShadow", ct, new Color(0, 0, 0, 0.4f), MiniUi.Center, new Vector2(TableWidth + 52, TableHeight + 52), new Vector2(0, TableCenterY - 8), 30);
        MiniUi.Box("Rim", ct, Rim, MiniUi.Center, new Vector2(TableWidth + 44, TableHeight + 44), new Vector2(0, TableCenterY), 26);
        MiniUi.Box("RimInner", ct, RimDark, MiniUi.Center, new Vector2(TableWidth + 12, TableHeight + 12), new Vector2(0, TableCenterY), 18);
        MiniUi.Box("TableEdge", ct, FeltEdge, MiniUi.Center, new Vector2(TableWidth, TableHeight), new Vector2(0, TableCenterY), 16);
        MiniUi.Box("Table", ct, Felt, MiniUi.Center, new Vector2(TableWidth - 16, TableHeight - 16), new Vector2(0, TableCenterY), 12);
        var spot = MiniUi.Box("CentreRing", ct, new Color(1, 1, 1, 0.08f), MiniUi.Center, new Vector2(260, 260), new Vector2(0, TableCenterY));
        spot.sprite = BallPictures.Ring(); spot.raycastTarget = false;
        BuildWalls(ct);

        var parent = MiniUi.Node("ballParentPos", ct, MiniUi.Center, Vector2.Zero, Vector2.Zero);
        // Markers mark where a ball's centre can be, not its edge: half the table minus the radius
        // minus a margin of 10. That gives halfW = 440 - 40 - 10 = 390 and halfH = 250 - 40 - 10 =
        // 200.
        float halfW = TableWidth / 2 - BallRadius - 10, halfH = TableHeight / 2 - BallRadius - 10;
        var left = GameObject.Create("leftPos", parent.transform, new Vector3(-halfW, 0, 0));
        var right = GameObject.Create("rightPos", parent.transform, new Vector3(halfW, 0, 0));
        // The parent sits at the canvas centre while the table is 40 lower, so the vertical
        // markers add TableCenterY: up is at 160 and down at -240.
        var up = GameObject.Create("upPos", parent.transform, new Vector3(0, TableCenterY + halfH, 0));
        var down = GameObject.Create("downPos", parent.transform, new Vector3(0, TableCenterY - halfH, 0));
        yield return 0.3f;

        // The interface has its own canvas with order 10 against the table's 0, and it is not
        // scaled down with the table.
        var ui = MiniUi.Canvas("UGUI", 10).transform;
        ui.gameObject.AddComponent<AutoLocalize>(); // every label follows the chosen language
        var c = MiniUi.Center;
        var top = new Vector2(0.5f, 1f);
        MiniUi.Label("scoreLabel", ui, "SCORE", 18, top, new Vector2(200, 24), new Vector2(0, -20), Muted);
        var scoreText = MiniUi.Label("scoreText", ui, "0", 46, top, new Vector2(300, 56), new Vector2(0, -58));
        scoreText.bold = true;
        // The anchor (1, 1) is the top right corner, so the offsets are negative to move the pill
        // inwards. The pause button does the same from the top left corner.
        var freePill = MiniUi.Box("freePill", ui, Color.FromHex(0x24343F), new Vector2(1, 1), new Vector2(150, 70), new Vector2(-100, -50), 18);
        MiniUi.Label("remainingLabel", freePill.transform, "FREE", 16, top, new Vector2(140, 22), new Vector2(0, -14), Muted);
        var remaining = MiniUi.Label("remainingText", freePill.transform, "8", 32, c, new Vector2(140, 40), new Vector2(0, -8));
        remaining.bold = true;
        var pauseBtn = MiniUi.Button("pauseBtn", ui, "II", new Vector2(0, 1), new Vector2(70, 70), new Vector2(60, -50), Color.FromHex(0x3B5A6B), 30);

        // The home screen is the only one of the four left active, so it is what the player sees
        // first. The others are built in full and then switched off, which lets the controller
        // hold references to their parts.
        var homeUI = MiniUi.Panel("homeUI", ui, Dim);
        var homeCard = Card(homeUI.transform, new Vector2(560, 430));
        var title = MiniUi.Label("title", homeCard, "DOZI 2048", 64, c, new Vector2(520, 80), new Vector2(0, 145), Color.FromHex(0xEDC22E));
        title.bold = true; title.outlineColor = Color.FromHex(0x7A5A12);
        var pictures = BallPictures.Balls();
        // Five sample balls, 80 apart and centred on the card: x runs -160, -80, 0, 80, 160. The
        // shift 2 << i gives 2, 4, 8, 16, 32, and the first two get dark digits. The picture list
        // must hold at least five entries.
        for (int i = 0; i < 5; i++)
        {
            var b = MiniUi.Box("sample" + i, homeCard, Color.white, c, new Vector2(64, 64), new Vector2(-160 + i * 80, 55));
            b.sprite = pictures[i];
            MiniUi.Label("n", b.transform, (2 << i).ToString(), 24, c, new Vector2(64, 64), Vector2.Zero, i < 2 ? Color.FromHex(0x776E65) : Color.white).bold = true;
        }
        MiniUi.Label("hint", homeCard, "Pull back from a ball like a slingshot and let go.\nEqual numbers merge. Keep the table from filling!", 19,
            c, new Vector2(540, 60), new Vector2(0, -25), Color.FromHex(0xD8E2E8));
        var playBtn = MiniUi.Button("playBtn", homeCard, "PLAY", c, new Vector2(240, 76), new Vector2(0, -130), Color.FromHex(0xF65E3B), 36);

        var pauseUI = MiniUi.Panel("pauseUI", ui, Dim);
        var pauseCard = Card(pauseUI.transform, new Vector2(380, 400));
        MiniUi.Label("title", pauseCard, "PAUSED", 50, c, new Vector2(340, 70), new Vector2(0, 140)).bold = true;
        var resume = MiniUi.Button("pauseResumeBtn", pauseCard, "RESUME", c, new Vector2(260, 66), new Vector2(0, 50), Color.FromHex(0x4CAF50));
        var pShare = MiniUi.Button("pauseShareBtn", pauseCard, "SHARE", c, new Vector2(260, 66), new Vector2(0, -35), Color.FromHex(0x3B7DD8));
        var pMenu = MiniUi.Button("pauseMenuBtn", pauseCard, "HOME", c, new Vector2(260, 66), new Vector2(0, -120), Color.FromHex(0x6E7B85));
        // Hidden only after its contents exist; the same holds for the two screens below.
        pauseUI.SetActive(false);

        var continueUI = MiniUi.Panel("continueUI", ui, Dim);
        var contCard = Card(continueUI.transform, new Vector2(500, 360));
        MiniUi.Label("title", contCard, "TABLE FULL!", 52, c, new Vector2(460, 70), new Vector2(0, 115), Color.FromHex(0xF67C5F)).bold = true;
        MiniUi.Label("sub", contCard, "Watch a short video to keep playing?", 22, c, new Vector2(460, 34), new Vector2(0, 55), Color.FromHex(0xD8E2E8));
        var video = MiniUi.Button("videoContinueBtn", contCard, "WATCH VIDEO", c, new Vector2(320, 76), new Vector2(0, -20), Color.FromHex(0xF2A03D), 32);
        var noThanks = MiniUi.Button("noThanksBtn", contCard, "No thanks", c, new Vector2(200, 50), new Vector2(0, -115), Color.FromHex(0x55606A), 22);
        continueUI.SetActive(false);

        var gameOverUI = MiniUi.Panel("gameOverUI", ui, Dim);
        var goCard = Card(gameOverUI.transform, new Vector2(520, 470));
        MiniUi.Label("title", goCard, "GAME OVER", 56, c, new Vector2(480, 76), new Vector2(0, 175), Color.FromHex(0xEDC22E)).bold = true;
        var scoreBox = MiniUi.Box("scoreBox", goCard, Color.FromHex(0x1B2A33), c, new Vector2(200, 110), new Vector2(-110, 70), 16);
        MiniUi.Label("scoreLabel", scoreBox.transform, "SCORE", 18, top, new Vector2(190, 26), new Vector2(0, -20), Muted);
        var goScore = MiniUi.Label("gameOverScoreText", scoreBox.transform, "0", 44, c, new Vector2(190, 56), new Vector2(0, -12));
        goScore.bold = true;
        var bestBox = MiniUi.Box("bestBox", goCard, Color.FromHex(0x1B2A33), c, new Vector2(200, 110), new Vector2(110, 70), 16);
        MiniUi.Label("bestLabel", bestBox.transform, "BEST", 18, top, new Vector2(190, 26), new Vector2(0, -20), Muted);
        // The best score is read once, while the scene is being built. A later record shows only
        // if the label's text is set again, which is why the label is also handed to the
        // controller.
        var goBest = MiniUi.Label("gameOverBestScoreText", bestBox.transform, ZR_Data.TotalScore_Ball2048.ToString(), 44, c, new Vector2(190, 56), new Vector2(0, -12), Color.FromHex(0xEDC22E));
        goBest.bold = true;
        var replay = MiniUi.Button("gameOverReplayBtn", goCard, "REPLAY", c, new Vector2(300, 72), new Vector2(0, -50), Color.FromHex(0x4CAF50), 32);
        var gShare = MiniUi.Button("gameOverShareBtn", goCard, "SHARE", c, new Vector2(180, 58), new Vector2(-100, -150), Color.FromHex(0x3B7DD8));
        var gMenu = MiniUi.Button("gameOverMenuBtn", goCard, "HOME", c, new Vector2(180, 58), new Vector2(100, -150), Color.FromHex(0x6E7B85));
        gameOverUI.SetActive(false);
        yield return 0.7f;

        var ctrlGo = new GameObject("Ball2048Ctrl");
        // The component exists before its fields are filled, so code that runs inside AddComponent
        // still sees them unset. Anything that needs these references has to run after this block.
        var ctrl = ctrlGo.AddComponent<Ball2048Ctrl>();
        ctrl.ballParentPos = parent.transform;
        ctrl.leftPos = left.transform; ctrl.rightPos = right.transform; ctrl.upPos = up.transform; ctrl.downPos = down.transform;
        ctrl.ballTemplate = BallTemplate();
        // The factory makes a fresh object on each call. The ring is 120 across against a ball's
        // 80, so it shows around the ball, and it takes no pointer hits.
        ctrl.bombFXObj = new Template("BombFX", () =>
        {
            var fx = new GameObject("BombFX");
            MiniUi.Rect(fx).sizeDelta = new Vector2(120, 120);
            var img = fx.AddComponent<Image>();
            img.sprite = BallPictures.Ring(); img.color = new Color(1, 0.6f, 0.1f, 0.9f); img.raycastTarget = false;
            return fx;
        });
        ctrl.homeUI = homeUI; ctrl.continueUI = continueUI; ctrl.gameOverUI = gameOverUI; ctrl.pauseUI = pauseUI;
        ctrl.scoreText = scoreText; ctrl.gameOverScoreText = goScore; ctrl.gameOverBestScoreText = goBest; ctrl.remainingText = remaining;
        ctrl.playBtn = playBtn; ctrl.pauseBtn = pauseBtn; ctrl.pauseMenuBtn = pMenu; ctrl.pauseShareBtn = pShare; ctrl.pauseResumeBtn = resume;
        ctrl.gameOverReplayBtn = replay; ctrl.gameOverShareBtn = gShare; ctrl.gameOverMenuBtn = gMenu;
        ctrl.videoContinueBtn = video; ctrl.noThanksBtn = noThanks;
        // Passes on the same radius that sizes the colliders and the marker margin. Change the
        // constant rather than this line, or they drift apart.
        ctrl.ballRadius = BallRadius;
        yield return 1f;
    }

    /// <summary>
    /// Surrounds the table with four box colliders whose inner faces lie on the table's edge. They
    /// are children of the canvas and so take its scale.
    /// </summary>
    static void BuildWalls(Transform canvas)
    {
        const float t = 60;
        float hw = TableWidth / 2, hh = TableHeight / 2;
        // Every wall gets the same tag and material. With no friction a ball keeps its speed along
        // the wall, while a bounciness of 0.6 takes some of its speed into the wall.
        void Wall(string name, float x, float y, float w, float h)
        {
            var go = GameObject.Create(name, canvas, new Vector3(x, y, 0));
            go.tag = "Wall";
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(w, h);
            box.friction = 0;
            box.bounciness = 0.6f;
        }
        // Centres are moved out by half the thickness: the left wall is centred at -440 - 30 =
        // -470, so its inner face is at -440. The height of 500 + 120 = 620 makes it overlap the
        // top and bottom walls, leaving no gap at the corners.
        Wall("WallLeft", -hw - t / 2, TableCenterY, t, TableHeight + 2 * t);
        Wall("WallRight", hw + t / 2, TableCenterY, t, TableHeight + 2 * t);
        // Vertical positions include the table's offset: the top wall is centred at -40 + 250 + 30
        // = 240 with its inner face at 210, and the bottom wall at -320 with its face at -290.
        Wall("WallTop", 0, TableCenterY + hh + t / 2, TableWidth + 2 * t, t);
        Wall("WallBottom", 0, TableCenterY - hh - t / 2, TableWidth + 2 * t, t);
    }

    /// <summary>One numbered ball with its body, its arrow, its face (picture and number), its pop ring and its score tip.</summary>
    public static Template BallTemplate() => new("Ball", () =>
    {
        var go = new GameObject("Ball") { tag = "Ball" };
        MiniUi.Rect(go).Place(MiniUi.Center, new Vector2(BallRadius * 2, BallRadius * 2), Vector2.Zero);
        var rb = go.AddComponent<Rigidbody2D>();
        // Drag is what brings a shot to rest, since the colliders have no friction. Frozen
        // rotation keeps the number upright, and bullet mode keeps fast shots from passing through
        // walls or other balls between physics steps.
        rb.mass = 1; rb.drag = 0.6f; rb.freezeRotation = true; rb.gravityScale = 0; rb.isBullet = true;
        var circle = go.AddComponent<CircleCollider2D>();
        // The collider matches the 80 by 80 face exactly, so balls touch where their pictures
        // touch.
        circle.radius = BallRadius; circle.bounciness = 0.8f; circle.friction = 0;

        // The arrow lies under the ball, from its centre towards where the shot goes.
        var arrowGo = GameObject.Create("Direction", go.transform);
        // Made before the shadow and the face so that they cover it. The pivot at the bottom
        // centre makes it turn around the ball's centre, and of its 130 length 90 reaches past the
        // ball's edge.
        var arrowImg = arrowGo.AddComponent<Image>();
        arrowImg.sprite = BallPictures.Arrow();
        arrowImg.color = new Color(1, 0.95f, 0.75f, 0.95f);
        arrowImg.raycastTarget = false;
        arrowImg.rectTransform.Place(MiniUi.Center, new Vector2(30, 130), Vector2.Zero, new Vector2(0.5f, 0f));
        var dir = arrowGo.AddComponent<Direction>();
        arrowGo.SetActive(false);

        // A corner radius equal to half the side turns the 80 by 80 square into a circle; the face
        // uses the same trick.
        var shadow = MiniUi.Box("Shadow", go.transform, new Color(0, 0, 0, 0.28f), MiniUi.Center, new Vector2(BallRadius * 2, BallRadius * 2), new Vector2(4, -5), BallRadius);
        shadow.raycastTarget = false;
        var face = MiniUi.Box("Face", go.transform, Color.white, MiniUi.Center, new Vector2(BallRadius * 2, BallRadius * 2), Vector2.Zero, BallRadius);
        face.raycastTarget = false;
        // The number is a child of the face, so it follows whatever the face does, while the ring
        // and the score tip hang on the ball itself.
        var num = MiniUi.Label("Num", face.transform, "2", 30, MiniUi.Center, new Vector2(BallRadius * 2, BallRadius * 2), Vector2.Zero);
        num.bold = true;
        var ring = MiniUi.Box("PopRing", go.transform, Color.white, MiniUi.Center, new Vector2(BallRadius * 2, BallRadius * 2), Vector2.Zero);
        ring.sprite = BallPictures.Ring(); ring.raycastTarget = false;
        ring.gameObject.SetActive(false);
        var tip = MiniUi.Label("ScoreTips", go.transform, "", 28, MiniUi.Center, new Vector2(160, 40), new Vector2(0, 50));
        tip.bold = true; tip.outlineColor = new Color(0.3f, 0.15f, 0, 1);
        tip.gameObject.SetActive(false);

        var ball = go.AddComponent<NumBall>();
        ball.image = face; ball.face = face.transform; ball.popRing = ring; ball.direction = dir; ball.numText = num; ball.scoreTipsText = tip;
        ball.numSprites = BallPictures.Balls();
        // Comes last, once the picture, label and sprites are assigned, so a new ball starts as a
        // complete 2.
        ball.SetBallNum(2);
        return go;
    });
}
