// First-person weapons: the wieldable weapon, its shooter and reloader, and the player's weapon handler.
using System.Numerics;

namespace Moravane.Platform.FpsKit;

/// <summary>On each first-person weapon object (named as the weapon). Shown while wielded.</summary>
public sealed class KitWeapon : Behaviour
{
    public KitBankType? bankType;
    public int bankId;
    /// <summary>The model's clip player (draw, idle, fire and reload clips).</summary>
    public KitAnimation? animation;
    /// <summary>Played when the weapon is wielded; swappable at run time.</summary>
    public KitClip? drawAnimation;
    public AudioClip? drawSound;
    /// <summary>Whether the zoom activity is allowed with this weapon.</summary>
    public bool canZoom = true;
    /// <summary>Field of view while zoomed; 0 leaves the field of view to the game (a scope overlay).</summary>
    public float zoomFieldOfView = 45f;
    /// <summary>Local position of the weapon while zoomed (aiming down the sights).</summary>
    public Vector3 aimOffset = new(-0.09f, 0.04f, 0.05f);
    /// <summary>Hides the model while zoomed (scoped weapons).</summary>
    public bool hideWhenZoomed;
    /// <summary>Seconds after wielding before it can fire.</summary>
    public float DrawTime => drawAnimation?.length ?? 0.35f;
}

/// <summary>
/// Fires the weapon's projectiles. For each projectile of a shot it creates the template through
/// <see cref="KitSpawn"/> at the fire point, sends "SetSource" with the player's transform, sets the scale,
/// turns it by the spread, sends "OnMessage_CanFire" and reports the shot (<see cref="ProjectileFired"/>).
/// </summary>
public sealed class KitShooter : Behaviour
{
    public Template? projectile;
    public float projectileScale = 1f;
    public int projectileCount = 1;
    /// <summary>Cone half-angle in degrees of a hip shot at rest.</summary>
    public float spread = 1f;
    /// <summary>Spread multiplier while zoomed.</summary>
    public float zoomSpreadFactor = 0.35f;
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.15f;
    public bool automatic;
    /// <summary>Where projectiles start, pointing where they fly (the view); none: the main camera.</summary>
    public Transform? firePoint;
    /// <summary>Where the flash shows and the shell leaves (moved by two-handed guns).</summary>
    public Transform? muzzle, shell;
    /// <summary>An object under the muzzle sent "Show" on each shot (the flash).</summary>
    public GameObject? muzzleFlash;
    public KitClip? fireAnimation;
    public AudioClip? fireSound;
    public AudioClip? dryFireSound;
    /// <summary>Degrees the view kicks up per unit of camera shake (see <see cref="CameraShakeSource"/>).</summary>
    public float kickDegreesPerShake = -60f;
    /// <summary>Sideways wander of the kick, degrees.</summary>
    public float kickYaw = 0.3f;

    // ---- game hooks ----
    /// <summary>The vertical camera kick of the wielded gun (negative: up). Default −0.02.</summary>
    public static Func<float> CameraShakeSource { get => EngineContext.Current.FpsKit.cameraShake; set => EngineContext.Current.FpsKit.cameraShake = value; }
    /// <summary>How far the crosshair widens per shot of the wielded gun. Default 1.25.</summary>
    public static Func<float> CrosshairScaleSource { get => EngineContext.Current.FpsKit.crosshairScale; set => EngineContext.Current.FpsKit.crosshairScale = value; }
    /// <summary>Called once per projectile fired (lifetime statistics).</summary>
    public static Action? ProjectileFired { get => EngineContext.Current.FpsKit.projectileFired; set => EngineContext.Current.FpsKit.projectileFired = value; }
    /// <summary>Called when a fire attempt finds magazine and reserve both empty (before the click).</summary>
    public static Action<KitShooter>? OutOfAmmo { get => EngineContext.Current.FpsKit.outOfAmmo; set => EngineContext.Current.FpsKit.outOfAmmo = value; }
    /// <summary>Plays a sound at a point (the game's sound manager); default: a placed one-shot.</summary>
    public static Action<Vector3, AudioClip>? PlaySoundHook { get => EngineContext.Current.FpsKit.shotSound; set => EngineContext.Current.FpsKit.shotSound = value; }

