// An active ragdoll: box bodies on the "Ragdoll" layer joined by ball sockets, driven towards the animated pose by
// a pin weight (position) and a muscle weight (rotation); a hit unpins and pushes one muscle; a kill lets it fall.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Moravane.Platform.Ragdoll;

/// <summary>One body part of the puppet and the animated joint it follows.</summary>
public sealed class RagdollMuscle
{
    public string name = "";
    /// <summary>The animated joint this part follows.</summary>
    public Transform target = null!;
    /// <summary>The part's body (its object carries the box collider).</summary>
    public Rigidbody rigidbody = null!;
    /// <summary>The part's centre in the joint's local frame.</summary>
    public Vector3 offset;
    /// <summary>Index of the part it hangs from (-1 for the pelvis).</summary>
    public int parent = -1;
    /// <summary>Per-muscle multipliers of the puppet's weights (a hit lowers the pin one, which grows back).</summary>
    public float pinWeightMlp = 1f, muscleWeightMlp = 1f;

    internal Vector3 snapPos;
    internal Quaternion snapRot, snapRel = Quaternion.Identity;
}

/// <summary>
/// Put on a "Puppet" object beside the animated model. Each physics step every part is driven towards its joint's
/// pose: velocity towards the position by the pin weight (cubed, so a half pin already sags), angular velocity
/// towards the rotation by the muscle weight (squared). <see cref="Kill"/> freezes the animated targets, switches
/// the poser off and from then on writes the parts' poses back onto the model's joints, so the model falls with
/// the bodies; the muscles then only hold the joints' bend loosely.
/// </summary>
public sealed class ActiveRagdoll : Behaviour
{
    /// <summary>0..1: how hard the parts are held at the animated positions.</summary>
    public float pinWeight = 1f;
    /// <summary>0..1: how hard the parts are turned to the animated rotations.</summary>
    public float muscleWeight = 1f;
    /// <summary>Per second, how fast a hit muscle's pin grows back while alive.</summary>
    public float pinRegainSpeed = 1f;
    /// <summary>The animated rig the parts follow (its poser is switched off at a kill).</summary>
    public HumanoidRig? rig;
    public readonly List<RagdollMuscle> muscles = new();

    [NonCopied] bool dead;
    [NonCopied] readonly List<(BallSocket c, RigidBody a, RigidBody b)> joints = new();

    public bool isDead => dead;

    /// <summary>The muscle whose body is <paramref name="rb"/>, or null.</summary>
    public RagdollMuscle? FindMuscle(Rigidbody? rb)
    {
        if (rb == null) return null;
        foreach (var m in muscles) if (m.rigidbody == rb) return m;
        return null;
    }

    public RagdollMuscle? FindMuscle(string name) => muscles.Find(m => m.name == name);

    /// <summary>A hit on one muscle: lowers its pin by <paramref name="unpin"/> and pushes it at <paramref name="position"/>.</summary>
    public void Hit(RagdollMuscle muscle, float unpin, Vector3 force, Vector3 position)
    {
        muscle.pinWeightMlp = MathF.Max(0f, muscle.pinWeightMlp - unpin);
        muscle.rigidbody.AddForceAtPosition(force, position, ForceMode.Force);
    }

    /// <summary>The body goes limp and falls: the animated pose is frozen, the poser stops, the parts lead the model.</summary>
    public void Kill()
    {
        if (dead) return;
        dead = true;
        foreach (var m in muscles)
        {
            TargetPose(m, out m.snapPos, out m.snapRot);
            m.rigidbody.useGravity = true;
        }
        foreach (var m in muscles)
            if (m.parent >= 0) m.snapRel = Quaternion.Normalize(Quaternion.Inverse(muscles[m.parent].snapRot) * m.snapRot);
        var poser = rig?.GetComponent<HumanoidPoser>();
        if (poser != null) poser.enabled = false;
    }

    /// <summary>Alive again (a reused puppet): weights full, parts put back on the animated pose.</summary>
    public void Revive()
    {
        dead = false;
        pinWeight = muscleWeight = 1f;
        var poser = rig?.GetComponent<HumanoidPoser>();
        if (poser != null) poser.enabled = true;
        foreach (var m in muscles) { m.pinWeightMlp = m.muscleWeightMlp = 1f; }
        SnapToTargets();
    }

