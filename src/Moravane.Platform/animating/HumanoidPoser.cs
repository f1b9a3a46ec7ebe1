// Poses a HumanoidRig every frame from its Animator's parameters and state: soldier locomotion, crouch,
// run styles, shots, reload, hurt and death, and the zombie's idle, walk, run, attack, get-hit, dead and dance.
using System.Numerics;

namespace Moravane.Platform.Animating;

/// <summary>
/// Reads the <see cref="Animator"/> on its object (or a parent or child) after the animators advanced, and
/// writes the <see cref="HumanoidRig"/>'s joint rotations in LateUpdate. Soldier parameters: "Forwards" (0 idle,
/// 0.1 walk, 1 run), "RandomStandCrouch" (1 stand, 0 crouch) or the bool "Crouching", "RandomStandRunPose" (0, 0.5,
/// 1: three run styles), "Moving". States by name: "Shoot"/"RunShoot" (recoil), "Reload", "Damage", "Death"; with
/// <see cref="zombie"/> the states "Idle", "Walk", "Run", "Attack", "GetHit", "Dead", "Dance". A cross-fade between
/// states blends the two poses. With the animator disabled the rig keeps its last pose.
/// </summary>
public sealed class HumanoidPoser : Behaviour
{
    public HumanoidRig? rig;
    public Animator? animator;
    /// <summary>Use the zombie's states and gait.</summary>
    public bool zombie;
    /// <summary>Steps per second are scaled by this (1 = natural cadence).</summary>
    public float cadenceScale = 1f;

    [NonCopied] float phase;

    struct Pose
    {
        public Vector3 hips, spine, head, lua, lla, rua, rla, lul, lll, rul, rll, gun;
        public Vector3 gunOffset;
        public float drop;      // extra hip drop (metres) on top of the leg geometry
        public float lieHeight; // >0: the body lies on the ground with the hips at this height (death)
        public float lie;       // 0..1 blend towards lying

        public static Pose Lerp(in Pose a, in Pose b, float t)
        {
            static Vector3 L(Vector3 x, Vector3 y, float t) => x + (y - x) * t;
            return new Pose
            {
                hips = L(a.hips, b.hips, t), spine = L(a.spine, b.spine, t), head = L(a.head, b.head, t),
                lua = L(a.lua, b.lua, t), lla = L(a.lla, b.lla, t), rua = L(a.rua, b.rua, t), rla = L(a.rla, b.rla, t),
                lul = L(a.lul, b.lul, t), lll = L(a.lll, b.lll, t), rul = L(a.rul, b.rul, t), rll = L(a.rll, b.rll, t),
                gun = L(a.gun, b.gun, t), gunOffset = L(a.gunOffset, b.gunOffset, t),
                drop = a.drop + (b.drop - a.drop) * t, lieHeight = a.lieHeight + (b.lieHeight - a.lieHeight) * t, lie = a.lie + (b.lie - a.lie) * t,
            };
        }
    }

    protected internal override void Awake()
    {
        rig ??= GetComponent<HumanoidRig>() ?? GetComponentInParent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>(true);
        animator ??= GetComponent<Animator>() ?? GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>(true);
    }

    protected internal override void LateUpdate() => Apply(Time.deltaTime);

    /// <summary>Poses the rig for the animator's present state, advancing the gait by <paramref name="dt"/>.</summary>
    public void Apply(float dt)
    {
        if (rig == null || animator == null || !animator.isActiveAndEnabled) return;
        float loco = Locomotion();
        float cadence = zombie ? ZombieCadence() : Mathf.Lerp(0.85f, 1.45f, Mathf.InverseLerp(0.1f, 1f, loco)) * (loco > 0.02f ? 1 : 0);
        phase += MathF.Tau * cadence * cadenceScale * dt;
        if (phase > MathF.Tau * 1000) phase -= MathF.Tau * 1000;

        var cur = Compute(animator.currentStateName, animator.currentStateTime);
        if (animator.IsInTransition())
        {
            var prev = Compute(animator.previousStateName, animator.previousStateTime);
            cur = Pose.Lerp(prev, cur, Smooth(animator.transitionWeight));
        }
        Write(cur);
    }

    float Locomotion()
    {
        float f = Mathf.Clamp01(animator!.GetFloat("Forwards"));
        if (animator.GetBool("Moving") && f < 0.1f) f = 0.1f;
        return f;
    }

