// The health of every damageable thing that is not the player: soldiers, zombies, crates, range targets.
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>
/// With DestroyWhenGameOver, OnDie schedules neither removal nor respawn, so the dead object stays
/// in place until DestroyObj is called, for example through OnQuitLevel.
/// </summary>
public enum DestroyMode { DestroyNow = 0, DelayDestroy = 1, DestroyWhenGameOver = 2 }
public enum RespawnMode { SamePosition = 0, DontRespawn = 1 }

/// <summary>
/// Health falls through Damage for body hits or HeadShot for head hits. Both report to the HitFeed
/// and then tell the object's other components by message: DoDamageMessage while health remains,
/// DoDieMessage once it is used up. OnDie then arranges removal and, for SamePosition, the return;
/// switching the object on again runs OnEnable, which makes it alive.
/// </summary>
public class ZR_DamageHandler : Behaviour, IDamageable
{
    public int maxHealth = 100;
    public int currentHealth = 100;
    public DestroyMode myDestroyMode = DestroyMode.DelayDestroy;
    public float minDestroyDelay, maxDestroyDelay;
    public List<Template?> deathSpawnObjects = new();
    public RespawnMode myRespawnMode = RespawnMode.DontRespawn;
    public float minRespawnTime, maxRespawnTime;
    public AudioClip[]? deathAudios, damageAudios, headShotAudios;
    public AudioClip? headShotVoice, enemyDownAudio;
    [NonCopied] Transform? myTransform;

    Transform MyTransform => myTransform ??= transform;
    public bool IsAlive => currentHealth > 0;

    /// <summary>
    /// Runs on each activation, so a respawned object starts with full health. Colliders are
    /// switched on even on inactive children, so that hits register again.
    /// </summary>
    protected override void OnEnable()
    {
        currentHealth = maxHealth;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = true;
    }

    /// <summary>
    /// Does nothing on a disabled, inactive or dead object, so one death is not handled twice by
    /// further hits.
    /// </summary>
    public void Damage(float amount)
    {
        if (!enabled || !gameObject.activeInHierarchy || currentHealth <= 0) return;
        // The flag is shared by all handlers: only the first body hit while it is unset sends the
        // message, and HeadShot leaves it alone.
        if (!ZR_Data.hasFirstBlood)
        {
            ZR_Data.hasFirstBlood = true;
            SendMessage("FirstBloodMessage");
        }
        int whole = (int)MathF.Round(amount);
        // The loss is random around the rounded amount: 20 draws from the range 15 to 25.
        currentHealth -= Rng.Range(whole - 5, whole + 5);
        // Must follow the subtraction, since killed is read from the new health.
        GameSession.Current.HitFeed.ReportEnemyHit(gameObject, head: false, killed: currentHealth <= 0);
        if (currentHealth > 0)
        {
            SendMessage("DoDamageMessage");
            if (damageAudios is { Length: > 0 }) Sound()?.Play2DSound(Pick(damageAudios), SoundManager.soundVolume, 0f);
            return;
        }
        // Sounds are started before OnDie, which with DestroyNow removes the object at once.
        if (deathAudios is { Length: > 0 }) Sound()?.Play3DSound(MyTransform.position, Pick(deathAudios), SoundManager.soundVolume, 0f);
        Sound()?.Play2DSound(enemyDownAudio, SoundManager.soundVolume, 1f);
        OnDie();
    }

    /// <summary>
    /// Takes the exact rounded amount without random spread. The bullets' 1000 against a health of
    /// 100 leaves -900, which counts as killed and which OnDie then sets to 0.
    /// </summary>
    public void HeadShot(float amount)
    {
        if (currentHealth <= 0) return;
        currentHealth -= (int)MathF.Round(amount);
        GameSession.Current.HitFeed.ReportEnemyHit(gameObject, head: true, killed: currentHealth <= 0);
        if (currentHealth > 0)
        {
            SendMessage("DoDamageMessage");
            return;
        }
        ZR_GameUILink.Current?.OnHeadShot();
        if (headShotAudios is { Length: > 0 }) Sound()?.Play3DSound(MyTransform.position, Pick(headShotAudios), SoundManager.soundVolume, 0f);
        if (headShotVoice != null) Sound()?.Play2DSound(headShotVoice, SoundManager.soundVolume, 1f);
        OnDie();
    }

    public void OnDie()
    {
        // Makes IsAlive false and later hits return early, also when OnDie is called directly with
        // health left.
        currentHealth = 0;
        SendMessage("DoDieMessage");
        switch (myDestroyMode)
        {
            case DestroyMode.DestroyNow: DestroyObj(); break;
            case DestroyMode.DelayDestroy: KitTimer.In(Rng.Range(minDestroyDelay, maxDestroyDelay), DestroyObj, this); break;
        }
        // Both delays count from the moment of death: with a destroy delay of 2 seconds and a
        // respawn time of 5, the object is gone for 3.
        if (myDestroyMode != DestroyMode.DestroyWhenGameOver && myRespawnMode == RespawnMode.SamePosition)
            KitTimer.In(Rng.Range(minRespawnTime, maxRespawnTime), Respawn, this);
    }

