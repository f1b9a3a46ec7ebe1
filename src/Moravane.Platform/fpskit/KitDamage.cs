// The player's health: takes "Damage" messages, reports low health and the player's death.
namespace Moravane.Platform.FpsKit;

/// <summary>
/// On the player object. A "Damage"(d) removes a whole number drawn from (int)(d − 5) to (int)(d + 5) − 1.
/// After a hit that leaves the health below <see cref="lowHealthLine"/> the <see cref="LowHealth"/> hook runs;
/// at 0 the Dead activity starts and <see cref="PlayerDied"/> is raised once.
/// </summary>
public sealed class KitPlayerDamageHandler : Behaviour
{
    public float MaxHealth = 100f;
    public float CurrentHealth = 100f;
    public float lowHealthLine = 20f;
    public AudioClip? hurtSound;
    public AudioClip? deathSound;

    /// <summary>Plays the player's hurt and death sounds (the game's sound manager); default: the player's own flat voice.</summary>
    public static Action<AudioClip>? PlaySoundHook { get => EngineContext.Current.FpsKit.hurtSound; set => EngineContext.Current.FpsKit.hurtSound = value; }

    /// <summary>The player died (any player handler).</summary>
    public static event Action? PlayerDied { add => EngineContext.Current.FpsKit.playerDied += value; remove => EngineContext.Current.FpsKit.playerDied -= value; }
    /// <summary>A hit left the health below the low line; the argument is the health.</summary>
    public static event Action<float>? LowHealth { add => EngineContext.Current.FpsKit.lowHealth += value; remove => EngineContext.Current.FpsKit.lowHealth -= value; }
    /// <summary>The player was hit: the amount removed.</summary>
    public event Action<int>? Hurt;

    [NonCopied] KitPlayerEventHandler? hub;
    [NonCopied] KitFpCamera? cam;
    [NonCopied] AudioSource? voice;

    public bool IsDead => CurrentHealth <= 0f;

    protected internal override void Awake()
    {
        hub = GetComponent<KitPlayerEventHandler>() ?? gameObject.AddComponent<KitPlayerEventHandler>();
        cam = GetComponentInChildren<KitFpCamera>(true);
        hub.Health.Bind(() => CurrentHealth, v => CurrentHealth = Math.Clamp(v, 0f, MaxHealth));
        hub.MaxHealth.Bind(() => MaxHealth, v => MaxHealth = v);
    }

    public void Damage(float damage)
    {
        if (!enabled || IsDead) return;
        int lo = (int)(damage - 5f), hi = (int)(damage + 5f);
        int removed = Rng.Range(lo, hi);
        CurrentHealth = MathF.Min(MaxHealth, CurrentHealth - removed);
        Hurt?.Invoke(removed);
        cam?.AddRollForce(Rng.Range(-1.5f, 1.5f));
        cam?.AddForce(new System.Numerics.Vector3(0f, -0.02f, 0f));
        if (CurrentHealth <= 0f)
        {
            Die();
            return;
        }
        PlaySound(hurtSound);
        if (CurrentHealth < lowHealthLine) EngineContext.Current.FpsKit.lowHealth?.Invoke(CurrentHealth);
    }

    public void Die()
    {
        if (hub != null && hub.Dead.Active) return;
        CurrentHealth = 0f;
        PlaySound(deathSound);
        hub?.Dead.TryStart();
        var fc = GetComponent<KitFpController>();
        if (fc != null) fc.allowInput = false;
        EngineContext.Current.FpsKit.playerDied?.Invoke();
    }

    void PlaySound(AudioClip? clip)
    {
        if (clip == null) return;
        if (PlaySoundHook != null) { PlaySoundHook(clip); return; }
        if (voice == null || voice.IsDestroyed)
        {
            voice = gameObject.AddComponent<AudioSource>();
            voice.playOnAwake = false;
            voice.spatialBlend = 0f;
        }
        if (voice.isActiveAndEnabled) voice.PlayOneShot(clip);
    }

    /// <summary>Full health, the Dead activity stopped and input allowed again (the inventory stays as the game left it).</summary>
    public void Revive()
    {
        CurrentHealth = MaxHealth;
        hub?.Dead.Stop();
        var fc = GetComponent<KitFpController>();
        if (fc != null) fc.allowInput = true;
    }

    /// <summary>Drops every subscriber of the notifications (engine resets between tests).</summary>
    public static void ClearNotifications() { var s = EngineContext.Current.FpsKit; s.playerDied = null; s.lowHealth = null; }

}
