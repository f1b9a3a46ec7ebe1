// The first-person player: camera with look, springs and shakes; movement on the character controller; keyboard and mouse.
using System.Numerics;

namespace Moravane.Platform.FpsKit;

/// <summary>
/// On the player's eye camera (a child of the player). Turns the player about Y and the camera about X;
/// carries spring forces for kicks and bumps, a roll spring for blasts, a decaying shake, the eye height and the
/// field of view eased toward their targets.
/// </summary>
public sealed class KitFpCamera : Behaviour
{
    /// <summary>Mouse look: degrees per pixel of movement at sensitivity 1.</summary>
    public float degreesPerPixel = 0.12f;
    /// <summary>Look speed multiplier (the game's look sensitivity).</summary>
    public float lookSensitivity = 1f;
    /// <summary>0: raw look; towards 1: smoother, laggier look.</summary>
    public float lookSmoothing = 0.3f;
    public float pitchMin = -85f, pitchMax = 85f;
    public float eyeHeight = 1.6f;
    public float crouchEyeHeight = 0.9f;
    public float fieldOfView = 60f;
    /// <summary>The field of view when not zoomed.</summary>
    public float defaultFieldOfView = 60f;
    /// <summary>Field of view the camera eases to; the game may also set <see cref="Camera.fieldOfView"/> directly.</summary>
    public float targetFieldOfView = 60f;
    public float positionStiffness = 90f, positionDamping = 14f;
    public float kickStiffness = 140f, kickDamping = 16f;
    public float rollStiffness = 60f, rollDamping = 7f;

    public float Yaw { get; private set; }
    public float Pitch { get; private set; }
    /// <summary>Current spring offsets (for tests and read-outs).</summary>
    public Vector3 PositionOffset => posOffset;
    public float KickPitch => kickPitch;
    public float Roll => roll;
    public float ShakeAmount => shake;

    [NonCopied] Vector3 posOffset, posVel;
    [NonCopied] float kickPitch, kickPitchVel, kickYaw, kickYawVel, roll, rollVel, shake;
    [NonCopied] Vector2 smoothed;
    [NonCopied] float eye;
    [NonCopied] Camera? cam;
    [NonCopied] bool begun;
    [NonCopied] bool crouched;

    public Camera? Camera => cam;
    public Transform Body => transform.parent ?? transform;

    protected internal override void Awake()
    {
        cam = GetComponent<Camera>();
        eye = eyeHeight;
        if (cam != null) { fieldOfView = cam.fieldOfView; targetFieldOfView = cam.fieldOfView; defaultFieldOfView = cam.fieldOfView; }
    }

    protected internal override void Start()
    {
        var e = Body.eulerAngles;
        Yaw = e.Y;
        begun = true;
        Apply();
    }

    /// <summary>Turns the view by a mouse movement in pixels (right and down positive), smoothed.</summary>
    public void Look(Vector2 pixels)
    {
        float w = Math.Clamp(lookSmoothing, 0f, 0.95f);
        smoothed = Vector2.Lerp(pixels, smoothed, w);
        // the player's own mouse speed and direction (the desktop settings) on top of the game's look sensitivity
        float k = degreesPerPixel * lookSensitivity * Bindings.MouseSensitivity;
        Turn(-smoothed.X * k, (Bindings.InvertY ? smoothed.Y : -smoothed.Y) * k);
    }

