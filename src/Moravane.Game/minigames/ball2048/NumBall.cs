// One numbered ball: its number and picture, slingshot aiming, merges on contact, and the stop watch.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.MiniGames.Ball2048;

public sealed class NumBall : Behaviour
{
    public int ballNum = 2;
    /// <summary>Pictures for 2 (index 0) up to 4096 (index 11).</summary>
    public Sprite?[] numSprites = new Sprite?[12];
    public Direction? direction;
    public Text? scoreTipsText;
    public Text? numText;
    public Image? image;
    /// <summary>The drawn part of the ball (picture and number); it pops on a merge while the body keeps its size.</summary>
    public Transform? face;
    /// <summary>The ring that flashes out of a merge.</summary>
    public Image? popRing;
    public string getCoinSound = "coins", ballHitSound = "ball_hit", ballShootSound = "ball_shoot";

    [NonCopied] public Rigidbody2D? rb;
    [NonCopied] GameObject? ballCanvas;
    [NonCopied] bool aiming;

    /// <summary>The colour of each number's ball, 2 first.</summary>
    public static Color[] NumberColors => BallPictures.NumberColors;

    /// <summary>The picture index of a number 2 × 2^k (k = 0 … 11), or -1 for any other number.</summary>
    public static int IndexOf(int n)
    {
        for (int k = 0; k < 12; k++) if (n == 2 << k) return k;
        return -1;
    }

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>();
        ballCanvas = GameObject.Find("BallCanvas");
    }

    public void SetBallNum(int n)
    {
        int k = IndexOf(n);
        if (k < 0) return;
        ballNum = n;
        if (image != null)
        {
            image.sprite = numSprites[k];
            // A picture carries its own colour; without one the plain disc takes the number's colour.
            image.color = image.sprite != null ? Color.white : NumberColors[k];
        }
        if (numText != null)
        {
            numText.text = n.ToString();
            numText.color = k < 2 ? Color.FromHex(0x776E65) : Color.white;
            numText.fontSize = n >= 1024 ? 22 : n >= 128 ? 26 : 30;
        }
    }

    public float Speed => rb?.velocity.Length() ?? 0;

    /// <summary>The ball game's controller in the game this ball runs in.</summary>
    Ball2048Ctrl? Ctrl => this.Session().MiniGames.ballControl;
    bool Blocked => Ctrl is not { } c || c.isGameOver;

    // ---- aiming (the controller routes the pointer here) ----
    public void OnPointerDown()
    {
        if (Blocked) return;
        aiming = true;
        direction?.Show();
    }

    /// <summary>The finger moved to a screen position while pressing this ball.</summary>
    public void OnDrag(Vector2 screenPosition)
    {
        if (Blocked || !aiming || direction == null || Ctrl == null) return;
        var point = Ctrl.ScreenToTable(screenPosition);
        var p = transform.position;
        direction.Calculate(point - new Vector2(p.X, p.Y));
    }

    public void OnPointerUp()
    {
        if (Blocked || !aiming) return;
        aiming = false;
        if (direction == null) return;
        rb?.AddForce(-direction.dir * direction.force);
        if (direction.force > 0)
        {
            MiniGameCalls.Play(ballShootSound, MiniGameCalls.SoundVolume);
            Ctrl!.ShootBallOver();
        }
        direction.Hide();
    }

    // ---- contacts ----
    void OnCollisionEnter2D(Collision2D collision)
    {
        if (rb != null) StartCoroutine(WatchStop(rb));
        var other = collision.gameObject;
        if (other.CompareTag("Ball"))
        {
            var otherBall = other.GetComponent<NumBall>();
            float mine = Speed, theirs = otherBall?.Speed ?? 0;
            if (otherBall != null && mine > theirs && otherBall.ballNum == ballNum)
            {
                MiniGameCalls.Play(getCoinSound, MiniGameCalls.SoundVolume);
                ShowScoreTip("+ " + ballNum);
                Ctrl?.AddScore(ballNum);
                SetBallNum(ballNum * 2);
                Pop();
                Ctrl?.ballList.Remove(otherBall);
                // Out of the world at once, so the merged-away ball cannot take part in another contact this frame.
                other.SetActive(false);
                Destroy(other);
            }
            else if (otherBall?.rb != null) otherBall.StartCoroutine(WatchStop(otherBall.rb));
            if (mine > theirs && mine > 1.5f)
                MiniGameCalls.Play(ballHitSound, MiniGameCalls.SoundVolume / 1.3f);
        }
        else MiniGameCalls.Play(ballHitSound, MiniGameCalls.SoundVolume * 0.5f);
    }

    void OnCollisionStay2D(Collision2D collision)
    {
        if (!collision.gameObject.CompareTag("Wall") || collision.contactCount == 0) return;
        rb?.AddForce(collision.GetContact(0).normal);
    }

    /// <summary>Brings a slow body to a full stop: checked every 0.2 s until it rests or is gone.</summary>
    public static IEnumerator WatchStop(Rigidbody2D body)
    {
        while (!body.IsDestroyed && body.velocity != Vector2.Zero)
        {
            yield return new WaitForSeconds(0.2f);
            if (body.IsDestroyed) yield break;
            if (body.velocity.LengthSquared() <= 0.04f) { body.velocity = Vector2.Zero; yield break; }
        }
    }

    /// <summary>The floating "+ n": rises over the ball and fades out.</summary>
    void ShowScoreTip(string text)
    {
        if (scoreTipsText == null) return;
        var tip = scoreTipsText;
        tip.text = text;
        tip.color = new Color(1, 0.7f, 0, 1);
        tip.DOKill();
        tip.rectTransform.DOKill();
        tip.gameObject.SetActive(true);
        tip.rectTransform.anchoredPosition = new Vector2(0, 50);
        tip.rectTransform.DOAnchorPosY(100, 0.8f).SetEase(Ease.OutQuad);
        tip.DOFade(0, 0.8f).SetEase(Ease.InQuad).OnComplete(() => { if (!tip.IsDestroyed) tip.gameObject.SetActive(false); });
    }

    /// <summary>The merge pop: the face swells and settles, a ring flashes outwards.</summary>
    void Pop()
    {
        if (face != null)
        {
            face.DOKill(true);
            face.localScale = Vector3.One;
            face.DOPunchScale(new Vector3(0.35f, 0.35f, 0.35f), 0.35f, 6, 0.6f);
        }
        if (popRing != null)
        {
            popRing.DOKill();
            popRing.transform.DOKill();
            popRing.gameObject.SetActive(true);
            popRing.color = new Color(1, 1, 1, 0.9f);
            popRing.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
            popRing.transform.DOScale(1.8f, 0.35f).SetEase(Ease.OutQuad);
            var ring = popRing;
            ring.DOFade(0, 0.35f).OnComplete(() => { if (!ring.IsDestroyed) ring.gameObject.SetActive(false); });
        }
    }

    /// <summary>Keeps the ball's widget where the body is.</summary>
    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null) { var lp = transform.localPosition; rt.anchoredPosition = new Vector2(lp.X, lp.Y); }
    }
}
