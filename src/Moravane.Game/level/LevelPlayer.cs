// The player of a level until the combat code provides its own: the FPS kit on a capsule with the eleven guns.
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

public static class LevelPlayer
{
    public static GameObject Build()
    {
        var p = new GameObject("Player") { tag = "Player", layer = Layers.LocalPlayer };
        var cc = p.AddComponent<CharacterController>();
        // The feet are at the object's origin: a height of 1.7 about a centre of 0.85 spans 0 to
        // 1.7. The trigger capsule below has the same centre but a height of 1.86, so it reaches
        // from -0.08 to 1.78 and encloses this one.
        cc.height = 1.7f; cc.radius = 0.35f; cc.center = new Vector3(0, 0.85f, 0);
        cc.enabled = false;
        var trig = new GameObject("Trigger") { layer = Layers.LocalPlayer };
        trig.transform.SetParent(p.transform, false);
        var cap = trig.AddComponent<CapsuleCollider>();
        cap.isTrigger = true; cap.height = 1.86f; cap.radius = 0.4f; cap.center = new Vector3(0, 0.85f, 0);

        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.SetParent(p.transform, false);
        eye.transform.localPosition = new Vector3(0, 1.6f, 0);
        var cam = eye.AddComponent<Camera>();
        cam.fieldOfView = 60f; cam.nearClipPlane = 0.05f;
        eye.AddComponent<KitFpCamera>();
        var weaponsRoot = new GameObject("Weapons");
        weaponsRoot.transform.SetParent(eye.transform, false);
        weaponsRoot.transform.localPosition = new Vector3(0.12f, -0.16f, -0.28f);
        // The guns are built before the player's kit components are added, so a component that
        // searches its children as it is added already finds them; keep this order.
        foreach (var g in CombatTable.Guns) AddGun(weaponsRoot.transform, g);

        p.AddComponent<KitPlayerEventHandler>();
        p.AddComponent<KitInventory>();
        p.AddComponent<KitPlayerDamageHandler>();
        p.AddComponent<KitFpController>();
        p.AddComponent<KitWeaponHandler>();
        p.AddComponent<KitFpInput>();
        p.AddComponent<ZR_PlayerInventory>();
        return p;
    }

    static void AddGun(Transform root, GunSpec g)
    {
        // The object's name is also a key: LevelGunHud chooses the crosshair mark and the panel
        // title by it, and a name it does not know gets the rifle mark.
        var w = new GameObject(g.KitName) { layer = KitLayers.Weapon };
        w.transform.SetParent(root, false);
        var kw = w.AddComponent<KitWeapon>();
        kw.bankType = CombatTable.BankType(g.Gun);
        kw.bankId = g.BankId;
        kw.zoomFieldOfView = g.ZoomFov;
        GunModel? model = null;
        // A model that cannot be built costs only a warning: model stays null, the block that
        // copies its parts is skipped, and the gun still gets its shooter, reloader and values.
        try { model = GunModels.Build(g.KitName, w.transform); }
        catch (Exception e) { Debug.LogWarning($"No model for {g.KitName}: {e.Message}"); }
        var s = w.AddComponent<KitShooter>();
        s.projectile = CombatTemplates.BulletFor(g);
        s.projectileCount = g.Pellets;
        s.spread = g.Spread;
        s.zoomSpreadFactor = g.ZoomSpreadFactor;
        s.fireRate = g.FireRate;
        s.automatic = g.Automatic;
        if (GameClips.Has(g.KitName)) s.fireSound = GameClips.Get(g.KitName);
        var r = w.AddComponent<KitReloader>();
        r.fallbackDuration = g.ReloadSeconds;
        if (model != null)
        {
            kw.animation = model.animation;
            kw.drawAnimation = model.draw;
            s.fireAnimation = model.shoot;
            s.muzzle = model.muzzle;
            s.shell = model.shell;
            s.muzzleFlash = model.flash;
            r.reloadAnimation = model.reload;
        }
        var wv = w.AddComponent<WeaponValue>();
        wv.showZoomBtn = g.ShowZoomBtn;
        wv.camearShakeValue = g.CameraShake;
        wv.crosshairScaleMultiiplier = g.CrosshairScale;
    }
}

