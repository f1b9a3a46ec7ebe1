// How the first-person view and the gun in the hand move: head bob while walking, a dip on landing, the gun's sway
// behind the look, its bob with the steps and its kick on each shot. Looks only: it changes what the cameras draw,
// never the eye's transform, so the aim and every rule that reads the eye stay as they were.
using System.Numerics;

namespace Moravane.Platform.FpsKit;

/// <summary>
/// On the player's eye camera, beside <see cref="KitFpCamera"/>. Each frame it works out a head offset (bob and
/// landing dip) for the eye camera and a gun offset (sway, bob, kick) for the weapon camera below the eye, and hands
/// them to the cameras' <see cref="Camera.drawAdjust"/>. No random draws: the same walk gives the same motion.
/// </summary>
public sealed class KitViewMotion : Behaviour
{
    /// <summary>Metres walked per step; two steps make one side-to-side swing.</summary>
    public float strideLength = 2f;
    public float headBobHeight = 0.028f, headBobSide = 0.016f, headBobRoll = 0.35f;
    public float gunBobHeight = 0.009f, gunBobSide = 0.012f;
    /// <summary>Metres of landing dip per metre per second of fall speed.</summary>
    public float landingDip = 0.045f;
    /// <summary>Metres the gun lags per degree per second of look, and its limit.</summary>
    public float swayPerDegree = 0.00022f, swayLimit = 0.035f;
    /// <summary>Metres the gun trails per metre per second of sideways walk.</summary>
    public float strafeLag = 0.0035f;
    /// <summary>Degrees the gun turns behind the look per degree per second of look, and its limit.</summary>
    public float swayTurnPerDegree = 0.012f, swayTurnLimit = 4f;
    /// <summary>At full kick: how far the gun comes back (metres), rises (metres) and tips up (degrees).</summary>
    public float kickBack = 0.07f, kickRise = 0.012f, kickTip = 7f;
    /// <summary>Where the gun turns about, in the eye's frame (about the hand).</summary>
    public Vector3 gunPivot = new(0.17f, -0.2f, -0.35f);

    /// <summary>The eye camera's drawn offset from the eye (eye frame, metres) and its drawn roll (degrees).</summary>
    public Vector3 HeadOffset { get; private set; }
    public float HeadRoll { get; private set; }
    /// <summary>The gun's drawn offset (eye frame, metres), its drawn turn (degrees: pitch up, yaw left) and its kick (0 at rest).</summary>
    public Vector3 GunOffset { get; private set; }
    public Vector2 GunTurn { get; private set; }
    public float GunKick => kick;
    /// <summary>How much of the walking bob is in effect (0 standing, aiming or in the air; about 1 at a walk).</summary>
    public float BobWeight => bobWeight;
    public float LandingOffset => dip;

    [NonCopied] KitFpCamera? view;
    [NonCopied] Camera? eyeCamera, weaponCamera;
    [NonCopied] KitPlayerEventHandler? hub;
    [NonCopied] KitFpController? walker;
    [NonCopied] readonly List<KitShooter> shooters = new();
    [NonCopied] Action<KitShooter>? onFired;
    [NonCopied] Vector3 lastBody;
    [NonCopied] float lastYaw, lastPitch, lastVy;
    [NonCopied] bool tracking, wasGrounded = true;
    [NonCopied] float phase, bobWeight, dip, dipVel, kick, kickVel;
    [NonCopied] Vector2 sway, swayTurn;

    protected internal override void Awake()
    {
        view = GetComponent<KitFpCamera>();
        eyeCamera = GetComponent<Camera>();
        foreach (var c in GetComponentsInChildren<Camera>(true))
            if (c != eyeCamera) { weaponCamera = c; break; }
        var body = transform.parent;
        hub = body?.GetComponent<KitPlayerEventHandler>();
        walker = body?.GetComponent<KitFpController>();
        onFired = OnFired;
    }

    protected internal override void Start()
    {
        var body = transform.parent;
        if (body != null)
            foreach (var s in body.GetComponentsInChildren<KitShooter>(true)) { s.Fired += onFired; shooters.Add(s); }
    }

    protected internal override void OnDestroy()
    {
        foreach (var s in shooters) if (!s.IsDestroyed) s.Fired -= onFired;
        shooters.Clear();
    }

    protected internal override void OnDisable()
    {
        if (eyeCamera != null && !eyeCamera.IsDestroyed) eyeCamera.drawAdjust = Matrix4x4.Identity;
        if (weaponCamera != null && !weaponCamera.IsDestroyed) weaponCamera.drawAdjust = Matrix4x4.Identity;
        tracking = false;
    }

    void OnFired(KitShooter s)
    {
        float shake = MathF.Abs(KitShooter.CameraShakeSource());
        kickVel += 9f * Math.Clamp(shake / 0.03f, 0.35f, 3f);
    }

