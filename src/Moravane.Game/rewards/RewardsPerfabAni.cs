// One reward icon: appears at a random spot, grows, flies to the counter and goes back to its pool.
using System.Numerics;

namespace Moravane.Game.Rewards;

/// <summary>
/// Runs one reward icon's flight each time the object is enabled, so a pooled icon restarts by
/// being switched on. OnEnable places and grows it, then a delayed tween carries it to TargetPos
/// and calls Land about 1.5 seconds after enabling. Without a target it only grows and stays.
/// </summary>
public sealed class RewardsPerfabAni : Behaviour
{
    public Transform? HideRoot;
    public RectTransform? TargetPos;
    public AudioClip? showRewardsSound, getRewardsSound;

    protected override void OnEnable()
    {
        var rt = gameObject.Rect();
        // A reused icon may still carry tweens from its last flight, which would fight the new
        // ones.
        rt.DOKill();
        transform.DOKill();
        rt.anchoredPosition = new Vector2(Rng.Range(-400, 400), Rng.Range(-200, 200));
        var lp = transform.localPosition; transform.localPosition = new Vector3(lp.X, lp.Y, 0);
        SoundManager.Instance?.Play2DSound(showRewardsSound, 1f, 0f);
        transform.DOScale(0.8f, 0.2f).SetEase(Ease.OutBack);
        if (TargetPos == null) return;
        var target = TargetPos;
        Tweens.To(() => rt.position, p => rt.position = p, target.position, 0.5f).SetTarget(rt).SetDelay(1f).SetEase(Ease.InQuad)
            .OnComplete(Land);
    }

    void Land()
    {
        // The tween can finish after the icon was destroyed.
        if (IsDestroyed) return;
        SoundManager.Instance?.Play2DSound(getRewardsSound, SoundManager.soundVolume, 0f);
        if (HideRoot != null && !HideRoot.IsDestroyed) transform.SetParent(HideRoot, false);
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(false);
    }
}