    /// <summary>Turns the view by degrees (yaw left positive, pitch up positive).</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        Yaw += yawDegrees;
        Pitch = Math.Clamp(Pitch + pitchDegrees, pitchMin, pitchMax);
        if (begun) Apply();
    }

    /// <summary>Points the view at a yaw and pitch in degrees.</summary>
    public void SetAngles(float yaw, float pitch) { Yaw = yaw; Pitch = Math.Clamp(pitch, pitchMin, pitchMax); Apply(); }

    /// <summary>Adds a positional push to the camera spring (world units per second, in the camera's frame).</summary>
    public void AddForce(Vector3 force) => posVel += force * 30f;
    /// <summary>Kicks the view by degrees (pitch up positive), springing back.</summary>
    public void AddKick(float pitchDegrees, float yawDegrees = 0f) { kickPitchVel += pitchDegrees * 20f; kickYawVel += yawDegrees * 20f; }
    /// <summary>Rolls the view by a push in degrees, springing back.</summary>
    public void AddRollForce(float degrees) => rollVel += degrees * 25f;
    /// <summary>A blast: a positional push, a roll push of random side between the two strengths, and a short shake.</summary>
    public void DoBomb(Vector3 positionForce, float minRollForce, float maxRollForce)
    {
        AddForce(positionForce);
        float r = Rng.Range(minRollForce, maxRollForce) * (Rng.value < 0.5f ? -1f : 1f);
        AddRollForce(r * 6f);
        shake = MathF.Max(shake, MathF.Abs(positionForce.Y) * 0.5f + r * 0.1f);
    }
    /// <summary>Adds a decaying tremble (strength in world units).</summary>
    public void Shake(float strength) => shake = MathF.Max(shake, strength);

    public void SetCrouched(bool on) => crouched = on;

    protected internal override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt > 0f)
        {
            Spring(ref posOffset, ref posVel, positionStiffness, positionDamping, dt);
            SpringF(ref kickPitch, ref kickPitchVel, kickStiffness, kickDamping, dt);
            SpringF(ref kickYaw, ref kickYawVel, kickStiffness, kickDamping, dt);
            SpringF(ref roll, ref rollVel, rollStiffness, rollDamping, dt);
            shake = MathF.Max(0f, shake - dt * (0.4f + shake * 2f));
            eye = Mathf.Lerp(eye, crouched ? crouchEyeHeight : eyeHeight, 1f - MathF.Exp(-12f * dt));
            if (cam != null)
            {
                // Someone else set the field of view (a scope): that becomes the target.
                if (MathF.Abs(cam.fieldOfView - fieldOfView) > 0.01f) targetFieldOfView = cam.fieldOfView;
                else if (MathF.Abs(cam.fieldOfView - targetFieldOfView) > 0.05f)
                    cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, targetFieldOfView, 1f - MathF.Exp(-14f * dt));
                else cam.fieldOfView = targetFieldOfView;
            }
            if (cam != null) fieldOfView = cam.fieldOfView;
        }
        Apply();
    }

    static void Spring(ref Vector3 x, ref Vector3 v, float k, float d, float dt)
    {
        v += (-k * x - d * v) * dt;
        x += v * dt;
        if (x.LengthSquared() > 0.25f) x = Vector3.Normalize(x) * 0.5f;
    }
    static void SpringF(ref float x, ref float v, float k, float d, float dt)
    {
        v += (-k * x - d * v) * dt;
        x += v * dt;
        x = Math.Clamp(x, -25f, 25f);
    }

    void Apply()
    {
        Body.rotation = Rotation.Euler(0, Yaw, 0);
        var jitter = shake > 0f ? new Vector3(Rng.Range(-shake, shake), Rng.Range(-shake, shake), 0) * 0.15f : Vector3.Zero;
        transform.localPosition = new Vector3(0, eye, 0) + posOffset + jitter;
        transform.localRotation = Rotation.Euler(Pitch + kickPitch + jitter.Y * 20f, kickYaw, roll);
    }
}

/// <summary>
/// Walks the player on its character controller: move input (keys or the touch pad), jump, crouch (height and
/// centre follow the crouch activity), gravity.
/// </summary>
public sealed class KitFpController : Behaviour
{
    public float walkSpeed = 4.6f;
    public float crouchSpeed = 2.2f;
    public float zoomSpeedFactor = 0.55f;
    public float jumpSpeed = 5.2f;
    public float gravity = -16f;
    public float standHeight = 1.7f, crouchHeight = 1f;
    /// <summary>Movement and firing from input are allowed (off while dead or in menus).</summary>
    public bool allowInput = true;
    /// <summary>This frame's walk input, x right and y forward, each −1..1 (set by input components).</summary>
    [NonCopied] public Vector2 moveInput;

