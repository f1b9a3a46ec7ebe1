// Small behaviours of the level screens: the coin pile animation, the two progress titles, the minimap, the spinner.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Level;

/// <summary>The pass screen's coin pile: coins rise and gather over <see cref="duration"/>, then <see cref="onFinished"/> runs.</summary>
public class CoinPileAni : Behaviour
{
    public float duration = 1.4f;
    public UiEvent onFinished = new();
    public RectTransform[] coins = Array.Empty<RectTransform>();
    public bool IsPlaying { get; private set; }
    [NonCopied] Vector2[] home = Array.Empty<Vector2>();

    public void Play()
    {
        if (IsPlaying) return;
        StartCoroutine(Run());
    }

    IEnumerator Run()
    {
        IsPlaying = true;
        if (home.Length != coins.Length) home = Array.ConvertAll(coins, c => c.anchoredPosition);
        (SoundManager.Instance)?.Play2DSound(GameClips.Has("coins") ? GameClips.Get("coins") : null, SoundManager.soundVolume, 0f);
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            float k = Math.Clamp(t / duration, 0f, 1f);
            for (int i = 0; i < coins.Length; i++)
            {
                float phase = Math.Clamp(k * 1.6f - i * 0.08f, 0f, 1f);
                float arc = MathF.Sin(phase * MathF.PI) * 70f;
                coins[i].anchoredPosition = Vector2.Lerp(home[i], new Vector2(0, 150), phase) + new Vector2(0, arc);
                coins[i].gameObject.SetActive(phase < 0.999f);
            }
            yield return null;
        }
        for (int i = 0; i < coins.Length; i++) { coins[i].anchoredPosition = home[i]; coins[i].gameObject.SetActive(true); }
        IsPlaying = false;
        onFinished.Invoke();
    }
}

/// <summary>The level-progress title: five levels a tier, stars for the levels passed in the tier.</summary>
public class PassLevelTitleShow : Behaviour
{
    public GameObject? part1Obj, part2Obj, part3Obj, part4Obj;
    public Text? levelProgress;
    public Image[] starImages = Array.Empty<Image>();
    public Sprite? passStar, notPassStar;
    public Color passStarColor = new(1f, 0.82f, 0.2f, 1f), notPassStarColor = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>1 on the pass screen; the game-over screen counts one level fewer.</summary>
    protected virtual int Counted => 0;

    protected override void OnEnable() => Show();

    public void Show()
    {
        int m = ZR_Data.CurrentMapMaxLevelCount, l = ZR_Data.CurrentSelectLevelCount, c = Counted;
        int tier = m < 6 ? 1 : m <= 10 ? 2 : m <= 15 ? 3 : 4;
        ZR_Utility.Activate(part1Obj, tier == 1);
        ZR_Utility.Activate(part2Obj, tier == 2);
        ZR_Utility.Activate(part3Obj, tier == 3);
        ZR_Utility.Activate(part4Obj, tier == 4);
        string text = tier switch
        {
            1 => l + "/5",
            2 => l > 5 ? (l - 5) + "/5" : "0/5",
            3 => l > 10 ? (l - 10) + "/5" : "0/5",
            _ => l > 15 ? (l - 15).ToString() : "",
        };
        if (levelProgress != null) levelProgress.text = text;
        for (int i = 0; i < starImages.Length; i++)
        {
            bool pass = tier switch
            {
                1 => i < l - c,
                2 => i < l - 5 - c,
                3 => i < l - 10 - c,
                _ => l > 15 && i <= (l - 15 - c) / 5,
            };
            var img = starImages[i];
            img.sprite = pass ? passStar : notPassStar;
            img.color = pass ? passStarColor : notPassStarColor;
        }
    }

    /// <summary>Whether star <paramref name="i"/> shows the passed picture.</summary>
    public bool IsStarPassed(int i) => i < starImages.Length && starImages[i].sprite == passStar && passStar != null;
}

/// <summary>The game-over screen's title: the failed level is not counted.</summary>
public class GameOverTitleShow : PassLevelTitleShow
{
    protected override int Counted => 1;
}

/// <summary>The spinner on the HUD: a click gives it spin energy.</summary>
public class ZR_TuoLuoControl : Behaviour
{
    public void OnRotateTuoLuo() => ZR_GameUI.Instance?.OnRotateTuoLuo();
}

/// <summary>
/// The minimap: a north-up square around the player; the player an arrow in the middle, each shown enemy marker a
/// dot (kept on the rim when it is out of range).
/// </summary>
public class LevelMinimap : Behaviour
{
    public Transform? player;
    public RectTransform? area;
    public RectTransform? playerArrow;
    public float metresAcross = 60f;
    [NonCopied] readonly List<GameObject> dots = new();

    [NonCopied] readonly List<MinimapMarker> visibleMarkers = new();

    protected override void LateUpdate()
    {
        if (area == null) return;
        var markers = visibleMarkers;
        MinimapMarkers.GetVisible(markers);
        while (dots.Count < markers.Count)
        {
            var d = UiBuild.Panel(area.gameObject, "dot", UiAnchor.Center, new Vector2(9, 9), Vector2.Zero, Color.red, 4.5f);
            d.GetComponent<Image>()!.raycastTarget = false;
            dots.Add(d);
        }
        var size = area.rect.size;
        float half = MathF.Min(size.X, size.Y) / 2f - 5f;
        var centre = player?.position ?? Vector3.Zero;
        if (playerArrow != null && player != null)
        {
            var f = player.forward;
            playerArrow.transform.localRotation = Rotation.Euler(0, 0, -MathF.Atan2(f.X, -f.Z) * Mathf.Rad2Deg);
        }
        for (int i = 0; i < dots.Count; i++)
        {
            bool on = i < markers.Count;
            dots[i].SetActive(on);
            if (!on) continue;
            var p = markers[i].worldPosition - centre;
            var v = new Vector2(p.X, -p.Z) / (metresAcross / 2f) * half;
            if (v.Length() > half) v = Vector2.Normalize(v) * half;
            dots[i].GetComponent<RectTransform>()!.anchoredPosition = v;
            dots[i].GetComponent<Image>()!.color = markers[i].color;
        }
    }
}
