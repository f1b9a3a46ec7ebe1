// The "Ball2048" scene: the table seen from above with its walls and spawn markers, the ball template and the screens.
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

public sealed class Ball2048Scene : ISceneBuilder
{
    public string Name => "Ball2048";

    // Table layout in canvas units around the canvas centre.
    public const float TableWidth = 880, TableHeight = 500, TableCenterY = -40, BallRadius = 40;
    static readonly Color Felt = Color.FromHex(0x2E6B4F), Rim = Color.FromHex(0x5B3A1E), Dim = new(0, 0, 0, 0.7f);

    public IEnumerable<float> Build(Scene scene)
    {
        Physics2DWorld.Current.gravity = Vector2.Zero;

        var ballCanvas = MiniUi.Canvas("BallCanvas", 0);
        ballCanvas.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var ct = ballCanvas.transform;
        MiniUi.Panel("Background", ct, Color.FromHex(0x1B2A33));
        MiniUi.Box("Rim", ct, Rim, MiniUi.Center, new Vector2(TableWidth + 40, TableHeight + 40), new Vector2(0, TableCenterY), 24);
        MiniUi.Box("Table", ct, Felt, MiniUi.Center, new Vector2(TableWidth, TableHeight), new Vector2(0, TableCenterY), 16);
        BuildWalls(ct);

        var parent = MiniUi.Node("ballParentPos", ct, MiniUi.Center, Vector2.Zero, Vector2.Zero);
        float halfW = TableWidth / 2 - BallRadius - 10, halfH = TableHeight / 2 - BallRadius - 10;
        var left = GameObject.Create("leftPos", parent.transform, new Vector3(-halfW, 0, 0));
        var right = GameObject.Create("rightPos", parent.transform, new Vector3(halfW, 0, 0));
        var up = GameObject.Create("upPos", parent.transform, new Vector3(0, TableCenterY + halfH, 0));
        var down = GameObject.Create("downPos", parent.transform, new Vector3(0, TableCenterY - halfH, 0));
        yield return 0.3f;

        var ui = MiniUi.Canvas("UGUI", 10).transform;
        var top = new Vector2(0.5f, 1f);
        var scoreText = MiniUi.Label("scoreText", ui, "0", 44, top, new Vector2(300, 60), new Vector2(0, -40));
        MiniUi.Label("remainingLabel", ui, "Free", 22, new Vector2(1, 1), new Vector2(160, 30), new Vector2(-100, -25));
        var remaining = MiniUi.Label("remainingText", ui, "8", 36, new Vector2(1, 1), new Vector2(160, 44), new Vector2(-100, -60));
        var pauseBtn = MiniUi.Button("pauseBtn", ui, "II", new Vector2(0, 1), new Vector2(70, 70), new Vector2(60, -50), Color.FromHex(0x3B5A6B));

        var homeUI = MiniUi.Panel("homeUI", ui, Dim);
        MiniUi.Label("title", homeUI.transform, "2048 BALLS", 64, MiniUi.Center, new Vector2(700, 90), new Vector2(0, 120), Color.FromHex(0xEDC22E));
        MiniUi.Label("hint", homeUI.transform, "Pull back from a ball and let go. Equal numbers merge.", 24, MiniUi.Center, new Vector2(800, 40), new Vector2(0, 40));
        var playBtn = MiniUi.Button("playBtn", homeUI.transform, "PLAY", MiniUi.Center, new Vector2(240, 80), new Vector2(0, -70), Color.FromHex(0xF65E3B), 36);

        var pauseUI = MiniUi.Panel("pauseUI", ui, Dim);
        MiniUi.Label("title", pauseUI.transform, "PAUSED", 56, MiniUi.Center, new Vector2(500, 80), new Vector2(0, 150));
        var resume = MiniUi.Button("pauseResumeBtn", pauseUI.transform, "RESUME", MiniUi.Center, new Vector2(260, 70), new Vector2(0, 40), Color.FromHex(0x4CAF50));
        var pShare = MiniUi.Button("pauseShareBtn", pauseUI.transform, "SHARE", MiniUi.Center, new Vector2(260, 70), new Vector2(0, -50), Color.FromHex(0x3B7DD8));
        var pMenu = MiniUi.Button("pauseMenuBtn", pauseUI.transform, "MENU", MiniUi.Center, new Vector2(260, 70), new Vector2(0, -140), Color.FromHex(0x777777));
        pauseUI.SetActive(false);

        var continueUI = MiniUi.Panel("continueUI", ui, Dim);
        MiniUi.Label("title", continueUI.transform, "TABLE FULL", 56, MiniUi.Center, new Vector2(600, 80), new Vector2(0, 150));
        var video = MiniUi.Button("videoContinueBtn", continueUI.transform, "WATCH VIDEO TO CONTINUE", MiniUi.Center, new Vector2(460, 80), new Vector2(0, 20), Color.FromHex(0xF2B179));
        var noThanks = MiniUi.Button("noThanksBtn", continueUI.transform, "No thanks", MiniUi.Center, new Vector2(220, 56), new Vector2(0, -90), Color.FromHex(0x555555), 24);
        continueUI.SetActive(false);

        var gameOverUI = MiniUi.Panel("gameOverUI", ui, Dim);
        MiniUi.Label("title", gameOverUI.transform, "GAME OVER", 60, MiniUi.Center, new Vector2(600, 80), new Vector2(0, 190));
        MiniUi.Label("scoreLabel", gameOverUI.transform, "Score", 26, MiniUi.Center, new Vector2(300, 36), new Vector2(-150, 100));
        var goScore = MiniUi.Label("gameOverScoreText", gameOverUI.transform, "0", 44, MiniUi.Center, new Vector2(300, 60), new Vector2(-150, 55));
        MiniUi.Label("bestLabel", gameOverUI.transform, "Best", 26, MiniUi.Center, new Vector2(300, 36), new Vector2(150, 100));
        var goBest = MiniUi.Label("gameOverBestScoreText", gameOverUI.transform, Ball2048Ctrl.TotalScore_Ball2048.ToString(), 44, MiniUi.Center, new Vector2(300, 60), new Vector2(150, 55));
        var replay = MiniUi.Button("gameOverReplayBtn", gameOverUI.transform, "REPLAY", MiniUi.Center, new Vector2(260, 70), new Vector2(0, -40), Color.FromHex(0x4CAF50));
        var gShare = MiniUi.Button("gameOverShareBtn", gameOverUI.transform, "SHARE", MiniUi.Center, new Vector2(200, 60), new Vector2(-120, -130), Color.FromHex(0x3B7DD8));
        var gMenu = MiniUi.Button("gameOverMenuBtn", gameOverUI.transform, "MENU", MiniUi.Center, new Vector2(200, 60), new Vector2(120, -130), Color.FromHex(0x777777));
        gameOverUI.SetActive(false);
        yield return 0.7f;

        var ctrlGo = new GameObject("Ball2048Ctrl");
        var ctrl = ctrlGo.AddComponent<Ball2048Ctrl>();
        ctrl.ballParentPos = parent.transform;
        ctrl.leftPos = left.transform; ctrl.rightPos = right.transform; ctrl.upPos = up.transform; ctrl.downPos = down.transform;
        ctrl.ballTemplate = BallTemplate();
        ctrl.bombFXObj = new Template("BombFX", () =>
        {
            var fx = new GameObject("BombFX");
            MiniUi.Rect(fx).sizeDelta = new Vector2(120, 120);
            fx.AddComponent<Image>().color = new Color(1, 0.6f, 0.1f, 0.8f);
            return fx;
        });
        ctrl.homeUI = homeUI; ctrl.continueUI = continueUI; ctrl.gameOverUI = gameOverUI; ctrl.pauseUI = pauseUI;
        ctrl.scoreText = scoreText; ctrl.gameOverScoreText = goScore; ctrl.gameOverBestScoreText = goBest; ctrl.remainingText = remaining;
        ctrl.playBtn = playBtn; ctrl.pauseBtn = pauseBtn; ctrl.pauseMenuBtn = pMenu; ctrl.pauseShareBtn = pShare; ctrl.pauseResumeBtn = resume;
        ctrl.gameOverReplayBtn = replay; ctrl.gameOverShareBtn = gShare; ctrl.gameOverMenuBtn = gMenu;
        ctrl.videoContinueBtn = video; ctrl.noThanksBtn = noThanks;
        ctrl.ballRadius = BallRadius;
        yield return 1f;
    }

