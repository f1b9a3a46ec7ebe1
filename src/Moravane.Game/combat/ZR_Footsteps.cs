// Footsteps: a step sound at the feet every stride walked on the ground, of the surface underfoot.
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>
/// On the player and on every walking enemy. Counts the ground covered from frame to frame (a jump, a fall or a
/// jump across the map is no walking) and plays a placed step every <see cref="stride"/> metres.
/// </summary>
public class ZR_Footsteps : Behaviour
{
    /// <summary>Metres between two steps.</summary>
    public float stride = 1.9f;
    /// <summary>Loudness against the global volume.</summary>
    public float volume = 0.45f;
    /// <summary>Heard at full loudness within this distance, and not at all beyond <see cref="maxDistance"/>.</summary>
    public float minDistance = 3f, maxDistance = 32f;
    /// <summary>Slower than this (metres a second) is standing, not walking.</summary>
    public float minSpeed = 0.6f;

    [NonCopied] Vector3 last;
    [NonCopied] bool primed;
    [NonCopied] float walked;
    [NonCopied] KitFpController? controller;
    /// <summary>Steps taken since creation (read-outs and tests).</summary>
    [NonCopied] public int stepCount;

    protected override void OnEnable()
    {
        primed = false;
        walked = stride * 0.5f;
        controller = GetComponent<KitFpController>();
    }

    protected override void Update()
    {
        var p = transform.position;
        if (!primed) { last = p; primed = true; return; }
        var d = p - last;
        last = p;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        bool grounded = controller != null ? controller.IsGrounded : MathF.Abs(d.Y) <= flat + 0.02f;
        if (!grounded || flat > 3f || flat < minSpeed * dt)
        {
            // standing still: the next walk starts with half a stride to go
            if (grounded && flat < minSpeed * dt) walked = MathF.Min(walked, stride * 0.5f);
            return;
        }
        walked += flat;
        if (walked < stride) return;
        walked = MathF.Min(walked - stride, stride);
        Step(p);
    }

    void Step(Vector3 feet)
    {
        int step = stepCount++;
        var sm = SoundManager.Instance;
        if (sm == null || sm.IsDestroyed) return;
        // too far to hear: no sound object at all
        if (Vector3.DistanceSquared(feet, SoundManager.ListenerPosition()) > maxDistance * maxDistance) return;
        var clip = Surfaces.Footstep(Surfaces.KindAt(null, feet), step);
        // a little unevenness between steps, the same on every run
        float pitch = 0.95f + 0.1f * ((step * 0.618034f) % 1f);
        sm.Play3DSound(feet, clip, SoundManager.soundVolume * volume, 0f, minDistance, maxDistance, pitch);
    }
}
