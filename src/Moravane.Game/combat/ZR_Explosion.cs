// Area damage: goes off on its first active frame, hurts what is in range once per root, shakes the camera, then clears away.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>
/// Runs an area blast and, in a second behaviour, the thrown body with a fuse. Both start from
/// being enabled: ZR_GrenadeThrow reads ZR_Data.throwDir in OnEnable, so the direction has to be
/// stored before its object is switched on, and its coroutine later swaps the grenade for
/// explosionFX. ZR_Explosion works from Update: GoOff gathers colliders, filters them through
/// Shielded, deals damage, shakes the camera and calls PlaySound. PlaySound sets soundEnd, which
/// Update waits for before it resets the state and removes the object.
/// </summary>
public class ZR_Explosion : Behaviour
{
    public float radius = 15f;
    public float damage = 10f;
    public float force = 500f;
    public bool allowMultiDamage;
    public float cameraShake = 0.2f;
    public int damageLayer = Physics.WalkThroughIgnoringLayers;
    /// <summary>Solid geometry that shields a target from the blast (walls, floors, crates).</summary>
    public int shieldLayer = 1 << Layers.Default;
    public AudioClip? explosionSound;
    public float soundMinPitch = 0.8f, soundMaxPitch = 1.2f;
    public List<Template?> FXPrefabs = new();

    [NonCopied] public bool hadExploded;
    [NonCopied] readonly HashSet<GameObject> hitRoots = new(50);
    [NonCopied] public Collider? currentTarget;
    [NonCopied] public Transform? currentTargetTransform;
    [NonCopied] public float distanceFactor;
    [NonCopied] AudioSource? audioSource;
    [NonCopied] KitFpCamera? fpCamera;
    [NonCopied] float baseShake = -1f;
    [NonCopied] float soundEnd;
    /// <summary>Roots hit by the last blast, in order (tests and read-outs).</summary>
    [NonCopied] public readonly List<GameObject> lastHitRoots = new();

    protected override void OnEnable()
    {
        // A negative baseShake means not captured yet. The configured shake is kept on the first
        // enable and put back on later ones, because GoOff overwrites cameraShake when a player is
        // in range.
        if (baseShake < 0f) baseShake = cameraShake;
        cameraShake = baseShake;
    }

    protected override void Update()
    {
        if (!hadExploded) { GoOff(); return; }
        if (audioSource != null && audioSource.isPlaying) return;
        if (Time.time < soundEnd) return;
        // Both are reset before removal, so an instance that is enabled again can go off and hit
        // the same roots anew.
        hitRoots.Clear();
        hadExploded = false;
        if (transform.parent != null) ZR_Utility.Destroy(transform.parent.gameObject);
        else Destroy(gameObject);
    }

    void GoOff()
    {
        hadExploded = true;
        lastHitRoots.Clear();
        var pos = transform.position;
        foreach (var fx in FXPrefabs)
            if (fx != null) ZR_Utility.Instantiate(fx, pos, transform.rotation);
        var own = transform.root.gameObject;
        var found = Physics.OverlapSphere(pos, radius, damageLayer, QueryTriggerInteraction.Ignore);
        foreach (var col in found)
        {
            if (col == null || col.IsDestroyed || col.gameObject.isStatic) continue;
            var root = col.transform.root.gameObject;
            if (root == own) continue;
            currentTarget = col;
            currentTargetTransform = col.transform;
            distanceFactor = 0f;
            // This comes before the shield test, so a player behind a wall takes no damage but
            // still gets the strong shake.
            if (col.CompareTag("Player")) cameraShake = 0.5f;
            if (Shielded(pos, col, root)) continue;
            if (!allowMultiDamage)
            {
                // The root is marked only after the shield test, so a covered collider does not
                // use up its turn and another collider of the same root can still be hit. With
                // allowMultiDamage each unshielded collider counts, and a root may appear several
                // times in lastHitRoots.
                if (!hitRoots.Add(root)) continue;
            }
            lastHitRoots.Add(root);
            if (col.gameObject.layer == Layers.Ragdoll)
            {
                ZR_Data.bombPos = pos;
                // Ragdolls get damage that falls off linearly to the collider's pivot: at 6 of
                // radius 15 the factor is 0.6, so damage 10 becomes 6. Other targets below take
                // the full damage at any distance.
                distanceFactor = 1f - Vector3.Distance(pos, col.transform.position) / radius;
                root.GetComponentInChildren<IZR_AssaultDamage>()?.DoExplosionDamage(distanceFactor * damage, force);
            }
            else
            {
                GameSession.Current.HitFeed.NoteAttacker(pos);
                Hits.Damage(col.gameObject, damage);
            }
        }
        fpCamera ??= GameObject.FindWithTag("MainCamera")?.GetComponent<KitFpCamera>();
        // The kick is mostly on Y: a shake of 0.2 gives (0.1, -1, 0.1), and 0.5 gives (0.25, -2.5,
        // 0.25).
        fpCamera?.DoBomb(new Vector3(cameraShake * 0.5f, cameraShake * -5f, cameraShake * 0.5f), 0.5f, 1f);
        PlaySound();
    }

