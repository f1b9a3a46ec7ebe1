// Per-gun companions: HUD settings on wielding, the reload pause, ammunition crates and the grenade's release.
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>On each first-person gun object: what the HUD and the kit use while this gun is wielded.</summary>
public class WeaponValue : Behaviour
{
    public GameObject? weaponUi;
    public Texture2D? weaponCrosshair;
    public RawImage? myCrosshair;
    public GameObject? zoomBtn;
    public bool showZoomBtn;
    public float camearShakeValue = -0.02f;
    public float crosshairScaleMultiiplier = 1.25f;
    public IZR_GameUI? myZR_GameUI;

    protected override void OnEnable()
    {
        myZR_GameUI ??= ZR_GameUILink.Current;
        ZR_Utility.Activate(zoomBtn, showZoomBtn);
        ZR_Utility.Activate(weaponUi, true);
        if (myCrosshair != null && !myCrosshair.IsDestroyed) myCrosshair.texture = weaponCrosshair;
        ZR_Data.cameraShakeValue = camearShakeValue;
        ZR_Data.crosshairScaleMultiplier = crosshairScaleMultiiplier;
        var ui = myZR_GameUI ?? ZR_GameUILink.Current;
        if (gameObject.name == "11Grenade") ui?.OnShowGrenadeFireBtn();
        else ui?.OnShowFireBtn();
    }

    protected override void OnDisable()
    {
        if (weaponUi != null && !weaponUi.IsDestroyed) weaponUi.SetActive(false);
    }
}

/// <summary>Sets the weapon handler's reload pause to this gun's reload clip length whenever the gun is wielded.</summary>
public class ZR_SetReloadTime : Behaviour
{
    [NonCopied] KitWeaponHandler? handler;
    [NonCopied] KitReloader? reloader;

    protected override void OnEnable()
    {
        handler ??= GetComponentInParent<KitWeaponHandler>();
        reloader ??= GetComponent<KitReloader>();
        if (handler != null && reloader != null) handler.ReloadDuration = reloader.reloadDuration;
    }
}

/// <summary>An ammunition crate: shows its cartridges when hit and gives some when shot to pieces.</summary>
public class ZR_CrateGetBullet : Behaviour
{
    public ZR_DamageHandler? myZR_DamageHandler;
    public GameObject? BulletSprite;
    [NonCopied] public ZR_PlayerInventory? myZR_PlayerInventory;

    protected override void Awake()
    {
        myZR_DamageHandler ??= GetComponent<ZR_DamageHandler>();
        myZR_PlayerInventory = GameObject.FindWithTag("Player")?.GetComponent<ZR_PlayerInventory>();
    }

    public void OnDamage() { if (BulletSprite != null) ZR_Utility.Activate(BulletSprite, true); }

    public void OnDie()
    {
        if (BulletSprite == null) return;
        myZR_PlayerInventory ??= GameObject.FindWithTag("Player")?.GetComponent<ZR_PlayerInventory>();
        myZR_PlayerInventory?.RandomGetBullet();
    }

    // The crate's own damage handler reports hits and the end by message.
    public void DoDamageMessage() => OnDamage();
    public void DoDieMessage() => OnDie();
}

/// <summary>On the first-person grenade: shows the grenade in the hand and lets it go when the throw clip says so.</summary>
public class ZR_GrenadeSet : Behaviour
{
    public GameObject? grenade;
    public Transform? grenade_Point;
    public Template? grenade_Explosion;
    [NonCopied] public Camera? myCamera;

    protected override void OnEnable() => OnCheckGrenadeCount();

    public void OnCheckGrenadeCount() => ZR_Utility.Activate(grenade, ZR_Data.has_Grenade_Count > 0);

    public void OnThrowNow()
    {
        myCamera = GetComponentInParent<Camera>();
        ZR_Utility.Activate(grenade, false);
        var from = grenade_Point != null ? grenade_Point : transform;
        if (myCamera != null)
        {
            // Our viewport runs from the top left, so the point 0.7 up from the bottom is 0.3 from the top:
            // the throw arcs up over the crosshair.
            var target = myCamera.ViewportToWorldPoint(new Vector3(0.5f, 0.3f, 50f));
            ZR_Data.throwDir = Vector3.Normalize(target - from.position);
        }
        else ZR_Data.throwDir = from.forward;
        ZR_Utility.Instantiate(grenade_Explosion, from.position, from.rotation);
        GameSession.Current.Profile.Gun(ZR_Data.MyGun.Grenade).Owned.Set(Math.Max(0, ZR_Data.has_Grenade_Count - 1));
        ZR_GameUILink.Current?.UpdateGrenadeCount();
    }
}