/// <summary>
/// A soldier standing in for the enemy code's own: takes a spawn point of its side, faces and shoots at the player
/// now and then, and reports its death and headshots to the level.
/// </summary>
public class LevelStandInEnemy : Behaviour, IZR_LevelEnemy
{
    public bool isPolice;
    public float fireInterval = 1.6f, range = 25f, damage = 8f;
    [NonCopied] float nextShot;
    [NonCopied] bool dead, paused;

    /// <summary>
    /// Moves to a random spot marked for its side under the cover node, inactive ones included.
    /// With no cover node or no matching spot it stays where it is. It then joins Enemies, which
    /// OnDisable undoes.
    /// </summary>
    protected override void OnEnable()
    {
        dead = false;
        var root = GameObject.FindWithTag(MapBuilder.CoverNodeTag);
        var want = isPolice ? MyGizmo.GizmoTag.EnemyAPolice : MyGizmo.GizmoTag.EnemyBTerrorist;
        if (root != null)
        {
            var spots = new List<Transform>();
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
                if (t.GetComponent<MyGizmo>() is { } g && g.gizmoTag == want) spots.Add(t);
            if (spots.Count > 0)
            {
                var s = spots[Rng.Range(0, spots.Count)];
                transform.position = s.position;
                transform.rotation = s.rotation;
            }
        }
        MinimapMarkers.Show(gameObject, Color.red);
        ZR_GameUI.Instance?.Enemies.Add(this);
        nextShot = Time.time + 3f;
    }

    protected override void OnDisable()
    {
        ZR_GameUI.Instance?.Enemies.Remove(this);
        MinimapMarkers.Remove(gameObject);
    }

    /// <summary>
    /// Pausing stops the work in Update but leaves nextShot alone, so a soldier whose shot came due
    /// meanwhile can fire as soon as it resumes.
    /// </summary>
    public void PauseAction() => paused = true;
    public void ResumeAction() => paused = false;

    protected override void Update()
    {
        if (dead || paused || ZR_Data.isGameOver || ZR_Data.isPlayerDie) return;
        var ui = ZR_GameUI.Instance;
        var player = ui?.player;
        if (player == null || ui == null || !ui.hasLoadLevel) return;
        var to = player.transform.position - transform.position;
        // Height is dropped, so range is measured along the ground and the soldier turns without
        // tilting.
        to.Y = 0;
        float d = to.Length();
        // The lower limit also keeps the division by d further down away from a length near zero.
        if (d > range || d < 0.1f) return;
        var eye = transform.position + new Vector3(0, 1.5f, 0);
        var target = player.transform.position + new Vector3(0, 1.4f, 0);
        // The mask leaves out the enemy, ragdoll and local player layers, so a hit means something
        // else stands between eye and target; the soldier then neither turns nor shoots.
        if (Physics.Linecast(eye, target, out var hit, ~((1 << Layers.Enemy) | (1 << Layers.Ragdoll) | (1 << Layers.LocalPlayer))) && hit.collider != null) return;
        transform.rotation = Rotation.LookRotation(to / d);
        if (Time.time < nextShot) return;
        // With the default interval of 1.6 s the next shot comes 1.28 to 2.08 s later.
        nextShot = Time.time + fireInterval * Rng.Range(0.8f, 1.3f);
        // About 55 shots in 100 hit. The receiver is found by the name in the string, so renaming
        // Damage on the player would break this without a compile error.
        if (Rng.value < 0.55f) player.SendMessage("Damage", damage);
    }

    public void DoDieMessage()
    {
        if (dead) return;
        // Set before the level is told, so a repeated call returns above and the death is counted
        // once. It also stops Update during the two seconds the body remains.
        dead = true;
        MinimapMarkers.Remove(gameObject);
        ZR_GameUI.Instance?.OnEnemyDie();
        Destroy(gameObject, 2f);
        transform.rotation = transform.rotation * Rotation.Euler(-80, 0, 0);
    }

    public static Template TemplateFor(bool police, int outfit) => new(police ? $"police{outfit}" : $"terrorist{outfit}", () =>
    {
        var go = police ? EnemyModels.PoliceSoldier(outfit) : EnemyModels.TerroristSoldier(outfit);
        // This is one of the layers the line test in Update skips, so soldiers on it do not block
        // each other's view.
        go.layer = Layers.Enemy;
        var e = go.AddComponent<LevelStandInEnemy>();
        e.isPolice = police;
        go.AddComponent<ZR_DamageHandler>();
        return go;
    });
}