    /// <summary>Moves every part onto its joint's pose at rest.</summary>
    public void SnapToTargets()
    {
        foreach (var m in muscles)
        {
            TargetPose(m, out var p, out var r);
            m.rigidbody.transform.position = p;
            m.rigidbody.transform.rotation = r;
            if (m.rigidbody.body != null) { m.rigidbody.velocity = Vector3.Zero; m.rigidbody.angularVelocity = Vector3.Zero; }
        }
        RemoveJoints();
    }

    void TargetPose(RagdollMuscle m, out Vector3 pos, out Quaternion rot)
    {
        rot = m.target.rotation;
        pos = m.target.TransformPoint(m.offset);
    }

    protected internal override void OnEnable()
    {
        // parts never collide with each other
        for (int i = 0; i < muscles.Count; i++)
            for (int j = i + 1; j < muscles.Count; j++)
                foreach (var a in muscles[i].rigidbody.GetComponents<Collider>())
                    foreach (var b in muscles[j].rigidbody.GetComponents<Collider>())
                        Physics.IgnoreCollision(a, b);
    }

    protected internal override void OnDisable() => RemoveJoints();

    void RemoveJoints()
    {
        foreach (var (c, a, b) in joints)
        {
            var w = muscles.Count > 0 ? muscles[0].rigidbody.world : null;
            if (w != null && a.World == w.world && b.World == w.world) { try { w.world.Remove(c); } catch (InvalidOperationException) { } }
        }
        joints.Clear();
    }

    /// <summary>Joins each part to its parent at the child joint's pivot (again whenever a body was re-created).</summary>
    void EnsureJoints()
    {
        bool valid = joints.Count == muscles.Count(m => m.parent >= 0);
        if (valid)
            foreach (var (_, a, b) in joints)
                if (!ReferenceEquals(a.Tag, FindTagOwner(a)) || a.World == null || b.World == null) { valid = false; break; }
        if (valid)
        {
            int k = 0;
            foreach (var m in muscles)
            {
                if (m.parent < 0) continue;
                var (_, a, b) = joints[k++];
                if (a != muscles[m.parent].rigidbody.body || b != m.rigidbody.body) { valid = false; break; }
            }
        }
        if (valid) return;
        joints.Clear();
        foreach (var m in muscles)
        {
            if (m.parent < 0) continue;
            var pa = muscles[m.parent].rigidbody;
            var ch = m.rigidbody;
            if (pa.body == null || ch.body == null || pa.world == null) { joints.Clear(); return; }
            var c = pa.world.world.CreateConstraint<BallSocket>(pa.body, ch.body);
            c.Initialize(m.target.position.J());
            joints.Add((c, pa.body, ch.body));
        }
    }

    static object? FindTagOwner(RigidBody b) => b.Tag;