    [NonCopied] CharacterController? cc;
    [NonCopied] KitPlayerEventHandler? hub;
    [NonCopied] KitFpCamera? cam;
    [NonCopied] float vy;

    public CharacterController? Controller => cc;
    public bool IsGrounded => cc?.isGrounded ?? false;

    protected internal override void Awake()
    {
        cc = GetComponent<CharacterController>();
        hub = GetComponent<KitPlayerEventHandler>() ?? gameObject.AddComponent<KitPlayerEventHandler>();
        cam = GetComponentInChildren<KitFpCamera>(true);
        hub.Jump.AddStartCondition(() => allowInput && cc != null && cc.isGrounded && !hub.Dead.Active);
        hub.Jump.Started += () => vy = jumpSpeed;
        hub.Crouch.AddStartCondition(() => !hub.Dead.Active);
        hub.Crouch.Started += () => SetHeight(crouchHeight);
        hub.Crouch.Stopped += () => SetHeight(standHeight);
        if (cc != null) SetHeight(standHeight);
    }

    void SetHeight(float h)
    {
        if (cc != null) { cc.height = h; cc.center = new Vector3(0, h / 2f, 0); }
        cam?.SetCrouched(h < standHeight - 0.01f);
    }

    protected internal override void Update()
    {
        if (cc == null || Time.deltaTime <= 0f) return;
        float dt = Time.deltaTime;
        var input = allowInput && !hub!.Dead.Active ? moveInput : Vector2.Zero;
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        float speed = hub!.Crouch.Active ? crouchSpeed : walkSpeed;
        if (hub.Zoom.Active) speed *= zoomSpeedFactor;
        var fwd = transform.forward.Flat().Normalized();
        var right = transform.right.Flat().Normalized();
        var move = (fwd * input.Y + right * input.X) * speed;
        if (cc.isGrounded && vy < 0f) vy = -1f;
        vy += gravity * dt;
        cc.Move(new Vector3(move.X, vy, move.Z) * dt);
        if (cc.isGrounded && hub.Jump.Active && vy <= 0f) hub.Jump.Stop();
        if ((cc.collisionFlags & CollisionFlags.Above) != 0 && vy > 0f) vy = 0f;
        moveInput = Vector2.Zero;
    }
}

/// <summary>
/// Desktop controls, read through the binding table (<see cref="Bindings"/>; by default WASD or arrows move, Space
/// jumps, C or Ctrl crouches, left mouse fires, R reloads, right mouse zooms, G asks for the grenade, Q or the mouse
/// wheel the next weapon). The mouse looks while the cursor is captured (a left click captures it, Escape releases it
/// and asks for the pause).
/// </summary>
public sealed class KitFpInput : Behaviour
{
    public bool captureCursorOnClick = true;
    /// <summary>Hold to crouch (otherwise each press toggles).</summary>
    public bool holdToCrouch;
    /// <summary>Right mouse held zooms (otherwise each press toggles).</summary>
    public bool holdToZoom;
    /// <summary>Asked to pause or unpause (Escape).</summary>
    public event Action? PauseRequested;
    /// <summary>Asked for the grenade (G); the game decides what to wield.</summary>
    public event Action? GrenadeRequested;
    /// <summary>Asked for the next weapon (Q or the wheel); when unset the hub's next weapon is asked directly.</summary>
    public event Action? NextWeaponRequested;
    /// <summary>Zoom toggled (right mouse); when unset the hub's zoom activity is toggled directly.</summary>
    public event Action<bool>? ZoomRequested;
    /// <summary>Crouch toggled (C or Ctrl); when unset the hub's crouch activity is toggled directly.</summary>
    public event Action? CrouchRequested;

