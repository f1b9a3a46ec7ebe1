// Weapon modes driven by the gun clips: the sniper's zoom around shots and reloads, the M4A1's silencer,
// the DoubleDeagle's alternating hands, and the fading muzzle flash.
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>On the sniper rifle: drops out of the scope for the bolt and returns when the player was scoped before.</summary>
public class ZR_SniperGunSet : Behaviour
{
    public void OnShootQuitZoomView()
    {
        if (ZR_Data.isInZoomCamera || ZR_Data.isInZoomUI) ZR_GameUILink.Current?.OnQuitZoom();
    }
    public void AfterShootEnterZoomView()
    {
        var ui = ZR_GameUILink.Current;
        if (ui != null && ui.afterShootReturnToZoomView) ui.OnEnterZoom();
    }
    public void AfterReloadEnterZoomView()
    {
        var ui = ZR_GameUILink.Current;
        if (ui != null && ui.afterReloadReturnToZoomView) ui.OnEnterZoom();
    }
    public void CanNotZoom() => ZR_GameUILink.Current?.OnDisableZoomBtn();
    public void CanZoom() => ZR_GameUILink.Current?.OnEnableZoomBtn();
}

/// <summary>On the M4A1: fits the silenced or the plain clips and fire sound; the HUD button swaps them.</summary>
public class ZR_M4A1Set : Behaviour
{
    public GameObject? M4A1SliBtn;
    public KitReloader? reloader;
    public KitShooter? shooter;
    public KitWeapon? weapon;
    public KitAnimation? M4A1Animation;
    public KitClip? reload, reload_unsil, shoot, shoot_unsil, draw, draw_unsil;
    public AudioClip? m4a1_shoot, m4a1_unsil_shoot;
    /// <summary>The silencer on the model, shown while it is fitted.</summary>
    public GameObject? silencerModel;

    protected override void Awake()
    {
        reloader ??= GetComponent<KitReloader>();
        shooter ??= GetComponent<KitShooter>();
        weapon ??= GetComponent<KitWeapon>();
        M4A1Animation ??= GetComponentInChildren<KitAnimation>(true);
    }

    protected override void Start() => Fit(ZR_Data.hasSliencer_b);

    protected override void OnEnable()
    {
        ZR_Utility.Activate(M4A1SliBtn, true);
        ZR_Data.currentGunIsM4A1 = true;
        ZR_Utility.Activate(silencerModel, ZR_Data.hasSliencer_b);
    }

    protected override void OnDisable()
    {
        if (M4A1SliBtn != null && !M4A1SliBtn.IsDestroyed) M4A1SliBtn.SetActive(false);
        ZR_Data.currentGunIsM4A1 = false;
    }

    void Fit(bool silenced)
    {
        if (reloader != null) reloader.reloadAnimation = silenced ? reload : reload_unsil;
        if (shooter != null)
        {
            shooter.fireAnimation = silenced ? shoot : shoot_unsil;
            shooter.fireSound = silenced ? m4a1_shoot : m4a1_unsil_shoot;
        }
        if (weapon != null) weapon.drawAnimation = silenced ? draw : draw_unsil;
    }

    public void OnClickM4A1SliBtn()
    {
        if (ZR_Data.isInCustomBtn) return;
        if (ZR_Data.hasSliencer_b)
        {
            M4A1Animation?.Play("detach_silencer");
            Fit(false);
            ZR_Data.hasSliencer_b = false;
        }
        else
        {
            M4A1Animation?.Play("add_silencer");
            Fit(true);
            ZR_Data.hasSliencer_b = true;
        }
    }

    // Clip events of "add_silencer" and "detach_silencer": the moment the silencer is screwed on or comes off.
    public void ShowSilencerModel() => ZR_Utility.Activate(silencerModel, true);
    public void HideSilencerModel() => ZR_Utility.Activate(silencerModel, false);
}

/// <summary>On the DoubleDeagle's model: alternates the fire clip, the flash and the shell between the two hands.</summary>
public class DoubleDeagleSetting : Behaviour
{
    public KitShooter? shooter;
    public KitClip? leftShoot, rightShoot, leftSecondLastShoot, rightSecondLastShoot, leftLastShoot, rightLastShoot;
    [NonCopied] public KitPlayerEventHandler? myPlayerEvent;
    public Transform? Muzzle, Shell;
    public Transform? muzzleLeftPoint, muzzleRightPoint, shellLeftPoint, shellRightPoint;
    public bool isFirestEnable = true;