    float Crouch()
    {
        if (animator!.HasParameter("RandomStandCrouch")) return 1f - Mathf.Clamp01(animator.GetFloat("RandomStandCrouch"));
        return animator.GetBool("Crouching") ? 1f : 0f;
    }

    float ZombieCadence()
    {
        var s = animator!.currentStateName;
        return s == "Walk" ? 0.75f : s == "Run" ? 1.3f : 0f;
    }

    static float Smooth(float t) { t = Mathf.Clamp01(t); return t * t * (3 - 2 * t); }

    Pose Compute(string state, float t) => zombie ? ZombiePose(state, t) : SoldierPose(state, t);

    // ---- soldier ----

    Pose SoldierPose(string state, float t)
    {
        float loco = Locomotion(), crouch = Crouch();
        float runW = Mathf.InverseLerp(0.1f, 1f, loco);
        var p = Gait(loco, crouch, 1f);
        // Arms on the rifle: aiming (combat idle) by default.
        Aim(ref p);
        // Running styles: 0 = rifle across the chest, 0.5 = rifle lowered, 1 = combat run (aiming).
        if (runW > 0.01f)
        {
            float style = Mathf.Clamp01(animator!.GetFloat("RandomStandRunPose"));
            float wA = Mathf.Clamp01(1 - style * 2), wC = Mathf.Clamp01(style * 2 - 1), wB = 1 - wA - wC;
            var port = p; PortArms(ref port);
            var low = p; LowReady(ref low);
            var mix = Pose.Lerp(p, port, wA);
            mix = Pose.Lerp(mix, low, wB / MathF.Max(1e-3f, wB + wC) * (1 - wA));
            p = Pose.Lerp(p, mix, runW * (1 - wC));
            p.spine.X -= 10 * runW;
        }
        switch (state)
        {
            case "Shoot":
            case "RunShoot":
            {
                float k = MathF.Exp(-t * 14f);
                p.gun.X += 9 * k;
                p.gunOffset.Z += 0.05f * k;
                p.spine.X += 4 * k;
                p.head.X += 2 * k;
                p.rua.X += 4 * k;
                break;
            }
            case "Reload":
            {
                float e = Bump(t / 2f, 0.15f, 0.85f);
                float wiggle = MathF.Sin(t * 9f) * 0.25f * e;
                p.gun.Z += 35 * e; p.gun.X -= 25 * e;
                p.gunOffset += new Vector3(-0.02f, -0.08f, 0.06f) * e;
                p.lua.X -= 30 * e; p.lla.X -= 5 * e + 20 * wiggle; p.lua.Z += 5 * e;
                p.head.X -= 18 * e; p.spine.X -= 4 * e;
                break;
            }
            case "Damage":
            {
                float f = MathF.Sin(MathF.PI * Mathf.Clamp01(t / 0.45f));
                p.spine.X += 16 * f; p.head.X += 14 * f; p.spine.Y += 10 * f;
                p.lua.Z -= 15 * f; p.gun.X += 10 * f;
                break;
            }
            case "Death":
            {
                float d = Smooth(Mathf.Clamp01(t / 1.0f));
                float knee = MathF.Sin(MathF.PI * Mathf.Clamp01(t / 0.8f));
                p.hips.X = 86 * d;
                p.lul.X = Mathf.Lerp(p.lul.X, 10, d) + 20 * knee; p.rul.X = Mathf.Lerp(p.rul.X, -5, d) + 35 * knee;
                p.lll.X = -40 * knee; p.rll.X = -55 * knee;
                p.lua = Vector3.Lerp(p.lua, new Vector3(160, 0, 25), d); p.lla = Vector3.Lerp(p.lla, new Vector3(20, 0, 0), d);
                p.rua = Vector3.Lerp(p.rua, new Vector3(150, 0, -30), d); p.rla = Vector3.Lerp(p.rla, new Vector3(15, 0, 0), d);
                p.head.X = 20 * d; p.spine.X = 5 * d;
                p.lie = d; p.lieHeight = 0.16f;
                break;
            }
        }
        return p;
    }

