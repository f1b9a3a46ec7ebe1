// Builds the first-person player: controller, eye and weapon cameras, every gun of the table and the grenade.
using System.Numerics;

namespace Moravane.Game.Combat;

/// <summary>
/// Assembles the player as one object tree from CombatTable, GunModels, GameClips and
/// CombatTemplates. Build makes the body, then the eye with its two cameras, then hangs the weapons
/// under the eye through BuildGun and BuildGrenade, which share Gun for the bare object. The tree
/// stays inactive until it is complete, because components such as ZR_PlayerInventory and
/// ZR_Footsteps read their settings and siblings in OnEnable. Ammunition is not given here; the
/// inventory does that once the player is activated.
/// </summary>
public static class ZR_PlayerBuilder
{
    /// <summary>
    /// The player object (tag "Player", layer 30) on a character controller, with the kit's hub, inventory,
    /// health, controller and input; its eye camera (tag "MainCamera") and a weapon camera of higher depth that
    /// clears depth only and sees the weapon layer; all eleven guns and the grenade, each with its model, clips,
    /// shooter, reloader and game companions; the arsenal last (it loads the owned guns when the player starts).
    /// </summary>
    public static GameObject Build(Vector3 position, float yaw)
    {
        CombatSetup.Install();
        var player = new GameObject("Player") { tag = "Player", layer = Layers.LocalPlayer };
        // Holds back the start-up calls of the components added below. ZR_PlayerInventory loads
        // its guns only once, on its first enable, so it must not wake before the weapons and
        // inventory are in place.
        player.SetActive(false);
        player.transform.position = position;
        player.transform.rotation = Rotation.Euler(0, yaw, 0);
        var cc = player.AddComponent<CharacterController>();
        // The centre is half the height, which puts the object's origin at the feet; ZR_Footsteps
        // relies on that when it plays steps at transform.position.
        cc.radius = 0.35f; cc.height = 1.7f; cc.center = new Vector3(0, 0.85f, 0); cc.stepOffset = 0.35f;
        player.AddComponent<KitPlayerEventHandler>();
        player.AddComponent<KitInventory>();

        var eye = new GameObject("FPSCamera") { tag = "MainCamera", layer = Layers.LocalPlayer };
        eye.transform.SetParent(player.transform, false);
        eye.transform.localPosition = new Vector3(0, 1.6f, 0);
        var cam = eye.AddComponent<Camera>();
        cam.fieldOfView = 60f; cam.nearClipPlane = 0.05f; cam.farClipPlane = 600f; cam.depth = 0;
        // The eye leaves out the weapon layer, which the weapon camera draws alone. Changing one
        // mask without the other would draw guns twice or not at all.
        cam.cullingMask = ~(1 << KitLayers.Weapon);
        eye.AddComponent<AudioListener>();
        eye.AddComponent<KitFpCamera>();
        eye.AddComponent<KitViewMotion>();
        // a hit on the player shakes the view
        var shakeAnimator = eye.AddComponent<Animator>();
        shakeAnimator.controller = ZR_CameraShake.Controller();
        var shake = eye.AddComponent<ZR_CameraShake>();
        shake.CamerShakeAnimator = shakeAnimator;

        var wcamGo = new GameObject("WeaponCamera") { layer = KitLayers.Weapon };
        wcamGo.transform.SetParent(eye.transform, false);
        var wcam = wcamGo.AddComponent<Camera>();
        // Depth 1 draws after the eye's depth 0, and clearing only depth keeps the world picture
        // while guns are drawn over it, so they do not sink into nearby walls.
        wcam.depth = 1; wcam.clearFlags = CameraClearFlags.DepthOnly; wcam.cullingMask = 1 << KitLayers.Weapon;
        // The close near plane suits models held about half a metre away, and the separate field
        // of view leaves their shape independent of the eye camera's.
        wcam.fieldOfView = 54f; wcam.nearClipPlane = 0.01f; wcam.farClipPlane = 5f;

        var holder = new GameObject("Weapons") { layer = KitLayers.Weapon };
        holder.transform.SetParent(eye.transform, false);
        // The weapons go under the eye, so they turn and move with the view.
        foreach (var g in CombatTable.Guns) BuildGun(g, holder.transform, eye.transform);
        BuildGrenade(holder.transform, eye.transform);

        var health = player.AddComponent<KitPlayerDamageHandler>();
        health.hurtSound = GameClips.Get("player_hurt");
        health.deathSound = GameClips.Get("player_death");
        health.Hurt += _ => shake.ShakeCamera();
        player.AddComponent<KitFpController>();
        var steps = player.AddComponent<ZR_Footsteps>();
        // Set before activation because ZR_Footsteps starts with half a stride counted: at 2.1 the
        // first step comes after 1.05 metres.
        steps.stride = 2.1f; steps.volume = 0.3f;
        player.AddComponent<KitFpInput>();
        player.AddComponent<KitWeaponHandler>();
        var arsenal = player.AddComponent<ZR_PlayerInventory>();
        arsenal.gunPickUp = GameClips.Get("pickup");
        // Start-up runs from here, with the components and weapons above already present.
        player.SetActive(true);
        return player;
    }

