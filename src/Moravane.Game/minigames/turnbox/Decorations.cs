// Small decorations of the rolling-box scene: drifting and spinning coins.
using System.Collections;
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

/// <summary>When shown, drifts over 2 s to a random nearby spot.</summary>
public sealed class MoveGold : Behaviour
{
    protected override void OnEnable() => StartCoroutine(Drift());

    IEnumerator Drift()
    {
        var from = transform.localPosition;
        var to = from + new Vector3(Rng.Range(-3, 3), 0, Rng.Range(-3, 3));
        for (float t = 0; t < 2f; t += Time.deltaTime)
        {
            transform.localPosition = Vector3.Lerp(from, to, t / 2f);
            yield return null;
        }
        transform.localPosition = to;
    }
}

/// <summary>Plays its sound and removes its object once the sound is over.</summary>
public sealed class BornGoldMove : Behaviour
{
    public string sound = "coin";
    public void DestroyObj()
    {
        if (MyData.CanSound == 1) MiniGameServices.Sound.Play2D(sound, MiniGameServices.SoundVolume);
        Destroy(gameObject, MathF.Max(0.01f, MiniGameServices.Sound.ClipLength(sound)));
    }
}

/// <summary>Spins about the vertical axis.</summary>
public sealed class Rotate : Behaviour
{
    public float degreesPerSecond = 100f;
    protected override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
}