    protected internal override void LateUpdate()
    {
        float dt = Time.deltaTime;
        var body = transform.parent;
        if (dt <= 0f || body == null) return;
        var at = body.position;
        float yaw = view?.Yaw ?? 0f, pitch = view?.Pitch ?? 0f;
        if (!tracking)
        {
            lastBody = at; lastYaw = yaw; lastPitch = pitch; tracking = true;
        }
        var moved = at - lastBody;
        float speed = MathF.Min(new Vector2(moved.X, moved.Z).Length() / dt, 9f);
        float vy = moved.Y / dt;
        float sideways = Vector3.Dot(moved, body.right) / dt;
        if (moved.LengthSquared() > 4f) { speed = 0f; vy = 0f; sideways = 0f; } // put somewhere else, not walked
        lastBody = at;

        bool grounded = walker?.Controller?.isGrounded ?? true;
        bool aiming = hub != null && hub.Zoom.Active;
        bool dead = hub != null && hub.Dead.Active;

        // ---- head bob and steps ----
        float walk = walker != null ? MathF.Max(0.1f, walker.walkSpeed) : 4.6f;
        float want = grounded && !aiming && !dead ? MathF.Min(speed / walk, 1.25f) : 0f;
        bobWeight = Mathf.Lerp(bobWeight, want, 1f - MathF.Exp(-8f * dt));
        if (bobWeight < 1e-3f && want == 0f) bobWeight = 0f;
        if (grounded) phase += MathF.PI * speed * dt / MathF.Max(0.1f, strideLength);
        else phase = Mathf.Lerp(phase, MathF.Round(phase / MathF.PI) * MathF.PI, 1f - MathF.Exp(-6f * dt));
        if (phase > 1000f * MathF.PI) phase -= 1000f * MathF.PI;
        float side = MathF.Sin(phase), up = -MathF.Cos(2f * phase);

        // ---- landing dip ----
        if (grounded && !wasGrounded && lastVy < -2f) dipVel -= MathF.Min(-lastVy, 16f) * landingDip * 6f;
        wasGrounded = grounded;
        lastVy = grounded ? 0f : vy;
        dipVel += (-150f * dip - 15f * dipVel) * dt;
        dip = Math.Clamp(dip + dipVel * dt, -0.22f, 0.06f);

        HeadOffset = new Vector3(side * headBobSide * bobWeight, up * headBobHeight * bobWeight + dip, 0f);
        HeadRoll = side * headBobRoll * bobWeight;

        // ---- the gun: sway behind the look, bob with the steps, kick ----
        float dYaw = Mathf.DeltaAngle(lastYaw, yaw), dPitch = pitch - lastPitch;
        lastYaw = yaw; lastPitch = pitch;
        if (MathF.Abs(dYaw) > 45f || MathF.Abs(dPitch) > 45f) { dYaw = 0f; dPitch = 0f; } // turned by a jump cut, not a look
        float aimDamp = aiming ? 0.25f : 1f;
        // the gun trails the look, and a little the walk: stepping right leaves it to the left
        var swayWant = new Vector2(Math.Clamp(dYaw / dt * swayPerDegree - sideways * strafeLag, -swayLimit, swayLimit),
            Math.Clamp(-dPitch / dt * swayPerDegree, -swayLimit, swayLimit)) * aimDamp;
        var turnWant = new Vector2(Math.Clamp(-dPitch / dt * swayTurnPerDegree, -swayTurnLimit, swayTurnLimit), Math.Clamp(-dYaw / dt * swayTurnPerDegree, -swayTurnLimit, swayTurnLimit)) * aimDamp;
        float follow = 1f - MathF.Exp(-9f * dt);
        sway = Vector2.Lerp(sway, swayWant, follow);
        swayTurn = Vector2.Lerp(swayTurn, turnWant, follow);

        kickVel += (-170f * kick - 24f * kickVel) * dt;
        kick = Math.Clamp(kick + kickVel * dt, -0.3f, 1.5f);
        if (MathF.Abs(kick) < 1e-4f && MathF.Abs(kickVel) < 1e-3f) { kick = 0f; kickVel = 0f; }

        float gunBob = bobWeight * (aiming ? 0.2f : 1f);
        GunOffset = new Vector3(
            sway.X + side * gunBobSide * gunBob,
            sway.Y - MathF.Abs(side) * gunBobHeight * gunBob + dip * 0.35f + kick * kickRise,
            kick * kickBack);
        GunTurn = new Vector2(swayTurn.X + kick * kickTip, swayTurn.Y);

        Apply();
    }

    void Apply()
    {
        if (eyeCamera != null)
        {
            // the drawn eye sits at the offset: the world moves the other way
            var eye = Matrix4x4.CreateRotationZ(HeadRoll * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(HeadOffset);
            eyeCamera.drawAdjust = Matrix4x4.Invert(eye, out var inv) ? inv : Matrix4x4.Identity;
        }
        if (weaponCamera != null)
        {
            // everything the weapon camera draws is the gun in the hand: turned about the hand, then moved
            var turn = Matrix4x4.CreateRotationX(GunTurn.X * Mathf.Deg2Rad) * Matrix4x4.CreateRotationY(GunTurn.Y * Mathf.Deg2Rad);
            weaponCamera.drawAdjust = Matrix4x4.CreateTranslation(-gunPivot) * turn * Matrix4x4.CreateTranslation(gunPivot + GunOffset);
        }
    }
}
