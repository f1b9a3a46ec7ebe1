// Base of every collider; the physics world fills in the shapes and contact callbacks.
namespace Moravane.Platform;

public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>The rigid body this collider moves with, if any.</summary>
    public virtual Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>A body the physics world moves (mass, velocity, forces); details live with the physics world.</summary>
public class Rigidbody : Behaviour
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public System.Numerics.Vector3 velocity;
    public System.Numerics.Vector3 angularVelocity;
}
