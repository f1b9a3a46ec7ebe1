/*
 * Provides the shared groundwork of the combat tests: a reset engine, fixed time steps, simple
 * targets, and recorders for what the combat code reports. A test calls Fresh first, then installs
 * recorders and builds its scene, and moves time on with Frames or Seconds. That order matters
 * because Fresh clears the level link and the damage notifications. The recorders take the place
 * of the level controller and the assault enemy through their interfaces, so tests can count calls
 * without a full level.
 */
using System.Numerics;

namespace Moravane.Tests.Combat;

/// <summary>Fresh engine and profile for combat tests, and small scene pieces.</summary>
static class C
{
    /// <summary>
    /// A fixed step of one sixtieth of a second makes frame counts mean the same on any machine; 30
    /// frames are half a second.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Resets the engine first and then the state that could carry over from another test:
    /// preferences, random seed, layer collisions, surface marks, notifications and the level link.
    /// Combat setup is installed last, after the empty scene has been loaded and stepped once.
    /// </summary>
    public static void Fresh(string scene = "S")
    {
        TestGame.Fresh();
        Debug.EchoToConsole = false;
        // Keeps preferences in memory, so tests neither read nor change a profile on disk.
        Prefs.UseMemory();
        // A fixed seed makes the random damage spread repeat from run to run.
        Rng.SetSeed(7);
        Physics.ResetLayerCollisions();
        KitSurfaceManager.Reset();
        KitPlayerDamageHandler.ClearNotifications();
        ZR_GameUILink.Current = null;
        GameBoot.AddEngineServices();
        SceneManager.Register(scene, _ => { });
        SceneManager.LoadScene(scene);
        Engine.Step(Dt);
        CombatSetup.Install();
    }

    public static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Step(Dt); }
    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.51 s is 30.6 frames and runs
    /// 31. Zero or a negative time runs none.
    /// </summary>
    public static void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>
    /// The position is the centre of the box, so a wall 0.05 deep at z -6 has its faces at -5.975
    /// and -6.025.
    /// </summary>
    public static BoxCollider Wall(Vector3 at, Vector3 size, int layer = Layers.Default, string name = "Wall")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>A damageable root at <paramref name="at"/> with a body hit-box and a head hit-box tagged "Head".</summary>
    public static ZR_DamageHandler Target(Vector3 at, int bodyBonus = 0, int layer = Layers.Enemy, string name = "Target")
    {
        // The body box spans heights 0.4 to 1.6 and the head sphere 1.7 to 2.0. A level shot at
        // 1.0 therefore meets the body and one at 1.85 the head, with a gap between them. The
        // handler is on the root, and the hit-boxes pass their damage up to it.
        var root = new GameObject(name) { layer = layer };
        root.transform.position = at;
        var h = root.AddComponent<ZR_DamageHandler>();
        h.myDestroyMode = DestroyMode.DestroyWhenGameOver;
        var body = new GameObject("Body") { layer = layer };
        body.transform.SetParent(root.transform, false);
        body.transform.localPosition = new Vector3(0, 1f, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.2f, 0.4f);
        body.AddComponent<ZR_DamageTransfer>().addDamage = bodyBonus;
        var head = new GameObject("Head") { layer = layer, tag = "Head" };
        head.transform.SetParent(root.transform, false);
        head.transform.localPosition = new Vector3(0, 1.85f, 0);
        head.AddComponent<SphereCollider>().radius = 0.15f;
        head.AddComponent<ZR_DamageTransfer>();
        return h;
    }

    /// <summary>Creates a projectile at <paramref name="from"/> flying toward <paramref name="to"/>.</summary>
    public static T Shoot<T>(Vector3 from, Vector3 to, Action<T>? setup = null) where T : Behaviour, new()
    {
        // Setup runs while the object is inactive, and the fire message follows activation.
        // Enabling a projectile clears its permission to move, so sending the message earlier
        // would leave it standing still. The two points must differ, as their difference gives the
        // direction of flight.
        var go = new GameObject("Projectile");
        go.SetActive(false);
        go.transform.position = from;
        go.transform.rotation = Rotation.LookRotation(to - from);
        var p = go.AddComponent<T>();
        setup?.Invoke(p);
        go.SetActive(true);
        go.SendMessage("OnMessage_CanFire");
        return p;
    }
}

/// <summary>A level controller that only counts what the combat code reports.</summary>
sealed class RecordingLevel : Behaviour, IZR_GameUI
{
    public int headShots, grenadeRefreshes, grenadeFace, fireFace, enterZoom, quitZoom;
    public KitPlayerEventHandler? myPlayerEvent { get; set; }
    public bool afterShootReturnToZoomView { get; set; }
    public bool afterReloadReturnToZoomView { get; set; }
    public void OnHeadShot() => headShots++;
    public void OnShowGrenadeFireBtn() => grenadeFace++;
    public void OnShowFireBtn() => fireFace++;
    public void UpdateGrenadeCount() => grenadeRefreshes++;
    public void OnEnterZoom() => enterZoom++;
    public void OnQuitZoom() => quitZoom++;
    public void OnEnableZoomBtn() { }
    public void OnDisableZoomBtn() { }

    /// <summary>
    /// Must follow Fresh, which sets the link to null. The returned recorder is the same object the
    /// combat code reports to.
    /// </summary>
    public static RecordingLevel Install()
    {
        var l = new GameObject("Level").AddComponent<RecordingLevel>();
        ZR_GameUILink.Current = l;
        return l;
    }
}

/// <summary>A stand-in assault enemy that records what reaches it.</summary>
sealed class RecordingAssault : Behaviour, IZR_AssaultDamage
{
    public readonly List<float> blasts = new();
    public readonly List<(int damage, bool head)> shots = new();
    /// <summary>
    /// Keeps the damage and the head-shot flag and drops the rest, so a test can compare whole
    /// entries.
    /// </summary>
    public void DoDamage(int damage, Rigidbody? muscle, float unpin, float force, Ray ray, RaycastHit hit, bool isHeadShot) => shots.Add((damage, isHeadShot));
    public void DoExplosionDamage(float damage, float force) => blasts.Add(damage);
}