    protected internal override void FixedUpdate()
    {
        if (muscles.Count == 0) return;
        EnsureJoints();
        float dt = Time.fixedDeltaTime > 0 ? Time.fixedDeltaTime : 1f / 60f;
        float pin = Mathf.Clamp01(pinWeight), mus = Mathf.Clamp01(muscleWeight);
        foreach (var m in muscles)
        {
            var rb = m.rigidbody;
            if (rb.body == null || rb.isKinematic) continue;
            Vector3 tp; Quaternion tr;
            if (dead)
            {
                tp = m.snapPos;
                tr = m.parent >= 0 ? muscles[m.parent].rigidbody.rotation * m.snapRel : m.snapRot;
            }
            else
            {
                TargetPose(m, out tp, out tr);
                m.pinWeightMlp = MathF.Min(1f, m.pinWeightMlp + pinRegainSpeed * dt);
            }
            float p = pin * m.pinWeightMlp;
            float kp = p * p * p;
            if (kp > 0f) rb.velocity = Vector3.Lerp(rb.velocity, (tp - rb.position) / dt, kp);
            float q = mus * m.muscleWeightMlp;
            float kq = q * q;
            if (kq > 0f && (!dead || m.parent >= 0))
            {
                var err = Quaternion.Normalize(tr * Quaternion.Inverse(rb.rotation));
                if (err.W < 0) err = new Quaternion(-err.X, -err.Y, -err.Z, -err.W);
                float angle = 2f * MathF.Acos(Math.Clamp(err.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(0f, 1f - err.W * err.W));
                var axis = s > 1e-4f ? new Vector3(err.X, err.Y, err.Z) / s : Vector3.Zero;
                var desired = axis * (angle / dt);
                if (dead) desired += muscles[m.parent].rigidbody.angularVelocity;
                rb.angularVelocity = Vector3.Lerp(rb.angularVelocity, desired, kq);
            }
        }
    }

    protected internal override void LateUpdate()
    {
        if (!dead) return;
        // parents first: the muscles are listed pelvis first
        foreach (var m in muscles)
        {
            var rb = m.rigidbody;
            var rot = rb.transform.rotation;
            m.target.rotation = rot;
            if (m.parent < 0) m.target.position = rb.transform.position - Vector3.Transform(m.offset * m.target.lossyScale, rot);
        }
    }

    /// <summary>
    /// Builds the parts of a humanoid under <paramref name="parent"/> on the "Ragdoll" layer: pelvis, chest, head,
    /// upper and lower arms and legs (boxes of the rig's proportions, mass <paramref name="totalMass"/> shared by
    /// volume), each following its joint. Returns the puppet component (on <paramref name="parent"/>).
    /// </summary>
    public static ActiveRagdoll Build(HumanoidRig rig, GameObject parent, float totalMass = 70f)
    {
        var puppet = parent.GetComponent<ActiveRagdoll>() ?? parent.AddComponent<ActiveRagdoll>();
        puppet.rig = rig;
        var specs = new (string n, Transform j, Vector3 c, Vector3 s, int parent)[]
        {
            ("Pelvis", rig.hips, new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.24f, 0.24f), -1),
            ("Chest", rig.spine, new Vector3(0, 0.25f, 0), new Vector3(0.42f, 0.5f, 0.28f), 0),
            ("Head", rig.head, new Vector3(0, 0.13f, 0), new Vector3(0.26f, 0.3f, 0.28f), 1),
            ("LeftUpperArm", rig.leftUpperArm, new Vector3(0, -0.14f, 0), new Vector3(0.13f, 0.3f, 0.13f), 1),
            ("LeftLowerArm", rig.leftLowerArm, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.11f), 3),
            ("RightUpperArm", rig.rightUpperArm, new Vector3(0, -0.14f, 0), new Vector3(0.13f, 0.3f, 0.13f), 1),
            ("RightLowerArm", rig.rightLowerArm, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.11f), 5),
            ("LeftUpperLeg", rig.leftUpperLeg, new Vector3(0, -rig.thighLength / 2, 0), new Vector3(0.17f, rig.thighLength, 0.18f), 0),
            ("LeftLowerLeg", rig.leftLowerLeg, new Vector3(0, -rig.shinLength / 2, 0), new Vector3(0.14f, rig.shinLength, 0.15f), 7),
            ("RightUpperLeg", rig.rightUpperLeg, new Vector3(0, -rig.thighLength / 2, 0), new Vector3(0.17f, rig.thighLength, 0.18f), 0),
            ("RightLowerLeg", rig.rightLowerLeg, new Vector3(0, -rig.shinLength / 2, 0), new Vector3(0.14f, rig.shinLength, 0.15f), 9),
        };
        float volume = specs.Sum(s => s.s.X * s.s.Y * s.s.Z);
        foreach (var (n, j, c, s, p) in specs)
        {
            var go = new GameObject(n) { layer = Layers.Ragdoll };
            go.transform.SetParent(parent.transform, false);
            go.transform.position = j.TransformPoint(c);
            go.transform.rotation = j.rotation;
            go.AddComponent<BoxCollider>().size = s * rig.look.scale;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = MathF.Max(0.5f, totalMass * s.X * s.Y * s.Z / volume);
            rb.angularDrag = 2f;
            rb.drag = 0.1f;
            puppet.muscles.Add(new RagdollMuscle { name = n, target = j, rigidbody = rb, offset = c, parent = p });
        }
        return puppet;
    }
}