    static GameObject Gun(string name, Transform holder, Vector3 at)
    {
        var go = new GameObject(name) { layer = KitLayers.Weapon, tag = "Weapon" };
        // Parenting without keeping the world position makes the offset below relative to the
        // holder, wherever the player was placed.
        go.transform.SetParent(holder, false);
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>
    /// Turns one table row into a weapon. KitName picks the object name, the model and the fire
    /// sound, while Gun picks the bank type and the special cases, so the two names are not
    /// interchangeable.
    /// </summary>
    static void BuildGun(GunSpec g, Transform holder, Transform eye)
    {
        bool pistol = g.Gun is "Deagle" or "DoubleDeagle";
        var go = Gun(g.KitName, holder, pistol ? new Vector3(0.15f, -0.17f, -0.5f) : new Vector3(0.17f, -0.19f, -0.48f));
        var m = GunModels.Build(g.KitName, go.transform);
        var w = go.AddComponent<KitWeapon>();
        // Bank type and id must match what ZR_PlayerInventory passes to TryGiveUnitBank; both take
        // them from the same table, so a change belongs there.
        w.bankType = CombatTable.BankType(g.Gun);
        w.bankId = g.BankId;
        w.animation = m.animation;
        w.drawAnimation = m.draw;
        w.canZoom = true;
        w.zoomFieldOfView = g.ZoomFov;
        w.hideWhenZoomed = g.Gun == "AWP";
        // DoubleDeagle has its own arm, so the pistol correction in the last one reaches only
        // Deagle: X is -0.12 for it and -0.13 for the remaining guns.
        w.aimOffset = g.Gun switch
        {
            "DoubleDeagle" => new Vector3(-0.05f, 0.03f, 0.06f),
            "Bazooka" => new Vector3(-0.1f, -0.02f, 0.05f),
            "AUG" => new Vector3(-0.15f, 0.05f, 0.1f),
            _ => new Vector3(-0.13f + (pistol ? 0.01f : 0f), 0.1f, 0.06f),
        };
        var s = go.AddComponent<KitShooter>();
        s.projectile = CombatTemplates.BulletFor(g);
        s.projectileCount = g.Pellets;
        s.spread = g.Spread;
        s.zoomSpreadFactor = g.ZoomSpreadFactor;
        s.fireRate = g.FireRate;
        s.automatic = g.Automatic;
        // Shots start at the eye, while the flash uses the model's muzzle.
        s.firePoint = eye;
        s.muzzle = m.muzzle;
        s.shell = m.shell;
        s.muzzleFlash = m.flash;
        s.fireAnimation = m.shoot;
        s.fireSound = GameClips.Get(g.KitName);
        s.dryFireSound = GameClips.Get("dry_fire");
        var r = go.AddComponent<KitReloader>();
        r.reloadAnimation = m.reload;
        var v = go.AddComponent<WeaponValue>();
        v.camearShakeValue = g.CameraShake;
        v.crosshairScaleMultiiplier = g.CrosshairScale;
        v.showZoomBtn = g.ShowZoomBtn;
        go.AddComponent<ZR_SetReloadTime>();
        var fx = go.AddComponent<GunEffects>();
        // Rocket is tested first, so it gets 0 even if the row is automatic; other automatic guns
        // get 3 and the rest 1.
        fx.tracerEvery = g.Rocket ? 0 : g.Automatic ? 3 : 1;
        fx.tracersPerShot = g.Pellets > 1 ? 3 : 1;
        fx.ejectsCasing = !g.Rocket;
        fx.shotgunShell = g.Pellets > 1;
        // Only these three guns need an extra companion; the others are complete at this point.
        switch (g.Gun)
        {
            case "AWP":
                go.AddComponent<ZR_SniperGunSet>();
                break;
            case "M4A1":
            {
                var set = go.AddComponent<ZR_M4A1Set>();
                set.M4A1Animation = m.animation;
                // The model's standard clips are the unsilenced ones, and the silenced set comes
                // from the extra clips. Each pair must stay matched, or fitting the silencer would
                // show the wrong motion.
                set.reload = m.extra["reload"]; set.reload_unsil = m.reload;
                set.shoot = m.extra["shoot"]; set.shoot_unsil = m.shoot;
                set.draw = m.extra["draw"]; set.draw_unsil = m.draw;
                set.m4a1_shoot = GameClips.Get("03M4A1_Silenced");
                set.m4a1_unsil_shoot = GameClips.Get("03M4A1");
                set.silencerModel = m.silencer;
                break;
            }
            case "DoubleDeagle":
            {
                // This sits on the model's root rather than on the weapon object, so it is handed
                // the shooter directly.
                var dd = m.root.AddComponent<DoubleDeagleSetting>();
                dd.shooter = s;
                dd.leftShoot = m.extra["leftShoot"]; dd.rightShoot = m.extra["rightShoot"];
                dd.leftSecondLastShoot = m.extra["leftSecondLastShoot"]; dd.rightSecondLastShoot = m.extra["rightSecondLastShoot"];
                dd.leftLastShoot = m.extra["leftLastShoot"]; dd.rightLastShoot = m.extra["rightLastShoot"];
                dd.Muzzle = m.muzzle; dd.Shell = m.shell;
                // One flash and one shell object serve both hands, with a separate point for each
                // side.
                dd.muzzleLeftPoint = m.muzzleLeft; dd.muzzleRightPoint = m.muzzleRight;
                dd.shellLeftPoint = m.shellLeft; dd.shellRightPoint = m.shellRight;
                break;
            }
        }
    }

    /// <summary>
    /// Differs from a gun in that the shooter gets no projectile and there is no reloader or
    /// GunEffects; the thrown object is given to ZR_GrenadeSet instead. Its bank is filled by
    /// ZR_PlayerInventory.AddGrenade with the stored count, under the same bank type and id.
    /// </summary>
    static void BuildGrenade(Transform holder, Transform eye)
    {
        var g = CombatTable.Grenade;
        var go = Gun(g.KitName, holder, new Vector3(0.17f, -0.17f, -0.45f));
        var m = GunModels.Build(g.KitName, go.transform);
        var w = go.AddComponent<KitWeapon>();
        w.bankType = CombatTable.BankType("Grenade");
        w.bankId = g.BankId;
        w.animation = m.animation;
        w.drawAnimation = m.draw;
        w.canZoom = false;
        var s = go.AddComponent<KitShooter>();
        s.fireRate = g.FireRate;
        s.fireAnimation = m.shoot;
        s.spread = 0;
        s.firePoint = eye;
        s.muzzle = m.muzzle;
        var v = go.AddComponent<WeaponValue>();
        v.camearShakeValue = g.CameraShake;
        v.crosshairScaleMultiiplier = g.CrosshairScale;
        var set = go.AddComponent<ZR_GrenadeSet>();
        // The grenade model must supply a grenadeInHand part; without it the build fails here.
        set.grenade = m.grenadeInHand!.gameObject;
        set.grenade_Point = m.grenadePoint;
        set.grenade_Explosion = CombatTemplates.GrenadeThrown;
        // The grenade's flash is not used.
        m.flash.SetActive(false);
    }
}