    public void DestroyObj()
    {
        foreach (var t in deathSpawnObjects)
            if (t != null) ZR_Utility.Instantiate(t, MyTransform.position, MyTransform.rotation);
        // An object that is to come back is only switched off, because Respawn needs it to still
        // exist.
        if (myRespawnMode == RespawnMode.DontRespawn) ZR_Utility.Destroy(gameObject);
        else ZR_Utility.Activate(gameObject, false);
    }

    public void Respawn() => ZR_Utility.Activate(gameObject, true);

    public void OnQuitLevel() => DestroyObj();

    /// <summary>Returns every bullet hole stuck on this object (direct children on the bullet-hole layer).</summary>
    public void RemoveBulletHoles()
    {
        var kids = MyTransform.children;
        // Counts down so that a child leaving the list shifts only indices already visited.
        for (int i = kids.Count - 1; i >= 0; i--)
            if (kids[i].gameObject.layer == Layers.Debris) ZR_Utility.Destroy(kids[i].gameObject);
    }

    /// <summary>
    /// The list must not be empty; callers check its length first.
    /// </summary>
    static AudioClip Pick(AudioClip[] list) => list[Rng.Range(0, list.Length)];
    /// <summary>
    /// Gives null for a missing or destroyed manager, so callers using ?. simply stay silent.
    /// </summary>
    static SoundManager? Sound() => SoundManager.Instance is { IsDestroyed: false } s ? s : null;
}

/// <summary>A stand-alone respawn timer for authoring: <see cref="OnDie"/> brings the object back after a while.</summary>
public class ZR_Respawner : Behaviour
{
    public RespawnMode respawnMode = RespawnMode.DontRespawn;
    public float MinRespawnTime, MaxRespawnTime;

    /// <summary>
    /// Only schedules the activation; switching the object off is left to others.
    /// </summary>
    public void OnDie()
    {
        if (respawnMode != RespawnMode.SamePosition) return;
        var go = gameObject;
        KitTimer.In(Rng.Range(MinRespawnTime, MaxRespawnTime), () => ZR_Utility.Activate(go, true), go);
    }
}

/// <summary>A self-removing impact effect with an optional sound.</summary>
public class HitEffect : Behaviour
{
    public AudioClip[] m_HitSounds = Array.Empty<AudioClip>();
    public float m_HitEffectLifeTime = 1f;

    protected override void Start()
    {
        // At volume 0 no audio source is fetched or added, but the lifetime below still runs.
        if (SoundManager.soundVolume != 0f && m_HitSounds.Length > 0)
        {
            var src = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.volume = SoundManager.soundVolume;
            src.PlayOneShot(m_HitSounds[Rng.Range(0, m_HitSounds.Length)]);
        }
        Destroy(gameObject, m_HitEffectLifeTime);
    }
}

/// <summary>Removes a pooled surface effect 3 seconds after each enabling.</summary>
public class ZR_SurfaceFXDestroy : Behaviour
{
    public float lifeTime = 3f;
    // The timer and its callback are made once per effect object: pooled effects are enabled again and again.
    [NonCopied] TimerHandle? timer;
    [NonCopied] Action? despawn;

    protected override void OnEnable()
    {
        var go = gameObject;
        // One callback serves all enablings, as the captured object stays the same; it skips an
        // object already inactive.
        despawn ??= () => { if (go.activeInHierarchy) KitSpawn.Despawn(go); };
        timer = KitTimer.Restart(timer, lifeTime, despawn, go);
    }

    /// <summary>
    /// Without this, a timer left from an earlier use could despawn the effect early in its next
    /// one.
    /// </summary>
    protected override void OnDisable() => timer?.Cancel();
}

/// <summary>A camera shake for authoring: fires the trigger "CameraShakeTrigger" of its animation controller.</summary>
public class ZR_CameraShake : Behaviour
{
    /// <summary>
    /// Shared by ShakeCamera and Controller, so that the trigger set and the parameter declared
    /// have the same name.
    /// </summary>
    public const string Trigger = "CameraShakeTrigger";
    public Animator? CamerShakeAnimator;

    public void ShakeCamera() => CamerShakeAnimator?.SetTrigger(Trigger);

    /// <summary>
    /// The controller of a first-person camera's shake: "Idle" until the trigger, then "Shake", a clip that shakes
    /// the camera it is on by <paramref name="strength"/> fading to nothing over <paramref name="seconds"/>; a trigger
    /// during a shake starts it again.
    /// </summary>
    public static AnimatorController Controller(float strength = 0.35f, float seconds = 0.3f)
    {
        var c = new AnimatorController("CameraShake").AddParameter(Trigger, AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle");
        var clip = new AnimationClip("CameraShake", seconds)
        {
            sampler = (t, time) => t.GetComponent<KitFpCamera>()?.Shake(strength * (1f - time / seconds)),
        };
        var shake = c.AddState("Shake", clip);
        idle.AddTransition(shake).If(Trigger).Fade(0f);
        var again = shake.AddTransition(shake).If(Trigger).Fade(0f);
        // Lets Shake re-enter itself, which a repeated trigger needs to restart the fade.
        again.canTransitionToSelf = true;
        shake.AddTransition(idle).AtExit(1f).Fade(0f);
        return c;
    }
}