    public event Action<KitShooter>? Fired;
    /// <summary>Told of each projectile of a shot once it is aimed and sent on its way.</summary>
    public event Action<KitShooter, GameObject>? Launched;
    [NonCopied] internal float nextFireTime;
    [NonCopied] AudioSource? voice;

    public KitWeapon? weapon => GetComponent<KitWeapon>();

    [NonCopied] AudioSource? muzzleVoice;

    protected internal override void Awake() => voice = Voice(gameObject);

    static AudioSource Voice(GameObject on)
    {
        var v = on.GetComponent<AudioSource>() ?? on.AddComponent<AudioSource>();
        v.playOnAwake = false;
        // heard where it is fired from: placed, at full loudness within arm's reach
        v.spatialBlend = 1f;
        v.minDistance = 10f;
        v.maxDistance = 50f;
        return v;
    }

    /// <summary>Where a shot is heard from: the muzzle, else the weapon.</summary>
    public Vector3 SoundPoint => muzzle != null && !muzzle.gameObject.IsDestroyed ? muzzle.position : transform.position;

    internal void PlaySound(AudioClip? clip)
    {
        if (clip == null) return;
        if (PlaySoundHook != null) { PlaySoundHook(SoundPoint, clip); return; }
        // the muzzle carries its own voice (it moves between the hands of a two-handed gun); the weapon's is the fallback
        if (muzzle != null && !muzzle.gameObject.IsDestroyed && muzzle.gameObject != gameObject)
        {
            if (muzzleVoice == null || muzzleVoice.IsDestroyed || muzzleVoice.gameObject != muzzle.gameObject) muzzleVoice = Voice(muzzle.gameObject);
            if (muzzleVoice.isActiveAndEnabled) { muzzleVoice.PlayOneShot(clip); return; }
        }
        if (voice != null && voice.isActiveAndEnabled) voice.PlayOneShot(clip);
    }

    /// <summary>Fires one shot now (the handler checks rate and ammunition). Returns the number of projectiles made.</summary>
    internal int Fire(KitFpCamera? cam, float crosshairScale, bool zoomed)
    {
        var from = firePoint ?? cam?.transform ?? transform;
        var origin = from.position;
        var baseRot = from.rotation;
        var root = transform.root;
        float cone = spread * (zoomed ? zoomSpreadFactor : 1f) * (0.6f + 0.4f * crosshairScale);
        int made = 0;
        for (int i = 0; i < Math.Max(1, projectileCount); i++)
        {
            var rot = baseRot;
            if (cone > 0f)
            {
                var d = Rng.insideUnitCircle * cone;
                rot = baseRot * Rotation.Euler(d.Y, d.X, 0);
            }
            var p = KitSpawn.Spawn(projectile, origin, rot);
            if (p == null) continue;
            p.SendMessage("SetSource", root);
            p.transform.localScale = new Vector3(projectileScale);
            p.transform.rotation = rot;
            p.SendMessage("OnMessage_CanFire");
            ProjectileFired?.Invoke();
            Launched?.Invoke(this, p);
            made++;
        }
        if (fireAnimation != null) weapon?.animation?.Play(fireAnimation);
        PlaySound(fireSound);
        if (muzzleFlash != null && !muzzleFlash.IsDestroyed)
        {
            if (!muzzleFlash.activeSelf) muzzleFlash.SetActive(true);
            muzzleFlash.SendMessage("Show");
        }
        if (cam != null)
        {
            float shake = CameraShakeSource();
            cam.AddForce(new Vector3(0, shake, 0));
            cam.AddKick(shake * kickDegreesPerShake, Rng.Range(-kickYaw, kickYaw) * MathF.Abs(shake) * 50f);
        }
        Fired?.Invoke(this);
        return made;
    }
}

