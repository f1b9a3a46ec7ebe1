// What the player's hits and hurts tell the combat HUD: each hit on an enemy (body or head, and whether it killed)
// and where the last blow on the player came from.
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>One hit on an enemy: on the head or the body, and whether it was the killing one.</summary>
public readonly record struct EnemyHit(bool Head, bool Killed);

/// <summary>
/// The running game's hit notices (one per game session). The damage code reports; the HUD listens. Reporting
/// changes nothing in the fight: it only tells.
/// </summary>
public sealed class HitFeed
{
    /// <summary>An enemy was hit.</summary>
    public event Action<EnemyHit>? Hit;

    /// <summary>Where the last blow aimed at the player came from (world position), and on which frame.</summary>
    public Vector3 LastAttacker { get; private set; }
    public int LastAttackerFrame { get; private set; } = -1;

    /// <summary>Reports a hit on <paramref name="target"/> when it belongs to an enemy.</summary>
    public void ReportEnemyHit(GameObject target, bool head, bool killed)
    {
        if (target.IsDestroyed || target.transform.root.gameObject.layer != Layers.Enemy) return;
        Hit?.Invoke(new EnemyHit(head, killed));
    }

    /// <summary>Notes where a blow on the player comes from; called just before it is delivered.</summary>
    public void NoteAttacker(Vector3 from)
    {
        LastAttacker = from;
        LastAttackerFrame = Time.frameCount;
    }

    /// <summary>Where this frame's blow on the player came from, if it was noted.</summary>
    public bool TryAttackerThisFrame(out Vector3 from)
    {
        from = LastAttacker;
        return LastAttackerFrame == Time.frameCount;
    }
}
