// The home backdrop's soldier: waits 3 s, runs to the point named "TargetPos" and dances there.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Home;

/// <summary>
/// Moves a backdrop soldier to a target and animates it from a few named flags. Start finds the
/// soldier and target, turns one to the other and begins a timed wait that sets CanGo; from then on
/// each Update steers and advances the soldier until the trigger named "TargetPos" clears CanGo.
/// The mover only sets flags on NPCAnimator, which turns them into limb rotations in its own
/// Update.
/// </summary>
public sealed class HomeNPC : Behaviour
{
    public const string NPCTag = "NPC";

    public GameObject? NPC;
    public NPCAnimator? animator;
    public GameObject? TargetPos;
    /// <summary>Units per second.</summary>
    public float Speed = 3f;
    public bool CanGo;

    protected override void Start()
    {
        NPC = GameObject.FindWithTag(NPCTag) ?? gameObject;
        TargetPos = GameObject.Find("TargetPos");
        animator ??= NPC.GetComponent<NPCAnimator>();
        FaceTarget();
        StartCoroutine(WaitThenGo());
    }

    IEnumerator WaitThenGo()
    {
        yield return new WaitForSeconds(3f);
        CanGo = true;
    }

    /// <summary>
    /// Turns about the vertical axis only, since the look point keeps the soldier's own height.
    /// Distances under 0.001 units (1e-6 squared) are skipped, because LookAt would have no
    /// direction to work with.
    /// </summary>
    void FaceTarget()
    {
        if (NPC == null || TargetPos == null) return;
        var p = NPC.transform.position;
        var t = TargetPos.transform.position;
        if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(t.X, t.Z)) < 1e-6f) return;
        NPC.transform.LookAt(new Vector3(t.X, p.Y, t.Z));
    }

    protected override void Update()
    {
        if (!CanGo || NPC == null) return;
        FaceTarget();
        NPC.transform.position += NPC.transform.forward * Speed * Time.deltaTime;
        animator?.SetBool("IsRun", true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name != "TargetPos") return;
        CanGo = false;
        animator?.SetBool("IsRun", false);
        animator?.SetBool("IsDance", true);
    }
}

/// <summary>The home scene's door (scenery).</summary>
public sealed class HomeDoor : Behaviour { }

/// <summary>
/// A small animation controller for a soldier made of parts: named bool parameters choose a pose loop
/// (idle, "IsRun", "IsDance") that swings the limb pivots.
/// </summary>
public sealed class NPCAnimator : Behaviour
{
    public Transform? body, head, leftArm, rightArm, leftLeg, rightLeg;
    readonly Dictionary<string, bool> bools = new();
    float phase;

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    protected override void Update()
    {
        // Dance outranks run, so a soldier with both flags set dances.
        bool dance = GetBool("IsDance"), run = GetBool("IsRun") && !dance;
        // Phase is in radians: running at 11 per second repeats about every 0.57 s, idling at 2
        // about every 3.1 s.
        phase += Time.deltaTime * (run ? 11f : dance ? 6f : 2f);
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        if (run)
        {
            Pose(leftArm, 50 * s, 0, 0); Pose(rightArm, -50 * s, 0, 0);
            Pose(leftLeg, -45 * s, 0, 0); Pose(rightLeg, 45 * s, 0, 0);
            Pose(body, 12, 0, 0); Pose(head, -8, 0, 0);
            // The absolute cosine lifts the body twice per cycle, highest as the legs pass each
            // other.
            if (body != null) body.localPosition = new Vector3(0, 0.02f * MathF.Abs(c), 0);
        }
        else if (dance)
        {
            Pose(leftArm, -150 + 30 * s, 0, 20 * c); Pose(rightArm, -150 - 30 * s, 0, -20 * c);
            Pose(leftLeg, 0, 0, 10 + 10 * s); Pose(rightLeg, 0, 0, -10 + 10 * s);
            Pose(body, 0, 25 * s, 8 * c); Pose(head, 10 * c, 20 * s, 0);
            if (body != null) body.localPosition = new Vector3(0, 0.06f * MathF.Abs(s), 0);
        }
        else
        {
            Pose(leftArm, 4 * s, 0, 4); Pose(rightArm, -4 * s, 0, -4);
            Pose(leftLeg, 0, 0, 0); Pose(rightLeg, 0, 0, 0);
            Pose(body, 0, 0, 0); Pose(head, 3 * s, 0, 0);
            if (body != null) body.localPosition = Vector3.Zero;
        }
    }

    /// <summary>
    /// Sets an absolute rotation, so every branch of Update must pose all six pivots or one would
    /// keep its angle from the previous loop.
    /// </summary>
    static void Pose(Transform? t, float x, float y, float z) { if (t != null) t.localRotation = Rotation.Euler(x, y, z); }
}