    /// <summary>True when solid geometry of another object lies between the blast and the target's centre.</summary>
    bool Shielded(Vector3 from, Collider target, GameObject targetRoot)
    {
        if (shieldLayer == 0) return false;
        target.GetWorldBounds(out var lo, out var hi);
        var to = (lo + hi) * 0.5f;
        if (!Physics.Linecast(from, to, out var hit, shieldLayer, QueryTriggerInteraction.Ignore)) return false;
        // The line ends inside the target, so the first thing it meets may be the target itself or
        // another part of its root; neither counts as cover.
        return hit.collider.transform.root.gameObject != targetRoot && hit.collider != target;
    }

    void PlaySound()
    {
        // Without a clip this leaves no time to wait, and Update clears the object on its next
        // run.
        soundEnd = Time.time;
        if (explosionSound == null) return;
        if (audioSource == null)
        {
            audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
            audioSource.playOnAwake = false;
            audioSource.spatialBlend = 1f;
            audioSource.minDistance = 10f;
            audioSource.maxDistance = 120f;
            audioSource.volume = SoundManager.soundVolume;
        }
        // a blast far from the listener is heard by its distant version: a dull boom rolling on in the echo
        var clip = explosionSound;
        var distant = GameClips.DistantOf(clip);
        bool far = distant != null
            && Vector3.Distance(transform.position, SoundManager.ListenerPosition()) > (SoundManager.DistantFrom + SoundManager.DistantTo) * 0.5f;
        if (far) clip = distant!;
        audioSource.maxDistance = far ? SoundManager.DistantMaxDistance : 120f;
        audioSource.clip = clip;
        // Pitch follows the time scale, so slow motion slows the sound too.
        audioSource.pitch = Rng.Range(soundMinPitch, soundMaxPitch) * Time.timeScale;
        if (!audioSource.isPlaying) audioSource.Play();
        // Playing time is length over pitch: 2 seconds at pitch 0.8 last 2.5. The floor of 0.1
        // keeps the division finite when the time scale is zero.
        soundEnd = Time.time + clip.length / MathF.Max(0.1f, audioSource.pitch);
    }
}

/// <summary>The thrown grenade: flies off along the stored throw direction, bounces, and goes off after its fuse.</summary>
public class ZR_GrenadeThrow : Behaviour
{
    public float throwPower = 100f;
    public float explosionTime = 3f;
    public GameObject? grenadeAlone;
    public GameObject? explosionFX;
    public AudioClip? bounceSound;
    [NonCopied] Rigidbody? body;
    [NonCopied] float lastBounce;

    protected override void OnEnable()
    {
        body ??= GetComponent<Rigidbody>();
        if (body != null)
        {
            // CheckToExplosion leaves the body kinematic, so a reused grenade must be released and
            // stopped before the new throw is applied.
            body.isKinematic = false;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.AddForce(throwPower * ZR_Data.throwDir, ForceMode.VelocityChange);
            body.AddTorque(new Vector3(Rng.Range(-8f, 8f), Rng.Range(-8f, 8f), Rng.Range(-8f, 8f)), ForceMode.VelocityChange);
        }
        ZR_Utility.Activate(grenadeAlone, true);
        ZR_Utility.Activate(explosionFX, false);
        StartCoroutine(CheckToExplosion());
    }

    IEnumerator CheckToExplosion()
    {
        yield return new WaitForSeconds(explosionTime);
        // Freezing the body first keeps the effect where the fuse ran out.
        if (body != null) { body.velocity = Vector3.Zero; body.isKinematic = true; }
        ZR_Utility.Activate(explosionFX, true);
        ZR_Utility.Activate(grenadeAlone, false);
    }

    protected override void OnCollisionEnter(Collision c)
    {
        // Contacts within 0.15 seconds of the last sound, or slower than 1.5, stay silent, so a
        // rolling grenade does not rattle.
        if (bounceSound == null || Time.time - lastBounce < 0.15f || c.relativeVelocity.Length() < 1.5f) return;
        lastBounce = Time.time;
        SoundManager.Instance?.Play3DSound(transform.position, bounceSound, SoundManager.soundVolume, 0f);
    }
}
