// A rocket in flight: a trail of smoke puffs behind it, and its body shown only once it is clear of the launcher.
using System.Numerics;

namespace Moravane.Game.Effects;

public sealed class RocketTrail : Behaviour
{
    /// <summary>Metres between puffs.</summary>
    public float spacing = 0.5f;
    /// <summary>The body stays hidden this close to where it was fired (it would fill the view).</summary>
    public float clearance = 2f;
    [NonCopied] Vector3 start, last;
    [NonCopied] MeshRenderer[]? body;
    [NonCopied] bool shown;

    protected override void Awake() => body = GetComponentsInChildren<MeshRenderer>(true);

    protected override void OnEnable()
    {
        start = last = transform.position;
        Show(false);
    }

    void Show(bool on)
    {
        shown = on;
        if (body != null) foreach (var r in body) r.enabled = on;
    }

    protected override void LateUpdate()
    {
        var at = transform.position;
        if (!shown)
        {
            // no smoke in the shooter's face either: the trail starts where the body shows
            if (Vector3.DistanceSquared(at, start) <= clearance * clearance) { last = at; return; }
            Show(true);
        }
        if (GameSession.CurrentOrNull == null) return;
        float gap = Vector3.Distance(at, last);
        if (gap < spacing) return;
        var fx = GameEffects.Get();
        var dir = (at - last) / gap;
        // a few puffs over the stretch flown this frame, the oldest farthest back
        int n = Math.Min(6, (int)(gap / spacing));
        for (int i = 0; i < n; i++) fx.TrailPuff(last + dir * (spacing * (i + 1)));
        last += dir * (spacing * n);
    }
}
