// Rigid bodies: mass, velocity, forces, gravity, the kinematic switch and frozen axes.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Moravane.Platform.Dynamics;

public enum ForceMode
{
    /// <summary>A continuous force over the next physics step (mass-dependent).</summary>
    Force = 0,
    /// <summary>A continuous acceleration over the next physics step (ignores mass).</summary>
    Acceleration = 5,
    /// <summary>An instant kick (mass-dependent).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange = 2,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// A body the physics world moves. Its colliders are those on its object and children (down to a nested
/// rigid body). Each physics step its transform takes the simulated pose; moving the transform from code
/// teleports the body. Deactivating the object takes the body out of the world and clears its velocity.
/// </summary>
public class Rigidbody : Behaviour
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _isKinematic, _useGravity = true, _detectCollisions = true;
    Vector3 _velocity, _angularVelocity;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _cdm;

    // ---- runtime state (never copied with the object) ----
    [NonCopied] internal PhysicsWorld? world;
    [NonCopied] internal RigidBody? body;
    [NonCopied] internal readonly List<Collider> colliders = new();
    [NonCopied] internal Vector3 writtenP;
    [NonCopied] internal Quaternion writtenR;
    [NonCopied] internal Vector3 stepStartVelocity;
    [NonCopied] internal bool hasMoveTarget, hasRotateTarget;
    [NonCopied] internal Vector3 moveTarget;
    [NonCopied] internal Quaternion rotateTarget;
    [NonCopied] internal Vector3 pendingForce, pendingTorque;
    [NonCopied] internal int index = -1;
    [NonCopied] internal int id = -1;

    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(value, 1e-4f); world?.UpdateMass(this); }
    }
    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0, value); ApplyDamping(); } }
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); ApplyDamping(); } }
    public bool useGravity { get => _useGravity; set { _useGravity = value; if (body != null) body.AffectedByGravity = value; } }
    public bool detectCollisions { get => _detectCollisions; set => _detectCollisions = value; }

    /// <summary>Kinematic bodies are moved by code (transform or <see cref="MovePosition"/>) and push dynamic ones.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (body != null && value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            _isKinematic = value;
            if (body != null)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero;
                if (!value) { world!.UpdateMass(this); body.SetActivationState(true); }
            }
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; ApplyConstraints(); }
    }
    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Continuous modes sweep fast bodies (grenades) so they do not pass through thin walls.</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => _cdm;
        set { _cdm = value; if (body != null) body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    public Vector3 velocity
    {
        get => body != null ? body.Velocity.V() : _velocity;
        set
        {
            _velocity = value;
            if (body != null && !_isKinematic) { body.Velocity = value.J(); body.SetActivationState(true); }
        }
    }
    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity.V() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (body != null && !_isKinematic) { body.AngularVelocity = value.J(); body.SetActivationState(true); }
        }
    }

    /// <summary>The simulated position (the transform's after each physics step).</summary>
    public Vector3 position => body != null ? body.Position.V() : transform.position;
    public Quaternion rotation => body != null ? body.Orientation.Q() : transform.rotation;
    public Vector3 worldCenterOfMass => position;

    public bool IsSleeping() => body != null && !body.IsActive;
    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() { if (body != null && !_isKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; body.SetActivationState(false); } }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * _mass; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        body?.SetActivationState(true);
    }
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Torque in world axes; Impulse and VelocityChange act at once on the angular velocity.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingTorque += torque * _mass; break;
            case ForceMode.Impulse: angularVelocity += torque / _mass; break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        body?.SetActivationState(true);
    }

    /// <summary>A force at a world point: the linear part as <see cref="AddForce(Vector3, ForceMode)"/> plus the torque about the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - this.position, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/>
    /// at the centre, falling linearly to 0 at <paramref name="explosionRadius"/> (radius 0: no fall-off).
    /// <paramref name="upwardsModifier"/> lowers the apparent centre so the push also lifts.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var p = position;
        var d = p - explosionPosition;
        float dist = d.Length();
        if (explosionRadius > 0 && dist > explosionRadius) return;
        float k = explosionRadius > 0 ? 1f - dist / explosionRadius : 1f;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = (p - from).Normalized();
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        AddForce(dir * (explosionForce * k), mode);
    }

    /// <summary>Kinematic bodies: moves to the point during the next physics step (pushing what is in the way).
    /// Dynamic bodies: teleports there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic || body == null) { transform.position = position; return; }
        moveTarget = position; hasMoveTarget = true;
    }
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic || body == null) { transform.rotation = rotation; return; }
        rotateTarget = Quaternion.Normalize(rotation); hasRotateTarget = true;
    }

    internal void ApplyDamping()
    {
        if (body == null) return;
        float dt = Time.fixedDeltaTime;
        body.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    internal void ApplyConstraints()
    {
        if (body == null) return;
        var m = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        body.AllowedMotion = m;
    }

    /// <summary>Velocity kept on the component while the body is out of the world.</summary>
    internal Vector3 storedVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 storedAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    internal override void OnEngineEnable() => PhysicsWorld.Ensure().RegisterBody(this);
    internal override void OnEngineDisable() => world?.UnregisterBody(this);
    internal override void OnEngineDestroy() => world?.UnregisterBody(this);
}