    [NonCopied] KitPlayerEventHandler? hub;
    [NonCopied] KitFpController? controller;
    [NonCopied] KitFpCamera? cam;
    [NonCopied] bool ignoreFireUntilRelease;

    protected internal override void Awake()
    {
        hub = GetComponent<KitPlayerEventHandler>();
        controller = GetComponent<KitFpController>();
        cam = GetComponentInChildren<KitFpCamera>(true);
    }

    protected internal override void OnDisable() { hub?.Attack.Stop(); }

    protected internal override void Update()
    {
        if (hub == null) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Input.CursorLocked = false;
            PauseRequested?.Invoke();
            return;
        }
        if (KitPause.Paused) { hub.Attack.Stop(); return; }
        // a press on an interface widget is the widget's: the gun never sees it, nor the rest of that press
        if (Input.GetMouseButtonDown(0) && !Input.CursorLocked && EventSystem.current?.hoveredObject != null && !captureCursorOnClick)
            ignoreFireUntilRelease = true;
        var fire = Bindings.Get(PlayerAction.Fire);
        if (!Input.CursorLocked && captureCursorOnClick)
        {
            if (Input.GetMouseButtonDown(0)) { Input.CursorLocked = true; ignoreFireUntilRelease = fire.MouseButton == 0; }
        }
        // (a press and its release can fall in one frame: that press is still the widget's)
        if (!fire.Held && !fire.Down) ignoreFireUntilRelease = false;
        bool live = controller == null || controller.allowInput;
        if (controller != null)
            controller.moveInput += Bindings.MoveAxis();
        if (Input.CursorLocked && cam != null && live) cam.Look(Input.mousePositionDelta);
        if (!live) { hub.Attack.Stop(); return; }

        if (Bindings.Down(PlayerAction.Jump)) hub.Jump.TryStart();
        bool crouchKey = Bindings.Down(PlayerAction.Crouch);
        if (holdToCrouch)
        {
            bool held = Bindings.Held(PlayerAction.Crouch);
            if (held && !hub.Crouch.Active) { if (CrouchRequested != null) CrouchRequested(); else hub.Crouch.TryStart(); }
            else if (!held && hub.Crouch.Active) { if (CrouchRequested != null) CrouchRequested(); else hub.Crouch.TryStop(); }
        }
        else if (crouchKey)
        {
            if (CrouchRequested != null) CrouchRequested();
            else if (hub.Crouch.Active) hub.Crouch.TryStop(); else hub.Crouch.TryStart();
        }

        if (!ignoreFireUntilRelease)
        {
            if (fire.Down) hub.Attack.TryStart();
            else if (fire.Held && !hub.Attack.Active) TryRefire();
            if (fire.Up) hub.Attack.TryStop();
        }
        if (Bindings.Down(PlayerAction.Reload)) hub.Reload.TryStart();

        if (Bindings.Down(PlayerAction.Aim))
        {
            bool want = holdToZoom || !hub.Zoom.Active;
            if (ZoomRequested != null) ZoomRequested(want);
            else if (want) hub.Zoom.TryStart(); else hub.Zoom.TryStop();
        }
        else if (holdToZoom && Bindings.Up(PlayerAction.Aim))
        {
            if (ZoomRequested != null) ZoomRequested(false); else hub.Zoom.TryStop();
        }

        if (Bindings.Down(PlayerAction.Grenade)) GrenadeRequested?.Invoke();
        if (Bindings.Down(PlayerAction.NextWeapon) || Input.mouseScrollDelta.Y < 0f || Input.mouseScrollDelta.Y > 0f)
        {
            if (NextWeaponRequested != null) NextWeaponRequested();
            else hub.TrySetNextWeapon();
        }
    }

    // Holding the trigger of an automatic gun through a reload or a weapon change resumes fire once it can.
    void TryRefire()
    {
        var handler = GetComponent<KitWeaponHandler>();
        if (handler?.CurrentShooter is { automatic: true }) hub!.Attack.TryStart();
    }
}
