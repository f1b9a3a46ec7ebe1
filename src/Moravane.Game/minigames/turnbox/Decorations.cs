// Small decorations of the rolling-box scene: drifting and spinning coins.
using System.Numerics;

namespace Moravane.Game.MiniGames.TurnBox;

/// <summary>When shown, drifts over 2 s to a random nearby spot.</summary>
public sealed class MoveGold : Behaviour
{
    protected override void OnEnable()
        => transform.DOLocalMove(transform.localPosition + new Vector3(Rng.Range(-3, 3), 0, Rng.Range(-3, 3)), 2f).SetTarget(this);

    protected override void OnDisable() => Tweens.Kill(this);
}

/// <summary>Plays its sound and removes its object once the sound is over.</summary>
public sealed class BornGoldMove : Behaviour
{
    public string sound = "coins";
    public void DestroyObj()
    {
        if (MyData.CanSound == 1) MiniGameCalls.Play(sound, MiniGameCalls.SoundVolume);
        Destroy(gameObject, MathF.Max(0.01f, GameClips.Get(sound).length));
    }
}

/// <summary>Spins about the vertical axis.</summary>
public sealed class Rotate : Behaviour
{
    public float degreesPerSecond = 100f;
    protected override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
}