    /// <summary>Legs, hips and lean for a gait of amount <paramref name="loco"/> (0 idle, 0.1 walk, 1 run) and crouch 0..1.</summary>
    Pose Gait(float loco, float crouch, float armSwing)
    {
        _ = armSwing;
        float walkW = Mathf.Clamp01(loco / 0.1f), runW = Mathf.InverseLerp(0.1f, 1f, loco);
        float amp = Mathf.Lerp(0, 24, walkW) + 18 * runW;
        float knee = Mathf.Lerp(0, 30, walkW) + 55 * runW;
        amp *= 1 - 0.45f * crouch; knee *= 1 - 0.5f * crouch;
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        var p = new Pose();
        p.lul.X = amp * s; p.rul.X = -amp * s;
        p.lll.X = -(4 + knee * MathF.Max(0, c)); p.rll.X = -(4 + knee * MathF.Max(0, -c));
        // Idle: weight on one leg, a slight breath.
        float breath = MathF.Sin(Time.time * 1.7f) * (1 - walkW);
        p.spine.X = -2 * breath - 6 * runW;
        p.hips.Y = 0;
        // Crouch: a deep knee bend with the body forward over the knees.
        p.lul.X += 80 * crouch; p.rul.X += 68 * crouch;
        p.lll.X -= 122 * crouch; p.rll.X -= 112 * crouch;
        p.spine.X -= 14 * crouch;
        p.head.X += 10 * crouch;
        p.rul.Z = 6 * crouch; p.lul.Z = -4 * crouch;
        // Sway of the hips with the steps.
        p.hips.Z = 3 * s * walkW;
        p.hips.Y = 4 * s * walkW;
        return p;
    }

    static void Aim(ref Pose p)
    {
        // Right hand on the grip, left hand under the handguard; the gun points forward from the chest.
        p.rua += new Vector3(40, 25, -12); p.rla += new Vector3(70, 0, 0);
        p.lua += new Vector3(55, -40, 10); p.lla += new Vector3(55, 0, 0);
        p.gun = Vector3.Zero; p.gunOffset = Vector3.Zero;
    }

    static void PortArms(ref Pose p)
    {
        p.rua = new Vector3(18, -5, 8); p.rla = new Vector3(85, 30, 0);
        p.lua = new Vector3(55, 30, -5); p.lla = new Vector3(70, -10, 0);
        p.gun = new Vector3(-25, 0, 40); p.gunOffset = new Vector3(-0.1f, -0.12f, 0.14f);
    }

    static void LowReady(ref Pose p)
    {
        p.rua = new Vector3(20, -5, 10); p.rla = new Vector3(50, 15, 0);
        p.lua = new Vector3(40, 20, -4); p.lla = new Vector3(35, -30, 0);
        p.gun = new Vector3(-40, 0, 0); p.gunOffset = new Vector3(0, -0.2f, 0.06f);
    }

    static float Bump(float x, float rise, float fall)
    {
        if (x <= 0 || x >= 1) return 0;
        if (x < rise) return Smooth(x / rise);
        if (x > fall) return Smooth((1 - x) / (1 - fall));
        return 1;
    }

    // ---- zombie ----