/// <summary>Refills the weapon from the reserve; the reload takes the length of its reload clip.</summary>
public sealed class KitReloader : Behaviour
{
    public KitClip? reloadAnimation;
    public AudioClip? reloadSound;
    /// <summary>Used when there is no reload clip.</summary>
    public float fallbackDuration = 1.5f;
    public float reloadDuration => reloadAnimation?.length ?? fallbackDuration;
}

/// <summary>
/// On the player: wields the weapons found below it (index 1 is the first, 0 is none), runs the attack, reload
/// and zoom activities of the event hub for the wielded weapon, and binds the weapon values of the hub.
/// </summary>
public sealed class KitWeaponHandler : Behaviour
{
    public readonly List<KitWeapon> weapons = new();
    /// <summary>Seconds after a reload starts during which the weapon cannot fire (set per gun from its reload clip).</summary>
    public float ReloadDuration = 0f;
    /// <summary>Wields the first held weapon when none is wielded.</summary>
    public bool autoWield = true;
    /// <summary>Reloads by itself when a shot finds the magazine empty and the reserve is not.</summary>
    public bool autoReload = true;
    /// <summary>How fast the crosshair scale falls back to 1 (per second).</summary>
    public float crosshairRecovery = 3f;

    public KitWeapon? CurrentWeapon { get; private set; }
    public int CurrentWeaponIndex { get; private set; }
    public KitShooter? CurrentShooter => CurrentWeapon?.GetComponent<KitShooter>();
    public KitReloader? CurrentReloader => CurrentWeapon?.GetComponent<KitReloader>();
    public bool IsReloading => reloadEnd > Time.time;
    /// <summary>Grows by the gun's widening on each shot and falls back to 1; the crosshair and the spread follow it.</summary>
    public float CrosshairScale { get; private set; } = 1f;

    [NonCopied] KitPlayerEventHandler? hub;
    [NonCopied] KitInventory? inventory;
    [NonCopied] KitFpCamera? cam;
    [NonCopied] float readyTime, reloadEnd, reloadStart;
    [NonCopied] bool reloadPending;
    [NonCopied] readonly Dictionary<KitWeapon, Vector3> hipPositions = new();
    [NonCopied] float aimBlend;

    public KitPlayerEventHandler? Hub => hub;
    public KitInventory? Inventory => inventory;

    protected internal override void Awake()
    {
        hub = GetComponent<KitPlayerEventHandler>() ?? gameObject.AddComponent<KitPlayerEventHandler>();
        inventory = GetComponent<KitInventory>() ?? gameObject.AddComponent<KitInventory>();
        cam = GetComponentInChildren<KitFpCamera>(true);
        if (weapons.Count == 0) weapons.AddRange(GetComponentsInChildren<KitWeapon>(true));
        foreach (var w in weapons) w.gameObject.SetActive(false);

        hub.setWeaponByIndex = SetWeapon;
        hub.setWeaponByName = SetWeaponByName;
        hub.setNextWeapon = SetNextWeapon;
        hub.CurrentWeaponIndex.Bind(() => CurrentWeaponIndex);
        hub.CurrentWeaponName.Bind(() => CurrentWeapon?.gameObject.name ?? "");
        hub.MagazineCount.Bind(() => inventory.GetAmmoCount(CurrentWeapon));
        hub.ReserveCount.Bind(() => CurrentWeapon?.bankType == null ? 0 : inventory.GetUnitCount(CurrentWeapon.bankType.unitType));

        hub.Attack.AddStartCondition(CanAttack);
        hub.Attack.Started += OnAttackStarted;
        hub.Reload.AddStartCondition(CanReload);
        hub.Reload.Started += OnReloadStarted;
        hub.Zoom.AddStartCondition(() => Usable && CurrentWeapon != null && CurrentWeapon.canZoom && !IsReloading);
        hub.Zoom.Started += () =>
        {
            if (CurrentWeapon is { hideWhenZoomed: true } w) ShowModel(w, false);
            if (cam != null && CurrentWeapon is { zoomFieldOfView: > 0f } z) cam.targetFieldOfView = z.zoomFieldOfView;
        };
        hub.Zoom.Stopped += () =>
        {
            if (CurrentWeapon != null) ShowModel(CurrentWeapon, true);
            if (cam != null && (CurrentWeapon == null || CurrentWeapon.zoomFieldOfView > 0f)) cam.targetFieldOfView = cam.defaultFieldOfView;
        };
        foreach (var w in weapons) hipPositions[w] = w.transform.localPosition;
        hub.Dead.Started += () => { hub.Attack.Stop(); hub.Zoom.Stop(); CancelReload(); if (inventory != null) inventory.enabled = false; };
    }

