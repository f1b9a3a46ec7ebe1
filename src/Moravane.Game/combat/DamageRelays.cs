// Hit-box relays: from the collider struck to the object that owns the health.

namespace Moravane.Game.Combat;

/// <summary>On a hit-box of an object whose health sits on the root of its hierarchy.</summary>
public class ZR_DamageTransfer : Behaviour, IDamageable
{
    /// <summary>Added to body hits on this hit-box (not to head shots).</summary>
    public int addDamage;

    public void Damage(float amount)
    {
        if (!enabled) return;
        Hits.Damage(transform.root.gameObject, amount + addDamage);
    }

    public void HeadShot(float amount)
    {
        if (!enabled) return;
        Hits.HeadShot(transform.root.gameObject, amount);
    }
}

/// <summary>The damage operations of the ragdoll assault enemy (implemented by that enemy).</summary>
public interface IZR_AssaultDamage
{
    /// <summary>A shot on one of its ragdoll colliders. <paramref name="muscle"/> is the body part's rigid body.</summary>
    void DoDamage(int damage, Rigidbody? muscle, float unpin, float force, Ray ray, RaycastHit hit, bool isHeadShot);
    /// <summary>A blast: damage already scaled by distance, and the push.</summary>
    void DoExplosionDamage(float damage, float force);
}

/// <summary>On each ragdoll collider of an assault enemy: passes shots to the enemy with this part's bonus.</summary>
public class NewDamageTransfer : Behaviour
{
    public GameObject? TargetObject;
    public int addDamage;
    public bool isHeadShot;

    public void DoDamage(int damage, Rigidbody? muscle, float unpin, float force, Ray ray, RaycastHit hit)
    {
        if (!enabled) return;
        if (TargetObject == null || TargetObject.IsDestroyed)
        {
            Debug.LogError("There is no TargeObject!");
            return;
        }
        var enemy = TargetObject.GetComponent<IZR_AssaultDamage>();
        enemy?.DoDamage(damage + addDamage, muscle, unpin, force, ray, hit, isHeadShot);
    }
}