    Pose ZombiePose(string state, float t)
    {
        float loco = state == "Walk" ? 0.1f : state == "Run" ? 0.7f : 0f;
        var p = Gait(loco, 0, 0);
        float s = MathF.Sin(phase);
        float sway = MathF.Sin(Time.time * 1.3f);
        // Arms reaching forward, a little limp; head hanging to one side.
        p.lua = new Vector3(72 + 6 * s, 0, 8); p.lla = new Vector3(18, 0, 0);
        p.rua = new Vector3(66 - 6 * s, 0, -8); p.rla = new Vector3(24, 0, 0);
        p.head = new Vector3(8, 0, 14 + 4 * sway);
        p.spine.X -= 10;
        p.spine.Z = 3 * sway;
        switch (state)
        {
            case "Idle":
                p.lua = new Vector3(20 + 4 * sway, 0, 6); p.rua = new Vector3(15 - 4 * sway, 0, -6);
                p.spine.X = -12 + 2 * sway;
                break;
            case "Run":
                p.spine.X -= 14;
                p.lua.X += 15 * s; p.rua.X -= 15 * s;
                break;
            case "Attack":
            {
                float x = Mathf.Repeat(t, 1.1f) / 1.1f;
                // Raise both arms, then strike down at the hit time, then recover.
                float raise = x < 0.45f ? Smooth(x / 0.45f) : x < 0.6f ? 1 - Smooth((x - 0.45f) / 0.15f) : 0;
                float strike = x >= 0.45f && x < 0.75f ? MathF.Sin(MathF.PI * (x - 0.45f) / 0.3f) : 0;
                p.lua = new Vector3(60 + 100 * raise - 10 * strike, 0, 10); p.rua = new Vector3(60 + 100 * raise - 10 * strike, 0, -10);
                p.lla = new Vector3(30 * raise, 0, 0); p.rla = new Vector3(30 * raise, 0, 0);
                p.spine.X = -10 + 12 * raise - 25 * strike;
                p.head.X = -5 * raise + 10 * strike;
                break;
            }
            case "GetHit":
            {
                float f = MathF.Sin(MathF.PI * Mathf.Clamp01(t / 0.5f));
                p.spine.X += 22 * f; p.head.X += 20 * f;
                p.lua.X -= 40 * f; p.rua.X -= 30 * f;
                break;
            }
            case "Dead":
            {
                float d = Smooth(Mathf.Clamp01(t / 1.1f));
                p.hips.X = -84 * d;
                p.lul.X *= 1 - d; p.rul.X *= 1 - d; p.lll.X = -30 * MathF.Sin(MathF.PI * d); p.rll.X = -10 * MathF.Sin(MathF.PI * d);
                p.lua = Vector3.Lerp(p.lua, new Vector3(-150, 0, 30), d); p.rua = Vector3.Lerp(p.rua, new Vector3(-160, 0, -25), d);
                p.head = Vector3.Lerp(p.head, new Vector3(-20, 0, 30), d);
                p.spine = Vector3.Lerp(p.spine, Vector3.Zero, d);
                p.lie = d; p.lieHeight = 0.14f;
                break;
            }
            case "Dance":
            {
                float b = Time.time * MathF.Tau * 1.1f;
                float up = MathF.Sin(b), side = MathF.Sin(b * 0.5f);
                p.lua = new Vector3(20, 0, 120 + 30 * up); p.rua = new Vector3(20, 0, -120 + 30 * up);
                p.lla = new Vector3(40 + 20 * up, 0, 0); p.rla = new Vector3(40 - 20 * up, 0, 0);
                p.hips.Z = 10 * side; p.spine.Z = -14 * side; p.head.Z = 10 * side;
                p.lul.X = 20 * MathF.Max(0, up); p.rul.X = 20 * MathF.Max(0, -up);
                p.lll.X = -35 * MathF.Max(0, up); p.rll.X = -35 * MathF.Max(0, -up);
                p.drop = 0.05f * MathF.Abs(up);
                break;
            }
        }
        return p;
    }

    // ---- output ----

    void Write(in Pose p)
    {
        var r = rig!;
        r.hips.localRotation = Rotation.Euler(p.hips);
        r.spine.localRotation = Rotation.Euler(p.spine);
        r.head.localRotation = Rotation.Euler(p.head);
        r.leftUpperArm.localRotation = Rotation.Euler(p.lua);
        r.leftLowerArm.localRotation = Rotation.Euler(p.lla);
        r.rightUpperArm.localRotation = Rotation.Euler(p.rua);
        r.rightLowerArm.localRotation = Rotation.Euler(p.rla);
        r.leftUpperLeg.localRotation = Rotation.Euler(p.lul);
        r.leftLowerLeg.localRotation = Rotation.Euler(p.lll);
        r.rightUpperLeg.localRotation = Rotation.Euler(p.rul);
        r.rightLowerLeg.localRotation = Rotation.Euler(p.rll);
        if (r.gun != null && r.gun.transform.parent == r.gunPoint)
        {
            r.gunPoint.localRotation = Rotation.Euler(p.gun);
            r.gunPoint.localPosition = new Vector3(0.12f, 0.28f, -0.3f) + p.gunOffset;
        }
        // Hip height: the lower foot touches the ground.
        float L1 = r.thighLength, L2 = r.shinLength;
        float hipsPitch = p.hips.X * Mathf.Deg2Rad;
        float Drop(Vector3 thigh, Vector3 shin)
        {
            float a = thigh.X * Mathf.Deg2Rad + hipsPitch, b = a + shin.X * Mathf.Deg2Rad;
            return L1 * MathF.Cos(a) * MathF.Cos(thigh.Z * Mathf.Deg2Rad) + L2 * MathF.Cos(b);
        }
        float stand = MathF.Max(Drop(p.lul, p.lll), Drop(p.rul, p.rll)) + r.footHeight + 0.02f - p.drop;
        float y = p.lie > 0 ? Mathf.Lerp(stand, p.lieHeight, p.lie) : stand;
        r.hips.localPosition = new Vector3(0, MathF.Max(y, p.lieHeight), 0);
    }
}
