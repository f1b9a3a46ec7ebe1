// The home scene: the hub with its services (once a run), the home music, a 3D yard with the running soldier,
// and the home menu.
using System.Numerics;

namespace Moravane.Game.Scenes;

/// <summary>
/// Sets up the hub and sound first, then the yard, and last the menu, which needs the rewards
/// service from the hub. Hub and sound manager are made only if no living one exists, so coming
/// back to this scene does not double them.
/// </summary>
public sealed class HomeScene : ISceneBuilder
{
    public string Name => ConstData.HomeMap;

    public IEnumerable<float> Build(Scene scene)
    {
        // The hub comes first so it exists before the menu's controller.
        var timed = BuildHub();
        // Destroyed is tested as well as null, because the reference can outlive the object it
        // names.
        if (SoundManager.Instance == null || SoundManager.Instance.IsDestroyed)
        {
            var sound = new GameObject("SoundManager") { tag = SoundManager.ManagerTag };
            sound.AddComponent<SoundManager>();
        }
        var music = new GameObject("HomeMusic");
        var src = music.AddComponent<AudioSource>();
        // The source does not start by itself; it is handed to ZR_HomeMusicManager below.
        src.playOnAwake = false; src.loop = true; src.clip = GameClips.Get("home_music");
        music.AddComponent<ZR_HomeMusicManager>().BGMusicAudioSource = src;

        BuildBackdrop();
        yield return 0.5f;
        // The rewards service is passed in instead of being read from VELDON.Instance, since on
        // the first visit the hub wakes only after the menu is built.
        HomeMenuBuilder.Build(timed);
        yield return 1f;
    }

    /// <summary>
    /// The app hub and its services; a later visit keeps the hub of the run. Returns the run's timed rewards: on the
    /// first visit the hub is built with the scene and wakes with it, after the menu is built.
    /// </summary>
    static MyTimeRewards? BuildHub()
    {
        // A living hub is reused as it is, so its services and their state carry over from the
        // earlier visit.
        if (VELDON.Instance != null && !VELDON.Instance.IsDestroyed) return VELDON.Instance.myTimeRewards;
        var go = new GameObject("VELDON");
        // The services sit on the hub's own object and are assigned to its fields by hand, so a
        // new service needs both the component and the assignment.
        var hub = go.AddComponent<VELDON>();
        hub.myAds = go.AddComponent<MyAds>(); // before the ad manager, which asks it to fetch
        hub.ads = go.AddComponent<Ads>();
        hub.languageManager = go.AddComponent<LanguageManager>();
        hub.myTimeRewards = go.AddComponent<MyTimeRewards>();
        hub.myReviewManager = go.AddComponent<MyReviewManager>();
        hub.myGetRewardsEffect = go.AddComponent<MyGetRewardsEffect>();
        return hub.myTimeRewards;
    }