    protected override void OnEnable()
    {
        if (isFirestEnable) { isFirestEnable = false; return; }
        myPlayerEvent = ZR_GameUILink.Current?.myPlayerEvent ?? KitPlayerEventHandler.FindPlayer();
        shooter = transform.parent?.GetComponent<KitShooter>() ?? shooter;
        if (shooter != null && myPlayerEvent != null && (Loaded > 0 || myPlayerEvent.ReserveCount.Get() > 0))
            shooter.fireAnimation = leftShoot;
    }

    int Loaded => (myPlayerEvent ??= ZR_GameUILink.Current?.myPlayerEvent ?? KitPlayerEventHandler.FindPlayer())?.MagazineCount.Get() ?? 0;

    public void AfterReloadSetShootAni()
    {
        if (shooter == null || Loaded <= 2) return;
        shooter.fireAnimation = leftShoot;
        Place(Muzzle, muzzleLeftPoint);
        Place(Shell, shellLeftPoint);
    }

    public void UpdateShootAni()
    {
        if (shooter == null) return;
        int l = Loaded;
        KitClip? p, q, afterP, afterQ;
        if (l > 2) { p = leftShoot; q = rightShoot; afterP = rightShoot; afterQ = leftShoot; }
        else if (l == 2) { p = leftShoot; q = rightShoot; afterP = rightSecondLastShoot; afterQ = leftSecondLastShoot; }
        else if (l == 1) { p = leftSecondLastShoot; q = rightSecondLastShoot; afterP = rightLastShoot; afterQ = leftLastShoot; }
        else return;
        var cur = shooter.fireAnimation;
        if (cur != null && cur == p)
        {
            Place(Muzzle, muzzleRightPoint);
            Place(Shell, shellRightPoint);
            shooter.fireAnimation = afterP;
        }
        else if (cur != null && cur == q)
        {
            Place(Muzzle, muzzleLeftPoint);
            Place(Shell, shellLeftPoint);
            shooter.fireAnimation = afterQ;
        }
    }

    static void Place(Transform? point, Transform? anchor)
    {
        if (point == null || anchor == null) return;
        point.SetParent(anchor, false);
        point.localPosition = Vector3.Zero;
        point.localRotation = Quaternion.Identity;
    }
}

/// <summary>A flash that shows at 0.8 alpha with a random roll and fades out in about 11 frames at 60 per second.</summary>
public class ZR_MuzzleFlash : Behaviour
{
    public float fadeSpeed = 0.075f;
    public Color myColor = new(1f, 1f, 1f, 0f);
    /// <summary>An optional light on the flash; its intensity follows the alpha.</summary>
    public Light? myLight;
    public float lightIntensity = 2f;
    public MeshRenderer? myRenderer;
    /// <summary>The flash material; its colour plays the part of the tint colour ("_TintColor") and carries the alpha.</summary>
    [NonCopied] public Material? myMaterial;

    public float Alpha => myColor.a;

    protected override void Awake()
    {
        myLight ??= GetComponent<Light>();
        if (myLight != null) { lightIntensity = myLight.intensity; myLight.intensity = 0f; }
        myRenderer ??= GetComponent<MeshRenderer>();
        if (myRenderer != null)
        {
            myMaterial = (myRenderer.material ?? Material.Default).Clone();
            myMaterial.transparent = true;
            myRenderer.material = myMaterial;
            var c = myMaterial.color;
            myColor = new Color(c.r, c.g, c.b, 0f);
            myRenderer.enabled = false;
        }
        Write();
    }

    public void Show()
    {
        myColor.a = 0.8f;
        transform.localRotation = Rotation.Euler(0, 0, Rng.Range(0, 360));
        if (myRenderer != null) myRenderer.enabled = true;
        if (myLight != null) { myLight.enabled = true; myLight.intensity = lightIntensity; }
        else if (GameSession.CurrentOrNull != null) GameEffects.Get().MuzzleLight(transform.position, lightIntensity);
        Write();
    }

    protected override void Update()
    {
        if (myColor.a > 0f)
        {
            myColor.a -= fadeSpeed * Time.deltaTime * 60f;
            if (myLight != null) myLight.intensity = lightIntensity * myColor.a * 2f;
        }
        if (myColor.a < 0.01f)
        {
            if (myRenderer != null) myRenderer.enabled = false;
            if (myLight != null) myLight.enabled = false;
        }
        Write();
    }

    void Write()
    {
        if (myMaterial != null)
        {
            // The flash is at full strength for a frame or two and then only a glimmer while its alpha runs down.
            var a = MathF.Max(0f, myColor.a);
            float k = a / 0.8f;
            a *= k * k * k;
            myMaterial.color = new Color(myColor.r, myColor.g, myColor.b, a);
            myMaterial.emission = new Color(myColor.r * a * 0.6f, myColor.g * a * 0.35f, myColor.b * a * 0.15f);
        }
    }
}