    static void BuildWalls(Transform canvas)
    {
        const float t = 60;
        float hw = TableWidth / 2, hh = TableHeight / 2;
        void Wall(string name, float x, float y, float w, float h)
        {
            var go = GameObject.Create(name, canvas, new Vector3(x, y, 0));
            go.tag = "Wall";
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(w, h);
            box.friction = 0;
            box.bounciness = 0.6f;
        }
        Wall("WallLeft", -hw - t / 2, TableCenterY, t, TableHeight + 2 * t);
        Wall("WallRight", hw + t / 2, TableCenterY, t, TableHeight + 2 * t);
        Wall("WallTop", 0, TableCenterY + hh + t / 2, TableWidth + 2 * t, t);
        Wall("WallBottom", 0, TableCenterY - hh - t / 2, TableWidth + 2 * t, t);
    }

    /// <summary>One numbered ball with its body, its arrow, its number label and its score tip.</summary>
    public static Template BallTemplate() => new("Ball", () =>
    {
        var go = new GameObject("Ball") { tag = "Ball" };
        var img = go.AddComponent<Image>();
        img.cornerRadius = BallRadius;
        img.rectTransform.Place(MiniUi.Center, new Vector2(BallRadius * 2, BallRadius * 2), Vector2.Zero);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = 1; rb.drag = 0.6f; rb.freezeRotation = true; rb.gravityScale = 0; rb.isBullet = true;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = BallRadius; circle.bounciness = 0.8f; circle.friction = 0;

        var arrowGo = GameObject.Create("Direction", go.transform);
        var arrowImg = arrowGo.AddComponent<Image>();
        arrowImg.color = new Color(1, 1, 1, 0.85f);
        arrowImg.raycastTarget = false;
        arrowImg.rectTransform.Place(MiniUi.Center, new Vector2(16, 120), Vector2.Zero, new Vector2(0.5f, 0f));
        var dir = arrowGo.AddComponent<Direction>();
        arrowGo.SetActive(false);

        var num = MiniUi.Label("Num", go.transform, "2", 30, MiniUi.Center, new Vector2(BallRadius * 2, BallRadius * 2), Vector2.Zero);
        num.bold = true;
        var tip = MiniUi.Label("ScoreTips", go.transform, "", 28, MiniUi.Center, new Vector2(160, 40), new Vector2(0, 50));
        tip.gameObject.SetActive(false);

        var ball = go.AddComponent<NumBall>();
        ball.image = img; ball.direction = dir; ball.numText = num; ball.scoreTipsText = tip;
        ball.SetBallNum(2);
        return go;
    });
}