    static void BuildBackdrop()
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.skyTopColor = Color.FromHex(0x1d2b4a);
        RenderSettings.skyHorizonColor = Color.FromHex(0xc98b5a);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogColor = Color.FromHex(0xb88460);
        RenderSettings.fogDensity = 0.025f;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.9f, 0.78f); light.intensity = 1.1f;
        sun.transform.rotation = Rotation.Euler(-35, 140, 0);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 50;
        cam.transform.position = new Vector3(0, 2.2f, 9);
        // Aims at the same point that SlowOrbit circles by default. If the two differ, the view
        // jumps on the first update.
        cam.transform.LookAt(new Vector3(0, 1.2f, 0));
        cam.AddComponent<SlowOrbit>();

        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (Mesh.Plane(80, 80), Matrix4x4.Identity, Color.FromHex(0x9c7a55)),
        };
        var crate = Color.FromHex(0x8a6a3c);
        var wall = Color.FromHex(0xc4a57a);
        // Takes the middle of the base and a yaw in degrees, and raises the box by half its
        // height. The turn comes before the move, so each box spins about its own centre.
        void Box(Vector3 size, Vector3 at, Color col, float yaw = 0)
            => parts.Add((Mesh.Box(size), Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(at + new Vector3(0, size.Y / 2, 0)), col));
        Box(new Vector3(1.2f, 1.2f, 1.2f), new Vector3(-2.5f, 0, 0), crate, 15);
        // Its base is at 1.2, the height of the crate below, so it rests on top of it.
        Box(new Vector3(1.2f, 1.2f, 1.2f), new Vector3(-2.3f, 1.2f, 0.1f), crate, 40);
        Box(new Vector3(1.2f, 1.2f, 1.2f), new Vector3(2.8f, 0, -1), crate, -10);
        Box(new Vector3(14, 3.5f, 0.6f), new Vector3(0, 0, -6), wall);
        Box(new Vector3(0.6f, 3.5f, 10), new Vector3(-7, 0, -1), wall);
        Box(new Vector3(0.6f, 5f, 0.6f), new Vector3(4.5f, 0, -5.5f), Color.FromHex(0x7a5c3a));
        // The slab lies on top of the 5 m post at the same x and z; a change to the post's height
        // needs the same change here.
        Box(new Vector3(3, 0.3f, 3), new Vector3(4.5f, 5, -5.5f), Color.FromHex(0x6b4e30));
        Box(new Vector3(2.4f, 0.9f, 1.1f), new Vector3(-4.6f, 0, 1.8f), Color.FromHex(0x5d6b3a), 70); // sandbags
        Box(new Vector3(1.0f, 1.0f, 1.0f), new Vector3(3.6f, 0, 1.6f), Color.FromHex(0x3f5a3c), 25);  // ammo box
        var ground = new GameObject("Backdrop");
        MeshRenderer.Attach(ground, Mesh.Combine(parts, "HomeBackdrop"), Color.white);

        BuildDoor();
        BuildSoldier();
    }

    static void BuildDoor()
    {
        var door = new GameObject("HomeDoor");
        // The back wall's front face is at z = -5.7. A door 0.12 thick centred at -5.68 therefore
        // stands out 0.08 from the wall, enough to be seen.
        door.transform.position = new Vector3(-1.6f, 0, -5.68f);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (Mesh.Box(new Vector3(1.7f, 2.6f, 0.12f)), Matrix4x4.CreateTranslation(0, 1.3f, 0), Color.FromHex(0x5a3b22)),
            (Mesh.Box(new Vector3(2.0f, 0.2f, 0.2f)), Matrix4x4.CreateTranslation(0, 2.7f, 0), Color.FromHex(0x7a5c3a)),
            (Mesh.Box(new Vector3(0.12f, 2.7f, 0.2f)), Matrix4x4.CreateTranslation(-0.92f, 1.35f, 0), Color.FromHex(0x7a5c3a)),
            (Mesh.Box(new Vector3(0.12f, 2.7f, 0.2f)), Matrix4x4.CreateTranslation(0.92f, 1.35f, 0), Color.FromHex(0x7a5c3a)),
            (Mesh.Box(new Vector3(0.12f, 0.12f, 0.12f)), Matrix4x4.CreateTranslation(0.6f, 1.2f, 0.1f), Color.FromHex(0xd9b45a)),
        };
        MeshRenderer.Attach(door, Mesh.Combine(parts, "HomeDoor"), Color.white);
        door.AddComponent<HomeDoor>();
    }

    /// <summary>A soldier of primitives with limb pivots, running from the door to a spot in front of the camera.</summary>
    static void BuildSoldier()
    {
        var target = new GameObject("TargetPos");
        // The trigger box is 1.8 high and centred at 0.9, so it reaches from the ground to the
        // height of the soldier's capsule.
        target.transform.position = new Vector3(0.6f, 0.9f, 2.2f);
        var trigger = target.AddComponent<BoxCollider>();
        trigger.size = new Vector3(0.8f, 1.8f, 0.8f);
        trigger.isTrigger = true;

        var npc = new GameObject("HomeNPC") { tag = HomeNPC.NPCTag };
        // The same x as the door and 0.78 m in front of it, so the run begins at the doorway. Move
        // both together.
        npc.transform.position = new Vector3(-1.6f, 0, -4.9f);
        var body = npc.AddComponent<CapsuleCollider>();
        body.radius = 0.3f; body.height = 1.8f; body.center = new Vector3(0, 0.9f, 0);
        var rb = npc.AddComponent<Rigidbody>();
        // Forces and gravity do not move a kinematic body; the soldier moves only when code moves
        // it.
        rb.isKinematic = true; rb.useGravity = false;

        var uniform = Color.FromHex(0x4f5a3a); var vest = Color.FromHex(0x2f3526); var skin = Color.FromHex(0xd2a27a);
        var boots = Color.FromHex(0x1d1f22); var helmet = Color.FromHex(0x3e472c); var gun = Color.FromHex(0x202328);
        // Makes an empty pivot placed relative to its parent. Mesh1 hangs each shape on a child of
        // the pivot, so the shape can be offset while the pivot stays at the joint.
        GameObject Part(string name, Transform parent, Vector3 at) { var p = new GameObject(name); p.transform.SetParent(parent, false); p.transform.localPosition = at; return p; }
        void Mesh1(GameObject on, Mesh mesh, Vector3 at, Color col) { var m = Part("mesh", on.transform, at); MeshRenderer.Attach(m, mesh, col); }

        var torso = Part("body", npc.transform, Vector3.Zero);
        var chest = Part("chest", torso.transform, new Vector3(0, 1.05f, 0));
        Mesh1(chest, Mesh.Box(new Vector3(0.5f, 0.6f, 0.28f)), new Vector3(0, 0.05f, 0), uniform);
        Mesh1(chest, Mesh.Box(new Vector3(0.54f, 0.4f, 0.32f)), new Vector3(0, 0.12f, 0), vest);
        Mesh1(chest, Mesh.Box(new Vector3(0.46f, 0.14f, 0.26f)), new Vector3(0, -0.3f, 0), Color.FromHex(0x3a2c1c));
        var head = Part("head", chest.transform, new Vector3(0, 0.42f, 0));
        Mesh1(head, Mesh.Sphere(0.14f, 16, 10), new Vector3(0, 0.1f, 0), skin);
        Mesh1(head, Mesh.Sphere(0.165f, 16, 10), new Vector3(0, 0.17f, 0.01f), helmet);
        // The visor is on the -Z side, as are the boot tips and the gun barrel: the model faces
        // -Z.
        Mesh1(head, Mesh.Box(new Vector3(0.2f, 0.05f, 0.04f)), new Vector3(0, 0.12f, -0.13f), Color.FromHex(0x111111));
        GameObject Arm(string name, float side)
        {
            // The pivot is at the shoulder and the pieces hang below it, so turning the pivot
            // swings the whole arm. The side is -1 for left and 1 for right.
            var a = Part(name, chest.transform, new Vector3(side * 0.32f, 0.28f, 0));
            Mesh1(a, Mesh.Box(new Vector3(0.13f, 0.34f, 0.13f)), new Vector3(0, -0.17f, 0), uniform);
            Mesh1(a, Mesh.Box(new Vector3(0.12f, 0.3f, 0.12f)), new Vector3(0, -0.46f, 0), uniform);
            Mesh1(a, Mesh.Box(new Vector3(0.1f, 0.1f, 0.1f)), new Vector3(0, -0.64f, 0), skin);
            return a;
        }
        var leftArm = Arm("leftArm", -1); var rightArm = Arm("rightArm", 1);
        // A child of the right arm at the height of its hand, so the gun follows the swing.
        Mesh1(rightArm, Mesh.Box(new Vector3(0.07f, 0.14f, 0.6f)), new Vector3(0, -0.64f, -0.2f), gun);
        GameObject Leg(string name, float side)
        {
            // The hip is 0.78 above the ground and the boot's sole 0.78 below the hip, so the
            // soldier stands exactly at y = 0. Legs hang from the torso and not the chest, so
            // turning the chest leaves them alone.
            var l = Part(name, torso.transform, new Vector3(side * 0.13f, 0.78f, 0));
            Mesh1(l, Mesh.Box(new Vector3(0.17f, 0.4f, 0.18f)), new Vector3(0, -0.2f, 0), uniform);
            Mesh1(l, Mesh.Box(new Vector3(0.15f, 0.32f, 0.16f)), new Vector3(0, -0.55f, 0), uniform);
            Mesh1(l, Mesh.Box(new Vector3(0.17f, 0.1f, 0.27f)), new Vector3(0, -0.73f, -0.04f), boots);
            return l;
        }
        var leftLeg = Leg("leftLeg", -1); var rightLeg = Leg("rightLeg", 1);

        var anim = npc.AddComponent<NPCAnimator>();
        // The animator gets the pivots, not the meshes, so its turns happen at the joints.
        anim.body = torso.transform; anim.head = head.transform;
        anim.leftArm = leftArm.transform; anim.rightArm = rightArm.transform; anim.leftLeg = leftLeg.transform; anim.rightLeg = rightLeg.transform;
        var walker = npc.AddComponent<HomeNPC>();
        walker.animator = anim;
    }
}

/// <summary>Turns a camera slowly around the point it looks at (menu backdrops).</summary>
public sealed class SlowOrbit : Behaviour
{
    public Vector3 center = new(0, 1.2f, 0);
    /// <summary>
    /// At 4 degrees a second a full circle takes 90 s, whatever the frame rate.
    /// </summary>
    public float degreesPerSecond = 4f;
    protected override void Update()
    {
        transform.RotateAround(center, Vector3.UnitY, degreesPerSecond * Time.deltaTime);
        // Aims again after each move, so the centre stays in the middle of the view and small
        // errors in rotation do not add up.
        transform.LookAt(center);
    }
}