    bool Usable => inventory != null && inventory.enabled && !hub!.Dead.Active;

    /// <summary>Index (1-based) of a weapon by its object name, or 0.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < weapons.Count; i++) if (weapons[i].gameObject.name == name) return i + 1;
        return 0;
    }
    public KitWeapon? GetWeapon(string name) { int i = IndexOf(name); return i > 0 ? weapons[i - 1] : null; }

    public bool SetWeaponByName(string name) => SetWeapon(IndexOf(name));

    /// <summary>Wields weapon <paramref name="index"/> (1-based; 0 puts the weapon away). Only held weapons can be wielded.</summary>
    public bool SetWeapon(int index)
    {
        if (index < 0 || index > weapons.Count) return false;
        if (index == CurrentWeaponIndex) return false;
        if (index > 0 && (!Usable || !inventory!.Holds(weapons[index - 1]))) return false;
        hub!.Attack.Stop();
        hub.Zoom.Stop();
        CancelReload();
        if (CurrentWeapon != null) CurrentWeapon.gameObject.SetActive(false);
        CurrentWeaponIndex = index;
        CurrentWeapon = index > 0 ? weapons[index - 1] : null;
        if (CurrentWeapon != null)
        {
            CurrentWeapon.gameObject.SetActive(true);
            ShowModel(CurrentWeapon, true);
            if (CurrentWeapon.drawAnimation != null) CurrentWeapon.animation?.Play(CurrentWeapon.drawAnimation);
            CurrentShooter?.PlaySound(CurrentWeapon.drawSound);
            readyTime = Time.time + CurrentWeapon.DrawTime;
        }
        return true;
    }

    /// <summary>The next held weapon after the wielded one, wrapping round.</summary>
    public bool SetNextWeapon()
    {
        if (!Usable || weapons.Count == 0) return false;
        for (int k = 1; k <= weapons.Count; k++)
        {
            int i = (CurrentWeaponIndex - 1 + k + weapons.Count) % weapons.Count;
            if (inventory!.Holds(weapons[i])) return SetWeapon(i + 1);
        }
        return false;
    }

    /// <summary>The previous held weapon before the wielded one, wrapping round.</summary>
    public bool SetPreviousWeapon()
    {
        if (!Usable || weapons.Count == 0) return false;
        for (int k = 1; k <= weapons.Count; k++)
        {
            int i = ((CurrentWeaponIndex - 1 - k) % weapons.Count + weapons.Count) % weapons.Count;
            if (inventory!.Holds(weapons[i])) return SetWeapon(i + 1);
        }
        return false;
    }

    static void ShowModel(KitWeapon w, bool show)
    {
        foreach (var r in w.GetComponentsInChildren<MeshRenderer>(true))
            if (r.gameObject.GetComponent<KitHideOnZoomExempt>() == null) r.enabled = show;
    }

    bool CanAttack()
    {
        var s = CurrentShooter;
        if (!Usable || s == null || CurrentWeapon == null) return false;
        if (Time.time < readyTime || IsReloading || Time.time < s.nextFireTime) return false;
        if (inventory!.GetAmmoCount(CurrentWeapon) <= 0)
        {
            int reserve = hub!.ReserveCount.Get();
            if (reserve <= 0) KitShooter.OutOfAmmo?.Invoke(s);
            s.PlaySound(s.dryFireSound);
            s.nextFireTime = Time.time + 0.25f;
            if (autoReload && reserve > 0) hub.Reload.TryStart();
            return false;
        }
        return true;
    }

    void OnAttackStarted()
    {
        FireOnce();
        if (CurrentShooter is { automatic: false }) hub!.Attack.Stop();
    }

    void FireOnce()
    {
        var s = CurrentShooter;
        if (s == null || CurrentWeapon == null || !inventory!.TrySpend(CurrentWeapon)) return;
        s.nextFireTime = Time.time + MathF.Max(0.01f, s.fireRate);
        s.Fire(cam, CrosshairScale, hub!.Zoom.Active);
        CrosshairScale = MathF.Min(3.5f, CrosshairScale * MathF.Max(1f, KitShooter.CrosshairScaleSource()));
    }

    bool CanReload()
    {
        var w = CurrentWeapon;
        if (!Usable || w?.bankType == null || CurrentReloader == null || IsReloading) return false;
        if (Time.time < readyTime) return false;
        var bank = inventory!.BankOf(w);
        return bank != null && bank.count < bank.capacity && inventory.GetUnitCount(w.bankType.unitType) > 0;
    }

    void OnReloadStarted()
    {
        var r = CurrentReloader!;
        hub!.Attack.Stop();
        reloadStart = Time.time;
        float len = r.reloadDuration;
        reloadEnd = reloadStart + MathF.Max(len, ReloadDuration);
        reloadPending = true;
        if (r.reloadAnimation != null) CurrentWeapon!.animation?.Play(r.reloadAnimation);
        CurrentShooter?.PlaySound(r.reloadSound);
    }

    void CancelReload()
    {
        reloadPending = false;
        reloadEnd = 0;
        hub?.Reload.Stop();
    }

    protected internal override void Update()
    {
        if (hub == null || inventory == null) return;
        if (CurrentWeapon != null && !inventory.Holds(CurrentWeapon))
        {
            if (!SetNextWeapon()) SetWeapon(0);
        }
        if (autoWield && CurrentWeapon == null && Usable) SetNextWeapon();

        // The magazine is in well before the clip ends; the gun fires again once the reload is over.
        if (reloadPending && Time.time >= reloadStart + (reloadEnd - reloadStart) * 0.8f)
        {
            reloadPending = false;
            if (CurrentWeapon != null) inventory.Refill(CurrentWeapon);
        }
        if (hub.Reload.Active && !reloadPending && Time.time >= reloadEnd) hub.Reload.Stop();
        if (hub.Attack.Active)
        {
            var s = CurrentShooter;
            if (s == null || !s.automatic || !Usable) hub.Attack.Stop();
            else if (Time.time >= s.nextFireTime && Time.time >= readyTime && !IsReloading)
            {
                if (inventory.GetAmmoCount(CurrentWeapon) > 0) FireOnce();
                else { hub.Attack.Stop(); CanAttack(); }
            }
        }
        // Aiming: the wielded weapon eases between its hip and aim positions.
        aimBlend = Mathf.MoveTowards(aimBlend, hub.Zoom.Active ? 1f : 0f, Time.deltaTime * 7f);
        if (CurrentWeapon != null && hipPositions.TryGetValue(CurrentWeapon, out var hip))
        {
            float e = aimBlend * aimBlend * (3 - 2 * aimBlend);
            CurrentWeapon.transform.localPosition = hip + CurrentWeapon.aimOffset * e;
        }
        if (CrosshairScale > 1f) CrosshairScale = MathF.Max(1f, CrosshairScale - crosshairRecovery * Time.deltaTime * CrosshairScale * 0.5f);
    }
}

/// <summary>Marks a renderer that stays visible when a scoped weapon hides its model.</summary>
public sealed class KitHideOnZoomExempt : Behaviour { }
